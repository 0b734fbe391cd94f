using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// A loose part that waits on its tray for its turn. Until <see cref="due"/> says so it is drawn
/// faded and is no part to the drag game (no "Valve" tag: a press takes nothing, the pointer shows
/// no hand), though a right-click still reads its name. Once due it looks and acts like any other
/// loose part for good. The valve level's order shows before the first press, and the clamp, which
/// completes the level, waits until every other part the level asks for is in.
/// </summary>
public sealed class TrayTurn : Component
{
    /// <summary>Whether the part's turn has come; asked every frame while it waits.</summary>
    public Func<bool> due = () => true;

    /// <summary>How much of the part shows while it waits.</summary>
    public float waitingAlpha = 0.22f;

    readonly List<(MeshRenderer Renderer, Material Own, Material Faded)> _looks = new();
    string _tag = "";
    bool _waiting;

    /// <summary>The part waits for its turn.</summary>
    public bool Waiting => _waiting;

    protected override void Start()
    {
        _tag = Object.Tag;
        Collect(Object.Transform);
        if (!due())
            Wait();
    }

    protected override void Update()
    {
        if (_waiting && due())
            Come();
    }

    void Wait()
    {
        _waiting = true;
        Object.Tag = "Untagged";
        foreach (var (renderer, _, faded) in _looks)
            renderer.Material = faded;
    }

    void Come()
    {
        _waiting = false;
        Object.Tag = _tag;
        foreach (var (renderer, own, _) in _looks)
            renderer.Material = own;
    }

    Material FadedOf(Material own)
    {
        var c = own.Color;
        return own.SeeThrough(new Vector4(c.X * 0.7f, c.Y * 0.7f, c.Z * 0.7f, c.W * waitingAlpha), " (waiting)");
    }

    void Collect(Transform t)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null)
            _looks.Add((r, r.Material, FadedOf(r.Material)));
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }
}
