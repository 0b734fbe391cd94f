using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 2 of the bolt joint: as level 1, with the lock nut as the nut. Its points start from the
/// score that level 1 stored, and a clean drop of the nut stores them in turn for the last level.
/// </summary>
public sealed class TouchMoveLockNut : Component, IDragGame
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
    int Level2Score;

    DragCycle _cycle = null!;

    protected override void Start()
    {
        isMoving = false;
        var table = TouchMove.ThreeStepTable(ValveParts, bxc, washerCube, Washer, Bolt, Nut, BoltMesh, NutMesh);
        _cycle = DragCycle.Start(this, table with { StartKey = "Level1Score", StoreKey = "Level2ScorePoint" });
    }

    protected override void Update() => _cycle.Update();

    DragFields IDragGame.Fields =>
        new(ref isMouseDragging, ref target, ref screenPosition, ref offset, ref hitInfo, ref hit, ref curPos, ref ValvePos, ref _ray, ref dontMove);

    ref bool IDragGame.PartFlag(int index) => ref index == 0 ? ref part1 : ref index == 1 ? ref part2 : ref part3;

    ref int IDragGame.Points => ref Level2Score;
}
