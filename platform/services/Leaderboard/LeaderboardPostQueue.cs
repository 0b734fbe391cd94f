using System.Diagnostics;

namespace RarUvud.Services;

/// <summary>
/// Sends scores and attempts to the leaderboard store from one worker thread, so that a post never
/// waits on the caller's thread for the file or the server, and keeps every post that is not stored yet
/// in a journal beside the database until it is. Reads that must not wait on the caller's thread either
/// (<see cref="Read"/>) run on the same worker, ahead of the posts.
/// </summary>
/// <remarks>
/// <para>The journal "&lt;database&gt;.pending-posts.jsonl" (<see cref="LeaderboardJournal"/>) holds one
/// line a post. <see cref="Enqueue"/> appends the line on the caller's thread before it returns, so a post survives the program being killed at any
/// later moment; the worker flushes the journal to the disk before it tries the post, and takes the line
/// off (rewriting the file through a temporary one) once the post is committed. A line whose post is in
/// the store may be left behind by a kill between the two steps; the store keeps the id with the score
/// and ignores a second post of it, so sending the journal again stores each post once.</para>
/// <para>An attempt (<see cref="EnqueueAttempt"/>) takes the same way as a score: one line, one store under
/// its own id, the same retries.</para>
/// <para>At start the journal is read; what it holds is sent first. Lines that cannot be read (a write
/// cut off by a power loss, a hand edit) are moved to "&lt;journal&gt;.unreadable" with one error line.
/// A rewrite keeps lines it does not know, so that posts another instance of the program appended are
/// not dropped.</para>
/// <para>A failed post is tried again after 50 ms, then twice as long each time up to 2 s. A write lock
/// held by another program is waited out: the post is answered false only when it is still not stored
/// after <see cref="LockPatience"/> (<see cref="DefaultLockPatience"/> unless the queue is given another);
/// any other failure answers false at once. Either way the post stays
/// in the journal and is still tried, for the rest of the run and at the next start.</para>
/// <para>A post the journal cannot take (a full disk, a folder that cannot be written) is kept in
/// memory and tried the same way for the rest of the run; at every try the journal is written again
/// with the posts it misses, so that they outlive the run as soon as the disk has room.
/// <see cref="PendingPost.KeptIn"/> says where a post is kept, and the callback given to
/// <see cref="Enqueue(string, LeaderboardPlayer, long, DateTime, Action{PendingPost, bool}?, Action{PendingPost}?)"/>
/// hears of each move after the answer. What is in memory alone when the queue closes is lost;
/// <see cref="Close"/> hands it back for the caller to name.</para>
/// </remarks>
public sealed class LeaderboardPostQueue : IDisposable
{
    /// <summary>What the journal's name adds to the database's.</summary>
    public const string JournalSuffix = LeaderboardJournal.Suffix;

