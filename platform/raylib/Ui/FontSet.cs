using System.Globalization;
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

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
        // ASCII, Latin-1, Latin Extended-A and general punctuation are ready from the start; other
        // blocks of 128 codepoints are added the first time a text shows one of theirs.
        Request(0x00);
        Request(0x80);
        Request(0x100);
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
        RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
        DrawRecorder.Quad(font.Texture, src, dst, tint);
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
        RL.DrawRectangleLinesEx(new Rectangle(x + (width - w) * 0.5f, y + size * 0.25f, w, h), line, tint);
        DrawRecorder.RectLines(new Rectangle(x + (width - w) * 0.5f, y + size * 0.25f, w, h), line, tint);
    }

    void Unload(int slot)
    {
        if (!_loaded[slot])
            return;
        // Glyphs already batched from the old atlas must be drawn before it goes.
        Rlgl.DrawRenderBatchActive();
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

/// <summary>
/// The UI's fonts: Open Sans regular and bold, with DejaVu Sans (regular and bold) for what Open
/// Sans cannot draw. Each style is rasterised on first use at the pixel sizes text is drawn at:
/// every whole pixel up to 40 px, then a ladder 5% apart. Faces no text drew while a scene was
/// shown are freed when the next scene comes.
/// </summary>
internal sealed class FontSet : IDisposable
{
    const int FirstSize = 6;
    const int EveryPixelTo = 40;
    static readonly int[] Sizes = Ladder(FirstSize, EveryPixelTo, 200, 1.05f);

    readonly FontFace?[,] _faces = new FontFace?[2, Sizes.Length];
    readonly DebugLog _log;
    readonly Task<FontStyle[]> _reading;
    FontStyle[]? _styles;
    FontFace? _builtIn;

    public FontSet(string directory, DebugLog log)
    {
        _log = log;
        // The files are read and their tables parsed while the window opens and the first scene
        // loads; the first text drawn waits for them.
        _reading = Task.Run(() => ReadStyles(directory));
    }

    public bool HasFont => Styles[0].HasFiles;

    FontStyle[] Styles => _styles ??= _reading.GetAwaiter().GetResult();

    FontStyle[] ReadStyles(string directory)
    {
        try
        {
            return ReadFiles(directory);
        }
        catch (Exception e)
        {
            _log.Error($"The fonts could not be read ({e.GetType().Name}: {e.Message}); text is drawn in raylib's built-in font.");
            var none = new FontStyle(null, null);
            return [none, none];
        }
    }

    FontStyle[] ReadFiles(string directory)
    {
        var regular = Read(directory, "OpenSans-Regular.ttf", true);
        var bold = Read(directory, "OpenSans-Bold.ttf", true) ?? regular;
        var wide = Read(directory, "DejaVuSans.ttf", false);
        var wideBold = Read(directory, "DejaVuSans-Bold.ttf", false) ?? wide;
        var styles = new FontStyle[2];
        styles[0] = new FontStyle(regular, wide);
        styles[1] = regular == null && bold == null ? styles[0] : new FontStyle(bold, wideBold);
        return styles;
    }

    /// <summary>The face to draw text of <paramref name="pixels"/> size with.</summary>
    public FontFace Get(bool bold, float pixels)
    {
        var b = bold ? 1 : 0;
        var style = Styles[b];
        if (!style.HasFiles)
            return _builtIn ??= new FontFace(RL.GetFontDefault(), _log);
        var k = Nearest(pixels);
        var face = _faces[b, k] ??= new FontFace(style, Sizes[k], _log);
        face.Used = true;
        if (face.IsStale)
            face.Refresh();
        return face;
    }

    /// <summary>Frees the faces no text has used since the last sweep.</summary>
    public int Sweep()
    {
        var freed = 0;
        for (var b = 0; b < 2; b++)
        {
            for (var k = 0; k < Sizes.Length; k++)
            {
                var f = _faces[b, k];
                if (f == null)
                    continue;
                if (!f.Used)
                {
                    f.Dispose();
                    _faces[b, k] = null;
                    freed++;
                }
                else
                {
                    f.Used = false;
                }
            }
        }
        return freed;
    }

    TrueTypeFont? Read(string directory, string name, bool main)
    {
        var path = Path.Combine(directory ?? "", name);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error(main
                ? $"Font file \"{path}\" could not be read ({e.GetType().Name}); text is drawn in another font."
                : $"Font file \"{path}\" could not be read ({e.GetType().Name}); characters the main font lacks are drawn as boxes.");
            return null;
        }
        var font = TrueTypeFont.Parse(data, out var error);
        if (font == null)
            _log.Error($"Font file \"{path}\" is not usable: {error}.");
        return font;
    }

    /// <summary>The ladder step nearest to <paramref name="pixels"/>.</summary>
    internal static int Nearest(float pixels)
    {
        if (!(pixels > FirstSize))
            return 0;
        if (pixels < EveryPixelTo + 0.5f)
            return (int)MathF.Round(pixels) - FirstSize;
        if (pixels >= Sizes[^1])
            return Sizes.Length - 1;
        var hi = Array.BinarySearch(Sizes, (int)MathF.Ceiling(pixels));
        if (hi < 0)
            hi = ~hi;
        if (hi >= Sizes.Length)
            return Sizes.Length - 1;
        var lo = hi - 1;
        return MathF.Log(Sizes[hi] / pixels) < MathF.Log(pixels / Sizes[lo]) ? hi : lo;
    }

    internal static int SizeAt(int step) => Sizes[step];

    static int[] Ladder(int from, int everyPixelTo, int to, float ratio)
    {
        var list = new List<int>();
        for (var s = from; s <= everyPixelTo; s++)
            list.Add(s);
        while (list[^1] < to)
            list.Add(Math.Max(list[^1] + 1, (int)MathF.Round(list[^1] * ratio)));
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _faces)
            f?.Dispose();
        Array.Clear(_faces);
    }

    /// <summary>Font atlases on the GPU now, over every face.</summary>
    public int AtlasCount
    {
        get
        {
            var n = 0;
            foreach (var f in _faces)
                n += f?.AtlasCount ?? 0;
            return n;
        }
    }
}
