using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Lays out and draws UI texts. Each text keeps its line breaks and its placed glyphs until its
/// string, size, box width or atlas changes, and the atlas and screen rectangle of each glyph
/// until they or their whole-pixel places in the box change: a steady frame only moves those
/// quads to the text's place and hands them to raylib's batch, tinted with its colour, the very
/// quads and pixels that drawing glyph by glyph gives.
/// <para>
/// The quads go through the batch on purpose, in the order the UI draws, so a text lands on the
/// panel drawn before it with no flush and no state change between them, and consecutive texts of
/// one atlas share a draw call. (Two ways were tried and measured slower on software OpenGL: each
/// text as a mesh of its own, which bypasses the batch and so needs a flush of everything batched
/// before it, and a buffer upload, for every text; and each text drawn once into a texture, whose
/// quad shades every pixel round and between the glyphs.)
/// </para>
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>A glyph ready to draw: where it sits in the atlas, and its pen offset from the line's start.</summary>
    readonly record struct Placed(int Located, float X, float Width);

    /// <summary>
    /// A glyph as drawn, its screen rectangle relative to the first line's start; a drawn box
    /// (<see cref="FontStyle.BoxGlyph"/>) has no atlas and keeps its pen place and advance in <see cref="Dst"/>.
    /// </summary>
    readonly record struct Quad(Texture2D Atlas, Rectangle Src, Rectangle Dst);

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

        /// <summary>Whole-pixel start of each line relative to the first one's, as <see cref="Quads"/> were built for.</summary>
        public readonly List<Vector2> Drawn = new(4);
        public int Layout;
        public int DrawnLayout = -1;
        public readonly List<Quad> Quads = new(64);
        public readonly uint[] Atlas = new uint[FontStyle.Slots];
    }

    readonly Dictionary<Text, Cached> _layouts = new(128, ReferenceEqualityComparer.Instance);
    readonly List<Text> _drop = new(32);
    readonly List<Vector2> _starts = new(16);
    int _layoutCount;

    public FontSet Fonts { get; }

    public TextPainter(FontSet fonts) => Fonts = fonts;

    /// <summary>Texts laid out (line breaks found, glyphs placed), and glyph quads built, since the start (tests).</summary>
    public int Layouts => _layoutCount;
    public int Renders { get; private set; }

    /// <summary>Texts holding built glyph quads now.</summary>
    public int Held { get; private set; }

    /// <summary>Draw glyph by glyph from the font each frame instead of from each text's built quads (comparisons).</summary>
    public bool Direct { get; set; }

    /// <summary>Draws a text in its box (raylib's screen space), aligned and wrapped as the text asks.</summary>
    public void Draw(Text text, Rectangle box, float size, Vector4 color)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || size < 1f)
        {
            // A text that went empty gives its quads back.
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
            y += size + gap;
        }
        if (_starts.Count == 0)
            return;
        var col = Colors.From(color);
        Gpu.Text(value, lines, _starts, text.Bold, size, col);
        var origin = _starts[0];
        if (Direct)
        {
            DrawGlyphs(c, face, size, col);
        }
        else
        {
            Ready(c, face, size, origin);
            DrawQuads(c, face, size, origin, col);
        }
        Gpu.EndText();
    }

    void DrawQuads(Cached c, FontFace face, float size, Vector2 origin, Color col)
    {
        var scale = size / face.BaseSize;
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Quads);
        foreach (ref readonly var q in quads)
        {
            var d = q.Dst;
            if (q.Atlas.Id == 0)
                face.Draw(FontStyle.BoxGlyph, origin.X + d.X, origin.Y + d.Y, scale, d.Width, col);
            else
                Gpu.Quad(q.Atlas, q.Src, new Rectangle(origin.X + d.X, origin.Y + d.Y, d.Width, d.Height), col);
        }
    }

    // The glyphs at the line starts in _starts, looked up in the face one by one.
    void DrawGlyphs(Cached c, FontFace face, float size, Color col)
    {
        var scale = size / face.BaseSize;
        for (var i = 0; i < _starts.Count; i++)
        {
            var at = _starts[i];
            var end = i + 1 < c.LineStarts.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
            for (var k = c.LineStarts[i]; k < end; k++)
            {
                var g = c.Glyphs[k];
                face.Draw(g.Located, at.X + g.X, at.Y, scale, g.Width, col);
            }
        }
    }

    /// <summary>
    /// Makes the text's quads those of its glyphs at the line starts in _starts, relative to the
    /// first line's start, building them again only when the layout, those places or an atlas changed.
    /// </summary>
    void Ready(Cached c, FontFace face, float size, Vector2 origin)
    {
        var same = c.DrawnLayout == c.Layout && c.Drawn.Count == _starts.Count;
        for (var i = 0; same && i < _starts.Count; i++)
            same = c.Drawn[i] == _starts[i] - origin;
        for (var s = 0; same && s < FontStyle.Slots; s++)
            same = c.Atlas[s] == face.Atlas(s).Id;
        if (same)
            return;

        if (c.DrawnLayout < 0)
            Held++;
        c.Drawn.Clear();
        for (var i = 0; i < _starts.Count; i++)
            c.Drawn.Add(_starts[i] - origin);
        c.DrawnLayout = c.Layout;
        for (var s = 0; s < FontStyle.Slots; s++)
            c.Atlas[s] = face.Atlas(s).Id;
        Renders++;
        var scale = size / face.BaseSize;
        c.Quads.Clear();
        for (var i = 0; i < _starts.Count; i++)
        {
            var at = _starts[i] - origin;
            var end = i + 1 < c.LineStarts.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
            for (var k = c.LineStarts[i]; k < end; k++)
            {
                var g = c.Glyphs[k];
                if (g.Located == FontStyle.BoxGlyph)
                    c.Quads.Add(new Quad(default, default, new Rectangle(at.X + g.X, at.Y, g.Width, 0f)));
                else if (face.QuadOf(g.Located, at.X + g.X, at.Y, scale, out var atlas, out var src, out var dst))
                    c.Quads.Add(new Quad(atlas, src, dst));
            }
        }
    }

    void Free(Cached c)
    {
        if (c.DrawnLayout >= 0)
            Held--;
        c.Quads.Clear();
        c.Drawn.Clear();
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

    /// <summary>Frees the laid-out text and glyph quads of texts that were destroyed (the fonts stay).</summary>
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
    }
}
