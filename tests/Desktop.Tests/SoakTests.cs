using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Hosting;
using RarUvud.Desktop.Soak;
using RarUvud.Engine;
using RarUvud.Services;

namespace RarUvud.Desktop.Tests;

public sealed partial class SoakTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-soak-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Leak.Kept.Clear();
        NativeLeak.Free();
        ErrorsAt.Frames = 0;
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
        var (code, output, _) = Cli.Run(DesktopPlatform.Default, "--soak-frames", "8000", "--seed", "1", "--data", _data);

        Assert.True(code == 0, output);
        Assert.Contains("soak: passed (seed 1)", output);
        Assert.Contains("scenes visited (15 of 15)", output);
        Assert.Contains("errors: 0 unexpected", output);
        // Every kind of action came up, the restart after a quit among them.
        foreach (var kind in new[] { "press", "tap", "dragpart", "dragview", "wheel", "type", "key", "focus", "background", "load", "post" })
            Assert.Matches($@"actions: \d+ \(.*\b{kind} [1-9]", output);
        // The scores went to the soak's own class board and came back from it, each once.
        Assert.True(SoakBoard.FindServer() != null, "redis-server is not installed: the soak's class board needs it (.ci/run installs it)");
        var scores = Regex.Match(output, @"scores: (\d+) posted to the class board 127\.0\.0\.1:\d+, .*; read back: (\d+) stored once, 0 missing, 0 stored more than once, 0 the soak did not post");
        Assert.True(scores.Success, output);
        Assert.Equal(scores.Groups[1].Value, scores.Groups[2].Value);
    }

    /// <summary>
    /// The class board behind a store that stores every post a second time under a new id (a retry
    /// that forgot its id), or one that answers "stored" and stores nothing: the read-back at the end
    /// fails the soak and says what it found; the board as it is passes.
    /// </summary>
    [Theory]
    [InlineData("none", "0 missing, 0 stored more than once, 0 the soak did not post")]
    [InlineData("twice", "0 missing, {n} stored more than once")]
    [InlineData("drops", "{n} missing, 0 stored more than once")]
    public void The_posted_scores_are_read_back_from_the_class_board_each_stored_once(string fault, string says)
    {
        Assert.True(SoakBoard.FindServer() != null, "redis-server is not installed: the soak's class board needs it (.ci/run installs it)");
        var platform = new DesktopPlatform
        {
            RegisterApp = Fixture.Register,
            CreateGamesService = c => BoardGames(c, fault),
            OpenWindow = (_, _) => null,
        };

        var (code, output, _) = Cli.Run(platform, "--soak-frames", "6000", "--seed", "4", "--scene", "Menu", "--soak-board", "--data", _data);

        var posted = Regex.Match(output, @"scores: ([1-9]\d*) posted to the class board");
        Assert.True(posted.Success, output);
        Assert.Contains(says.Replace("{n}", posted.Groups[1].Value), output);
        Assert.True(code == (fault == "none" ? 0 : 1), output);
        if (fault != "none")
            Assert.Contains("soak: FAILED: the posted scores were not each stored exactly once", output);
    }

    /// <summary>The games service over the soak's class board, behind a store with the fault named.</summary>
    static IGamesService BoardGames(ModuleContext context, string fault)
    {
        var board = new RedisLeaderboard(context.ClassBoard!, context.Log.Info, context.Log.Error);
        // As the soak does for the program's own service: the first frames come after the board answered.
        board.Connecting.Wait(TimeSpan.FromSeconds(10));
        return new DesktopGamesService(context.World, Path.Combine(AppFolders.DataDir, "leaderboard.db"), "board", context.Log, new FaultyBoard(board, fault));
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
        { "native leak", "soak: FAILED: native memory grew from" },
        { "throws", "unexpected 1 x, first at frame " },
        { "errors", "soak: FAILED: 3 unexpected error lines" },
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
            Modules = fault switch
            {
                "leak" => [_ => new Leak()],
                "native leak" => [_ => new NativeLeak()],
                "errors" => [_ => new ErrorsAt()],
                _ => [],
            },
        };

        var (code, output, _) = Cli.Run(platform, "--soak-frames", "3000", "--seed", "5", "--scene", "Menu", "--data", _data);

        Assert.True(code == 1 && output.Contains(says, StringComparison.Ordinal), output);
        // An error does not end the run: it goes on to its end, and every error it saw is listed.
        Assert.Contains("stopped: 3000 frames were run", output);
        if (fault == "throws")
            Assert.True(output.Contains("ThrowsOnce on \"Thrower\" failed in its Update: InvalidOperationException: once", StringComparison.Ordinal), output);
        if (fault == "errors")
        {
            foreach (var line in new[] { "unexpected 1 x, first at frame 500: fault 1", "unexpected 1 x, first at frame 1000: fault 2", "unexpected 1 x, first at frame 1500: fault 3",
                         "the last unexpected error: frame 1500: fault 3", "replay: --soak-frames 501 --seed 5" })
                Assert.True(output.Contains(line, StringComparison.Ordinal), output);
        }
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

    [GeneratedRegex(@"at the end \(frame \d+, on \w+\): managed memory [\d.]+ MB, resident [\d.]+ MB, native [\d.]+ MB, GPU meshes (?<meshes>\d+), textures \d+, font atlases (?<atlases>\d+)")]
    private static partial Regex EndReading();

    /// <summary>Keeps 16 KB more every frame, in every world it is made for.</summary>
    sealed class Leak : IWorldModule
    {
        public static readonly List<byte[]> Kept = new();

        public void BeginFrame(World world) => Kept.Add(new byte[16 * 1024]);
    }

    /// <summary>Takes 64 KB more of native memory every frame, written to so that it is resident, and never gives it back (until the test ends).</summary>
    sealed class NativeLeak : IWorldModule
    {
        const int Bytes = 64 * 1024;
        static readonly byte[] Ones = Enumerable.Repeat((byte)1, Bytes).ToArray();
        static readonly List<IntPtr> Kept = new();

        public void BeginFrame(World world)
        {
            var block = Marshal.AllocHGlobal(Bytes);
            Marshal.Copy(Ones, 0, block, Bytes);
            Kept.Add(block);
        }

        public static void Free()
        {
            foreach (var block in Kept)
                Marshal.FreeHGlobal(block);
            Kept.Clear();
        }
    }

    /// <summary>Writes an error line of its own at the 500th, 1000th and 1500th frame of the run.</summary>
    sealed class ErrorsAt : IWorldModule
    {
        public static int Frames;

        public void BeginFrame(World world)
        {
            if (++Frames % 500 == 0 && Frames <= 1500)
                world.Log.Error($"fault {Frames / 500} of the module");
        }
    }

    /// <summary>A class board behind a store with a fault: each post stored again under a new id ("twice"), or none stored though each is answered stored ("drops").</summary>
    sealed class FaultyBoard(ILeaderboardTarget board, string fault) : ILeaderboardTarget
    {
        public string Title => board.Title;

        public string? Unreachable => board.Unreachable;

        public ILeaderboardStore OpenStore(Action<string> logError) => new FaultyStore(board.OpenStore(logError), fault);

        public void Dispose() => board.Dispose();

        sealed class FaultyStore(ILeaderboardStore store, string fault) : ILeaderboardStore
        {
            public bool IsOpen => store.IsOpen;

            public PostOutcome Store(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId, out string problem)
            {
                problem = "";
                if (fault == "drops")
                    return PostOutcome.Stored;
                var outcome = store.Store(leaderboardId, player, score, utc, postId, out problem);
                if (fault == "twice" && outcome == PostOutcome.Stored)
                    store.Store(leaderboardId, player, score, utc, postId + "-again", out _);
                return outcome;
            }

            public bool TryPost(string leaderboardId, LeaderboardPlayer player, long score, DateTime utc, string? postId = null) =>
                store.TryPost(leaderboardId, player, score, utc, postId);

            public LeaderboardPage? TryReadFor(string leaderboardId, string playerId, int top = 10) => store.TryReadFor(leaderboardId, playerId, top);

            public bool TryRenamePlayer(string playerId, string name, DateTime utc) => store.TryRenamePlayer(playerId, name, utc);

            public bool TryMergePlayer(string fromId, LeaderboardPlayer into, DateTime utc) => store.TryMergePlayer(fromId, into, utc);

            public PostOutcome StoreAttempt(StoredAttempt attempt, out string problem) => store.StoreAttempt(attempt, out problem);

            public IReadOnlyList<StoredAttempt>? TryReadAttempts(string? playerId, int latest = 0) => store.TryReadAttempts(playerId, latest);

            public void Dispose() => store.Dispose();
        }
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
