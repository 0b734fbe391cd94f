using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using RarUvud.Engine;
using StackExchange.Redis;

// The services benchmark sends the post script itself, with redis-benchmark, beside a bare ZADD.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("RarUvud.Services.Benchmarks")]

namespace RarUvud.Services;

/// <summary>
/// A class board on a Redis server (or a Redis Cluster), shared by every computer that names it. One
/// server serves a school: each class has its own keys, all under one hash tag (<c>{raruvud:7b}</c>),
/// so that a class lives in one slot of a cluster and every script touches one slot only. In a class,
/// each leaderboard id has a sorted set with one member per player, their best post, ranked as this
/// computer's board ranks (best score first, then the earlier time, then the player id); a hash from
/// player id to that member; and a stream that keeps every post. Display names live in one hash by
/// stable player id, beside a hash of the time each name was given, so that a late post does not undo
/// a later rename. Post ids are kept in a set: a post is one script, run atomically by the server, that
/// does nothing when its id is in the set already, so a retry never counts twice. Attempts are kept
/// the same way, in one stream per class, with a set of their ids and a list of each player's.
/// </summary>
/// <remarks>
/// The connection is made on a worker and never holds up the caller: until the server answers, and
/// whenever it is away, every call fails at once (the post queue keeps posts in its journal and tries
/// again). The server going away, coming back and refusing the password each give one log line; the
/// password itself is never logged nor shown. A board of an earlier version, whose keys carry no
/// class, is taken into the class <see cref="LeaderboardClass.Default"/> when a program of the default
/// class first connects, keeping every score. Thread-safe: the stores it opens share its connection.
/// </remarks>
public sealed class RedisLeaderboard : ILeaderboardTarget
{
    /// <summary>What every key of the earlier version's board, which knew no classes, starts with.</summary>
    public const string EarlierKeyPrefix = "raruvud:";

    /// <summary>What every key of the class <paramref name="className"/> starts with: its hash tag.</summary>
    public static string ClassKeyPrefix(string className) => "{raruvud:" + className + "}:";

    // Width of a member's rank key: the score turned so that text order is best first (20 digits),
    // then the time in ticks (19 digits). The player id follows. Digits alone compare the same in any
    // collation the server's scripts may use.
    internal const int RankKeyLength = 39;

    // A post: KEYS are the post ids seen, the board's ranks, bests and stream, the names, the times
    // they were given and the class's boards; ARGV the post id (or none), player id, name, score, time
    // in ticks, rank key, board and time as text. Only what every post needs: the id is taken in the
    // same call that tells whether it was seen; the board joins the class's boards with its first
    // player (every later post finds a best there already); nothing is read back that the caller has.
    const string PostScript = """
        if ARGV[1] ~= '' and redis.call('SADD', KEYS[1], ARGV[1]) == 0 then return 0 end
        local old = redis.call('HGET', KEYS[3], ARGV[2])
        if not old or ARGV[6] < string.sub(old, 1, 39) then
          local member = ARGV[6] .. ARGV[2]
          if old then redis.call('ZREM', KEYS[2], old) else redis.call('SADD', KEYS[7], ARGV[7]) end
          redis.call('ZADD', KEYS[2], 0, member)
          redis.call('HSET', KEYS[3], ARGV[2], member)
        end
        local at = redis.call('HGET', KEYS[6], ARGV[2])
        if not at or ARGV[5] >= at then
          redis.call('HSET', KEYS[5], ARGV[2], ARGV[3])
          redis.call('HSET', KEYS[6], ARGV[2], ARGV[5])
        end
        redis.call('XADD', KEYS[4], '*', 'post_id', ARGV[1], 'player_id', ARGV[2], 'player', ARGV[3], 'score', ARGV[4], 'posted_utc', ARGV[8])
        return 1
        """;

    // The leaders, the player's own member and rank, the count, and the names: one snapshot. No name
    // comes back longer than 528 bytes, four for each UTF-16 unit of the most that is looked at
    // (PlayerNames.LookedAt): a name another client stored, however long, costs every classmate's
    // read no more than a short one.
    const string ReadScript = """
        local top = tonumber(ARGV[1])
        local leaders = {}
        if top > 0 then leaders = redis.call('ZRANGE', KEYS[1], 0, top - 1) end
        local own = redis.call('HGET', KEYS[2], ARGV[2])
        local rank = -1
        if own then
          local r = redis.call('ZRANK', KEYS[1], own)
          if r then rank = r else own = false end
        end
        local result = { redis.call('ZCARD', KEYS[1]), rank, own or '', string.sub(redis.call('HGET', KEYS[3], ARGV[2]) or '', 1, 528) }
        for _, m in ipairs(leaders) do
          result[#result + 1] = m
          result[#result + 1] = string.sub(redis.call('HGET', KEYS[3], string.sub(m, 40)) or '', 1, 528)
        end
        return result
        """;

