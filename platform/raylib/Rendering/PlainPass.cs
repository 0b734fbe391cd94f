using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Draws a <see cref="PlainFrame"/> as a plain raylib program would draw the same picture: its own
/// copies of the meshes with one plainly lit shader (ambient, a key light's diffuse and Phong
/// highlight, gamma; the material's colour), an instanced group as one DrawMesh a copy, every text with raylib's
/// DrawTextEx in fonts loaded by LoadFontEx from the program's TTF files, the shapes with
/// raylib's shape calls and textures as textures. Nothing of the program's caches is used, so
/// a frame of the program that costs more than this one shows waste. Everything is uploaded by
/// <see cref="Load"/> and freed by <see cref="Dispose"/>; a frame allocates nothing.
/// </summary>
public sealed unsafe class PlainPass : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 color;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 color;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 clipPlane;
        uniform vec4 capColor;
        out vec4 finalColor;
        void main()
        {
            if (dot(clipPlane.xyz, worldPosition) > clipPlane.w)
                discard;
            if (!gl_FrontFacing && capColor.a > 0.0)
            {
                finalColor = vec4(capColor.rgb, 1.0);
                return;
            }
            // The textbook lit surface: ambient, one light's diffuse and a Phong highlight, then gamma.
            vec4 base = colDiffuse * color;
            vec3 n = normalize(worldNormal);
            vec3 toView = normalize(viewPos - worldPosition);
            float diffuse = max(dot(n, lightDir), 0.0);
            float highlight = diffuse > 0.0 ? pow(max(dot(toView, reflect(-lightDir, n)), 0.0), 16.0) : 0.0;
            vec3 lit = base.rgb * (0.15 + diffuse) + vec3(0.25 * highlight);
            finalColor = vec4(pow(clamp(lit, 0.0, 1.0), vec3(1.0 / 2.2)), base.a);
        }
        """;

    // A plane no point lies beyond: nothing is cut away.
    static readonly Vector4 NoCut = new(0f, 0f, 0f, 1e30f);

    readonly PlainFrame _frame;
    readonly PlainFrame.Item[] _items;
    readonly PlainFrame.MeshDraw[] _draws;
    readonly Mesh[] _meshes;
    readonly Texture2D[] _textures;
    readonly List<Font> _fonts = [];
    readonly int[] _textFont;
    readonly int[] _textAt;
    readonly Vector4 _cutPlane;
    readonly Vector4 _cap;
    byte* _utf8;
    Shader _shader;
    Material _material;
    int _clipLoc = -1;
    int _viewLoc = -1;
    int _capLoc = -1;
    bool _disposed;

    PlainPass(PlainFrame frame)
    {
        _frame = frame;
        _items = [.. frame.Items];
        _draws = [.. frame.Draws];
        _meshes = new Mesh[frame.Meshes.Count];
        _textures = new Texture2D[frame.Textures.Count];
        _textFont = new int[frame.Texts.Count];
        _textAt = new int[frame.Texts.Count];
        _cutPlane = frame.CutPlane;
        var cap = frame.CutCap;
        // The cap colour comes linear; the plain shader writes sRGB as it is.
        _cap = new Vector4(MathF.Pow(Math.Clamp(cap.X, 0f, 1f), 1f / 2.2f), MathF.Pow(Math.Clamp(cap.Y, 0f, 1f), 1f / 2.2f), MathF.Pow(Math.Clamp(cap.Z, 0f, 1f), 1f / 2.2f), 1f);
    }

    /// <summary>The frame this pass draws.</summary>
    public PlainFrame Frame => _frame;

    /// <summary>
    /// Uploads <paramref name="frame"/>'s meshes and textures, compiles the plain shader and loads
    /// every font size its texts use from <paramref name="fontDirectory"/> (raylib's built-in font
    /// where a file is missing). Needs the window open.
    /// </summary>
    public static PlainPass Load(PlainFrame frame, string fontDirectory)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(fontDirectory);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the plain pass needs the window open");
        var pass = new PlainPass(frame);
        try
        {
            pass.Upload(fontDirectory);
        }
        catch
        {
            pass.Dispose();
            throw;
        }
        return pass;
    }

    void Upload(string fontDirectory)
    {
        _shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = RL.LoadMaterialDefault();
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault())
        {
            _material.Shader = _shader;
            var light = Vector3.Normalize(_frame.KeyDir == Vector3.Zero ? Vector3.UnitY : _frame.KeyDir);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDir"), light, ShaderUniformDataType.Vec3);
            _viewLoc = RL.GetShaderLocation(_shader, "viewPos");
            _clipLoc = RL.GetShaderLocation(_shader, "clipPlane");
            _capLoc = RL.GetShaderLocation(_shader, "capColor");
            RL.SetShaderValue(_shader, _clipLoc, NoCut, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_shader, _capLoc, Vector4.Zero, ShaderUniformDataType.Vec4);
        }

        for (var i = 0; i < _meshes.Length; i++)
            _meshes[i] = UploadMesh(_frame.Meshes[i]);

        for (var i = 0; i < _textures.Length; i++)
        {
            var t = _frame.Textures[i];
            fixed (byte* pixels = t.Pixels)
            {
                var image = new Image { Data = pixels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _textures[i] = RL.LoadTextureFromImage(image);
            }
        }

        // One font for each face and whole pixel size, with the characters its texts use.
        var keys = new Dictionary<(bool Bold, int Size), HashSet<int>>();
        foreach (var t in _frame.Texts)
        {
            var key = (t.Bold, Math.Max(1, (int)MathF.Round(t.Size)));
            if (!keys.TryGetValue(key, out var chars))
                keys[key] = chars = [.. Enumerable.Range(32, 95)];
            foreach (var rune in t.Value.EnumerateRunes())
                chars.Add(rune.Value);
        }
        var fontOf = new Dictionary<(bool, int), int>();
        foreach (var (key, chars) in keys)
        {
            var path = Path.Combine(fontDirectory, key.Bold ? "OpenSans-Bold.ttf" : "OpenSans-Regular.ttf");
            var codepoints = chars.ToArray();
            var font = File.Exists(path) ? RL.LoadFontEx(path, key.Size, codepoints, codepoints.Length) : default;
            fontOf[key] = _fonts.Count;
            _fonts.Add(font.Texture.Id != 0 ? font : default);
        }

        // Every line's UTF-8 bytes, each ending in a zero, in one block.
        var total = 0;
        for (var i = 0; i < _textAt.Length; i++)
            total += Encoding.UTF8.GetByteCount(_frame.Texts[i].Value) + 1;
        _utf8 = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, total));
        var at = 0;
        for (var i = 0; i < _textAt.Length; i++)
        {
            var t = _frame.Texts[i];
            _textFont[i] = fontOf[(t.Bold, Math.Max(1, (int)MathF.Round(t.Size)))];
            _textAt[i] = at;
            at += Encoding.UTF8.GetBytes(t.Value, new Span<byte>(_utf8 + at, total - at));
            _utf8[at++] = 0;
        }
    }

    static Mesh UploadMesh(PlainFrame.MeshData data)
    {
        if (data.Positions.Length == 0 || data.TriangleCount == 0)
            return default;
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        if (data.Colors.Length == data.Positions.Length)
        {
            mesh.AllocColors();
            data.Colors.AsSpan().CopyTo(mesh.ColorsAs<Color>());
        }
        RL.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0)
        {
            RL.UnloadMesh(mesh);
            return default;
        }
        return mesh;
    }

    /// <summary>Draws the frame once and presents it.</summary>
    public void Present()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RL.BeginDrawing();
        Draw();
        RL.EndDrawing();
    }

    /// <summary>Draws the frame once and reads it back before it is presented (RGBA, the top row first; tests).</summary>
    internal byte[] DrawAndRead()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RL.BeginDrawing();
        try
        {
            Draw();
            return BarePass.ReadScreen();
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    void Draw()
    {
        var cut = false;
        // A 3D view begun and not ended (a damaged file) must not grow raylib's matrix stack, and
        // whatever state the frame leaves on is put back for the frames drawn after it.
        var in3D = false;
        var scissor = false;
        var blend = false;
        var cullingOff = false;
        var depthMaskOff = false;
        var font = RL.GetFontDefault();
        foreach (ref readonly var it in _items.AsSpan())
        {
            switch (it.Op)
            {
                case DrawOp.Clear:
                    RL.ClearBackground(it.C);
                    break;
                case DrawOp.Gradient:
                    RL.DrawRectangleGradientV((int)it.R.X, (int)it.R.Y, (int)it.R.Width, (int)it.R.Height, it.C, it.D);
                    break;
                case DrawOp.Begin3D:
                    var (view, projection) = _frame.Views[it.N];
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    if (!in3D)
                        Rlgl.PushMatrix();
                    in3D = true;
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                    Rlgl.EnableDepthTest();
                    if (_viewLoc >= 0 && Matrix4x4.Invert(view, out var eye))
                        RL.SetShaderValue(_shader, _viewLoc, eye.Translation, ShaderUniformDataType.Vec3);
                    break;
                case DrawOp.Mesh:
                    ref readonly var d = ref _draws[it.N];
                    if (_meshes[d.Mesh].VaoId == 0)
                        break;
                    if (d.Cut != cut && _clipLoc >= 0)
                    {
                        cut = d.Cut;
                        RL.SetShaderValue(_shader, _clipLoc, cut ? _cutPlane : NoCut, ShaderUniformDataType.Vec4);
                        RL.SetShaderValue(_shader, _capLoc, cut ? _cap : Vector4.Zero, ShaderUniformDataType.Vec4);
                    }
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    RL.DrawMesh(_meshes[d.Mesh], _material, d.World);
                    break;
                case DrawOp.Culling:
                    cullingOff = it.N == 0;
                    Rlgl.DrawRenderBatchActive();
                    if (it.N != 0)
                        Rlgl.EnableBackfaceCulling();
                    else
                        Rlgl.DisableBackfaceCulling();
                    break;
                case DrawOp.DepthMask:
                    depthMaskOff = it.N == 0;
                    Rlgl.DrawRenderBatchActive();
                    if (it.N != 0)
                        Rlgl.EnableDepthMask();
                    else
                        Rlgl.DisableDepthMask();
                    break;
                case DrawOp.Rect or DrawOp.Rounded or DrawOp.RoundedLines or DrawOp.RectLines or DrawOp.RectPro
                    or DrawOp.Line or DrawOp.Circle or DrawOp.Sector or DrawOp.Ring or DrawOp.Triangle:
                    ShapeReplay.Draw(it.Op, it.R, it.S, it.C, it.F, it.N);
                    break;
                case DrawOp.End3D:
                    if (in3D)
                        RL.EndMode3D();
                    in3D = false;
                    break;
                case DrawOp.Text:
                    var t = _frame.Texts[it.N];
                    var f = _fonts[_textFont[it.N]];
                    RL.DrawTextEx(f.Texture.Id != 0 ? f : font, (sbyte*)(_utf8 + _textAt[it.N]), t.TopLeft, t.Size, 0f, t.Color);
                    break;
                case DrawOp.Quad:
                    RL.DrawTexturePro(_textures[it.Texture], it.S, it.R, Vector2.Zero, 0f, it.C);
                    break;
                case DrawOp.Blend:
                    RL.BeginBlendMode((BlendMode)it.N);
                    blend = true;
                    break;
                case DrawOp.EndBlend:
                    RL.EndBlendMode();
                    blend = false;
                    break;
                case DrawOp.Scissor:
                    RL.BeginScissorMode((int)it.R.X, (int)it.R.Y, (int)it.R.Width, (int)it.R.Height);
                    scissor = true;
                    break;
                case DrawOp.EndScissor:
                    RL.EndScissorMode();
                    scissor = false;
                    break;
                    // Blending stays on (what it draws opaque looks the same blended), and the
                    // camera and cut were given to the shader once, at the start.
            }
        }
        if (in3D)
            RL.EndMode3D();
        if (scissor)
            RL.EndScissorMode();
        if (blend)
            RL.EndBlendMode();
        if (cullingOff || depthMaskOff)
            Rlgl.DrawRenderBatchActive();
        if (cullingOff)
            Rlgl.EnableBackfaceCulling();
        if (depthMaskOff)
            Rlgl.EnableDepthMask();
        if (cut && _clipLoc >= 0)
        {
            RL.SetShaderValue(_shader, _clipLoc, NoCut, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_shader, _capLoc, Vector4.Zero, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Frees every mesh, texture, font and the shader the pass made.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i].VaoId != 0)
                RL.UnloadMesh(_meshes[i]);
            _meshes[i] = default;
        }
        for (var i = 0; i < _textures.Length; i++)
        {
            if (_textures[i].Id != 0)
                RL.UnloadTexture(_textures[i]);
            _textures[i] = default;
        }
        foreach (var font in _fonts)
        {
            if (font.Texture.Id != 0)
                RL.UnloadFont(font);
        }
        _fonts.Clear();
        if (_material.Maps != null)
        {
            // The shader is unloaded on its own; the material gets back the default one, which stays raylib's.
            _material.Shader = default;
            _material.Shader.Id = Rlgl.GetShaderIdDefault();
            _material.Shader.Locs = Rlgl.GetShaderLocsDefault();
            RL.UnloadMaterial(_material);
            _material = default;
        }
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault())
            RL.UnloadShader(_shader);
        _shader = default;
        if (_utf8 != null)
        {
            NativeMemory.Free(_utf8);
            _utf8 = null;
        }
    }

    /// <summary>
    /// The bare window: opens a raylib window with nothing of the program's world, loads
    /// <paramref name="frame"/> (none: a cleared frame) and its fonts, draws and presents it once,
    /// calls <paramref name="firstPresented"/>, presents <paramref name="moreFrames"/> more and
    /// calls <paramref name="afterFrames"/>; false when no window opened.
    /// </summary>
    public static bool BareWindow(int width, int height, bool msaa, PlainFrame? frame, string fontDirectory, Action firstPresented, int moreFrames, Action afterFrames)
    {
        ArgumentNullException.ThrowIfNull(firstPresented);
        ArgumentNullException.ThrowIfNull(afterFrames);
        if (DisplayProbe.WhyNoWindow() != null)
            return false;
        DisplayProbe.ReleaseDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        RL.InitWindow(width, height, "bare");
        if (!RL.IsWindowReady())
            return false;
        var pass = frame != null ? Load(frame, fontDirectory) : null;
        try
        {
            void Once()
            {
                if (pass != null)
                {
                    pass.Present();
                    return;
                }
                RL.BeginDrawing();
                RL.ClearBackground(Color.DarkGray);
                RL.EndDrawing();
            }
            Once();
            firstPresented();
            for (var i = 0; i < moreFrames; i++)
                Once();
            afterFrames();
        }
        finally
        {
            pass?.Dispose();
            RL.CloseWindow();
        }
        return true;
    }
}
