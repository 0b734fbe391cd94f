using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The program: reads the command line, wires the log, preferences, world, app, services and
/// window together, runs the frames and takes it all down again. Exit codes: 0 done, 1 the run
/// failed, 2 a bad command line or scenario file.
/// </summary>
public static class DesktopApp
{
    public static int Run(IReadOnlyList<string> args, DesktopPlatform platform, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, CancellationToken cancel = default)
    {
        var options = CommandLineParser.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine("error: " + error);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLineParser.Usage(SceneNames(platform)));
            return 0;
        }

        if (options.PrintMarkers != null)
            return PrintMarkers(options.PrintMarkers, platform, stdout, stderr);
        if (options.Report != null)
            return Report.ReportCommand.Run(options, platform.OpenReportBoard, stdout, stderr);

        List<ScenarioStep>? steps = null;
        if (options.Scenario != null)
        {
            steps = ReadScenario(options.Scenario, stderr);
            if (steps == null)
                return 2;
        }

        // A scripted run must neither see nor change the user's own scores and settings.
        string? scratch = null;
        if (options.DataDir != null)
        {
            AppFolders.UseRoot(options.DataDir);
            // The run goes on without them, as it does when a file cannot be written later.
            if (CommandLine.Writable.WhyNotFolder(options.DataDir) is { } unwritable)
                stderr.WriteLine($"warning: --data \"{options.DataDir}\": {unwritable}; preferences and scores will not be kept");
        }
        else if (options.Scenario != null || options.Soak)
        {
            scratch = Path.Combine(Path.GetTempPath(), (options.Soak ? "raruvud-soak-" : "raruvud-scenario-") + Guid.NewGuid().ToString("N"));
            AppFolders.UseRoot(scratch);
        }
        // Once the folders are known: what the last window found is kept in the cache folder.
        if (!options.Headless)
            platform.PrepareWindow?.Invoke(options.Msaa);
        // Nor may it, or a soak's random user, post to a class board that the environment names.
        var localBoardOnly = scratch != null || options.Soak;
        try
        {
            var code = RunSession(options, steps, localBoardOnly, platform, stdout, stderr, sinceStart, cancel);
            if (scratch != null)
                Tidy(scratch, keep: code == 1, options.Soak ? "soak" : "scenario", stdout);
            return code;
        }
        finally
        {
            if (options.DataDir != null || scratch != null)
                AppFolders.UseRoot(null);
        }
    }

    static int RunSession(DesktopOptions o, List<ScenarioStep>? steps, bool localBoardOnly, DesktopPlatform platform, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, CancellationToken cancel)
    {
        var log = new DebugLog();
        log.AddSink(new FileLogSink(AppFolders.LogFile));
        if (o.Verbose)
            log.AddSink(new StderrLogSink());
        World? world = null;
        IDesktopWindow? window = null;
        Soak.SoakBoard? board = null;
        var noBoard = "";
        try
        {
            if (o.Soak)
            {
                board = Soak.SoakSetup.StartBoard(o, stdout, out var boardError, out noBoard);
                if (boardError != null)
                    return Failed(boardError, log, stderr, o.Verbose);
            }
            world = NewWorld(o, log);
            var first = o.Calibrate ? CalibrationScene.Name : o.Scene;
            // A window run loads its first scene while the window opens (the benchmark too, though it
            // loads it again: the scene's shared meshes are then made); a scripted run and a soak load
            // their scenes themselves, in their own order.
            var preload = !o.Headless && !o.Soak && steps == null;
            var context = new ModuleContext(world, null, log) { Options = o, LocalBoardOnly = localBoardOnly, ClassBoard = board?.Url };
            var sound = o.Headless ? null : new DeferredAudioDevice(() => window?.CreateAudioDevice(log) ?? new SilentAudioDevice(), device =>
            {
                // The log has said it already; standard error hears it once too (with --verbose the log writes there).
                if (!device.IsAvailable && !o.Verbose)
                    stderr.WriteLine("No sound device; sound is off.");
            });
            // The app's registration, the world's services and its first scene are work for the
            // processor alone: made on a worker while the main thread opens the window (raylib draws
            // only from the thread that opened it), and waited for only once the first frame must draw.
            var registered = new TaskCompletionSource<(int Code, string? Error)>(TaskCreationOptions.RunContinuationsAsynchronously);
            var registeringWorld = world;
            bool Build()
            {
                (int Code, string? Error) outcome;
                try
                {
                    outcome = Register(registeringWorld, platform, o);
                }
                catch (Exception e)
                {
                    registered.SetException(e);
                    throw;
                }
                registered.SetResult(outcome);
                if (outcome.Code != 0)
                    return false;
                EquipServices(registeringWorld, platform, context, sound);
                return !preload || registeringWorld.LoadNow(first);
            }
            var building = o.Headless ? Task.FromResult(Build()) : Task.Run(Build);
            var (width, height) = (Math.Max(o.Width, Canvas.MinWindowWidth), Math.Max(o.Height, Canvas.MinWindowHeight));
            string? windowError = null;
            if (!o.Headless)
            {
                var windowErrors = new OpeningErrors();
                log.AddSink(windowErrors);
                try
                {
                    window = platform.OpenWindow(new WindowRequest(width, height, o.Fullscreen, Vsync: !o.Benchmark && !o.Soak, Msaa: o.Msaa), log);
                }
                finally
                {
                    log.RemoveSink(windowErrors);
                }
                windowError = windowErrors.Last;
            }
            // What the registration found comes first, as if no window had been asked for.
            var (registrationCode, registrationError) = registered.Task.GetAwaiter().GetResult();
            if (registrationCode != 0)
            {
                // The world is disposed on the way out: the worker must be done with it first.
                WaitQuietly(building);
                if (registrationCode == 1)
                    return Failed(registrationError!, log, stderr, o.Verbose);
                stderr.WriteLine("error: " + registrationError);
                return registrationCode;
            }
            if (!o.Headless)
            {
                if ((width, height) != (o.Width, o.Height))
                    stdout.WriteLine($"--size {o.Width}x{o.Height} is below the smallest window whose text stays readable; opening {width}x{height}.");
                if (window == null)
                {
                    WaitQuietly(building);
                    return NoWindow(windowError, log, stderr, o.Verbose);
                }
            }
            var loaded = building.GetAwaiter().GetResult();
            if (window != null)
                EquipWindow(world, window);
            log.Info($"RarUvud runs {(o.Headless ? "headless" : "in the window")} at {o.Width} x {o.Height}; data in {AppFolders.DataDir}.");

            if (o.Soak)
            {
                var soakWorld = world;
                // The soak makes and disposes its worlds itself, a fresh one each time the program quits.
                world = null;
                return Soak.SoakSetup.Run(o, soakWorld, () =>
                {
                    var worldLog = new DebugLog();
                    worldLog.AddSink(new Soak.ForwardingLogSink(log));
                    var next = NewWorld(o, worldLog);
                    platform.RegisterApp(next);
                    var nextContext = new ModuleContext(next, window, worldLog) { Options = o, LocalBoardOnly = localBoardOnly, ClassBoard = board?.Url };
                    EquipServices(next, platform, nextContext, window != null ? new DeferredAudioDevice(() => window.CreateAudioDevice(worldLog)) : null);
                    if (window != null)
                        EquipWindow(next, window);
                    return next;
                }, window, board, noBoard, log, stdout, cancel);
            }

            if (o.Benchmark)
            {
                world.InputBackend = window;
                return Benchmark.Run(world, window, o, stdout, stderr, sinceStart, cancel);
            }

            var scenario = steps != null ? new ScenarioExecutor(world, steps, stdout, window, window) : null;
            world.InputBackend = (IInputBackend?)scenario ?? window;
            if (!(preload ? loaded : world.LoadNow(first)))
                return Failed($"scene \"{first}\" could not be loaded", log, stderr, o.Verbose);

            var loop = new HostLoop(world, window != null ? () => window.CloseRequested : null, cancel)
            {
                FrameCap = window != null ? HostLoop.CapFor(o.FrameCap, window.RefreshRate) : 0,
                DrawOnlyChanges = HostLoop.MayIdle(o, window != null),
                IdleAnimationFramesPerSecond = HostLoop.AnimationRateFor(window?.DrawsInSoftware == true),
                WindowKeepsFrames = window?.KeepsFrames == true,
                BeforeFrame = scenario != null ? scenario.NextFrame : null,
                AfterFirstFrame = () => world.Log.Info($"first frame after {sinceStart.ElapsedMilliseconds} ms ({MillisecondsSinceProcessStart()} ms since the process started)"),
            };
            var stoppedBecause = loop.Run(o.Frames ?? int.MaxValue);
            if (stoppedBecause == HostLoop.FrameLimitReached)
                stoppedBecause = $"the frame limit ({o.Frames}) was reached";
            var code = 0;
            if (o.Screenshot != null && window != null)
            {
                if (window.Capture(o.Screenshot, out var shotError))
                    stdout.WriteLine($"screenshot: {Path.GetFullPath(o.Screenshot)}");
                else
                    code = Failed(shotError, log, stderr, o.Verbose);
            }
            if (scenario != null)
                code = Math.Max(code, scenario.Finish(stoppedBecause));
            log.Info($"RarUvud ends: {stoppedBecause}.");
            return code;
        }
        catch (Exception e)
        {
            return Failed($"the program failed: {e.GetType().Name}: {e.Message}", log, stderr, o.Verbose);
        }
        finally
        {
            world?.Dispose();
            window?.Dispose();
            // After the worlds, whose games services post to it until they close.
            board?.Dispose();
            log.Dispose();
        }
    }

    static int PrintMarkers(string path, DesktopPlatform platform, TextWriter stdout, TextWriter stderr)
    {
        if (platform.PrintMarkers == null)
        {
            stderr.WriteLine("error: this build cannot print the marker sheet");
            return 1;
        }
        var (written, error) = platform.PrintMarkers(path);
        if (!written)
        {
            stderr.WriteLine("error: " + error);
            return 1;
        }
        stdout.WriteLine($"marker sheet: {Path.GetFullPath(path)}");
        return 0;
    }

    static World NewWorld(DesktopOptions o, DebugLog log)
    {
        var preferences = new PreferenceStore(Path.Combine(AppFolders.ConfigDir, "preferences.json"), log);
        return new World(new WorldOptions { ScreenWidth = o.Width, ScreenHeight = o.Height, Log = log, Preferences = preferences, GiveBackMemoryAfterLoads = true });
    }

    /// <summary>
    /// Registers the app's scenes (and the calibration scene for --calibrate) and checks the scene
    /// asked for: 0, or 1 with the failure, or 2 with the command line's error.
    /// </summary>
    static (int Code, string? Error) Register(World world, DesktopPlatform platform, DesktopOptions o)
    {
        try
        {
            platform.RegisterApp(world);
        }
        catch (Exception e)
        {
            return (1, $"the app's scenes could not be registered: {e.GetType().Name}: {e.Message}");
        }
        if (world.Catalogue.Count == 0)
            return (1, "the app registered no scenes");
        // --calibrate runs one scene of its own: the camera's picture and the views collected.
        if (o.Calibrate)
            world.Catalogue.Register(CalibrationScene.Name, CalibrationScene.Build);
        return CommandLineParser.CheckScene(o, world.Catalogue.Names) is { } sceneError ? (2, sceneError) : (0, null);
    }

    /// <summary>
    /// The games service, the sound device (none headless: the world keeps its silent one) and the
    /// platform's modules, for a world whose app is registered. Touches no window: it runs on a
    /// worker while the window opens.
    /// </summary>
    static void EquipServices(World world, DesktopPlatform platform, ModuleContext context, IAudioDevice? sound)
    {
        // Services join the world as modules: it hands them the frame and disposes them with itself.
        var games = platform.CreateGamesService(context);
        if (games != null)
            world.Modules.Add(games);
        if (sound != null)
            world.Audio.Device = sound;
        AddModules(platform, context);
    }

    /// <summary>The window's drawing and frame capture, once it is open.</summary>
    static void EquipWindow(World world, IDesktopWindow window)
    {
        world.Renderer = window;
        if (window.FrameCapture is { } capture)
            world.Modules.Add(capture);
    }

    static void WaitQuietly(Task building)
    {
        try
        {
            building.Wait();
        }
        catch (AggregateException)
        {
            // The run ends for want of a window; that is what it reports.
        }
    }

    /// <summary>The last error the window's opening wrote, on the thread that opens it (the world's worker writes meanwhile).</summary>
    sealed class OpeningErrors : ILogSink
    {
        readonly int _thread = Environment.CurrentManagedThreadId;

        public string? Last { get; private set; }

        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error && Environment.CurrentManagedThreadId == _thread)
                Last = line;
        }

        public void Flush()
        {
        }
    }

    static void AddModules(DesktopPlatform platform, ModuleContext context)
    {
        // Each factory has its own try: if the second of three throws, the first and third modules
        // still join. A factory declines by returning null.
        foreach (var make in platform.Modules)
        {
            try
            {
                if (make(context) is { } module)
                    context.World.Modules.Add(module);
            }
            catch (Exception e)
            {
                context.Log.Error($"A module could not start ({e.GetType().Name}: {e.Message}); the program goes on without it.");
            }
        }
    }

    /// <summary>
    /// Null means the reason is already on standard error. One bad line refuses the whole scenario,
    /// so a script never runs in part.
    /// </summary>
    static List<ScenarioStep>? ReadScenario(string path, TextWriter stderr)
    {
        string text;
        try
        {
            // Sharing for read and write lets the scenario open while an editor still holds it.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The size first, then a read that stops at the limit all the same (a pipe has no size).
            if ((file.CanSeek && file.Length > ScenarioParser.MaxFileBytes) || !TryReadAtMost(file, ScenarioParser.MaxFileBytes, out var bytes))
            {
                stderr.WriteLine($"error: the scenario \"{path}\" is larger than {ScenarioParser.MaxFileBytes / (1024 * 1024)} MiB; nothing was run");
                return null;
            }
            using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: the scenario \"{path}\" cannot be read: {e.Message}");
            return null;
        }
        // A refusal rejects the text as a whole; errors belong to single lines and are all
        // printed, so they can be mended in one go.
        var steps = ScenarioParser.Parse(text, out var errors, out var refusal);
        if (refusal != null)
        {
            stderr.WriteLine($"error: {path}: {refusal}; nothing was run");
            return null;
        }
        if (errors.Count == 0)
            return steps;
        foreach (var e in errors)
            stderr.WriteLine($"error: {path}: {e}");
        stderr.WriteLine($"error: {path}: {errors.Count} bad line{(errors.Count == 1 ? "" : "s")}; nothing was run");
        return null;
    }

    /// <summary>
    /// The limit is inclusive and tested before each write. With a limit of 100,000, a chunk of
    /// 65,536 and then one of 34,464 pass; one byte more gives false, with only the first chunk in
    /// the stream.
    /// </summary>
    static bool TryReadAtMost(Stream from, int limit, out MemoryStream bytes)
    {
        bytes = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = from.Read(chunk)) > 0)
        {
            if (bytes.Length + n > limit)
                return false;
            bytes.Write(chunk, 0, n);
        }
        // Rewound because the caller reads from the current position and would otherwise get empty
        // text.
        bytes.Position = 0;
        return true;
    }

    /// <summary>The catalogue's names, from a throwaway world that touches no file.</summary>
    static List<string> SceneNames(DesktopPlatform platform)
    {
        var log = new DebugLog();
        var nowhere = Path.Combine(Path.GetTempPath(), "raruvud-help-" + Guid.NewGuid().ToString("N"), "preferences.json");
        using var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(nowhere, log) });
        try
        {
            platform.RegisterApp(world);
        }
        catch (Exception e)
        {
            // The failure takes the place of the names, so --help still prints its usage and ends
            // with 0.
            return [$"(the app's scenes could not be registered: {e.Message})"];
        }
        return world.Catalogue.Names.ToList();
    }

    static void Tidy(string scratch, bool keep, string what, TextWriter stdout)
    {
        if (keep)
        {
            stdout.WriteLine($"{what}: the log and preferences of this run are kept in {scratch}");
            return;
        }
        try
        {
            // A run that ended early may not have created the folder. A failed delete is only
            // reported and leaves the exit code as it was.
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"{what}: the temporary folder {scratch} could not be removed: {e.Message}");
        }
    }

    /// <summary>The window's own line says what is missing; the generic one stands in when it said nothing.</summary>
    static int NoWindow(string? windowError, DebugLog log, TextWriter stderr, bool verbose)
    {
        if (windowError != null)
        {
            if (!verbose)
                stderr.WriteLine("error: " + windowError);
            return 1;
        }
        return Failed("no window could open (is there a display?); run with --headless to run without one", log, stderr, verbose);
    }

    /// <summary>
    /// Always returns 1, so a caller can report and leave in one statement.
    /// </summary>
    static int Failed(string message, DebugLog log, TextWriter stderr, bool verbose)
    {
        log.Error(message);
        // With --verbose the log has just written it to standard error.
        if (!verbose)
            stderr.WriteLine("error: " + message);
        return 1;
    }

    // The runtime's own start-up comes before Main; the process start time covers it too.
    static long MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            // StartTime is local time, so it is set against DateTime.Now. A clock change during
            // start-up would shift the figure.
            return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }
}
