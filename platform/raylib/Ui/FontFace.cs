using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// One style rasterised at one pixel size: an atlas per font slot, loaded when first needed and
/// reloaded when its style wants more codepoints. Glyphs are drawn pixel for pixel at whole-pixel
/// pen positions, because a resampled or half-pixel-shifted atlas looks soft at body-text sizes.
/// </summary>
internal sealed unsafe class FontFace : IGlyphAdvance
{
    static int _stamps;

    readonly FontStyle _style;
    readonly DebugLog _log;
    readonly Font[] _atlas = new Font[FontStyle.Slots];
    readonly bool[] _loaded = new bool[FontStyle.Slots];
    readonly bool[] _needed = new bool[FontStyle.Slots];
    readonly int[] _built = [-1, -1];
    readonly int[]?[] _index = new int[FontStyle.Slots][];
    readonly int[] _dy = new int[FontStyle.Slots];
    readonly bool _builtIn;

    public FontFace(FontStyle style, int size, DebugLog log)
    {
        _style = style;
        _log = log;
        BaseSize = Math.Max(1, size);
        if (style.Reference >= 0)
        {
            _needed[style.Reference] = true;
            var top = style.BaselineOf(style.Reference, BaseSize);
            for (var s = 0; s < FontStyle.Slots; s++)
                _dy[s] = top - style.BaselineOf(s, style.PixelsFor(s, BaseSize));
        }
        Stamp = ++_stamps;
        Refresh();
    }

    /// <summary>Raylib's built-in font, for when no font file could be read.</summary>
    public FontFace(Font builtIn, DebugLog log)
    {
        _style = new FontStyle(null, null);
        _log = log;
        _builtIn = true;
        _atlas[0] = builtIn;
        _loaded[0] = true;
        BaseSize = Math.Max(1, builtIn.BaseSize);
        Stamp = ++_stamps;
    }

    public int BaseSize { get; }

    /// <summary>Changes whenever an atlas is reloaded, which renumbers its glyphs.</summary>
    public int Stamp { get; private set; }

    /// <summary>Drawn since the fonts were last swept.</summary>
    public bool Used { get; set; }

    /// <summary>The size to draw at: the atlas's own when the asked size is within a few percent of it.</summary>
    public float Fit(float size) => MathF.Abs(size - BaseSize) <= BaseSize * 0.06f ? BaseSize : size;

    public GlyphStep Step(string text, int index, int end, int previous)
    {
        if (!_builtIn)
            return _style.Step(text, index, end, previous);
        var c = text[index];
        var length = char.IsHighSurrogate(c) && index + 1 < end && char.IsLowSurrogate(text[index + 1]) ? 2 : 1;
        if (c < 32)
            return new GlyphStep(length, FontStyle.NoGlyph, c, 0f, 0f);
        var cp = length == 2 ? char.ConvertToUtf32(c, text[index + 1]) : c;
        var g = RL.GetGlyphIndex(_atlas[0], cp);
        if (g < 0 || g >= _atlas[0].GlyphCount)
            return new GlyphStep(length, FontStyle.NoGlyph, cp, 0f, 0f);
        var info = _atlas[0].Glyphs[g];
        var adv = info.AdvanceX != 0 ? info.AdvanceX : _atlas[0].Recs[g].Width;
        return new GlyphStep(length, g, cp, 0f, adv / BaseSize);
    }

