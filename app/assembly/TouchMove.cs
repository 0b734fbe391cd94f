using RarUvud.App.Levels;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 1 of the bolt joint: the washer, then the bolt, then the nut are dragged onto their places.
/// Clean drops add to the level manager's points, which a clean drop of the nut stores for the next level.
/// </summary>
public sealed class TouchMove : ThreeStepGame
{
    public static bool isMouseDragging;
    public static bool isMoving;

    protected override void Start()
    {
        isMoving = false;
        base.Start();
    }

    protected override ref int Points => ref LabelManager.labelManager!.ScorePoint;

    protected override string StoreKey => "Level1Score";

    protected override ref bool Dragging => ref isMouseDragging;

    protected override bool ShowsOwnPoints => true;
}
