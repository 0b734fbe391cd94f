using System.Diagnostics;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// Keeps the player file of a <see cref="DesktopGamesService"/> on disk while the program runs: should
/// the file, or the data folder it is in, be removed, it is written again (the folder made anew) at the
/// next check, about once a second and when the world closes, so that the next start still knows the
/// player by their id. Each time it is written again costs one error line; a file that cannot be written
/// again costs one line until it can. A file that was never there in this run (a folder that cannot be
/// written) is left to the games service, which has said so already.
/// </summary>
public sealed class PlayerFileKeeper : IWorldModule, IDisposable
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    readonly DesktopGamesService _games;
    readonly DebugLog _log;
    long _lastCheck = Stopwatch.GetTimestamp();
    bool _seen;
    bool _reportedFailure;

    public PlayerFileKeeper(DesktopGamesService games, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(games);
        ArgumentNullException.ThrowIfNull(log);
        _games = games;
        _log = log;
        _seen = games.PlayerFilePath is { } path && File.Exists(path);
    }

    void IWorldModule.EndFrame(World world)
    {
        if (Stopwatch.GetElapsedTime(_lastCheck) < Every)
            return;
        _lastCheck = Stopwatch.GetTimestamp();
        Check();
    }

    /// <summary>Writes the player file again when it has gone; true when it is on disk (or was never there to keep).</summary>
    public bool Check()
    {
        var path = _games.PlayerFilePath;
        if (path == null)
            return true;
        try
        {
            if (File.Exists(path))
            {
                _seen = true;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!_seen)
            return true;
        if (PlayerNameFile.TryWrite(path, _games.PlayerId, _games.HasChosenName ? _games.PlayerName : null, out var problem))
        {
            _reportedFailure = false;
            _log.Error($"Player file '{path}' was gone (removed while the program ran, or its folder was); it was written again, so that the next start still knows this player.");
            return true;
        }
        if (!_reportedFailure)
            _log.Error($"Player file '{path}' was gone and cannot be written again ({problem}); unless it can be before the program ends, the next start makes a new player.");
        _reportedFailure = true;
        return false;
    }

    public void Dispose() => Check();
}
