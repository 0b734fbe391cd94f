using System.Diagnostics;
using RarUvud.Engine;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The one loop that steps a world: the program, the benchmark and scripted runs all use it. In a
/// window a frame lasts as long as the wall clock says (the first one a fixed 1/60 s); headless,
/// every frame is a fixed 1/60 s, so that runs repeat exactly.
/// </summary>
public sealed class HostLoop
{
    public const float FixedFrameTime = 1f / 60f;

    readonly World _world;
    readonly Func<bool>? _closeRequested;
    readonly Stopwatch _clock = new();
    readonly CancellationToken _cancel;
    double _last;

    /// <param name="world">The world to step.</param>
    /// <param name="closeRequested">The window's close button, or none headless; a window also means wall-clock frames.</param>
    /// <param name="cancel">Ends the run between two frames (Ctrl+C, SIGTERM).</param>
    public HostLoop(World world, Func<bool>? closeRequested = null, CancellationToken cancel = default)
    {
        _world = world;
        _closeRequested = closeRequested;
        _cancel = cancel;
    }

    /// <summary>Asked before every frame; false ends the run (a scenario whose steps are done).</summary>
    public Func<bool>? BeforeFrame { get; init; }

    /// <summary>Called once, right after the first frame.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Stopwatch ticks that the last <see cref="World.Step"/> took.</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Runs one frame; null to go on, else why the run ends.</summary>
    public string? Step()
    {
        if (BeforeFrame != null && !BeforeFrame())
            return "the scenario ended";
        var dt = NextFrameTime();
        var t0 = Stopwatch.GetTimestamp();
        _world.Step(dt);
        LastStepTicks = Stopwatch.GetTimestamp() - t0;
        Frames++;
        if (Frames == 1)
            AfterFirstFrame?.Invoke();
        if (_world.QuitRequested)
            return "the program quit";
        if (_closeRequested?.Invoke() == true)
            return "the window was closed";
        if (_cancel.IsCancellationRequested)
            return "the run was interrupted";
        return null;
    }

    public const string FrameLimitReached = "the frame limit was reached";

    /// <summary>Steps frames until something ends the run or <paramref name="maxFrames"/> were stepped; says why it ended.</summary>
    public string Run(int maxFrames = int.MaxValue)
    {
        while (true)
        {
            var stop = Step();
            if (stop != null)
                return stop;
            if (Frames >= maxFrames)
                return FrameLimitReached;
        }
    }

    float NextFrameTime()
    {
        if (_closeRequested == null)
            return FixedFrameTime;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return FixedFrameTime;
        }
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)(now - _last);
        _last = now;
        return dt;
    }
}
