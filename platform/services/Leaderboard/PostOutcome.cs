namespace RarUvud.Services;

/// <summary>What became of one post.</summary>
public enum PostOutcome
{
    /// <summary>The post is stored now.</summary>
    Stored,

    /// <summary>A post with the same id was stored before; nothing was added.</summary>
    AlreadyStored,

    /// <summary>Another connection held the write lock for longer than the store waits (this computer's file only).</summary>
    Busy,

    /// <summary>The file could not be opened or written, or the server could not be reached.</summary>
    Failed,
}