    const string RenameScript = """
        local at = redis.call('HGET', KEYS[2], ARGV[1])
        if not at or ARGV[3] >= at then
          redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
          redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        end
        return 1
        """;

    // On every board: the better of the two bests becomes the second player's; the first player goes.
    const string MergeScript = """
        for _, b in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          local ranks = ARGV[5] .. b .. ':ranks'
          local best = ARGV[5] .. b .. ':best'
          local from = redis.call('HGET', best, ARGV[1])
          if from then
            redis.call('ZREM', ranks, from)
            redis.call('HDEL', best, ARGV[1])
            local key = string.sub(from, 1, 39)
            local into = redis.call('HGET', best, ARGV[2])
            if not into or key < string.sub(into, 1, 39) then
              if into then redis.call('ZREM', ranks, into) end
              redis.call('ZADD', ranks, 0, key .. ARGV[2])
              redis.call('HSET', best, ARGV[2], key .. ARGV[2])
            end
          end
        end
        redis.call('HDEL', KEYS[2], ARGV[1])
        redis.call('HDEL', KEYS[3], ARGV[1])
        local at = redis.call('HGET', KEYS[3], ARGV[2])
        if not at or ARGV[4] >= at then
          redis.call('HSET', KEYS[2], ARGV[2], ARGV[3])
          redis.call('HSET', KEYS[3], ARGV[2], ARGV[4])
        end
        return 1
        """;

    // An attempt, once: into the class's stream, its id into the set of ids seen, the stream entry's id
    // onto the player's list, and the player's name as of the attempt's end unless a later one was given.
    const string AttemptScript = """
        if redis.call('SISMEMBER', KEYS[1], ARGV[1]) == 1 then return 0 end
        local entry = redis.call('XADD', KEYS[2], '*', 'attempt_id', ARGV[1], 'level', ARGV[2], 'player_id', ARGV[3], 'player', ARGV[4],
          'score', ARGV[5], 'start_utc', ARGV[6], 'end_utc', ARGV[7], 'drops', ARGV[8])
        redis.call('RPUSH', KEYS[3], entry)
        redis.call('SADD', KEYS[1], ARGV[1])
        local at = redis.call('HGET', KEYS[5], ARGV[3])
        if not at or ARGV[9] >= at then
          redis.call('HSET', KEYS[4], ARGV[3], ARGV[4])
          redis.call('HSET', KEYS[5], ARGV[3], ARGV[9])
        end
        return 1
        """;

    // One player's attempts, oldest stored first, after their name now: one snapshot.
    const string MyAttemptsScript = """
        local result = { string.sub(redis.call('HGET', KEYS[3], ARGV[1]) or '', 1, 528) }
        for _, id in ipairs(redis.call('LRANGE', KEYS[2], tonumber(ARGV[2]), -1)) do
          local entry = redis.call('XRANGE', KEYS[1], id, id)[1]
          if entry then result[#result + 1] = entry[2] end
        end
        return result
        """;

    // The earlier version's board (keys without a class, KEYS[1] to [4] and ARGV[1]) into the class
    // "default" (KEYS[5] to [8] and ARGV[2]): each player keeps the better best of the two on every
    // board, the name given last, every post in the stream and every post id seen. Run on one server
    // only, which is where such a board can be: that version's scripts could not run on a cluster.
    const string MoveEarlierScript = """
        if redis.call('EXISTS', KEYS[1], KEYS[2], KEYS[3], KEYS[4]) == 0 then return -1 end
        local posts = 0
        for _, b in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          local oldRanks, oldBest, oldPosts = ARGV[1] .. b .. ':ranks', ARGV[1] .. b .. ':best', ARGV[1] .. b .. ':posts'
          local ranks, best, stream = ARGV[2] .. b .. ':ranks', ARGV[2] .. b .. ':best', ARGV[2] .. b .. ':posts'
          local bests = redis.call('HGETALL', oldBest)
          for i = 1, #bests, 2 do
            local player, member = bests[i], bests[i + 1]
            local into = redis.call('HGET', best, player)
            if not into or string.sub(member, 1, 39) < string.sub(into, 1, 39) then
              if into then redis.call('ZREM', ranks, into) end
              redis.call('ZADD', ranks, 0, member)
              redis.call('HSET', best, player, member)
            end
          end
          for _, e in ipairs(redis.call('XRANGE', oldPosts, '-', '+')) do
            redis.call('XADD', stream, '*', unpack(e[2]))
            posts = posts + 1
          end
          redis.call('SADD', KEYS[5], b)
          redis.call('DEL', oldRanks, oldBest, oldPosts)
        end
        redis.call('SUNIONSTORE', KEYS[6], KEYS[6], KEYS[2])
        local named = redis.call('HGETALL', KEYS[4])
        for i = 1, #named, 2 do
          local at = redis.call('HGET', KEYS[8], named[i])
          if not at or named[i + 1] > at then
            redis.call('HSET', KEYS[7], named[i], redis.call('HGET', KEYS[3], named[i]) or '')
            redis.call('HSET', KEYS[8], named[i], named[i + 1])
          end
        end
        redis.call('DEL', KEYS[1], KEYS[2], KEYS[3], KEYS[4])
        return posts
        """;

