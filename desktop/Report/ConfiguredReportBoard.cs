using RarUvud.Engine;
using RarUvud.Services;

namespace RarUvud.Desktop.Report;

/// <summary>
/// The board the program itself uses, for the report: the class board that RARUVUD_LEADERBOARD_URL or
/// "leaderboard_url" in the config folder's settings.json names, else this computer's file in the
/// data folder. Reading creates nothing: with no file on this computer yet there are no attempts.
/// </summary>
public static class ConfiguredReportBoard
{
    public static IReportBoard Open(Action<string> logError)
    {
        var db = Path.Combine(AppFolders.DataDir, "leaderboard.db");
        var target = LeaderboardSetting.Target(db, Environment.GetEnvironmentVariable(LeaderboardSetting.EnvironmentVariable), AppFolders.ConfigDir, static _ => { }, logError);
        return new ReportBoard(target.Title, () =>
        {
            if (target is LocalLeaderboard local && !File.Exists(local.DbPath))
                return [];
            // A class board answers once its first connection has settled (whether or not the server answered).
            if (target is RedisLeaderboard redis)
                redis.Connecting.Wait(TimeSpan.FromSeconds(10));
            using var store = target.OpenStore(logError);
            return ReadAll(store, logError);
        }, target.Dispose);
    }

    /// <summary>Every player's attempts, as the store hands them out.</summary>
    static IReadOnlyList<StoredAttempt>? ReadAll(ILeaderboardStore store, Action<string> logError) => store.TryReadAttempts(null);
}
