using System.Numerics;

namespace RarUvud.Engine;

/// <summary>How a surface looks under the renderer's light: colour, highlight and translucency.</summary>
public sealed class Material
{
    public Material(string name, Vector4 color, float shininess = 32f, float specular = 0.5f, bool translucent = false)
    {
        Name = name;
        Color = color;
        Shininess = shininess;
        Specular = specular;
        Translucent = translucent;
    }

    public string Name { get; }

    /// <summary>Base colour, RGBA 0-1 (sRGB); alpha below 1 draws translucent.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Blinn-Phong exponent: 8 for rubber, 64 and up for polished steel.</summary>
    public float Shininess { get; set; }

    /// <summary>Strength of the highlight, 0 to 1.</summary>
    public float Specular { get; set; }

    /// <summary>Drawn after every opaque part, without writing depth (ghosts of places).</summary>
    public bool Translucent { get; set; }

    /// <summary>Extra light added to the colour (hints and hover), RGB 0-1.</summary>
    public Vector3 Emission { get; set; }

    public Material With(Vector4 color) => new(Name, color, Shininess, Specular, Translucent) { Emission = Emission };

    /// <summary>A see-through copy in <paramref name="color"/>, named after this one with <paramref name="suffix"/>.</summary>
    public Material SeeThrough(Vector4 color, string suffix) =>
        new(Name + suffix, color, Shininess, Specular, translucent: true) { Emission = Emission };
}

/// <summary>Draws one or more meshes with one material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer()
    {
    }

    public MeshRenderer(MeshData mesh, Material material)
    {
        Meshes = new[] { mesh };
        Material = material;
    }

    public MeshRenderer(IReadOnlyList<MeshData> meshes, Material material)
    {
        Meshes = meshes;
        Material = material;
    }

    public IReadOnlyList<MeshData> Meshes
    {
        get => _meshes;
        set
        {
            if (ReferenceEquals(_meshes, value))
                return;
            _meshes = value;
            MarkDrawnChange();
        }
    }

    public Material Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            MarkDrawnChange();
        }
    }

    IReadOnlyList<MeshData> _meshes = Array.Empty<MeshData>();
    Material _material = new("default", new Vector4(0.7f, 0.7f, 0.7f, 1f));
    Vector3 _highlight;
    DetailLevel _detail;

    /// <summary>
    /// Light added on top of the material's emission for this renderer alone, RGB 0-1: the hover
    /// and drop-target marks of drag games, which must not change a material that others share.
    /// </summary>
    public Vector3 Highlight
    {
        get => _highlight;
        set
        {
            if (_highlight == value)
                return;
            _highlight = value;
            MarkDrawnChange();
        }
    }

    /// <summary>
    /// Which level of detail to draw: coarse meshes (<see cref="MeshData.Coarse"/>) when small on
    /// screen by default; dark shells and tray cards ask for <see cref="DetailLevel.Coarse"/>.
    /// </summary>
    public DetailLevel Detail
    {
        get => _detail;
        set
        {
            if (_detail == value)
                return;
            _detail = value;
            MarkDrawnChange();
        }
    }

    /// <summary>Whether the scene's cutting plane (<see cref="Scene.Section"/>) cuts this renderer while it is on.</summary>
    public bool Sectioned
    {
        get => _sectioned;
        set
        {
            if (_sectioned == value)
                return;
            _sectioned = value;
            MarkDrawnChange();
        }
    }

    bool _sectioned;

    /// <summary>Local bounds of all meshes together.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Meshes.Count == 0)
                return new Bounds(Vector3.Zero, Vector3.Zero);
            var b = Meshes[0].Bounds;
            for (var i = 1; i < Meshes.Count; i++)
                b = b.Encapsulate(Meshes[i].Bounds);
            return b;
        }
    }
}

/// <summary>
/// A part label: a card with a name on a leader line from its object's position. The card's
/// height follows the object's local Y scale: at +1 it stands above, at -1 below, at 0 it is folded.
/// </summary>
public sealed class PartLabel : Component
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value)
                return;
            _text = value ?? "";
            MarkDrawnChange();
        }
    }

    /// <summary>Length of the leader line at full scale, in world units.</summary>
    public float LeaderLength { get; set; } = 1f;

    /// <summary>Direction of the leader line in world space at Y scale +1 (default up).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Text size in pixels at a 1080-pixel-high window.</summary>
    public float FontSize { get; set; } = 26f;
}
