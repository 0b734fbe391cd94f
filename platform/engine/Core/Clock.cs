namespace RarUvud.Engine;

/// <summary>Frame time, scaled game time, the time scale, the physics step and the frame count.</summary>
public sealed class Clock
{
    float _timeScale = 1f;

    /// <summary>Longest frame the game sees; a stall (debugger, window drag) does not jump the game ahead further.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float PhysicsStepLength { get; set; } = 0.02f;

    /// <summary>Scaled seconds of the current frame (inside a physics step: the step length).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies frame time; 0 freezes game time. Negative or NaN values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Time scale {value} refused; it stays {_timeScale}.");
                return;
            }
            _timeScale = value;
        }
    }
}

/// <summary>The current world's clock, for components.</summary>
public static class Time
{
    static Clock C => World.Require().Clock;

    public static float DeltaTime => C.InPhysicsStep ? C.PhysicsStepLength : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.PhysicsStepLength;
    public static double Now => C.Time;
    public static double UnscaledNow => C.UnscaledTime;
    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
