using System.Text;

namespace RarUvud.Services.Speech;

/// <summary>
/// The phrases the recogniser listens for, each as the command table spells it and as the
/// decoder's dictionary needs it ("with a r" for "with AR"). A result is always one of
/// <see cref="Phrases"/>, exactly as spelled there.
/// </summary>
public static class CommandGrammar
{
    static readonly (string Spelled, string Spoken)[] Table =
    [
        ("about us", "about us"),
        ("with AR", "with a r"),
        ("with Augmented reality", "with augmented reality"),
        ("without AR", "without a r"),
        ("without Augmented reality", "without augmented reality"),
        ("image target", "image target"),
        ("marker", "marker"),
        ("tutorial", "tutorial"),
        ("test your knowledge", "test your knowledge"),
        ("go back", "go back"),
        ("main menu", "main menu"),
        ("replay", "replay"),
        ("pause", "pause"),
        ("resume", "resume"),
        ("quite", "quite"),
        ("play video", "play video"),
        ("watch video", "watch video"),
        ("test knowledge", "test knowledge"),
        ("alexa", "alexa"),
    ];

    public static IEnumerable<string> Phrases => Table.Select(t => t.Spelled);

    /// <summary>How a phrase is said, in the dictionary's words (what a voice should speak to be understood).</summary>
    public static string SpokenForm(string phrase)
    {
        foreach (var (spelled, spoken) in Table)
        {
            if (spelled == phrase)
                return spoken;
        }
        return phrase;
    }

    /// <summary>The phrase as the table spells it for what the decoder heard, or null when it is none of them.</summary>
    public static string? Spelled(string heard)
    {
        foreach (var (spelled, spoken) in Table)
        {
            if (spoken == heard)
                return spelled;
        }
        return null;
    }

    /// <summary>Every dictionary word the grammar uses.</summary>
    public static IReadOnlySet<string> Words { get; } = Table.SelectMany(t => t.Spoken.Split(' ')).ToHashSet(StringComparer.Ordinal);

    public static string Jsgf()
    {
        var sb = new StringBuilder();
        sb.Append("#JSGF V1.0;\ngrammar commands;\npublic <command> = ");
        for (var i = 0; i < Table.Length; i++)
        {
            if (i > 0)
                sb.Append(" | ");
            sb.Append(Table[i].Spoken);
        }
        sb.Append(";\n");
        return sb.ToString();
    }
}
