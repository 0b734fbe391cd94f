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

    /// <summary>Objects of the valve stage that its drops show and hide: entry N is the ghost of the place of part N + 1.</summary>
    public List<SceneObject> ValveParts = new();

    /// <summary>Places of the valve stage: 0 to 10 those of "Part 1" to "Part 11", 11 that of "PSpring".</summary>
    public List<BoxCollider> bxc = new();

    /// <summary>Ghosts and placed states of the block stage (1 to 9 are used).</summary>
    public List<SceneObject> BlockParts = new();

    /// <summary>Places of the block stage, in the order of the pick table.</summary>
    public List<BoxCollider> bxcOfBlock = new();

#pragma warning disable CS0414 // cleared at the start; nothing reads it
    bool isBlockComlete;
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
    readonly CounterLine _counterLine = new();

    /// <summary>The housing's place is taken only on this layer.</summary>
    public const int HousingLayer = 9;

    protected override void Start()
    {
        isMoving = false;
        _cycle = DragCycle.Start(this, Picks(), blockName: "Valve block");
        isBlockComlete = false;
    }

    protected override void Update()
    {
        Log.Info(_counterLine.For(LabelManager.ScoreCounter));
        _cycle.Update();
    }

    /// <summary>
    /// The parts in the order a press tests their names and a release their flags. Each place takes
    /// only its own part: a place can stay live after its part's release (the grooved ring's for good
    /// after a wrong drop), and another part accepted there would lose its collider in the wrong
    /// place, stranded, with its own place never filled.
    /// </summary>
    PickRow[] Picks()
    {
        var picks = new List<PickRow>();
        for (var n = 1; n <= 11; n++)
            picks.Add(new("Part " + n, "Valve Part " + n, bxc[n - 1]));
        picks.Add(new("PSpring", "PressureSpring", bxc[11]));
        picks.Add(new("GasPin_Seal", "GasPinSeal", bxcOfBlock[0]));
        // The grooved ring's routine closes the seat at 2, not the place its pick opened.
        picks.Add(new("Grooved_Ring", "GroovedRing", bxcOfBlock[1]) { Closes = bxcOfBlock[2] });
        picks.Add(new("Sealingring_DN", "SealingringDN", bxcOfBlock[3]));
        picks.Add(new("Sealingring_UP", "SealingringUP", bxcOfBlock[4]));
        picks.Add(new("Vaccuming_Pin", "VaccumingPin", bxcOfBlock[5]) { AlsoDisable = bxcOfBlock[6] });
        picks.Add(new("Housing_part", "HousingValve", bxcOfBlock[6]) { Layer = HousingLayer });
        // The bolt goes in with the bolt plate: its place carries the plate's place name.
        picks.Add(new("bolt_part", "Bolt_plate_Valve", bxcOfBlock[7]));
        picks.Add(new("Bolt_plate_part", "Bolt_plate_Valve", bxcOfBlock[8]));
        return [.. picks];
    }

    /// <summary>
    /// Every drop glides the part onto its place and shows the well-done popup; a place of the valve
    /// stage then hides its part's label (the last one completes the level first). The part's own
    /// collider goes, the place shows and hides what it fills, and the points step follows; every
    /// place but the gas pin seal's starts the wrong-drop count afresh.
    /// </summary>
    void IDragGame.OnCorrectDrop(SceneObject place, SceneObject part)
    {
        var lm = LabelManager.labelManager!;
        _cycle.GlideOnto(part, place);
        _cycle.ShowWellDone();
        var n = ValvePlace(place.Name);
        if (n == 11)
            _cycle.Complete(alsoClose: bxc[10]);
        if (n > 0)
            lm._Label[n - 1].SetActive(false);
        DragCycle.DisableOwnCollider(part);
        if (n > 0)
            FillValvePlace(n);
        else
            FillBlockPlace(place.Name);
        _cycle.EarnPoints(ref lm.ScorePoint);
        if (place.Name != "GasPinSeal")
            LabelManager.ScoreCounter = 0;
        if (place.Name == "HousingValve")
            BlockParts[6].SetActive(true);
    }

    /// <summary>N for the place "Valve Part N", else 0.</summary>
    static int ValvePlace(string place) =>
        place.StartsWith("Valve Part ", StringComparison.Ordinal) && int.TryParse(place.AsSpan(11), out var n) ? n : 0;

    /// <summary>The place "Valve Part N": the next ghost shows and its own goes, and the place closes.</summary>
    void FillValvePlace(int n)
    {
        if (n <= 8)
        {
            Show(ValveParts[n]);
            Hide(ValveParts[n - 1]);
        }
        else if (n == 9)
        {
            Show(ValveParts[9]);
            Hide(ValveParts[10]);
        }
        else if (n == 10)
            Show(ValveParts[10]);
        bxc[n - 1].Enabled = false;
    }

    /// <summary>A place of the pressure spring or the block stage: it closes, and shows and hides what it fills.</summary>
    void FillBlockPlace(string place)
    {
        switch (place)
        {
            case "GasPinSeal":
                bxcOfBlock[0].Enabled = false;
                Show(BlockParts[1], VaccumingPin_Gpin);
                Hide(BlockParts[9]);
                break;
            case "GroovedRing":
                bxcOfBlock[1].Enabled = false;
                Show(VaccumingPin1);
                Hide(VaccumingPin);
                Show(VaccumingPin_Gring);
                break;
            case "VaccumingPin":
                bxcOfBlock[5].Enabled = false;
                Show(BlockParts[2]);
                Hide(VaccumingPin1, VaccumingPin2);
                bxcOfBlock[2].Enabled = false;
                break;
            case "SealingringDN":
                HousingSealDN.GetComponent<MeshRenderer>()!.Enabled = true;
                Hide(HousingSealDN1);
                bxcOfBlock[3].Enabled = false;
                Show(BlockParts[3]);
                break;
            case "SealingringUP":
                bxcOfBlock[4].Enabled = false;
                Show(HousingSealDN, HousingSealUP);
                HousingSealUP.GetComponent<MeshRenderer>()!.Enabled = true;
                Hide(HousingSealUP1);
                Show(BlockParts[7]);
                break;
            case "PressureSpring":
                bxc[11].Enabled = false;
                Hide(BlockParts[7]);
                Show(BlockParts[4]);
                Hide(BlockParts[8]);
                break;
            case "HousingValve":
                bxcOfBlock[6].Enabled = false;
                Hide(VaccumingPin2, BlockParts[4]);
                break;
            case "Bolt_plate_Valve":
                bxcOfBlock[8].Enabled = false;
                Show(BlockParts[5]);
                break;
        }
    }

    static void Show(params ReadOnlySpan<SceneObject> objects)
    {
        foreach (var o in objects)
            o.SetActive(true);
    }

    static void Hide(params ReadOnlySpan<SceneObject> objects)
    {
        foreach (var o in objects)
            o.SetActive(false);
    }

    ref bool IDragGame.Dragging => ref isMouseDragging;

    DragCycle IDragGame.Cycle => _cycle;
}
