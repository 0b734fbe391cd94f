using System.Buffers.Binary;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The metrics of a TrueType file, read straight from its tables: which glyph draws a codepoint
/// (<c>cmap</c>), how far each glyph moves the pen (<c>hmtx</c>), the line's ascent and descent
/// (<c>hhea</c>) and pair kerning (<c>kern</c>). Text is measured with these exact figures; the
/// rasterised atlases only supply the glyphs' pictures.
/// </summary>
internal sealed class TrueTypeFont
{
    // Codepoints below this are looked up in an array, the rest in a dictionary.
    const int LowTable = 0x3000;

    readonly ushort[] _low = new ushort[LowTable];
    readonly Dictionary<int, ushort> _high = new();
    readonly ushort[] _advance;
    readonly Dictionary<uint, short> _kerning = new();
    readonly bool[] _kernsLeft;

    TrueTypeFont(byte[] data, int unitsPerEm, int ascent, int descent, int glyphCount)
    {
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        GlyphCount = glyphCount;
        _advance = new ushort[glyphCount];
        _kernsLeft = new bool[glyphCount];
    }

    /// <summary>The file's bytes, for rasterising.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units (positive).</summary>
    public int Descent { get; }

    /// <summary>The line box's height in font units: what a pixel size means when a font is rasterised.</summary>
    public int LineUnits => Ascent + Descent;

    public int GlyphCount { get; }

    public int KerningPairs => _kerning.Count;

    /// <summary>The glyph that draws <paramref name="codepoint"/>; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if ((uint)codepoint < LowTable)
            return _low[codepoint];
        return _high.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool Has(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceOf(int glyph) => (uint)glyph < (uint)_advance.Length ? _advance[glyph] : 0;

    /// <summary>Kerning between two glyphs in font units (negative pulls them together).</summary>
    public int Kerning(int left, int right)
    {
        if ((uint)left >= (uint)_kernsLeft.Length || !_kernsLeft[left])
            return 0;
        return _kerning.TryGetValue(((uint)left << 16) | (uint)(right & 0xFFFF), out var k) ? k : 0;
    }

    /// <summary>Reads a font file's metrics; null (with the reason) when the bytes are no usable TrueType font.</summary>
    public static TrueTypeFont? Parse(byte[] data, out string? error)
    {
        try
        {
            var font = Read(data, out error);
            return font;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "a table runs past the end of the file";
            return null;
        }
    }

    static TrueTypeFont? Read(byte[] data, out string? error)
    {
        var d = new ReadOnlySpan<byte>(data);
        if (d.Length < 12)
        {
            error = "the file is too short";
            return null;
        }
        var version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565)
        {
            error = "it is not a TrueType font";
            return null;
        }
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1, kern = -1;
        int hmtxLength = 0, kernLength = 0, cmapLength = 0;
        var tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = U32(d, rec);
            var offset = checked((int)U32(d, rec + 8));
            var length = checked((int)U32(d, rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > d.Length)
            {
                error = "a table runs past the end of the file";
                return null;
            }
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x686D7478: hmtx = offset; hmtxLength = length; break; // hmtx
                case 0x636D6170: cmap = offset; cmapLength = length; break; // cmap
                case 0x6B65726E: kern = offset; kernLength = length; break; // kern
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0)
        {
            error = "it lacks one of the tables head, hhea, maxp, hmtx and cmap";
            return null;
        }
        var upem = U16(d, head + 18);
        var ascent = (short)U16(d, hhea + 4);
        var descent = (short)U16(d, hhea + 6);
        var metrics = U16(d, hhea + 34);
        var glyphs = U16(d, maxp + 4);
        if (upem == 0 || glyphs == 0 || metrics == 0 || ascent - descent <= 0 || metrics > glyphs || metrics * 4 > hmtxLength)
        {
            error = "its metrics make no sense";
            return null;
        }
        var font = new TrueTypeFont(data, upem, ascent, -descent, glyphs);
        for (var g = 0; g < glyphs; g++)
            font._advance[g] = U16(d, hmtx + 4 * Math.Min(g, metrics - 1));
        if (!font.ReadCmap(d.Slice(cmap, cmapLength)))
        {
            error = "it has no Unicode character map this program reads";
            return null;
        }
        if (kern >= 0)
            font.ReadKern(d.Slice(kern, kernLength));
        error = null;
        return font;
    }

    bool ReadCmap(ReadOnlySpan<byte> t)
    {
        var count = U16(t, 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(t, 4 + 8 * i);
            var encoding = U16(t, 6 + 8 * i);
            var offset = (int)U32(t, 8 + 8 * i);
            if (offset < 0 || offset + 2 > t.Length)
                continue;
            var format = U16(t, offset);
            // Full Unicode (format 12) beats the Basic Multilingual Plane (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
            return false;
        var sub = t[best..];
        if (U16(sub, 0) == 12)
            ReadFormat12(sub);
        else
            ReadFormat4(sub);
        return true;
    }

    void ReadFormat4(ReadOnlySpan<byte> s)
    {
        var segments = U16(s, 6) / 2;
        var ends = 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var i = 0; i < segments; i++)
        {
            int end = U16(s, ends + 2 * i);
            int start = U16(s, starts + 2 * i);
            var delta = (short)U16(s, deltas + 2 * i);
            var rangeAt = ranges + 2 * i;
            int range = U16(s, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0)
                {
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeAt + range + 2 * (c - start);
                    if (at + 2 > s.Length)
                        continue;
                    g = U16(s, at);
                    if (g != 0)
                        g = (g + delta) & 0xFFFF;
                }
                Map(c, g);
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> s)
    {
        var groups = U32(s, 12);
        for (var i = 0L; i < groups; i++)
        {
            var at = checked((int)(16 + 12 * i));
            var start = U32(s, at);
            var end = Math.Min(U32(s, at + 4), 0x10FFFFu);
            var glyph = U32(s, at + 8);
            for (var c = start; c <= end && c >= start; c++)
                Map((int)c, (int)(glyph + (c - start)));
        }
    }

    void Map(int codepoint, int glyph)
    {
        if (glyph <= 0 || glyph >= GlyphCount)
            return;
        if (codepoint < LowTable)
            _low[codepoint] = (ushort)glyph;
        else
            _high[codepoint] = (ushort)glyph;
    }

    // Format 0 horizontal kerning pairs. The subtable's own length field overflows in large
    // tables, so the pair count alone says where the pairs end.
    void ReadKern(ReadOnlySpan<byte> t)
    {
        if (t.Length < 4 || U16(t, 0) != 0)
            return;
        var count = U16(t, 2);
        var at = 4;
        for (var n = 0; n < count && at + 14 <= t.Length; n++)
        {
            var length = U16(t, at + 2);
            var coverage = U16(t, at + 4);
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            var minimum = (coverage & 2) != 0;
            var cross = (coverage & 4) != 0;
            if (format == 0 && horizontal && !minimum && !cross)
            {
                var pairs = U16(t, at + 6);
                var p = at + 14;
                for (var i = 0; i < pairs && p + 6 <= t.Length; i++, p += 6)
                {
                    var left = U16(t, p);
                    var right = U16(t, p + 2);
                    var value = (short)U16(t, p + 4);
                    if (left >= GlyphCount || value == 0)
                        continue;
                    _kerning[((uint)left << 16) | right] = value;
                    _kernsLeft[left] = true;
                }
                at = p;
            }
            else
            {
                if (length < 6)
                    return;
                at += length;
            }
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
