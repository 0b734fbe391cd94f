using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// Times every catalogued scene (or the one --scene names): load, 60 frames to warm up, then 300
/// frames each timed with a stopwatch. In the window the frames are uncapped and include drawing
/// and presenting, and each scene's frame is then recorded and replayed by raw raylib calls (the
/// bare pass: the floor the window library sets for that frame); start-up is set beside a bare
/// raylib window opened by a child process of this program. Headless the frames are the engine's
/// work alone at a fixed 1/60 s a frame. Every goal is printed beside its figure, met or missed.
/// </summary>
internal static class Benchmark
{
    public const int WarmUpFrames = 60;
    public const int TimedFrames = 300;
    public const double FrameGoal = 1.25;
    public const double StartGoal = 1.3;
    public const double HeadlessGoal = 20_000;

    /// <summary>
    /// Scenes measured once more with a toggle of theirs pressed: the section view's cut, drawn
    /// with its own shader and both faces, against the same frame without it.
    /// </summary>
    static readonly (string Scene, string Toggle)[] Variants = [("WithoutARMode", "SectionView"), ("AssembleVideo", "SectionView")];

    /// <summary>The hidden option that makes this program the bare window of the start-up figure.</summary>
    public const string BareWindowOption = "--bare-window";

    public static int Run(World world, IDesktopWindow? window, DesktopOptions o, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, CancellationToken cancel)
    {
        var runs = new List<(string Label, string Scene, string? Toggle)>();
        foreach (var scene in o.SceneGiven ? [o.Scene] : world.Catalogue.Names.ToList())
        {
            runs.Add((scene, scene, null));
            foreach (var (variant, toggle) in Variants)
                if (variant == scene)
                    runs.Add((scene + " + " + toggle, scene, toggle));
        }
        var raylib = (window as IRaylibBacked)?.Raylib;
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
        var width = Math.Max(14, runs.Max(r => r.Label.Length) + 1);
        var missed = 0;

        if (window != null)
        {
            stdout.WriteLine($"benchmark: window {o.Width} x {o.Height}, vsync off, {raylib?.Describe() ?? "?"}; {WarmUpFrames} frames warm-up, {TimedFrames} timed per scene");
            stdout.WriteLine($"goals: frame median <= {FrameGoal:0.00}x the bare pass, first frame <= {StartGoal:0.0}x a bare window, 0 B/frame");
            stdout.WriteLine($"{"scene".PadRight(width)}  median      p99  bare med  ratio   triangles draws  engine      UI  B/frame  goal");
        }
        else
        {
            stdout.WriteLine($"benchmark: headless, engine only, 1/60 s a frame; {WarmUpFrames} frames warm-up, {TimedFrames} timed per scene");
            stdout.WriteLine($"goals: >= {HeadlessGoal:0} frames/s (median frame <= {1e6 / HeadlessGoal:0} us), 0 B/frame");
            stdout.WriteLine($"{"scene".PadRight(width)}  frames/s  median us   p99 us  layout us  B/frame  goal");
        }

        foreach (var (runLabel, name, toggle) in runs)
        {
            world.LoadNow(name);
            if (toggle != null && !PressToggle(world, loop, toggle, stderr))
                return 1;
            long allocatedBefore = 0;
            for (var i = 0; i < WarmUpFrames + TimedFrames; i++)
            {
                if (i == WarmUpFrames)
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var stop = loop.Step();
                if (i >= WarmUpFrames)
                {
                    frame[i - WarmUpFrames] = loop.LastStepTicks;
                    render[i - WarmUpFrames] = probe.RenderTicks;
                    ui[i - WarmUpFrames] = probe.LayoutTicks + (raylib?.LastUiTicks ?? 0);
                }
                if (stop != null)
                {
                    stderr.WriteLine($"benchmark stopped in {name}: {stop}");
                    return 1;
                }
            }
            var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)TimedFrames;
            var movedOn = world.ActiveScene.Name != name ? $"  (went on to {world.ActiveScene.Name})" : "";
            var label = runLabel.PadRight(width);
            var median = Percentile(frame, 0.5);
            var p99 = Percentile(frame, 0.99);

            if (raylib == null)
            {
                var fps = 1000.0 / median;
                var met = fps >= HeadlessGoal && bytesPerFrame == 0;
                missed += met ? 0 : 1;
                stdout.WriteLine($"{label}{fps,10:0}{median * 1000,11:0.0}{p99 * 1000,9:0.0}{Percentile(ui, 0.5) * 1000,11:0.0}{bytesPerFrame,9:0}  {(met ? "met" : "MISSED")}{movedOn}");
                continue;
            }

            // One more frame of the scene, recorded, then replayed bare as many times.
            raylib.RecordNextFrame();
            if (loop.Step() is { } stopped)
            {
                stderr.WriteLine($"benchmark stopped in {name}: {stopped}");
                return 1;
            }
            var recorded = raylib.Recorded;
            raylib.RunBarePass(WarmUpFrames, bare);
            var bareMedian = Percentile(bare, 0.5);
            var ratio = median / bareMedian;
            var engine = new long[TimedFrames];
            for (var i = 0; i < TimedFrames; i++)
                engine[i] = frame[i] - render[i];
            var ok = ratio <= FrameGoal && bytesPerFrame == 0;
            missed += ok ? 0 : 1;
            stdout.WriteLine($"{label}{median,8:0.00}{p99,9:0.00}{bareMedian,10:0.00}{ratio,7:0.00}x{recorded.Triangles,11}{recorded.DrawCalls,6}{Percentile(engine, 0.5),8:0.00}{Percentile(ui, 0.5),8:0.00}{bytesPerFrame,9:0}  {(ok ? "met" : "MISSED")}{movedOn}");
        }

