using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 1 of the bolt joint: the washer, then the bolt, then the nut are dragged onto their places.
/// Clean drops add to the level manager's points, which a clean drop of the nut stores for the next level.
/// </summary>
public sealed class TouchMove : Component, IDragGame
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
    public List<SceneObject> ValveParts = new();
    public List<BoxCollider> bxc = new();
    bool part1;
    bool part2;
    bool part3;
    bool dontMove;
    public SceneObject washerCube = null!;
    public SceneObject Washer = null!;
    public SceneObject Bolt = null!;
    public SceneObject Nut = null!;
    public MeshRenderer BoltMesh = null!;
    public MeshRenderer NutMesh = null!;

    DragCycle _cycle = null!;

    protected override void Start()
    {
        isMoving = false;
        var table = ThreeStepTable(ValveParts, bxc, washerCube, Washer, Bolt, Nut, BoltMesh, NutMesh);
        _cycle = DragCycle.Start(this, table with { StoreKey = "Level1Score", ShowsPointsAtStart = true });
    }

    protected override void Update() => _cycle.Update();

    /// <summary>
    /// The table of both three-part levels: the washer, the bolt and the nut, each taken only by its
    /// own place. The washer's drop brings the bolt and its live place and keeps the wrong-drop count;
    /// the bolt's brings the nut; the nut's completes the level and stores clean points.
    /// </summary>
    internal static DragTable ThreeStepTable(List<SceneObject> valveParts, List<BoxCollider> bxc, SceneObject washerCube,
        SceneObject washer, SceneObject bolt, SceneObject nut, MeshRenderer boltMesh, MeshRenderer nutMesh)
    {
        return new DragTable
        {
            Picks = [new("WasherPart1", 0, bxc[0]), new("BoltPart2", 1, bxc[1]), new("NutPart3", 2, bxc[2])],
            Dispatch = [bxc[0], bxc[1], bxc[2]],
            // A place takes only its own part: the bolt's place stays live after the washer, and a nut
            // accepted there would count as the bolt and could never be placed itself.
            Drops =
            [
                new("Washer",
                [
                    DropStep.Glide, DropStep.Hide(washerCube), DropStep.Show(washer), DropStep.Show(bolt), DropStep.WellDone,
                    DropStep.PlacePart, DropStep.Hide(valveParts[0]), DropStep.Enable(bxc[1]), DropStep.Points(reset: false),
                ], Part: "WasherPart1"),
                new("Bolt",
                [
                    DropStep.Glide, DropStep.WellDone, DropStep.PlacePart, DropStep.Hide(valveParts[1]), DropStep.Show(boltMesh),
                    DropStep.Show(nut), DropStep.Disable(bxc[2]), DropStep.Points(reset: true),
                ], Part: "BoltPart2"),
                new("Nut",
                [
                    DropStep.Glide, DropStep.WellDone, DropStep.PlacePart, DropStep.Hide(valveParts[2]), DropStep.Show(nutMesh),
                    DropStep.Complete, DropStep.Disable(bxc[2]), DropStep.Points(reset: true, store: true),
                ], Part: "NutPart3"),
            ],
        };
    }

    DragFields IDragGame.Fields =>
        new(ref isMouseDragging, ref target, ref screenPosition, ref offset, ref hitInfo, ref hit, ref curPos, ref ValvePos, ref _ray, ref dontMove);

    ref bool IDragGame.PartFlag(int index) => ref index == 0 ? ref part1 : ref index == 1 ? ref part2 : ref part3;

    ref int IDragGame.Points => ref LabelManager.labelManager!.ScorePoint;
}
