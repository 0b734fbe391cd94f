using RarUvud.App.Levels;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 3 of the bolt joint: five parts onto their places. The points start from the score that
/// level 2 stored, and the total goes to the leaderboard when the level is complete.
/// </summary>
public sealed class DragDrop : Component, IDragGame
{
    public static bool isMouseDragging;
    public static bool isMoving;
    public List<BoxCollider> bxc = new();
    public List<SceneObject> items = new();
    public static int LevelCompleteCounter;
    int Level3Score;

    DragCycle _cycle = null!;
    bool _completionPending;

    /// <summary>The level's points, for tests and the scenario runner.</summary>
    public int Points => Level3Score;

    protected override void Start()
    {
        isMoving = false;
        // A place takes only its own part: a place stays live for 0.5 s after its drop, and another
        // part accepted there would vanish and leave its own place empty for good.
        _cycle = DragCycle.Start(this,
        [
            new("BoltPart", "Bolt", bxc[0]), new("WasherPart", "Washer", bxc[1]), new("NutPart", "Nut", bxc[2]),
            new("LockNutPart", "LockNut", bxc[3]), new("SpringWasherPart", "SpringWasher", bxc[4]),
        ], picksWhileStopped: true);
        LevelCompleteCounter = 0;
        Level3Score = Prefs.GetInt("Level2ScorePoint");
    }

    protected override void Update()
    {
        _cycle.ShowPointsOnce(Level3Score);
        _cycle.Update();
    }

    /// <summary>
    /// The points never reset the wrong-drop counter here: after the first wrong drop no drop of this
    /// level earns points. The part vanishes and its shell goes; the fifth drop completes the level.
    /// </summary>
    void IDragGame.OnCorrectDrop(SceneObject place, SceneObject part)
    {
        _cycle.ShowWellDone();
        _cycle.EarnPoints(ref Level3Score);
        _cycle.GlideOnto(part, place);
        part.SetActive(false);
        LevelCompleteCounter++;
        if (LevelCompleteCounter == 5)
        {
            _completionPending = true;
            _cycle.Complete(then: () =>
            {
                _completionPending = false;
                OnClickPostToLeaderboard();
            });
        }
        items[ItemOf(place.Name)].SetActive(false);
    }

    static int ItemOf(string place) => place switch
    {
        "Bolt" => 0,
        "Washer" => 1,
        "Nut" => 2,
        "LockNut" => 3,
        _ => 4,
    };

    /// <summary>Posts the level's points to the leaderboard, unless there is no score text to post from.</summary>
    public void OnClickPostToLeaderboard()
    {
        Log.Info("Posting score to leaderboard");
        var lm = LabelManager.labelManager!;
        if (string.IsNullOrEmpty(lm.ScoreTxt?.Value))
        {
            Log.Info("Could not post score to leaderboard. There is not any score");
            return;
        }
        PlayGamesController.PostToLeaderboard(Level3Score);
        lm.ScorePoint = 0;
    }

    // Leaving the level in the 0.9 s before the post (home or replay on the fresh popup) would
    // otherwise drop the finished level's score.
    protected override void Destroyed()
    {
        if (!_completionPending)
            return;
        _completionPending = false;
        OnClickPostToLeaderboard();
    }

    ref bool IDragGame.Dragging => ref isMouseDragging;

    DragCycle IDragGame.Cycle => _cycle;
}