        if (window == null)
        {
            stdout.WriteLine($"start to first frame: {firstFrameMs} ms");
        }
        else
        {
            var bareStart = BareWindowStart(o, raylib?.MsaaOn ?? false, stderr);
            var startRatio = bareStart > 0 ? firstFrameSinceProcess / (double)bareStart : double.NaN;
            var met = startRatio <= StartGoal;
            missed += met ? 0 : 1;
            stdout.WriteLine($"start to first frame: {firstFrameSinceProcess} ms since the process started ({firstFrameMs} ms since Main); a bare raylib window: {bareStart} ms (median of 3); ratio {startRatio:0.00}x  {(met ? "met" : "MISSED")}");
        }
        stdout.WriteLine(missed == 0 ? "every goal met" : $"{missed} goal{(missed == 1 ? "" : "s")} missed");
        return 0;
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

    /// <summary>
    /// Start to first frame of a bare raylib window, cold: this program started three times with
    /// <see cref="BareWindowOption"/>; the median of what they report, or -1 when none could.
    /// </summary>
    static long BareWindowStart(DesktopOptions o, bool msaa, TextWriter stderr)
    {
        var times = new List<long>(3);
        for (var i = 0; i < 3; i++)
        {
            try
            {
                var start = SelfStart();
                start.ArgumentList.Add(BareWindowOption);
                start.ArgumentList.Add($"{o.Width}x{o.Height}");
                start.ArgumentList.Add(msaa ? "msaa" : "no-msaa");
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                start.UseShellExecute = false;
                using var child = Process.Start(start)!;
                var output = child.StandardOutput.ReadToEndAsync();
                _ = child.StandardError.ReadToEndAsync();
                // A bare window that hangs (an odd display) must not hang the benchmark.
                if (!child.WaitForExit(TimeSpan.FromSeconds(20)))
                {
                    child.Kill(entireProcessTree: true);
                    stderr.WriteLine("benchmark: the bare window did not close within 20 s; it was ended");
                    break;
                }
                if (child.ExitCode == 0 && long.TryParse(output.Result.Trim(), out var ms) && ms > 0)
                    times.Add(ms);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                stderr.WriteLine($"benchmark: the bare window could not start: {e.Message}");
                break;
            }
        }
        if (times.Count == 0)
            return -1;
        times.Sort();
        return times[times.Count / 2];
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
    /// The bare window (a child of the benchmark): <c>--bare-window WxH msaa|no-msaa</c> opens a raylib
    /// window, presents one cleared frame and prints the milliseconds since the process started.
    /// </summary>
    public static int RunBareWindow(IReadOnlyList<string> args, TextWriter stdout)
    {
        var size = args.Count > 1 ? args[1] : "1280x720";
        if (!CommandLineParser.TryParseSize(size, out var w, out var h))
            (w, h) = (1280, 720);
        var msaa = args.Count > 2 && args[2] == "msaa";
        if (RaylibWindow.OpenBareFrame(w, h, msaa) < 0)
            return 1;
        stdout.WriteLine(MillisecondsSinceProcessStart());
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
