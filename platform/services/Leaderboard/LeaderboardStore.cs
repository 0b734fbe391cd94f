using System.Globalization;
using Microsoft.Data.Sqlite;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// The local leaderboards, kept in one SQLite file. Every post is kept with its time and the stable id
/// of its player; reads rank players by their best score and show each player's current name, so a
/// renamed player keeps every run under the new name. A post may carry an id; a second post with the
/// same id is a no-op, so a post that is sent again after a crash is counted once. Every attempt at a
/// level is kept too, with its drops, under its own id in the same way.
/// </summary>
/// <remarks>
/// Not thread-safe: one connection and its prepared commands are reused, so all calls on one store must
/// come from one thread. Several stores may use the same file at once, each from its own thread (the
/// program reads on its main thread and posts from a worker). No method throws: when the file cannot be
/// opened or written, the call logs one error line through the callback given to <see cref="Open"/> and
/// reports failure by its result, and the next call tries to open the file again. A file that is
/// damaged, or whose tables are not the ones this program writes, is never changed: it is set aside
/// and a new board takes its place. Files of the earlier schemas (1 and 2, which knew players by name
/// alone, and 3, which kept no attempts) are brought up to date in place, in one transaction, keeping
/// every score: each name becomes one player whose id is derived from it (<see cref="LeaderboardPlayer.FromName"/>).
/// </remarks>
public sealed class LeaderboardStore : ILeaderboardStore
{
    /// <summary>The schema this build writes, kept in <c>PRAGMA user_version</c>.</summary>
    public const int SchemaVersion = LeaderboardSchema.Version;

    /// <summary>How long a store waits for another connection's write lock by default, in seconds.</summary>
    public const int DefaultBusyTimeoutSeconds = 2;

    // Fixed width, so that SQLite's text order of posted_utc is the order in time.
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    const int SqliteError = 1;
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    // Opening a file, checking it and setting it aside happen under one lock for the whole process, so
    // that two stores on one damaged file cannot both move it (the second would move the new board).
    static readonly Lock ConnectGate = new();

    const string InsertScoreSql = """
        INSERT INTO scores (leaderboard_id, player_id, score, posted_utc, post_id) VALUES ($board, $player_id, $score, $posted, $post_id)
        ON CONFLICT (post_id) DO NOTHING
        """;

    // A post replaces the best when it beats it, or when it reaches it earlier (posts may arrive out of time order).
    const string UpsertBestSql = """
        INSERT INTO bests (leaderboard_id, player_id, score, posted_utc) VALUES ($board, $player_id, $score, $posted)
        ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, posted_utc = excluded.posted_utc
        WHERE excluded.score > bests.score OR (excluded.score = bests.score AND excluded.posted_utc < bests.posted_utc)
        """;

    // The name given last wins; a post carries the name it was made under, at its own time.
    const string UpsertPlayerSql = """
        INSERT INTO players (player_id, name, named_utc) VALUES ($player_id, $player, $posted)
        ON CONFLICT (player_id) DO UPDATE SET name = excluded.name, named_utc = excluded.named_utc
        WHERE excluded.named_utc >= players.named_utc
        """;

    // One player's runs and best posts taken over by another (a player from an old board who now has an id).
    const string MergePlayerSql = """
        UPDATE scores SET player_id = $player_id WHERE player_id = $from_id;
        UPDATE attempts SET player_id = $player_id WHERE player_id = $from_id;
        INSERT INTO bests (leaderboard_id, player_id, score, posted_utc)
            SELECT leaderboard_id, $player_id, score, posted_utc FROM bests WHERE player_id = $from_id
        ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, posted_utc = excluded.posted_utc
        WHERE excluded.score > bests.score OR (excluded.score = bests.score AND excluded.posted_utc < bests.posted_utc);
        DELETE FROM bests WHERE player_id = $from_id;
        DELETE FROM players WHERE player_id = $from_id;
        """;

    // No more of a long stored name is read than the longest name kept could take (PlayerNames.LookedAt
    // characters): a name written by hand or by another program, however long, costs a read no more
    // than a short one. A name of up to 528 bytes, four for each of those, comes whole (substr would
    // stop at a NUL inside it).
    const string NameColumn = "CASE WHEN length(CAST(p.name AS BLOB)) <= 528 THEN p.name ELSE substr(p.name, 1, 132) END";

