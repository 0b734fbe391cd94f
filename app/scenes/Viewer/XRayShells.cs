using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// The viewer's X-ray: the outer shells (the valve's casing, sleeve, block and housing, the bolt
/// joint's two plates) draw translucent so the parts inside show through, and a click passes
/// through them to what is behind. The shells sit on their own layer from the start; the click's
/// ray cast leaves that layer out only while the X-ray is on, so every other click stays as it was.
/// </summary>
public sealed class XRayShells
{
    /// <summary>The layer of the shells' colliders; nothing else in the viewer uses it.</summary>
    public const int ShellLayer = 10;

    /// <summary>How opaque a shell draws under the X-ray: enough to see its form, little enough to see through.</summary>
    public const float GhostAlpha = 0.28f;

    /// <summary>The object names of the shells.</summary>
    public static readonly IReadOnlyList<string> ShellNames =
        ["Part 1", "Part 2", "Valve block", "Housing_part", BoltJoint.PlateTopName, BoltJoint.PlateBottomName];

    // Each shell renderer with its own material and the translucent copy it wears under the X-ray,
    // made once here so that a toggle only swaps references.
    readonly List<(MeshRenderer Renderer, Material Solid, Material Ghost)> _swaps = new();

    /// <summary>Puts the shells among <paramref name="parts"/> on <see cref="ShellLayer"/> and makes their translucent materials.</summary>
    public XRayShells(IEnumerable<ViewerPart> parts)
    {
        var ghosts = new Dictionary<Material, Material>();
        foreach (var part in parts)
        {
            if (!ShellNames.Contains(part.Part.Name))
                continue;
            part.Part.Layer = ShellLayer;
            foreach (var r in part.Renderers)
            {
                var solid = r.Material;
                if (!ghosts.TryGetValue(solid, out var ghost))
                {
                    var c = solid.Color;
                    ghost = solid.SeeThrough(c with { W = c.W * GhostAlpha }, " (X-ray)");
                    ghosts.Add(solid, ghost);
                }
                _swaps.Add((r, solid, ghost));
            }
        }
    }

    public bool On { get; private set; }

    /// <summary>The number of renderers the X-ray swaps.</summary>
    public int RendererCount => _swaps.Count;

    /// <summary>The layers a click's ray cast reaches: all the usual ones, less the shells while the X-ray is on.</summary>
    public int ClickMask => On ? Physics.DefaultLayers & ~(1 << ShellLayer) : Physics.DefaultLayers;

    public void Set(bool on)
    {
        if (on == On)
            return;
        On = on;
        foreach (var (renderer, solid, ghost) in _swaps)
            if (!renderer.IsDestroyed)
                renderer.Material = on ? ghost : solid;
    }
}