    /// <summary>How long a post waits on another program's write lock before it is answered false, unless the queue is given another time.</summary>
    public static readonly TimeSpan DefaultLockPatience = TimeSpan.FromSeconds(10);

    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50);
    static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(2);

    // The worker's store waits at most this long for a lock in one try, so that it notices a close soon.
    const int WorkerBusyTimeoutSeconds = 1;

    readonly string _dbPath;
    readonly Action<string> _logInfo;
    readonly Action<string> _logError;
    readonly LeaderboardJournal _journal;
    readonly ILeaderboardTarget? _target;
    // A plain object: the worker and Close wait on it with Monitor.
    readonly object _gate = new();
    readonly List<PendingPost> _pending = [];
    readonly HashSet<string> _storedIds = new(StringComparer.Ordinal);
    readonly Queue<Action<ILeaderboardStore?>> _reads = new();
    int _readsInFlight;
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
    /// beside <paramref name="dbPath"/> either way. The queue does not dispose the target. A post waits
    /// <paramref name="lockPatience"/> (by default <see cref="DefaultLockPatience"/>) on another program's
    /// write lock before it is answered false.
    /// </summary>
    public LeaderboardPostQueue(string dbPath, Action<string> logInfo, Action<string> logError, string? currentPlayerId = null, ILeaderboardTarget? target = null, TimeSpan? lockPatience = null)
    {
        _dbPath = dbPath ?? "";
        _target = target;
        _logInfo = logInfo ?? (static _ => { });
        _logError = logError ?? (static _ => { });
        LockPatience = lockPatience ?? DefaultLockPatience;
        _journal = new LeaderboardJournal(_dbPath, string.IsNullOrEmpty(currentPlayerId) ? null : currentPlayerId, _logError);
        var earlier = _journal.Load();
        _pending.AddRange(earlier);
        if (earlier.Count > 0)
        {
            _logInfo($"Leaderboard journal '{JournalPath}' holds {Posts(earlier.Count)} an earlier run did not finish storing; sending them now.");
        }

        _worker = new Thread(Run) { IsBackground = true, Name = "Leaderboard posts" };
        _worker.Start();
    }

    /// <summary>The journal of posts not stored yet; null when the database path gives none.</summary>
    public string? JournalPath => _journal.JournalPath;

    /// <summary>How long a post waits on another program's write lock before it is answered false.</summary>
    public TimeSpan LockPatience { get; }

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
    /// stored in time (it is then still kept and tried). After a false answer, <paramref name="changed"/>
    /// is called on the worker each time the post moves (<see cref="PendingPost.KeptIn"/>): into the
    /// journal once the disk takes it, into the store at last.
    /// </summary>
    public PendingPost Enqueue(string board, LeaderboardPlayer player, long score, DateTime utc, Action<PendingPost, bool>? answer, Action<PendingPost>? changed = null)
    {
        var time = AttemptRecord.Utc(utc);
        return Add(new PendingPost(
            Guid.NewGuid().ToString("N"),
            PlayerNames.WithoutLoneSurrogates(board ?? ""),
            new LeaderboardPlayer(
                string.IsNullOrEmpty(player.Id) ? LeaderboardPlayer.IdOfName(player.Name) : PlayerNames.WithoutLoneSurrogates(player.Id),
                PlayerNames.Normalize(player.Name)),
            score,
            time,
            fromEarlierRun: false)
        { Answer = answer, Changed = changed });
    }

    /// <summary>
    /// <see cref="Enqueue(string, LeaderboardPlayer, long, DateTime, Action{PendingPost, bool}?, Action{PendingPost}?)"/> for an
    /// attempt: a cleaned copy of it is journalled and stored under its <see cref="StoredAttempt.AttemptId"/>
    /// (a player without an id gets the one derived from the name). Returns at once.
    /// </summary>
    public PendingPost EnqueueAttempt(StoredAttempt attempt, Action<PendingPost, bool>? answer)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(attempt.Attempt);
        var id = string.IsNullOrEmpty(attempt.AttemptId) ? Guid.NewGuid().ToString("N") : attempt.AttemptId;
        var player = string.IsNullOrEmpty(attempt.Player.Id) ? LeaderboardPlayer.FromName(attempt.Player.Name) : attempt.Player;
        return Add(new PendingPost(AttemptRecord.Normalize(attempt with { AttemptId = id, Player = player }), fromEarlierRun: false) { Answer = answer });
    }

    /// <summary>
    /// Runs <paramref name="read"/> on the worker with its store, before the next post is tried (a post
    /// waiting to be tried again does not hold it up); with null once the queue has closed. Posts are
    /// only taken off on the worker, so what <see cref="PendingAttempts"/> gives there is exactly what the
    /// store does not hold yet.
    /// </summary>
    public void Read(Action<ILeaderboardStore?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (_gate)
        {
            if (!_stopping)
            {
                Interlocked.Increment(ref _readsInFlight);
                _reads.Enqueue(read);
                Monitor.PulseAll(_gate);
                return;
            }
        }

        RunRead(read, null, queued: false);
    }

    /// <summary>The attempts of <paramref name="playerId"/> not stored yet, in the order they were handed in.</summary>
    public IReadOnlyList<StoredAttempt> PendingAttempts(string playerId)
    {
        lock (_gate)
        {
            return [.. _pending.Where(p => p.Attempt != null && p.PlayerId == playerId).Select(p => p.Attempt!)];
        }
    }

    PendingPost Add(PendingPost post)
    {
        lock (_gate)
        {
            // After a close the post is still written down, for the next start to send.
            if (!_journal.TryAppend(post, out var problem))
            {
                _journalBehind = true;
                post.MarkInMemoryFor(_journal.LastFault);
                if (_stopping)
                {
                    // Nothing is tried after a close: the post is named as lost at once.
                    _logError(PostNotes.Lost([post], JournalPath));
                }
                else if (!_journalProblemSaid)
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

    /// <summary><see cref="Enqueue(string, LeaderboardPlayer, long, DateTime, Action{PendingPost, bool}?, Action{PendingPost}?)"/> for a player known by name alone.</summary>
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
        List<Action<ILeaderboardStore?>> reads;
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
                CatchUp();
            }

            left = [.. _pending];
            reads = [.. _reads];
            _reads.Clear();
        }

        foreach (var read in reads)
        {
            RunRead(read, null);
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

    void Run()
    {
        ILeaderboardStore? store = null;
        try
        {
            while (true)
            {
                PendingPost? post = null;
                bool flush = false, catchUp = false;
                Action<ILeaderboardStore?>? read = null;
                lock (_gate)
                {
                    while (true)
                    {
                        if (_stopping)
                        {
                            return;
                        }

                        if (_reads.Count > 0)
                        {
                            read = _reads.Dequeue();
                            break;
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

                    if (read == null)
                    {
                        post = _pending[0];
                        flush = _unflushed;
                        _unflushed = false;
                        catchUp = _journalBehind;
                    }
                }

                try
                {
                    if (read != null)
                    {
                        store ??= OpenStore();
                        RunRead(read, store);
                        continue;
                    }

                    if (catchUp)
                    {
                        lock (_gate)
                        {
                            CatchUp();
                            flush = true;
                        }

                        TellMoves();
                    }

                    if (flush)
                    {
                        _journal.Flush();
                    }

                    store ??= OpenStore();
                    string problem;
                    var outcome = post!.Attempt is { } attempt
                        ? store.StoreAttempt(attempt, out problem)
                        : store.Store(post.Board, new LeaderboardPlayer(post.PlayerId, post.Player), post.Score, post.PostedUtc, post.Id, out problem);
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

    // Under the lock: the journal written again with the posts it misses. A rewrite needs room for a
    // second copy; on a disk with less than that, the missing lines are appended instead, as many as fit.
    void CatchUp()
    {
        if (_journal.TryRewrite(_storedIds, _pending, out _))
        {
            _journalBehind = false;
            return;
        }

        var fits = true;
        foreach (var post in _pending)
        {
            if (post.IsJournalled)
            {
                continue;
            }

            if (fits && _journal.TryAppend(post, out _))
            {
                post.MarkJournalled(true);
                _unflushed = true;
            }
            else
            {
                // One line that does not fit says the next will not either; the next try comes soon.
                fits = false;
                post.MarkInMemoryFor(_journal.LastFault);
            }
        }

        _journalBehind = !fits;
    }

    // Tells the callbacks of posts already answered that have moved since: into the journal, or from one
    // reason for staying in memory to another.
    void TellMoves()
    {
        List<PendingPost>? moved = null;
        lock (_gate)
        {
            foreach (var post in _pending)
            {
                if (post.Answered && post.Changed != null && post.KeptIn != post.Told)
                {
                    post.Told = post.KeptIn;
                    (moved ??= []).Add(post);
                }
            }
        }

        foreach (var post in moved ?? [])
        {
            Moved(post);
        }
    }

    void Moved(PendingPost post)
    {
        try
        {
            post.Changed?.Invoke(post);
        }
        catch (Exception e)
        {
            _logError($"Leaderboard post answer failed: {e.GetType().Name}: {e.Message}");
        }
    }

    ILeaderboardStore OpenStore() => _target is null or LocalLeaderboard
        ? LeaderboardStore.Open((_target as LocalLeaderboard)?.DbPath ?? _dbPath, _logError, WorkerBusyTimeoutSeconds)
        : _target.OpenStore(_logError);

    /// <summary>
    /// Reads asked for and not yet done (their answers may still be on their way to the main thread):
    /// a run that must replay the same way, the soak, steps no frame while one is out.
    /// </summary>
    public int ReadsInFlight => Volatile.Read(ref _readsInFlight);

    void RunRead(Action<ILeaderboardStore?> read, ILeaderboardStore? store, bool queued = true)
    {
        try
        {
            read(store);
        }
        catch (Exception e)
        {
            // A read that fails must not end the worker nor the posts behind it.
            _logError($"Leaderboard read failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (queued)
                Interlocked.Decrement(ref _readsInFlight);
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
            if (!_journal.TryRewrite(_storedIds, _pending, out var problem))
            {
                // The line stays; the next start finds the post already stored and takes it off.
                if (post.IsJournalled)
                {
                    _logError($"Leaderboard journal '{JournalPath}' could not be updated ({problem}); it still lists the post of {post}, which is stored.");
                }
            }
            else
            {
                _journalBehind = false;
                _unflushed |= _pending.Count > 0;
            }

            unsaid = !post.Answered;
            post.Answered = true;
            post.Told = KeptIn.Store;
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
        else
        {
            Moved(post);
        }

        // The rewrite may have journalled the posts a full disk kept in memory.
        TellMoves();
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
                    post.Told = post.KeptIn;
                    toAnswer.Add(post);
                }
            }
        }

        foreach (var post in toAnswer)
        {
            var where = post.IsJournalled ? $"stays in '{JournalPath}'" : "is kept in memory only, as the journal cannot be written,";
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

    static string Posts(int n) => n == 1 ? "1 post" : $"{n} posts";

}