    const string SelectTopSql = $"""
        SELECT b.player_id, {NameColumn}, b.score, b.posted_utc FROM bests b LEFT JOIN players p ON p.player_id = b.player_id
        WHERE b.leaderboard_id = $board
        ORDER BY b.score DESC, b.posted_utc, b.player_id LIMIT $top
        """;

    const string SelectOwnSql = $"""
        SELECT b.score, b.posted_utc,
            (SELECT COUNT(*) FROM bests a WHERE a.leaderboard_id = $board AND a.score > b.score)
          + (SELECT COUNT(*) FROM bests a WHERE a.leaderboard_id = $board AND a.score = b.score
                AND (a.posted_utc, a.player_id) < (b.posted_utc, b.player_id)),
            {NameColumn}
        FROM bests b LEFT JOIN players p ON p.player_id = b.player_id
        WHERE b.leaderboard_id = $board AND b.player_id = $player_id
        """;

    const string CountPlayersSql = "SELECT COUNT(*) FROM bests WHERE leaderboard_id = $board";

    const string InsertAttemptSql = """
        INSERT INTO attempts (attempt_id, leaderboard_id, player_id, score, start_utc, end_utc) VALUES ($attempt_id, $board, $player_id, $score, $start, $posted)
        ON CONFLICT (attempt_id) DO NOTHING
        """;

    const string InsertDropSql = "INSERT INTO attempt_drops (attempt, seq, part, place, is_right, seconds) VALUES ($attempt, $seq, $part, $place, $right, $seconds)";

    // Every attempt, or one player's, with its drops in order: one row a drop, or one for an attempt without any.
    const string SelectAttemptsSql = $"""
        SELECT a.id, a.attempt_id, a.leaderboard_id, a.player_id, {NameColumn}, a.score, a.start_utc, a.end_utc, d.part, d.place, d.is_right, d.seconds
        FROM attempts a LEFT JOIN players p ON p.player_id = a.player_id LEFT JOIN attempt_drops d ON d.attempt = a.id
        """;

    const string SelectAllAttemptsSql = SelectAttemptsSql + " ORDER BY a.start_utc, a.id, d.seq";

    // One player's newest $top attempts ($top -1: all of them), oldest first.
    const string SelectMyAttemptsSql = SelectAttemptsSql + """
         WHERE a.player_id = $player_id
           AND a.id IN (SELECT id FROM attempts WHERE player_id = $player_id ORDER BY start_utc DESC, id DESC LIMIT $top)
         ORDER BY a.start_utc, a.id, d.seq
        """;

    readonly string _path;
    readonly string? _pathProblem;
    readonly Action<string> _logError;
    readonly int _busyTimeoutSeconds;
    SqliteConnection? _connection;
    Commands? _commands;
    bool _lastConnectBusy;
    bool _disposed;

    LeaderboardStore(string path, string? pathProblem, Action<string> logError, int busyTimeoutSeconds)
    {
        _path = path;
        _pathProblem = pathProblem;
        _logError = logError;
        _busyTimeoutSeconds = busyTimeoutSeconds;
    }

    /// <summary>The database file this store uses.</summary>
    public string FilePath => _path;

    /// <summary>Whether the file is open now. A store that is not open still tries again on every call.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and schema when missing. A file
    /// that is not a SQLite database, is corrupt, or holds tables other than this program's (another
    /// program's database, a table changed or dropped by hand) is renamed, untouched, to
    /// "&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;" with one error line, and a new database takes its
    /// place. An empty file is a new database. Never throws: when the file cannot be opened, the reason is
    /// logged and the returned store reports failure from its methods until it can be.
    /// </summary>
    /// <param name="filePath">The database file.</param>
    /// <param name="logError">Receives one line for each problem.</param>
    /// <param name="busyTimeoutSeconds">How long a call waits for another connection's write lock (at least 1).</param>
    public static LeaderboardStore Open(string filePath, Action<string> logError, int busyTimeoutSeconds = DefaultBusyTimeoutSeconds)
    {
        logError ??= static _ => { };
        // A bad path is kept as given: every later call then reports it again instead of throwing.
        var path = filePath ?? "";
        string? problem = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            // SQLite takes an empty name for a throwaway temporary database, which would drop every post.
            problem = "no file name was given";
        }
        else
        {
            try
            {
                path = Path.GetFullPath(path);
            }
            catch (Exception ex)
            {
                problem = Why(ex);
            }
        }

