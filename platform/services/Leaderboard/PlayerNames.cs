using System.Globalization;
using System.Text;

namespace RarUvud.Services;

/// <summary>
/// How a player name is kept, the same on this computer's board and on a class board: what is
/// trimmed, how long it may be, and what stands for a name with nothing to see in it.
/// </summary>
public static class PlayerNames
{
    /// <summary>
    /// Longest player name kept, in characters as a reader counts them (text elements), except that
    /// every combining mark on a letter counts as one more: a letter under a pile of marks is not one
    /// character here, so that no name can cost the board more to draw than one of 32 letters.
    /// </summary>
    public const int MaxLength = 32;

    /// <summary>Longest player name kept, in bytes of UTF-8, as both boards store it (16 emoji with a skin tone).</summary>
    public const int MaxBytes = 128;

    /// <summary>The name stored for a player who gave none.</summary>
    public const string Default = "Player";

    // What is kept of a name is at most MaxBytes UTF-16 units (each takes a byte of UTF-8 or more), so
    // a little more than that is all that is ever looked at: a name of a million marks costs no more.
    // A text element that reaches this far may go on past it, and is never kept whole (it is too long).
    internal const int LookedAt = MaxBytes + 4;

    /// <summary>
    /// Trims the name; a name with nothing visible in it becomes <see cref="Default"/>, and only as much
    /// of it is kept as <see cref="Shorten"/> keeps. Costs the same for a name of any length.
    /// </summary>
    public static string Normalize(string? name)
    {
        var text = name ?? "";
        var start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start]))
        {
            start++;
        }

        var rest = text.Length - start;
        if (rest <= MaxLength)
        {
            // Up to 32 UTF-16 units: at most 32 characters and 96 bytes, within both limits.
            var whole = WithoutLoneSurrogates(text.Substring(start, rest).TrimEnd());
            return HasVisibleCharacter(whole) ? whole : Default;
        }

        var cut = Shorten(text.Substring(start, Math.Min(rest, LookedAt))).TrimEnd();
        // Invisible characters in front may leave nothing to see in what is kept.
        return HasVisibleCharacter(cut) ? cut : Default;
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> within <see cref="MaxLength"/> characters and
    /// <see cref="MaxBytes"/> bytes, in whole text elements (an emoji, a flag or an accented letter is
    /// never cut in half), nothing trimmed. Only a single element over the limits by itself (a letter
    /// under hundreds of marks) is cut inside, after as many of its marks as fit.
    /// </summary>
    public static string Shorten(string? text)
    {
        var s = text ?? "";
        if (s.Length > LookedAt)
        {
            s = s[..LookedAt];
        }

        s = WithoutLoneSurrogates(s);
        int end = 0, length = 0, bytes = 0;
        while (end < s.Length)
        {
            var size = StringInfo.GetNextTextElementLength(s, end);
            var (elementLength, elementBytes) = Measure(s.AsSpan(end, size));
            if (length + elementLength > MaxLength || bytes + elementBytes > MaxBytes)
            {
                return end == 0 ? FirstScalars(s.AsSpan(0, size)) : s[..end];
            }

            length += elementLength;
            bytes += elementBytes;
            end += size;
        }

        return s;
    }

    // One text element's length by the rule of MaxLength, and its bytes of UTF-8.
    static (int Length, int Bytes) Measure(ReadOnlySpan<char> element)
    {
        int length = 0, bytes = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            if (length == 0 || IsMark(rune))
            {
                length++;
            }

            bytes += rune.Utf8SequenceLength;
        }

        return (length, bytes);
    }

    // The start of one text element that is over the limits by itself.
    static string FirstScalars(ReadOnlySpan<char> element)
    {
        int end = 0, length = 0, bytes = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            var add = length == 0 || IsMark(rune) ? 1 : 0;
            if (length + add > MaxLength || bytes + rune.Utf8SequenceLength > MaxBytes)
            {
                break;
            }

            length += add;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }

        return element[..end].ToString();
    }

    static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Whether the text shows anything: a letter, digit, punctuation, symbol or other mark that takes
    /// room. Spaces, line breaks, control and format characters (zero-width spaces and joiners, the
    /// byte-order mark), combining marks on their own and the blank fillers count as nothing.
    /// </summary>
    public static bool HasVisibleCharacter(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (IsVisible(rune))
            {
                return true;
            }
        }

        return false;
    }

    static bool IsVisible(Rune rune)
    {
        switch (rune.Value)
        {
            // Hangul fillers and the blank braille pattern are letters or symbols that draw nothing.
            case 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800:
                return false;
        }

        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Surrogate => false,
            _ => true,
        };
    }

    // Both boards store UTF-8, where a lone surrogate becomes U+FFFD; doing that here keeps the names
    // and ids we compare and hand back equal to the stored ones.
    internal static string WithoutLoneSurrogates(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }
        }

        return text;
    }
}
