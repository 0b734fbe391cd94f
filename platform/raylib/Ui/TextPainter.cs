using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>Lays out and draws UI texts, keeping each text's line breaks until its string, size or box changes.</summary>
internal sealed class TextPainter
{
    sealed class Cached
    {
        public string Value = "";
        public float Size;
        public float Width;
        public bool Wrap;
        public FontFace? Face;
        public readonly List<TextLine> Lines = new(4);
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
        var lines = LinesOf(text, value, face, size, box.Width);
        var gap = size * text.LineSpacing;
        var total = lines.Count * size + Math.Max(0, lines.Count - 1) * gap;
        var y = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => box.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        var col = Colors.From(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = text.Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => box.X,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            DrawRun(face, value, line.Start, line.Length, new Vector2(x, y), size, col);
            y += size + gap;
        }
    }

    /// <summary>Draws characters [start, start+length) on one line from its top left; returns the width drawn.</summary>
    public static float DrawRun(FontFace face, string s, int start, int length, Vector2 topLeft, float size, Color color)
    {
        // Whole pixels for the line's start keep small text from smearing across two pixel rows.
        var pen = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var x0 = pen.X;
        var end = Math.Min(s.Length, start + length);
        for (var i = start; i < end; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else if (cp < 32)
            {
                continue;
            }
            if (cp != ' ')
                face.DrawGlyph(cp, pen, size, color);
            pen.X += cp < 0x10000 ? face.Advance((char)cp) * size : face.Advance('?') * size;
        }
        return pen.X - x0;
    }

    List<TextLine> LinesOf(Text text, string value, FontFace face, float size, float width)
    {
        if (!_layouts.TryGetValue(text, out var c))
        {
            c = new Cached();
            _layouts[text] = c;
        }
        else if (c.Face == face && c.Size == size && c.Wrap == text.Wrap && MathF.Abs(c.Width - width) < 0.5f && string.Equals(c.Value, value, StringComparison.Ordinal))
        {
            return c.Lines;
        }
        c.Value = value;
        c.Face = face;
        c.Size = size;
        c.Width = width;
        c.Wrap = text.Wrap;
        // A hair of slack: a line measured exactly at the box width must not wrap.
        TextLayout.Lines(value, size, width + 0.5f, text.Wrap, face, c.Lines);
        return c.Lines;
    }

    /// <summary>One line of text measured in a face, without caching (labels, input fields).</summary>
    public static float Measure(FontFace face, string s, int start, int end, float size) => TextLayout.Measure(s, start, end, size, face);

    /// <summary>Forgets the layouts of destroyed texts.</summary>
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
    }
}
