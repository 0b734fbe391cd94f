using System.Diagnostics;
using RarUvud.Desktop.CommandLine;
using RarUvud.Engine;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The one loop that steps a world: the program, the benchmark and scripted runs all use it. In a
/// window a frame lasts as long as the wall clock says (the first one a fixed 1/60 s); headless,
/// every frame is a fixed 1/60 s, so that runs repeat exactly. With a frame cap the loop sleeps
/// out the rest of each frame (vsync is not honoured everywhere), and with idle drawing the world
/// still steps every frame but draws only when something changed (and an unchanged frame again a
/// few times a second, unless the window says when it lost what it showed). Where OpenGL draws in
/// software, an idle animation alone is drawn at half the usual rate until the window is used.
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

    /// <summary>The display's refresh when it is not known.</summary>
    public const int DefaultRefreshRate = 60;

    /// <summary>Frames drawn a second while nothing changes, where the window cannot say that it lost what it showed.</summary>
    public const float IdleFramesPerSecond = 4f;

    /// <summary>Frames a second an idle animation alone is drawn at on software OpenGL while nobody uses the window.</summary>
    public const float SoftwareAnimationFramesPerSecond = 30f;

    /// <summary>Frames a second the loop is held to; 0 (the default) runs as fast as it goes.</summary>
    public int FrameCap { get; init; }

    bool _drawOnlyChanges;
    float _animationRate;
    bool _windowKeepsFrames;
    Func<double> _idleClock = static () => Stopwatch.GetElapsedTime(s_start).TotalSeconds;

    /// <summary>
    /// Draws only frames in which something changed (and a few a second all the same, unless
    /// <see cref="WindowKeepsFrames"/>); the world steps every frame regardless. Off by default:
    /// headless runs, scenarios, screenshots and the benchmark draw every frame.
    /// </summary>
    public bool DrawOnlyChanges
    {
        get => _world.Idle != null;
        init
        {
            _drawOnlyChanges = value;
            ApplyIdleDrawing();
        }
    }

    /// <summary>
    /// With <see cref="DrawOnlyChanges"/>: frames a second an idle animation alone (the menu's
    /// turning valve) is drawn at while nobody uses the window; 0, the default, draws it every frame.
    /// </summary>
    public float IdleAnimationFramesPerSecond
    {
        get => _animationRate;
        init
        {
            _animationRate = value;
            ApplyIdleDrawing();
        }
    }

    /// <summary>
    /// With <see cref="DrawOnlyChanges"/>: the window keeps what it showed and says when it lost it
    /// (exposed, resized, focus changed: the world hears of it as a change), so an unchanged frame is
    /// never drawn again. Without it, an unchanged frame is drawn <see cref="IdleFramesPerSecond"/> a second.
    /// </summary>
    public bool WindowKeepsFrames
    {
        get => _windowKeepsFrames;
        init
        {
            _windowKeepsFrames = value;
            ApplyIdleDrawing();
        }
    }

    /// <summary>The seconds idle drawing goes by (the wall clock; a hand-set one in tests).</summary>
    internal Func<double> IdleClock
    {
        init
        {
            _idleClock = value;
            ApplyIdleDrawing();
        }
    }

    /// <summary>Whether a window draws in software, to choose the idle animation's rate.</summary>
    public static float AnimationRateFor(bool softwareGl) => softwareGl ? SoftwareAnimationFramesPerSecond : 0f;

    void ApplyIdleDrawing() =>
        _world.Idle = _drawOnlyChanges
            ? new Engine.IdleDrawing(_idleClock, _windowKeepsFrames ? 0f : IdleFramesPerSecond) { AnimationFramesPerSecond = _animationRate }
            : null;

    static readonly long s_start = Stopwatch.GetTimestamp();
    long _deadline;

    /// <summary>Idle drawing is for a person at the window: never headless, in scenarios, screenshots, counted frames, the benchmark or without the cap.</summary>
    public static bool MayIdle(DesktopOptions o, bool hasWindow) =>
        hasWindow && !o.Benchmark && o.Scenario == null && o.Screenshot == null && o.Frames == null && o.FrameCap != 0;

    /// <summary>The cap for a window: the one asked for (0 for none), else the display's refresh, else 60.</summary>
    public static int CapFor(int? asked, int refreshRate) =>
        asked ?? (refreshRate > 0 && refreshRate <= 1000 ? refreshRate : DefaultRefreshRate);

    /// <summary>Asked before every frame; false ends the run (a scenario whose steps are done).</summary>
    public Func<bool>? BeforeFrame { get; init; }

    /// <summary>Called once, right after the first frame.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Stopwatch ticks that the last <see cref="World.Step"/> took.</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Stops the world's clock until <see cref="ResumeClock"/>: what runs between two frames (the benchmark's own frames) takes none of the world's time.</summary>
    public void PauseClock() => _clock.Stop();

    public void ResumeClock() => _clock.Start();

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
        if (FrameCap > 0)
            Pace();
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

    /// <summary>Sleeps until the frame's slot ends; a loop that fell behind starts afresh instead of racing to catch up.</summary>
    void Pace()
    {
        var now = Stopwatch.GetTimestamp();
        (_deadline, var ticks) = Slot(_deadline, now, Stopwatch.Frequency / FrameCap);
        if (ticks > 0 && !_cancel.IsCancellationRequested)
            Thread.Sleep(TimeSpan.FromSeconds(ticks / (double)Stopwatch.Frequency));
    }

    /// <summary>
    /// Where the slot of the frame that just ended at <paramref name="now"/> ends, and how long to wait
    /// for it: a frame starts where the last slot ended. The first frame, and a frame that took longer
    /// than its slot, wait for nothing and start the next slot at once: a slow frame is never followed
    /// by a sleep of its own.
    /// </summary>
    internal static (long Deadline, long Wait) Slot(long deadline, long now, long period)
    {
        if (deadline == 0 || now >= deadline + period)
            return (now, 0);
        return (deadline + period, deadline + period - now);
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
