using System.Globalization;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>The shipped fonts' metrics and how text steps through them, without a window.</summary>
public class FontTests
{
    static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    static TrueTypeFont Load(string name)
    {
        var font = TrueTypeFont.Parse(File.ReadAllBytes(Path.Combine(Fonts, name)), out var error);
        Assert.True(font != null, error);
        return font!;
    }

    static readonly Lazy<FontStyle> Regular = new(() => new FontStyle(Load("OpenSans-Regular.ttf"), Load("DejaVuSans.ttf")));

    [Theory]
    [InlineData("OpenSans-Regular.ttf")]
    [InlineData("OpenSans-Bold.ttf")]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void Reads_the_shipped_fonts_with_their_kerning(string name)
    {
        var f = Load(name);
        Assert.NotEqual(0, f.GlyphOf('A'));
        Assert.NotEqual(0, f.GlyphOf(0x416)); // Ж
        Assert.Equal(0, f.GlyphOf(0x4E2D)); // 中: neither has CJK
        Assert.True(f.Ascent > 0 && f.Descent > 0);
        Assert.True(f.AdvanceOf(f.GlyphOf('m')) > f.AdvanceOf(f.GlyphOf('i')));
        // "AV" and "To" sit closer than their advances say.
        Assert.True(f.Kerning(f.GlyphOf('A'), f.GlyphOf('V')) < 0);
        Assert.True(f.Kerning(f.GlyphOf('T'), f.GlyphOf('o')) < 0);
        Assert.Equal(0, f.Kerning(f.GlyphOf('o'), f.GlyphOf('o')));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var real = File.ReadAllBytes(Path.Combine(Fonts, "OpenSans-Regular.ttf"));
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        noise[0] = 0;
        noise[1] = 1;
        noise[2] = 0;
        noise[3] = 0;
        var tableOffsetPastEnd = (byte[])real.Clone();
        // The first table record's offset points far past the file.
        tableOffsetPastEnd[12 + 8] = 0x7F;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "header only", real[..12] },
            { "truncated", real[..2000] },
            { "random tables", noise },
            { "table past the end", tableOffsetPastEnd },
            { "not a font", "<html>no font here</html>"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_font_files_are_refused_with_a_reason(string what, byte[] data)
    {
        var font = TrueTypeFont.Parse(data, out var error);
        Assert.True(font == null, what);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Missing_or_broken_font_files_are_logged_and_another_font_draws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "raruvud-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new DebugLog();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            Assert.False(new FontSet(dir, log).HasFont);
            Assert.Equal(4, sink.ErrorCount);

            // A broken main font: DejaVu draws everything.
            File.WriteAllBytes(Path.Combine(dir, "OpenSans-Regular.ttf"), "not a font"u8.ToArray());
            File.Copy(Path.Combine(Fonts, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans.ttf"));
            var fonts = new FontSet(dir, log);
            Assert.True(fonts.HasFont);
            Assert.Contains(sink.Recent, l => l.Line.Contains("OpenSans-Regular.ttf\" is not usable", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // slot: 0 main font, 1 second font, -1 no glyph, -2 the missing-character box.
    [Theory]
    [InlineData("A", 0, 1, 'A')]
    [InlineData("Ж", 0, 1, 0x416)]
    [InlineData("\u2713", 1, 1, 0x2713)] // ✓ only DejaVu has
    [InlineData("\u2192", 1, 1, 0x2192)] // →
    [InlineData("中", 1, 1, FontStyle.Replacement)] // no font: DejaVu's box glyph, never '?'
    [InlineData("\U0001F44D\U0001F3FD x", 1, 4, FontStyle.Replacement)] // thumbs up with skin tone: one box
    [InlineData("\U0001F1E9\U0001F1EA", 1, 4, FontStyle.Replacement)] // a flag: one box
    [InlineData("\U0001F469\u200D\U0001F4BB", 1, 5, FontStyle.Replacement)] // ZWJ sequence: one box
    [InlineData("\r", -1, 1, '\r')]
    [InlineData("\U0001F3FD", -1, 2, 0x1F3FD)] // a skin tone on its own adds nothing
    public void Each_character_steps_to_a_glyph_that_can_draw_it(string text, int slot, int length, int codepoint)
    {
        var step = Regular.Value.Step(text, 0, text.Length, -1);
        Assert.Equal(length, step.Length);
        Assert.Equal(codepoint, step.Codepoint);
        Assert.Equal(slot, step.Glyph < 0 ? step.Glyph : step.Glyph >> 16);
        if (step.Glyph >= 0)
            Assert.True(step.Advance > 0f);
    }

    [Fact]
    public void A_combining_accent_takes_no_room_and_half_a_surrogate_pair_shows_the_box()
    {
        var style = Regular.Value;
        var plain = TextLayout.Measure("e", 0, 1, 20f, style);
        Assert.Equal(plain, TextLayout.Measure("e\u0301", 0, 2, 20f, style), 1e-3f);

        // (Built here: test data with a lone surrogate does not survive the test runner.)
        var half = new string('\uD83D', 1) + "x";
        var step = style.Step(half, 0, half.Length, -1);
        Assert.Equal((1, FontStyle.Replacement), (step.Length, step.Codepoint));
    }

    [Fact]
    public void Kerning_narrows_a_pair_and_the_second_font_matches_the_first_ones_em()
    {
        var style = Regular.Value;
        var av = TextLayout.Measure("AV", 0, 2, 40f, style);
        Assert.True(av < TextLayout.Measure("A", 0, 1, 40f, style) + TextLayout.Measure("V", 0, 1, 40f, style));

        // 'A' from DejaVu comes out about as wide as a DejaVu 'A' should next to Open Sans text:
        // its advance in ems, scaled to Open Sans's em at this size.
        var open = style.File(0)!;
        var deja = style.File(1)!;
        var em = 40f * open.UnitsPerEm / open.LineUnits;
        var expected = deja.AdvanceOf(deja.GlyphOf(0x2713)) / (float)deja.UnitsPerEm * em;
        Assert.Equal(MathF.Round(expected), TextLayout.Measure("\u2713", 0, 1, 40f, style), 0.01f);
    }

    [Fact]
    public void Widths_are_whole_pixels_so_drawn_glyphs_stay_sharp()
    {
        var style = Regular.Value;
        var text = "Mouse: drag to turn a model, click a part.";
        // Open Sans's "c" is 5.59 px and its "l" 2.97 px wide at 16 px: 6 and 3 on screen. Raylib's
        // own advances cut them to 5 and 2, which ran "click" together into "dick".
        Assert.Equal(6f, TextLayout.Measure("c", 0, 1, 16f, style));
        Assert.Equal(3f, TextLayout.Measure("l", 0, 1, 16f, style));
        var lines = new List<TextLine>();
        TextLayout.Lines(text, 16f, 120f, true, style, lines);
        Assert.True(lines.Count > 1);
        foreach (var line in lines)
        {
            Assert.Equal(MathF.Round(line.Width), line.Width);
            Assert.True(line.Width <= 120f, $"\"{text.Substring(line.Start, line.Length)}\" is {line.Width} px wide");
        }
    }

    [Fact]
    public void A_word_too_long_for_its_line_breaks_between_characters_never_inside_one()
    {
        var text = "\U0001F44D\U0001F3FD\U0001F1E9\U0001F1EAx\u2713\U0001F600";
        var lines = new List<TextLine>();
        TextLayout.Lines(text, 20f, 1f, true, Regular.Value, lines);
        var starts = StringInfo.ParseCombiningCharacters(text);
        Assert.Equal(starts.Length, lines.Count);
        for (var i = 0; i < lines.Count; i++)
            Assert.Equal(starts[i], lines[i].Start);
    }

    [Fact]
    public void Codepoints_are_asked_for_a_block_at_a_time_from_the_font_that_has_them()
    {
        var style = new FontStyle(Load("OpenSans-Regular.ttf"), Load("DejaVuSans.ttf"));
        Assert.Contains('A', style.Wanted(0));
        Assert.Contains(0x2019, style.Wanted(0)); // ’ is ready from the start
        Assert.DoesNotContain(0x416, style.Wanted(0));
        // Accented letters wait for a text that shows one: the first atlases hold no more than the UI's texts need.
        Assert.DoesNotContain(0xE9, style.Wanted(0));
        style.Request(0xE9);
        Assert.Contains(0xFC, style.Wanted(0)); // ü, same block as é

        var before = style.Version(0);
        style.Request(0x416);
        Assert.Contains(0x416, style.Wanted(0));
        Assert.Contains(0x43F, style.Wanted(0)); // п, same block
        var after = style.Version(0);
        Assert.True(after > before);
        style.Request(0x430);
        Assert.Equal(after, style.Version(0));

        // Arrows: Open Sans has none, so they go to DejaVu's atlas.
        style.Request(0x2192);
        Assert.Contains(0x2192, style.Wanted(1));
        Assert.DoesNotContain(0x2192, style.Wanted(0));

        // CJK: no font has it, nothing to load.
        var v0 = style.Version(0);
        var v1 = style.Version(1);
        style.Request(0x4E2D);
        Assert.Equal((v0, v1), (style.Version(0), style.Version(1)));
    }

    [Theory]
    [InlineData(float.NaN, 6)]
    [InlineData(-3f, 6)]
    [InlineData(6f, 6)]
    [InlineData(16.4f, 16)]
    [InlineData(16.6f, 17)]
    [InlineData(40f, 40)]
    [InlineData(63f, 64)]
    [InlineData(5000f, 205)]
    [InlineData(float.PositiveInfinity, 205)]
    public void Text_is_rasterised_at_the_nearest_size_of_the_ladder(float pixels, int size)
    {
        Assert.Equal(size, FontSet.SizeAt(FontSet.Nearest(pixels)));
    }
}
