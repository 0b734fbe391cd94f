namespace RarUvud.Engine;

public enum WaitKind
{
    Seconds,
    Frame,
    EndOfFrame,
}

/// <summary>What a timed routine waits for: seconds of scaled game time, one frame, or the end of this frame.</summary>
public readonly struct Wait
{
    Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }

    /// <summary>A wait of scaled game time; zero, negative or NaN waits one frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, float.IsFinite(seconds) ? seconds : 0f);
    public static Wait Frame => new(WaitKind.Frame, 0f);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    public bool IsDone { get; internal set; }
    internal WaitKind Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal int ResumeFrame { get; set; }
}

/// <summary>Runs the timed routines of the world between frames.</summary>
internal sealed class RoutineScheduler
{
    // Waits compare accumulated float frame times; a tiny allowance keeps 0.35 s at 60 frames
    // a second from slipping by one frame through rounding.
    const double Slack = 1e-6;

    readonly World _world;
    readonly List<Routine> _running = new(64);
    readonly List<Routine> _endOfFrame = new(16);

    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps);
        if (owner.IsDestroyed)
        {
            r.IsDone = true;
            return r;
        }
        Advance(r);
        if (!r.IsDone)
            _running.Add(r);
        return r;
    }

    /// <summary>Resumes every routine whose wait is over (seconds and frames); called once a frame after updates.</summary>
    public void RunDue()
    {
        var now = _world.Clock.Time;
        var frame = _world.Clock.FrameCount;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.Waiting == WaitKind.EndOfFrame)
                continue;
            if (r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                continue;
            }
            if (frame < r.ResumeFrame)
                continue;
            if (r.Waiting == WaitKind.Seconds && now + Slack < r.ResumeAt)
                continue;
            Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines that wait for the end of the frame; called after rendering.</summary>
    public void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _running)
            if (!r.IsDone && r.Waiting == WaitKind.EndOfFrame)
                _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
        {
            if (r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                continue;
            }
            Advance(r);
        }
        _endOfFrame.Clear();
        Compact();
    }

    /// <summary>Ends every routine of destroyed components (scene unload).</summary>
    public void EndDestroyed()
    {
        foreach (var r in _running)
            if (r.Owner.IsDestroyed)
                r.IsDone = true;
        Compact();
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Timed routine of {r.Owner.GetType().Name} on \"{r.Owner.Object.Name}\" failed: {e.Message}");
            more = false;
        }
        if (!more || r.Owner.IsDestroyed)
        {
            r.IsDone = true;
            return;
        }
        var w = r.Steps.Current;
        r.Waiting = w.Kind;
        // A wait always lasts at least until the next frame.
        r.ResumeFrame = _world.Clock.FrameCount + 1;
        if (w.Kind == WaitKind.Seconds)
            r.ResumeAt = _world.Clock.Time + Math.Max(0f, w.Duration);
        else if (w.Kind == WaitKind.EndOfFrame)
            r.ResumeFrame = _world.Clock.FrameCount;
    }

    void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone)
                _running[w++] = r;
        }
        if (w < _running.Count)
            _running.RemoveRange(w, _running.Count - w);
    }
}
