namespace RarUvud.App.Services;

/// <summary>The one setting of the leaderboard: which board the knowledge test posts to and shows.</summary>
public static class GamesSettings
{
    public const string DefaultLeaderboardId = "raruvud_knowledge_test";

    /// <summary>Environment variable that names another board (a shared or test board).</summary>
    public const string LeaderboardIdVariable = "RARUVUD_LEADERBOARD_ID";

    /// <summary>The leaderboard id: the environment's choice when it names one, else the default.</summary>
    public static string leaderboard_raruvud
    {
        get
        {
            var fromEnvironment = Environment.GetEnvironmentVariable(LeaderboardIdVariable)?.Trim();
            return string.IsNullOrEmpty(fromEnvironment) ? DefaultLeaderboardId : fromEnvironment;
        }
    }
}
