using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>Posting the current level's points, as the post buttons and the on-start poster do it.</summary>
internal static class ScorePosting
{
    public static void PostLevelPoints()
    {
        Log.Info("Posting score to leaderboard");
        var lm = LabelManager.labelManager;
        if (lm == null || lm.IsDestroyed)
        {
            Log.Error("Could not post score to leaderboard: this scene runs no level.");
            return;
        }
        if (string.IsNullOrEmpty(lm.ScoreTxt?.Value))
        {
            Log.Info("Could not post score to leaderboard. There is not any score");
            return;
        }
        PlayGamesController.PostToLeaderboard(lm.ScorePoint);
        lm.ScorePoint = 0;
    }
}
