using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// What one drag game is made of: its parts, places and colliders, what each correct drop does, and
/// where its points come from and go. <see cref="DragCycle"/> runs every game from such a table.
/// The game builds it when it starts, once the scene has filled the game's lists and fields.
/// </summary>
internal sealed record DragTable
{
    /// <summary>Tested in order against the picked object's name; the first row also logs "Part 1 Selected".</summary>
    public required PickRow[] Picks { get; init; }

    /// <summary>
    /// One entry per part flag, in the order a release tests the flags: the collider that the flag's
    /// routine disables 0.5 s after the release.
    /// </summary>
    public required BoxCollider[] Dispatch { get; init; }

    /// <summary>Tested in order against the name of what the drop ray hit.</summary>
    public required DropRow[] Drops { get; init; }

    /// <summary>A press picks only while the level is neither over nor paused.</summary>
    public bool PickNeedsRunningLevel { get; init; } = true;

    /// <summary>Each frame the wrong-drop counter goes to the debug log.</summary>
    public bool LogsCounter { get; init; } = true;

    /// <summary>
    /// An object that is no part, let go over something that is no place, stops releases from
    /// counting as wrong until a part is picked: over anything, or only over the object of this name.
    /// </summary>
    public string? BlockName { get; init; }

    /// <summary>What a correct drop does to the dragged part so that it cannot be picked again.</summary>
    public PlacedPart PlacedPart { get; init; } = PlacedPart.ColliderOff;

    /// <summary>The stored score that the game's points start from, when the points are its own.</summary>
    public string? StartKey { get; init; }

    /// <summary>Where a clean drop with <see cref="DropStep.Points(bool, bool)"/>'s store stores the points.</summary>
    public string? StoreKey { get; init; }

    /// <summary>At its first frame the game writes its own points over the score the level manager showed.</summary>
    public bool ShowsPointsAtStart { get; init; }

    /// <summary>A place collider that the completion also disables.</summary>
    public BoxCollider? CompleteAlsoDisables { get; init; }

    /// <summary>The game's last step of completion, after the complete popup has shown for 0.25 s.</summary>
    public Action? AfterComplete { get; init; }

    /// <summary>The places that a drag marks when the pointer is over them; by default every collider of <see cref="Dispatch"/>.</summary>
    public BoxCollider[]? MarkedPlaces { get; init; }

    /// <summary>The light on the part under the pointer and on the part being dragged (zero: none).</summary>
    public Vector3 HoverHighlight { get; init; } = DefaultHoverHighlight;

    /// <summary>The light on the place under a dragged part (zero: none).</summary>
    public Vector3 PlaceHighlight { get; init; } = DefaultPlaceHighlight;

    /// <summary>
    /// How far a part sent back by a wrong drop rises towards the camera halfway home, as a share of
    /// its distance from the camera; 0 sends it back in a straight line.
    /// </summary>
    public float ReturnLift { get; init; } = 0.2f;

    public static readonly Vector3 DefaultHoverHighlight = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.6f;
    public static readonly Vector3 DefaultPlaceHighlight = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.8f;
}

/// <summary>A pick: the part's name, its flag, the place collider it enables and one it may disable.</summary>
internal readonly record struct PickRow(string Part, int Flag, BoxCollider Enable, BoxCollider? AlsoDisable = null);

/// <summary>
/// A correct drop onto the place of this name (on this layer, or any with <see cref="AnyLayer"/>),
/// of the named part only or of any part: its steps, in order, after the log line and the well-done sound.
/// </summary>
internal readonly record struct DropRow(string Place, DropStep[] Steps, string? Part = null, int Layer = DropRow.AnyLayer)
{
    public const int AnyLayer = -1;

    public bool Takes(SceneObject place, SceneObject part) =>
        place.Name == Place && (Layer == AnyLayer || place.Layer == Layer) && (Part == null || part.Name == Part);
}

