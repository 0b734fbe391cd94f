using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RarUvud.Services;

/// <summary>One score on its way to the leaderboard store.</summary>
public sealed class PendingPost
{
    int _stored;

    internal PendingPost(string id, string board, LeaderboardPlayer player, long score, DateTime postedUtc, bool fromEarlierRun)
    {
        Id = id;
        Board = board;
        PlayerId = player.Id;
        Player = player.Name;
        Score = score;
        PostedUtc = postedUtc;
        FromEarlierRun = fromEarlierRun;
        Since = Stopwatch.GetTimestamp();
    }

    /// <summary>The id the post is stored under; storing it a second time adds nothing.</summary>
    public string Id { get; }

    public string Board { get; }

    /// <summary>The stable id of the player the score belongs to.</summary>
    public string PlayerId { get; }

    /// <summary>The player name as stored (normalised).</summary>
    public string Player { get; }

    public long Score { get; }

    /// <summary>When the post was made, which is the time the board shows for it.</summary>
    public DateTime PostedUtc { get; }

    /// <summary>Whether the post was found in the journal at start-up, left there by an earlier run.</summary>
    public bool FromEarlierRun { get; }

    /// <summary>Whether the post is in the store now.</summary>
    public bool IsStored => Volatile.Read(ref _stored) != 0;

    internal long Since { get; }

    // Worker thread only: whether the callback has had its one answer.
    internal bool Answered { get; set; }

    internal Action<PendingPost, bool>? Answer { get; init; }

    internal void MarkStored() => Volatile.Write(ref _stored, 1);

    /// <summary>Whether the journal holds the post, so that it outlives the run; false while the journal cannot be written.</summary>
    public bool IsJournalled => Volatile.Read(ref _journalled) != 0;

    int _journalled;

    internal void MarkJournalled(bool journalled) => Volatile.Write(ref _journalled, journalled ? 1 : 0);

    public override string ToString() => $"{Score} for {Player}";
}

/// <summary>
/// Sends scores to the leaderboard store from one worker thread, so that a post never waits on the
/// caller's thread for the file, and keeps every post that is not stored yet in a journal beside the
/// database until it is.
/// </summary>
/// <remarks>
/// <para>The journal "&lt;database&gt;.pending-posts.jsonl" holds one JSON object a line:
/// <c>{"id":…,"board":…,"player":…,"player_id":…,"score":…,"posted_utc":…}</c>; a line of an earlier
/// build, without "player_id", is posted under the current player's id. <see cref="Enqueue"/> appends the
/// line on the caller's thread before it returns, so a post survives the program being killed at any
/// later moment; the worker flushes the journal to the disk before it tries the post, and takes the line
/// off (rewriting the file through a temporary one) once the post is committed. A line whose post is in
/// the store may be left behind by a kill between the two steps; the store keeps the id with the score
/// and ignores a second post of it, so sending the journal again stores each post once.</para>
/// <para>At start the journal is read; what it holds is sent first. Lines that cannot be read (a write
/// cut off by a power loss, a hand edit) are moved to "&lt;journal&gt;.unreadable" with one error line.
/// A rewrite keeps lines it does not know, so that posts another instance of the program appended are
/// not dropped.</para>
/// <para>A failed post is tried again after 50 ms, then twice as long each time up to 2 s. A write lock
/// held by another program is waited out: the post is answered false only when it is still not stored
/// after <see cref="LockPatience"/>; any other failure answers false at once. Either way the post stays
/// in the journal and is still tried, for the rest of the run and at the next start.</para>
/// </remarks>
public sealed class LeaderboardPostQueue : IDisposable
{
    /// <summary>What the journal's name adds to the database's.</summary>
    public const string JournalSuffix = ".pending-posts.jsonl";

