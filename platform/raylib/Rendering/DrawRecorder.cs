using System.Numerics;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>What one recorded raylib call was.</summary>
internal enum DrawOp : byte
{
    Clear,
    Gradient,
    ColorBlend,
    Begin3D,
    Camera,
    Mesh,
    Instanced,
    DepthMask,
    End3D,
    Rect,
    Rounded,
    RoundedLines,
    RectLines,
    RectPro,
    Quad,
    Blend,
    EndBlend,
    Scissor,
    EndScissor,
    Line,
    Circle,
    Sector,
    Ring,
    Triangle,
    Section,
    CutMesh,
    Culling,

    /// <summary>One line of a UI text as its painter placed it (drawn by the text meshes that follow; the plain pass draws it with raylib's text drawing).</summary>
    Text,
}

/// <summary>
/// One recorded call and its arguments. Points travel in <see cref="R"/> (X, Y and Width, Height as
/// two points) and <see cref="S"/> (X, Y as a third); numbers in <see cref="F"/>, a count in <see cref="N"/>.
/// </summary>
internal struct DrawItem
{
    public DrawOp Op;
    public Rectangle R;
    public Rectangle S;
    public Color C;
    public Color D;
    public Vector4 F;
    public int N;
    public Texture2D Texture;
}

/// <summary>
/// A recorded mesh draw: the uploaded mesh, the material's uniforms and raylib's world matrix; an
/// instanced draw has its matrices in <see cref="DrawRecorder.InstanceMatrices"/> from
/// <see cref="InstanceStart"/>, <see cref="InstanceCount"/> of them; a text mesh has its atlas in
/// <see cref="Texture"/> and its tint in <see cref="Albedo"/>.
/// </summary>
internal struct MeshItem
{
    public Mesh Mesh;
    public Texture2D Texture;
    public int InstanceStart;
    public int InstanceCount;
    public Color Albedo;
    public Vector2 Surface;
    public Vector3 BaseColor;
    public Vector3 Emission;
    public Matrix4x4 World;
}

/// <summary>
/// One line of a recorded UI text: characters [<see cref="Start"/>, +<see cref="Length"/>) of
/// <see cref="Value"/> (the text's own string, not copied), in the bold face or not, at a pixel
/// size, from a whole-pixel top left.
/// </summary>
internal readonly record struct TextItem(string Value, int Start, int Length, bool Bold, float Size, Vector2 TopLeft, Color Color);

/// <summary>
/// The raylib calls of one frame, in order, so that <see cref="BarePass"/> can replay them with
/// nothing of the engine or the UI in between: the benchmark's floor. The window holds one and
/// hands it to <see cref="Gpu"/> for the frame the benchmark asks for; only the facade writes to
/// it, one entry for each call it draws. The arrays are made once and only grow while recording.
/// </summary>
internal sealed class DrawRecorder
{
    DrawItem[] _items = new DrawItem[4096];
    MeshItem[] _meshes = new MeshItem[512];
    (Matrix4x4, Matrix4x4)[] _views = new (Matrix4x4, Matrix4x4)[4];
    Matrix4x4[] _instances = new Matrix4x4[256];
    TextItem[] _texts = new TextItem[256];
    int _textCount;
    bool _inText;
    int _instanceCount;
    int _itemCount;
    int _viewCount;
    int _meshCount;

    /// <summary>The shader the lit meshes were drawn with (the last frame recorded).</summary>
    public Shader Shader { get; private set; }

    /// <summary>The instanced variant of the lit shader, where it compiled (id 0 otherwise).</summary>
    public Shader InstancedShader { get; private set; }

    /// <summary>The shader of the cut draws, with the frame's cutting plane (OpenGL space) and linear cap colour; id 0 without a cut.</summary>
    public Shader CutShader { get; private set; }
    public Vector4 CutPlane { get; private set; }
    public Vector3 CutCap { get; private set; }

    /// <summary>The world matrices (raylib form) of the recorded instanced draws.</summary>
    public ReadOnlySpan<Matrix4x4> InstanceMatrices => _instances.AsSpan(0, _instanceCount);

