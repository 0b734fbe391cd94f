using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.Services;

namespace RarUvud.Desktop.Report;

/// <summary>One attempt as the report lists it: when, how long, the points and how its drops went.</summary>
/// <param name="Seconds">From start to end; 0 when the clock put the end before the start.</param>
/// <param name="WrongParts">The parts dropped wrong in this attempt, most often first (the shown names).</param>
public sealed record AttemptLine(string AttemptId, string Level, DateTime StartUtc, DateTime EndUtc, double Seconds, long Score, int RightDrops, int WrongDrops, IReadOnlyList<PartCount> WrongParts);

/// <summary>A player's best on one level, when it was made, and how many attempts the level had.</summary>
public sealed record LevelBest(string Level, long Score, DateTime WhenUtc, int Attempts);

/// <summary>A part by its shown name: how often it was dropped wrong, out of how many drops.</summary>
public sealed record PartCount(string Part, int Wrong, int Drops);

/// <summary>Everything the report says about one player.</summary>
/// <param name="Attempts">Oldest first.</param>
/// <param name="Best">One line a level, by level name.</param>
/// <param name="Weakest">The parts dropped wrong, most often first (see <see cref="ClassReport.WeakestFirst"/>).</param>
public sealed record PlayerReport(LeaderboardPlayer Player, IReadOnlyList<AttemptLine> Attempts, IReadOnlyList<LevelBest> Best, IReadOnlyList<PartCount> Weakest);

/// <summary>The report over one board: its name, when it was made, and its players by name.</summary>
public sealed record ClassReport(string Board, DateTime MadeUtc, IReadOnlyList<PlayerReport> Players)
{
    public int AttemptCount => Players.Sum(p => p.Attempts.Count);

    /// <summary>
    /// Groups the board's attempts by player (by id: a renamed player stays one, under the name of their
    /// latest attempt), each player's oldest first; an attempt id seen twice counts once. Part names are
    /// the ones the program shows (<paramref name="partName"/>, by default the part catalogue's).
    /// </summary>
    public static ClassReport Build(string board, DateTime madeUtc, IEnumerable<StoredAttempt?> attempts, Func<string, string>? partName = null)
    {
        partName ??= ShownPartName;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var byPlayer = new Dictionary<string, List<StoredAttempt>>(StringComparer.Ordinal);
        foreach (var a in attempts)
        {
            // A record the board handed back half-filled is left out rather than failing the whole report.
            if (a?.Attempt == null)
                continue;
            if (!string.IsNullOrEmpty(a.AttemptId) && !seen.Add(a.AttemptId))
                continue;
            var id = a.Player.Id ?? "";
            if (!byPlayer.TryGetValue(id, out var list))
                byPlayer[id] = list = [];
            list.Add(a);
        }

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var players = new List<PlayerReport>(byPlayer.Count);
        foreach (var (id, list) in byPlayer)
        {
            list.Sort(static (x, y) =>
            {
                var c = x.Attempt.StartUtc.CompareTo(y.Attempt.StartUtc);
                return c != 0 ? c : string.CompareOrdinal(x.AttemptId, y.AttemptId);
            });
            var name = list[^1].Player.Name ?? "";
            players.Add(ForPlayer(new LeaderboardPlayer(id, name), list, partName, names));
        }
        players.Sort(static (x, y) =>
        {
            var c = string.CompareOrdinal(SortKey(x.Player.Name), SortKey(y.Player.Name));
            if (c == 0)
                c = string.CompareOrdinal(x.Player.Name, y.Player.Name);
            return c != 0 ? c : string.CompareOrdinal(x.Player.Id, y.Player.Id);
        });
        return new ClassReport(board ?? "", madeUtc, players);
    }

