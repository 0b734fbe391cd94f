using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>The leaderboard buttons of a level: post the level's points, show the board.</summary>
public sealed class GUIManager : Component
{
    public void OnClickPostToLeaderboard() => ScorePosting.PostLevelPoints();

    public void OnClickShowLeaderboard()
    {
        Log.Info("Showing leaderboard");
        PlayGamesController.ShowLeaderboardUI();
    }
}