    /// <summary>The lit shader's camera uniforms, as set for the frame: view position, key and fill light, sky.</summary>
    public Vector3 ViewPos { get; private set; }
    public Vector3 KeyDir { get; private set; }
    public Vector3 FillDir { get; private set; }
    public Vector3 SkyUp { get; private set; }

    public int Count => _itemCount;
    public int MeshCount => _meshCount;

    /// <summary>Draw calls of lit 3D meshes, an instanced draw counting once.</summary>
    public int LitDraws => CountOf(DrawOp.Mesh) + CountOf(DrawOp.Instanced) + CountOf(DrawOp.CutMesh);
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);
    public ReadOnlySpan<MeshItem> Meshes => _meshes.AsSpan(0, _meshCount);

    /// <summary>The recorded mesh draws to change in place: their meshes' CPU arrays, for a copy of the frame.</summary>
    internal Span<MeshItem> MeshesInPlace => _meshes.AsSpan(0, _meshCount);

    /// <summary>The text lines, numbered by the <see cref="DrawOp.Text"/> items.</summary>
    public ReadOnlySpan<TextItem> Texts => _texts.AsSpan(0, _textCount);

    /// <summary>Forgets the last recording, before the next one.</summary>
    public void Reset()
    {
        _itemCount = 0;
        _meshCount = 0;
        _viewCount = 0;
        _instanceCount = 0;
        _textCount = 0;
        _inText = false;
    }

    /// <summary>Triangles of the recorded 3D meshes.</summary>
    public long Triangles
    {
        get
        {
            long n = 0;
            foreach (ref readonly var item in Items)
            {
                if (item.Op is DrawOp.Mesh or DrawOp.CutMesh)
                    n += _meshes[item.N].Mesh.TriangleCount;
                else if (item.Op == DrawOp.Instanced)
                    n += (long)_meshes[item.N].Mesh.TriangleCount * _meshes[item.N].InstanceCount;
            }
            return n;
        }
    }

    /// <summary>Recorded calls of one kind.</summary>
    public int CountOf(DrawOp op)
    {
        var n = 0;
        foreach (ref readonly var item in Items)
        {
            if (item.Op == op)
                n++;
        }
        return n;
    }

    /// <summary>
    /// The draw calls the GPU gets, as raylib batches them: one per mesh, and for 2D one per run of
    /// calls with the same texture and primitive, cut wherever a state changes (blend, scissor, 3D, clear).
    /// </summary>
    public int DrawCalls
    {
        get
        {
            var calls = 0;
            var batch = -1L;
            foreach (ref readonly var item in Items)
            {
                // A text line is drawn by the text meshes recorded after it.
                if (item.Op == DrawOp.Text)
                    continue;
                var key = BatchKey(item);
                if (key == -2)
                {
                    calls++;
                    batch = -1;
                }
                else if (key == -1)
                {
                    batch = -1;
                }
                else if (key != batch)
                {
                    calls++;
                    batch = key;
                }
            }
            return calls;
        }
    }

    // -2 a draw of its own, -1 a state change that ends the batch, else texture and primitive of a batched call.
    static long BatchKey(in DrawItem item) => item.Op switch
    {
        DrawOp.Mesh or DrawOp.CutMesh or DrawOp.Instanced or DrawOp.Gradient => -2,
        DrawOp.Quad => (long)item.Texture.Id << 2 | 3,
        DrawOp.Line => 1,
        DrawOp.Rect or DrawOp.RectPro => 3,
        DrawOp.Rounded or DrawOp.RoundedLines or DrawOp.RectLines or DrawOp.Circle or DrawOp.Sector or DrawOp.Ring or DrawOp.Triangle => 2,
        _ => -1,
    };

    ref DrawItem Add(DrawOp op)
    {
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_itemCount++];
        item = default;
        item.Op = op;
        return ref item;
    }

    static Rectangle Points(Vector2 a, Vector2 b) => new(a.X, a.Y, b.X, b.Y);

    // ----- one entry for each call the facade draws -----

    public void Clear(Color color) => Add(DrawOp.Clear).C = color;

    /// <summary>The opaque background: a vertical gradient drawn with blending off.</summary>
    public void Gradient(int x, int y, int width, int height, Color top, Color bottom)
    {
        ref var item = ref Add(DrawOp.Gradient);
        item.R = new Rectangle(x, y, width, height);
        item.C = top;
        item.D = bottom;
    }

    /// <summary>Blending turned on or off (an opaque quad such as a cached background).</summary>
    public void ColorBlend(bool on) => Add(DrawOp.ColorBlend).N = on ? 1 : 0;

    /// <summary>The 3D view begins with these OpenGL view and projection matrices (System.Numerics form).</summary>
    public void Begin3D(in Matrix4x4 glView, in Matrix4x4 projection)
    {
        if (_viewCount == _views.Length)
            Array.Resize(ref _views, _views.Length * 2);
        Add(DrawOp.Begin3D).N = _viewCount;
        _views[_viewCount++] = (glView, projection);
    }

    /// <summary>The view and projection that the <see cref="DrawOp.Begin3D"/> item numbered <paramref name="n"/> began with.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) View(int n) => _views[n];

    public void Camera(Shader shader, Shader instancedShader, Vector3 viewPos, Vector3 keyDir, Vector3 fillDir, Vector3 skyUp)
    {
        Add(DrawOp.Camera);
        Shader = shader;
        InstancedShader = instancedShader;
        ViewPos = viewPos;
        KeyDir = keyDir;
        FillDir = fillDir;
        SkyUp = skyUp;
    }

    public void Mesh(Mesh mesh, Color albedo, Vector2 surface, Vector3 baseColor, Vector3 emission, in Matrix4x4 rlWorld) => AddLit(DrawOp.Mesh, mesh, albedo, surface, baseColor, emission).World = rlWorld;

    public void Section(Shader cutShader, Vector4 glPlane, Vector3 capLinear)
    {
        Add(DrawOp.Section);
        CutShader = cutShader;
        CutPlane = glPlane;
        CutCap = capLinear;
    }

    public void CutMesh(Mesh mesh, Color albedo, Vector2 surface, Vector3 baseColor, Vector3 emission, in Matrix4x4 rlWorld) => AddLit(DrawOp.CutMesh, mesh, albedo, surface, baseColor, emission).World = rlWorld;

    public void Culling(bool on) => Add(DrawOp.Culling).N = on ? 1 : 0;

    /// <summary>A lit mesh draw of <paramref name="op"/>'s kind with the material's uniforms.</summary>
    ref MeshItem AddLit(DrawOp op, Mesh mesh, Color albedo, Vector2 surface, Vector3 baseColor, Vector3 emission)
    {
        Add(op).N = _meshCount;
        ref var m = ref AddMesh();
        m.Mesh = mesh;
        m.Albedo = albedo;
        m.Surface = surface;
        m.BaseColor = baseColor;
        m.Emission = emission;
        return ref m;
    }

    /// <summary>One instanced draw of <paramref name="mesh"/> at each of <paramref name="rlWorlds"/> (raylib form).</summary>
    public void Instanced(Mesh mesh, Color albedo, Vector2 surface, Vector3 baseColor, Vector3 emission, ReadOnlySpan<Matrix4x4> rlWorlds)
    {
        ref var m = ref AddLit(DrawOp.Instanced, mesh, albedo, surface, baseColor, emission);
        if (_instances.Length < _instanceCount + rlWorlds.Length)
            Array.Resize(ref _instances, Math.Max(_instanceCount + rlWorlds.Length, _instances.Length * 2));
        rlWorlds.CopyTo(_instances.AsSpan(_instanceCount));
        m.InstanceStart = _instanceCount;
        m.InstanceCount = rlWorlds.Length;
        _instanceCount += rlWorlds.Length;
    }

    /// <summary>
    /// A text's lines as its painter placed them: line i is <paramref name="lines"/>[i] of
    /// <paramref name="value"/> from <paramref name="starts"/>[i] (whole pixels, raylib's screen space).
    /// </summary>
    public void Text(string value, List<TextLine> lines, List<Vector2> starts, bool bold, float size, Color color)
    {
        var n = Math.Min(lines.Count, starts.Count);
        for (var i = 0; i < n; i++)
        {
            var line = lines[i];
            if (line.Length <= 0)
                continue;
            if (_textCount == _texts.Length)
                Array.Resize(ref _texts, _texts.Length * 2);
            Add(DrawOp.Text).N = _textCount;
            _texts[_textCount++] = new TextItem(value, line.Start, line.Length, bold, size, starts[i], color);
        }
        _inText = true;
    }

    /// <summary>The end of the glyphs of the text <see cref="Text"/> noted last.</summary>
    public void EndText() => _inText = false;

    ref MeshItem AddMesh()
    {
        if (_meshCount == _meshes.Length)
            Array.Resize(ref _meshes, _meshes.Length * 2);
        ref var m = ref _meshes[_meshCount++];
        m = default;
        return ref m;
    }

    /// <summary>Depth writes on (opaque parts) or off (translucent parts, drawn after).</summary>
    public void DepthMask(bool on) => Add(DrawOp.DepthMask).N = on ? 1 : 0;

    public void End3D() => Add(DrawOp.End3D);

    public void Rect(Rectangle rec, Color color)
    {
        ref var item = ref Add(DrawOp.Rect);
        item.R = rec;
        item.C = color;
    }

    public void Rounded(Rectangle rec, float roundness, int segments, Color color)
    {
        ref var item = ref Add(DrawOp.Rounded);
        item.R = rec;
        item.F.X = roundness;
        item.N = segments;
        item.C = color;
    }

    public void RoundedLines(Rectangle rec, float roundness, int segments, float width, Color color)
    {
        ref var item = ref Add(DrawOp.RoundedLines);
        item.R = rec;
        item.F.X = roundness;
        item.F.Y = width;
        item.N = segments;
        item.C = color;
    }

    public void RectLines(Rectangle rec, float width, Color color)
    {
        ref var item = ref Add(DrawOp.RectLines);
        item.R = rec;
        item.F.X = width;
        item.C = color;
    }

    public void RectPro(Rectangle rec, Vector2 origin, float degrees, Color color)
    {
        ref var item = ref Add(DrawOp.RectPro);
        item.R = rec;
        item.F = new Vector4(origin, degrees, 0f);
        item.C = color;
    }

    /// <summary>A textured quad: a glyph from an atlas, a picture, or a cached text or background.</summary>
    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        ref var item = ref Add(DrawOp.Quad);
        // A glyph of a noted text: the plain pass draws that text with raylib's own text drawing instead.
        item.N = _inText ? 1 : 0;
        item.Texture = texture;
        item.S = source;
        item.R = dest;
        item.C = tint;
    }

    public void Blend(BlendMode mode) => Add(DrawOp.Blend).N = (int)mode;

    public void EndBlend() => Add(DrawOp.EndBlend);

    public void Scissor(int x, int y, int width, int height) => Add(DrawOp.Scissor).R = new Rectangle(x, y, width, height);

    public void EndScissor() => Add(DrawOp.EndScissor);

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        ref var item = ref Add(DrawOp.Line);
        item.R = Points(a, b);
        item.F.X = width;
        item.C = color;
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        ref var item = ref Add(DrawOp.Circle);
        item.R = Points(centre, default);
        item.F.X = radius;
        item.C = color;
    }

    public void Sector(Vector2 centre, float radius, float from, float to, int segments, Color color)
    {
        ref var item = ref Add(DrawOp.Sector);
        item.R = Points(centre, default);
        item.F = new Vector4(radius, from, to, 0f);
        item.N = segments;
        item.C = color;
    }

    public void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, Color color)
    {
        ref var item = ref Add(DrawOp.Ring);
        item.R = Points(centre, default);
        item.F = new Vector4(inner, outer, from, to);
        item.N = segments;
        item.C = color;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        ref var item = ref Add(DrawOp.Triangle);
        item.R = Points(a, b);
        item.S = new Rectangle(c.X, c.Y, 0f, 0f);
        item.C = color;
    }
}

/// <summary>The counts of a recorded frame (see <see cref="RaylibWindow.Recorded"/>).</summary>
public readonly record struct RecordedFrame(int MeshDraws, long Triangles, int DrawCalls, int Calls);
