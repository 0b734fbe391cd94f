using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Lays out and draws UI texts. Each text keeps its line breaks and its placed glyphs until its
/// string, size, box width or atlas changes, and its glyph quads as a mesh on the GPU (one per font
/// atlas it uses) until they or their whole-pixel places in the box change: a steady frame draws
/// each text in one call, moved to its place and tinted with its colour, the very quads and pixels
/// that drawing glyph by glyph gives. (Drawing each text once into a texture of its own was tried:
/// on software OpenGL its quad shades every pixel round and between the glyphs and came out slower.)
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Glyphs of one atlas in one text mesh at most (four 16-bit-indexed vertices each).</summary>
    const int MaxGlyphs = MeshData.MaxVertices / 4;

    /// <summary>A glyph ready to draw: where it sits in the atlas, and its pen offset from the line's start.</summary>
    readonly record struct Placed(int Located, float X, float Width);

    sealed class Cached
    {
        public string Value = "";
        public float Size;
        public float Width;
        public bool Wrap;
        public FontFace? Face;
        public int Stamp = -1;
        public readonly List<TextLine> Lines = new(4);
        public readonly List<int> LineStarts = new(4);
        public readonly List<Placed> Glyphs = new(64);

        /// <summary>Whole-pixel start of each line from the text's top left, as drawn into <see cref="Target"/>.</summary>
        public readonly List<Vector2> Drawn = new(4);
        public int Layout;
        public int DrawnLayout = -1;
        public bool HasBoxes;
        public readonly Mesh[] Meshes = new Mesh[FontStyle.Slots];
        public readonly uint[] Atlas = new uint[FontStyle.Slots];
    }

    readonly Dictionary<Text, Cached> _layouts = new(128, ReferenceEqualityComparer.Instance);
    readonly List<Text> _drop = new(32);
    readonly List<Vector2> _starts = new(16);
    int _layoutCount;

    public FontSet Fonts { get; }

    public TextPainter(FontSet fonts) => Fonts = fonts;

    /// <summary>Texts laid out (line breaks found, glyphs placed), and text meshes built, since the start (tests).</summary>
    public int Layouts => _layoutCount;
    public int Renders { get; private set; }

    /// <summary>Text meshes held on the GPU now.</summary>
    public int Meshes { get; private set; }

    /// <summary>Draw glyph by glyph each frame instead of from each text's mesh (the benchmark's comparison).</summary>
    public bool Direct { get; set; }

    RlMaterial _material;

    /// <summary>Draws a text in its box (raylib's screen space), aligned and wrapped as the text asks.</summary>
    public void Draw(Text text, Rectangle box, float size, Vector4 color)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || size < 1f)
        {
            // A text that went empty gives its texture back.
            if (_layouts.TryGetValue(text, out var gone))
                Free(gone);
            return;
        }
        if (color.W <= 0f)
            return;
        var face = Fonts.Get(text.Bold, size);
        size = face.Fit(size);
        var c = LayoutOf(text, value, face, size, box.Width);
        var lines = c.Lines;
        var gap = size * text.LineSpacing;
        var total = lines.Count * size + Math.Max(0, lines.Count - 1) * gap;
        var y = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => box.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        // Whole pixels for each line's start keep small text from smearing across two pixel rows.
        _starts.Clear();
        float left = float.MaxValue, right = float.MinValue;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = text.Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => box.X,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            var start = new Vector2(MathF.Round(x), MathF.Round(y));
            _starts.Add(start);
            left = MathF.Min(left, start.X);
            right = MathF.Max(right, start.X + line.Width);
            y += size + gap;
        }
        if (_starts.Count == 0)
            return;
        var col = Colors.From(color);
        Gpu.Text(value, lines, _starts, text.Bold, size, col);
        var origin = _starts[0];
        if (Direct || !Ready(c, face, size, origin))
        {
            DrawGlyphs(c, face, size, Vector2.Zero, col);
            return;
        }
        DrawMeshes(c, face, origin, col);
        if (c.HasBoxes)
            DrawBoxes(c, face, size, col);
    }

    void DrawMeshes(Cached c, FontFace face, Vector2 origin, Color col)
    {
        if (_material.Shader.Id == 0)
            _material = RL.LoadMaterialDefault();
        Gpu.BeginTextMeshes();
        var move = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(origin.X, origin.Y, 0f));
        for (var s = 0; s < FontStyle.Slots; s++)
        {
            if (c.Meshes[s].VertexCount == 0)
                continue;
            var atlas = face.Atlas(s);
            if (atlas.Id == 0)
                continue;
            Gpu.TextMesh(c.Meshes[s], ref _material, atlas, col, move);
        }
        Gpu.EndTextMeshes();
    }

    void DrawBoxes(Cached c, FontFace face, float size, Color col)
    {
        var scale = size / face.BaseSize;
        for (var i = 0; i < _starts.Count; i++)
        {
            var end = i + 1 < c.LineStarts.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
            for (var k = c.LineStarts[i]; k < end; k++)
            {
                var g = c.Glyphs[k];
                if (g.Located == FontStyle.BoxGlyph)
                    face.Draw(g.Located, _starts[i].X + g.X, _starts[i].Y, scale, g.Width, col);
            }
        }
    }

    // The glyphs at the line starts in _starts, moved by offset.
    void DrawGlyphs(Cached c, FontFace face, float size, Vector2 offset, Color col)
    {
        var scale = size / face.BaseSize;
        for (var i = 0; i < _starts.Count; i++)
        {
            var at = _starts[i] + offset;
            var end = i + 1 < c.LineStarts.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
            for (var k = c.LineStarts[i]; k < end; k++)
            {
                var g = c.Glyphs[k];
                face.Draw(g.Located, at.X + g.X, at.Y, scale, g.Width, col);
            }
        }
    }

    /// <summary>
    /// Makes the text's meshes hold its glyph quads at the line starts in _starts, relative to the
    /// first line's start, building them again only when the layout or those places changed; false
    /// when the text is too long for a mesh or a mesh could not be uploaded.
    /// </summary>
    bool Ready(Cached c, FontFace face, float size, Vector2 origin)
    {
        var same = c.DrawnLayout == c.Layout && c.Drawn.Count == _starts.Count;
        for (var i = 0; same && i < _starts.Count; i++)
            same = c.Drawn[i] == _starts[i] - origin;
        for (var s = 0; same && s < FontStyle.Slots; s++)
            same = c.Atlas[s] == face.Atlas(s).Id;
        if (same)
            return true;

        Free(c);
        c.Drawn.Clear();
        for (var i = 0; i < _starts.Count; i++)
            c.Drawn.Add(_starts[i] - origin);
        c.DrawnLayout = c.Layout;
        c.HasBoxes = false;
        Renders++;
        var scale = size / face.BaseSize;
        Span<int> counts = stackalloc int[FontStyle.Slots];
        foreach (var g in c.Glyphs)
        {
            if (g.Located == FontStyle.BoxGlyph)
                c.HasBoxes = true;
            else if (g.Located >= 0)
                counts[g.Located >> 24]++;
        }
        for (var s = 0; s < FontStyle.Slots; s++)
        {
            c.Atlas[s] = face.Atlas(s).Id;
            if (counts[s] == 0)
                continue;
            if (counts[s] > MaxGlyphs)
            {
                Free(c);
                return false;
            }
            var mesh = new Mesh(counts[s] * 4, counts[s] * 2);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var positions = mesh.VerticesAs<Vector3>();
            var uvs = mesh.TexCoordsAs<Vector2>();
            var indices = mesh.IndicesAs<ushort>();
            var n = 0;
            for (var i = 0; i < _starts.Count; i++)
            {
                var at = _starts[i] - origin;
                var end = i + 1 < c.LineStarts.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
                for (var k = c.LineStarts[i]; k < end; k++)
                {
                    var g = c.Glyphs[k];
                    if (g.Located < 0 || g.Located >> 24 != s)
                        continue;
                    if (!face.QuadOf(g.Located, at.X + g.X, at.Y, scale, out var atlas, out var src, out var dst))
                        continue;
                    float tw = atlas.Width, th = atlas.Height;
                    var v = n * 4;
                    positions[v] = new Vector3(dst.X, dst.Y, 0f);
                    positions[v + 1] = new Vector3(dst.X, dst.Y + dst.Height, 0f);
                    positions[v + 2] = new Vector3(dst.X + dst.Width, dst.Y + dst.Height, 0f);
                    positions[v + 3] = new Vector3(dst.X + dst.Width, dst.Y, 0f);
                    uvs[v] = new Vector2(src.X / tw, src.Y / th);
                    uvs[v + 1] = new Vector2(src.X / tw, (src.Y + src.Height) / th);
                    uvs[v + 2] = new Vector2((src.X + src.Width) / tw, (src.Y + src.Height) / th);
                    uvs[v + 3] = new Vector2((src.X + src.Width) / tw, src.Y / th);
                    var t = n * 6;
                    indices[t] = (ushort)v;
                    indices[t + 1] = (ushort)(v + 1);
                    indices[t + 2] = (ushort)(v + 2);
                    indices[t + 3] = (ushort)v;
                    indices[t + 4] = (ushort)(v + 2);
                    indices[t + 5] = (ushort)(v + 3);
                    n++;
                }
            }
            // Glyphs the atlas lacks leave their quads empty: a zero-area quad draws nothing.
            for (var q = n * 6; q < counts[s] * 6; q++)
                indices[q] = 0;
            RL.UploadMesh(ref mesh, false);
            if (mesh.VaoId == 0)
            {
                RL.UnloadMesh(mesh);
                Free(c);
                return false;
            }
            c.Meshes[s] = mesh;
            Meshes++;
        }
        return true;
    }

    void Free(Cached c)
    {
        for (var s = 0; s < FontStyle.Slots; s++)
        {
            if (c.Meshes[s].VertexCount == 0)
                continue;
            RL.UnloadMesh(c.Meshes[s]);
            c.Meshes[s] = default;
            Meshes--;
        }
        c.DrawnLayout = -1;
    }

    /// <summary>
    /// Draws characters [start, start+length) on one line from its top left; returns the width
    /// drawn, which is what <see cref="Measure"/> gives for the same characters.
    /// </summary>
    public static float DrawRun(FontFace face, string s, int start, int length, Vector2 topLeft, float size, Color color)
    {
        var x0 = MathF.Round(topLeft.X);
        var y0 = MathF.Round(topLeft.Y);
        var scale = size / face.BaseSize;
        var end = Math.Min(s.Length, start + length);
        var pen = 0f;
        var prev = FontStyle.NoGlyph;
        for (var i = Math.Max(0, start); i < end;)
        {
            var step = face.Step(s, i, end, prev);
            pen += TextLayout.KerningPixels(step, size);
            var advance = TextLayout.AdvancePixels(step, size);
            if (step.Glyph != FontStyle.NoGlyph)
                face.Draw(face.Locate(step.Glyph, step.Codepoint), x0 + MathF.Round(pen), y0, scale, advance, color);
            pen += advance;
            prev = step.Glyph;
            i += step.Length;
        }
        return pen;
    }

    Cached LayoutOf(Text text, string value, FontFace face, float size, float width)
    {
        if (!_layouts.TryGetValue(text, out var c))
        {
            c = new Cached();
            _layouts[text] = c;
        }
        else if (c.Face == face && c.Size == size && c.Wrap == text.Wrap && MathF.Abs(c.Width - width) < 0.5f && string.Equals(c.Value, value, StringComparison.Ordinal))
        {
            if (c.Stamp != face.Stamp)
            {
                Place(c, face);
                c.Layout++;
            }
            return c;
        }
        c.Value = value;
        c.Face = face;
        c.Size = size;
        c.Width = width;
        c.Wrap = text.Wrap;
        // A hair of slack: a line measured exactly at the box width must not wrap.
        TextLayout.Lines(value, size, width + 0.5f, text.Wrap, face, c.Lines);
        Place(c, face);
        c.Layout++;
        _layoutCount++;
        return c;
    }

    // Pen offsets in whole pixels from each line's start, kerned exactly as the layout measured.
    static void Place(Cached c, FontFace face)
    {
        var value = c.Value;
        face.Ensure(value, 0, value.Length);
        c.Glyphs.Clear();
        c.LineStarts.Clear();
        var size = c.Size;
        foreach (var line in c.Lines)
        {
            c.LineStarts.Add(c.Glyphs.Count);
            var end = line.Start + line.Length;
            var pen = 0f;
            var prev = FontStyle.NoGlyph;
            for (var i = line.Start; i < end;)
            {
                var step = face.Step(value, i, end, prev);
                pen += TextLayout.KerningPixels(step, size);
                var advance = TextLayout.AdvancePixels(step, size);
                if (step.Glyph != FontStyle.NoGlyph)
                {
                    var at = face.Locate(step.Glyph, step.Codepoint);
                    if (at != -1)
                        c.Glyphs.Add(new Placed(at, MathF.Round(pen), advance));
                }
                pen += advance;
                prev = step.Glyph;
                i += step.Length;
            }
        }
        c.Stamp = face.Stamp;
    }

    /// <summary>One line of text measured in a face, without caching (labels, input fields).</summary>
    public static float Measure(FontFace face, string s, int start, int end, float size) => TextLayout.Measure(s, start, end, size, face);

    /// <summary>Forgets the layouts of destroyed texts and frees the font sizes the last scene did not use.</summary>
    public void Sweep()
    {
        SweepDestroyed();
        Fonts.Sweep();
    }

    /// <summary>Frees the laid-out text and GPU meshes of texts that were destroyed (the fonts stay).</summary>
    public void SweepDestroyed()
    {
        _drop.Clear();
        foreach (var (t, _) in _layouts)
        {
            if (t.IsDestroyed)
                _drop.Add(t);
        }
        foreach (var t in _drop)
        {
            Free(_layouts[t]);
            _layouts.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var c in _layouts.Values)
            Free(c);
        _layouts.Clear();
        if (_material.Shader.Id != 0)
        {
            // The default material's texture is an atlas the fonts own: only its map array goes here.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            RL.UnloadMaterial(_material);
            _material = default;
        }
    }
}
