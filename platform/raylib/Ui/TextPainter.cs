using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Lays out and draws UI texts. Each text keeps its line breaks and its placed glyphs until its
/// string, size, box or atlas changes, so a steady frame only copies glyphs from the atlas.
/// </summary>
internal sealed class TextPainter
{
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
    }

    readonly Dictionary<Text, Cached> _layouts = new(128, ReferenceEqualityComparer.Instance);
    readonly List<Text> _drop = new(32);

    public FontSet Fonts { get; }

    public TextPainter(FontSet fonts) => Fonts = fonts;

    /// <summary>Draws a text in its box (raylib's screen space), aligned and wrapped as the text asks.</summary>
    public void Draw(Text text, Rectangle box, float size, Vector4 color)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || size < 1f || color.W <= 0f)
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
        var col = Colors.From(color);
        var scale = size / face.BaseSize;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = text.Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => box.X,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            // Whole pixels for the line's start keep small text from smearing across two pixel rows.
            var x0 = MathF.Round(x);
            var y0 = MathF.Round(y);
            var end = i + 1 < lines.Count ? c.LineStarts[i + 1] : c.Glyphs.Count;
            for (var k = c.LineStarts[i]; k < end; k++)
            {
                var g = c.Glyphs[k];
                face.Draw(g.Located, x0 + g.X, y0, scale, g.Width, col);
            }
            y += size + gap;
        }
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
                Place(c, face);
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
        _drop.Clear();
        foreach (var (t, _) in _layouts)
        {
            if (t.IsDestroyed)
                _drop.Add(t);
        }
        foreach (var t in _drop)
            _layouts.Remove(t);
        Fonts.Sweep();
    }
}
