using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// One font file rasterised at one size: the glyph atlas and a direct table from character to
/// glyph, so that laying out and drawing text never searches.
/// </summary>
internal sealed unsafe class FontFace : IGlyphAdvance
{
    const int TableSize = 0x250;
    readonly short[] _table = new short[TableSize];
    readonly float[] _advance = new float[TableSize];
    readonly int _fallback;

    public FontFace(Font font)
    {
        Font = font;
        BaseSize = Math.Max(1, font.BaseSize);
        _fallback = 0;
        for (var i = 0; i < TableSize; i++)
            _table[i] = -1;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp == '?')
                _fallback = i;
            if (cp >= 0 && cp < TableSize)
                _table[cp] = (short)i;
        }
        for (var i = 0; i < TableSize; i++)
        {
            var g = _table[i] >= 0 ? _table[i] : _fallback;
            _advance[i] = AdvanceOf(g) / BaseSize;
        }
        // Control characters take no room.
        for (var i = 0; i < 32; i++)
            _advance[i] = 0f;
    }

    public Font Font { get; }

    public int BaseSize { get; }

    /// <summary>The size to draw at: the atlas's own when the asked size is within a few percent of it.</summary>
    public float Fit(float size) => MathF.Abs(size - BaseSize) <= BaseSize * 0.06f ? BaseSize : size;

    public float Advance(char c)
    {
        if (c < TableSize)
            return _advance[c];
        if (char.IsLowSurrogate(c))
            return 0f;
        return AdvanceOf(IndexOf(c)) / BaseSize;
    }

    public int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < TableSize)
        {
            var i = _table[codepoint];
            return i >= 0 ? i : _fallback;
        }
        var g = RL.GetGlyphIndex(Font, codepoint);
        return g >= 0 && g < Font.GlyphCount ? g : _fallback;
    }

    float AdvanceOf(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[index].Width;
    }

    /// <summary>Draws one glyph with its line box's top left at <paramref name="pos"/> (raylib's screen space).</summary>
    public void DrawGlyph(int codepoint, Vector2 pos, float size, Color tint)
    {
        var index = IndexOf(codepoint);
        var scale = size / BaseSize;
        var g = Font.Glyphs[index];
        var r = Font.Recs[index];
        float pad = Font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(pos.X + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        RL.DrawTexturePro(Font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }
}

/// <summary>
/// The UI's two fonts (regular and bold), each rasterised on first use at a ladder of sizes 10%
/// apart. Text is drawn at the atlas size nearest to the size asked for (at most 5% off), pixel
/// for pixel, because a resampled atlas looks soft at the small sizes labels and captions use.
/// </summary>
internal sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = Ladder(8, 160, 1.1f);

    readonly string?[] _files = new string?[2];
    readonly FontFace?[,] _faces = new FontFace?[2, Sizes.Length];
    readonly bool[,] _failed = new bool[2, Sizes.Length];
    readonly DebugLog _log;
    readonly int[] _codepoints;
    FontFace? _builtIn;

    public FontSet(string directory, DebugLog log)
    {
        _log = log;
        _codepoints = Codepoints();
        _files[0] = Find(directory, "OpenSans-Regular.ttf");
        _files[1] = Find(directory, "OpenSans-Bold.ttf") ?? _files[0];
    }

    public bool HasFont => _files[0] != null;

    /// <summary>The face to draw text of <paramref name="pixels"/> size with.</summary>
    public FontFace Get(bool bold, float pixels)
    {
        var b = bold ? 1 : 0;
        var k = Nearest(pixels);
        var face = _faces[b, k];
        if (face != null)
            return face;
        if (!_failed[b, k])
        {
            face = Load(_files[b], Sizes[k]);
            if (face != null)
            {
                _faces[b, k] = face;
                return face;
            }
            _failed[b, k] = true;
        }
        if (b == 1)
            return Get(false, pixels);
        return _builtIn ??= new FontFace(RL.GetFontDefault());
    }

    FontFace? Load(string? file, int size)
    {
        if (file == null)
            return null;
        var font = RL.LoadFontEx(file, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            _log.Error($"Font \"{file}\" could not be loaded at {size} px; text falls back to another size.");
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font);
    }

    string? Find(string directory, string name)
    {
        var path = Path.Combine(directory ?? "", name);
        if (File.Exists(path))
            return path;
        _log.Error($"Font file \"{path}\" is missing; text is drawn in {(name.Contains("Bold", StringComparison.Ordinal) ? "the regular font" : "raylib's built-in font")}.");
        return null;
    }

    static int Nearest(float pixels)
    {
        if (!(pixels > Sizes[0]))
            return 0;
        var best = 0;
        var bestOff = float.MaxValue;
        for (var i = 0; i < Sizes.Length; i++)
        {
            var off = MathF.Abs(MathF.Log(Sizes[i] / pixels));
            if (off < bestOff)
            {
                best = i;
                bestOff = off;
            }
        }
        return best;
    }

    static int[] Ladder(int from, int to, float ratio)
    {
        var list = new List<int> { from };
        while (list[^1] < to)
            list.Add(Math.Max(list[^1] + 1, (int)MathF.Round(list[^1] * ratio)));
        return list.ToArray();
    }

    // Latin-1, Latin Extended-A and the punctuation that names and help texts use.
    static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 0x180; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2212]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _faces)
        {
            if (f != null)
                RL.UnloadFont(f.Font);
        }
        Array.Clear(_faces);
    }
}
