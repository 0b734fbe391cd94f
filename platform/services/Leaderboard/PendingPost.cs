using System.Diagnostics;

namespace RarUvud.Services;

/// <summary>One score, or one attempt at a level, on its way to the leaderboard store.</summary>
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

    /// <summary>An attempt on its way: its board is the attempt's level, its score the attempt's, its time the attempt's end.</summary>
    internal PendingPost(StoredAttempt attempt, bool fromEarlierRun)
        : this(attempt.AttemptId, attempt.Attempt.Level, attempt.Player, attempt.Attempt.Score, attempt.Attempt.EndUtc, fromEarlierRun)
    {
        Attempt = attempt;
    }

    /// <summary>The attempt this carries; null for a score.</summary>
    public StoredAttempt? Attempt { get; }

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
    int _inMemoryFor = (int)KeptIn.Memory;

    internal void MarkJournalled(bool journalled) => Volatile.Write(ref _journalled, journalled ? 1 : 0);

    /// <summary>Where the post is kept now: the store, the journal, or memory alone (and why).</summary>
    public KeptIn KeptIn => IsStored ? KeptIn.Store : IsJournalled ? KeptIn.Journal : (KeptIn)Volatile.Read(ref _inMemoryFor);

    /// <summary>Why the journal could not take the post, while it has not.</summary>
    internal void MarkInMemoryFor(KeptIn why) => Volatile.Write(ref _inMemoryFor, (int)why);

    // Under the queue's lock: where the post was kept when its callbacks last heard of it.
    internal KeptIn Told { get; set; }

    /// <summary>Called on the worker after the answer, each time the post moves: into the journal, or into the store.</summary>
    internal Action<PendingPost>? Changed { get; init; }

    public override string ToString() => Attempt is { } a
        ? $"attempt of {Player} at {Board} ({Score} points, {a.Attempt.Drops.Count} drops)"
        : $"{Score} for {Player}";
}