    /// <summary>How long a post waits on another program's write lock before it is answered false.</summary>
    public static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(10);

    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50);
    static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(2);

    // A post is under 200 bytes; a journal much bigger than a few thousand of them is not ours.
    const long MaxJournalBytes = 4 * 1024 * 1024;

    // The worker's store waits at most this long for a lock in one try, so that it notices a close soon.
    const int WorkerBusyTimeoutSeconds = 1;

    readonly string _dbPath;
    readonly Action<string> _logInfo;
    readonly Action<string> _logError;
    readonly string? _currentPlayerId;
    readonly ILeaderboardTarget? _target;
    // A plain object: the worker and Close wait on it with Monitor.
    readonly object _gate = new();
    readonly List<PendingPost> _pending = [];
    readonly HashSet<string> _storedIds = new(StringComparer.Ordinal);
    readonly Thread _worker;
    long _retryAt;
    int _failures;
    bool _unflushed;
    bool _journalBehind;
    bool _journalProblemSaid;
    bool _closing;
    bool _stopping;

    /// <summary>
    /// Reads the journal beside <paramref name="dbPath"/> and starts the worker, which sends what it holds.
    /// Journal lines without a player id go to <paramref name="currentPlayerId"/>, or, when none is given,
    /// to the id derived from the line's name. Posts go to <paramref name="target"/> (a class board), or
    /// to the database at <paramref name="dbPath"/> when it is null or this computer's board; the journal is
    /// beside <paramref name="dbPath"/> either way. The queue does not dispose the target.
    /// </summary>
    public LeaderboardPostQueue(string dbPath, Action<string> logInfo, Action<string> logError, string? currentPlayerId = null, ILeaderboardTarget? target = null)
    {
        _dbPath = dbPath ?? "";
        _target = target;
        _currentPlayerId = string.IsNullOrEmpty(currentPlayerId) ? null : currentPlayerId;
        _logInfo = logInfo ?? (static _ => { });
        _logError = logError ?? (static _ => { });
        JournalPath = JournalBeside(_dbPath);
        var earlier = LoadJournal();
        _pending.AddRange(earlier);
        if (earlier.Count > 0)
        {
            _logInfo($"Leaderboard journal '{JournalPath}' holds {Posts(earlier.Count)} an earlier run did not finish storing; sending them now.");
        }

        _worker = new Thread(Run) { IsBackground = true, Name = "Leaderboard posts" };
        _worker.Start();
    }

    /// <summary>The journal of posts not stored yet; null when the database path gives none.</summary>
    public string? JournalPath { get; }

    /// <summary>How many posts are not stored yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>
    /// Writes the post to the journal and hands it to the worker; returns at once. <paramref name="answer"/>
    /// is called once, on the worker thread: true when the post is stored, false when it could not be
    /// stored in time (it is then still kept and tried).
    /// </summary>
    public PendingPost Enqueue(string board, LeaderboardPlayer player, long score, DateTime utc, Action<PendingPost, bool>? answer)
    {
        var time = utc.Kind switch
        {
            DateTimeKind.Local => utc.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(utc, DateTimeKind.Utc),
            _ => utc,
        };
        var post = new PendingPost(
            Guid.NewGuid().ToString("N"),
            PlayerNames.WithoutLoneSurrogates(board ?? ""),
            new LeaderboardPlayer(
                string.IsNullOrEmpty(player.Id) ? LeaderboardPlayer.IdOfName(player.Name) : PlayerNames.WithoutLoneSurrogates(player.Id),
                PlayerNames.Normalize(player.Name)),
            score,
            time,
            fromEarlierRun: false)
        { Answer = answer };

        lock (_gate)
        {
            // After a close the post is still written down, for the next start to send.
            if (!TryAppend(post, out var problem))
            {
                _journalBehind = true;
                if (!_journalProblemSaid)
                {
                    _journalProblemSaid = true;
                    _logError($"Leaderboard journal '{JournalPath}' cannot be written ({problem}); the post of {post} is kept in memory until it is stored.");
                }
            }
            else
            {
                post.MarkJournalled(true);
                _unflushed = true;
            }

            if (!_stopping)
            {
                _pending.Add(post);
                Monitor.PulseAll(_gate);
            }
        }

        return post;
    }

    /// <summary><see cref="Enqueue(string, LeaderboardPlayer, long, DateTime, Action{PendingPost, bool}?)"/> for a player known by name alone.</summary>
    public PendingPost Enqueue(string board, string playerName, long score, DateTime utc, Action<PendingPost, bool>? answer) =>
        Enqueue(board, LeaderboardPlayer.FromName(playerName), score, utc, answer);

    /// <summary>
    /// Tries every post at once, waits up to <paramref name="wait"/> for them to be stored, then stops the
    /// worker. Returns the posts still not stored; they stay in the journal for the next start.
    /// </summary>
    public IReadOnlyList<PendingPost> Close(TimeSpan wait)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(Math.Max(wait.TotalSeconds, 0) * Stopwatch.Frequency);
        List<PendingPost> left;
        lock (_gate)
        {
            _closing = true;
            _retryAt = 0;
            Monitor.PulseAll(_gate);
            while (_pending.Count > 0 && !_stopping)
            {
                var remaining = deadline - Stopwatch.GetTimestamp();
                if (remaining <= 0)
                {
                    break;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
            }

            _stopping = true;
            Monitor.PulseAll(_gate);
            // Posts the journal missed (a full disk) get one more chance to outlive the run.
            if (_journalBehind && _pending.Count > 0)
            {
                _journalBehind = !TryRewrite(out _);
            }

            left = [.. _pending];
        }

        // A try already under way is not cut short; past the deadline the worker ends on its own after it.
        var rest = deadline - Stopwatch.GetTimestamp();
        if (rest > 0 && Thread.CurrentThread != _worker)
        {
            _worker.Join(TimeSpan.FromSeconds((double)rest / Stopwatch.Frequency));
        }

        return left;
    }

    public void Dispose() => Close(TimeSpan.Zero);

    internal static string? JournalBeside(string dbPath)
    {
        if (string.IsNullOrWhiteSpace(dbPath))
        {
            return null;
        }

        try
        {
            var full = Path.GetFullPath(dbPath);
            return Path.GetFileName(full).Length == 0 ? null : full + JournalSuffix;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    void Run()
    {
        ILeaderboardStore? store = null;
        try
        {
            while (true)
            {
                PendingPost post;
                bool flush, catchUp;
                lock (_gate)
                {
                    while (true)
                    {
                        if (_stopping)
                        {
                            return;
                        }

                        if (_pending.Count > 0)
                        {
                            var wait = _retryAt - Stopwatch.GetTimestamp();
                            if (wait <= 0)
                            {
                                break;
                            }

                            Monitor.Wait(_gate, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                        }
                        else
                        {
                            Monitor.Wait(_gate);
                        }
                    }

                    post = _pending[0];
                    flush = _unflushed;
                    _unflushed = false;
                    catchUp = _journalBehind;
                }

                try
                {
                    if (catchUp)
                    {
                        lock (_gate)
                        {
                            _journalBehind = !TryRewrite(out _);
                            flush = true;
                        }
                    }

                    if (flush)
                    {
                        FlushJournal();
                    }

                    store ??= _target is null or LocalLeaderboard
                        ? LeaderboardStore.Open((_target as LocalLeaderboard)?.DbPath ?? _dbPath, _logError, WorkerBusyTimeoutSeconds)
                        : _target.OpenStore(_logError);
                    var outcome = store.Store(post.Board, new LeaderboardPlayer(post.PlayerId, post.Player), post.Score, post.PostedUtc, post.Id, out var problem);
                    if (outcome is PostOutcome.Stored or PostOutcome.AlreadyStored)
                    {
                        Stored(post, outcome);
                    }
                    else
                    {
                        NotStored(outcome, problem);
                    }
                }
                catch (Exception e)
                {
                    // Nothing may end the worker while posts wait; the post is tried again.
                    NotStored(PostOutcome.Failed, $"Leaderboard post not saved: {e.GetType().Name}: {e.Message.TrimEnd('.')}.");
                }
            }
        }
        finally
        {
            store?.Dispose();
        }
    }

    void Stored(PendingPost post, PostOutcome outcome)
    {
        post.MarkStored();
        bool unsaid;
        lock (_gate)
        {
            _pending.Remove(post);
            _storedIds.Add(post.Id);
            _failures = 0;
            _retryAt = 0;
            if (!TryRewrite(out var problem))
            {
                // The line stays; the next start finds the post already stored and takes it off.
                _logError($"Leaderboard journal '{JournalPath}' could not be updated ({problem}); it still lists the post of {post}, which is stored.");
            }
            else if (_pending.Count > 0)
            {
                _unflushed = true;
            }

            unsaid = !post.Answered;
            post.Answered = true;
            Monitor.PulseAll(_gate);
        }

        if (post.FromEarlierRun)
        {
            _logInfo(outcome == PostOutcome.AlreadyStored
                ? $"Leaderboard post of {post} from an earlier run was already stored; taken off the journal."
                : $"Leaderboard post of {post} from an earlier run is stored now.");
        }
        else if (!unsaid)
        {
            _logInfo($"Leaderboard post of {post} is stored after all.");
        }

        if (unsaid)
        {
            Tell(post, true);
        }
    }

    void NotStored(PostOutcome outcome, string problem)
    {
        var toAnswer = new List<PendingPost>();
        lock (_gate)
        {
            _failures++;
            var delay = _closing ? FirstRetry : TimeSpan.FromTicks(Math.Min(FirstRetry.Ticks << Math.Min(_failures - 1, 16), LongestRetry.Ticks));
            _retryAt = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
            foreach (var post in _pending)
            {
                if (!post.Answered && (outcome != PostOutcome.Busy || Stopwatch.GetElapsedTime(post.Since) >= LockPatience))
                {
                    post.Answered = true;
                    toAnswer.Add(post);
                }
            }
        }

        foreach (var post in toAnswer)
        {
            var where = post.IsJournalled ? $"it stays in '{JournalPath}'" : "it is kept in memory only, as the journal cannot be written,";
            _logError($"{problem.TrimEnd('.')}; the post of {post} {where} and is tried again.");
            Tell(post, false);
        }
    }

    void Tell(PendingPost post, bool stored)
    {
        try
        {
            post.Answer?.Invoke(post, stored);
        }
        catch (Exception e)
        {
            _logError($"Leaderboard post answer failed: {e.GetType().Name}: {e.Message}");
        }
    }

    // ----- the journal -----

    List<PendingPost> LoadJournal()
    {
        var posts = new List<PendingPost>();
        if (JournalPath == null)
        {
            return posts;
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(JournalPath);
            if (!info.Exists)
            {
                return posts;
            }

            if (info.Length > MaxJournalBytes)
            {
                var aside = $"{JournalPath}.too-big-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
                File.Move(JournalPath, aside);
                _logError($"Leaderboard journal '{JournalPath}' is {info.Length} bytes, too big to be ours; moved it to '{aside}'.");
                return posts;
            }

            bytes = File.ReadAllBytes(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logError($"Leaderboard journal '{JournalPath}' cannot be read ({Why(e)}); posts it holds wait for a later start.");
            return posts;
        }

        var unreadable = new List<byte[]>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var range in Lines(bytes))
        {
            var line = bytes.AsSpan(range);
            if (line.Trim(" \t\r"u8).IsEmpty)
            {
                continue;
            }

            if (TryParse(line, _currentPlayerId) is { } post)
            {
                if (seen.Add(post.Id))
                {
                    post.MarkJournalled(true);
                    posts.Add(post);
                }
            }
            else
            {
                unreadable.Add(line.ToArray());
            }
        }

        if (unreadable.Count > 0)
        {
            SetAside(unreadable, posts);
        }

        return posts;
    }

    void SetAside(List<byte[]> unreadable, List<PendingPost> posts)
    {
        var aside = JournalPath + ".unreadable";
        try
        {
            using (var stream = new FileStream(aside, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                foreach (var line in unreadable)
                {
                    stream.Write(line);
                    stream.WriteByte((byte)'\n');
                }

                stream.Flush(flushToDisk: true);
            }

            WriteWhole(posts.Select(Serialize));
            _logError($"Leaderboard journal '{JournalPath}': {unreadable.Count} unreadable line(s), as a write cut off or a hand edit leaves, moved to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where they are; a later append starts on a line of its own all the same.
            _logError($"Leaderboard journal '{JournalPath}': {unreadable.Count} unreadable line(s) skipped; they could not be moved to '{aside}' ({Why(e)}).");
        }
    }

    static IEnumerable<Range> Lines(byte[] bytes)
    {
        var start = 0;
        for (var i = 0; i <= bytes.Length; i++)
        {
            if (i == bytes.Length || bytes[i] == (byte)'\n')
            {
                yield return start..i;
                start = i + 1;
            }
        }
    }

    static PendingPost? TryParse(ReadOnlySpan<byte> line, string? currentPlayerId)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && Text(root, "id") is { Length: > 0 } id
                && Text(root, "board") is { } board
                && Text(root, "player") is { } player
                && root.TryGetProperty("score", out var scoreValue) && scoreValue.ValueKind == JsonValueKind.Number && scoreValue.TryGetInt64(out var score)
                && Text(root, "posted_utc") is { } posted
                && DateTime.TryParseExact(posted, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            {
                var playerId = root.TryGetProperty("player_id", out _)
                    ? Text(root, "player_id")
                    : currentPlayerId ?? LeaderboardPlayer.IdOfName(player);
                if (string.IsNullOrEmpty(playerId))
                {
                    return null;
                }

                return new PendingPost(id, board, new LeaderboardPlayer(playerId, player), score, time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc), fromEarlierRun: true);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
        }

        return null;

        static string? Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    static byte[] Serialize(PendingPost post)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", post.Id);
            json.WriteString("board", post.Board);
            json.WriteString("player", post.Player);
            json.WriteString("player_id", post.PlayerId);
            json.WriteNumber("score", post.Score);
            json.WriteString("posted_utc", post.PostedUtc.ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    // Under the gate. One write of the whole line; a line left unfinished before it is ended first, so
    // that the new line stays readable.
    bool TryAppend(PendingPost post, out string problem)
    {
        problem = "";
        if (JournalPath == null)
        {
            problem = "the leaderboard has no file name";
            return false;
        }

        try
        {
            var line = Serialize(post);
            Directory.CreateDirectory(Path.GetDirectoryName(JournalPath)!);
            var existed = File.Exists(JournalPath);
            using var stream = new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            var length = stream.Length;
            if (length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    line = [(byte)'\n', .. line];
                }
            }

            stream.Seek(0, SeekOrigin.End);
            try
            {
                stream.Write(line);
            }
            catch (IOException)
            {
                // A full disk may take part of the line: the journal goes back to what it held.
                TryCutBack(stream, length, existed);
                throw;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = Why(e);
            return false;
        }
    }

    void TryCutBack(FileStream stream, long length, bool existed)
    {
        try
        {
            stream.SetLength(length);
            if (!existed && length == 0)
            {
                File.Delete(JournalPath!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part line left behind is set aside as unreadable at the next start.
        }
    }

    // Under the gate: the journal again without the posts this run has stored, keeping lines it does
    // not know (another instance's) and adding pending posts an append failed to write.
    bool TryRewrite(out string problem)
    {
        problem = "";
        if (JournalPath == null)
        {
            return true;
        }

        try
        {
            var kept = new List<byte[]>();
            var listed = new HashSet<string>(StringComparer.Ordinal);
            if (File.Exists(JournalPath))
            {
                var bytes = File.ReadAllBytes(JournalPath);
                foreach (var range in Lines(bytes))
                {
                    var line = bytes.AsSpan(range);
                    if (line.Trim(" \t\r"u8).IsEmpty)
                    {
                        continue;
                    }

                    var known = TryParse(line, _currentPlayerId);
                    if (known != null && (_storedIds.Contains(known.Id) || !listed.Add(known.Id)))
                    {
                        continue;
                    }

                    kept.Add([.. line, (byte)'\n']);
                }
            }

            foreach (var post in _pending)
            {
                if (listed.Add(post.Id))
                {
                    kept.Add(Serialize(post));
                }
            }

            WriteWhole(kept);
            foreach (var post in _pending)
            {
                post.MarkJournalled(true);
            }

            return true;
        }
        catch (Exception e)
        {
            // Whatever goes wrong here, the post's answer must still be given.
            problem = Why(e);
            return false;
        }
    }

    // Replaces the journal through a temporary file, or removes it when nothing is left.
    void WriteWhole(IEnumerable<byte[]> lines)
    {
        var journal = JournalPath!;
        var temp = journal + ".tmp";
        var any = false;
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            foreach (var line in lines)
            {
                stream.Write(line);
                any = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the journal stays as it was, and no half-written copy is left beside it.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }

        if (any)
        {
            File.Move(temp, journal, overwrite: true);
        }
        else
        {
            File.Delete(temp);
            File.Delete(journal);
        }
    }

    // Outside the gate: the appended lines reach the disk before their posts are tried.
    void FlushJournal()
    {
        if (JournalPath == null)
        {
            return;
        }

        try
        {
            using var stream = new FileStream(JournalPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already (its posts stored) or not reachable; the lines were written all the same.
        }
    }

    static string Posts(int n) => n == 1 ? "1 post" : $"{n} posts";

    static string Why(Exception e) => e.Message.TrimEnd('.', ' ');
}
