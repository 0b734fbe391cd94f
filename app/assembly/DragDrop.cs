using System.Numerics;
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
    SceneObject? target;
#pragma warning disable CS0169 // kept from the scene layout; nothing uses it
    SceneObject? ob;
#pragma warning restore CS0169
    Vector3 screenPosition;
    Vector3 offset;
    RaycastHit hitInfo;
    RaycastHit hit;
    Vector3 curPos;
    Vector3 ValvePos;
    Ray _ray;
    public List<BoxCollider> bxc = new();
    public List<SceneObject> items = new();
    bool part1;
    bool part2;
    bool part3;
    bool part4;
    bool part5;
    bool dontMove;
    public static int LevelCompleteCounter;
    int Level3Score;

    DragCycle _cycle = null!;
    bool _completionPending;

    /// <summary>The level's points, for tests and the scenario runner.</summary>
    public int Points => Level3Score;

    protected override void Start()
    {
        isMoving = false;
        LevelCompleteCounter = 0;
        _cycle = DragCycle.Start(this, new DragTable
        {
            Picks =
            [
                new("BoltPart", 0, bxc[0]), new("WasherPart", 1, bxc[1]), new("NutPart", 2, bxc[2]),
                new("LockNutPart", 3, bxc[3]), new("SpringWasherPart", 4, bxc[4]),
            ],
            Dispatch = [bxc[0], bxc[1], bxc[2], bxc[3], bxc[4]],
            // A place takes only its own part: a place stays live for 0.5 s after its drop, and
            // another part accepted there would vanish and leave its own place empty for good.
            Drops =
            [
                Drop("Washer", "WasherPart", items[1]), Drop("Bolt", "BoltPart", items[0]), Drop("Nut", "NutPart", items[2]),
                Drop("LockNut", "LockNutPart", items[3]), Drop("SpringWasher", "SpringWasherPart", items[4]),
            ],
            PickNeedsRunningLevel = false,
            LogsCounter = false,
            PlacedPart = PlacedPart.Deactivated,
            StartKey = "Level2ScorePoint",
            ShowsPointsAtStart = true,
            AfterComplete = () =>
            {
                _completionPending = false;
                OnClickPostToLeaderboard();
            },
        });
    }

    protected override void Update() => _cycle.Update();

    /// <summary>
    /// The points never reset the wrong-drop counter here: after the first wrong drop no drop of this
    /// level earns points. The part vanishes and its shell goes; the fifth drop completes the level.
    /// </summary>
    DropRow Drop(string place, string part, SceneObject shell) => new(place,
        [DropStep.WellDone, DropStep.Points(reset: false), DropStep.Glide, DropStep.PlacePart, DropStep.Call(CountDrop), DropStep.Hide(shell)],
        Part: part);

    void CountDrop()
    {
        LevelCompleteCounter++;
        if (LevelCompleteCounter != 5)
            return;
        _completionPending = true;
        _cycle.Complete();
    }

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

    DragFields IDragGame.Fields =>
        new(ref isMouseDragging, ref target, ref screenPosition, ref offset, ref hitInfo, ref hit, ref curPos, ref ValvePos, ref _ray, ref dontMove);

    ref bool IDragGame.PartFlag(int index)
    {
        switch (index)
        {
            case 0: return ref part1;
            case 1: return ref part2;
            case 2: return ref part3;
            case 3: return ref part4;
            default: return ref part5;
        }
    }

    ref int IDragGame.Points => ref Level3Score;
}
