using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Engine;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// Times every catalogued scene (or the one --scene names): load, 60 frames to warm up, then 300
/// frames each timed with a stopwatch. In the window the frames are uncapped and include drawing
/// and presenting; headless they are the engine's work alone at a fixed 1/60 s a frame.
/// </summary>
internal static class Benchmark
{
    public const int WarmUpFrames = 60;
    public const int TimedFrames = 300;

    public static int Run(World world, IDesktopWindow? window, DesktopOptions o, TextWriter stdout, TextWriter stderr, Stopwatch sinceStart, CancellationToken cancel)
    {
        var scenes = o.SceneGiven ? [o.Scene] : world.Catalogue.Names.ToList();
        var ticks = new long[TimedFrames];
        var sorted = new long[TimedFrames];
        long firstFrameMs = -1;
        var loop = new HostLoop(world, window != null ? () => window.CloseRequested : null, cancel)
        {
            AfterFirstFrame = () =>
            {
                firstFrameMs = sinceStart.ElapsedMilliseconds;
                world.Log.Info($"first frame after {firstFrameMs} ms");
            },
        };

        stdout.WriteLine(window != null
            ? $"benchmark: window {o.Width} x {o.Height}, vsync off; {WarmUpFrames} frames warm-up, {TimedFrames} timed per scene"
            : $"benchmark: headless, engine only, 1/60 s a frame; {WarmUpFrames} frames warm-up, {TimedFrames} timed per scene");
        var width = scenes.Max(s => s.Length) + 2;

        foreach (var name in scenes)
        {
            world.LoadNow(name);
            long allocatedBefore = 0;
            for (var i = 0; i < WarmUpFrames + TimedFrames; i++)
            {
                if (i == WarmUpFrames)
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var stop = loop.Step();
                if (i >= WarmUpFrames)
                    ticks[i - WarmUpFrames] = loop.LastStepTicks;
                if (stop != null)
                {
                    stderr.WriteLine($"benchmark stopped in {name}: {stop}");
                    return 1;
                }
            }
            var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)TimedFrames;

            long total = 0;
            foreach (var t in ticks)
                total += t;
            Array.Copy(ticks, sorted, TimedFrames);
            Array.Sort(sorted);
            // The 1% low is the mean of the slowest hundredth of the frames.
            var worstCount = Math.Max(1, TimedFrames / 100);
            long worst = 0;
            for (var i = TimedFrames - worstCount; i < TimedFrames; i++)
                worst += sorted[i];
            var meanMs = total * 1000.0 / Stopwatch.Frequency / TimedFrames;
            var worstMs = worst * 1000.0 / Stopwatch.Frequency / worstCount;
            var movedOn = world.ActiveScene.Name != name ? $"  (went on to {world.ActiveScene.Name})" : "";
            var label = name.PadRight(width);
            stdout.WriteLine(window != null
                ? $"{label}{1000.0 / meanMs,9:0.0} fps mean {1000.0 / worstMs,9:0.0} fps 1% low {meanMs,8:0.000} ms mean frame {bytesPerFrame,9:0} B/frame{movedOn}"
                : $"{label}{meanMs,8:0.000} ms mean frame {worstMs,8:0.000} ms 1% worst {bytesPerFrame,9:0} B/frame{movedOn}");
        }
        stdout.WriteLine($"start to first frame: {firstFrameMs} ms");
        return 0;
    }
}
