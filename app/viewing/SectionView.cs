using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// The section view of a scene's assemblies: one cutting plane, square to the X, Y or Z axis,
/// that a toggle turns on and a slider moves through the models. Turned on, it stands through the
/// valve's axis on the axis that looks most towards the camera, and cuts away the half nearer the
/// camera; X, Y and Z (or the switch) stand it square to another axis, again through the valve's
/// axis. The renderers under <see cref="models"/> take part in the cut; the turntables and stands
/// do not. A click asks <see cref="Pick"/>, which sees only what is still drawn.
/// </summary>
public sealed class SectionView : Component
{
    /// <summary>The assemblies the plane cuts (their renderers are marked when the scene starts).</summary>
    public List<Transform> models = new();

    /// <summary>The valve's root: the plane first stands through its axis.</summary>
    public Transform axis = null!;

    public Camera viewCamera = null!;

    /// <summary>The controls, lit and enabled as the cut goes on and off; any may be left out.</summary>
    public Slider? slider;
    public Image? toggle;
    public Image?[] axisButtons = new Image?[3];

    /// <summary>Told whether the cut is on, after it changed.</summary>
    public Action<bool>? changed;

    /// <summary>The margin beyond the models at either end of the slider, in world units.</summary>
    public const float Margin = 0.5f;

    static readonly Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
    static readonly string[] AxisNames = ["X", "Y", "Z"];

    readonly List<MeshRenderer> _renderers = new();
    int _axis = 2;
    float _sign = -1f;
    float _min;
    float _max = 1f;

    SectionPlane Plane => Object.Scene.Section;

    public bool On => Plane.On;

    /// <summary>0, 1 or 2 for the X, Y or Z axis that the plane is square to.</summary>
    public int Axis => _axis;

    /// <summary>How deep the cut goes into the models from the camera's side: 0 takes nothing away, 1 all of them.</summary>
    public float Amount => _max > _min ? Math.Clamp((_max - Plane.Offset) / (_max - _min), 0f, 1f) : 0.5f;

    protected override void Start()
    {
        foreach (var model in models)
            Collect(model);
        foreach (var r in _renderers)
            r.Sectioned = true;
        Plane.CapColor = Theme.Accent;
        Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C))
            Toggle();
        if (!On)
            return;
        for (var i = 0; i < 3; i++)
        {
            var key = i switch { 0 => Key.X, 1 => Key.Y, _ => Key.Z };
            if (Input.GetKeyDown(key))
            {
                Input.UseKey(key);
                SetAxis(i);
            }
        }
    }

    public void Toggle() => Set(!On);

    public void Set(bool on)
    {
        if (on == On)
            return;
        if (on)
        {
            Plane.On = true;
            SetAxis(NearestAxisToCamera());
        }
        else
        {
            Plane.On = false;
        }
        Log.Info(on ? "Section view on" : "Section view off");
        Show();
        changed?.Invoke(on);
    }

    /// <summary>Stands the plane square to an axis (0 X, 1 Y, 2 Z) through the valve's axis, cutting away the camera's side.</summary>
    public void SetAxis(int index)
    {
        _axis = Math.Clamp(index, 0, 2);
        var a = Axes[_axis];
        var through = axis != null ? AxisPoint() : Vector3.Zero;
        var eye = viewCamera != null ? viewCamera.Transform.Position : through - Vector3.UnitZ;
        // The normal points to the side that is cut away: the camera's.
        _sign = Vector3.Dot(eye - through, a) >= 0f ? 1f : -1f;
        Plane.Through(through, a * _sign);
        Span(a);
        if (On)
            Log.Info("Section along " + AxisNames[_axis]);
        Show();
    }

    /// <summary>Moves the plane to a share of the way through the models from the camera's side (see <see cref="Amount"/>).</summary>
    public void SetAmount(float amount)
    {
        var v = Math.Clamp(float.IsFinite(amount) ? amount : 0.5f, 0f, 1f);
        Plane.Offset = _max - (_max - _min) * v;
    }

    /// <summary>Writes how deep the cut stands, as the slider lets go: "Section depth 35 %".</summary>
    public void LogAmount(float _) =>
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Section depth {MathF.Round(Amount * 100f):0} %"));

    /// <summary>
    /// The nearest point where a ray meets a part that is still drawn, among the renderers that the
    /// cut takes part in: the cut away part of a solid is not there, its open inside is. Hidden or
    /// inactive parts, and those <paramref name="skip"/> leaves out, are passed by.
    /// </summary>
    public MeshRenderer? Pick(in Ray ray, float maxDistance, Func<MeshRenderer, bool>? skip, out float distance)
    {
        distance = maxDistance;
        MeshRenderer? best = null;
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.Enabled || !r.Object.ActiveInHierarchy || (skip != null && skip(r)))
                continue;
            if (MeshPick.Nearest(r, ray, Plane, distance, out var t))
            {
                distance = t;
                best = r;
            }
        }
        return best;
    }

    int NearestAxisToCamera()
    {
        if (viewCamera == null)
            return 2;
        var forward = viewCamera.Transform.Forward;
        var best = 0;
        for (var i = 1; i < 3; i++)
            if (MathF.Abs(Vector3.Dot(forward, Axes[i])) > MathF.Abs(Vector3.Dot(forward, Axes[best])))
                best = i;
        return best;
    }

    // The valve's axis at the height of its middle.
    Vector3 AxisPoint()
    {
        var b = Stage.WorldBounds(axis.Object);
        var p = axis.Position;
        return new Vector3(p.X, b.Center.Y, p.Z);
    }

    // The slider's two ends: the models' extent along the axis, a little beyond.
    void Span(Vector3 a)
    {
        var any = false;
        float min = 0f, max = 0f;
        foreach (var model in models)
        {
            if (model.Object.IsDestroyed)
                continue;
            var b = Stage.WorldBounds(model.Object);
            var lo = Vector3.Dot(b.Min, a);
            var hi = Vector3.Dot(b.Max, a);
            min = any ? MathF.Min(min, lo) : lo;
            max = any ? MathF.Max(max, hi) : hi;
            any = true;
        }
        if (!any)
            return;
        // In the plane's own terms, the offset along its normal: it runs the other way when the normal points back.
        if (_sign > 0f)
            (_min, _max) = (min - Margin, max + Margin);
        else
            (_min, _max) = (-max - Margin, -min + Margin);
    }

    void Collect(Transform t)
    {
        foreach (var c in t.Object.Components)
            if (c is MeshRenderer r)
                _renderers.Add(r);
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }

    void Show()
    {
        if (toggle != null)
            Toggles.Light(toggle, On);
        for (var i = 0; i < axisButtons.Length; i++)
        {
            var b = axisButtons[i];
            if (b == null)
                continue;
            Toggles.Light(b, On && i == _axis);
            var button = b.Object.GetComponent<Button>();
            if (button != null)
                button.Interactable = On;
        }
        if (slider != null)
        {
            slider.Interactable = On;
            slider.SetValue(On ? Amount : 0.5f);
        }
    }
}
