using System.Globalization;
using System.Text;

namespace RarUvud.Services;

/// <summary>
/// How a player name is kept, the same on this computer's board and on a class board: what is
/// trimmed, how long it may be, and what stands for a name with nothing to see in it.
/// </summary>
public static class PlayerNames
{
    /// <summary>Longest player name kept, in user-perceived characters.</summary>
    public const int MaxLength = 32;

    /// <summary>The name stored for a player who gave none.</summary>
    public const string Default = "Player";

    /// <summary>
    /// Trims the name; a name with nothing visible in it becomes <see cref="Default"/>, and
    /// only the first <see cref="MaxLength"/> user-perceived characters are kept (an emoji or
    /// an accented letter is never cut in half).
    /// </summary>
    public static string Normalize(string? name)
    {
        var trimmed = WithoutLoneSurrogates((name ?? "").Trim());
        if (!HasVisibleCharacter(trimmed))
        {
            return Default;
        }

        if (trimmed.Length <= MaxLength)
        {
            return trimmed;
        }

        var end = 0;
        for (var kept = 0; kept < MaxLength && end < trimmed.Length; kept++)
        {
            end += StringInfo.GetNextTextElementLength(trimmed, end);
        }

        // Invisible characters in front may leave nothing to see in what is kept.
        var cut = trimmed[..end].TrimEnd();
        return HasVisibleCharacter(cut) ? cut : Default;
    }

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
