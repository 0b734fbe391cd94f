/*
 * Checks that an attempt handed to the games service survives a locked database, a program closing
 * or killed, and an unreachable board. Each test builds a world and a service over one temporary
 * folder; building a second pair over that folder plays the next start of the program. An attempt
 * goes first into the journal file beside the database, then into the database, and the journal
 * file disappears once nothing is left to send. Sending and reading end elsewhere, so the tests
 * step the world until the awaited state shows.
 */
using Microsoft.Data.Sqlite;
using RarUvud.Engine;
using RarUvud.Services.Tests.Leaderboard;

namespace RarUvud.Services.Tests.Games;

/// <summary>The record of attempts as the levels and the progress screen use it: <c>Engine.Services.Attempts</c>.</summary>
public sealed class AttemptLogTests : IDisposable
{
    /// <summary>
    /// Also the level an attempt ends up with when it is recorded with an empty one, as the first
    /// test shows.
    /// </summary>
    const string Board = "raruvud_knowledge_test";
    static readonly DateTime T0 = new(2025, 3, 14, 9, 0, 0, DateTimeKind.Utc);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-attempts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every world made by Program, in order of start. A test may dispose one itself to play a
    /// program closing, so Dispose then reaches it a second time.
    /// </summary>
    readonly List<World> _worlds = [];

    string DbPath => Path.Combine(_dir, "leaderboard.db");

    string JournalPath => DbPath + LeaderboardPostQueue.JournalSuffix;

