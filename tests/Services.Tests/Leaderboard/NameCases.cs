using System.Text;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>
/// The names that every way a player name is made or read is tried with, and what is kept of each: at
/// most 32 characters, each combining mark counted as one, and 128 bytes of UTF-8. The long names are
/// built only when a row runs, so that the test list stays small.
/// </summary>
public static class NameCases
{
    const string Acute = "\u0301";
    const string ThumbMedium = "\U0001F44D\U0001F3FD";

    static readonly Dictionary<string, Func<(string Name, string Kept)>> Cases = new()
    {
        ["plain"] = () => ("Ana", "Ana"),
        ["accents, composed"] = () => ("José Ñúñez", "José Ñúñez"),
        ["accents made of combining marks"] = () => ("Jose\u0301 N\u0303u\u0301n\u0303ez", "Jose\u0301 N\u0303u\u0301n\u0303ez"),
        ["emoji with skin tones"] = () => ($"Ana {ThumbMedium}\U0001F44B\U0001F3FF", $"Ana {ThumbMedium}\U0001F44B\U0001F3FF"),
        ["flags"] = () => ("\U0001F1ED\U0001F1F7\U0001F1E9\U0001F1EA Ana", "\U0001F1ED\U0001F1F7\U0001F1E9\U0001F1EA Ana"),
        // 20 characters of 8 bytes each: the first 16 make 128 bytes.
        ["20 emoji with skin tones, 160 bytes"] = () => (Repeat(ThumbMedium, 20), Repeat(ThumbMedium, 16)),
        ["a letter under 1,500 combining marks"] = () => ("Z" + Repeat(Acute, 1_500), "Z" + Repeat(Acute, 31)),
        ["a letter under 1,900,000 combining marks"] = () => ("Z" + Repeat(Acute, 1_900_000), "Z" + Repeat(Acute, 31)),
        // 67 letters of 3 bytes each, 201 bytes: 32 letters are kept, 96 bytes.
        ["200 bytes of CJK"] = () => (Repeat("漢", 67), Repeat("漢", 32)),
    };

    public static TheoryData<string> Rows => [.. Cases.Keys];

    public static (string Name, string Kept) Of(string row) => Cases[row]();

    static string Repeat(string text, int count) => new StringBuilder(text.Length * count).Insert(0, text, count).ToString();
}
