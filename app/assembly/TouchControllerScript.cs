using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// The valve game: the last parts of the filling valve and the pressure spring are dragged onto
/// their places (the valve stage), the parts of the valve block for extra points (the block stage).
/// The level is complete when the clamp, "Part 11", is in its place. Points go to the level
/// manager's; each placed part of the valve stage takes its label away.
/// </summary>
public sealed class TouchControllerScript : Component, IDragGame
{
    /// <summary>A part is being dragged. The level manager's time-out clears it, which stops the drag where it is.</summary>
    public static bool isMouseDragging;
    public static bool isMoving;
    SceneObject? target;
#pragma warning disable CS0169, CS0414 // kept from the scene layout; nothing reads them
    SceneObject? ob;
#pragma warning restore CS0169
    Vector3 screenPosition;
    Vector3 offset;
    RaycastHit hitInfo;
    RaycastHit hit;
    Vector3 curPos;
    Vector3 ValvePos;
    Ray _ray;

    /// <summary>Objects of the valve stage that its drops show and hide: entry N is the ghost of the place of part N + 1.</summary>
    public List<SceneObject> ValveParts = new();

    /// <summary>Places of the valve stage: 0 to 10 those of "Part 1" to "Part 11", 11 that of "PSpring".</summary>
    public List<BoxCollider> bxc = new();

    /// <summary>Ghosts and placed states of the block stage (1 to 9 are used).</summary>
    public List<SceneObject> BlockParts = new();

    /// <summary>Places of the block stage, in the order of the pick table.</summary>
    public List<BoxCollider> bxcOfBlock = new();

    bool part1;
    bool part2;
    bool part3;
    bool part4;
    bool part5;
    bool part6;
    bool part7;
    bool part8;
    bool part9;
    bool part10;
    bool part11;
    bool dontMove;
    bool isBlockComlete;
    bool pressurespring;
    bool gaspinSeal;
    bool groovedRing;
    bool Vaccumingpin;
    bool sealingDn;
    bool sealingUp;
    bool isHousing;
    bool isBolt;
    bool isBoltPlate;
#pragma warning restore CS0414
    public SceneObject VaccumingPin = null!;
    public SceneObject VaccumingPin1 = null!;
    public SceneObject VaccumingPin2 = null!;
    public SceneObject VaccumingPin_Gring = null!;
    public SceneObject VaccumingPin_Gpin = null!;
    public SceneObject Housing = null!;
    public SceneObject HousingSealDN = null!;
    public SceneObject HousingSealUP = null!;
    public SceneObject HousingSealDN1 = null!;
    public SceneObject HousingSealUP1 = null!;

    DragCycle _cycle = null!;

    /// <summary>The housing's place is taken only on this layer.</summary>
    public const int HousingLayer = 9;

    protected override void Start()
    {
        isMoving = false;
        _cycle = DragCycle.Start(this, Table());
        isBlockComlete = false;
    }

    protected override void Update() => _cycle.Update();

