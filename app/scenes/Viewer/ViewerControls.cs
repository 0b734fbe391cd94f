using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// The viewer's clicks and keys. A click (a press and release without dragging, not on a control)
/// runs the level manager's tap test of the part labels; a part the tap test has no row for (the
/// bolt joint's parts, the valve block and its rings) shows its own label the same way. A double
/// click on empty space or Home puts the view back where it began, the pan's centre with it; F fits what is shown into the
/// window; H hides the selected part, I keeps only it, A (or the "Show all" button) brings every
/// part back; "All labels" shows every label of the assembly whose list page is open; ? or F1
/// opens the help; X (or the "XRay" button) draws the outer shells translucent and lets clicks
/// through them to the parts inside. Escape closes the help, else clears the selection, else hides all labels, and
/// only then reaches the level manager, which leaves the program. The selected part is lit.
/// </summary>
/// <remarks>
/// It must be created before the level manager and the explode component, so that Escape closing
/// the help is taken before they read it as the back key.
/// </remarks>
public sealed class ViewerControls : Component
{
    public LabelManager labels = null!;
    public DragMouseOrbit orbit = null!;
    public Camera viewCamera = null!;
    public AnimationController boltJoint = null!;
    public ViewerHelp help = null!;
    public PartsList? partsList;
    public Text? selectionText;

    /// <summary>The hint bar's upper line: the main controls, or what the selected part is.</summary>
    public Text? controlsText;

    /// <summary>The hint bar's bottom line: what Escape does now.</summary>
    public Text? escapeText;
    public List<ViewerPart> parts = new();

    /// <summary>The light on the selected part: stronger than the hover and drop-place lights of the drag games.</summary>
    public static readonly Vector3 SelectedHighlight = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.95f;

    /// <summary>How long all labels take to unfold, as long as a single label does.</summary>
    public const float UnfoldSeconds = 0.5f;

    /// <summary>How far, in pixels, the pointer may move between press and release and still click.</summary>
    public const float ClickPixels = 6f;

    /// <summary>Two clicks on empty space within this many seconds reset the view.</summary>
    public const float DoubleClickSeconds = 0.4f;

    /// <summary>The share of the window's height (or width, if narrower) that a fitted view fills.</summary>
    public const float FitShare = 0.8f;

    const string NoSelection = "Click a part, or pick one from the list";

    public const string ControlsHint = "Drag to turn  ·  Shift+drag to pan  ·  Wheel to zoom  ·  Click a part  ·  ? for help";

    public const string ClearHint = "Click empty space or press Esc to clear the selection";
    public const string HideLabelsHint = "Press Esc or All labels to hide the labels";
    public const string QuitHint = "Esc leaves the program";

    Vector3 _rigPosition;
    Quaternion _rigRotation;
    Vector3 _cameraLocal;
    float _fieldOfView;
    Vector2 _pressedAt;
    bool _pressOnView;
    double _lastEmptyClick = double.NegativeInfinity;
    ViewerPart? _lit;
    float _allShown;

    /// <summary>The part last clicked or picked, while its label is selected.</summary>
    public ViewerPart? Selected { get; private set; }

    /// <summary>Whether every label of one assembly is shown, and which: the bolt joint's or the valve's.</summary>
    public bool AllLabels { get; private set; }

    public bool AllLabelsOfBoltJoint { get; private set; }

    /// <summary>Lights the "All labels" toggle while it is on.</summary>
    public Action<bool>? allLabelsChanged;

    /// <summary>The outer shells the X-ray sees through; none: the X-ray does nothing.</summary>
    public XRayShells? xray;

    /// <summary>Lights the "XRay" toggle while it is on.</summary>
    public Action<bool>? xrayChanged;

    /// <summary>The section view; while its cut is on, a click sees only what the cut leaves, and X, Y and Z turn the plane.</summary>
    public SectionView? section;

    /// <summary>Whether the outer shells draw translucent and let clicks through.</summary>
    public bool XRay => xray != null && xray.On;

