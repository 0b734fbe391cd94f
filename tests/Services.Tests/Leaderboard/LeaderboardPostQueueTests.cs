using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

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
}
