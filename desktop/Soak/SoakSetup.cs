using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;
using RarUvud.Services.Speech;

namespace RarUvud.Desktop.Soak;

/// <summary>The soak as the command line asks for it: its settings, its error allow-list and its worlds.</summary>
internal static class SoakSetup
{
    /// <summary>
    /// Error lines the soak provokes itself, each with its reason, headless or in the window.
    /// Everything else on the log fails the run.
    /// </summary>
    public static IReadOnlyList<AllowedError> Allowed(bool headless) => headless ? [.. Always, .. Headless] : Always;

    static readonly AllowedError[] Always =
    [
        new("^Speech (output|recognition): \".*\" is not a language tag; ",
            "Apply pressed on a locale that is no language tag (the soak types some; an empty field is one)"),
        new("^Speech recognition: no model for \".*\" is installed; ",
            "Apply pressed on a locale whose recogniser model is not installed (the soak types \"xx\" and \"de-DE\")"),
        new("^Voice is off: (no microphone found|speech tools not installed) \\(",
            "push-to-talk (the microphone button or V) on a machine without a microphone or recogniser"),
        new("^Speech output with the voice \".*\" failed: ALSA lib ",
            "Speak pressed on a machine without a sound card (the sound library's first complaint)"),
        new("^Speech output with the voice \".*\" failed: Error: The specified espeak-ng voice does not exist\\.$",
            "Speak after Apply of a language tag espeak-ng has no voice for (the soak types \"xx\")"),
        new("^Speech recognition: the recording could not be read\\.$",
            "push-to-talk let go on a machine without a microphone before the recorder's failure was seen"),
    ];

    static readonly AllowedError[] Headless =
    [
        new("^The screen could not be captured for sharing: headless: this world draws no pixels$",
            "a share of the screen pressed in a headless run, which draws no pixels"),
    ];

    /// <summary>
    /// The soak's class board: a redis-server of its own, when one is installed. --soak-board makes
    /// it a must: without it the run does not start (the error is handed back). Otherwise a board
    /// that cannot be had leaves the soak on this computer's board and the report says why.
    /// </summary>
    public static SoakBoard? StartBoard(DesktopOptions o, TextWriter stdout, out string? error, out string noBoard)
    {
        error = null;
        noBoard = "";
        var server = SoakBoard.FindServer();
        if (server == null)
        {
            noBoard = $"{SoakBoard.Server} is not installed";
            if (o.SoakBoard)
                error = $"--soak-board needs {SoakBoard.Server}, which is not installed (Debian's package redis-server)";
            return null;
        }
        var board = SoakBoard.Start(server, Path.Combine(AppFolders.DataDir, "soak-board"), out var problem);
        if (board == null)
        {
            noBoard = $"the class board could not start: {problem}";
            if (o.SoakBoard)
                error = $"the soak's class board could not start: {problem}";
            return null;
        }
        stdout.WriteLine($"soak: class board {board.Url.Masked} on a {SoakBoard.Server} of the soak's own (stopped at the end)");
        return board;
    }

    /// <summary>
    /// Waits until the world's class board has answered (or failed to), as the program's start
    /// would have before its first frame: a headless frame takes some 70 us, so the first frames
    /// of a fresh world would otherwise all come while the connection is still being made, where
    /// a person's first frame comes after the window and the first scene, long after it.
    /// </summary>
    static void WaitForBoard(World world)
    {
        if (world.Modules.Get<RarUvud.Services.DesktopGamesService>()?.Target is RarUvud.Services.RedisLeaderboard board)
            board.Connecting.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>A seed from the clock, for a run that names none.</summary>
    public static int ClockSeed() => (int)(DateTime.UtcNow.Ticks % int.MaxValue);

    /// <param name="o">The options (a soak's).</param>
    /// <param name="first">The world made and equipped for the run's first scene; the soak disposes it.</param>
    /// <param name="newWorld">Makes a fresh, equipped world, as a restart of the program would.</param>
    /// <param name="board">The soak's class board, which its worlds post to; none: this computer's board, and no read-back.</param>
    /// <param name="noBoard">Why there is none.</param>
    public static int Run(DesktopOptions o, World first, Func<World> newWorld, IDesktopWindow? window, SoakBoard? board, string noBoard, DebugLog log, TextWriter stdout, CancellationToken cancel)
    {
        var scenes = first.Catalogue.Names.ToList();
        var pending = first;
        World Make()
        {
            var w = pending ?? newWorld();
            pending = null;
            WaitForBoard(w);
            return w;
        }
        var settings = new SoakSettings
        {
            Seed = o.Seed ?? ClockSeed(),
            Seconds = o.SoakSeconds,
            Frames = o.SoakFrames,
            Home = scenes.Contains(DesktopOptions.DefaultScene) ? DesktopOptions.DefaultScene : scenes[0],
            FirstScene = o.Scene,
            Phrases = CommandGrammar.Phrases.ToList(),
            Allowed = Allowed(headless: window == null),
            Window = window != null,
            Board = board,
            NoBoardReason = noBoard,
        };
        try
        {
            var run = new SoakRun(settings, Make, scenes, log, stdout, window, window as IGpuResourceCounter,
                window != null ? () => window.CloseRequested : null, cancel);
            return run.Run();
        }
        finally
        {
            // A world the soak never took (it failed before its first frame) is disposed here.
            pending?.Dispose();
        }
    }
}

/// <summary>
/// Hands every line on to the program's log. Each world the soak starts after a quit gets a log of
/// its own with this sink: the world's in-memory copy of the log then goes with the world, where
/// on the program's one log every world ever made would keep receiving (and keeping) its lines.
/// </summary>
internal sealed class ForwardingLogSink(DebugLog to) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            to.Error(line);
        else
            to.Info(line);
    }

    public void Flush() => to.Flush();
}