internal enum PlacedPart
{
    /// <summary>The part stays in its place; its own collider goes.</summary>
    ColliderOff,

    /// <summary>The part disappears at once.</summary>
    Deactivated,
}

internal enum DropAction
{
    /// <summary>The part glides onto the place in 0.5 s.</summary>
    Glide,

    /// <summary>The level manager's well-done popup shows.</summary>
    WellDone,

    /// <summary>The part is made unpickable as the table's <see cref="PlacedPart"/> says.</summary>
    PlacePart,

    SetActive,
    SetCollider,
    ShowRenderer,

    /// <summary>The level manager's label of this index goes.</summary>
    HideLabel,

    /// <summary>Clean drops earn 5 points (and may store them); the counter may then reset.</summary>
    Points,

    /// <summary>The level is complete.</summary>
    Complete,

    /// <summary>A step of the game's own.</summary>
    Call,
}

/// <summary>One step of a correct drop. Made with the factories below; the fields a kind does not use stay empty.</summary>
internal readonly record struct DropStep(
    DropAction Action,
    SceneObject? Object = null,
    BoxCollider? Collider = null,
    MeshRenderer? Renderer = null,
    bool On = false,
    int Index = 0,
    bool Store = false,
    Action? Run = null)
{
    public static readonly DropStep Glide = new(DropAction.Glide);
    public static readonly DropStep WellDone = new(DropAction.WellDone);
    public static readonly DropStep PlacePart = new(DropAction.PlacePart);
    public static readonly DropStep Complete = new(DropAction.Complete);

    public static DropStep Show(SceneObject o) => new(DropAction.SetActive, Object: o, On: true);
    public static DropStep Hide(SceneObject o) => new(DropAction.SetActive, Object: o, On: false);
    public static DropStep Enable(BoxCollider c) => new(DropAction.SetCollider, Collider: c, On: true);
    public static DropStep Disable(BoxCollider c) => new(DropAction.SetCollider, Collider: c, On: false);
    public static DropStep Show(MeshRenderer r) => new(DropAction.ShowRenderer, Renderer: r);
    public static DropStep HideLabel(int index) => new(DropAction.HideLabel, Index: index);

    /// <summary>The points step; <paramref name="reset"/> is the reset rule of this place, <paramref name="store"/> stores clean points.</summary>
    public static DropStep Points(bool reset, bool store = false) => new(DropAction.Points, On: reset, Store: store);

    public static DropStep Call(Action run) => new(DropAction.Call, Run: run);
}

/// <summary>
/// The fields of a drag game that the cycle works on, as references to the game's own fields, so
/// that each game keeps its own copy under its own names.
/// </summary>
internal ref struct DragFields(
    ref bool isMouseDragging,
    ref SceneObject? target,
    ref Vector3 screenPosition,
    ref Vector3 offset,
    ref RaycastHit hitInfo,
    ref RaycastHit hit,
    ref Vector3 curPos,
    ref Vector3 ValvePos,
    ref Ray _ray,
    ref bool dontMove)
{
    public ref bool isMouseDragging = ref isMouseDragging;
    public ref SceneObject? target = ref target;
    public ref Vector3 screenPosition = ref screenPosition;
    public ref Vector3 offset = ref offset;
    public ref RaycastHit hitInfo = ref hitInfo;
    public ref RaycastHit hit = ref hit;
    public ref Vector3 curPos = ref curPos;
    public ref Vector3 ValvePos = ref ValvePos;
    public ref Ray _ray = ref _ray;
    public ref bool dontMove = ref dontMove;
}

/// <summary>What a drag game hands its cycle besides the table: its fields, part flags and points.</summary>
internal interface IDragGame
{
    DragFields Fields { get; }

    /// <summary>The part flag of this index (the table's <see cref="PickRow.Flag"/> and <see cref="DragTable.Dispatch"/> order).</summary>
    ref bool PartFlag(int index);

    /// <summary>Where the game keeps its points.</summary>
    ref int Points { get; }
}
