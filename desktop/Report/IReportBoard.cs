using RarUvud.Services;

namespace RarUvud.Desktop.Report;

/// <summary>
/// The board a report reads: its name as the leaderboard screen gives it, and every player's
/// attempts on it. <see cref="ConfiguredReportBoard"/> is the one the program uses; tests put their
/// own in through <see cref="Hosting.DesktopPlatform.OpenReportBoard"/>.
/// </summary>
public interface IReportBoard : IDisposable
{
    /// <summary>"This computer" or "Class board on HOST".</summary>
    string Title { get; }

    /// <summary>Every stored attempt of every player; null, after logging why, when the board cannot be read.</summary>
    IReadOnlyList<StoredAttempt>? TryReadAttempts();
}

/// <summary>A board made of two functions (tests, and a board the program holds in memory).</summary>
public sealed class ReportBoard(string title, Func<IReadOnlyList<StoredAttempt>?> read, Action? dispose = null) : IReportBoard
{
    public string Title => title;

    public IReadOnlyList<StoredAttempt>? TryReadAttempts() => read();

    public void Dispose() => dispose?.Invoke();
}
