using System.Globalization;
using RarUvud.Engine;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>
/// What every board must do with attempts, told to any store: keep each once under its id with every
/// drop exactly, hand back one player's or everyone's oldest first under the name they have now, and
/// refuse what is not an attempt without throwing.
/// </summary>
static class AttemptChecks
{
    static readonly DateTime T0 = new(2025, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    static LevelDrop[] ThirtyDrops() =>
        [.. Enumerable.Range(0, 30).Select(i => new LevelDrop($"Part {i % 14} ручка 🙂", i % 3 == 0 ? "" : $"Place {i}", i % 4 != 1, i * 1.1f + 0.123f))];

    public static void Run(ILeaderboardStore store)
    {
        var ana = new LeaderboardPlayer("ana-id", "Ana");
        var ben = new LeaderboardPlayer("ben-id", "Ben");
        var valve = new StoredAttempt("a1", ana, new LevelAttempt("valve-fill", T0.AddMinutes(10), T0.AddMinutes(14), 420,
            [new("Valve body", "Seat", true, 1.25f), new("Spring", "", false, 2.5f), new("Spring", "Seat", true, 1e-3f)]));
        // Started before the valve attempt but stored after it, as one sent late from a journal is.
        var local = T0.AddHours(-1).ToLocalTime();
        var bolt = new StoredAttempt("a2", ana, new LevelAttempt("bolt-joint", local, local.AddMinutes(1), -5, []));
        var bens = new StoredAttempt("b1", ben, new LevelAttempt("valve-fill", T0.AddMinutes(12), T0.AddMinutes(20), long.MaxValue, ThirtyDrops()));
        var odd = new StoredAttempt("b2", ben with { Name = "  Ben  " }, new LevelAttempt("lone \uD800 level", T0.AddHours(1), T0.AddHours(2), long.MinValue,
            [new("nan", "x", true, float.NaN), new(null!, null!, false, float.PositiveInfinity)]));

        Assert.Equal(PostOutcome.Stored, Store(store, valve));
        Assert.Equal(PostOutcome.Stored, Store(store, bolt));
        Assert.Equal(PostOutcome.Stored, Store(store, bens));
        Assert.Equal(PostOutcome.Stored, Store(store, odd));
        // Sent again under its id, whatever it carries the second time: nothing is added.
        Assert.Equal(PostOutcome.AlreadyStored, Store(store, valve with { Attempt = valve.Attempt with { Score = 1, Drops = [] } }));
        Assert.Equal(PostOutcome.AlreadyStored, Store(store, bens));
        Assert.True(store.TryRenamePlayer("ana-id", "Anna", T0.AddDays(1)));

        foreach (var bad in (StoredAttempt?[])[null, valve with { AttemptId = "" }, valve with { AttemptId = "a9", Player = new LeaderboardPlayer("", "Nobody") }])
        {
            Assert.Equal(PostOutcome.Failed, store.StoreAttempt(bad!, out var problem));
            Assert.StartsWith("Leaderboard attempt not saved", problem, StringComparison.Ordinal);
        }

        var oddAsKept = new StoredAttempt("b2", ben, new LevelAttempt("lone \uFFFD level", T0.AddHours(1), T0.AddHours(2), long.MinValue,
            [new("nan", "x", true, 0f), new("", "", false, 0f)]));
        string[] anas = [Line(bolt, "Anna"), Line(valve, "Anna")];
        string[] bensLines = [Line(bens, "Ben"), Line(oddAsKept, "Ben")];
        Assert.Equal(anas, Lines(store.TryReadAttempts("ana-id")));
        Assert.Equal(bensLines, Lines(store.TryReadAttempts("ben-id")));
        Assert.Equal([anas[0], anas[1], bensLines[0], bensLines[1]], Lines(store.TryReadAttempts(null)));
        Assert.Equal([], Lines(store.TryReadAttempts("nobody")));
        // The newest alone, as the progress screen reads them; more than there are gives them all.
        Assert.Equal([bensLines[1]], Lines(store.TryReadAttempts("ben-id", latest: 1)));
        Assert.Equal(bensLines, Lines(store.TryReadAttempts("ben-id", latest: 5)));
    }

    static PostOutcome Store(ILeaderboardStore store, StoredAttempt attempt)
    {
        var outcome = store.StoreAttempt(attempt, out var problem);
        Assert.True(outcome is PostOutcome.Stored or PostOutcome.AlreadyStored, problem);
        return outcome;
    }

    /// <summary>An attempt as one line, every field and drop in it, times in UTC and seconds exact.</summary>
    public static string Line(StoredAttempt a, string name)
    {
        var l = a.Attempt;
        var drops = string.Join(" | ", l.Drops.Select(d => $"{d.Part}>{d.Place} {(d.Right ? "right" : "wrong")} {d.Seconds.ToString("R", CultureInfo.InvariantCulture)}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"{a.AttemptId} {a.Player.Id} {name} {l.Level} {l.StartUtc.ToUniversalTime():O} {l.EndUtc.ToUniversalTime():O} {l.Score} [{drops}]");
    }

    public static List<string> Lines(IReadOnlyList<StoredAttempt>? attempts)
    {
        Assert.NotNull(attempts);
        Assert.All(attempts, a => Assert.Equal(DateTimeKind.Utc, a.Attempt.StartUtc.Kind));
        return [.. attempts.Select(a => Line(a, a.Player.Name))];
    }
}