    readonly Action<string> _logInfo;
    readonly Action<string> _logError;
    readonly Lock _gate = new();
    // Held while a state's line is written and the state marked said, so that whoever finds a state
    // said finds its line on the log too.
    readonly Lock _sayGate = new();
    ConnectionMultiplexer? _connection;
    // What the log was last told: 0 nothing yet, 1 reachable, 2 unreachable, 3 password refused.
    int _said;
    string? _unreachable;
    // Whether the earlier version's board has been looked for (and taken in) in this run: until then no
    // call reaches the server, so that nothing reads the class "default" without it. 0 not yet, 1 under way, 2 done.
    int _earlier;
    bool _disposed;

    /// <summary>
    /// Starts connecting to the server (or the cluster's nodes) of <paramref name="url"/> on a worker and
    /// returns at once. The board is the class the address gives; one that is not a class name gives
    /// one error line and the class <see cref="LeaderboardClass.Default"/>.
    /// </summary>
    public RedisLeaderboard(LeaderboardUrl url, Action<string> logInfo, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _logInfo = logInfo ?? (static _ => { });
        _logError = logError ?? (static _ => { });
        if (url.Class != null && !LeaderboardClass.IsValid(url.Class))
        {
            _logError($"Class board {url.Where}: the class is not a class name ({LeaderboardClass.Rule}); the class \"{LeaderboardClass.Default}\" is used.");
        }

        ClassName = LeaderboardClass.Of(url.Class);
        Keys = new RedisKeys(ClassKeyPrefix(ClassName));
        _earlier = ClassName == LeaderboardClass.Default ? 0 : 2;
        Title = ClassName == LeaderboardClass.Default ? "Class board on " + url.Host : $"Class board {ClassName} on {url.Host}";
        var options = new ConfigurationOptions
        {
            Password = url.Password,
            DefaultDatabase = url.Database,
            Ssl = url.Tls,
            SslHost = url.Tls ? url.Host : null,
            ClientName = "raruvud",
            AbortOnConnectFail = false,
            // A call while the server is away fails at once instead of waiting in a backlog: the post
            // queue's journal is the backlog, and the main thread must not wait.
            BacklogPolicy = BacklogPolicy.FailFast,
            ConnectTimeout = 5000,
            SyncTimeout = 2000,
            AsyncTimeout = 2000,
            ConnectRetry = 1,
            KeepAlive = 5,
            ReconnectRetryPolicy = new ExponentialRetry(250, 5000),
            // The board uses no publish/subscribe, so only one connection a server is opened.
            CommandMap = CommandMap.Create(["SUBSCRIBE", "UNSUBSCRIBE", "PSUBSCRIBE", "PUNSUBSCRIBE", "SSUBSCRIBE", "SUNSUBSCRIBE"], available: false),
        };
        // One node of a cluster is enough: the client asks it for the others, and follows the slots
        // as they move (a replica taking over included).
        foreach (var node in url.Nodes)
        {
            options.EndPoints.Add(node.Host, node.Port);
        }

        Connecting = Task.Run(() => Connect(options));
    }

    /// <summary>The server, as the setting names it (<see cref="LeaderboardUrl.ToString"/> masks the password).</summary>
    public LeaderboardUrl Url { get; }

    /// <summary>The class whose boards, players and attempts this board is (a valid class name, in lower case).</summary>
    public string ClassName { get; }

    /// <summary>"Class board on HOST" for the default class, "Class board 7b on HOST" for another.</summary>
    public string Title { get; }

    internal RedisKeys Keys { get; }

    /// <summary>The first connection attempt; it completes whether or not the server answered.</summary>
    public Task Connecting { get; }

    /// <summary>Whether the server answers now (and the board is ready for calls).</summary>
    public bool IsConnected => Volatile.Read(ref _connection) is { IsConnected: true } && Volatile.Read(ref _earlier) == 2;

    public string? Unreachable => IsConnected ? null : Volatile.Read(ref _unreachable);

    public ILeaderboardStore OpenStore(Action<string> logError) => new RedisLeaderboardStore(this, logError ?? (static _ => { }));