        var store = new LeaderboardStore(path, problem, logError, Math.Max(busyTimeoutSeconds, 1));
        if (!store.TryConnect(out var reason))
        {
            logError($"Leaderboard store '{path}' cannot be opened: {reason}. Scores will not be saved until it can.");
        }

        return store;
    }

    /// <summary>
    /// Records one score for <paramref name="player"/> on <paramref name="leaderboardId"/> at
    /// <paramref name="utc"/> (a local time is converted; an unspecified one is taken as UTC). The
    /// player's name becomes the one the board shows for all their runs, unless a later name was given.
    /// When <paramref name="postId"/> is given and a post with that id is already stored, nothing is
    /// added and the call succeeds. Returns false, after logging why, when it could not be saved.
    /// </summary>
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

    /// <summary>Records a score for the player known by <paramref name="playerName"/> alone (the id derived from it).</summary>
    public bool TryPost(string leaderboardId, string playerName, long score, DateTime utc, string? postId = null) =>
        TryPost(leaderboardId, LeaderboardPlayer.FromName(playerName), score, utc, postId);

    /// <summary>
    /// Gives the player <paramref name="playerId"/> the name <paramref name="name"/> as of
    /// <paramref name="utc"/>: every run of theirs shows under it from now on. Returns false, after
    /// logging why, when it could not be saved.
    /// </summary>
    public bool TryRenamePlayer(string playerId, string name, DateTime utc) =>
        Write("rename not saved", playerId, c =>
        {
            c.PlayerId.Value = playerId;
            c.Player.Value = PlayerNames.Normalize(name);
            c.Posted.Value = FormatTime(utc);
            c.UpsertPlayer.ExecuteNonQuery();
        });

    /// <summary>
    /// Moves every run and best of the player <paramref name="fromId"/> to <paramref name="into"/>, whose
    /// name they then show; the board keeps the better best of the two. Used once, when a player from an
    /// old board (known by name) is given an id of their own. Nothing to move is a success.
    /// </summary>
    public bool TryMergePlayer(string fromId, LeaderboardPlayer into, DateTime utc)
    {
        if (fromId == into.Id)
        {
            return true;
        }

        return Write("player merge not saved", into.Id, c =>
        {
            c.PlayerId.Value = into.Id;
            c.FromId.Value = fromId ?? "";
            c.MergePlayer.ExecuteNonQuery();
            c.Player.Value = PlayerNames.Normalize(into.Name);
            c.Posted.Value = FormatTime(utc);
            c.UpsertPlayer.ExecuteNonQuery();
        });
    }

    // One write transaction with the prepared commands, retried once after a recoverable failure.
    bool Write(string action, string? playerId, Action<Commands> write)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            _logError($"Leaderboard {action}: no player id was given.");
            return false;
        }

        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen(action, out var problem))
            {
                _logError(problem);
                return false;
            }

            try
            {
                var commands = _commands!;
                using var transaction = _connection!.BeginTransaction(deferred: false);
                commands.Enlist(transaction);
                write(commands);
                transaction.Commit();
                return true;
            }
            catch (Exception ex)
            {
                if (attempt == 0 && !IsBusy(ex) && TryRecover(ex))
                {
                    continue;
                }

                _logError(Failure(action, ex));
                return false;
            }
        }
    }

    /// <summary>Whether a post names its board and its player; else why it is not saved, for every store alike.</summary>
    internal static bool IsPostable(string? leaderboardId, LeaderboardPlayer player, out string problem)
    {
        problem = leaderboardId is null ? "Leaderboard post not saved: no leaderboard id was given."
            : string.IsNullOrEmpty(player.Id) ? "Leaderboard post not saved: no player id was given."
            : "";
        return problem.Length == 0;
    }

    /// <summary>
    /// <see cref="TryPost"/> without the error line: a failure's reason comes back in
    /// <paramref name="problem"/> for the caller to log or keep, and a write lock held by another
    /// connection is told apart from other failures.
    /// </summary>
    public PostOutcome Store(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId, out string problem)
    {
        if (!IsPostable(leaderboardId, player, out problem))
        {
            return PostOutcome.Failed;
        }

        var name = player with { Name = PlayerNames.Normalize(player.Name) };
        var posted = FormatTime(utc);
        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen("post not saved", out problem))
            {
                return _lastConnectBusy ? PostOutcome.Busy : PostOutcome.Failed;
            }

            try
            {
                return Post(leaderboardId, name, score, posted, postId) ? PostOutcome.Stored : PostOutcome.AlreadyStored;
            }
            catch (Exception ex)
            {
                if (IsBusy(ex))
                {
                    // The connection is in order; only the lock was not had in time.
                    problem = $"Leaderboard post not saved: '{_path}': {Why(ex)}.";
                    return PostOutcome.Busy;
                }

                if (attempt == 0 && TryRecover(ex))
                {
                    continue;
                }

                problem = Failure("post not saved", ex);
                return PostOutcome.Failed;
            }
        }
    }

    /// <summary>
    /// Reads the <paramref name="top"/> best players of <paramref name="leaderboardId"/> and the line of
    /// the player <paramref name="playerId"/>. Returns null, after logging why, when the store cannot be read.
    /// </summary>
    public LeaderboardPage? TryReadFor(string leaderboardId, string playerId, int top = 10)
    {
        if (leaderboardId is null)
        {
            _logError("Leaderboard read failed: no leaderboard id was given.");
            return null;
        }

        var name = playerId ?? "";
        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen("read failed", out var problem))
            {
                _logError(problem);
                return null;
            }

            try
            {
                return Read(leaderboardId, name, Math.Max(top, 0));
            }
            catch (Exception ex)
            {
                if (attempt == 0 && !IsBusy(ex) && TryRecover(ex))
                {
                    continue;
                }

                _logError(Failure("read failed", ex));
                return null;
            }
        }
    }

    /// <summary>
    /// Keeps the attempt and its drops, in one transaction; an attempt whose id is stored already adds
    /// nothing. Its player's name becomes the one the board shows, as of the attempt's end, unless a
    /// later name was given. A write lock held by another connection is <see cref="PostOutcome.Busy"/>.
    /// </summary>
    public PostOutcome StoreAttempt(StoredAttempt attempt, out string problem)
    {
        if (!AttemptRecord.IsStorable(attempt, out problem))
        {
            return PostOutcome.Failed;
        }

        var clean = AttemptRecord.Normalize(attempt);
        for (var tries = 0; ; tries++)
        {
            if (!EnsureOpen("attempt not saved", out problem))
            {
                return _lastConnectBusy ? PostOutcome.Busy : PostOutcome.Failed;
            }

            try
            {
                return InsertAttempt(clean) ? PostOutcome.Stored : PostOutcome.AlreadyStored;
            }
            catch (Exception ex)
            {
                if (IsBusy(ex))
                {
                    problem = $"Leaderboard attempt not saved: '{_path}': {Why(ex)}.";
                    return PostOutcome.Busy;
                }

                if (tries == 0 && TryRecover(ex))
                {
                    continue;
                }

                problem = Failure("attempt not saved", ex);
                return PostOutcome.Failed;
            }
        }
    }

    /// <summary>
    /// The attempts of <paramref name="playerId"/>, or of every player when it is null, oldest first, with
    /// their drops in order and each under its player's name now. Null, after logging why, when the store
    /// cannot be read.
    /// </summary>
    public IReadOnlyList<StoredAttempt>? TryReadAttempts(string? playerId, int latest = 0)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen("attempts not read", out var problem))
            {
                _logError(problem);
                return null;
            }

            try
            {
                return ReadAttempts(playerId, latest);
            }
            catch (Exception ex)
            {
                if (attempt == 0 && !IsBusy(ex) && TryRecover(ex))
                {
                    continue;
                }

                _logError(Failure("attempts not read", ex));
                return null;
            }
        }
    }

    /// <summary><see cref="TryReadFor"/> for the player known by <paramref name="playerName"/> alone (the id derived from it).</summary>
    public LeaderboardPage? TryRead(string leaderboardId, string playerName, int top = 10) =>
        TryReadFor(leaderboardId, LeaderboardPlayer.IdOfName(playerName), top);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseConnection();
    }

    // False when a post with this id was already stored; nothing is changed then.
    bool Post(string board, LeaderboardPlayer player, long score, string posted, string? postId)
    {
        var commands = _commands!;
        using var transaction = _connection!.BeginTransaction(deferred: false);
        commands.Enlist(transaction);
        commands.Board.Value = board;
        commands.PlayerId.Value = player.Id;
        commands.Player.Value = player.Name;
        commands.Score.Value = score;
        commands.Posted.Value = posted;
        commands.PostId.Value = (object?)postId ?? DBNull.Value;
        if (commands.InsertScore.ExecuteNonQuery() == 0)
        {
            transaction.Rollback();
            return false;
        }

        commands.UpsertBest.ExecuteNonQuery();
        commands.UpsertPlayer.ExecuteNonQuery();
        transaction.Commit();
        return true;
    }

    // False when an attempt with this id was already stored; nothing is changed then.
    bool InsertAttempt(StoredAttempt stored)
    {
        var commands = _commands!;
        var attempt = stored.Attempt;
        using var transaction = _connection!.BeginTransaction(deferred: false);
        commands.Enlist(transaction);
        commands.AttemptId.Value = stored.AttemptId;
        commands.Board.Value = attempt.Level;
        commands.PlayerId.Value = stored.Player.Id;
        commands.Player.Value = stored.Player.Name;
        commands.Score.Value = attempt.Score;
        commands.Start.Value = FormatTime(attempt.StartUtc);
        commands.Posted.Value = FormatTime(attempt.EndUtc);
        if (commands.InsertAttempt.ExecuteNonQuery() == 0)
        {
            transaction.Rollback();
            return false;
        }

        commands.Attempt.Value = commands.LastRowId.ExecuteScalar();
        for (var i = 0; i < attempt.Drops.Count; i++)
        {
            var drop = attempt.Drops[i];
            commands.Seq.Value = i;
            commands.Part.Value = drop.Part;
            commands.Place.Value = drop.Place;
            commands.Right.Value = drop.Right ? 1 : 0;
            commands.Seconds.Value = (double)drop.Seconds;
            commands.InsertDrop.ExecuteNonQuery();
        }

        commands.UpsertPlayer.ExecuteNonQuery();
        transaction.Commit();
        return true;
    }

    List<StoredAttempt> ReadAttempts(string? playerId, int latest)
    {
        var commands = _commands!;
        using var transaction = _connection!.BeginTransaction(deferred: true);
        commands.Enlist(transaction);
        var select = playerId is null ? commands.SelectAllAttempts : commands.SelectMyAttempts;
        commands.PlayerId.Value = playerId ?? "";
        commands.Top.Value = latest > 0 ? latest : -1;
        var attempts = new List<StoredAttempt>();
        using (var reader = select.ExecuteReader())
        {
            long current = -1;
            List<LevelDrop>? drops = null;
            while (reader.Read())
            {
                var row = reader.GetInt64(0);
                if (row != current)
                {
                    current = row;
                    drops = [];
                    var player = new LeaderboardPlayer(reader.GetString(3), NameOr(reader, 4));
                    attempts.Add(new StoredAttempt(reader.GetString(1), player,
                        new LevelAttempt(reader.GetString(2), ParseTime(reader.GetString(6)), ParseTime(reader.GetString(7)), reader.GetInt64(5), drops)));
                }

                if (!reader.IsDBNull(8))
                {
                    drops!.Add(new LevelDrop(reader.GetString(8), reader.GetString(9), reader.GetInt64(10) != 0, (float)reader.GetDouble(11)));
                }
            }
        }

        transaction.Commit();
        return attempts;
    }

    LeaderboardPage Read(string board, string playerId, int top)
    {
        var commands = _commands!;
        // One snapshot for all three queries, so a post from another instance cannot skew the ranks.
        using var transaction = _connection!.BeginTransaction(deferred: true);
        commands.Enlist(transaction);
        commands.Board.Value = board;
        commands.PlayerId.Value = playerId;

        IReadOnlyList<LeaderboardEntry> entries = [];
        LeaderboardEntry? own = null;
        if (top > 0)
        {
            commands.Top.Value = top;
            var leaders = new List<LeaderboardEntry>(Math.Min(top, 100));
            entries = leaders;
            using var reader = commands.SelectTop.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetString(0);
                var entry = new LeaderboardEntry(leaders.Count + 1, NameOr(reader, 1), reader.GetInt64(2), ParseTime(reader.GetString(3)), id);
                leaders.Add(entry);
                if (id == playerId)
                {
                    own = entry;
                }
            }
        }

        if (own is null)
        {
            using var reader = commands.SelectOwn.ExecuteReader();
            if (reader.Read())
            {
                own = new LeaderboardEntry(checked((int)reader.GetInt64(2) + 1), NameOr(reader, 3), reader.GetInt64(0), ParseTime(reader.GetString(1)), playerId);
            }
        }

        var total = Convert.ToInt32(commands.CountPlayers.ExecuteScalar(), CultureInfo.InvariantCulture);
        transaction.Commit();
        return new LeaderboardPage(entries, own, total);
    }

    // A best without its player's row (a hand edit) still shows, under the default name; a name this
    // program would not have stored (too long, nothing visible) shows as it would have stored it.
    static string NameOr(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? PlayerNames.Default : PlayerNames.Normalize(reader.GetString(column));

    bool EnsureOpen(string action, out string problem)
    {
        problem = "";
        _lastConnectBusy = false;
        if (_disposed)
        {
            problem = $"Leaderboard {action}: the store '{_path}' has been closed.";
            return false;
        }

        if (_connection is not null)
        {
            return true;
        }

        if (TryConnect(out var reason))
        {
            return true;
        }

        problem = $"Leaderboard {action}: cannot open '{_path}': {reason}.";
        return false;
    }

    string Failure(string action, Exception ex)
    {
        // Start from a fresh connection next time; a failed one may be stuck in a half-done state.
        CloseConnection();
        return $"Leaderboard {action}: '{_path}': {Why(ex)}.";
    }

    bool TryConnect(out string reason)
    {
        lock (ConnectGate)
        {
            return TryConnectLocked(out reason);
        }
    }

    bool TryConnectLocked(out string reason)
    {
        _lastConnectBusy = false;
        try
        {
            Connect();
            reason = "";
            return true;
        }
        catch (Exception ex) when (IsCorruption(ex))
        {
            CloseConnection();
            if (!TrySetAside(ex, out reason))
            {
                return false;
            }
        }
        catch (Exception ex)
        {
            CloseConnection();
            _lastConnectBusy = IsBusy(ex);
            reason = Why(ex);
            return false;
        }

        try
        {
            Connect();
            reason = "";
            return true;
        }
        catch (Exception ex)
        {
            CloseConnection();
            _lastConnectBusy = IsBusy(ex);
            reason = Why(ex);
            return false;
        }
    }

    // After a failure that a damaged file or a table changed under us explains. A damaged file is set
    // aside at once; after any other SQL error the file is opened again, which checks its tables and sets
    // it aside when they are no longer ours. True when the call may be tried once more.
    bool TryRecover(Exception ex)
    {
        var damaged = IsCorruption(ex);
        if (!damaged && !(ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == SqliteError))
        {
            return false;
        }

        lock (ConnectGate)
        {
            CloseConnection();
            if (damaged && !TrySetAside(ex, out var aside))
            {
                _logError($"Leaderboard store '{_path}': {aside}.");
                return false;
            }

            if (TryConnectLocked(out var reason))
            {
                return true;
            }

            _logError($"Leaderboard store '{_path}' cannot be opened again: {reason}.");
            return false;
        }
    }

    void Connect()
    {
        if (_pathProblem is not null)
        {
            throw new IOException(_pathProblem);
        }

        if (Directory.Exists(_path))
        {
            throw new IOException("a folder of that name is in the way");
        }

        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (IOException ex)
            {
                // .NET words a file in the way as "already exists"; say which folder could not be made.
                throw new IOException($"cannot create the folder '{folder}' ({Why(ex)})", ex);
            }
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file, which setting a corrupt one aside needs.
            Pooling = false,
            // A second instance of the program holding the lock must not freeze this one's main thread for long.
            DefaultTimeout = _busyTimeoutSeconds,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        _connection = connection;
        connection.Open();

        var problems = new List<string>();
        using (var check = Execute(connection, "PRAGMA quick_check"))
        using (var reader = check.ExecuteReader())
        {
            while (reader.Read())
            {
                problems.Add(reader.GetString(0));
            }
        }

        if (problems is not ["ok"])
        {
            throw new CorruptDatabaseException(string.Join("; ", problems.Take(3)));
        }

        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new IOException($"it was written by a newer version of the program (schema {version}, this one knows {SchemaVersion})");
        }

        // Nothing is written before the file is known to be ours: a new one holds no tables at all, one
        // of ours holds exactly the tables of its version.
        if (version == 0)
        {
            var objects = Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
            if (objects > 0)
            {
                throw new SchemaMismatchException($"it holds {objects} tables or indexes of another kind and no leaderboard version");
            }
        }
        else if (!LeaderboardSchema.IsShapeOf(connection, version))
        {
            throw new SchemaMismatchException($"its tables are not those of leaderboard schema {version}");
        }

        // WAL makes a post one append and one flush instead of a journal round trip. FULL flushes at every
        // commit, so a post reported as saved survives a power cut; posts are rare enough to afford it.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Scalar(connection, "PRAGMA synchronous = FULL");

        if (version < SchemaVersion)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            // Another instance may have brought the file up to date while this one waited for the lock.
            using var again = Execute(connection, "PRAGMA user_version");
            again.Transaction = transaction;
            var now = Convert.ToInt32(again.ExecuteScalar(), CultureInfo.InvariantCulture);
            var steps = LeaderboardSchema.StepsFrom(now);
            if (steps.Length > 0)
            {
                using var migrate = Execute(connection, steps);
                migrate.Transaction = transaction;
                migrate.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        _commands = new Commands(connection);
    }

    static SqliteCommand Execute(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = Execute(connection, sql);
        return command.ExecuteScalar();
    }

    bool TrySetAside(Exception cause, out string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = $"{_path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(_path, aside);
            // Side files follow under the names SQLite would look for beside the moved file, so it can still be opened.
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            {
                if (File.Exists(_path + suffix))
                {
                    File.Move(_path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception ex)
        {
            reason = $"it is damaged ({Why(cause)}) and could not be moved aside: {Why(ex)}";
            return false;
        }

        reason = "";
        var what = cause is SchemaMismatchException ? "does not hold this program's leaderboard" : "was damaged";
        _logError($"Leaderboard store '{_path}' {what} ({Why(cause)}); moved it, unchanged, to '{aside}' and started a new one.");
        return true;
    }

    // Messages end in a full stop of their own; ours are woven into one line.
    static string Why(Exception ex) => ex.Message.TrimEnd('.', ' ');

    static bool IsCorruption(Exception ex) =>
        ex is CorruptDatabaseException or SchemaMismatchException
        || ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    static bool IsBusy(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteBusy or SqliteLocked;

    void CloseConnection()
    {
        _commands?.Dispose();
        _commands = null;
        if (_connection is { } connection)
        {
            _connection = null;
            try
            {
                connection.Dispose();
            }
            catch (SqliteException)
            {
                // Closing a damaged file can fail; the handle is released all the same.
            }
        }
    }

    static string FormatTime(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
            _ => time,
        };
        return utc.ToString(TimeFormat, CultureInfo.InvariantCulture);
    }

    static DateTime ParseTime(string text) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)
            ? time
            : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    sealed class CorruptDatabaseException(string problems) : Exception($"integrity check failed: {problems}");

    sealed class SchemaMismatchException(string problem) : Exception(problem);

    /// <summary>The prepared statements of one connection; they share one set of parameter objects.</summary>
    sealed class Commands : IDisposable
    {
        public readonly SqliteParameter Board = new("$board", SqliteType.Text);
        public readonly SqliteParameter Player = new("$player", SqliteType.Text);
        public readonly SqliteParameter PlayerId = new("$player_id", SqliteType.Text);
        public readonly SqliteParameter FromId = new("$from_id", SqliteType.Text);
        public readonly SqliteParameter Score = new("$score", SqliteType.Integer);
        public readonly SqliteParameter Posted = new("$posted", SqliteType.Text);
        public readonly SqliteParameter PostId = new("$post_id", SqliteType.Text);
        public readonly SqliteParameter Top = new("$top", SqliteType.Integer);
        public readonly SqliteParameter AttemptId = new("$attempt_id", SqliteType.Text);
        public readonly SqliteParameter Start = new("$start", SqliteType.Text);
        public readonly SqliteParameter Attempt = new("$attempt", SqliteType.Integer);
        public readonly SqliteParameter Seq = new("$seq", SqliteType.Integer);
        public readonly SqliteParameter Part = new("$part", SqliteType.Text);
        public readonly SqliteParameter Place = new("$place", SqliteType.Text);
        public readonly SqliteParameter Right = new("$right", SqliteType.Integer);
        public readonly SqliteParameter Seconds = new("$seconds", SqliteType.Real);
        public readonly SqliteCommand InsertScore;
        public readonly SqliteCommand UpsertBest;
        public readonly SqliteCommand UpsertPlayer;
        public readonly SqliteCommand MergePlayer;
        public readonly SqliteCommand SelectTop;
        public readonly SqliteCommand SelectOwn;
        public readonly SqliteCommand CountPlayers;
        public readonly SqliteCommand InsertAttempt;
        public readonly SqliteCommand LastRowId;
        public readonly SqliteCommand InsertDrop;
        public readonly SqliteCommand SelectAllAttempts;
        public readonly SqliteCommand SelectMyAttempts;

        public Commands(SqliteConnection connection)
        {
            InsertScore = Prepare(connection, InsertScoreSql, Board, PlayerId, Score, Posted, PostId);
            UpsertBest = Prepare(connection, UpsertBestSql, Board, PlayerId, Score, Posted);
            UpsertPlayer = Prepare(connection, UpsertPlayerSql, PlayerId, Player, Posted);
            // Several statements: SQLite prepares them one by one as it runs them.
            MergePlayer = connection.CreateCommand();
            MergePlayer.CommandText = MergePlayerSql;
            MergePlayer.Parameters.AddRange([PlayerId, FromId]);
            SelectTop = Prepare(connection, SelectTopSql, Board, Top);
            SelectOwn = Prepare(connection, SelectOwnSql, Board, PlayerId);
            CountPlayers = Prepare(connection, CountPlayersSql, Board);
            InsertAttempt = Prepare(connection, InsertAttemptSql, AttemptId, Board, PlayerId, Score, Start, Posted);
            LastRowId = Prepare(connection, "SELECT last_insert_rowid()");
            InsertDrop = Prepare(connection, InsertDropSql, Attempt, Seq, Part, Place, Right, Seconds);
            SelectAllAttempts = Prepare(connection, SelectAllAttemptsSql);
            SelectMyAttempts = Prepare(connection, SelectMyAttemptsSql, PlayerId, Top);
        }

        public void Enlist(SqliteTransaction transaction)
        {
            InsertScore.Transaction = transaction;
            UpsertBest.Transaction = transaction;
            UpsertPlayer.Transaction = transaction;
            MergePlayer.Transaction = transaction;
            SelectTop.Transaction = transaction;
            SelectOwn.Transaction = transaction;
            CountPlayers.Transaction = transaction;
            InsertAttempt.Transaction = transaction;
            LastRowId.Transaction = transaction;
            InsertDrop.Transaction = transaction;
            SelectAllAttempts.Transaction = transaction;
            SelectMyAttempts.Transaction = transaction;
        }

        public void Dispose()
        {
            InsertScore.Dispose();
            UpsertBest.Dispose();
            UpsertPlayer.Dispose();
            MergePlayer.Dispose();
            SelectTop.Dispose();
            SelectOwn.Dispose();
            CountPlayers.Dispose();
            InsertAttempt.Dispose();
            LastRowId.Dispose();
            InsertDrop.Dispose();
            SelectAllAttempts.Dispose();
            SelectMyAttempts.Dispose();
        }

        static SqliteCommand Prepare(SqliteConnection connection, string sql, params SqliteParameter[] parameters)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddRange(parameters);
            command.Prepare();
            return command;
        }
    }
}
