using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// Times every catalogued scene (or the one --scene names): load, 60 frames to warm up, then 300
/// frames each timed with a stopwatch. In the window the frames are uncapped and include drawing
/// and presenting. One frame of the scene is recorded first (its OpenGL draws, uploads and state
/// changes counted at the driver's entry points) and copied out as a plain frame; the timed scene
/// frames then alternate with frames of the plain pass, which draws the same picture as a plain
/// raylib program would (the goal: no more than a tenth slower than that), so that the machine's
/// drift hits both alike. After them the recorded calls are replayed bare (what the window library
/// costs for that frame, without engine and UI), and the process's memory is read. Start-up and
/// memory are set beside a bare window, a child process of this program that draws the first
/// scene's plain frame with nothing of the program's world. Headless the frames are the engine's
/// work alone at a fixed 1/60 s a frame. Every goal is printed beside its figure, met or missed.
/// </summary>
internal static class Benchmark
{
    public const int WarmUpFrames = 60;

    /// <summary>
    /// The first scene's warm-up: the runtime is still compiling the hot code again, optimised, over
    /// the first seconds (and may allocate while it swaps it in), which is start-up, not the scene.
    /// </summary>
    public const int FirstWarmUpFrames = 300;

    /// <summary>
    /// A scene's own start-up runs over its first second (the games service is asked to sign in half
    /// a second after a scene starts): the warm-up lasts at least this long, however fast the frames.
    /// </summary>
    public const double WarmUpSeconds = 1.0;
    public const int TimedFrames = 300;
    public const int PlainWarmUpFrames = 10;
    public const double FrameGoal = 1.25;
    public const double PlainGoal = 1.1;
    public const double StartGoal = 1.3;
    public const double MemoryGoal = 1.3;
    public const double HeadlessGoal = 20_000;

    /// <summary>Frames the bare window presents before it reads its memory a second time.</summary>
    const int BareMemoryFrames = 30;

    /// <summary>
    /// Scenes measured once more with a toggle of theirs pressed: the section view's cut, drawn
    /// with its own shader and both faces, against the same frame without it.
    /// </summary>
    static readonly (string Scene, string Toggle)[] Variants = [("WithoutARMode", "SectionView"), ("AssembleVideo", "SectionView")];

    /// <summary>The hidden option that makes this program the bare window of the start-up figure.</summary>
    public const string BareWindowOption = "--bare-window";

    public static int Run(World world, IDesktopWindow? window, DesktopOptions o, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, CancellationToken cancel)
    {
        var raylib = (window as IRaylibBacked)?.Raylib;
        var framePath = Path.Combine(Path.GetTempPath(), $"raruvud-plain-frame-{Environment.ProcessId}.bin");
        try
        {
            return Run(world, window, raylib, o, stdout, stderr, sinceStart, framePath, cancel);
        }
        finally
        {
            try
            {
                File.Delete(framePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"benchmark: the frame file {framePath} stays: {e.Message}");
            }
        }
    }

