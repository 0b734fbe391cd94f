using System.Globalization;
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

    /// <summary>What a filler word is called in the grammar and its dictionary, so that it never meets a phrase's word.</summary>
    public const string FillerMark = "~";

    /// <summary>
    /// Everyday English words, the commonest, through which the grammar lets any speech pass that
    /// is no phrase: a phrase then has to sound more like itself than like a run of ordinary
    /// words, where a grammar of phrases alone forces all speech onto the nearest phrase. None of
    /// the phrases' own words is here.
    /// </summary>
    public static IReadOnlyList<string> Fillers { get; } =
        """
        the of and to in is you that it he was for on are as his they be at one have this from or had by hot word
        but what some we can out other were all there when up use how said an each she which do their time if will way
        many then them write would like so these her long make thing see him two has look more day could come did number
        sound no most people my over know water than call first who may down side been now find any new work part take
        get place made live where after little only round man year came show every good me give our under name very
        through just form sentence great think say help low line differ turn cause much mean before move right boy old
        too same tell does set three want air well also small end put home read hand port large spell add even land here
        must big high such follow act why ask men change went light kind off need house picture try again animal point
        mother world near build self earth father head stand own page should country found answer school grow study
        still learn plant cover food sun four between state keep eye never last let thought city tree cross farm hard
        start might story saw far sea draw left late run don't while press close night real life few north open seem
        together next white children begin got walk example ease paper group always music those both mark often letter
        until mile river car feet care second book carry took science eat room friend began idea fish mountain stop once
        base hear horse cut sure color face wood list
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Distinct().Where(w => !Words.Contains(w)).ToArray();

    /// <summary>Words of one hissing phone each, taking the noise round the words; bracketed, as the decoder's own noise words are.</summary>
    static readonly (string Name, string Phone)[] Hiss = [("[f]", "F"), ("[s]", "S"), ("[sh]", "SH"), ("[hh]", "HH"), ("[th]", "TH")];

    const double HissCost = 0.1;

    /// <summary>Whether a word of the decoder's result is a filler (the speech was no phrase).</summary>
    public static bool IsFiller(string word) => word.StartsWith(FillerMark, StringComparison.Ordinal);

    /// <summary>
    /// The grammar as a finite-state grammar for the decoder: every phrase from the start to the
    /// end state, and beside them a loop of <paramref name="fillers"/> (those of
    /// <see cref="Dictionary"/>), the first costing
    /// <paramref name="fillerEntry"/> and each one after it <paramref name="fillerNext"/> (as
    /// probabilities). The costs weigh how much better than a phrase a run of ordinary words
    /// must fit the speech before it is taken for no command.
    /// </summary>
    public static string Fsg(IEnumerable<string> fillers, double fillerEntry, double fillerNext)
    {
        var lines = new List<string>();
        var states = 2;
        foreach (var (_, spoken) in Table)
        {
            var words = spoken.Split(' ');
            var from = 0;
            for (var i = 0; i < words.Length; i++)
            {
                var to = i == words.Length - 1 ? 1 : states++;
                lines.Add($"TRANSITION {from} {to} 1 {words[i]}");
                from = to;
            }
        }
        // Hiss before and after the words, for phrases and fillers alike: a filler that starts or
        // ends in a hiss (as "if" does) would otherwise win over a phrase said in a noisy room.
        foreach (var state in (int[])[0, 1])
        {
            foreach (var (name, _) in Hiss)
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"TRANSITION {state} {state} {HissCost:G6} {name}"));
        }
        if (fillerEntry > 0)
        {
            var loop = states++;
            foreach (var w in fillers)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"TRANSITION 0 {loop} {fillerEntry:G6} {FillerMark}{w}"));
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"TRANSITION {loop} {loop} {fillerNext:G6} {FillerMark}{w}"));
            }
            lines.Add($"TRANSITION {loop} 1 1");
        }
        var sb = new StringBuilder();
        sb.Append("FSG_BEGIN commands\n").Append("NUM_STATES ").Append(states).Append("\nSTART_STATE 0\nFINAL_STATE 1\n");
        foreach (var l in lines)
            sb.Append(l).Append('\n');
        sb.Append("FSG_END\n");
        return sb.ToString();
    }

    /// <summary>
    /// The decoder's dictionary for the grammar: the lines of the full pronunciation dictionary
    /// for the phrases' words, and for each filler its lines under its grammar name; and the
    /// fillers kept. A filler said within one phone of a whole phrase ("cause" beside "pause",
    /// "mark" beside "marker") is left out: it would take the phrase itself. A small dictionary
    /// loads in a tenth of the time of the full one.
    /// </summary>
    public static (IReadOnlyList<string> Lines, IReadOnlyList<string> Fillers) Dictionary(IEnumerable<string> fullDictionary)
    {
        var wanted = Fillers.ToHashSet(StringComparer.Ordinal);
        var words = new List<string>();
        var prons = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        foreach (var line in fullDictionary)
        {
            var space = line.IndexOf(' ');
            if (space <= 0)
                continue;
            var key = line[..space];
            var paren = key.IndexOf('(');
            var word = paren > 0 ? key[..paren] : key;
            if (Words.Contains(word))
                words.Add(line);
            else if (!wanted.Contains(word))
                continue;
            if (!prons.TryGetValue(word, out var list))
                prons[word] = list = [];
            list.Add(line[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        var phrases = Table.Select(t => Pronounce(t.Spoken, prons)).ToList();
        var kept = Fillers.Where(f => prons.TryGetValue(f, out var p) && !p.Any(pron => phrases.Any(phrase => PhoneEdits(pron, phrase) <= 1))).ToList();
        var lines = new List<string>(words);
        foreach (var f in kept)
        {
            var variant = 0;
            foreach (var pron in prons[f])
                lines.Add(FillerMark + f + (variant++ == 0 ? "" : $"({variant})") + " " + string.Join(' ', pron));
        }
        foreach (var (name, phone) in Hiss)
            lines.Add(name + " " + phone);
        return (lines, kept);
    }

    /// <summary>Each phrase (as the table spells it) in phones, as its words' first pronunciations in the dictionary say it.</summary>
    public static IReadOnlyDictionary<string, string[]> Pronunciations(IEnumerable<string> fullDictionary)
    {
        var prons = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        foreach (var line in fullDictionary)
        {
            var space = line.IndexOf(' ');
            if (space > 0 && Words.Contains(line[..space]))
                prons[line[..space]] = [line[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        }
        return Table.ToDictionary(t => t.Spelled, t => Pronounce(t.Spoken, prons), StringComparer.Ordinal);
    }

    static string[] Pronounce(string spoken, Dictionary<string, List<string[]>> prons) =>
        spoken.Split(' ').SelectMany(w => prons.TryGetValue(w, out var p) ? p[0] : []).ToArray();

    /// <summary>How many phones must be changed, added or dropped to turn <paramref name="a"/> into <paramref name="b"/>.</summary>
    public static int PhoneEdits(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        var row = Enumerable.Range(0, b.Count + 1).ToArray();
        for (var i = 1; i <= a.Count; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Count; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Count];
    }
}
