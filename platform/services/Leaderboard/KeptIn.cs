namespace RarUvud.Services;

/// <summary>Where a score or an attempt is kept now, which is what the player is told of it.</summary>
public enum KeptIn
{
    /// <summary>The board holds it.</summary>
    Store,

    /// <summary>The journal holds it: it outlives the run and goes to the board once the board takes it.</summary>
    Journal,

    /// <summary>Memory alone, as the disk is full: it is tried again for the rest of the run, and lost at the end if it still finds no room.</summary>
    MemoryDiskFull,

    /// <summary>Memory alone, as the data folder cannot be written (read-only, or not ours to write).</summary>
    MemoryReadOnly,

    /// <summary>Memory alone, for another reason (no file name, a file in the folder's way).</summary>
    Memory,
}

/// <summary>What keeps a file from being written, as far as the player's words go.</summary>
internal static class DiskFaults
{
    /// <summary>Where a post stays when the journal's write failed with <paramref name="e"/>.</summary>
    public static KeptIn Of(Exception e) => e switch
    {
        UnauthorizedAccessException => KeptIn.MemoryReadOnly,
        // .NET gives the errno as the HResult: ENOSPC and EDQUOT, EROFS.
        IOException { HResult: 28 or 122 } => KeptIn.MemoryDiskFull,
        IOException { HResult: 30 } => KeptIn.MemoryReadOnly,
        _ => KeptIn.Memory,
    };
}