    static int Run(World world, IDesktopWindow? window, RaylibWindow? raylib, DesktopOptions o, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, string framePath, CancellationToken cancel)
    {
        var runs = new List<(string Label, string Scene, string? Toggle)>();
        foreach (var scene in o.SceneGiven ? [o.Scene] : world.Catalogue.Names.ToList())
        {
            runs.Add((scene, scene, null));
            foreach (var (variant, toggle) in Variants)
                if (variant == scene)
                    runs.Add((scene + " + " + toggle, scene, toggle));
        }
        long firstFrameMs = -1;
        long firstFrameSinceProcess = -1;
        var probe = new FrameProbe(world.Renderer);
        if (world.Renderer != null)
            world.Renderer = probe;
        world.Modules.Add(probe);
        var loop = new HostLoop(world, window != null ? () => window.CloseRequested : null, cancel)
        {
            AfterFirstFrame = () =>
            {
                firstFrameMs = sinceStart.ElapsedMilliseconds;
                firstFrameSinceProcess = MillisecondsSinceProcessStart();
                world.Log.Info($"first frame after {firstFrameMs} ms");
            },
        };

        var frame = new long[TimedFrames];
        var render = new long[TimedFrames];
        var ui = new long[TimedFrames];
        var bare = new long[TimedFrames];
        var plain = new long[TimedFrames];
        var width = Math.Max(14, runs.Max(r => r.Label.Length) + 1);
        var missed = 0;
        var memory = new List<(string Label, MemorySample Sample, string Holders)>();
        string? frameScene = null;

        if (window != null)
        {
            stdout.WriteLine($"benchmark: window {o.Width} x {o.Height}, vsync off, {raylib?.Describe() ?? "?"}; {WarmUpFrames} frames and {WarmUpSeconds:0} s warm-up ({FirstWarmUpFrames} frames for the first scene), {TimedFrames} timed per scene, each followed by a plain frame");
            stdout.WriteLine($"goals: frame median <= {FrameGoal:0.00}x the replay and <= {PlainGoal:0.0}x the plain pass, 0 B/frame; first frame and resident memory <= {StartGoal:0.0}x the bare window drawing the first scene");
            stdout.WriteLine($"draws, uploads, state changes and GL triangles are counted in OpenGL, the scene's frame / the plain frame; triangles are the scene's 3D ones");
            stdout.WriteLine($"{"scene".PadRight(width)}  median      p99  replay  ratio   plain  ratio  triangles      draws  uploads   states   GL triangles  engine      UI  B/frame  goal");
        }
        else
        {
            stdout.WriteLine($"benchmark: headless, engine only, 1/60 s a frame; {WarmUpFrames} frames warm-up, {TimedFrames} timed per scene");
            stdout.WriteLine($"goals: >= {HeadlessGoal:0} frames/s (median frame <= {1e6 / HeadlessGoal:0} us), 0 B/frame");
            stdout.WriteLine($"{"scene".PadRight(width)}  frames/s  median us   p99 us  layout us  B/frame  goal");
        }

        var firstRun = true;
        foreach (var (runLabel, name, toggle) in runs)
        {
            world.LoadNow(name);
            if (toggle != null && !PressToggle(world, loop, toggle, stderr))
                return 1;
            var label = runLabel.PadRight(width);
            if (raylib == null)
            {
                long allocatedBefore = 0;
                for (var i = 0; i < WarmUpFrames + TimedFrames; i++)
                {
                    if (i == WarmUpFrames)
                        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    if (!Step(world, loop, name, stderr, out var ticks))
                        return 1;
                    if (i >= WarmUpFrames)
                    {
                        frame[i - WarmUpFrames] = ticks;
                        ui[i - WarmUpFrames] = probe.LayoutTicks;
                    }
                }
                var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)TimedFrames;
                var headlessMedian = Percentile(frame, 0.5);
                var fps = 1000.0 / headlessMedian;
                var met = fps >= HeadlessGoal && perFrame == 0;
                missed += met ? 0 : 1;
                stdout.WriteLine($"{label}{fps,10:0}{headlessMedian * 1000,11:0.0}{Percentile(frame, 0.99) * 1000,9:0.0}{Percentile(ui, 0.5) * 1000,11:0.0}{perFrame,9:0}  {(met ? "met" : "MISSED")}{MovedOn(world, name)}");
                continue;
            }

            var warmUp = firstRun ? FirstWarmUpFrames : WarmUpFrames;
            firstRun = false;
            var loaded = Stopwatch.StartNew();
            for (var i = 0; i < warmUp || loaded.Elapsed.TotalSeconds < WarmUpSeconds; i++)
            {
                if (!Step(world, loop, name, stderr, out _))
                    return 1;
            }

            // One frame of the scene recorded and counted in OpenGL, then copied out for the plain pass.
            GlCounters.Start();
            raylib.RecordNextFrame();
            var recordedOk = Step(world, loop, name, stderr, out _);
            var sceneGl = GlCounters.Stop();
            if (!recordedOk)
                return 1;
            // From here the world's clock runs only while the scene's frames do: what the benchmark
            // does between them (the plain pass, its loading) takes none of the scene's time, so its
            // timers run as without it.
            loop.PauseClock();
            var recorded = raylib.Recorded;
            var plainFrame = raylib.TakePlainFrame();
            if (frameScene == null)
            {
                try
                {
                    plainFrame.Write(framePath);
                    frameScene = runLabel;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"benchmark: the frame file for the bare window could not be written: {e.Message}");
                }
            }