    /// <summary>True when an atlas this face uses misses codepoints its style now wants.</summary>
    public bool IsStale
    {
        get
        {
            for (var s = 0; s < FontStyle.Slots; s++)
            {
                if (_needed[s] && _built[s] != _style.Version(s))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Loads or reloads the atlases that are needed and out of date.</summary>
    public void Refresh()
    {
        if (_builtIn)
            return;
        for (var s = 0; s < FontStyle.Slots; s++)
        {
            if (!_needed[s] || _built[s] == _style.Version(s))
                continue;
            _built[s] = _style.Version(s);
            var file = _style.File(s);
            if (file == null)
                continue;
            var wanted = _style.Wanted(s);
            if (wanted.Length == 0)
                continue;
            var pixels = _style.PixelsFor(s, BaseSize);
            var font = RL.LoadFontFromMemory(".ttf", file.Data, pixels, wanted, wanted.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                _log.Error($"A font could not be rasterised at {pixels} px; its glyphs are left out.");
                continue;
            }
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            FreeGlyphImages(font);
            Unload(s);
            _atlas[s] = font;
            _loaded[s] = true;
            var index = new int[file.GlyphCount];
            Array.Fill(index, -1);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = file.GlyphOf(font.Glyphs[i].Value);
                if (g != 0)
                    index[g] = i;
            }
            _index[s] = index;
            Stamp = ++_stamps;
        }
    }

    /// <summary>
    /// Where a glyph sits: its slot times 2^24 plus its place in that slot's atlas, or -1 when the
    /// atlas does not hold it yet (it is then asked for, to be loaded by the next <see cref="Refresh"/>).
    /// </summary>
    public int Locate(int glyph, int codepoint)
    {
        if (glyph < 0)
            return glyph == FontStyle.BoxGlyph ? glyph : -1;
        if (_builtIn)
            return glyph;
        var slot = glyph >> 16;
        var index = _index[slot];
        var at = index != null ? index[glyph & 0xFFFF] : -1;
        if (at >= 0)
            return (slot << 24) | at;
        _needed[slot] = true;
        _style.Request(codepoint);
        return -1;
    }

    /// <summary>Asks for every glyph of text[start..end) the atlases lack, then reloads them if needed.</summary>
    public void Ensure(string text, int start, int end)
    {
        var prev = FontStyle.NoGlyph;
        for (var i = start; i < end;)
        {
            var step = Step(text, i, end, prev);
            if (step.Glyph >= 0)
                Locate(step.Glyph, step.Codepoint);
            prev = step.Glyph;
            i += step.Length;
        }
        if (IsStale)
            Refresh();
    }

    /// <summary>
    /// Draws a located glyph with its pen position on the line's top at (<paramref name="x"/>,
    /// <paramref name="y"/>) in raylib's screen space; <paramref name="scale"/> is the drawn size
    /// over <see cref="BaseSize"/>; <paramref name="width"/> is the glyph's advance, for the box.
    /// </summary>
    public void Draw(int located, float x, float y, float scale, float width, Color tint)
    {
        if (located == FontStyle.BoxGlyph)
        {
            DrawBox(x, y, scale, width, tint);
            return;
        }
        if (located < 0)
            return;
        var slot = located >> 24;
        var at = located & 0xFFFFFF;
        var font = _atlas[slot];
        if (!_loaded[slot] || at >= font.GlyphCount)
            return;
        var g = font.Glyphs[at];
        var r = font.Recs[at];
        if (r.Width <= 0f || r.Height <= 0f)
            return;
        float pad = font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY + _dy[slot] - pad) * scale, src.Width * scale, src.Height * scale);
        Gpu.Quad(font.Texture, src, dst, tint);
    }

    /// <summary>The atlas texture of a slot, or none while it is not loaded.</summary>
    public Texture2D Atlas(int slot) => _loaded[slot] ? _atlas[slot].Texture : default;

    /// <summary>
    /// Where <see cref="Draw"/> would put a located glyph: its slot's atlas, the atlas rectangle and the
    /// screen rectangle; false for a glyph that draws nothing or is a drawn box (<see cref="FontStyle.BoxGlyph"/>).
    /// </summary>
    public bool QuadOf(int located, float x, float y, float scale, out Texture2D atlas, out Rectangle src, out Rectangle dst)
    {
        atlas = default;
        src = dst = default;
        if (located < 0)
            return false;
        var slot = located >> 24;
        var at = located & 0xFFFFFF;
        var font = _atlas[slot];
        if (!_loaded[slot] || at >= font.GlyphCount)
            return false;
        var g = font.Glyphs[at];
        var r = font.Recs[at];
        if (r.Width <= 0f || r.Height <= 0f)
            return false;
        float pad = font.GlyphPadding;
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY + _dy[slot] - pad) * scale, src.Width * scale, src.Height * scale);
        atlas = font.Texture;
        return true;
    }

    void DrawBox(float x, float y, float scale, float width, Color tint)
    {
        var size = BaseSize * scale;
        var w = MathF.Max(2f, width * 0.8f);
        var h = size * 0.55f;
        var line = MathF.Max(1f, MathF.Round(size * 0.06f));
        Gpu.RectLines(new Rectangle(x + (width - w) * 0.5f, y + size * 0.25f, w, h), line, tint);
    }

    /// <summary>
    /// Frees the picture of each glyph raylib keeps beside the atlas (for drawing text into an image,
    /// which nothing here does): the glyphs are drawn from the atlas's texture alone. UnloadFont
    /// then finds them null.
    /// </summary>
    internal static unsafe void FreeGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null)
                continue;
            RL.UnloadImage(image);
            image = default;
        }
    }

    /// <summary>The atlas of a slot as raylib holds it (tests).</summary>
    internal Font AtlasOf(int slot) => _atlas[slot];

    void Unload(int slot)
    {
        if (!_loaded[slot])
            return;
        // Glyphs already batched from the old atlas must be drawn before it goes.
        Gpu.Flush();
        RL.UnloadFont(_atlas[slot]);
        _loaded[slot] = false;
        _index[slot] = null;
    }

    public void Dispose()
    {
        if (_builtIn)
            return;
        for (var s = 0; s < FontStyle.Slots; s++)
            Unload(s);
    }

    /// <summary>Atlases of this face on the GPU now (raylib's built-in font is not counted).</summary>
    public int AtlasCount
    {
        get
        {
            if (_builtIn)
                return 0;
            var n = 0;
            foreach (var loaded in _loaded)
                n += loaded ? 1 : 0;
            return n;
        }
    }
}
