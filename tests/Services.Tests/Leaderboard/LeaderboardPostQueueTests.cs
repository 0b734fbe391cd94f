using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RarUvud.Tests.Faults;

namespace RarUvud.Services.Tests.Leaderboard;

public sealed class LeaderboardPostQueueTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-post-queue-" + Guid.NewGuid().ToString("N"));
    readonly ConcurrentQueue<string> _errors = new();

    public LeaderboardPostQueueTests() => Directory.CreateDirectory(_dir);

    string DbPath => Path.Combine(_dir, "leaderboard.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    // Another program holds the board's write lock for `heldMs`; the post waits up to the queue's
    // patience for it. A lock held past the patience answers false (the post stays journalled); one
    // let go within it answers true, and no false answer comes first. Only lower bounds on time: a
    // slow machine makes the rows slower, never wrong.
    [Theory]
    [InlineData(int.MaxValue, 300, false)]
    [InlineData(2500, 60_000, true)]
    public void A_post_waits_out_a_lock_for_the_queues_patience_and_no_longer(int heldMs, int patienceMs, bool stored)
    {
        LeaderboardStore.Open(DbPath, message => Assert.Fail(message)).Dispose();
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        using var queue = new LeaderboardPostQueue(DbPath, _ => { }, _errors.Enqueue, lockPatience: TimeSpan.FromMilliseconds(patienceMs));
        var answers = new ConcurrentQueue<bool>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var post = queue.Enqueue("board", new LeaderboardPlayer("p1", "Ana"), 7, DateTime.UtcNow, (_, ok) => answers.Enqueue(ok));
        while (answers.IsEmpty && clock.Elapsed < TimeSpan.FromMilliseconds(Math.Min(heldMs, 60_000)))
            Thread.Sleep(10);
        holder.Close();
        while (answers.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(90))
            Thread.Sleep(10);

        Assert.Equal([stored], answers);
        if (!stored)
        {
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(patienceMs), "answered before the patience was out");
            Assert.True(post.IsJournalled);
            Assert.Contains(_errors, e => e.Contains($"stays in '{queue.JournalPath}'", StringComparison.Ordinal));
        }
    }

    // A journal line's name is cut as it is read, before anything is done with it: the board stores
    // what a name given in this program would have become.
    [Theory]
    [MemberData(nameof(NameCases.Rows), MemberType = typeof(NameCases))]
    public void A_journal_lines_name_is_stored_within_the_limits(string row)
    {
        var (name, kept) = NameCases.Of(row);
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["id"] = "h1",
            ["board"] = "board",
            ["player"] = name,
            ["player_id"] = "g1",
            ["score"] = 5,
            ["posted_utc"] = "2025-03-14T09:26:53.0000000Z",
        }, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        File.WriteAllText(DbPath + LeaderboardPostQueue.JournalSuffix, line + "\n");

        using (var queue = new LeaderboardPostQueue(DbPath, _ => { }, _errors.Enqueue))
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (queue.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(10);
            Assert.Equal(0, queue.PendingCount);
        }

        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT name FROM players WHERE player_id = 'g1'";
        Assert.Equal(kept, (string?)select.ExecuteScalar());
        Assert.Empty(_errors);
    }

    // A board that cannot be reached and a journal folder that cannot be written: the posts wait in
    // memory. Once the folder can be written, the journal takes them all while the board still fails,
    // so that they would outlive the run; once the board answers, each is stored once. Every move is
    // told after the answer.
    [SkippableFact]
    public void Posts_that_nothing_can_take_wait_in_memory_reach_the_journal_once_it_can_be_written_and_the_board_once_it_answers()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        using var mounts = new FaultMounts();
        Skip.IfNot(mounts.TryReadOnly(folder, out var why), why);
        var board = new UnreachableBoard();
        using var queue = new LeaderboardPostQueue(Path.Combine(folder, "leaderboard.db"), _ => { }, _errors.Enqueue, target: board);
        var told = new ConcurrentDictionary<long, ConcurrentQueue<KeptIn>>();
        var posts = Enumerable.Range(1, 3).Select(score => queue.Enqueue("board", new LeaderboardPlayer("p1", "Ana"), score, DateTime.UtcNow,
            (p, ok) => told.GetOrAdd(p.Score, _ => new()).Enqueue(p.KeptIn),
            p => told.GetOrAdd(p.Score, _ => new()).Enqueue(p.KeptIn))).ToList();

        WaitUntil(() => told.Count == 3, "every post answered");
        Assert.All(posts, p => Assert.Equal(KeptIn.MemoryReadOnly, p.KeptIn));
        Assert.False(File.Exists(queue.JournalPath));

        mounts.Dispose();
        WaitUntil(() => posts.All(p => p.IsJournalled), "the journal written again");
        Assert.Equal(3, File.ReadAllLines(queue.JournalPath!).Length);
        Assert.Empty(board.Stored);

        board.Answers = true;
        WaitUntil(() => queue.PendingCount == 0 && !File.Exists(queue.JournalPath), "every post stored");
        Assert.All(board.Stored.Values, n => Assert.Equal(1, n));
        Assert.Equal(3, board.Stored.Count);
        WaitUntil(() => told.Values.All(t => t.Count == 3), "every move told");
        Assert.All(told.Values, t => Assert.Equal([KeptIn.MemoryReadOnly, KeptIn.Journal, KeptIn.Store], t));
    }

    static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(10);
        Assert.True(condition(), what);
    }

    // A class board that cannot be reached until it answers; what it stores is counted by post id.
    sealed class UnreachableBoard : ILeaderboardTarget, ILeaderboardStore
    {
        public volatile bool Answers;
        public readonly ConcurrentDictionary<string, int> Stored = new();

        public string Title => "Class board on nowhere";
        public string? Unreachable => Answers ? null : "The class board cannot be reached.";
        public bool IsOpen => Answers;

        public ILeaderboardStore OpenStore(Action<string> logError) => this;

        public PostOutcome Store(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId, out string problem)
        {
            problem = Answers ? "" : "Leaderboard post not saved: class board nowhere: it cannot be reached.";
            return !Answers ? PostOutcome.Failed : Stored.AddOrUpdate(postId!, 1, (_, n) => n + 1) == 1 ? PostOutcome.Stored : PostOutcome.AlreadyStored;
        }

        public bool TryPost(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId = null) => false;
        public LeaderboardPage? TryReadFor(string leaderboardId, string playerId, int top = 10) => null;
        public bool TryRenamePlayer(string playerId, string name, DateTime utc) => false;
        public bool TryMergePlayer(string fromId, LeaderboardPlayer into, DateTime utc) => false;

        public PostOutcome StoreAttempt(StoredAttempt attempt, out string problem)
        {
            problem = "not here";
            return PostOutcome.Failed;
        }

        public IReadOnlyList<StoredAttempt>? TryReadAttempts(string? playerId, int latest = 0) => null;

        public void Dispose()
        {
        }
    }
}