            long allocated = 0;
            long plainAllocated = 0;
            GlCounts plainGl;
            using (var pass = PlainPass.Load(plainFrame, raylib.FontDirectory))
            {
                for (var i = 0; i < PlainWarmUpFrames; i++)
                    pass.Present();
                GlCounters.Start();
                pass.Present();
                plainGl = GlCounters.Stop();

                // The scene's frames and the plain ones in turn.
                for (var i = 0; i < TimedFrames; i++)
                {
                    loop.ResumeClock();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var stepped = Step(world, loop, name, stderr, out var ticks);
                    loop.PauseClock();
                    if (!stepped)
                        return 1;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    frame[i] = ticks;
                    render[i] = probe.RenderTicks;
                    ui[i] = probe.LayoutTicks + raylib.LastUiTicks;
                    var plainBefore = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    pass.Present();
                    plain[i] = Stopwatch.GetTimestamp() - t0;
                    plainAllocated += GC.GetAllocatedBytesForCurrentThread() - plainBefore;
                }
            }
            loop.ResumeClock();
            var bytesPerFrame = allocated / (double)TimedFrames;

            raylib.RunBarePass(WarmUpFrames, bare);
            MemoryFigures.Settle();
            memory.Add((runLabel, MemoryFigures.Sample(), MemoryFigures.Describe(MemoryFigures.TopHolders(5))));

