using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using RarUvud.Engine;
using RarUvud.Tests.Faults;
using Xunit.Abstractions;

namespace RarUvud.Services.Tests.Faults;

/// <summary>
/// The leaderboard's files under every fault the desktop meets, through the program's own games
/// service: the service starts, the scores already stored are kept (or the damaged file is set aside
/// untouched), a post that cannot be stored waits in the journal and is stored once at the next start
/// after the fault is gone, and the fault costs one clear line on the log.
/// </summary>
public sealed class LeaderboardFileFaultTests : IDisposable
{
    const string Board = "raruvud_knowledge_test";
    const long Score = 55;

    // A locked board answers a post false once the patience is out; the whole wait is not needed to see that.
    static readonly TimeSpan LockPatience = TimeSpan.FromMilliseconds(500);

    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-board-faults-" + Guid.NewGuid().ToString("N"));
    readonly FaultMounts _mounts = new();
    readonly List<IDisposable> _owned = [];
    readonly ITestOutputHelper _output;

    public LeaderboardFileFaultTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(DataDir);
    }

    string DataDir => Path.Combine(_dir, "data");

    string DbPath => Path.Combine(DataDir, "leaderboard.db");

    string JournalPath => DbPath + LeaderboardPostQueue.JournalSuffix;

    public void Dispose()
    {
        foreach (var d in _owned)
            d.Dispose();
        SqliteConnection.ClearAllPools();
        _mounts.Dispose();
        Directory.Delete(_dir, true);
    }

    public enum Fault
    {
        Corrupt,
        ForeignDatabase,
        ForeignJournal,
        Locked,
        ReadOnlyFile,
        ReadOnlyFolder,
        FullDisk,
        DiskFillsUpWhileRunning,
    }

    /// <summary>Where the stored scores are afterwards, and whether the post outlives the run.</summary>
    public enum Survives
    {
        /// <summary>The damaged file is set aside untouched; the post goes to a new board at once.</summary>
        SetAsideAndStoredNow,

        /// <summary>The scores stay on the board; the post is stored in the same run.</summary>
        KeptAndStoredNow,

        /// <summary>The scores stay; the post waits in the journal and is stored once at the next start.</summary>
        KeptAndJournalled,

        /// <summary>
        /// The scores stay; nothing can be written there for the whole run, so the post is kept in memory
        /// until the end and then named, with its board, player, score and time, in the one line of what is lost.
        /// </summary>
        KeptPostLostWithALine,
    }

    const string Stored = "Your score is on the leaderboard.";
    const string InJournal = "Your score is kept on this computer and goes on the leaderboard as soon as it can be saved.";
    const string NoSpace = "Your score is kept and will be saved when there is space on the disk. Keep the program open until then.";
    const string NotWritable = "Your score is kept and will be saved when the program's data folder can be written to. Keep the program open until then.";

    public static TheoryData<string, Fault, Survives, string> Faults => new()
    {
        // row, fault, what becomes of the post, what the player reads of it
        { "a corrupt board is set aside untouched and a new one takes the post", Fault.Corrupt, Survives.SetAsideAndStoredNow, Stored },
        { "another program's database is set aside untouched and a new board takes the post", Fault.ForeignDatabase, Survives.SetAsideAndStoredNow, Stored },
        { "a journal of another shape has its lines set aside and the post is stored", Fault.ForeignJournal, Survives.KeptAndStoredNow, Stored },
        { "a board locked by another program keeps its scores and the post waits in the journal", Fault.Locked, Survives.KeptAndJournalled, InJournal },
        { "a read-only board keeps its scores and the post waits in the journal", Fault.ReadOnlyFile, Survives.KeptAndJournalled, InJournal },
        { "a read-only folder keeps the scores, the post waits in memory and is named when it is lost", Fault.ReadOnlyFolder, Survives.KeptPostLostWithALine, NotWritable },
        { "a full disk keeps the scores, the post waits in memory and is named when it is lost", Fault.FullDisk, Survives.KeptPostLostWithALine, NoSpace },
        { "a disk with room for the journal only keeps the scores and the post waits in the journal", Fault.DiskFillsUpWhileRunning, Survives.KeptAndJournalled, InJournal },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_service_starts_and_keeps_what_it_has(string row, Fault fault, Survives survives, string told)
    {
        if (fault is Fault.FullDisk or Fault.DiskFillsUpWhileRunning)
            Skip.IfNot(_mounts.TrySmallDisk(DataDir, 512, out var why), why);
        StoreEarlierScores();
        var before = File.ReadAllBytes(DbPath);
        var whileRunning = fault == Fault.DiskFillsUpWhileRunning;
        var lift = whileRunning ? null : Apply(fault);

        // The run under the fault.
        var world = NewWorld();
        var games = Service(world);
        var signedIn = new List<bool>();
        games.Authenticate(signedIn.Add);
        lift ??= Apply(fault);
        var answers = new List<bool>();
        var notes = new List<string>();
        var posted = DateTime.UtcNow;
        games.ReportScore(Score, Board, answers.Add, notes.Add);
        // Generous limits: a loaded machine only makes the test slower, never wrong.
        StepUntil(world, () => answers.Count > 0 && signedIn.Count > 0, TimeSpan.FromSeconds(30));
        Assert.Equal([told], notes);
        world.Dispose();
        games.Dispose();
        var errors = Lines(world, LogLevel.Error);
        _output.WriteLine(row);
        foreach (var line in errors)
            _output.WriteLine(line);

        var journalled = File.Exists(JournalPath) && File.ReadAllText(JournalPath).Contains($"\"score\":{Score}", StringComparison.Ordinal);
        // A journal that could not take the post is left as it was: not made empty, nor with part of a line.
        var journalLeft = File.Exists(JournalPath);
        lift();

        // The next run, with the fault gone.
        var next = NewWorld();
        var again = Service(next);
        StepUntil(next, () => !File.Exists(JournalPath), TimeSpan.FromSeconds(30));
        var page = again.Store.TryReadFor(Board, "name:Ben", 10);
        Assert.NotNull(page);
        var scores = page.Top.Select(e => e.Score).Order().ToList();

        switch (survives)
        {
            case Survives.SetAsideAndStoredNow:
                var aside = Assert.Single(Directory.GetFiles(DataDir, "leaderboard.db.corrupt-*"));
                Assert.Equal(_faulty ?? before, File.ReadAllBytes(aside));
                Assert.Equal([Score], scores);
                Assert.Equal([true], answers);
                break;
            case Survives.KeptAndStoredNow:
                Assert.Equal([10L, 20L, Score], scores);
                Assert.Equal([true], answers);
                break;
            case Survives.KeptAndJournalled:
                Assert.True(journalled, "the post was not in the journal at the end of the run");
                Assert.Equal([10L, 20L, Score], scores);
                Assert.Equal(1, CountOf(Score));
                break;
            case Survives.KeptPostLostWithALine:
                Assert.Equal([10L, 20L], scores);
                Assert.False(journalLeft, "a journal was left by the post it could not hold");
                var lost = Assert.Single(errors, e => e.Contains(" lost: ", StringComparison.Ordinal));
                Assert.Equal([Score], LostScores(lost, games.PlayerName, posted));
                break;
        }
        Assert.NotEmpty(errors);
        // The log never says the journal holds a post it does not hold.
        if (!journalled)
            Assert.DoesNotContain(errors, e => e.Contains($"{Score} for ", StringComparison.Ordinal) && e.Contains($"stays in '{JournalPath}'", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    public enum Room
    {
        FillerDeleted,
        DiskGrown,
        FolderWritable,
        Never,
    }

    public static TheoryData<string, Room, string> RoomComesBack => new()
    {
        // row, how room comes back, what a score neither the board nor the journal took says
        { "288 KB free: the scores wait in memory and a deleted file makes room", Room.FillerDeleted, NoSpace },
        { "288 KB free: the scores wait in memory and the disk grows", Room.DiskGrown, NoSpace },
        { "a read-only folder from the start: the scores wait in memory until it can be written", Room.FolderWritable, NotWritable },
        { "288 KB free to the end: every score is stored, journalled or named in the line of what is lost", Room.Never, NoSpace },
    };

    // Scores made while neither the board nor the journal can take them are not lost while the program
    // runs: once the disk has room again, each of them is stored, once, and the journal is gone.
    [SkippableTheory]
    [MemberData(nameof(RoomComesBack))]
    public void Two_hundred_scores_that_find_no_room_are_each_stored_once_when_room_comes_back(string row, Room room, string told)
    {
        const int Posts = 200;
        if (room != Room.FolderWritable)
            Skip.IfNot(_mounts.TrySmallDisk(DataDir, room == Room.FillerDeleted ? 16384 : 2048, out var why), why);
        StoreEarlierScores();
        string? filler = null;
        if (room == Room.FolderWritable)
            Skip.IfNot(_mounts.TryReadOnly(DataDir, out var whyFolder), whyFolder);
        else
            filler = FaultMounts.Fill(DataDir, 288 * 1024);

        var world = NewWorld();
        var games = Service(world);
        var answers = new List<bool>();
        var notes = new string[Posts];
        var posted = DateTime.UtcNow;
        // One after another, as levels end, until the board has taken the room there was; then the rest,
        // which neither the board nor the journal has room for.
        var i = 0;
        for (; i < Posts; i++)
        {
            var n = i;
            var sequential = !answers.Contains(false);
            games.ReportScore(1001 + i, Board, answers.Add, line => notes[n] = line);
            if (sequential)
                StepUntil(world, () => answers.Count > n, TimeSpan.FromSeconds(30));
        }
        StepUntil(world, () => answers.Count == Posts, TimeSpan.FromSeconds(60));
        _output.WriteLine($"{row}: {answers.Count(a => a)} of {answers.Count} stored before room came back");
        Assert.Equal(Posts, answers.Count);
        Assert.All(notes, n => Assert.Contains(n, new[] { Stored, InJournal, told }));
        Assert.Contains(told, notes);
        // The board that cannot be read says the score is kept, and what it waits for.
        games.ShowLeaderboard(Board);
        // The board's page is read on the worker: the note shows with the answer.
        if (room == Room.FolderWritable)
        {
            StepUntil(world, () => world.Find("LeaderboardKept")?.GetComponent<Text>()?.Value == told, TimeSpan.FromSeconds(10));
            Assert.Equal(told, world.Find("LeaderboardKept")!.GetComponent<Text>()!.Value);
        }
        else
        {
            world.Step(1f / 60f);
        }

        switch (room)
        {
            case Room.FillerDeleted:
                File.Delete(filler!);
                break;
            case Room.DiskGrown:
                Assert.True(_mounts.TryGrow(DataDir, 16384, out var whyGrow), whyGrow);
                break;
            case Room.FolderWritable:
                _mounts.Dispose();
                break;
            default:
                world.Dispose();
                games.Dispose();
                var lost = LostScores(Assert.Single(Lines(world, LogLevel.Error), e => e.Contains(" lost: ", StringComparison.Ordinal)), games.PlayerName, posted);
                var kept = ScoresAbove(1000).Concat(JournalledScores()).Distinct().ToList();
                Assert.Empty(lost.Intersect(kept));
                Assert.Equal(Enumerable.Range(1001, Posts).Select(n => (long)n), lost.Concat(kept).Order());
                return;
        }

        StepUntil(world, () => CountAbove(1000) == Posts && !File.Exists(JournalPath), TimeSpan.FromSeconds(60));
        Assert.Equal(Enumerable.Range(1001, Posts).Select(n => (long)n), ScoresAbove(1000));
        Assert.False(File.Exists(JournalPath), "the journal is still there once every score is stored");
        StepUntil(world, () => notes.All(n => n == Stored), TimeSpan.FromSeconds(10));
        Assert.All(notes, n => Assert.Equal(Stored, n));
        games.Dispose();
        Assert.DoesNotContain(Lines(world, LogLevel.Error), e => e.Contains(" lost", StringComparison.Ordinal));
    }

    List<long> JournalledScores() => !File.Exists(JournalPath) ? [] :
        [.. File.ReadAllLines(JournalPath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("score").GetInt64())];

    long CountAbove(long floor)
    {
        try
        {
            return ScoresAbove(floor).Count;
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    List<long> ScoresAbove(long floor)
    {
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = $"SELECT score FROM scores WHERE score > {floor} ORDER BY score";
        using var reader = query.ExecuteReader();
        var scores = new List<long>();
        while (reader.Read())
            scores.Add(reader.GetInt64(0));
        return scores;
    }

    // The scores the line of what is lost names for the player, each with its board and a time no earlier than `posted`.
    static List<long> LostScores(string line, string player, DateTime posted)
    {
        var named = Regex.Matches(line, "board \"([^\"]*)\", player \"([^\"]*)\", score (-?\\d+), (\\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d) UTC");
        Assert.NotEmpty(named);
        var scores = new List<long>();
        foreach (Match m in named)
        {
            Assert.Equal(Board, m.Groups[1].Value);
            Assert.Equal(player, m.Groups[2].Value);
            var time = DateTime.ParseExact(m.Groups[4].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(time, posted.AddTicks(-(posted.Ticks % TimeSpan.TicksPerSecond)), DateTime.UtcNow);
            scores.Add(long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
        return scores;
    }

    byte[]? _faulty;

    void StoreEarlierScores()
    {
        using (var store = LeaderboardStore.Open(DbPath, message => Assert.Fail(message)))
        {
            Assert.True(store.TryPost(Board, "Ana", 10, new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
            Assert.True(store.TryPost(Board, "Ben", 20, new DateTime(2025, 3, 1, 12, 1, 0, DateTimeKind.Utc)));
        }
        SqliteConnection.ClearAllPools();
        // The player file too, so that the run under the fault needs to write nothing but the post.
        using var world = NewWorld();
        using var games = new DesktopGamesService(world, DbPath, Board, world.Log);
        _ = games.Store;
    }

    Action Apply(Fault fault)
    {
        switch (fault)
        {
            case Fault.Corrupt:
                var bytes = File.ReadAllBytes(DbPath);
                for (var i = 4096 + 8; i < 4096 + 200 && i < bytes.Length; i++)
                    bytes[i] = 0xA5;
                File.WriteAllBytes(DbPath, bytes);
                _faulty = bytes;
                return () => { };
            case Fault.ForeignDatabase:
                File.Delete(DbPath);
                using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    other.Open();
                    using var create = other.CreateCommand();
                    create.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');";
                    create.ExecuteNonQuery();
                }
                _faulty = File.ReadAllBytes(DbPath);
                return () => { };
            case Fault.ForeignJournal:
                File.WriteAllText(JournalPath, "{\"version\":1,\"ints\":{\"Level1Score\":15}}\n[1, 2, 3]\n");
                return () => { };
            case Fault.Locked:
                var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                holder.Open();
                using (var begin = holder.CreateCommand())
                {
                    begin.CommandText = "BEGIN EXCLUSIVE";
                    begin.ExecuteNonQuery();
                }
                return holder.Dispose;
            case Fault.ReadOnlyFile:
                Skip.IfNot(_mounts.TryReadOnly(DbPath, out var whyFile), whyFile);
                return _mounts.Dispose;
            case Fault.ReadOnlyFolder:
                Skip.IfNot(_mounts.TryReadOnly(DataDir, out var whyFolder), whyFolder);
                return _mounts.Dispose;
            case Fault.FullDisk:
                var filler = FaultMounts.Fill(DataDir, 0);
                return () => File.Delete(filler);
            default:
                // The open board has its side files already; a page is left for the journal's line.
                var room = FaultMounts.Fill(DataDir, 4096);
                return () => File.Delete(room);
        }
    }

    long CountOf(long score)
    {
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = $"SELECT COUNT(*) FROM scores WHERE score = {score}";
        return (long)query.ExecuteScalar()!;
    }

    World NewWorld()
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });
        world.Catalogue.Register("Level", _ => new SceneObject("Plates"));
        world.LoadNow("Level");
        _owned.Add(world);
        return world;
    }

    DesktopGamesService Service(World world)
    {
        var service = new DesktopGamesService(world, DbPath, Board, world.Log, postLockPatience: LockPatience);
        _owned.Insert(0, service);
        return service;
    }

    // Posts are stored off the main thread: frames go on until the condition holds or the time is up.
    static void StepUntil(World world, Func<bool> condition, TimeSpan atMost)
    {
        var deadline = DateTime.UtcNow + atMost;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    static List<string> Lines(World world, LogLevel level) =>
        Enumerable.Range(0, world.LogMemory.Recent.Count).Select(i => world.LogMemory.Recent[i]).Where(l => l.Level == level).Select(l => l.Line).ToList();
}
