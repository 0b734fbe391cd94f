using RarUvud.Engine;
using EngineServices = RarUvud.Engine.Services;

namespace RarUvud.App.Levels;

/// <summary>
/// Keeps one attempt at a timed level: the drag game tells it every drop, and when the level ends
/// (complete, time up, or left for another scene or by quitting) it hands the attempt to the
/// attempt log, once. Without a log it keeps nothing and the level plays on as ever. A frame costs
/// it two flag tests; only a drop adds to its list.
/// </summary>
public sealed class AttemptRecorder : Component
{
    /// <summary>The id the attempt is kept under (<see cref="TimedLevel.Id"/>).</summary>
    public string level = "";

    /// <summary>The level manager whose clock times the drops and whose flags end the attempt.</summary>
    public LabelManager manager = null!;

    /// <summary>The points the level stands at.</summary>
    public Func<long> score = null!;

    readonly List<LevelDrop> _drops = new(16);
    DateTime _startUtc;
    bool _started;
    bool _recorded;

    /// <summary>The drops noted so far, in order.</summary>
    public IReadOnlyList<LevelDrop> Drops => _drops;

    /// <summary>Whether the attempt has gone to the log (or would have, with no log).</summary>
    public bool Recorded => _recorded;

    /// <summary>
    /// Puts a recorder on the level manager's object, for the level <paramref name="timed"/>, its
    /// points read through <paramref name="points"/>.
    /// </summary>
    public static AttemptRecorder Attach(LabelManager manager, TimedLevel timed, Func<long> points)
    {
        var recorder = manager.Object.AddComponent<AttemptRecorder>();
        recorder.level = timed.Id;
        recorder.manager = manager;
        recorder.score = points;
        manager.attempts = recorder;
        return recorder;
    }

    protected override void Start()
    {
        _startUtc = DateTime.UtcNow;
        _started = true;
    }

    /// <summary>A drop of <paramref name="part"/> on <paramref name="place"/> ("" beside every place), at the level clock's time.</summary>
    public void Drop(string part, string place, bool right)
    {
        if (!_started || _recorded)
            return;
        _drops.Add(new LevelDrop(part, place, right, manager.ClockSeconds));
    }

    // After the updates and routines: a final drop's points are in by then.
    protected override void LateUpdate()
    {
        if (!_recorded && (manager.isGameComplete || manager.isGameOver))
            Record();
    }

    protected override void Destroyed() => Record();

    void Record()
    {
        if (!_started || _recorded)
            return;
        _recorded = true;
        var log = EngineServices.Attempts;
        if (log == null)
            return;
        try
        {
            // The end is the start plus the time used on the level's clock, so that a pause does not
            // count against the trainee; never later than now, where a scripted run's clock runs
            // ahead of the wall's (a name given since must stay the later one).
            var used = TimeSpan.FromSeconds(Math.Max(0f, manager.ClockSeconds));
            var now = DateTime.UtcNow;
            var end = _startUtc + used < now ? _startUtc + used : now;
            log.Record(new LevelAttempt(level, _startUtc, end, score(), _drops.ToArray()));
        }
        catch (Exception e)
        {
            Log.Error($"The attempt at {level} could not be kept: {e.GetType().Name}: {e.Message}");
        }
    }
}
