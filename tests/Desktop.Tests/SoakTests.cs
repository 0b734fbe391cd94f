using System.Text.RegularExpressions;
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

public sealed partial class SoakTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-soak-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Leak.Kept.Clear();
        ThrowsOnce.Thrown = false;
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData("--soak 60 --seed 7", 60.0, null, 7, true)]
    [InlineData("--soak=0.5 --seed=-3", 0.5, null, -3, true)]
    [InlineData("--soak-frames 900 --window", null, 900, null, false)]
    public void Reads_the_soak_options_and_runs_headless_unless_the_window_is_asked_for(string line, double? seconds, int? frames, int? seed, bool headless)
    {
        var o = CommandLineParser.Parse(line.Split(' '), out var error);

        Assert.Equal("", error);
        Assert.Equal((seconds, frames, seed, headless, !headless), (o!.SoakSeconds, o.SoakFrames, o.Seed, o.Headless, o.Window));
    }

    [Theory]
    [InlineData("--soak 0", "--soak needs a number of seconds above 0")]
    [InlineData("--soak soon", "--soak needs a number of seconds above 0")]
    [InlineData("--soak-frames 0", "--soak-frames needs a whole number from 1")]
    [InlineData("--soak 5 --soak-frames 5", "--soak and --soak-frames both say how long")]
    [InlineData("--soak 5 --benchmark", "--soak runs its own frames")]
    [InlineData("--soak 5 --frames 10", "--soak runs its own frames")]
    [InlineData("--soak 5 --window --headless", "--window and --headless contradict each other")]
    [InlineData("--soak 5 --seed x", "--seed needs a whole number")]
    [InlineData("--seed 4", "--seed belongs to a soak run")]
    [InlineData("--window", "--window belongs to a soak run")]
    public void Refuses_a_soak_command_line_that_does_not_add_up(string line, string expectedStart)
    {
        Assert.Null(CommandLineParser.Parse(line.Split(' '), out var error));
        Assert.StartsWith(expectedStart, error);
    }

    [Fact]
    public void A_short_soak_of_the_real_app_passes_and_visits_every_scene()
    {
        var (code, output, _) = Cli.Run(DesktopPlatform.Default, "--soak-frames", "7000", "--seed", "1", "--data", _data);

        Assert.True(code == 0, output);
        Assert.Contains("soak: passed (seed 1)", output);
        Assert.Contains("scenes visited (14 of 14)", output);
        Assert.Contains("errors: 0 unexpected", output);
        // Every kind of action came up, the restart after a quit among them.
        foreach (var kind in new[] { "press", "tap", "dragpart", "dragview", "wheel", "type", "key", "focus", "background", "load" })
            Assert.Matches($@"actions: \d+ \(.*\b{kind} [1-9]", output);
    }

    [Fact]
    public void The_same_seed_gives_the_same_actions_and_another_seed_others()
    {
        string Digest(string seed)
        {
            var (_, output, _) = Cli.Run(DesktopPlatform.Default, "--soak-frames", "2500", "--seed", seed, "--data", Path.Combine(_data, seed + Guid.NewGuid().ToString("N")));
            return DigestLine().Match(output).Groups[1].Value;
        }

        var first = Digest("42");
        Assert.Matches("^[0-9a-f]{16}$", first);
        Assert.Equal(first, Digest("42"));
        Assert.NotEqual(first, Digest("43"));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "leak", "soak: FAILED: managed memory grew from" },
        { "throws", "unexpected: frame " },
    };

    /// <summary>
    /// A module that keeps what it allocates every frame, or a scene whose component throws once:
    /// the soak fails, and says how to replay the run and what led up to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_soak_with_the_seed_and_the_last_actions(string fault, string says)
    {
        var platform = new DesktopPlatform
        {
            RegisterApp = w =>
            {
                Fixture.Register(w);
                if (fault == "throws")
                    w.Catalogue.Register("Faulty", _ => new SceneObject("Thrower").AddComponent<ThrowsOnce>());
            },
            CreateGamesService = _ => null,
            OpenWindow = (_, _) => null,
            Modules = fault == "leak" ? [_ => new Leak()] : [],
        };

        var (code, output, _) = Cli.Run(platform, "--soak-frames", "3000", "--seed", "5", "--scene", "Menu", "--data", _data);

        Assert.True(code == 1 && output.Contains(says, StringComparison.Ordinal), output);
        if (fault == "throws")
            Assert.True(output.Contains("ThrowsOnce on \"Thrower\" failed in its Update: InvalidOperationException: once", StringComparison.Ordinal), output);
        Assert.Matches(@"soak: seed 5; replay: --soak-frames \d+ --seed 5", output);
        var actions = output[output.IndexOf("last ", StringComparison.Ordinal)..].Split('\n').Skip(1).Where(l => l.StartsWith("  frame ", StringComparison.Ordinal));
        Assert.Equal(30, actions.Count());
    }

    [Fact]
    public void A_soak_of_seconds_runs_until_its_time_is_up()
    {
        var (code, output, _) = Cli.Run(Fixture.Platform(), "--soak", "1", "--seed", "3", "--scene", "Menu", "--data", _data);

        Assert.True(code == 0, output);
        Assert.Contains("stopped: the time was up", output);
    }

    [Fact]
    public void A_soak_in_the_window_counts_the_meshes_and_font_atlases_it_holds()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (as .ci/run does)");
        var (code, output, _) = Cli.Run(DesktopPlatform.Default, "--soak-frames", "120", "--seed", "2", "--window", "--no-msaa", "--size", "800x600", "--data", _data);

        Assert.True(code == 0, output);
        Assert.Contains("memory and GPU resources of the window", output);
        var end = EndReading().Match(output);
        Assert.True(end.Success, output);
        Assert.True(int.Parse(end.Groups["meshes"].Value) > 0, output);
        Assert.True(int.Parse(end.Groups["atlases"].Value) > 0, output);
    }

    /// <summary>
    /// A main menu that quits after 45 frames, each time with a line of its own (as every picture
    /// shared has its own file name): hundreds of fresh worlds on the one log of the run. Each must
    /// take its own copy of the log with it when it goes (the copies piled up, 13 % in a minute of
    /// the real app), the first world too (its copy stayed on the program's log and kept every later
    /// world's lines, 23 % in 20 minutes of the real app).
    /// </summary>
    [Fact]
    public void Hundreds_of_restarts_do_not_grow_the_memory()
    {
        var platform = new DesktopPlatform
        {
            RegisterApp = w =>
            {
                w.Catalogue.Register("Quits", _ => new SceneObject("Quitter").AddComponent<QuitsAfter>());
                Fixture.Register(w);
            },
            CreateGamesService = _ => null,
            OpenWindow = (_, _) => null,
        };

        var (code, output, _) = Cli.Run(platform, "--soak-frames", "40000", "--seed", "8", "--scene", "Quits", "--data", _data);

        Assert.True(code == 0, output);
        Assert.Matches(@"restarts: [1-9]\d\d", output);
        Assert.Matches(@"managed memory +[\d.]+ MB -> +[\d.]+ MB", output);
    }

    [GeneratedRegex(@"action digest: ([0-9a-f]+)")]
    private static partial Regex DigestLine();

    [GeneratedRegex(@"at the end \(frame \d+, on \w+\): managed memory [\d.]+ MB, GPU meshes (?<meshes>\d+), textures \d+, font atlases (?<atlases>\d+)")]
    private static partial Regex EndReading();

    /// <summary>Keeps 16 KB more every frame, in every world it is made for.</summary>
    sealed class Leak : IWorldModule
    {
        public static readonly List<byte[]> Kept = new();

        public void BeginFrame(World world) => Kept.Add(new byte[16 * 1024]);
    }
}

