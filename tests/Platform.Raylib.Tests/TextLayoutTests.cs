/*
 * Checks how TextLayout breaks and measures lines, using made-up glyph widths so that the expected
 * numbers can be worked out by hand. The Lines helper runs the layout with Mono and cuts the
 * resulting ranges out of the text.
 */
namespace RarUvud.Platform.Raylib.Tests;

public class TextLayoutTests
{
    /// <summary>Every character is half as wide as the font size; an 'm' is a full size wide.</summary>
    sealed class Mono : IGlyphAdvance
    {
        /// <summary>
        /// Steps one char at a time and ignores the previous glyph, so there is no kerning.
        /// Advances are shares of the font size: at size 10 a letter is 5 wide and "hello" 25,
        /// which still fits a width of exactly 25.
        /// </summary>
        public GlyphStep Step(string text, int index, int end, int previous)
        {
            var c = text[index];
            // A carriage return has no glyph and takes no room.
            if (c == '\r')
                return new GlyphStep(1, -1, c, 0f, 0f);
            return new GlyphStep(1, c, c, 0f, c == 'm' ? 1f : 0.5f);
        }
    }

    static string[] Lines(string text, float width, bool wrap = true, float size = 10f)
    {
        var lines = new List<TextLine>();
        TextLayout.Lines(text, size, width, wrap, new Mono(), lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Theory]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("hello world", 30f, new[] { "hello", "world" })]
    [InlineData("hello world", 25f, new[] { "hello", "world" })]
    [InlineData("one two three four", 45f, new[] { "one two", "three", "four" })]
    [InlineData("first\nsecond line", 200f, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 200f, new[] { "a", "", "b" })]
    [InlineData("abcdefghij", 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ok   then", 20f, new[] { "ok", "then" })]
    [InlineData("", 50f, new[] { "" })]
    public void Breaks_at_spaces_to_fit_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrap_only_line_feeds_break()
    {
        Assert.Equal(new[] { "a long line that does not fit", "next" }, Lines("a long line that does not fit\nnext", 20f, wrap: false));
    }

    [Fact]
    public void Line_width_leaves_out_trailing_spaces_and_counts_wide_letters()
    {
        var lines = new List<TextLine>();
        // The two spaces at the end would add 10 if they were counted.
        TextLayout.Lines("mm a  ", 10f, 1000f, true, new Mono(), lines);
        var line = Assert.Single(lines);
        // m + m + space + a = 10 + 10 + 5 + 5
        Assert.Equal(30f, line.Width, 1e-4f);
    }
}