            var median = Percentile(frame, 0.5);
            var bareMedian = Percentile(bare, 0.5);
            var plainMedian = Percentile(plain, 0.5);
            var ratio = median / bareMedian;
            var plainRatio = median / plainMedian;
            var engine = new long[TimedFrames];
            for (var i = 0; i < TimedFrames; i++)
                engine[i] = frame[i] - render[i];
            var misses = new List<string>(3);
            if (!(ratio <= FrameGoal))
                misses.Add("replay");
            if (!(plainRatio <= PlainGoal))
                misses.Add("plain");
            if (bytesPerFrame != 0)
                misses.Add("B/frame");
            if (plainAllocated != 0)
                misses.Add("plain B/frame");
            missed += misses.Count;
            var goal = misses.Count == 0 ? "met" : "MISSED " + string.Join(", ", misses);
            stdout.WriteLine($"{label}{median,8:0.00}{Percentile(frame, 0.99),9:0.00}{bareMedian,8:0.00}{ratio,6:0.00}x{plainMedian,8:0.00}{plainRatio,6:0.00}x{recorded.Triangles,11}{Pair(sceneGl.Draws, plainGl.Draws),11}{Pair(sceneGl.Uploads, plainGl.Uploads),9}{Pair(sceneGl.StateChanges, plainGl.StateChanges),9}{Pair(sceneGl.Triangles, plainGl.Triangles),15}{Percentile(engine, 0.5),8:0.00}{Percentile(ui, 0.5),8:0.00}{bytesPerFrame,9:0.#}  {goal}{MovedOn(world, name)}");
        }

        if (window == null)
        {
            stdout.WriteLine($"start to first frame: {firstFrameMs} ms");
        }
        else
        {
            var drawing = BareWindow(o, raylib?.MsaaOn ?? false, frameScene != null ? framePath : null, stderr);
            var empty = BareWindow(o, raylib?.MsaaOn ?? false, null, stderr);
            var startRatio = drawing.StartMs > 0 ? firstFrameSinceProcess / (double)drawing.StartMs : double.NaN;
            var met = startRatio <= StartGoal;
            missed += met ? 0 : 1;
            stdout.WriteLine($"start to first frame: {firstFrameSinceProcess} ms since the process started ({firstFrameMs} ms since Main); a bare window drawing {frameScene ?? "nothing"}: {drawing.StartMs} ms (median of 3); ratio {startRatio:0.00}x  {(met ? "met" : "MISSED")}; an empty bare window: {empty.StartMs} ms");
            var bareKb = drawing.After.ResidentKb;
            stdout.WriteLine($"memory, resident / anonymous MB: the bare window drawing {frameScene ?? "nothing"} {MemoryFigures.Mb(drawing.First.ResidentKb)} / {MemoryFigures.Mb(drawing.First.AnonKb)} at its first frame, {MemoryFigures.Mb(bareKb)} / {MemoryFigures.Mb(drawing.After.AnonKb)} after {BareMemoryFrames} more (median of 3); an empty one {MemoryFigures.Mb(empty.After.ResidentKb)} / {MemoryFigures.Mb(empty.After.AnonKb)}");
            stdout.WriteLine($"memory after each scene's frames, once the free managed and C heap memory was given back (the bare window's too):");
            stdout.WriteLine($"{"scene".PadRight(width)}  resident     anon   ratio  goal    largest holders");
            foreach (var (runLabel, sample, holders) in memory)
            {
                var memoryRatio = bareKb > 0 && sample.ResidentKb > 0 ? sample.ResidentKb / (double)bareKb : double.NaN;
                var ok = memoryRatio <= MemoryGoal;
                missed += ok ? 0 : 1;
                stdout.WriteLine($"{runLabel.PadRight(width)}{MemoryFigures.Mb(sample.ResidentKb),7} MB{MemoryFigures.Mb(sample.AnonKb),6} MB{memoryRatio,7:0.00}x  {(ok ? "met   " : "MISSED")}  {holders}");
            }
        }
        stdout.WriteLine(missed == 0 ? "every goal met" : $"{missed} goal{(missed == 1 ? "" : "s")} missed");
        return 0;
    }

    static string Pair(long scene, long plain) => $"{scene}/{plain}";

    static string MovedOn(World world, string name) => world.ActiveScene.Name != name ? $"  (went on to {world.ActiveScene.Name})" : "";

    // One frame of the scene; false, with the reason on standard error, when the loop stopped.
    static bool Step(World world, HostLoop loop, string name, TextWriter stderr, out long ticks)
    {
        var stop = loop.Step();
        ticks = loop.LastStepTicks;
        if (stop == null)
            return true;
        stderr.WriteLine($"benchmark stopped in {name}: {stop}");
        return false;
    }

    // The scene's first frame starts its components; then the toggle is pressed as a click would.
    static bool PressToggle(World world, HostLoop loop, string toggle, TextWriter stderr)
    {
        if (loop.Step() is { } stopped)
        {
            stderr.WriteLine($"benchmark stopped in {world.ActiveScene.Name}: {stopped}");
            return false;
        }
        var button = world.Find(toggle)?.GetComponent<Button>();
        if (button == null)
        {
            stderr.WriteLine($"benchmark: {world.ActiveScene.Name} has no button \"{toggle}\"");
            return false;
        }
        button.Click();
        return true;
    }

    /// <summary>The value below which the given share of the frames lie, in milliseconds.</summary>
    internal static double Percentile(long[] ticks, double share)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        var at = Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[at] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>What a bare window reported: start to first frame, and its memory then and some frames later.</summary>
    readonly record struct BareFigures(long StartMs, MemorySample First, MemorySample After);

    /// <summary>
    /// Start to first frame and memory of a bare raylib window, cold: this program started three
    /// times with <see cref="BareWindowOption"/>, drawing the frame in <paramref name="framePath"/>
    /// (none: a cleared one); the medians of what they report, -1 where none could.
    /// </summary>
    static BareFigures BareWindow(DesktopOptions o, bool msaa, string? framePath, TextWriter stderr)
    {
        var times = new List<long>(3);
        var first = new List<MemorySample>(3);
        var after = new List<MemorySample>(3);
        for (var i = 0; i < 3; i++)
        {
            try
            {
                var start = SelfStart();
                start.ArgumentList.Add(BareWindowOption);
                start.ArgumentList.Add($"{o.Width}x{o.Height}");
                start.ArgumentList.Add(msaa ? "msaa" : "no-msaa");
                if (framePath != null)
                    start.ArgumentList.Add(framePath);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                start.UseShellExecute = false;
                using var child = Process.Start(start)!;
                var output = child.StandardOutput.ReadToEndAsync();
                var errors = child.StandardError.ReadToEndAsync();
                // A bare window that hangs (an odd display) must not hang the benchmark.
                if (!child.WaitForExit(TimeSpan.FromSeconds(20)))
                {
                    child.Kill(entireProcessTree: true);
                    stderr.WriteLine("benchmark: the bare window did not close within 20 s; it was ended");
                    break;
                }
                if (child.ExitCode != 0)
                {
                    stderr.WriteLine($"benchmark: the bare window failed ({child.ExitCode}): {errors.Result.Trim()}");
                    continue;
                }
                var report = ParseBareReport(output.Result);
                if (report.StartMs > 0)
                {
                    times.Add(report.StartMs);
                    first.Add(report.First);
                    after.Add(report.After);
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                stderr.WriteLine($"benchmark: the bare window could not start: {e.Message}");
                break;
            }
        }
        if (times.Count == 0)
            return new BareFigures(-1, MemorySample.None, MemorySample.None);
        static MemorySample Median(List<MemorySample> samples)
        {
            samples.Sort((a, b) => a.ResidentKb.CompareTo(b.ResidentKb));
            return samples[samples.Count / 2];
        }
        times.Sort();
        return new BareFigures(times[times.Count / 2], Median(first), Median(after));
    }

    /// <summary>
    /// The bare window's three lines: milliseconds since its process started, then resident and
    /// anonymous kB at the first frame and after the later ones; -1 and <see cref="MemorySample.None"/> for what is missing or not a number.
    /// </summary>
    internal static (long StartMs, MemorySample First, MemorySample After) ParseBareReport(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ms = lines.Length > 0 && long.TryParse(lines[0], out var n) && n > 0 ? n : -1;
        static MemorySample Memory(string[] lines, int at)
        {
            if (at >= lines.Length)
                return MemorySample.None;
            var parts = lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length == 2 && long.TryParse(parts[0], out var rss) && long.TryParse(parts[1], out var anon) ? new MemorySample(rss, anon) : MemorySample.None;
        }
        return (ms, Memory(lines, 1), Memory(lines, 2));
    }

    /// <summary>This program again: its own executable, or dotnet with its assembly.</summary>
    static ProcessStartInfo SelfStart()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(path);
        if (string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Benchmark).Assembly.Location);
        return start;
    }

    /// <summary>
    /// The bare window (a child of the benchmark): <c>--bare-window WxH msaa|no-msaa [FRAME]</c>
    /// opens a raylib window, draws the plain frame in the file FRAME (without one, clears) and
    /// presents it, and prints the milliseconds since the process started; then its resident and
    /// anonymous memory in kB, at that first frame and again after some more frames. Nothing of
    /// the program's world is built.
    /// </summary>
    public static int RunBareWindow(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var size = args.Count > 1 ? args[1] : "1280x720";
        if (!CommandLineParser.TryParseSize(size, out var w, out var h))
            (w, h) = (1280, 720);
        var msaa = args.Count > 2 && args[2] == "msaa";
        PlainFrame? frame = null;
        if (args.Count > 3)
        {
            frame = PlainFrame.Read(args[3], out var why);
            if (frame == null)
            {
                stderr.WriteLine($"the frame file {args[3]} could not be read: {why}");
                return 1;
            }
        }
        long ms = -1;
        var first = MemorySample.None;
        var after = MemorySample.None;
        var fonts = new WindowSettings().FontDirectory;
        if (!PlainPass.BareWindow(w, h, msaa, frame, fonts, () =>
        {
            ms = MillisecondsSinceProcessStart();
            first = MemoryFigures.Sample();
        }, BareMemoryFrames, () =>
        {
            MemoryFigures.Settle();
            after = MemoryFigures.Sample();
        }))
            return 1;
        stdout.WriteLine(ms);
        stdout.WriteLine($"{first.ResidentKb} {first.AnonKb}");
        stdout.WriteLine($"{after.ResidentKb} {after.AnonKb}");
        return 0;
    }

    // The runtime's own start-up comes before Main; the process start time covers it too.
    static long MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }

    /// <summary>Stands between the world and its renderer to time drawing, and times the UI layout between the updates and drawing.</summary>
    sealed class FrameProbe(IFrameRenderer? inner) : IFrameRenderer, IWorldModule
    {
        long _afterUpdates;
        long _renderStart;

        public long RenderTicks { get; private set; }
        public long LayoutTicks { get; private set; }

        public void AfterUpdates(World world) => _afterUpdates = Stopwatch.GetTimestamp();

        public bool BeginDraw(World world)
        {
            _renderStart = Stopwatch.GetTimestamp();
            LayoutTicks = _renderStart - _afterUpdates;
            var drawn = inner?.BeginDraw(world) ?? false;
            if (!drawn)
                RenderTicks = Stopwatch.GetTimestamp() - _renderStart;
            return drawn;
        }

        public void DrawScene(World world) => inner?.DrawScene(world);

        public void EndDraw(World world)
        {
            inner?.EndDraw(world);
            RenderTicks = Stopwatch.GetTimestamp() - _renderStart;
        }

        // Headless nothing draws: the layout runs until the end of the frame.
        public void EndFrame(World world)
        {
            if (inner == null)
                LayoutTicks = Stopwatch.GetTimestamp() - _afterUpdates;
        }
    }
}

/// <summary>A desktop window drawn by the raylib window (the benchmark reaches its recorder and timings through it).</summary>
internal interface IRaylibBacked
{
    RaylibWindow Raylib { get; }
}