    DragTable Table()
    {
        var picks = new List<PickRow>();
        for (var n = 1; n <= 11; n++)
            picks.Add(new PickRow("Part " + n, n - 1, bxc[n - 1]));
        picks.Add(new("PSpring", 11, bxc[11]));
        picks.Add(new("GasPin_Seal", 12, bxcOfBlock[0]));
        picks.Add(new("Grooved_Ring", 13, bxcOfBlock[1]));
        picks.Add(new("Sealingring_DN", 14, bxcOfBlock[3]));
        picks.Add(new("Sealingring_UP", 15, bxcOfBlock[4]));
        picks.Add(new("Vaccuming_Pin", 16, bxcOfBlock[5], AlsoDisable: bxcOfBlock[6]));
        picks.Add(new("Housing_part", 17, bxcOfBlock[6]));
        picks.Add(new("bolt_part", 18, bxcOfBlock[7]));
        picks.Add(new("Bolt_plate_part", 19, bxcOfBlock[8]));

        var dispatch = new BoxCollider[20];
        for (var i = 0; i < 12; i++)
            dispatch[i] = bxc[i];
        // The grooved ring's routine takes the collider at 2, not the one its pick enabled.
        (dispatch[12], dispatch[13], dispatch[14], dispatch[15]) = (bxcOfBlock[0], bxcOfBlock[2], bxcOfBlock[3], bxcOfBlock[4]);
        (dispatch[16], dispatch[17], dispatch[18], dispatch[19]) = (bxcOfBlock[5], bxcOfBlock[6], bxcOfBlock[7], bxcOfBlock[8]);

        var boltPlate = new[] { DropStep.Disable(bxcOfBlock[8]), DropStep.Show(BlockParts[5]) };
        var drops = new List<DropRow>
        {
            Block("GasPinSeal", "GasPin_Seal",
                [DropStep.Disable(bxcOfBlock[0]), DropStep.Show(BlockParts[1]), DropStep.Show(VaccumingPin_Gpin), DropStep.Hide(BlockParts[9])],
                reset: false),
            Block("GroovedRing", "Grooved_Ring",
                [DropStep.Disable(bxcOfBlock[1]), DropStep.Show(VaccumingPin1), DropStep.Hide(VaccumingPin), DropStep.Show(VaccumingPin_Gring)]),
            Block("VaccumingPin", "Vaccuming_Pin",
            [
                DropStep.Disable(bxcOfBlock[5]), DropStep.Show(BlockParts[2]), DropStep.Hide(VaccumingPin1), DropStep.Hide(VaccumingPin2),
                DropStep.Disable(bxcOfBlock[2]),
            ]),
            Block("SealingringDN", "Sealingring_DN",
                [DropStep.Show(Renderer(HousingSealDN)), DropStep.Hide(HousingSealDN1), DropStep.Disable(bxcOfBlock[3]), DropStep.Show(BlockParts[3])]),
            Block("SealingringUP", "Sealingring_UP",
            [
                DropStep.Disable(bxcOfBlock[4]), DropStep.Show(HousingSealDN), DropStep.Show(HousingSealUP), DropStep.Show(Renderer(HousingSealUP)),
                DropStep.Hide(HousingSealUP1), DropStep.Show(BlockParts[7]),
            ]),
            Block("PressureSpring", "PSpring",
                [DropStep.Disable(bxc[11]), DropStep.Hide(BlockParts[7]), DropStep.Show(BlockParts[4]), DropStep.Hide(BlockParts[8])]),
            Block("HousingValve", "Housing_part",
                [DropStep.Disable(bxcOfBlock[6]), DropStep.Hide(VaccumingPin2), DropStep.Hide(BlockParts[4])],
                last: DropStep.Show(BlockParts[6]), layer: HousingLayer),
            Block("Bolt_plate_Valve", "Bolt_plate_part", boltPlate),
            // The bolt's place carries the bolt plate's place name, the only way the table has to take the bolt.
            Block("Bolt_plate_Valve", "bolt_part", boltPlate),
        };
        for (var n = 1; n <= 11; n++)
            drops.Add(ValveRow(n));

        return new DragTable
        {
            Picks = [.. picks],
            Dispatch = dispatch,
            Drops = [.. drops],
            BlockName = "Valve block",
            CompleteAlsoDisables = bxc[10],
        };
    }

    /// <summary>
    /// A place of the block stage. Each place takes only its own part: a place can stay live after
    /// its part's release (the grooved ring's for good after a wrong drop), and another part accepted
    /// there would lose its collider in the wrong place, stranded, with its own place never filled.
    /// </summary>
    static DropRow Block(string place, string part, DropStep[] then, bool reset = true, DropStep? last = null, int layer = DropRow.AnyLayer)
    {
        var steps = new List<DropStep> { DropStep.Glide, DropStep.WellDone, DropStep.PlacePart };
        steps.AddRange(then);
        steps.Add(DropStep.Points(reset));
        if (last != null)
            steps.Add(last.Value);
        return new DropRow(place, [.. steps], Part: part, Layer: layer);
    }

    /// <summary>The place "Valve Part N": its label goes, the next ghost shows and its own goes, the place closes.</summary>
    DropRow ValveRow(int n)
    {
        var steps = new List<DropStep> { DropStep.Glide, DropStep.WellDone };
        if (n == 11)
            steps.Add(DropStep.Complete);
        steps.Add(DropStep.HideLabel(n - 1));
        steps.Add(DropStep.PlacePart);
        if (n <= 8)
        {
            steps.Add(DropStep.Show(ValveParts[n]));
            steps.Add(DropStep.Hide(ValveParts[n - 1]));
        }
        else if (n == 9)
        {
            steps.Add(DropStep.Show(ValveParts[9]));
            steps.Add(DropStep.Hide(ValveParts[10]));
        }
        else if (n == 10)
            steps.Add(DropStep.Show(ValveParts[10]));
        steps.Add(DropStep.Disable(bxc[n - 1]));
        steps.Add(DropStep.Points(reset: true));
        return new DropRow("Valve Part " + n, [.. steps], Part: "Part " + n);
    }

    static MeshRenderer Renderer(SceneObject o) => o.GetComponent<MeshRenderer>()!;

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
            case 4: return ref part5;
            case 5: return ref part6;
            case 6: return ref part7;
            case 7: return ref part8;
            case 8: return ref part9;
            case 9: return ref part10;
            case 10: return ref part11;
            case 11: return ref pressurespring;
            case 12: return ref gaspinSeal;
            case 13: return ref groovedRing;
            case 14: return ref sealingDn;
            case 15: return ref sealingUp;
            case 16: return ref Vaccumingpin;
            case 17: return ref isHousing;
            case 18: return ref isBolt;
            default: return ref isBoltPlate;
        }
    }

    ref int IDragGame.Points => ref LabelManager.labelManager!.ScorePoint;
}
