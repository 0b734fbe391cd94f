/*
 * Checks that editing, caret movement and the character limit treat one visible character as a
 * unit, while indices and lengths count UTF-16 units. The constants are characters of several
 * units, joined into rows whose caret numbers are sums of their lengths. Field builds the input
 * and proves its starting caret; a test then edits or walks it and compares text and caret.
 * NoHalves scans a typed result for unpaired surrogates.
 */
namespace RarUvud.Engine.Tests;

/// <summary>Editing the text input by characters as a reader sees them, never by halves of one.</summary>
public class InputFieldTests
{
    const string ThumbsUpMedium = "\U0001F44D\U0001F3FD"; // 4 UTF-16 units
    const string Germany = "\U0001F1E9\U0001F1EA"; // 4
    const string France = "\U0001F1EB\U0001F1F7"; // 4
    const string Coder = "\U0001F469\u200D\U0001F4BB"; // woman, joiner, laptop: 5
    const string EAcute = "e\u0301"; // e and a combining acute: 2

    /// <summary>
    /// The caret must lie on a character boundary of the text. CaretTo pulls an index inside a
    /// character back to its start, so a wrong row fails on the assert here and not later as a
    /// puzzling edit.
    /// </summary>
    static InputField Field(string text, int caret, int limit = 200)
    {
        var f = new InputField { CharacterLimit = limit, Text = text };
        f.CaretTo(caret);
        Assert.Equal(caret, f.CaretPosition);
        return f;
    }

    /// <summary>
    /// A high surrogate followed by a low one is skipped as a pair. Any other surrogate fails,
    /// including a high one in last place, where there is no next unit to read.
    /// </summary>
    static void NoHalves(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else
                Assert.False(char.IsSurrogate(s[i]), $"half a surrogate pair at {i} in \"{s}\"");
        }
    }

    [Theory]
    [InlineData("ab" + ThumbsUpMedium, 6, "ab", 2)]
    [InlineData("a" + Germany, 5, "a", 1)]
    [InlineData(Germany + France, 8, Germany, 4)]
    [InlineData(Coder + "x", 5, "x", 0)]
    [InlineData("caf" + EAcute, 5, "caf", 3)]
    [InlineData("abc", 2, "ac", 1)]
    [InlineData("abc", 0, "abc", 0)]
    public void Backspace_deletes_the_whole_character_before_the_caret(string text, int caret, string expected, int expectedCaret)
    {
        var f = Field(text, caret);
        f.Backspace();
        Assert.Equal(expected, f.Text);
        Assert.Equal(expectedCaret, f.CaretPosition);
    }

    [Theory]
    [InlineData(ThumbsUpMedium + "ab", 0, "ab")]
    [InlineData(Germany + France, 4, Germany)]
    [InlineData("x" + Coder, 1, "x")]
    [InlineData(EAcute + "t", 0, "t")]
    [InlineData("abc", 3, "abc")]
    public void Delete_removes_the_whole_character_after_the_caret(string text, int caret, string expected)
    {
        var f = Field(text, caret);
        f.DeleteForward();
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretPosition);
    }

    [Theory]
    [InlineData("a" + ThumbsUpMedium + "b", new[] { 0, 1, 5, 6 })]
    [InlineData(Germany + France, new[] { 0, 4, 8 })]
    [InlineData("n" + EAcute + Coder, new[] { 0, 1, 3, 8 })]
    public void The_caret_moves_over_whole_characters(string text, int[] stops)
    {
        var f = Field(text, 0);
        foreach (var stop in stops)
        {
            Assert.Equal(stop, f.CaretPosition);
            // The last pass pushes right at the end of the text and must leave the caret there;
            // the backward loop does the same at 0.
            f.MoveCaret(1);
        }
        Assert.Equal(text.Length, f.CaretPosition);
        for (var i = stops.Length - 1; i >= 0; i--)
        {
            Assert.Equal(stops[i], f.CaretPosition);
            f.MoveCaret(-1);
        }
        Assert.Equal(0, f.CaretPosition);
        f.MoveCaret(stops.Length - 1);
        Assert.Equal(stops[^1], f.CaretPosition);

        // An index inside a character puts the caret at that character's start.
        f.CaretTo(stops[1] + 1);
        // In the first row the index is 2, inside the character spanning 1 to 5, so the caret
        // falls back to 1. The other branch would serve a second character of one unit, where the
        // index is already the next stop.
        Assert.Equal(stops[1] + 1 < stops[2] ? stops[1] : stops[2], f.CaretPosition);
        f.CaretTo(int.MaxValue);
        Assert.Equal(text.Length, f.CaretPosition);
    }

    [Theory]
    [InlineData(3, "ab", 2, ThumbsUpMedium + ThumbsUpMedium, "ab" + ThumbsUpMedium)]
    [InlineData(2, "", 0, Germany + France + "x", Germany + France)]
    [InlineData(1, "", 0, EAcute + "x", EAcute)]
    [InlineData(3, "abc", 3, "\u0301", "abc\u0301")] // an accent joins the last letter: still three
    [InlineData(3, "ac", 1, "bX", "abc")]
    [InlineData(2, "ab", 2, Coder, "ab")]
    [InlineData(4, "ab", 2, Coder + "cd", "ab" + Coder + "c")]
    public void Typing_stops_at_the_limit_in_whole_characters(int limit, string text, int caret, string typed, string expected)
    {
        var f = Field(text, caret, limit);
        f.TypeText(typed);
        Assert.Equal(expected, f.Text);
        NoHalves(f.Text);
        // The caret advances by the units really inserted: in the first row the text grows from 2
        // to 6 units, so the caret goes from 2 to 6.
        Assert.Equal(caret + (f.Text.Length - text.Length), f.CaretPosition);
    }

    [Theory]
    [InlineData(3, "ab" + ThumbsUpMedium + "c", "ab" + ThumbsUpMedium)]
    [InlineData(1, Coder + Coder, Coder)]
    [InlineData(2, "x" + EAcute + "y", "x" + EAcute)]
    [InlineData(0, "abc", "")]
    public void A_text_set_or_a_lower_limit_is_cut_between_characters(int limit, string text, string expected)
    {
        var f = new InputField { CharacterLimit = limit, Text = text };
        Assert.Equal(expected, f.Text);

        // The other route to the same cut: here the text is already stored when the limit drops,
        // so the caret must also stay within the shortened text.
        var g = new InputField { Text = text };
        g.CharacterLimit = limit;
        Assert.Equal(expected, g.Text);
        Assert.True(g.CaretPosition <= g.Text.Length);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_never_stored()
    {
        // Built here: test data with a lone surrogate does not survive the test runner.
        var high = new string('\uD83D', 1);
        var f = new InputField { Text = "a" + high + "b" };
        Assert.Equal("ab", f.Text);
        f.CaretTo(1);
        f.TypeText(high + "\uDE00" + high);
        // The first two typed units form one pair and stay, the trailing high half is dropped, and
        // the caret moves from 1 to 3.
        Assert.Equal("a\U0001F600b", f.Text);
        Assert.Equal(3, f.CaretPosition);
    }

    [Fact]
    public void Typing_a_second_flag_half_keeps_the_caret_between_characters()
    {
        // Typed before a lone regional indicator, the second one pairs with it into a flag.
        var f = Field("\U0001F1EA", 0);
        f.TypeText("\U0001F1E9");
        Assert.Equal(Germany, f.Text);
        // Only two units were typed, but index 2 now lies inside the flag, so the caret must go on
        // to its end.
        Assert.Equal(4, f.CaretPosition);
    }
}
