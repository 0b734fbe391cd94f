using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace RarUvud.Services;

/// <summary>
/// The local leaderboards, kept in one SQLite file. Every post is kept with its time; reads rank
/// players by their best score.
/// </summary>
/// <remarks>
/// Not thread-safe: one connection and its prepared commands are reused, so all calls must come from
/// one thread (the program's main thread). No method throws: when the file cannot be opened or written,
/// the call logs one error line through the callback given to <see cref="Open"/> and reports failure
/// by its result, and the next call tries to open the file again.
/// </remarks>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>Longest player name kept, in user-perceived characters.</summary>
    public const int MaxPlayerNameLength = 32;

    /// <summary>The name stored for a player who gave none.</summary>
    public const string DefaultPlayerName = "Player";

    /// <summary>The schema this build writes, kept in <c>PRAGMA user_version</c>.</summary>
    public const int SchemaVersion = 1;

    // Fixed width, so that SQLite's text order of posted_utc is the order in time.
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    // `scores` is the record of every post. `bests` holds each player's best post, kept in step with
    // `scores` inside the same transaction, so that a read walks a few index entries instead of
    // grouping every post the board has ever had.
    const string SchemaSql = """
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY,
            leaderboard_id TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL
        ) STRICT;
        CREATE TABLE IF NOT EXISTS bests (
            leaderboard_id TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL,
            PRIMARY KEY (leaderboard_id, player)
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS bests_by_rank ON bests (leaderboard_id, score DESC, posted_utc, player);
        PRAGMA user_version = 1;
        """;

    const string InsertScoreSql =
        "INSERT INTO scores (leaderboard_id, player, score, posted_utc) VALUES ($board, $player, $score, $posted)";

    // A post replaces the best when it beats it, or when it reaches it earlier (posts may arrive out of time order).
    const string UpsertBestSql = """
        INSERT INTO bests (leaderboard_id, player, score, posted_utc) VALUES ($board, $player, $score, $posted)
        ON CONFLICT (leaderboard_id, player) DO UPDATE SET score = excluded.score, posted_utc = excluded.posted_utc
        WHERE excluded.score > bests.score OR (excluded.score = bests.score AND excluded.posted_utc < bests.posted_utc)
        """;

    const string SelectTopSql = """
        SELECT player, score, posted_utc FROM bests WHERE leaderboard_id = $board
        ORDER BY score DESC, posted_utc, player LIMIT $top
        """;

    const string SelectOwnSql = """
        SELECT score, posted_utc,
            (SELECT COUNT(*) FROM bests a WHERE a.leaderboard_id = $board AND a.score > b.score)
          + (SELECT COUNT(*) FROM bests a WHERE a.leaderboard_id = $board AND a.score = b.score
                AND (a.posted_utc, a.player) < (b.posted_utc, b.player))
        FROM bests b WHERE b.leaderboard_id = $board AND b.player = $player
        """;

    const string CountPlayersSql = "SELECT COUNT(*) FROM bests WHERE leaderboard_id = $board";

    readonly string _path;
    readonly string? _pathProblem;
    readonly Action<string> _logError;
    SqliteConnection? _connection;
    Commands? _commands;
    bool _disposed;

    LeaderboardStore(string path, string? pathProblem, Action<string> logError)
    {
        _path = path;
        _pathProblem = pathProblem;
        _logError = logError;
    }

    /// <summary>The database file this store uses.</summary>
    public string FilePath => _path;

    /// <summary>Whether the file is open now. A store that is not open still tries again on every call.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and schema when missing. A file
    /// that is not a SQLite database or is corrupt is renamed to "&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;"
    /// and a new database takes its place. Never throws: when the file cannot be opened, the reason is
    /// logged and the returned store reports failure from its methods until it can be.
    /// </summary>
    public static LeaderboardStore Open(string filePath, Action<string> logError)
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

        var store = new LeaderboardStore(path, problem, logError);
        if (!store.TryConnect(out var reason))
        {
            logError($"Leaderboard store '{path}' cannot be opened: {reason}. Scores will not be saved until it can.");
        }

        return store;
    }

    /// <summary>
    /// Trims the name; an empty name becomes <see cref="DefaultPlayerName"/>, and only the first
    /// <see cref="MaxPlayerNameLength"/> user-perceived characters are kept (an emoji or an accented
    /// letter is never cut in half).
    /// </summary>
    public static string NormalizePlayerName(string? name)
    {
        var trimmed = WithoutLoneSurrogates((name ?? "").Trim());
        if (trimmed.Length == 0)
        {
            return DefaultPlayerName;
        }

        if (trimmed.Length <= MaxPlayerNameLength)
        {
            return trimmed;
        }

        var end = 0;
        for (var kept = 0; kept < MaxPlayerNameLength && end < trimmed.Length; kept++)
        {
            end += StringInfo.GetNextTextElementLength(trimmed, end);
        }

        return trimmed[..end].TrimEnd();
    }

    // SQLite stores UTF-8, where a lone surrogate becomes U+FFFD; doing that here keeps the name we
    // compare and hand back equal to the stored one.
    static string WithoutLoneSurrogates(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }
        }

        return text;
    }

    /// <summary>
    /// Records one score for <paramref name="player"/> on <paramref name="leaderboardId"/> at
    /// <paramref name="utc"/> (a local time is converted; an unspecified one is taken as UTC).
    /// Returns false, after logging why, when it could not be saved.
    /// </summary>
    public bool TryPost(string leaderboardId, string player, long score, DateTime utc)
    {
        if (leaderboardId is null)
        {
            _logError("Leaderboard post not saved: no leaderboard id was given.");
            return false;
        }

        var name = NormalizePlayerName(player);
        var posted = FormatTime(utc);
        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen("post not saved"))
            {
                return false;
            }

            try
            {
                Post(leaderboardId, name, score, posted);
                return true;
            }
            catch (Exception ex)
            {
                if (attempt == 0 && TryRecoverFromCorruption(ex))
                {
                    continue;
                }

                Fail("post not saved", ex);
                return false;
            }
        }
    }

    /// <summary>
    /// Reads the <paramref name="top"/> best players of <paramref name="leaderboardId"/> and the line of
    /// <paramref name="player"/>. Returns null, after logging why, when the store cannot be read.
    /// </summary>
    public LeaderboardPage? TryRead(string leaderboardId, string player, int top = 10)
    {
        if (leaderboardId is null)
        {
            _logError("Leaderboard read failed: no leaderboard id was given.");
            return null;
        }

        var name = NormalizePlayerName(player);
        for (var attempt = 0; ; attempt++)
        {
            if (!EnsureOpen("read failed"))
            {
                return null;
            }

            try
            {
                return Read(leaderboardId, name, Math.Max(top, 0));
            }
            catch (Exception ex)
            {
                if (attempt == 0 && TryRecoverFromCorruption(ex))
                {
                    continue;
                }

                Fail("read failed", ex);
                return null;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseConnection();
    }

    void Post(string board, string player, long score, string posted)
    {
        var commands = _commands!;
        using var transaction = _connection!.BeginTransaction(deferred: false);
        commands.Board.Value = board;
        commands.Player.Value = player;
        commands.Score.Value = score;
        commands.Posted.Value = posted;
        commands.InsertScore.Transaction = transaction;
        commands.InsertScore.ExecuteNonQuery();
        commands.UpsertBest.Transaction = transaction;
        commands.UpsertBest.ExecuteNonQuery();
        transaction.Commit();
    }

    LeaderboardPage Read(string board, string player, int top)
    {
        var commands = _commands!;
        // One snapshot for all three queries, so a post from another instance cannot skew the ranks.
        using var transaction = _connection!.BeginTransaction(deferred: true);
        commands.Board.Value = board;
        commands.Player.Value = player;

        IReadOnlyList<LeaderboardEntry> entries = [];
        LeaderboardEntry? own = null;
        if (top > 0)
        {
            commands.Top.Value = top;
            commands.SelectTop.Transaction = transaction;
            var leaders = new List<LeaderboardEntry>(Math.Min(top, 100));
            entries = leaders;
            using var reader = commands.SelectTop.ExecuteReader();
            while (reader.Read())
            {
                var entry = new LeaderboardEntry(leaders.Count + 1, reader.GetString(0), reader.GetInt64(1), ParseTime(reader.GetString(2)));
                leaders.Add(entry);
                if (entry.Player == player)
                {
                    own = entry;
                }
            }
        }

        if (own is null)
        {
            commands.SelectOwn.Transaction = transaction;
            using var reader = commands.SelectOwn.ExecuteReader();
            if (reader.Read())
            {
                own = new LeaderboardEntry(checked((int)reader.GetInt64(2) + 1), player, reader.GetInt64(0), ParseTime(reader.GetString(1)));
            }
        }

        commands.CountPlayers.Transaction = transaction;
        var total = Convert.ToInt32(commands.CountPlayers.ExecuteScalar(), CultureInfo.InvariantCulture);
        transaction.Commit();
        return new LeaderboardPage(entries, own, total);
    }

    bool EnsureOpen(string action)
    {
        if (_disposed)
        {
            _logError($"Leaderboard {action}: the store '{_path}' has been closed.");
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

        _logError($"Leaderboard {action}: cannot open '{_path}': {reason}.");
        return false;
    }

    void Fail(string action, Exception ex)
    {
        _logError($"Leaderboard {action}: '{_path}': {Why(ex)}.");
        // Start from a fresh connection next time; a failed one may be stuck in a half-done state.
        CloseConnection();
    }

    bool TryConnect(out string reason)
    {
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
            reason = Why(ex);
            return false;
        }
    }

    bool TryRecoverFromCorruption(Exception ex)
    {
        if (!IsCorruption(ex))
        {
            return false;
        }

        CloseConnection();
        if (!TrySetAside(ex, out var reason))
        {
            _logError($"Leaderboard store '{_path}': {reason}.");
            return false;
        }

        try
        {
            Connect();
            return true;
        }
        catch (Exception again)
        {
            CloseConnection();
            _logError($"Leaderboard store '{_path}' cannot be opened again: {Why(again)}.");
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
            DefaultTimeout = 2,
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

        // WAL makes a post one append and one flush instead of a journal round trip. FULL flushes at every
        // commit, so a post reported as saved survives a power cut; posts are rare enough to afford it.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Scalar(connection, "PRAGMA synchronous = FULL");

        if (version < SchemaVersion)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            using var create = Execute(connection, SchemaSql);
            create.Transaction = transaction;
            create.ExecuteNonQuery();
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
        _logError($"Leaderboard store '{_path}' was damaged ({Why(cause)}); moved it to '{aside}' and started a new one.");
        return true;
    }

    // Messages end in a full stop of their own; ours are woven into one line.
    static string Why(Exception ex) => ex.Message.TrimEnd('.', ' ');

    static bool IsCorruption(Exception ex) =>
        ex is CorruptDatabaseException
        || ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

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

    /// <summary>The prepared statements of one connection; they share one set of parameter objects.</summary>
    sealed class Commands : IDisposable
    {
        public readonly SqliteParameter Board = new("$board", SqliteType.Text);
        public readonly SqliteParameter Player = new("$player", SqliteType.Text);
        public readonly SqliteParameter Score = new("$score", SqliteType.Integer);
        public readonly SqliteParameter Posted = new("$posted", SqliteType.Text);
        public readonly SqliteParameter Top = new("$top", SqliteType.Integer);
        public readonly SqliteCommand InsertScore;
        public readonly SqliteCommand UpsertBest;
        public readonly SqliteCommand SelectTop;
        public readonly SqliteCommand SelectOwn;
        public readonly SqliteCommand CountPlayers;

        public Commands(SqliteConnection connection)
        {
            InsertScore = Prepare(connection, InsertScoreSql, Board, Player, Score, Posted);
            UpsertBest = Prepare(connection, UpsertBestSql, Board, Player, Score, Posted);
            SelectTop = Prepare(connection, SelectTopSql, Board, Top);
            SelectOwn = Prepare(connection, SelectOwnSql, Board, Player);
            CountPlayers = Prepare(connection, CountPlayersSql, Board);
        }

        public void Dispose()
        {
            InsertScore.Dispose();
            UpsertBest.Dispose();
            SelectTop.Dispose();
            SelectOwn.Dispose();
            CountPlayers.Dispose();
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
