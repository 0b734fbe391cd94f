using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>Posts the current level's points as soon as it starts (placed under a complete popup, when that shows).</summary>
public sealed class PostHighScoreScript : Component
{
    protected override void Start() => OnClickPostToLeaderboard();

    public void OnClickPostToLeaderboard() => ScorePosting.PostLevelPoints();
}
