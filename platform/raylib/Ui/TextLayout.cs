namespace RarUvud.Platform.Raylib;

/// <summary>
/// One step along a text: the characters it covers (a surrogate pair is one step; so is a whole
/// character no font can draw), the glyph key, the codepoint that glyph shows, and the kerning
/// before and advance after the glyph, in pixels at a size of one pixel.
/// </summary>
internal readonly record struct GlyphStep(int Length, int Glyph, int Codepoint, float Kerning, float Advance);

/// <summary>How a font steps through text: the one source of widths for both layout and drawing.</summary>
internal interface IGlyphAdvance
{
    /// <summary>
    /// The step that starts at text[<paramref name="index"/>], reading no further than
    /// <paramref name="end"/>; <paramref name="previous"/> is the glyph before it on the line
    /// (negative at a line's start), for kerning.
    /// </summary>
    GlyphStep Step(string text, int index, int end, int previous);
}

/// <summary>One laid-out line: a range of the text and its width in pixels (trailing spaces left out).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines: at line feeds, and at spaces to fit a width.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> at <paramref name="size"/>
    /// pixels. With <paramref name="wrap"/> a line breaks at its last space before it would pass
    /// <paramref name="maxWidth"/>; a word longer than the whole width breaks between letters
    /// (never inside a surrogate pair or a character drawn as one box).
    /// </summary>
    public static void Lines(string text, float size, float maxWidth, bool wrap, IGlyphAdvance font, List<TextLine> lines)
    {
        lines.Clear();
        var n = text.Length;
        var limit = wrap && maxWidth > 0f && float.IsFinite(maxWidth) ? maxWidth : float.PositiveInfinity;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var prev = -1;
        for (var i = 0; i < n;)
        {
            var c = text[i];
            if (c == '\n')
            {
                Emit(text, start, i, size, font, lines);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                prev = -1;
                i++;
                continue;
            }

            var step = font.Step(text, i, n, prev);
            var adv = Pixels(step, size);
            if (c != ' ' && width + adv > limit && i > start)
            {
                if (lastSpace >= start)
                {
                    Emit(text, start, lastSpace, size, font, lines);
                    start = lastSpace + 1;
                    width = Measure(text, start, i, size, font, out prev);
                }
                else
                {
                    Emit(text, start, i, size, font, lines);
                    start = i;
                    width = 0f;
                    prev = -1;
                }
                lastSpace = -1;
                step = font.Step(text, i, n, prev);
                adv = Pixels(step, size);
            }

            if (c == ' ')
                lastSpace = i;
            width += adv;
            prev = step.Glyph;
            i += step.Length;
        }
        Emit(text, start, n, size, font, lines);
    }

    /// <summary>Width in pixels of text[start..end), kerned as it is drawn.</summary>
    public static float Measure(string text, int start, int end, float size, IGlyphAdvance font) => Measure(text, start, end, size, font, out _);

    static float Measure(string text, int start, int end, float size, IGlyphAdvance font, out int last)
    {
        var w = 0f;
        last = -1;
        end = Math.Min(end, text.Length);
        for (var i = Math.Max(0, start); i < end;)
        {
            if (text[i] == '\n')
            {
                last = -1;
                i++;
                continue;
            }
            var step = font.Step(text, i, end, last);
            w += Pixels(step, size);
            last = step.Glyph;
            i += step.Length;
        }
        return w;
    }

    /// <summary>Kerning before a step's glyph, in whole pixels at <paramref name="size"/>.</summary>
    public static float KerningPixels(in GlyphStep step, float size) => MathF.Round(step.Kerning * size, MidpointRounding.AwayFromZero);

    /// <summary>A step's advance, in whole pixels at <paramref name="size"/>.</summary>
    public static float AdvancePixels(in GlyphStep step, float size) => MathF.Round(step.Advance * size, MidpointRounding.AwayFromZero);

    /// <summary>How far a step moves the pen: kerning and advance, each in whole pixels.</summary>
    public static float Pixels(in GlyphStep step, float size) => KerningPixels(step, size) + AdvancePixels(step, size);

    static void Emit(string text, int start, int end, float size, IGlyphAdvance font, List<TextLine> lines)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
            end--;
        lines.Add(new TextLine(start, end - start, Measure(text, start, end, size, font)));
    }
}
