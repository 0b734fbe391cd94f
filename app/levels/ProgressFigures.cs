using RarUvud.Engine;

namespace RarUvud.App.Levels;

/// <summary>One attempt's column in a level's chart: its score and time, each as a share of the tallest shown.</summary>
public readonly record struct AttemptBar(long Score, float ScoreShare, float Seconds, float TimeShare, bool Best);

/// <summary>
/// A level's chart: its words, how many attempts it has, its best score, and the newest attempts
/// (at most the chart's room), oldest first; the first attempt that reached the best is marked.
/// </summary>
public sealed record LevelChart(string Id, string Title, string Subtitle, int Attempts, long Best, float LongestSeconds, IReadOnlyList<AttemptBar> Bars);

/// <summary>A part dropped wrong: its shown name, how often, and the count as a share of the most often dropped one.</summary>
public readonly record struct WrongPart(string Name, int Count, float Share);

/// <summary>
/// What the progress screen shows, worked out from the player's attempts: a chart per level (the
/// levels in <see cref="TimedLevels.All"/>'s order, then any other id in the order first met), and
/// the parts most often dropped wrong, most first, parts as often in the order of their names.
/// </summary>
public sealed record ProgressFigures(IReadOnlyList<LevelChart> Levels, IReadOnlyList<WrongPart> WrongParts, int WrongDrops)
{
    /// <summary>The attempts a level's chart has room for.</summary>
    public const int ChartRoom = 20;

    /// <summary>The parts the list of wrong drops has room for.</summary>
    public const int PartRoom = 7;

    public bool IsEmpty => Levels.Count == 0;

    public static ProgressFigures From(IReadOnlyList<LevelAttempt> attempts, int chartRoom = ChartRoom, int partRoom = PartRoom)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chartRoom, 1);
        // The newest at the right, whatever order the log gives them in; equal starts keep theirs.
        var ordered = attempts.OrderBy(a => a.StartUtc).ToList();
        var ids = new List<string>();
        foreach (var level in TimedLevels.All)
        {
            if (ordered.Any(a => a.Level == level.Id))
                ids.Add(level.Id);
        }
        foreach (var a in ordered)
        {
            if (!ids.Contains(a.Level))
                ids.Add(a.Level);
        }

        var charts = new List<LevelChart>(ids.Count);
        foreach (var id in ids)
            charts.Add(Chart(id, [.. ordered.Where(a => a.Level == id)], chartRoom));

        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var wrong = 0;
        foreach (var a in ordered)
        {
            var level = TimedLevels.ById(a.Level);
            foreach (var drop in a.Drops)
            {
                if (drop.Right)
                    continue;
                wrong++;
                var name = level?.PartName(drop.Part) ?? TimedLevels.CatalogueName(drop.Part) ?? drop.Part;
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
        }
        var ranked = counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.InvariantCultureIgnoreCase).Take(partRoom).ToList();
        var most = ranked.Count > 0 ? ranked[0].Value : 1;
        var parts = ranked.Select(p => new WrongPart(p.Key, p.Value, (float)p.Value / most)).ToList();
        return new ProgressFigures(charts, parts, wrong);
    }

    static LevelChart Chart(string id, List<LevelAttempt> all, int room)
    {
        var level = TimedLevels.ById(id);
        var best = all.Max(a => Math.Max(0L, a.Score));
        var firstBest = all.FindIndex(a => Math.Max(0L, a.Score) == best);
        var from = Math.Max(0, all.Count - room);
        var shown = all.GetRange(from, all.Count - from);
        var tallest = shown.Max(a => Math.Max(0L, a.Score));
        var longest = shown.Max(Seconds);
        var bars = new List<AttemptBar>(shown.Count);
        for (var i = 0; i < shown.Count; i++)
        {
            var a = shown[i];
            var score = Math.Max(0L, a.Score);
            var seconds = Seconds(a);
            bars.Add(new AttemptBar(score, tallest > 0 ? (float)score / tallest : 0f, seconds, longest > 0f ? seconds / longest : 0f,
                from + i == firstBest));
        }
        return new LevelChart(id, level?.Title ?? id, level?.Subtitle ?? "", all.Count, best, longest, bars);
    }

    /// <summary>The time an attempt took, from its start to its end; none for an end recorded before its start.</summary>
    static float Seconds(LevelAttempt a) => (float)Math.Max(0.0, (a.EndUtc - a.StartUtc).TotalSeconds);
}
