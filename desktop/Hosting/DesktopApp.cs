using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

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

        if (!options.Headless)
            platform.PrepareWindow?.Invoke(options.Msaa);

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
            try
            {
                platform.RegisterApp(world);
            }
            catch (Exception e)
            {
                return Failed($"the app's scenes could not be registered: {e.GetType().Name}: {e.Message}", log, stderr, o.Verbose);
            }
            if (world.Catalogue.Count == 0)
                return Failed("the app registered no scenes", log, stderr, o.Verbose);
            // --calibrate runs one scene of its own: the camera's picture and the views collected.
            if (o.Calibrate)
                world.Catalogue.Register(CalibrationScene.Name, CalibrationScene.Build);
            var sceneError = CommandLineParser.CheckScene(o, world.Catalogue.Names);
            if (sceneError != null)
            {
                stderr.WriteLine("error: " + sceneError);
                return 2;
            }

            if (!o.Headless)
            {
                var errorsBefore = world.LogMemory.ErrorCount;
                var (width, height) = (Math.Max(o.Width, Canvas.MinWindowWidth), Math.Max(o.Height, Canvas.MinWindowHeight));
                if ((width, height) != (o.Width, o.Height))
                    stdout.WriteLine($"--size {o.Width}x{o.Height} is below the smallest window whose text stays readable; opening {width}x{height}.");
                window = platform.OpenWindow(new WindowRequest(width, height, o.Fullscreen, Vsync: !o.Benchmark && !o.Soak, Msaa: o.Msaa), log);
                if (window == null)
                    return NoWindow(world, errorsBefore, log, stderr, o.Verbose);
            }
            Equip(world, platform, window, log, o, localBoardOnly, board);
            // The log has said it already; standard error hears it once too (with --verbose the log writes there).
            if (window != null && !world.Audio.Device.IsAvailable && !o.Verbose)
                stderr.WriteLine("No sound device; sound is off.");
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
                    Equip(next, platform, window, worldLog, o, localBoardOnly, board);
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
            var first = o.Calibrate ? CalibrationScene.Name : o.Scene;
            if (!world.LoadNow(first))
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
        return new World(new WorldOptions { ScreenWidth = o.Width, ScreenHeight = o.Height, Log = log, Preferences = preferences });
    }

    /// <summary>The services, the window's sound, drawing and frame capture, and the platform's modules, for a world whose app is registered.</summary>
    static void Equip(World world, DesktopPlatform platform, IDesktopWindow? window, DebugLog log, DesktopOptions o, bool localBoardOnly, Soak.SoakBoard? board)
    {
        var context = new ModuleContext(world, window, log) { Options = o, LocalBoardOnly = localBoardOnly, ClassBoard = board?.Url };
        // Services join the world as modules: it hands them the frame and disposes them with itself.
        var games = platform.CreateGamesService(context);
        if (games != null)
            world.Modules.Add(games);
        if (window != null)
        {
            world.Audio.Device = window.CreateAudioDevice(log);
            world.Renderer = window;
            if (window.FrameCapture is { } capture)
                world.Modules.Add(capture);
        }
        AddModules(platform, context);
    }

    static void AddModules(DesktopPlatform platform, ModuleContext context)
    {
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

    static List<ScenarioStep>? ReadScenario(string path, TextWriter stderr)
    {
        string text;
        try
        {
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
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"{what}: the temporary folder {scratch} could not be removed: {e.Message}");
        }
    }

    /// <summary>The window's own line says what is missing; the generic one stands in when it said nothing.</summary>
    static int NoWindow(World world, int errorsBefore, DebugLog log, TextWriter stderr, bool verbose)
    {
        var recent = world.LogMemory.Recent;
        if (world.LogMemory.ErrorCount > errorsBefore && recent.Count > 0 && recent[^1].Level == LogLevel.Error)
        {
            if (!verbose)
                stderr.WriteLine("error: " + recent[^1].Line);
            return 1;
        }
        return Failed("no window could open (is there a display?); run with --headless to run without one", log, stderr, verbose);
    }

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
            return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }
}
