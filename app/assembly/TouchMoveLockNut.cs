using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 2 of the bolt joint: as level 1, with the lock nut as the nut. Its points start from the
/// score that level 1 stored, and a clean drop of the nut stores them in turn for the last level.
/// </summary>
public sealed class TouchMoveLockNut : ThreeStepGame
{
    public static bool isMouseDragging;
    public static bool isMoving;
    int Level2Score;

    protected override void Start()
    {
        isMoving = false;
        base.Start();
        Level2Score = Prefs.GetInt("Level1Score");
    }

    protected override ref int Points => ref Level2Score;

    protected override string StoreKey => "Level2ScorePoint";

    protected override ref bool Dragging => ref isMouseDragging;
}