    public void Dispose()
    {
        ConnectionMultiplexer? connection;
        lock (_gate)
        {
            _disposed = true;
            connection = _connection;
            _connection = null;
        }

        if (connection == null)
        {
            // Still connecting: the connection is closed as soon as it is made.
            return;
        }

        try
        {
            connection.Dispose();
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException)
        {
        }
    }

    void Connect(ConfigurationOptions options)
    {
        ConnectionMultiplexer connection;
        try
        {
            connection = ConnectionMultiplexer.Connect(options);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _unreachable, UnreachableLine);
            _logError($"Class board {Url.Where} cannot be used ({Scrub(e.Message)}); scores stay on this computer's journal.");
            return;
        }

        connection.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive)
            {
                Failed(e.FailureType, e.Exception);
            }
        };
        connection.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive)
            {
                Restored(connection, wait: false);
            }
        };

        lock (_gate)
        {
            if (_disposed)
            {
                connection.Dispose();
                return;
            }

            _connection = connection;
        }

        if (connection.IsConnected)
        {
            Restored(connection, wait: true);
        }
        else
        {
            // The first attempt's failure came before the events were hooked up; a command tells why.
            try
            {
                connection.GetDatabase().Ping();
            }
            catch (RedisConnectionException e)
            {
                Failed(e.FailureType, e);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Failed(ConnectionFailureType.UnableToConnect, e);
            }
        }
    }

    void Failed(ConnectionFailureType type, Exception? e)
    {
        // The client wraps the cause: a command finds no connection, whose own failure says why; the
        // server's own word for a missing or wrong password may come at any depth of that chain.
        var refused = false;
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is RedisConnectionException connection && connection.FailureType != ConnectionFailureType.UnableToResolvePhysicalConnection)
            {
                type = connection.FailureType;
            }

            refused |= inner.Message.Contains("NOAUTH", StringComparison.Ordinal) || inner.Message.Contains("WRONGPASS", StringComparison.Ordinal);
        }

        refused |= type == ConnectionFailureType.AuthenticationFailure;
        var state = refused ? 3 : 2;
        Volatile.Write(ref _unreachable, refused ? PasswordRefusedLine : UnreachableLine);
        Say(state, _ => _logError(refused
            ? $"Class board {Url.Where} refused the password{(Url.Password == null ? " (the setting gives none)" : "")}; scores stay in this computer's journal until it is put right."
            : $"Class board {Url.Where} cannot be reached ({Reason(type, e)}); scores stay in this computer's journal and are sent when it is back."));
    }

    void Restored(ConnectionMultiplexer connection, bool wait)
    {
        if (Volatile.Read(ref _earlier) != 2)
        {
            // The first time the server answers, the earlier version's board is looked for before
            // anything else; from the connection's events, on a worker of its own.
            if (Interlocked.CompareExchange(ref _earlier, 1, 0) != 0)
            {
                return;
            }

            if (!wait)
            {
                Task.Run(() => TakeEarlierBoard(connection));
                return;
            }

            TakeEarlierBoard(connection);
            return;
        }

        Volatile.Write(ref _unreachable, null);
        Say(1, before => _logInfo(before == 0 ? $"Class board {Url.Where} is connected." : $"Class board {Url.Where} is reachable again."));
    }

    // Takes a board of the earlier version into the class "default" in one script, or leaves it for the
    // next start when the server will not run it now; either way the board is ready afterwards.
    void TakeEarlierBoard(ConnectionMultiplexer connection)
    {
        try
        {
            // On a cluster there is none: that version's scripts could not run there.
            var cluster = connection.GetEndPoints().Any(e => connection.GetServer(e) is { IsConnected: true, ServerType: ServerType.Cluster });
            if (!cluster)
            {
                var earlier = new RedisKeys(EarlierKeyPrefix);
                var moved = (long)connection.GetDatabase().ScriptEvaluate(MoveEarlierScript,
                    [earlier.Boards, earlier.SeenPosts, earlier.Names, earlier.Named, Keys.Boards, Keys.SeenPosts, Keys.Names, Keys.Named],
                    [earlier.BoardPrefix, Keys.BoardPrefix]);
                if (moved >= 0)
                {
                    _logInfo($"Class board {Url.Where}: the board of an earlier version ({moved} posts) is now the class \"{LeaderboardClass.Default}\"'s.");
                }
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidCastException)
        {
            _logError($"Class board {Url.Where}: the board of an earlier version could not be taken into the class \"{LeaderboardClass.Default}\" "
                + $"({Scrub(e.Message).Split('\n')[0].TrimEnd('.', ' ')}); it is left as it is and tried again at the next start.");
        }

        Volatile.Write(ref _earlier, 2);
        if (connection.IsConnected)
        {
            Restored(connection, wait: false);
        }
    }

    // The connection's events and the first attempt may report one state at once from two threads:
    // one of them writes the line, given the state said before, and only then marks it said.
    void Say(int state, Action<int> write)
    {
        lock (_sayGate)
        {
            var before = Volatile.Read(ref _said);
            if (before == state)
            {
                return;
            }

            write(before);
            Volatile.Write(ref _said, state);
        }
    }

    // The kind of failure, and what the system said about it when it said anything.
    string Reason(ConnectionFailureType type, Exception? e)
    {
        string? cause = null;
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is not RedisException)
            {
                cause = inner.Message;
            }
        }

        return cause == null ? type.ToString() : $"{type}: {Scrub(cause).Split('\n')[0].TrimEnd('.', ' ')}";
    }

    /// <summary>The overlay's line while the server does not answer.</summary>
    public const string UnreachableLine = "The class board cannot be reached: your scores wait on this computer and are sent when it is back.";

    /// <summary>The overlay's line while the server refuses the password.</summary>
    public const string PasswordRefusedLine = "The class board refused its password: your scores wait on this computer.";

    /// <summary>The text with the password, should it hold it, masked.</summary>
    internal string Scrub(string text) =>
        string.IsNullOrEmpty(Url.Password) ? text : text.Replace(Url.Password, "***", StringComparison.Ordinal);

    // The database to send a command to, or why there is none now.
    internal IDatabase? Database(out string problem)
    {
        var connection = Volatile.Read(ref _connection);
        if (connection is { IsConnected: true } && Volatile.Read(ref _earlier) == 2)
        {
            problem = "";
            return connection.GetDatabase();
        }

        problem = _disposed ? "the class board has been closed"
            : (connection == null || connection.IsConnected) && Volatile.Read(ref _said) == 0 ? "the class board is still being connected"
            : Volatile.Read(ref _said) == 3 ? "the class board refused the password" : "the class board cannot be reached";
        return null;
    }

    internal static readonly BoardScript Post = new(PostScript);
    internal static readonly BoardScript Read = new(ReadScript);
    internal static readonly BoardScript Rename = new(RenameScript);
    internal static readonly BoardScript Merge = new(MergeScript);
    internal static readonly BoardScript Attempt = new(AttemptScript);
    internal static readonly BoardScript MyAttempts = new(MyAttemptsScript);

    /// <summary>The rank key of a best: text order is best score first, then earlier time.</summary>
    internal static string RankKey(long score, DateTime utc)
    {
        var descending = ulong.MaxValue - ((ulong)score ^ 0x8000_0000_0000_0000UL);
        return descending.ToString("D20", CultureInfo.InvariantCulture) + utc.Ticks.ToString("D19", CultureInfo.InvariantCulture);
    }

    internal static bool TryParseMember(string member, out long score, out DateTime utc, out string playerId)
    {
        score = 0;
        utc = default;
        playerId = "";
        if (member.Length < RankKeyLength
            || !ulong.TryParse(member.AsSpan(0, 20), NumberStyles.None, CultureInfo.InvariantCulture, out var descending)
            || !long.TryParse(member.AsSpan(20, 19), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            || ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        score = (long)((ulong.MaxValue - descending) ^ 0x8000_0000_0000_0000UL);
        utc = new DateTime(ticks, DateTimeKind.Utc);
        playerId = member[RankKeyLength..];
        return true;
    }

    internal static string Ticks(DateTime utc) => utc.Ticks.ToString("D19", CultureInfo.InvariantCulture);

    internal static DateTime Utc(DateTime time) => AttemptRecord.Utc(time);
}

/// <summary>
/// A script of the board and the SHA-1 of its text, by which a server that has been sent the script
/// once runs it again (EVALSHA): a call sends the hash and its arguments only.
/// </summary>
internal sealed class BoardScript(string text)
{
    public string Text { get; } = text;

    // The name Redis gives a script, not a safeguard of anything.
    public byte[] Hash { get; } = SHA1.HashData(Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// The keys of one class on a class board, all starting with one prefix: the class's hash tag, or the
/// bare prefix of the earlier version's board.
/// </summary>
internal sealed class RedisKeys(string prefix)
{
    public readonly string Prefix = prefix;
    public readonly RedisKey SeenPosts = prefix + "posts:seen";
    public readonly RedisKey Names = prefix + "players:name";
    public readonly RedisKey Named = prefix + "players:named-at";
    public readonly RedisKey Boards = prefix + "boards";
    public readonly string BoardPrefix = prefix + "board:";
    public readonly RedisKey SeenAttempts = prefix + "attempts:seen";
    public readonly RedisKey Attempts = prefix + "attempts";

    public RedisKey Ranks(string board) => BoardPrefix + board + ":ranks";

    public RedisKey Best(string board) => BoardPrefix + board + ":best";

    public RedisKey Posts(string board) => BoardPrefix + board + ":posts";

    /// <summary>The list of the stream entries of one player's attempts.</summary>
    public RedisKey AttemptsOf(string playerId) => Prefix + "attempts:player:" + playerId;
}

/// <summary>
/// One thread's way into a <see cref="RedisLeaderboard"/>; it shares the board's connection, and
/// disposing it leaves that open. Every call is one script on the server, so each is atomic, and every
/// script touches the keys of the board's class only.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    // Attempts of every player are read this many stream entries at a time.
    const int AttemptPage = 500;

    // The most boards whose post keys a store keeps; any more and it starts again.
    const int KeptBoards = 64;

    readonly RedisLeaderboard _board;
    readonly RedisKeys _keys;
    readonly Action<string> _logError;
    readonly ConcurrentDictionary<string, RedisKey[]> _postKeys = new(StringComparer.Ordinal);
    bool _disposed;

    internal RedisLeaderboardStore(RedisLeaderboard board, Action<string> logError)
    {
        _board = board;
        _keys = board.Keys;
        _logError = logError;
    }

    public bool IsOpen => !_disposed && _board.IsConnected;

    public PostOutcome Store(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId, out string problem)
    {
        if (!LeaderboardStore.IsPostable(leaderboardId, player, out problem))
        {
            return PostOutcome.Failed;
        }

        var board = PlayerNames.WithoutLoneSurrogates(leaderboardId);
        var id = PlayerNames.WithoutLoneSurrogates(player.Id);
        var name = PlayerNames.Normalize(player.Name);
        var time = RedisLeaderboard.Utc(utc);
        var result = Run("post not saved", RedisLeaderboard.Post, PostKeys(board),
            [postId ?? "", id, name, score.ToString(CultureInfo.InvariantCulture), RedisLeaderboard.Ticks(time), RedisLeaderboard.RankKey(score, time),
                board, time.ToString("O", CultureInfo.InvariantCulture)],
            out problem);
        if (result == null)
        {
            return PostOutcome.Failed;
        }

        return (long)result == 1 ? PostOutcome.Stored : PostOutcome.AlreadyStored;
    }

    // The post script's keys for one board, made once a board: a store posts to the few boards of the
    // levels over and over. The arrays are only read, by every post to their board (from any thread).
    RedisKey[] PostKeys(string board)
    {
        if (!_postKeys.TryGetValue(board, out var keys))
        {
            if (_postKeys.Count >= KeptBoards)
            {
                _postKeys.Clear();
            }

            keys = [_keys.SeenPosts, _keys.Ranks(board), _keys.Best(board), _keys.Posts(board), _keys.Names, _keys.Named, _keys.Boards];
            _postKeys[board] = keys;
        }

        return keys;
    }

    public bool TryPost(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId = null)
    {
        var outcome = Store(leaderboardId, player, score, utc, postId, out var problem);
        if (outcome is PostOutcome.Stored or PostOutcome.AlreadyStored)
        {
            return true;
        }

        _logError(problem);
        return false;
    }

    public LeaderboardPage? TryReadFor(string leaderboardId, string playerId, int top = 10)
    {
        if (leaderboardId is null)
        {
            _logError("Leaderboard read failed: no leaderboard id was given.");
            return null;
        }

        var board = PlayerNames.WithoutLoneSurrogates(leaderboardId);
        var own = PlayerNames.WithoutLoneSurrogates(playerId ?? "");
        var count = Math.Max(top, 0);
        var result = Run("read failed", RedisLeaderboard.Read, [_keys.Ranks(board), _keys.Best(board), _keys.Names], [count, own], out var problem);
        if (result == null)
        {
            _logError(problem);
            return null;
        }

        try
        {
            var items = (RedisResult[])result!;
            var total = (int)items[0];
            var rank = (long)items[1];
            var leaders = new List<LeaderboardEntry>(Math.Min(count, 100));
            LeaderboardEntry? ownEntry = null;
            for (var i = 4; i + 1 < items.Length; i += 2)
            {
                if (RedisLeaderboard.TryParseMember((string)items[i]!, out var score, out var posted, out var id))
                {
                    var entry = new LeaderboardEntry(leaders.Count + 1, NameOr((string?)items[i + 1]), score, posted, id);
                    leaders.Add(entry);
                    if (id == own)
                    {
                        ownEntry = entry;
                    }
                }
            }

            if (ownEntry == null && rank >= 0 && RedisLeaderboard.TryParseMember((string)items[2]!, out var ownScore, out var ownTime, out _))
            {
                ownEntry = new LeaderboardEntry(checked((int)rank + 1), NameOr((string?)items[3]), ownScore, ownTime, own);
            }

            return new LeaderboardPage(leaders, ownEntry, total);
        }
        catch (Exception e) when (e is InvalidCastException or IndexOutOfRangeException or OverflowException)
        {
            _logError($"Leaderboard read failed: class board {_board.Url.Where} answered in a form this program does not know ({e.Message}).");
            return null;
        }
    }

    public bool TryRenamePlayer(string playerId, string name, DateTime utc)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            _logError("Leaderboard rename not saved: no player id was given.");
            return false;
        }

        var result = Run("rename not saved", RedisLeaderboard.Rename, [_keys.Names, _keys.Named],
            [PlayerNames.WithoutLoneSurrogates(playerId), PlayerNames.Normalize(name), RedisLeaderboard.Ticks(RedisLeaderboard.Utc(utc))],
            out var problem);
        if (result == null)
        {
            _logError(problem);
        }

        return result != null;
    }

    /// <summary>
    /// Moves the bests as this computer's board does. Attempts stay under the id they were stored with:
    /// only this computer's file holds runs of players known by name alone, so a class board never
    /// merges a player that has attempts.
    /// </summary>
    public bool TryMergePlayer(string fromId, LeaderboardPlayer into, DateTime utc)
    {
        if (fromId == into.Id)
        {
            return true;
        }

        if (string.IsNullOrEmpty(into.Id))
        {
            _logError("Leaderboard player merge not saved: no player id was given.");
            return false;
        }

        var result = Run("player merge not saved", RedisLeaderboard.Merge, [_keys.Boards, _keys.Names, _keys.Named],
            [PlayerNames.WithoutLoneSurrogates(fromId ?? ""), PlayerNames.WithoutLoneSurrogates(into.Id), PlayerNames.Normalize(into.Name),
                RedisLeaderboard.Ticks(RedisLeaderboard.Utc(utc)), _keys.BoardPrefix],
            out var problem);
        if (result == null)
        {
            _logError(problem);
        }

        return result != null;
    }

    public PostOutcome StoreAttempt(StoredAttempt attempt, out string problem)
    {
        if (!AttemptRecord.IsStorable(attempt, out problem))
        {
            return PostOutcome.Failed;
        }

        var a = AttemptRecord.Normalize(attempt);
        var level = a.Attempt;
        var result = Run("attempt not saved", RedisLeaderboard.Attempt,
            [_keys.SeenAttempts, _keys.Attempts, _keys.AttemptsOf(a.Player.Id), _keys.Names, _keys.Named],
            [a.AttemptId, level.Level, a.Player.Id, a.Player.Name, level.Score.ToString(CultureInfo.InvariantCulture),
                AttemptRecord.Time(level.StartUtc), AttemptRecord.Time(level.EndUtc), AttemptRecord.DropsJson(level.Drops), RedisLeaderboard.Ticks(level.EndUtc)],
            out problem);
        if (result == null)
        {
            return PostOutcome.Failed;
        }

        return (long)result == 1 ? PostOutcome.Stored : PostOutcome.AlreadyStored;
    }

    public IReadOnlyList<StoredAttempt>? TryReadAttempts(string? playerId, int latest = 0)
    {
        var attempts = new List<StoredAttempt>();
        var unreadable = 0;
        try
        {
            if (playerId != null)
            {
                var id = PlayerNames.WithoutLoneSurrogates(playerId);
                var result = Run("attempts not read", RedisLeaderboard.MyAttempts, [_keys.Attempts, _keys.AttemptsOf(id), _keys.Names],
                    [id, latest > 0 ? -latest : 0], out var problem);
                if (result == null)
                {
                    _logError(problem);
                    return null;
                }

                var items = (RedisResult[])result!;
                var name = (string?)items[0];
                for (var i = 1; i < items.Length; i++)
                {
                    var fields = (RedisResult[])items[i]!;
                    var values = new Dictionary<string, string>(fields.Length / 2, StringComparer.Ordinal);
                    for (var f = 0; f + 1 < fields.Length; f += 2)
                    {
                        values[(string)fields[f]!] = (string?)fields[f + 1] ?? "";
                    }

                    Add(values, name);
                }
            }
            else if (!ReadEveryAttempt(Add))
            {
                return null;
            }
        }
        catch (Exception e) when (e is InvalidCastException or IndexOutOfRangeException or OverflowException)
        {
            _logError($"Leaderboard attempts not read: class board {_board.Url.Where} answered in a form this program does not know ({e.Message}).");
            return null;
        }

        if (unreadable > 0)
        {
            _logError($"Leaderboard attempts: {unreadable} attempt(s) on class board {_board.Url.Where} are not in a form this program knows; they are left out.");
        }

        // Oldest first; attempts sent late from a journal are stored after later ones.
        return [.. attempts.OrderBy(a => a.Attempt.StartUtc)];

        void Add(IReadOnlyDictionary<string, string> e, string? currentName)
        {
            if (e.TryGetValue("attempt_id", out var id) && id.Length > 0
                && e.TryGetValue("level", out var level)
                && e.TryGetValue("player_id", out var player) && player.Length > 0
                && e.TryGetValue("score", out var scoreText) && long.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
                && e.TryGetValue("start_utc", out var start) && AttemptRecord.TryTime(start, out var startUtc)
                && e.TryGetValue("end_utc", out var end) && AttemptRecord.TryTime(end, out var endUtc)
                && AttemptRecord.ParseDrops(e.GetValueOrDefault("drops")) is { } drops)
            {
                var name = string.IsNullOrEmpty(currentName) ? e.GetValueOrDefault("player") : currentName;
                attempts.Add(new StoredAttempt(id, new LeaderboardPlayer(player, NameOr(name)), new LevelAttempt(level, startUtc, endUtc, score, drops)));
            }
            else
            {
                unreadable++;
            }
        }
    }

    // Every attempt of the class, a page of the stream at a time, each under its player's name now.
    bool ReadEveryAttempt(Action<IReadOnlyDictionary<string, string>, string?> add)
    {
        var database = Database("attempts not read");
        if (database == null)
        {
            return false;
        }

        try
        {
            var entries = new List<Dictionary<string, string>>();
            RedisValue from = "-";
            while (true)
            {
                var page = database.StreamRange(_keys.Attempts, from, "+", AttemptPage);
                foreach (var entry in page)
                {
                    var values = new Dictionary<string, string>(entry.Values.Length, StringComparer.Ordinal);
                    foreach (var pair in entry.Values)
                    {
                        values[pair.Name.ToString()] = pair.Value.ToString();
                    }

                    entries.Add(values);
                }

                if (page.Length < AttemptPage)
                {
                    break;
                }

                from = "(" + page[^1].Id;
            }

            var ids = entries.Select(e => e.GetValueOrDefault("player_id") ?? "").Distinct(StringComparer.Ordinal).ToArray();
            var names = ids.Length == 0 ? [] : database.HashGet(_keys.Names, [.. ids.Select(i => (RedisValue)i)]);
            var nameOf = new Dictionary<string, string?>(StringComparer.Ordinal);
            for (var i = 0; i < ids.Length; i++)
            {
                nameOf[ids[i]] = names[i].IsNull ? null : names[i].ToString();
            }

            foreach (var e in entries)
            {
                add(e, nameOf.GetValueOrDefault(e.GetValueOrDefault("player_id") ?? ""));
            }

            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            _logError($"Leaderboard attempts not read: class board {_board.Url.Where}: {_board.Scrub(e.Message).Split('\n')[0].TrimEnd('.', ' ')}.");
            return false;
        }
    }

    public void Dispose() => _disposed = true;

    IDatabase? Database(string action)
    {
        if (_disposed)
        {
            _logError($"Leaderboard {action}: the store of class board {_board.Url.Where} has been closed.");
            return null;
        }

        var database = _board.Database(out var why);
        if (database == null)
        {
            _logError($"Leaderboard {action}: {why} ({_board.Url.Where}).");
        }

        return database;
    }

    RedisResult? Run(string action, BoardScript script, RedisKey[] keys, RedisValue[] values, out string problem)
    {
        if (_disposed)
        {
            problem = $"Leaderboard {action}: the store of class board {_board.Url.Where} has been closed.";
            return null;
        }

        var database = _board.Database(out var why);
        if (database == null)
        {
            problem = $"Leaderboard {action}: {why} ({_board.Url.Where}).";
            return null;
        }

        try
        {
            problem = "";
            try
            {
                return database.ScriptEvaluate(script.Hash, keys, values);
            }
            catch (RedisServerException e) when (e.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
            {
                // A server (or a cluster's node) that has not had the script since it started: it ran
                // nothing, and is sent the script, which it keeps for the calls after.
                return database.ScriptEvaluate(script.Text, keys, values);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            problem = $"Leaderboard {action}: class board {_board.Url.Where}: {_board.Scrub(e.Message).Split('\n')[0].TrimEnd('.', ' ')}.";
            return null;
        }
    }

    // A name this program would not have stored (too long, nothing visible) shows as it would have stored it.
    static string NameOr(string? name) => string.IsNullOrEmpty(name) ? PlayerNames.Default : PlayerNames.Normalize(name);
}
