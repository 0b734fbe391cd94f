/*
 * Runs the Redis leaderboard against a real cluster and checks what it holds, by comparison with a
 * local SQLite store, by shared attempt checks and through a forced failover. Each test makes a
 * fresh class name, connects a board through Board_, and opens stores or a post queue on it. Error
 * callbacks collect in one queue, which the first two tests require to be empty at the end.
 * Long-lived objects are registered with Own as they are made, and Dispose closes them before
 * deleting the temporary folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>The class board on a Redis Cluster of three masters, each with a replica: as on one server, and through a failover.</summary>
public sealed class RedisClusterTests(RedisClusterFixture fixture) : IClassFixture<RedisClusterFixture>, IDisposable
{
    const string Board = "valve-fill";
    static readonly DateTime T0 = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc);

    readonly string _folder = Directory.CreateTempSubdirectory("raruvud-cluster-lb-").FullName;
    /// <summary>
    /// Concurrent, so callbacks can add messages from other threads while a test reads them.
    /// </summary>
    readonly ConcurrentQueue<string> _errors = new();
    readonly ConcurrentQueue<string> _infos = new();
    readonly List<IDisposable> _owned = [];

    RedisCluster Cluster => fixture.Cluster;

    public void Dispose()
    {
        // Last made goes first: the failover test's queue is closed before the board it posts to.
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        // Pooled SQLite connections can keep the database file open after their stores are
        // disposed, which could make deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    // Each test has a class of its own on the shared cluster, so that none sees another's posts.
    static string NewClass(string what) => what + "-" + Guid.NewGuid().ToString("N")[..8];

    RedisLeaderboard Board_(string className)
    {
        var board = Own(new RedisLeaderboard(LeaderboardUrl.Parse(Cluster.Url + "?class=" + className, out var problem) ?? throw new ArgumentException(problem),
            _infos.Enqueue, _errors.Enqueue));
        // Wait only shows that the attempt ended in time; IsConnected then tells whether it
        // succeeded, with the collected errors as the failure message.
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)), "the first connection attempt ends");
        Assert.True(board.IsConnected, string.Join(" | ", _errors));
        return board;
    }

    /// <summary>
    /// Own gets the multiplexer, not the database, because the multiplexer holds the connections
    /// that need closing.
    /// </summary>
    IDatabase Direct() => Own(ConnectionMultiplexer.Connect(string.Join(",", Cluster.Ports.Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture))))).GetDatabase();

    static void WaitUntil(Func<bool> condition, string what, int seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        // The condition is evaluated once more after the loop, so it must stay true once reached.
        Assert.True(condition(), what);
    }

    [RedisClusterTheory]
    [MemberData(nameof(RedisLeaderboardTests.Stories), MemberType = typeof(RedisLeaderboardTests))]
    public void The_class_board_on_a_cluster_reads_as_this_computers_board_after_the_same_posts(string story, string[] steps)
    {
        using var redis = Board_(NewClass("story")).OpenStore(_errors.Enqueue);
        using var local = LeaderboardStore.Open(Path.Combine(_folder, "leaderboard.db"), _errors.Enqueue);
        foreach (var step in steps)
        {
            RedisLeaderboardTests.Apply(redis, step);
            RedisLeaderboardTests.Apply(local, step);
        }

        RedisLeaderboardTests.AssertReadsAlike(story, steps, local, redis);
        Assert.Empty(_errors);
    }

    [RedisClusterFact]
    public void Attempts_on_a_cluster_are_kept_once_and_read_back_as_on_one_server()
    {
        // The store is closed before the errors are checked, so an error reported while closing
        // also fails the test.
        using (var store = Board_(NewClass("attempts")).OpenStore(_errors.Enqueue))
            AttemptChecks.Run(store);
        Assert.Empty(_errors);
    }

    [RedisClusterFact]
    public void A_replica_taking_over_while_a_thousand_posts_go_through_the_queue_stores_every_post_exactly_once()
    {
        const int Total = 1000;
        const int Players = 50;
        var className = NewClass("failover");
        var prefix = RedisLeaderboard.ClassKeyPrefix(className);
        // Roles are looked up because the cluster is shared and a failover swaps them. The key
        // picks the shard that holds the set counted below.
        var (master, replica) = MasterAndReplicaOf(prefix + "posts:seen");
        var board = Board_(className);
        var answers = new ConcurrentDictionary<string, bool>();
        var queue = Own(new LeaderboardPostQueue(Path.Combine(_folder, "leaderboard.db"), _infos.Enqueue, _errors.Enqueue, target: board));
        var posts = new ConcurrentQueue<PendingPost>();
        var producer = new Thread(() =>
        {
            for (var i = 0; i < Total; i++)
            {
                // Scores rise with i and players repeat every 50 posts, so each player's last post
                // is their best: post 57 is p07 with score 57.
                posts.Enqueue(queue.Enqueue(Board, new LeaderboardPlayer($"p{i % Players:00}", $"Trainee {i % Players}"), i, T0.AddSeconds(i), (p, ok) => answers[p.Id] = ok));
                Thread.Sleep(2);
            }
        });
        producer.Start();

        WaitUntil(() => posts.Count(p => p.IsStored) >= 200, "posts stored before the failover");
        // CLUSTER FAILOVER goes to the replica, and OK only means the request was accepted, so the
        // roles are polled next.
        Assert.StartsWith("OK", Cluster.Run(replica, "CLUSTER", "FAILOVER"), StringComparison.Ordinal);
        Cluster.WaitFor(() => Cluster.IsMaster(replica) && !Cluster.IsMaster(master), "the replica taking over");
        var storedAtTakeOver = posts.Count(p => p.IsStored);
        // Joining first matters: the queue can be empty for a moment while the producer still has
        // posts to add.
        producer.Join();
        WaitUntil(() => queue.PendingCount == 0, "every post stored");

        // The posts were still coming when the replica took over, and went on to it.
        Assert.InRange(storedAtTakeOver, 200, Total - 1);
        var db = Direct();
        var stored = db.StreamRange(prefix + "board:" + Board + ":posts").Select(e => (string)e["post_id"]!).ToList();
        Assert.Equal(Total, stored.Count);
        // Comparing sorted ids, repeats included, shows a lost post or one stored twice even if
        // the total happens to match.
        Assert.Equal(posts.Select(p => p.Id).Order(), stored.Order());
        Assert.Equal(Total, db.SetLength(prefix + "posts:seen"));
        Assert.All(answers.Where(a => a.Value), a => Assert.Contains(a.Key, stored));
        using var store = board.OpenStore(_errors.Enqueue);
        var page = store.TryReadFor(Board, "p07", top: 1)!;
        Assert.Equal(Players, page.TotalPlayers);
        // The last post, i = 999, has the top score, and 999 % 50 = 49 makes it p49's.
        Assert.Equal(new LeaderboardEntry(1, $"Trainee {Players - 1}", Total - 1, T0.AddSeconds(Total - 1), $"p{Players - 1}"), Assert.Single(page.Top));
        // The last post of p07 is i = 1000 - 50 + 7 = 957, and 957 % 50 = 7.
        Assert.Equal(Total - Players + 7, page.Own!.Score);
    }

    // The ports of the master that serves the key's slot and of its replica, read from the cluster's own table.
    (int Master, int Replica) MasterAndReplicaOf(string key)
    {
        var any = Cluster.Ports[0];
        var slot = int.Parse(Cluster.Run(any, "CLUSTER", "KEYSLOT", key).Trim(), CultureInfo.InvariantCulture);
        var nodes = Cluster.Run(any, "CLUSTER", "NODES").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')).ToList();
        static int PortOf(string[] node) => int.Parse(node[1].Split('@')[0].Split(':')[1], CultureInfo.InvariantCulture);
        // Field 2 holds flags, which can read "myself,master", hence Contains. Slots start at
        // field 8: "0-5460" gives two ends, a lone "5461" gives the same number for both, and
        // entries that don't parse are passed over.
        var master = nodes.Single(n => n[2].Contains("master", StringComparison.Ordinal) && n.Skip(8).Any(range =>
        {
            var ends = range.Split('-');
            return ends.Length > 0 && int.TryParse(ends[0], CultureInfo.InvariantCulture, out var from)
                && int.TryParse(ends[^1], CultureInfo.InvariantCulture, out var to) && slot >= from && slot <= to;
        }));
        // Field 3 of a replica is its master's id. Single throws unless exactly one replica
        // follows this master.
        var replica = nodes.Single(n => n[3] == master[0]);
        return (PortOf(master), PortOf(replica));
    }
}