    static PlayerReport ForPlayer(LeaderboardPlayer player, List<StoredAttempt> list, Func<string, string> partName, Dictionary<string, string> names)
    {
        var lines = new List<AttemptLine>(list.Count);
        var best = new Dictionary<string, (long Score, DateTime When, int Count)>(StringComparer.Ordinal);
        var parts = new Dictionary<string, (int Wrong, int Drops)>(StringComparer.Ordinal);
        var inAttempt = new Dictionary<string, (int Wrong, int Drops)>(StringComparer.Ordinal);
        foreach (var stored in list)
        {
            var a = stored.Attempt;
            var level = a.Level ?? "";
            // A timed level knows its loose parts: level 2's "NutPart3" is the lock nut.
            var timed = TimedLevels.ById(level);
            var (right, wrong) = (0, 0);
            inAttempt.Clear();
            foreach (var drop in a.Drops ?? [])
            {
                if (drop.Right)
                    right++;
                else
                    wrong++;
                var part = timed != null ? timed.PartName(drop.Part ?? "") : Named(drop.Part ?? "", partName, names);
                Count(parts, part, drop.Right);
                Count(inAttempt, part, drop.Right);
            }
            var seconds = Math.Max(0, (a.EndUtc - a.StartUtc).TotalSeconds);
            lines.Add(new AttemptLine(stored.AttemptId ?? "", level, a.StartUtc, a.EndUtc, seconds, a.Score, right, wrong, WeakestFirst(inAttempt)));

            // The first attempt to reach the best score is the one it dates from.
            if (!best.TryGetValue(level, out var b))
                best[level] = (a.Score, a.StartUtc, 1);
            else
                best[level] = a.Score > b.Score ? (a.Score, a.StartUtc, b.Count + 1) : b with { Count = b.Count + 1 };
        }
        var bests = best.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new LevelBest(kv.Key, kv.Value.Score, kv.Value.When, kv.Value.Count)).ToList();
        return new PlayerReport(player, lines, bests, WeakestFirst(parts));
    }

    static void Count(Dictionary<string, (int Wrong, int Drops)> counts, string part, bool right)
    {
        counts.TryGetValue(part, out var c);
        counts[part] = (c.Wrong + (right ? 0 : 1), c.Drops + 1);
    }

    static string Named(string objectName, Func<string, string> partName, Dictionary<string, string> names)
    {
        if (!names.TryGetValue(objectName, out var shown))
            names[objectName] = shown = partName(objectName);
        return shown;
    }

    /// <summary>
    /// The parts with a wrong drop, the most wrong drops first; between equals the one with fewer drops
    /// (the larger share wrong), then by name, so the order never depends on the board's.
    /// </summary>
    public static IReadOnlyList<PartCount> WeakestFirst(IReadOnlyDictionary<string, (int Wrong, int Drops)> counts)
    {
        var list = new List<PartCount>();
        foreach (var (part, c) in counts)
        {
            if (c.Wrong > 0)
                list.Add(new PartCount(part, c.Wrong, c.Drops));
        }
        list.Sort(static (x, y) =>
        {
            var c = y.Wrong.CompareTo(x.Wrong);
            if (c == 0)
                c = x.Drops.CompareTo(y.Drops);
            return c != 0 ? c : string.CompareOrdinal(x.Part, y.Part);
        });
        return list;
    }

    // The base letter of each of U+00C0 to U+017F, in lower case: the program runs without the
    // system's collation tables, and a class list still puts "Émile" beside "Emma", not after "Zoë".
    const string LatinBase = "aaaaaaaceeeeiiiidnooooo×ouuuuytsaaaaaaaceeeeiiiidnooooo÷ouuuuytyaaaaaaccccccccddddeeeeeeeeeegggggggghhhhiiiiiiiiiiiijjkkkllllllllllnnnnnnnnnoooooooorrrrrrssssssssttttttuuuuuuuuuuuuwwyyyzzzzzzs";

    /// <summary>A name as the players are ordered: in lower case, the Latin letters without their accents.</summary>
    public static string SortKey(string? name) =>
        string.Create((name ??= "").Length, name, static (span, n) =>
        {
            for (var i = 0; i < n.Length; i++)
            {
                var ch = n[i];
                span[i] = ch is >= '\u00C0' and <= '\u017F' ? LatinBase[ch - '\u00C0'] : char.ToLowerInvariant(ch);
            }
        });

    static readonly Dictionary<string, string> Catalogue =
        PartCatalogue.OfValve.Concat(PartCatalogue.OfBoltJoint).ToDictionary(p => p.Object, p => p.Name, StringComparer.Ordinal);

    /// <summary>The name the progress screen shows for a level ("Level 1: ..."), or the id as it is for a level it does not know.</summary>
    public static string ShownLevelName(string level) =>
        TimedLevels.ById(level) is { } timed ? timed.Title + ": " + timed.Subtitle : level;

    /// <summary>The name the program shows for a part's object; an object the catalogue does not know keeps its own name.</summary>
    public static string ShownPartName(string objectName) =>
        Catalogue.TryGetValue(objectName, out var name) ? name : objectName.Length == 0 ? "(no part)" : objectName;
}
