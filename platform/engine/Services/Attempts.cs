namespace RarUvud.Engine;

/// <summary>One drop of a part in a level: the part, the place it was dropped on, whether it was right, and when.</summary>
/// <param name="Part">The part's object name.</param>
/// <param name="Place">The place's object name, or "" for a drop beside every place.</param>
/// <param name="Right">Whether the part went in (a wrong drop sends it back).</param>
/// <param name="Seconds">Seconds since the level started, on the level's clock.</param>
public readonly record struct LevelDrop(string Part, string Place, bool Right, float Seconds);

/// <summary>One attempt at a level, from its start to its end (complete, timed out or left), with every drop.</summary>
/// <param name="Level">The board the level posts to (its leaderboard id).</param>
/// <param name="StartUtc">When the level started.</param>
/// <param name="EndUtc">When it ended.</param>
/// <param name="Score">The points it ended with.</param>
/// <param name="Drops">Every drop, in order.</param>
public sealed record LevelAttempt(string Level, DateTime StartUtc, DateTime EndUtc, long Score, IReadOnlyList<LevelDrop> Drops);

/// <summary>
/// The record of attempts: the levels hand in each attempt as it ends, and the progress screen reads
/// the local player's back. Both go to a worker; nothing here waits on the main thread.
/// </summary>
public interface IAttemptLog
{
    /// <summary>Keeps an attempt: stored as a post is, journalled until it is, never lost while the program runs.</summary>
    void Record(LevelAttempt attempt);

    /// <summary>The local player's newest attempts (as many as the progress screen shows), oldest first; the callback gets them on the main thread, or null when the board cannot be read.</summary>
    void ReadMine(Action<IReadOnlyList<LevelAttempt>?> callback);
}