/// <summary>Asks the program to quit in its 45th frame, with a long line on the log that no other quit writes.</summary>
public sealed class QuitsAfter : Component
{
    static int _quits;
    int _frames;

    protected override void Update()
    {
        if (++_frames != 45)
            return;
        Log.Info($"quit {Interlocked.Increment(ref _quits)}: " + new string('-', 4000));
        Application.Quit();
    }
}

/// <summary>Throws in its first update of the process (until a test resets it).</summary>
public sealed class ThrowsOnce : Component
{
    public static bool Thrown;

    protected override void Update()
    {
        if (Thrown)
            return;
        Thrown = true;
        throw new InvalidOperationException("once");
    }
}

/// <summary>The speech module's level monitor, when the program ends (or the soak restarts it) while push-to-talk records.</summary>
public sealed class SpeechDisposeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-speech-dispose-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The recorder is a script that records nothing and ends at once, as one whose device went
    /// away does; the level monitor then looks at it every 25 ms. Disposing the module meanwhile
    /// must stop the monitor before the recorder's process object goes: the monitor touching a
    /// disposed process threw on its own thread and took the whole program down.
    /// </summary>
    [Fact]
    public void Disposing_the_speech_module_while_it_records_ends_quietly()
    {
        Directory.CreateDirectory(_dir);
        var recorder = Path.Combine(_dir, "recorder");
        File.WriteAllText(recorder, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var log = new DebugLog();
        using var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });

        for (var i = 0; i < 10; i++)
        {
            var speech = new RarUvud.Services.Speech.DesktopSpeechRecognizer(world, log, new RarUvud.Services.Speech.SpeechTools { Recorder = recorder }) { PopupEnabled = false };
            Assert.True(speech.Status == null, $"voice is unavailable here ({speech.Status}): the test needs pocketsphinx and its en-us model");
            speech.StartListening("Speak any");
            Assert.True(speech.Listening);
            // Long enough for the script to have ended.
            Thread.Sleep(60);
            speech.Dispose();
        }
        // Let a monitor that outlived its module wake and touch its process.
        Thread.Sleep(100);
        Assert.Equal(0, world.LogMemory.ErrorCount);
    }
}
