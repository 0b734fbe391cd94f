using System.Globalization;

namespace RarUvud.Services;

/// <summary>What the player and the log are told of scores on their way, in words a trainee understands.</summary>
public static class PostNotes
{
    /// <summary>The line for the player about a score kept in <paramref name="keptIn"/>, on a class board or this computer's.</summary>
    public static string Line(KeptIn keptIn, bool classBoard) => keptIn switch
    {
        KeptIn.Store => classBoard ? "Your score is on the class board." : "Your score is on the leaderboard.",
        KeptIn.Journal => classBoard
            ? "Your score is kept on this computer and goes to the class board as soon as it can be reached."
            : "Your score is kept on this computer and goes on the leaderboard as soon as it can be saved.",
        KeptIn.MemoryDiskFull => "Your score is kept and will be saved when there is space on the disk. Keep the program open until then.",
        KeptIn.MemoryReadOnly => "Your score is kept and will be saved when the program's data folder can be written to. Keep the program open until then.",
        _ => "Your score is kept and will be saved as soon as it can. Keep the program open until then.",
    };

    /// <summary>
    /// The one line for the log, at the end of a run, that names every score (and attempt) that could be
    /// neither stored nor journalled: its board, its player, its score and its time, so that a teacher can
    /// enter it again.
    /// </summary>
    public static string Lost(IReadOnlyCollection<PendingPost> lost, string? journalPath)
    {
        var why = lost.Select(p => p.KeptIn).FirstOrDefault(k => k != KeptIn.Store && k != KeptIn.Journal) switch
        {
            KeptIn.MemoryDiskFull => "the disk is full",
            KeptIn.MemoryReadOnly => "the data folder cannot be written",
            _ => "there is nowhere to keep them",
        };
        var where = journalPath == null ? "" : $", and '{journalPath}' could not take them";
        var attempts = lost.Count(p => p.Attempt != null);
        var count = string.Join(" and ", new[] { Count(lost.Count - attempts, "score"), Count(attempts, "attempt") }.Where(c => c.Length > 0));
        var are = lost.Count == 1 ? "is" : "are";
        return $"Leaderboard: {count} could not be saved before closing ({why}{where}) and {are} lost: {string.Join("; ", lost.Select(Named))}.";
    }

    static string Count(int n, string what) => n switch
    {
        0 => "",
        1 => "1 " + what,
        _ => $"{n.ToString(CultureInfo.InvariantCulture)} {what}s",
    };

    static string Named(PendingPost post)
    {
        var time = post.PostedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        var what = post.Attempt != null ? "attempt at" : "board";
        return $"{what} \"{post.Board}\", player \"{post.Player}\", score {post.Score.ToString(CultureInfo.InvariantCulture)}, {time}";
    }
}
