using System.Globalization;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// One style of the UI's text (regular or bold): the main font, a second font with wider coverage
/// for what the first cannot draw, and the codepoints their atlases should hold. Measures text
/// from the font files' own metrics, so a line is as wide at any atlas size as the layout says.
/// <para>
/// Glyphs are named by a key: the font's slot (0 main, 1 second) times 65536 plus its glyph
/// number. <see cref="NoGlyph"/> takes no room and draws nothing; <see cref="BoxGlyph"/> is a
/// drawn box for text no font has, when neither font has a box glyph of its own.
/// </para>
/// </summary>
internal sealed class FontStyle : IGlyphAdvance
{
    public const int NoGlyph = -1;
    public const int BoxGlyph = -2;
    public const int Slots = 2;

    /// <summary>What text no font can draw shows instead: a white square, the usual missing-glyph box.</summary>
    public const int Replacement = 0x25A1;

    const int BlockShift = 7;

    readonly TrueTypeFont?[] _files = new TrueTypeFont?[Slots];
    readonly float[] _unit = new float[Slots];
    readonly float[]?[] _advance = new float[Slots][];
    readonly List<int>[] _wanted = [new(512), new(64)];
    readonly HashSet<int>[] _wantedSet = [new(), new()];
    readonly int[]?[] _wantedArray = new int[Slots][];
    readonly int[] _version = new int[Slots];
    readonly bool[] _blocks = new bool[(0x10FFFF >> BlockShift) + 1];
    readonly int _reference = -1;
    readonly int _replacement = BoxGlyph;
    readonly float _replacementAdvance;

    public FontStyle(TrueTypeFont? main, TrueTypeFont? second)
    {
        _files[0] = main;
        _files[1] = second;
        _reference = main != null ? 0 : second != null ? 1 : -1;
        if (_reference < 0)
            return;
        var r = _files[_reference]!;
        for (var s = 0; s < Slots; s++)
        {
            var f = _files[s];
            if (f == null)
                continue;
            // Both fonts' ems come out the same size: the main font's em at a line of one pixel.
            _unit[s] = (float)r.UnitsPerEm / ((float)f.UnitsPerEm * r.LineUnits);
            var adv = new float[f.GlyphCount];
            for (var g = 0; g < adv.Length; g++)
                adv[g] = f.AdvanceOf(g) * _unit[s];
            _advance[s] = adv;
        }
        for (var s = 0; s < Slots && _replacement == BoxGlyph; s++)
        {
            var g = _files[s]?.GlyphOf(Replacement) ?? 0;
            if (g != 0)
            {
                _replacement = (s << 16) | g;
                _replacementAdvance = _advance[s]![g];
            }
        }
        if (_replacement == BoxGlyph)
            _replacementAdvance = MathF.Max(0.3f, r.AdvanceOf(0) * _unit[_reference]);
        // ASCII and general punctuation (dashes, quotes, the ellipsis) are ready from the start;
        // other blocks of 128 codepoints (accented letters too) are added the first time a text
        // shows one of theirs. Each atlas rasterised at the start holds only what the UI's texts
        // are written in, so the first frame does not wait for hundreds of glyphs it never draws.
        Request(0x00);
        Request(0x2000);
        if (_replacement >= 0)
            Want(_replacement >> 16, Replacement);
    }

    public bool HasFiles => _reference >= 0;

    public TrueTypeFont? File(int slot) => _files[slot];

    /// <summary>The font whose line box the pixel size means.</summary>
    public int Reference => _reference;

    /// <summary>Changes whenever codepoints are added to a slot's wanted set.</summary>
    public int Version(int slot) => _version[slot];

    /// <summary>The codepoints a slot's atlases should hold.</summary>
    public int[] Wanted(int slot) => _wantedArray[slot] ??= _wanted[slot].ToArray();

    /// <summary>
    /// Makes sure the atlases will hold <paramref name="codepoint"/>: adds its whole block of 128,
    /// each codepoint to the font that draws it, so a text in a new script reloads an atlas once.
    /// </summary>
    public void Request(int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF || _reference < 0)
            return;
        var block = codepoint >> BlockShift;
        if (_blocks[block])
            return;
        _blocks[block] = true;
        var first = block << BlockShift;
        for (var c = first; c < first + (1 << BlockShift); c++)
        {
            if (c is >= 0xD800 and <= 0xDFFF)
                continue;
            var slot = SlotOf(c);
            if (slot >= 0)
                Want(slot, c);
        }
    }

    void Want(int slot, int codepoint)
    {
        if (!_wantedSet[slot].Add(codepoint))
            return;
        _wanted[slot].Add(codepoint);
        _wantedArray[slot] = null;
        _version[slot]++;
    }

    int SlotOf(int codepoint)
    {
        for (var s = 0; s < Slots; s++)
        {
            if (_files[s]?.Has(codepoint) == true)
                return s;
        }
        return -1;
    }

    /// <summary>Pixel height to rasterise a slot's font at, for text of <paramref name="size"/> pixels.</summary>
    public int PixelsFor(int slot, int size)
    {
        var f = _files[slot];
        if (f == null || _reference < 0)
            return size;
        if (slot == _reference)
            return size;
        return Math.Max(1, (int)MathF.Round(size * _unit[slot] * f.LineUnits));
    }

    /// <summary>Baseline of a slot's atlas below the line's top, in whole pixels as the rasteriser places it.</summary>
    public int BaselineOf(int slot, int pixels)
    {
        var f = _files[slot];
        return f == null ? 0 : (int)((float)f.Ascent * pixels / f.LineUnits);
    }

    public GlyphStep Step(string text, int index, int end, int previous)
    {
        int cp = text[index];
        var length = 1;
        if (char.IsSurrogate((char)cp))
        {
            if (char.IsHighSurrogate(text[index]) && index + 1 < end && char.IsLowSurrogate(text[index + 1]))
            {
                cp = char.ConvertToUtf32(text[index], text[index + 1]);
                length = 2;
            }
            else
            {
                // Half a pair is no character: it shows as the missing-character box.
                cp = Replacement;
            }
        }
        if (cp < 32 || cp == 0x7F)
            return new GlyphStep(length, NoGlyph, cp, 0f, 0f);
        for (var s = 0; s < Slots; s++)
        {
            var f = _files[s];
            if (f == null)
                continue;
            var g = f.GlyphOf(cp);
            if (g == 0)
                continue;
            var kern = previous >= 0 && previous >> 16 == s ? f.Kerning(previous & 0xFFFF, g) * _unit[s] : 0f;
            return new GlyphStep(length, (s << 16) | g, cp, kern, _advance[s]![g]);
        }
        if (Invisible(cp))
            return new GlyphStep(length, NoGlyph, cp, 0f, 0f);
        // One box for the whole character as a reader sees it (an emoji with its skin tone, a flag).
        var cluster = Math.Min(StringInfo.GetNextTextElementLength(text, index), end - index);
        return new GlyphStep(Math.Max(length, cluster), _replacement, Replacement, 0f, _replacementAdvance);
    }

    // Marks, joiners, variation selectors and skin tones no font has add nothing to what is drawn.
    static bool Invisible(int cp)
    {
        if (cp is >= 0x1F3FB and <= 0x1F3FF)
            return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
    }
}
