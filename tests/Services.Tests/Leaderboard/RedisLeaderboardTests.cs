/*
 * Checks that the class leaderboard kept in Redis behaves as the local SQLite board does and keeps
 * its data through repeated posts, lost connections, server restarts and many clients at once.
 * Most tests start a redis-server of their own, open a RedisLeaderboard on it through Board_, act
 * through the ILeaderboardStore it opens, and then read results back through that store or
 * straight from the Redis keys. Comparison tests feed one list of text steps to both stores with
 * Apply and compare every page with AssertReadsAlike. Servers, boards and direct connections are
 * registered with Own and released together in Dispose, while the two line queues collect what the
 * boards report, so a test can also assert on messages.
 */
using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder, the queues and the list of owned
/// things belong to one case and are gone after it.
/// </summary>
public sealed class RedisLeaderboardTests : IDisposable
{
    const string Board = "valve-fill";
    /// <summary>
    /// Fixed and in UTC, so expected times can be written as offsets from it and compare equal on a
    /// machine in any time zone.
    /// </summary>
    static readonly DateTime T0 = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc);
    // What the keys of a board that names no class start with.
    static readonly string Keys = RedisLeaderboard.ClassKeyPrefix(LeaderboardClass.Default);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "raruvud-redis-lb-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by callbacks that boards and post queues may call from their own threads while the
    /// test reads, hence the concurrent queues.
    /// </summary>
    readonly ConcurrentQueue<string> _errors = new();
    readonly ConcurrentQueue<string> _infos = new();
    readonly List<IDisposable> _owned = [];

    public RedisLeaderboardTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Last made, first disposed: a board or direct connection is made after its server, so it
        // closes while that server still exists.
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        // Microsoft.Data.Sqlite keeps pooled connections, and with them the database file, open
        // after a store is disposed. Without this the folder could not be deleted on systems that
        // lock open files.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A file still in use leaves a temporary folder behind rather than failing a test that
            // has otherwise passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Hands back what it was given, so a call can be wrapped where the thing is made. The caller
    /// must not rely on its being disposed before the test ends.
    /// </summary>
    T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    RedisServer Server(string? password = null, bool appendOnly = false) => Own(RedisServer.Start(password, appendOnly));

    /// <summary>
    /// Returns once the first connection attempt has ended, whether or not it succeeded: tests with
    /// a dead or refusing server come through here too. A URL that cannot be parsed throws with the
    /// parser's own explanation.
    /// </summary>
    RedisLeaderboard Board_(string url)
    {
        var board = Own(new RedisLeaderboard(LeaderboardUrl.Parse(url, out var problem) ?? throw new ArgumentException(problem), _infos.Enqueue, _errors.Enqueue));
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)), "the first connection attempt ends");
        return board;
    }

    /// <summary>
    /// A connection beside the board's own, for looking at raw keys and for writing as another
    /// client would. The connection is owned here, as callers only get the database object and
    /// could not close it.
    /// </summary>
    IDatabase Direct(RedisServer server) => Own(ConnectionMultiplexer.Connect($"127.0.0.1:{server.Port},password={PasswordOf(server)}")).GetDatabase();

    static string PasswordOf(RedisServer server) => LeaderboardUrl.Parse(server.Url, out _)!.Password ?? "";

    /// <summary>
    /// Polls every 10 ms until the condition holds or the time is up. The condition is evaluated
    /// once more for the assertion, so it must be free of side effects and, once true, stay true.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(condition(), what);
    }

    // One step of a story told to both boards: "post ID NAME SCORE MINUTE [POST-ID] [BOARD]",
    // "rename ID NAME MINUTE" or "merge FROM INTO NAME MINUTE".
    internal static void Apply(ILeaderboardStore store, string step)
    {
        // Split at single spaces, so names in steps cannot contain one. Post id and board are
        // optional and positional: a step that names a board but has no post id puts "-" in the
        // id's place, as in "post g Ana 9 2 - other".
        var p = step.Split(' ');
        // AlreadyStored passes as well as Stored, because stories send the same post id twice on
        // purpose; what the repeat did to the board is checked later by reading it.
        var ok = p[0] switch
        {
            "post" => store.Store(p.Length > 6 ? p[6] : Board, new LeaderboardPlayer(p[1], p[2]), long.Parse(p[3], CultureInfo.InvariantCulture),
                T0.AddMinutes(int.Parse(p[4], CultureInfo.InvariantCulture)), p.Length > 5 && p[5] != "-" ? p[5] : null, out _) is PostOutcome.Stored or PostOutcome.AlreadyStored,
            "rename" => store.TryRenamePlayer(p[1], p[2], T0.AddMinutes(int.Parse(p[3], CultureInfo.InvariantCulture))),
            "merge" => store.TryMergePlayer(p[1], new LeaderboardPlayer(p[2], p[3]), T0.AddMinutes(int.Parse(p[4], CultureInfo.InvariantCulture))),
            _ => throw new ArgumentException(step),
        };
        Assert.True(ok, step);
    }

    /// <summary>
    /// Each entry is a description, used in failure messages, and the steps to run. In the second
    /// story Ana's best is 30 at minute 2 (not 5, and the 20 is ignored), so the order is Dan 31,
    /// then Ana, Bea and Cid, level at 30 and minute 2 and sorted by id, then Eve at -4. In the
    /// merge story g ends with 50 on the main board, taken from name:Ana, and keeps its own 9 on
    /// "other" over the 7.
    /// </summary>
    public static TheoryData<string, string[]> Stories => new()
    {
        {
            "a post sent again under its id counts once, whatever it carries the second time",
            ["post a Ana 10 0 p1", "post a Ana 99 1 p1", "post b Ben 20 2 p2", "post b Ben 20 2 p2", "post c Cid 5 3"]
        },
        {
            "the best post and its earliest time; ties by time, then by player id",
            ["post a Ana 30 5", "post a Ana 30 2", "post a Ana 20 1", "post c Cid 30 2", "post b Bea 30 2", "post d Dan 31 9", "post e Eve -4 0"]
        },
        {
            "the own line outside the top three, among equal scores",
            ["post a Ana 90 0", "post b Ben 80 0", "post c Cid 70 0", "post d Dan 60 3", "post m Mia 60 2", "post z Zoe 60 1", "post l Low 59 0"]
        },
        {
            "64-bit extremes keep their order exactly",
            [$"post a Min {long.MinValue} 0", $"post b Max {long.MaxValue} 1", $"post c Near {long.MaxValue - 1} 0", "post d Zero 0 2", "post e Neg -1 2"]
        },
        {
            "the name given last wins, even when an older post arrives after it",
            ["post a Ana 10 0", "rename a Anna 5", "post a Ana 12 3", "post b Ben 1 1", "rename b Benny 0"]
        },
        {
            "a merge keeps the better best of the two on every board and drops the first player",
            ["post name:Ana Ana 50 0", "post name:Ana Ana 7 0 - other", "post g Ana 40 1", "post g Ana 9 2 - other", "post h Hal 45 1",
                "merge name:Ana g Ana 3", "post name:Old Old 3 0 - other", "merge name:Old h Hal 4"]
        },
    };

    /// <summary>
    /// The SQLite store supplies the expected answers, so a story needs no expected values of its
    /// own. Both stores take each step in the same order, and a change to ranking or naming rules
    /// has to be made in both to pass.
    /// </summary>
    [RedisTheory]
    [MemberData(nameof(Stories))]
    public void The_class_board_reads_as_this_computers_board_after_the_same_posts(string story, string[] steps)
    {
        var server = Server();
        using var redis = Board_(server.Url).OpenStore(_errors.Enqueue);
        using var local = LeaderboardStore.Open(Path.Combine(_folder, "leaderboard.db"), _errors.Enqueue);
        foreach (var step in steps)
        {
            Apply(redis, step);
            Apply(local, step);
        }

        AssertReadsAlike(story, steps, local, redis);
        Assert.Empty(_errors);
    }

    /// <summary>Every page of both boards, for each player of the story and one who never posted, reads the same.</summary>
    internal static void AssertReadsAlike(string story, IEnumerable<string> steps, ILeaderboardStore local, ILeaderboardStore redis)
    {
        // The second word of each step is a player id; in a merge it is the player merged away, so
        // that id is read afterwards too. "nobody" covers a reader without a line of their own.
        var players = steps.Select(s => s.Split(' ')[1]).Append("nobody").Distinct();
        foreach (var board in (string[])[Board, "other"])
        {
            foreach (var player in players)
            {
                // Top sizes of none, fewer than some stories have players, and more than any has,
                // so the own line is compared both inside and outside the listed top.
                foreach (var top in (int[])[0, 3, 10])
                {
                    var expected = local.TryReadFor(board, player, top)!;
                    var actual = redis.TryReadFor(board, player, top);
                    Assert.NotNull(actual);
                    Assert.True(expected.Top.SequenceEqual(actual.Top), $"{story}: top {top} of {board} for {player}: {string.Join(", ", actual.Top)}");
                    Assert.Equal(expected.Own, actual.Own);
                    Assert.Equal(expected.TotalPlayers, actual.TotalPlayers);
                }
            }
        }
    }

    [RedisFact]
    public void Attempts_are_kept_once_with_every_drop_in_the_classs_stream_and_read_back_oldest_first()
    {
        var server = Server();
        using (var store = Board_(server.Url).OpenStore(_errors.Enqueue))
            AttemptChecks.Run(store);
        // Read from the raw keys: the stream holds the attempts and the set their ids. Equal
        // counts show that an attempt sent again added to neither.
        Assert.Equal(4, Direct(server).StreamLength(Keys + "attempts"));
        Assert.Equal(4, Direct(server).SetLength(Keys + "attempts:seen"));
        Assert.Empty(_errors);
    }

    [RedisFact]
    public void Two_classes_on_one_server_never_see_each_others_players_or_attempts_and_each_keeps_to_its_hash_tag()
    {
        var server = Server();
        // One class is given in lower case and one with a capital; the names asserted below show
        // that the class is lowered to "7b", in the title as well as in the keys.
        var a = Board_(server.Url + "?class=7a");
        var b = Board_(server.Url + "?class=7B");
        Assert.Equal(("7a", "Class board 7a on 127.0.0.1"), (a.ClassName, a.Title));
        Assert.Equal(("7b", "Class board 7b on 127.0.0.1"), (b.ClassName, b.Title));
        using var sa = a.OpenStore(_errors.Enqueue);
        using var sb = b.OpenStore(_errors.Enqueue);
        // One id in both classes (a trainee who changed class): a player of each, under each class's name.
        Apply(sa, "post shared Ana 10 0 p1");
        Apply(sa, "post a2 Abe 30 1 p2");
        Apply(sb, "post shared Anya 20 0 p1");
        Apply(sb, "rename shared Anja 5");
        // The same attempt id goes to both classes and must be answered Stored by each, which
        // fails if the ids already seen were shared between them.
        var attempt = new StoredAttempt("t1", new("shared", "Ana"), new Engine.LevelAttempt(Board, T0, T0.AddMinutes(1), 10, [new("Spring", "Seat", true, 1f)]));
        Assert.Equal(PostOutcome.Stored, sa.StoreAttempt(attempt, out _));
        Assert.Equal(PostOutcome.Stored, sb.StoreAttempt(attempt with { Player = new("shared", "Anya") }, out _));

        Assert.Equal([new LeaderboardEntry(1, "Abe", 30, T0.AddMinutes(1), "a2"), new LeaderboardEntry(2, "Ana", 10, T0, "shared")], sa.TryReadFor(Board, "shared")!.Top);
        // Same player id and post id as in the other class, yet this class has its own score and
        // name: the post p1 was not taken for a repeat, and the rename reached only this board.
        Assert.Equal([new LeaderboardEntry(1, "Anja", 20, T0, "shared")], sb.TryReadFor(Board, "shared")!.Top);
        Assert.Equal(["Ana"], sa.TryReadAttempts(null)!.Select(t => t.Player.Name));
        // The attempt was sent under "Anya" but reads back as "Anja", because the rename at minute
        // 5 is later than the attempt, which ended at minute 1.
        Assert.Equal(["Anja"], sb.TryReadAttempts("shared")!.Select(t => t.Player.Name));
        // An address without a class opens the default class, which must see nothing of the two
        // named ones.
        using var none = Board_(server.Url).OpenStore(_errors.Enqueue);
        Assert.Equal(0, none.TryReadFor(Board, "shared")!.TotalPlayers);
        Assert.Empty(none.TryReadAttempts(null)!);

        // Lists everything on the server, so a key written without a class prefix shows up. Redis
        // Cluster hashes only the part in braces, so keys sharing a tag share a slot, which a
        // script touching several keys needs.
        var keys = Own(ConnectionMultiplexer.Connect($"127.0.0.1:{server.Port}")).GetServer("127.0.0.1", server.Port).Keys(pattern: "*").Select(k => (string)k!).ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(k.StartsWith("{raruvud:7a}:", StringComparison.Ordinal) || k.StartsWith("{raruvud:7b}:", StringComparison.Ordinal), k));
        Assert.Empty(_errors);
    }

    // The post script of the version before classes, as it wrote its keys: the same steps, no hash tag.
    const string EarlierPostScript = """
        if ARGV[1] ~= '' and redis.call('SISMEMBER', KEYS[1], ARGV[1]) == 1 then return 0 end
        local old = redis.call('HGET', KEYS[3], ARGV[2])
        if not old or ARGV[6] < string.sub(old, 1, 39) then
          if old then redis.call('ZREM', KEYS[2], old) end
          local member = ARGV[6] .. ARGV[2]
          redis.call('ZADD', KEYS[2], 0, member)
          redis.call('HSET', KEYS[3], ARGV[2], member)
        end
        local at = redis.call('HGET', KEYS[6], ARGV[2])
        if not at or ARGV[5] >= at then
          redis.call('HSET', KEYS[5], ARGV[2], ARGV[3])
          redis.call('HSET', KEYS[6], ARGV[2], ARGV[5])
        end
        redis.call('SADD', KEYS[7], ARGV[7])
        redis.call('XADD', KEYS[4], '*', 'post_id', ARGV[1], 'player_id', ARGV[2], 'player', ARGV[3], 'score', ARGV[4], 'posted_utc', ARGV[8])
        if ARGV[1] ~= '' then redis.call('SADD', KEYS[1], ARGV[1]) end
        return 1
        """;

    // "post ID NAME SCORE MINUTE [POST-ID] [BOARD]" as the earlier version stored it.
    static void PostTheEarlierWay(IDatabase db, string step)
    {
        // Takes the same words as a post step in Apply, so one step can be stored here and applied
        // to the local board.
        var p = step.Split(' ');
        var board = p.Length > 6 ? p[6] : Board;
        var score = long.Parse(p[3], CultureInfo.InvariantCulture);
        var time = T0.AddMinutes(int.Parse(p[4], CultureInfo.InvariantCulture));
        // Turns a higher score into a smaller number: flipping the top bit puts negative scores
        // below positive ones, and subtracting reverses the order. Score 10 gives
        // 9223372036854775797, 0 gives 9223372036854775807 and -1 gives 9223372036854775808. The
        // script adds members with sorted-set score 0, so Redis orders them by their text; a set
        // score is a double and could not tell neighbouring 64-bit scores apart.
        var descending = ulong.MaxValue - ((ulong)score ^ 0x8000_0000_0000_0000UL);
        // Padded to fixed widths so that text order equals number order. The 20 and 19 digits make
        // the 39 characters the script cuts from a stored member to compare bests; changing either
        // width breaks that comparison. With equal scores, the earlier time is the smaller text
        // and wins, and the player id appended by the script settles the rest.
        var rank = descending.ToString("D20", CultureInfo.InvariantCulture) + time.Ticks.ToString("D19", CultureInfo.InvariantCulture);
        const string Old = RedisLeaderboard.EarlierKeyPrefix;
        // The script reads keys and arguments by position, so both lists must keep this order:
        // KEYS[2] the ranks, KEYS[3] each player's current member, KEYS[4] the stream; ARGV[5] the
        // padded ticks that decide which name is newer, ARGV[6] the rank text.
        db.ScriptEvaluate(EarlierPostScript,
            [Old + "posts:seen", Old + "board:" + board + ":ranks", Old + "board:" + board + ":best", Old + "board:" + board + ":posts",
                Old + "players:name", Old + "players:named-at", Old + "boards"],
            [p.Length > 5 && p[5] != "-" ? p[5] : "", p[1], p[2], p[3], time.Ticks.ToString("D19", CultureInfo.InvariantCulture), rank, board, time.ToString("O", CultureInfo.InvariantCulture)]);
    }

    // Steps: "old STEP" is posted by a program of the earlier version, "new STEP" through this one's
    // current board, and "start" is this program started again (which looks for the earlier board).
    public static TheoryData<string, string[]> EarlierBoards => new()
    {
        {
            "a board of the earlier version alone: every score and name, and its post ids still count once",
            ["old post a Ana 10 0 p1", "old post b Ben 20 1 p2", "old post a Ana 15 2 p3 other", "old post c Cid 5 3", "start",
                "new post a Ana 99 4 p1", "new post b Benny 21 5 p4"]
        },
        {
            "a program of the earlier version still posting after others moved on: the better best of each player",
            ["old post a Ana 30 0 p1", "old post b Ben 20 0 p2", "start", "new post a Ana 25 1 p3", "new post b Ben 40 1 p4",
                "old post a Ann 50 2 p5", "old post b Ben 10 2 p6", "old post d Dan 1 3 p7 other", "start", "new post c Cid 3 4"]
        },
    };

    /// <summary>
    /// Old and new steps are mixed on one server and also applied to the local board, which shows
    /// what the combined board should read. A story must have a "start" before its first "new"
    /// step, as no store is open until then, and after its last "old" one, as the earlier keys are
    /// looked for at a start.
    /// </summary>
    [RedisTheory]
    [MemberData(nameof(EarlierBoards))]
    public void A_board_of_the_earlier_version_is_read_as_the_class_default_keeping_every_score(string story, string[] steps)
    {
        var server = Server();
        var db = Direct(server);
        using var local = LeaderboardStore.Open(Path.Combine(_folder, "leaderboard.db"), _errors.Enqueue);
        ILeaderboardStore? redis = null;
        var posted = new List<string>();
        foreach (var step in steps)
        {
            if (step == "start")
            {
                // The previous store is closed before a new board and store are opened, as when
                // the program is closed and run again.
                redis?.Dispose();
                redis = Board_(server.Url).OpenStore(_errors.Enqueue);
                continue;
            }

            // Both words are three letters long, so "old post a Ana 10 0 p1" splits into "old" and
            // "post a Ana 10 0 p1".
            var (who, what) = (step[..3], step[4..]);
            if (who == "old")
                PostTheEarlierWay(db, what);
            else
                Apply(redis!, what);
            Apply(local, what);
            posted.Add(what);
        }

        AssertReadsAlike(story, posted, local, redis!);
        var olds = steps.Count(s => s.StartsWith("old", StringComparison.Ordinal));
        // Every post in a stream once: a post sent again under its id was not added.
        var distinct = posted.Select((p, i) => p.Split(' ') is { Length: > 5 } f && f[5] != "-" ? f[5] : $"#{i}").Distinct().Count();
        // Posts without an id get their index as a key and so count one by one. In the first story
        // p1, p2, p3, #3 and p4 make five: four in the main board's stream and one in that of
        // "other", with the second p1 left out.
        Assert.Equal(distinct, db.StreamLength(Keys + "board:" + Board + ":posts") + db.StreamLength(Keys + "board:other:posts"));
        // Nothing may remain under the earlier prefix: its contents have moved to the default
        // class's keys, so a later start cannot count them again.
        Assert.Empty(Own(ConnectionMultiplexer.Connect($"127.0.0.1:{server.Port}")).GetServer("127.0.0.1", server.Port).Keys(pattern: RedisLeaderboard.EarlierKeyPrefix + "*"));
        Assert.True(_infos.Count(i => i.Contains("board of an earlier version", StringComparison.Ordinal)) >= 1, story);
        Assert.True(olds > 0);
        redis!.Dispose();
        // A class of its own sees none of it.
        using var other = Board_(server.Url + "?class=7b").OpenStore(_errors.Enqueue);
        Assert.Equal(0, other.TryReadFor(Board, "a")!.TotalPlayers);
        Assert.Empty(_errors);
    }

    [RedisFact]
    public void Every_post_is_kept_in_the_boards_stream_once_and_names_by_player_id()
    {
        var server = Server();
        using var store = Board_(server.Url).OpenStore(_errors.Enqueue);
        // A time of kind Local, to show that the stream records UTC whatever kind the caller
        // passes. It is also months after T0, so the name sent with it is the newer one.
        var local = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(PostOutcome.Stored, store.Store(Board, new("g1", "Ana"), 7, T0, "p1", out _));
        Assert.Equal(PostOutcome.AlreadyStored, store.Store(Board, new("g1", "Ana"), 7, T0, "p1", out _));
        // The name is stored without its outer spaces, and it replaces "Ana" although the score is
        // lower: names follow the time of the post, not the best score.
        Assert.Equal(PostOutcome.Stored, store.Store(Board, new("g1", "  Ana B  "), 3, local, "p2", out _));
        Assert.Equal(PostOutcome.Stored, store.Store("other", new("g2", "Ben"), 9, T0, null, out _));

        var db = Direct(server);
        var posts = db.StreamRange(Keys + "board:" + Board + ":posts")
            .Select(e => $"{e["post_id"]} {e["player_id"]} {e["player"]} {e["score"]} {e["posted_utc"]}");
        Assert.Equal([$"p1 g1 Ana 7 {T0:O}", $"p2 g1 Ana B 3 {local.ToUniversalTime():O}"], posts);
        Assert.Equal(1, db.StreamLength(Keys + "board:other:posts"));
        Assert.Equal("Ana B", db.HashGet(Keys + "players:name", "g1"));
        // Three posts were stored but only two had an id; the one with null adds nothing to the
        // set of seen ids.
        Assert.Equal(2, db.SetLength(Keys + "posts:seen"));
    }

    [RedisFact]
    public void A_server_that_has_forgotten_the_boards_scripts_is_sent_them_again()
    {
        var server = Server();
        using var store = Board_(server.Url).OpenStore(_errors.Enqueue);
        // StackExchange.Redis refuses SCRIPT FLUSH on a connection opened without allowAdmin.
        var direct = Own(ConnectionMultiplexer.Connect($"127.0.0.1:{server.Port},allowAdmin=true"));
        foreach (var step in (string[])["post a Ana 10 0 p1", "post a Ana 20 1 p2", "post a Ana 20 1 p2", "rename a Anna 2"])
        {
            // Flushed before each step, so every call meets a server without the script, including
            // the repeated p2, which must still be recognised after the script is sent again.
            direct.GetServer("127.0.0.1", server.Port).ScriptFlush();
            Apply(store, step);
        }

        direct.GetServer("127.0.0.1", server.Port).ScriptFlush();
        Assert.Equal(new LeaderboardEntry(1, "Anna", 20, T0.AddMinutes(1), "a"), store.TryReadFor(Board, "a")!.Own);
        Assert.Equal(2, direct.GetDatabase().StreamLength(Keys + "board:" + Board + ":posts"));
        Assert.Empty(_errors);
    }

    [RedisFact]
    public void Posts_made_while_the_server_is_away_wait_in_the_journal_and_are_all_stored_once_when_it_is_back()
    {
        const int Total = 500;
        // With the append-only file flushed on each write, a post the server acknowledged survives
        // the kill. Without it the restarted server would be empty and posts already marked as
        // stored would be lost.
        var server = Server(appendOnly: true);
        var dbPath = Path.Combine(_folder, "data", "leaderboard.db");
        var answers = new ConcurrentDictionary<string, bool>();
        var board = Board_(server.Url);
        var first = new LeaderboardPostQueue(dbPath, _infos.Enqueue, _errors.Enqueue, target: board);
        var posts = new List<PendingPost>();
        // Scores, times and player ids all follow i, so every player has one post and any player's
        // final line can be worked out from the number.
        for (var i = 0; i < Total / 2; i++)
            posts.Add(first.Enqueue(Board, new LeaderboardPlayer($"p{i:000}", $"Trainee {i}"), i, T0.AddSeconds(i), (p, ok) => answers[p.Id] = ok));

        // Killed while posts are on their way: some are stored, one may be stored without its answer.
        WaitUntil(() => posts.Count(p => p.IsStored) >= 20, "some posts stored before the server goes");
        server.Kill();
        for (var i = Total / 2; i < Total; i++)
            posts.Add(first.Enqueue(Board, new LeaderboardPlayer($"p{i:000}", $"Trainee {i}"), i, T0.AddSeconds(i), (p, ok) => answers[p.Id] = ok));
        // The callback records one answer per post id, so the count reaches Total only when each
        // post has been answered, stored or not.
        WaitUntil(() => answers.Count == Total, "every post answered while the server is away");
        var storedBefore = posts.Count(p => p.IsStored);
        // At least the 20 waited for, and at most the first half, since the second half was queued
        // after the server was killed.
        Assert.InRange(storedBefore, 20, Total / 2);
        Assert.Contains(_errors, e => e.Contains("cannot be reached", StringComparison.Ordinal));
        // Closing without waiting returns the posts not yet stored, which together with the stored
        // ones must make up all 500.
        Assert.Equal(Total - storedBefore, first.Close(TimeSpan.Zero).Count);
        Assert.True(File.Exists(dbPath + LeaderboardPostQueue.JournalSuffix));

        // The next start of the program finds the rest in the journal and sends it once the server is back.
        server.Start();
        // Uses the same database path, and so the same journal, and the same board, whose
        // connection has to recover by itself.
        using var second = new LeaderboardPostQueue(dbPath, _infos.Enqueue, _errors.Enqueue, target: board);
        WaitUntil(() => second.PendingCount == 0, "the journal sent");
        WaitUntil(() => !File.Exists(dbPath + LeaderboardPostQueue.JournalSuffix), "the journal emptied");

        var db = Direct(server);
        // Exactly 500, neither fewer nor more: a post stored just before the kill but never
        // acknowledged is sent again from the journal and recognised by its id.
        Assert.Equal(Total, db.StreamLength(Keys + "board:" + Board + ":posts"));
        Assert.Equal(Total, db.SetLength(Keys + "posts:seen"));
        using var store = board.OpenStore(_errors.Enqueue);
        var page = store.TryReadFor(Board, "p123")!;
        Assert.Equal(Total, page.TotalPlayers);
        // Scores run from 0 to 499, so 376 players are above the one with 123, who is therefore at
        // rank 377, that is 500 - 123.
        Assert.Equal(new LeaderboardEntry(Total - 123, "Trainee 123", 123, T0.AddSeconds(123), "p123"), page.Own);
        Assert.Contains(_infos, i => i.Contains("reachable again", StringComparison.Ordinal));
    }

    [RedisFact]
    public void A_server_that_starts_after_the_program_is_used_once_it_answers()
    {
        var server = Server();
        // Started and killed at once to obtain a port that nothing answers on and that the same
        // server can take again later.
        server.Kill();
        var board = Board_(server.Url);
        using var store = board.OpenStore(_errors.Enqueue);
        Assert.Equal(PostOutcome.Failed, store.Store(Board, new("g", "Ana"), 5, T0, "p1", out _));

        server.Start();
        WaitUntil(() => board.IsConnected, "the connection made once the server is up");
        // The same post id as the failed call, yet answered Stored and not AlreadyStored: the
        // failure left no trace on the server.
        Assert.Equal(PostOutcome.Stored, store.Store(Board, new("g", "Ana"), 5, T0, "p1", out _));
        Assert.Null(board.Unreachable);
        Assert.Equal(5, store.TryReadFor(Board, "g")!.Own!.Score);
    }

    [RedisFact]
    public void Fifty_clients_posting_at_once_store_every_post()
    {
        const int Clients = 50;
        const int Posts = 200;
        var server = Server();
        // A board for each client, and so a connection for each, as separate computers would have.
        var boards = Enumerable.Range(0, Clients).Select(_ => Board_(server.Url)).ToArray();
        var failures = new ConcurrentQueue<string>();
        // Holds the threads until all have opened their store, so that their posts overlap.
        using var start = new Barrier(Clients);
        var threads = boards.Select((board, c) => new Thread(() =>
        {
            // Problems are queued and asserted after the joins, because an exception from an
            // assertion on a plain thread would end the whole test process.
            using var store = board.OpenStore(failures.Enqueue);
            start.SignalAndWait();
            for (var i = 0; i < Posts; i++)
            {
                // Every client raises the same shared player's best, and keeps one of its own.
                if (store.Store(Board, new($"c{c:00}", $"Client {c}"), i, T0.AddSeconds(i), $"{c}-{i}", out var problem) != PostOutcome.Stored
                    || store.Store(Board, new("shared", "Shared"), c * Posts + i, T0, $"s{c}-{i}", out problem) != PostOutcome.Stored)
                    failures.Enqueue(problem);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        var db = Direct(server);
        // Each of 50 clients makes 200 rounds of two posts: 20,000 stream entries.
        Assert.Equal(2 * Clients * Posts, db.StreamLength(Keys + "board:" + Board + ":posts"));
        using var reader = boards[0].OpenStore(_errors.Enqueue);
        var page = reader.TryReadFor(Board, "c07", top: 1)!;
        Assert.Equal(Clients + 1, page.TotalPlayers);
        // Client c posts c * 200 + i for the shared player, so the highest is 49 * 200 + 199 =
        // 9999. Threads finish in any order, so a lost update would show as a lower best.
        Assert.Equal(new LeaderboardEntry(1, "Shared", Clients * Posts - 1, T0, "shared"), Assert.Single(page.Top));
        Assert.Equal(Posts - 1, page.Own!.Score);
    }

    /// <summary>
    /// A wrong password, none at all, and the right one, which contains characters that have a
    /// meaning in a URL and so also tests the escaping.
    /// </summary>
    public static TheoryData<string?, bool> Passwords => new()
    {
        { "not the password", false },
        { null, false },
        { "s3cret/p@ss%word", true },
    };

    [RedisTheory]
    [MemberData(nameof(Passwords))]
    public void A_server_with_a_password_takes_only_the_right_one_and_a_refusal_is_one_line_without_it(string? given, bool accepted)
    {
        var server = Server(password: "s3cret/p@ss%word");
        var board = Board_(server.UrlWith(given));
        using var store = board.OpenStore(_errors.Enqueue);
        var outcome = store.Store(Board, new("g", "Ana"), 5, T0, "p1", out var problem);
        // On a loaded machine the first attempt may time out before the server answers it.
        if (!accepted)
            WaitUntil(() => board.Unreachable == RedisLeaderboard.PasswordRefusedLine, "the refusal");
        // Reconnection attempts go on; none of them adds a line.
        Thread.Sleep(1500);
        // One more call after the wait, so that neither reconnecting nor a further read may repeat
        // the refusal line.
        store.TryReadFor(Board, "g");

        Assert.Equal(accepted ? PostOutcome.Stored : PostOutcome.Failed, outcome);
        Assert.Equal(accepted, board.IsConnected);
        Assert.Equal(accepted ? null : RedisLeaderboard.PasswordRefusedLine, board.Unreachable);
        var connectionLines = _errors.Where(e => e.StartsWith("Class board", StringComparison.Ordinal)).ToList();
        if (accepted)
            Assert.Empty(_errors);
        else
            Assert.Single(connectionLines, l => l.Contains("refused the password", StringComparison.Ordinal));
        // Whatever could reach a log or the screen is searched, including the board's URL as text,
        // for the server's password and for the wrong one that was given.
        foreach (var line in _errors.Concat(_infos).Append(problem).Append(board.Url.ToString()))
        {
            Assert.DoesNotContain("s3cret", line, StringComparison.Ordinal);
            Assert.DoesNotContain("not the password", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A plain Fact, since it needs no redis-server and so also runs where none is installed.
    /// </summary>
    [Fact]
    public void A_board_whose_server_never_answers_fails_each_call_at_once_and_says_so_once()
    {
        // A loopback port with no server behind it: refused at once.
        var board = Board_("redis://127.0.0.1:1");
        using var store = board.OpenStore(_errors.Enqueue);
        Assert.Equal(PostOutcome.Failed, store.Store(Board, new("g", "Ana"), 5, T0, "p1", out var problem));
        Assert.Null(store.TryReadFor(Board, "g"));
        Assert.False(store.IsOpen);
        Assert.Contains("cannot be reached", problem, StringComparison.Ordinal);
        Assert.Equal(RedisLeaderboard.UnreachableLine, board.Unreachable);
        Assert.Equal("Class board on 127.0.0.1", board.Title);
        // One line, although the connection attempt, a store and a read all failed. Unlike the
        // title, it gives the port.
        Assert.Single(_errors, e => e.StartsWith("Class board 127.0.0.1:1 cannot be reached", StringComparison.Ordinal));
    }

    // A name another client stored on the class board, however long, reaches every classmate's read
    // as this program would have stored it: it costs the board no more than a short name.
    [RedisTheory]
    [MemberData(nameof(NameCases.Rows), MemberType = typeof(NameCases))]
    public void A_name_another_client_stored_reads_back_within_the_limits(string row)
    {
        var (name, kept) = NameCases.Of(row);
        var server = Server();
        using var store = Board_(server.Url).OpenStore(_errors.Enqueue);
        Assert.Equal(PostOutcome.Stored, store.Store(Board, new("g1", "Ana"), 7, T0, "p1", out _));
        Assert.Equal(PostOutcome.Stored, store.StoreAttempt(new StoredAttempt("a1", new("g1", "Ana"), new Engine.LevelAttempt(Board, T0, T0.AddSeconds(9), 7, [])), out _));
        // Written straight into the names hash, past the checks a store applies to its own names,
        // and after the posts, which could otherwise replace it.
        Direct(server).HashSet(Keys + "players:name", "g1", name);

        var page = store.TryReadFor(Board, "g1")!;
        // The name has to come out as the kept form on each path that returns one: the top list,
        // the own line, and the attempts of one player and of all.
        Assert.Equal(kept, page.Top[0].Player);
        Assert.Equal(kept, page.Own!.Player);
        Assert.Equal(kept, Assert.Single(store.TryReadAttempts("g1")!).Player.Name);
        Assert.Equal(kept, Assert.Single(store.TryReadAttempts(null)!).Player.Name);
        Assert.Empty(_errors);
    }
}
