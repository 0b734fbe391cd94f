using System.Collections.Concurrent;

namespace RarUvud.Engine;

/// <summary>Options of the games client; every option keeps its default.</summary>
public sealed class GamesClientConfiguration
{
}

/// <summary>The games service: sign-in of the local player, scores and the leaderboard screen.</summary>
public interface IGamesService
{
    GamesClientConfiguration BuildDefaultConfiguration();
    void Initialize(GamesClientConfiguration configuration);

    /// <summary>From now on the engine's social requests (authenticate, report a score) go to this client.</summary>
    void Activate();

    /// <summary>Signs the local user in; the callback gets the success flag on the main thread.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports a score; the callback gets the success flag on the main thread.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    void ShowLeaderboard(string leaderboardId);
}

/// <summary>
/// A games service that tells the player in plain words what became of a score: that it is on the
/// board, or where it is kept and what it waits for. The game shows the line with the level's result.
/// </summary>
public interface IScoreNotes
{
    /// <summary>
    /// Reports a score as <see cref="IGamesService.ReportScore"/> does; <paramref name="note"/> gets a line
    /// for the player on the main thread with the answer, and again each time the score moves on (into
    /// the journal once the disk has room, onto the board at last).
    /// </summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback, Action<string> note);
}

/// <summary>The speech recogniser: one for the whole program.</summary>
public interface ISpeechRecognizer
{
    Action<string>? ResultHandler { get; set; }
    Action? SpeechBeginsHandler { get; set; }

    /// <summary>When on (the default), listening shows the listening dialog with the prompt.</summary>
    bool PopupEnabled { get; set; }

    void StartListening(string prompt);
    void StopListening();
    void SetLanguage(string locale);
}

/// <summary>Speech output: one for the whole program.</summary>
public interface ISpeechOutput
{
    void SetSpeech(string locale, float pitch, float rate);
    void Speak(string text);
    void StopSpeaking();
}

/// <summary>A share request being put together.</summary>
public interface IShareRequest
{
    IShareRequest AddFile(string path);
    IShareRequest SetSubject(string subject);
    IShareRequest SetText(string text);

    /// <summary>Opens the share sheet and returns at once.</summary>
    void Share();
}

public interface IShareSheet
{
    IShareRequest NewRequest();
}

/// <summary>
/// Work handed to the main thread from any thread; it runs at the start of the next frame,
/// in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void Drain(DebugLog log)
    {
        // Only what was queued before this frame began; work posted by the work waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Error($"Main-thread callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>The current world's services, for components: whatever the host added to its modules.</summary>
public static class Services
{
    static ModuleRegistry M => World.Require().Modules;
    public static IGamesService? Games => M.Get<IGamesService>();
    public static ISpeechRecognizer? Recognizer => M.Get<ISpeechRecognizer>();
    public static ISpeechOutput? SpeechOutput => M.Get<ISpeechOutput>();
    public static IShareSheet? ShareSheet => M.Get<IShareSheet>();
    public static IAttemptLog? Attempts => M.Get<IAttemptLog>();

    /// <summary>Any other service or module of the current world, by type.</summary>
    public static T? Get<T>() where T : class => M.Get<T>();

    public static void PostToMainThread(Action work) => World.Require().MainThread.Post(work);
}
