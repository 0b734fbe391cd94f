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

        /// <summary>The scores stay; nothing can be written there, so the post is held in memory and lost at the end, said on the log.</summary>
        KeptPostLostWithALine,
    }

    public static TheoryData<string, Fault, Survives> Faults => new()
    {
        { "a corrupt board is set aside untouched and a new one takes the post", Fault.Corrupt, Survives.SetAsideAndStoredNow },
        { "another program's database is set aside untouched and a new board takes the post", Fault.ForeignDatabase, Survives.SetAsideAndStoredNow },
        { "a journal of another shape has its lines set aside and the post is stored", Fault.ForeignJournal, Survives.KeptAndStoredNow },
        { "a board locked by another program keeps its scores and the post waits in the journal", Fault.Locked, Survives.KeptAndJournalled },
        { "a read-only board keeps its scores and the post waits in the journal", Fault.ReadOnlyFile, Survives.KeptAndJournalled },
        { "a read-only folder keeps the scores and says the post cannot be kept", Fault.ReadOnlyFolder, Survives.KeptPostLostWithALine },
        { "a full disk keeps the scores and says the post cannot be kept", Fault.FullDisk, Survives.KeptPostLostWithALine },
        { "a disk with room for the journal only keeps the scores and the post waits in the journal", Fault.DiskFillsUpWhileRunning, Survives.KeptAndJournalled },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_service_starts_and_keeps_what_it_has(string row, Fault fault, Survives survives)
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
        games.ReportScore(Score, Board, answers.Add);
        // Generous limits: a loaded machine only makes the test slower, never wrong.
        StepUntil(world, () => answers.Count > 0 && signedIn.Count > 0, TimeSpan.FromSeconds(30));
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
                Assert.Contains(errors, e => e.Contains($"{Score} for ", StringComparison.Ordinal) && e.Contains("is lost", StringComparison.Ordinal));
                break;
        }
        Assert.NotEmpty(errors);
        // The log never says the journal holds a post it does not hold.
        if (!journalled)
            Assert.DoesNotContain(errors, e => e.Contains($"{Score} for ", StringComparison.Ordinal) && e.Contains($"stays in '{JournalPath}'", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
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
