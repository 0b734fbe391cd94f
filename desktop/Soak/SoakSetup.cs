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

    /// <summary>A seed from the clock, for a run that names none.</summary>
    public static int ClockSeed() => (int)(DateTime.UtcNow.Ticks % int.MaxValue);

    /// <param name="o">The options (a soak's).</param>
    /// <param name="first">The world made and equipped for the run's first scene; the soak disposes it.</param>
    /// <param name="newWorld">Makes a fresh, equipped world, as a restart of the program would.</param>
    public static int Run(DesktopOptions o, World first, Func<World> newWorld, IDesktopWindow? window, DebugLog log, TextWriter stdout, CancellationToken cancel)
    {
        var scenes = first.Catalogue.Names.ToList();
        var pending = first;
        World Make()
        {
            if (pending == null)
                return newWorld();
            var w = pending;
            pending = null;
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
