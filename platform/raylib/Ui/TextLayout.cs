namespace RarUvud.Platform.Raylib;

/// <summary>Advance widths of a font, in pixels at a size of one pixel.</summary>
internal interface IGlyphAdvance
{
    float Advance(char c);
}

/// <summary>One laid-out line: a range of the text and its width in pixels (trailing spaces left out).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines: at line feeds, and at spaces to fit a width.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> at <paramref name="size"/>
    /// pixels. With <paramref name="wrap"/> a line breaks at its last space before it would pass
    /// <paramref name="maxWidth"/>; a word longer than the whole width breaks between letters.
    /// </summary>
    public static void Lines(string text, float size, float maxWidth, bool wrap, IGlyphAdvance font, List<TextLine> lines)
    {
        lines.Clear();
        var n = text.Length;
        var limit = wrap && maxWidth > 0f && float.IsFinite(maxWidth) ? maxWidth : float.PositiveInfinity;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                Emit(text, start, i, size, font, lines);
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            var adv = c == '\r' ? 0f : font.Advance(c) * size;
            if (c != ' ' && width + adv > limit && i > start)
            {
                if (lastSpace >= start)
                {
                    Emit(text, start, lastSpace, size, font, lines);
                    start = lastSpace + 1;
                    width = Measure(text, start, i, size, font);
                }
                else
                {
                    Emit(text, start, i, size, font, lines);
                    start = i;
                    width = 0f;
                }
                lastSpace = -1;
            }

            if (c == ' ')
                lastSpace = i;
            width += adv;
        }
        Emit(text, start, n, size, font, lines);
    }

    /// <summary>Width in pixels of text[start..end).</summary>
    public static float Measure(string text, int start, int end, float size, IGlyphAdvance font)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != '\r' && c != '\n')
                w += font.Advance(c) * size;
        }
        return w;
    }

    static void Emit(string text, int start, int end, float size, IGlyphAdvance font, List<TextLine> lines)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
            end--;
        lines.Add(new TextLine(start, end - start, Measure(text, start, end, size, font)));
    }
}