    /// <summary>The layers a click on the view reaches first.</summary>
    int ClickMask => xray?.ClickMask ?? Physics.DefaultLayers;

    protected override void Start()
    {
        _rigPosition = orbit.Transform.Position;
        _rigRotation = orbit.Transform.Rotation;
        _cameraLocal = viewCamera.Transform.LocalPosition;
        _fieldOfView = viewCamera.FieldOfView;
        ShowSelection();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Slash) || Input.GetKeyDown(Key.F1))
            help.Toggle();
        if (help.IsOpen)
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Input.UseKey(Key.Escape);
                help.Close();
            }
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && EscapeCloses())
            Input.UseKey(Key.Escape);
        if (Input.GetKeyDown(Key.Home))
            ResetView();
        if (Input.GetKeyDown(Key.F))
            FitView();
        if (Input.GetKeyDown(Key.H))
            HideSelected();
        if (Input.GetKeyDown(Key.I))
            IsolateSelected();
        if (Input.GetKeyDown(Key.A))
            ShowAll();
        if (Input.GetKeyDown(Key.X) && section is not { On: true })
            ToggleXRay();

        var p = Input.MousePosition;
        var at = new Vector2(p.X, p.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _pressedAt = at;
            _pressOnView = true;
        }
        else if (Input.GetMouseButtonUp(0) && _pressOnView)
        {
            _pressOnView = false;
            if (Vector2.Distance(at, _pressedAt) <= ClickPixels)
                Click();
        }
    }

    /// <summary>A click on the 3D view at the pointer: the tap test, then the viewer's own part labels.</summary>
    public void Click()
    {
        var ray = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        var name = section is { On: true } ? PickThroughCut(ray) : CastForPart(ray);
        if (name == null)
        {
            Selected = null;
            ShowSelection();
            var now = Time.Now;
            if (now - _lastEmptyClick <= DoubleClickSeconds)
            {
                _lastEmptyClick = double.NegativeInfinity;
                ResetView();
            }
            else
            {
                _lastEmptyClick = now;
            }
            return;
        }
        _lastEmptyClick = double.NegativeInfinity;
        var part = Find(name);
        if (part == null)
            return;
        if (HasTableRow(part))
        {
            // The tap test has shown its label; the bolt joint's labels that a pick showed fold.
            FoldBoltLabels();
            Selected = part;
            ShowSelection();
        }
        else
        {
            Select(part);
        }
    }

    // The colliders' ray cast and the tap test on it; the name of the part hit, or none.
    string? CastForPart(in Ray ray)
    {
        var mask = ClickMask;
        // Under the X-ray a shell with nothing behind it at this point still takes the click.
        if (mask != Physics.DefaultLayers && !Physics.Raycast(ray, out _, 1000f, mask))
            mask = Physics.DefaultLayers;
        labels.HitCast(mask);
        return Physics.Raycast(ray, out var hit, 1000f, mask) ? hit.Object!.Name : null;
    }

    // With the cut on, the colliders round the parts would take clicks on what the cut took away:
    // the pick meets the drawn triangles instead, and the tap test answers for the part it found.
    // Under the X-ray, the shells let the click through unless nothing lies behind them.
    string? PickThroughCut(in Ray ray)
    {
        var hit = section!.Pick(ray, 1000f, Unpickable, out _);
        if (XRay)
            hit = section.Pick(ray, 1000f, UnpickableOrShell, out _) ?? hit;
        var part = hit == null ? null : PartOf(hit);
        labels.HitName(part?.Part.Name);
        return part?.Part.Name;
    }

    ViewerPart? PartOf(MeshRenderer renderer)
    {
        foreach (var p in parts)
            foreach (var r in p.Renderers)
                if (r == renderer)
                    return p;
        return null;
    }

    bool Unpickable(MeshRenderer r) => PartOf(r) is not { Hidden: false };

    bool UnpickableOrShell(MeshRenderer r) => PartOf(r) is not { Hidden: false } p || p.Part.Layer == XRayShells.ShellLayer;

    /// <summary>Shows one part's label, folds the others, and holds the view still as a tapped label does.</summary>
    public void Select(ViewerPart part)
    {
        if (part.Hidden)
            return;
        var exploded = IsExploded;
        foreach (var p in parts)
        {
            if (p == part)
                Tween.ScaleY(p.Label, p.ShownScaleY, 0.5f);
            else if (!(p.InBoltJoint && exploded))
                Tween.ScaleY(p.Label, 0f, 0.5f);
        }
        LabelManager.ishit = true;
        Selected = part;
        ShowSelection();
    }

    /// <summary>
    /// Escape's part in the viewer, before the level manager reads it as the back key: it clears
    /// the selection, else hides all labels; false when there was neither.
    /// </summary>
    public bool EscapeCloses()
    {
        if (Selected != null || LabelManager.ishit)
        {
            ClearSelection();
            return true;
        }
        if (AllLabels)
        {
            SetAllLabels(false);
            return true;
        }
        return false;
    }

    /// <summary>The "All labels" toggle.</summary>
    public void ToggleAllLabels() => SetAllLabels(!AllLabels);

    /// <summary>
    /// Shows every label of the assembly whose list page is open, or, turned off, folds them all
    /// but the selected part's and the exploded bolt joint's, as they would be without it.
    /// </summary>
    public void SetAllLabels(bool on)
    {
        var boltJoint = partsList != null && partsList.BoltJointOpen;
        if (on == AllLabels && (!on || boltJoint == AllLabelsOfBoltJoint))
            return;
        if (AllLabels)
            FoldAllLabels();
        AllLabels = on;
        AllLabelsOfBoltJoint = boltJoint;
        _allShown = 0f;
        allLabelsChanged?.Invoke(on);
        ShowSelection();
    }

    /// <summary>The list turned its page: all labels, if on, follow it to that assembly.</summary>
    public void PageShown(bool boltJoint)
    {
        if (AllLabels && boltJoint != AllLabelsOfBoltJoint)
            SetAllLabels(true);
    }

    // After the tweens of the frame: while all labels are on, they unfold together and stay up,
    // whatever a tap, a pick or the assemble button folds.
    protected override void LateUpdate()
    {
        if (!AllLabels)
            return;
        _allShown = MathF.Min(1f, _allShown + Time.DeltaTime / UnfoldSeconds);
        var k = 1f - (1f - _allShown) * (1f - _allShown);
        foreach (var p in parts)
        {
            if (p.InBoltJoint != AllLabelsOfBoltJoint || p.Hidden)
                continue;
            var t = p.Label.Transform;
            var scale = t.LocalScale;
            var want = p.ShownScaleY * k;
            if (MathF.Abs(scale.Y) < MathF.Abs(want) || MathF.Sign(scale.Y) != MathF.Sign(want))
                t.LocalScale = new Vector3(scale.X, want, scale.Z);
        }
    }

    void FoldAllLabels()
    {
        var exploded = IsExploded;
        foreach (var p in parts)
        {
            if (p.InBoltJoint != AllLabelsOfBoltJoint || p == Selected || (p.InBoltJoint && exploded))
                continue;
            Tween.ScaleY(p.Label, 0f, UnfoldSeconds);
        }
    }

    /// <summary>Lets go of the selected part: its label folds and the view can turn again.</summary>
    public void ClearSelection()
    {
        if (Selected != null && !(Selected.InBoltJoint && IsExploded))
            Tween.ScaleY(Selected.Label, 0f, 0.5f);
        Selected = null;
        LabelManager.ishit = false;
        ShowSelection();
    }

    /// <summary>The camera rig, its camera and the zoom as the scene began; the rig's inertia stops.</summary>
    public void ResetView()
    {
        orbit.Transform.Position = _rigPosition;
        orbit.Transform.Rotation = _rigRotation;
        orbit.Restart();
        viewCamera.Transform.LocalPosition = _cameraLocal;
        viewCamera.FieldOfView = _fieldOfView;
    }

    /// <summary>Turns nothing, but moves the rig to the middle of what is shown and the camera back until it all fits.</summary>
    public void FitView()
    {
        var any = false;
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var p in parts)
        {
            if (p.Hidden)
                continue;
            var b = PartBounds(p.Part);
            box = any ? box.Encapsulate(b) : b;
            any = true;
        }
        if (!any)
            return;
        var radius = MathF.Max(0.5f, box.Size.Length() * 0.5f);
        var halfHeight = viewCamera.FieldOfView * MathF.PI / 360f;
        var aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        var halfWidth = MathF.Atan(MathF.Tan(halfHeight) * aspect);
        var half = MathF.Min(halfHeight, halfWidth);
        var distance = radius / (MathF.Sin(half) * FitShare);
        orbit.Transform.Position = box.Center;
        var local = viewCamera.Transform.LocalPosition;
        // The sideways shift that keeps the model clear of the parts list scales with the distance.
        var shift = _cameraLocal.Z != 0f ? _cameraLocal.X * distance / -_cameraLocal.Z : 0f;
        viewCamera.Transform.LocalPosition = new Vector3(shift, local.Y, -distance);
    }

    /// <summary>H: the selected part goes out of the view until "Show all".</summary>
    public void HideSelected()
    {
        if (Selected == null)
            return;
        var part = Selected;
        ClearSelection();
        part.Hide();
        partsList?.Refresh();
    }

    /// <summary>I: every part but the selected one goes out of the view until "Show all".</summary>
    public void IsolateSelected()
    {
        if (Selected == null)
            return;
        foreach (var p in parts)
            if (p != Selected)
                p.Hide();
        partsList?.Refresh();
    }

    /// <summary>A (or the "Show all" button): every hidden part comes back.</summary>
    public void ShowAll()
    {
        foreach (var p in parts)
            p.Show();
        partsList?.Refresh();
    }

    public void ToggleHelp() => help.Toggle();

    /// <summary>X (or the "XRay" button): the shells turn translucent and clicks pass through them, or back.</summary>
    public void ToggleXRay() => SetXRay(!XRay);

    public void SetXRay(bool on)
    {
        if (xray == null || on == xray.On)
            return;
        xray.Set(on);
        xrayChanged?.Invoke(on);
        Log.Info(on ? "X-ray on" : "X-ray off");
    }

    public ViewerPart? Find(string name)
    {
        foreach (var p in parts)
            if (p.Part.Name == name)
                return p;
        return null;
    }

    bool IsExploded => boltJoint != null && !boltJoint.IsDestroyed && boltJoint.isExpolded;

    // The tap test's table knows the valve's parts by these names; the rest are the viewer's own.
    static bool HasTableRow(ViewerPart part) => !part.InBoltJoint && TableNames.Contains(part.Part.Name);

    static readonly HashSet<string> TableNames = new(StringComparer.Ordinal)
    {
        "Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Part 9", "Part 10", "Part 11",
        "Housing_part", "Vaccuming_Pin", "PSpring", "bolt_part", "Bolt_plate_part", "GasPin_Seal",
    };

    void FoldBoltLabels()
    {
        if (IsExploded)
            return;
        foreach (var p in parts)
            if (p.InBoltJoint && p.Label.Transform.LocalScale.Y != 0f)
                Tween.ScaleY(p.Label, 0f, 0.5f);
    }

    void ShowSelection()
    {
        if (_lit != Selected)
        {
            _lit?.Light(Vector3.Zero);
            Selected?.Light(SelectedHighlight);
            _lit = Selected;
        }
        partsList?.Highlight(Selected);
        if (selectionText != null)
            selectionText.Value = Selected == null ? NoSelection : Selected.Caption + "   ·   H hide   ·   I isolate";
        if (controlsText != null)
            controlsText.Value = Selected == null ? ControlsHint : Selected.Description;
        if (escapeText != null)
            escapeText.Value = Selected != null || LabelManager.ishit ? ClearHint : AllLabels ? HideLabelsHint : QuitHint;
    }

    static Bounds PartBounds(SceneObject part) => Stage.WorldBounds(part);
}