    public void Dispose()
    {
        foreach (var world in _worlds)
            world.Dispose();
        // Pooled connections keep the database file open after they are disposed, and on some
        // systems an open file blocks the deletion below. A folder that still cannot be deleted
        // does not fail the test.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    // A world with the games service among its modules, as the program has it.
    (World World, DesktopGamesService Games) Program(ILeaderboardTarget? target = null)
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });
        world.Catalogue.Register("Level", _ => new SceneObject("Plates"));
        world.LoadNow("Level");
        _worlds.Add(world);
        // Called again in the same test, this opens the same database and journal as before, which
        // is what lets a later start pick up entries an earlier one left.
        var games = world.Modules.Add(new DesktopGamesService(world, DbPath, Board, log, target));
        return (world, games);
    }

    /// <summary>
    /// Waits for the first connection attempt to end, not for it to succeed: the test that uses
    /// this connects to a port that refuses. Starting from a finished attempt keeps its timing out
    /// of the test.
    /// </summary>
    static RedisLeaderboard Connected(string url)
    {
        var board = new RedisLeaderboard(LeaderboardUrl.Parse(url, out _)!, _ => { }, _ => { });
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)), "the first connection attempt ends");
        return board;
    }

    static void StepUntil(World world, Func<bool> condition, string what)
    {
        // The sleep gives background work time between frames. The condition is tested once more
        // after the loop, so one that turns true in the very last step still passes; it runs many
        // times and must have no side effects.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(condition(), what);
    }

    // The player's attempts as the progress screen gets them, and the thread that got them.
    static (IReadOnlyList<LevelAttempt>? Mine, int Thread) ReadMine(World world, IAttemptLog log)
    {
        // The list must still be empty when the call returns, which proves the answer is never
        // given from inside ReadMine. Only stepping the world brings it.
        var answers = new List<(IReadOnlyList<LevelAttempt>?, int)>();
        log.ReadMine(mine => answers.Add((mine, Environment.CurrentManagedThreadId)));
        Assert.Empty(answers);
        StepUntil(world, () => answers.Count > 0, "the read's answer");
        return Assert.Single(answers);
    }

    /// <summary>
    /// Puts a fixed id and a default player around the attempt, so two lines differ only where the
    /// attempts themselves do.
    /// </summary>
    static string Line(LevelAttempt a) => AttemptChecks.Line(new StoredAttempt("-", default, a), "-");

    static long Count(string db, string table)
    {
        // An unpooled connection of its own sees only what has been committed and leaves no handle
        // behind. The table name is put in as text because SQL parameters cannot stand for
        // identifiers; callers pass constants.
        using var check = new SqliteConnection($"Data Source={db};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)query.ExecuteScalar()!;
    }

    [Fact]
    public void An_attempt_is_journalled_before_Record_returns_read_back_on_the_main_thread_while_on_its_way_and_stored_once()
    {
        var (world, games) = Program();
        Assert.Same(games, Engine.Services.Attempts);
        Assert.True(games.Store.IsOpen);
        // Another program holds the board: the attempt cannot be stored for now.
        var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // The lock lasts as long as this transaction. Nothing commits it: disposing the
            // unpooled connection further down closes it, which rolls back and lets the service
            // write.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        // The drops mix the cases: every fifth has an empty place (6 of 30) and every third is
        // wrong (10 of 30), so drop 0 is both, drop 5 is right with no place, and the times run
        // from 0 to 20.3 seconds.
        var drops = Enumerable.Range(0, 30).Select(i => new LevelDrop($"Part {i}", i % 5 == 0 ? "" : $"Place {i}", i % 3 != 0, i * 0.7f)).ToList();
        Engine.Services.Attempts!.Record(new LevelAttempt("", T0, T0.AddMinutes(3), 77, drops));
        // Built before the list is cleared and from a copy of it, with Board where Record was
        // given an empty level.
        var recorded = Line(new LevelAttempt(Board, T0, T0.AddMinutes(3), 77, [.. drops]));
        // The level fills the same list for its next attempt; what was handed in stays as it was.
        drops.Clear();
        Assert.Contains("\"kind\":\"attempt\"", File.ReadAllText(JournalPath), StringComparison.Ordinal);

        // The lock is still held, so the attempt cannot be in the database; the answer has to
        // include what is waiting to be stored.
        var (waiting, thread) = ReadMine(world, games);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal([recorded], waiting!.Select(Line));

        other.Dispose();
        StepUntil(world, () => !File.Exists(JournalPath), "the attempt stored and taken off the journal");
        // One line again, not two: an attempt that has moved from the journal to the database must
        // not be counted from both.
        Assert.Equal([recorded], ReadMine(world, games).Mine!.Select(Line));
        Assert.Equal(1, Count(DbPath, "attempts"));
        Assert.Equal(30, Count(DbPath, "attempt_drops"));

        // A level that ends as the program closes: the attempt still reaches the journal, and the next start stores it.
        world.Dispose();
        // Nothing steps this world any more, so the attempt can only wait in the journal until the
        // next Program call.
        games.Record(new LevelAttempt(Board, T0.AddHours(1), T0.AddHours(2), 5, []));
        Assert.True(File.Exists(JournalPath));
        // Neither the locked database nor a Record after the world's disposal counts as an error.
        Assert.Equal(0, world.LogMemory.ErrorCount);
        var (next, again) = Program();
        StepUntil(next, () => !File.Exists(JournalPath), "the journal sent at the next start");
        Assert.Equal([77L, 5L], ReadMine(next, again).Mine!.Select(a => a.Score));
        Assert.Equal(2, Count(DbPath, "attempts"));
        Assert.Equal(0, next.LogMemory.ErrorCount);
    }

    [Fact]
    public void Attempts_left_in_the_journal_by_a_killed_run_are_stored_exactly_once_and_a_damaged_line_is_kept_aside()
    {
        // The killed run had stored "k1" but not yet taken it off the journal, had not stored "k2" nor
        // the score, and one line was damaged by hand.
        var k1 = """{"id":"k1","kind":"attempt","level":"valve","player":"Ana","player_id":"ana","score":3,"start_utc":"2025-03-14T09:00:00.0000000Z","end_utc":"2025-03-14T09:02:00.0000000Z","drops":[{"part":"Spring","place":"Seat","right":true,"seconds":1.5}]}""";
        var k2 = """{"id":"k2","kind":"attempt","level":"valve","player":"Ana","player_id":"ana","score":8,"start_utc":"2025-03-14T10:00:00.0000000Z","end_utc":"2025-03-14T10:02:00.0000000Z","drops":[]}""";
        // Scores share the journal with attempts; a score entry has no kind and names a board
        // instead of a level.
        var score = $$"""{"id":"s1","board":"{{Board}}","player":"Ana","player_id":"ana","score":8,"posted_utc":"2025-03-14T10:02:00.0000000Z"}""";
        // Still valid JSON, but its drop lacks place, right and seconds, so the entry has to be
        // refused for its content and not for its syntax.
        var damaged = """{"id":"k3","kind":"attempt","level":"valve","player":"Ana","player_id":"ana","score":1,"start_utc":"2025-03-14T11:00:00.0000000Z","end_utc":"2025-03-14T11:02:00.0000000Z","drops":[{"part":"Spring"}]}""";
        // Stores k1 under the id its journal line carries, so sending that line again must be
        // recognised as already done. The store is closed before the first run opens the same
        // file.
        using (var store = LeaderboardStore.Open(DbPath, message => Assert.Fail(message)))
            Assert.Equal(PostOutcome.Stored, store.StoreAttempt(new StoredAttempt("k1", new("ana", "Ana"), new LevelAttempt("valve", T0, T0.AddMinutes(2), 3, [new("Spring", "Seat", true, 1.5f)])), out _));
        File.WriteAllText(JournalPath, string.Join("\n", k1, k2, score, damaged) + "\n");

        // The first run empties the journal; the second starts without one and must find the same
        // two attempts and the same score.
        for (var run = 0; run < 2; run++)
        {
            var (world, games) = Program();
            StepUntil(world, () => !File.Exists(JournalPath), "the journal emptied");
            Assert.Equal(["k1 ana Ana valve 2025-03-14T09:00:00.0000000Z 2025-03-14T09:02:00.0000000Z 3 [Spring>Seat right 1.5]",
                "k2 ana Ana valve 2025-03-14T10:00:00.0000000Z 2025-03-14T10:02:00.0000000Z 8 []"], AttemptChecks.Lines(games.Store.TryReadAttempts("ana")));
            Assert.Equal(8, games.Store.TryReadFor(Board, "ana")!.Own!.Score);
            world.Dispose();
        }

        // A single copy after two runs: the damaged line was moved out of the journal once,
        // unchanged, and not met again.
        Assert.Equal(damaged, File.ReadAllText(JournalPath + ".unreadable").TrimEnd('\n'));
        // The first world is the run that met the damaged line, and its log must name the side
        // file in exactly one error.
        Assert.Single(_worlds[0].LogMemory.Recent.Where(l => l.Level == LogLevel.Error), l => l.Line.Contains(".unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_class_board_that_cannot_be_reached_answers_the_read_with_null_and_keeps_the_attempt_in_the_journal()
    {
        // A loopback port with no server behind it: refused at once.
        var (world, games) = Program(Connected("redis://127.0.0.1:1?class=7b"));
        games.Record(new LevelAttempt(Board, T0, T0.AddMinutes(1), 1, [new("Spring", "Seat", true, 1f)]));

        // Null says that the attempts could not be read, which an empty list would hide. The
        // attempt waiting in the journal is not offered as a partial answer either.
        Assert.Null(ReadMine(world, games).Mine);
        Assert.Contains(world.LogMemory.Recent, l => l.Level == LogLevel.Error && l.Line.StartsWith("Leaderboard attempts not read", StringComparison.Ordinal));
        Assert.True(File.Exists(JournalPath));
    }
}
