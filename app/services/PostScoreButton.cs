using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>
/// The "Post score" button of a level that posts its total by itself when it completes. A press
/// before any post of the level runs the level's own post; a press after it posts nothing again (the
/// score is on the board, or on its way there) and the button says "Already posted".
/// </summary>
public sealed class PostScoreButton : Component
{
    public const string AlreadyPostedCaption = "Already posted";

    /// <summary>The button's caption, which says when the score has gone.</summary>
    public Text caption = null!;

    /// <summary>The level's own post (the drag game's, for the level whose total goes to the board).</summary>
    public Action post = null!;

    int _postsBefore;

    protected override void Start() => _postsBefore = PlayGamesController.PostsHandedOn;

    public void OnClickPostToLeaderboard()
    {
        if (PlayGamesController.PostsHandedOn == _postsBefore)
        {
            post();
            // The level's own post may find nothing to post (no score text); the button then stays as it was.
            if (PlayGamesController.PostsHandedOn == _postsBefore)
                return;
        }
        else
        {
            Log.Info("Posting score to leaderboard");
            Log.Info("Score already posted to leaderboard");
        }
        caption.Value = AlreadyPostedCaption;
    }
}
