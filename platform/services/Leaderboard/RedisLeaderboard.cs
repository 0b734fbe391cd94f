using System.Globalization;
using StackExchange.Redis;

namespace RarUvud.Services;

/// <summary>
/// A class board on a Redis server, shared by every computer that names it. Each leaderboard id has a
/// sorted set with one member per player, their best post, ranked as this computer's board ranks
/// (best score first, then the earlier time, then the player id); a hash from player id to that
/// member; and a stream that keeps every post. Display names live in one hash by stable player id,
/// beside a hash of the time each name was given, so that a late post does not undo a later rename.
/// Post ids are kept in a set: a post is one script, run atomically by the server, that does nothing
/// when its id is in the set already, so a retry never counts twice.
/// </summary>
/// <remarks>
/// The connection is made on a worker and never holds up the caller: until the server answers, and
/// whenever it is away, every call fails at once (the post queue keeps posts in its journal and tries
/// again). The server going away, coming back and refusing the password each give one log line; the
/// password itself is never logged nor shown. Thread-safe: the stores it opens share its connection.
/// </remarks>
public sealed class RedisLeaderboard : ILeaderboardTarget
{
    /// <summary>What every key of the class board starts with.</summary>
    public const string KeyPrefix = "raruvud:";

    internal const string SeenPostsKey = KeyPrefix + "posts:seen";
    internal const string NamesKey = KeyPrefix + "players:name";
    internal const string NamedKey = KeyPrefix + "players:named-at";
    internal const string BoardsKey = KeyPrefix + "boards";
    internal const string BoardKeyPrefix = KeyPrefix + "board:";

    // Width of a member's rank key: the score turned so that text order is best first (20 digits),
    // then the time in ticks (19 digits). The player id follows. Digits alone compare the same in any
    // collation the server's scripts may use.
    internal const int RankKeyLength = 39;

