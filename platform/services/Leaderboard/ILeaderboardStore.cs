namespace RarUvud.Services;

/// <summary>
/// One way into a leaderboard: posts, reads, renames and merges of players, and the attempts at the
/// levels. No method throws; a failure is logged (or handed back, for <see cref="Store"/> and
/// <see cref="StoreAttempt"/>) and reported by the result. A store is used from one thread; <see cref="ILeaderboardTarget.OpenStore"/> gives each thread its own.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>Whether the board can be reached now. A store that cannot still tries again on every call.</summary>
    bool IsOpen { get; }

    /// <summary>
    /// Records one score; a post whose <paramref name="postId"/> is already stored adds nothing and is
    /// <see cref="PostOutcome.AlreadyStored"/>. A failure's reason comes back in <paramref name="problem"/>
    /// instead of the log.
    /// </summary>
    PostOutcome Store(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId, out string problem);

    /// <summary>Records one score; false, after logging why, when it could not be saved.</summary>
    bool TryPost(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId = null);

    /// <summary>Records a score for the player known by <paramref name="playerName"/> alone (the id derived from it).</summary>
    bool TryPost(string leaderboardId, string playerName, long score, DateTime utc, string? postId = null) =>
        TryPost(leaderboardId, LeaderboardPlayer.FromName(playerName), score, utc, postId);

    /// <summary>The <paramref name="top"/> best players and the line of <paramref name="playerId"/>; null, after logging why, when the board cannot be read.</summary>
    LeaderboardPage? TryReadFor(string leaderboardId, string playerId, int top = 10);

    /// <summary>Gives the player a name as of <paramref name="utc"/>, unless a later name was given; every run of theirs shows under it.</summary>
    bool TryRenamePlayer(string playerId, string name, DateTime utc);

    /// <summary>Moves every best of <paramref name="fromId"/> to <paramref name="into"/>, keeping the better of the two on each board.</summary>
    bool TryMergePlayer(string fromId, LeaderboardPlayer into, DateTime utc);

    /// <summary>
    /// Keeps one attempt with every drop; an attempt whose <see cref="StoredAttempt.AttemptId"/> is already
    /// stored adds nothing and is <see cref="PostOutcome.AlreadyStored"/>. The player's name becomes the one
    /// the board shows, as a post's does. A failure's reason comes back in <paramref name="problem"/>
    /// instead of the log.
    /// </summary>
    PostOutcome StoreAttempt(StoredAttempt attempt, out string problem);

    /// <summary>
    /// The attempts of the player <paramref name="playerId"/>, or of every player of the board when it is
    /// null, oldest first (by start), each under its player's name now; null, after logging why, when the
    /// board cannot be read. With <paramref name="latest"/> above 0, one player's read holds only that
    /// many of their newest attempts (the progress screen's, whose cost must not grow with every attempt
    /// ever made); every player's read holds them all.
    /// </summary>
    IReadOnlyList<StoredAttempt>? TryReadAttempts(string? playerId, int latest = 0);
}

/// <summary>Where the scores go: this computer's file, or a class board on a server.</summary>
public interface ILeaderboardTarget : IDisposable
{
    /// <summary>What the leaderboard screen calls the board: "This computer", "Class board on HOST" or, for a class other than the default one, "Class board 7b on HOST".</summary>
    string Title { get; }

    /// <summary>One line saying that the board cannot be reached now, or null while it can (or is not known to fail).</summary>
    string? Unreachable { get; }

    /// <summary>A store for one thread; each call gives a new one, which the caller disposes.</summary>
    ILeaderboardStore OpenStore(Action<string> logError);
}

/// <summary>This computer's board: the SQLite file in the data folder.</summary>
public sealed class LocalLeaderboard(string dbPath) : ILeaderboardTarget
{
    public const string LocalTitle = "This computer";

    public string DbPath { get; } = dbPath ?? "";

    public string Title => LocalTitle;

    public string? Unreachable => null;

    public ILeaderboardStore OpenStore(Action<string> logError) => LeaderboardStore.Open(DbPath, logError);

    public void Dispose()
    {
    }
}