    const string PostScript = """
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

    // The leaders, the player's own member and rank, the count, and the names: one snapshot.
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
        local result = { redis.call('ZCARD', KEYS[1]), rank, own or '', redis.call('HGET', KEYS[3], ARGV[2]) or '' }
        for _, m in ipairs(leaders) do
          result[#result + 1] = m
          result[#result + 1] = redis.call('HGET', KEYS[3], string.sub(m, 40)) or ''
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
    bool _disposed;

    /// <summary>Starts connecting to the server of <paramref name="url"/> on a worker and returns at once.</summary>
    public RedisLeaderboard(LeaderboardUrl url, Action<string> logInfo, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _logInfo = logInfo ?? (static _ => { });
        _logError = logError ?? (static _ => { });
        Title = "Class board on " + url.Host;
        var options = new ConfigurationOptions
        {
            EndPoints = { { url.Host, url.Port } },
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
            // The board uses no publish/subscribe, so only one connection is opened.
            CommandMap = CommandMap.Create(["SUBSCRIBE", "UNSUBSCRIBE", "PSUBSCRIBE", "PUNSUBSCRIBE", "SSUBSCRIBE", "SUNSUBSCRIBE"], available: false),
        };
        Connecting = Task.Run(() => Connect(options));
    }

    /// <summary>The server, as the setting names it (<see cref="LeaderboardUrl.ToString"/> masks the password).</summary>
    public LeaderboardUrl Url { get; }

    public string Title { get; }

    /// <summary>The first connection attempt; it completes whether or not the server answered.</summary>
    public Task Connecting { get; }

    /// <summary>Whether the server answers now.</summary>
    public bool IsConnected => Volatile.Read(ref _connection) is { IsConnected: true };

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
                Restored();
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
            Restored();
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
        // The client wraps the cause: a command finds no connection, whose own failure says why.
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is RedisConnectionException connection && connection.FailureType != ConnectionFailureType.UnableToResolvePhysicalConnection)
            {
                type = connection.FailureType;
            }
        }

        var refused = type == ConnectionFailureType.AuthenticationFailure
            || (e?.Message.Contains("NOAUTH", StringComparison.Ordinal) ?? false)
            || (e?.Message.Contains("WRONGPASS", StringComparison.Ordinal) ?? false);
        var state = refused ? 3 : 2;
        Volatile.Write(ref _unreachable, refused ? PasswordRefusedLine : UnreachableLine);
        Say(state, _ => _logError(refused
            ? $"Class board {Url.Where} refused the password{(Url.Password == null ? " (the setting gives none)" : "")}; scores stay in this computer's journal until it is put right."
            : $"Class board {Url.Where} cannot be reached ({Reason(type, e)}); scores stay in this computer's journal and are sent when it is back."));
    }

    void Restored()
    {
        Volatile.Write(ref _unreachable, null);
        Say(1, before => _logInfo(before == 0 ? $"Class board {Url.Where} is connected." : $"Class board {Url.Where} is reachable again."));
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
        if (connection is { IsConnected: true })
        {
            problem = "";
            return connection.GetDatabase();
        }

        problem = _disposed ? "the class board has been closed"
            : connection == null && Volatile.Read(ref _said) == 0 ? "the class board is still being connected"
            : Volatile.Read(ref _said) == 3 ? "the class board refused the password" : "the class board cannot be reached";
        return null;
    }

    internal static RedisKey RanksKey(string board) => BoardKeyPrefix + board + ":ranks";

    internal static RedisKey BestKey(string board) => BoardKeyPrefix + board + ":best";

    internal static RedisKey PostsKey(string board) => BoardKeyPrefix + board + ":posts";

    internal static readonly string Post = PostScript;
    internal static readonly string Read = ReadScript;
    internal static readonly string Rename = RenameScript;
    internal static readonly string Merge = MergeScript;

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

    internal static DateTime Utc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };
}

/// <summary>
/// One thread's way into a <see cref="RedisLeaderboard"/>; it shares the board's connection, and
/// disposing it leaves that open. Every call is one script on the server, so each is atomic.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    readonly RedisLeaderboard _board;
    readonly Action<string> _logError;
    bool _disposed;

    internal RedisLeaderboardStore(RedisLeaderboard board, Action<string> logError)
    {
        _board = board;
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
        var result = Run("post not saved", RedisLeaderboard.Post,
            [RedisLeaderboard.SeenPostsKey, RedisLeaderboard.RanksKey(board), RedisLeaderboard.BestKey(board), RedisLeaderboard.PostsKey(board),
                RedisLeaderboard.NamesKey, RedisLeaderboard.NamedKey, RedisLeaderboard.BoardsKey],
            [postId ?? "", id, name, score.ToString(CultureInfo.InvariantCulture), RedisLeaderboard.Ticks(time), RedisLeaderboard.RankKey(score, time),
                board, time.ToString("O", CultureInfo.InvariantCulture)],
            out problem);
        if (result == null)
        {
            return PostOutcome.Failed;
        }

        return (long)result == 1 ? PostOutcome.Stored : PostOutcome.AlreadyStored;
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
        var result = Run("read failed", RedisLeaderboard.Read,
            [RedisLeaderboard.RanksKey(board), RedisLeaderboard.BestKey(board), RedisLeaderboard.NamesKey],
            [count, own], out var problem);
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

        var result = Run("rename not saved", RedisLeaderboard.Rename, [RedisLeaderboard.NamesKey, RedisLeaderboard.NamedKey],
            [PlayerNames.WithoutLoneSurrogates(playerId), PlayerNames.Normalize(name), RedisLeaderboard.Ticks(RedisLeaderboard.Utc(utc))],
            out var problem);
        if (result == null)
        {
            _logError(problem);
        }

        return result != null;
    }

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

        var result = Run("player merge not saved", RedisLeaderboard.Merge, [RedisLeaderboard.BoardsKey, RedisLeaderboard.NamesKey, RedisLeaderboard.NamedKey],
            [PlayerNames.WithoutLoneSurrogates(fromId ?? ""), PlayerNames.WithoutLoneSurrogates(into.Id), PlayerNames.Normalize(into.Name),
                RedisLeaderboard.Ticks(RedisLeaderboard.Utc(utc)), RedisLeaderboard.BoardKeyPrefix],
            out var problem);
        if (result == null)
        {
            _logError(problem);
        }

        return result != null;
    }

    public void Dispose() => _disposed = true;

    RedisResult? Run(string action, string script, RedisKey[] keys, RedisValue[] values, out string problem)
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
            return database.ScriptEvaluate(script, keys, values);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            problem = $"Leaderboard {action}: class board {_board.Url.Where}: {_board.Scrub(e.Message).Split('\n')[0].TrimEnd('.', ' ')}.";
            return null;
        }
    }

    static string NameOr(string? name) => string.IsNullOrEmpty(name) ? PlayerNames.Default : name;
}
