using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RarUvud.Desktop.Hosting;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;
using RarUvud.Services;

namespace RarUvud.Desktop.Soak;

/// <summary>An error line the soak expects, because it provokes it itself, and why.</summary>
public sealed record AllowedError(string Pattern, string Why)
{
    public Regex Regex { get; } = new(Pattern, RegexOptions.CultureInvariant);
}

/// <summary>How a soak runs: its seed, its length (wall-clock seconds or frames), its scenes and what it may type.</summary>
public sealed record SoakSettings
{
    /// <summary>Memory or a resource count that grows by more than this after the warm-up fails the run.</summary>
    public const double GrowthLimit = 0.05;

    /// <summary>
    /// Native memory (the resident memory less what the managed heap has committed) fails the run when
    /// its floor rises by more than this fraction and by more than <see cref="NativeGrowthFloorBytes"/>.
    /// </summary>
    /// <remarks>
    /// Native memory settles slowly: the runtime compiles hot code again, the C library's heaps of
    /// the worker threads fill and fragment. In 20-minute runs of the program (seeds 1 to 3) its floor
    /// rose 5.6 to 8 MB (7 to 10 %) from the first quarter after the warm-up to the last, flattening
    /// towards the end; in the 60 s run 5 MB. The limits are some three times that, so that the run
    /// fails on a leak (64 KB a frame passes them within seconds) and not on the settling.
    /// </remarks>
    public const double NativeGrowthLimit = 0.25;

    /// <summary>The least rise of native memory that fails a run, whatever the fraction.</summary>
    public const long NativeGrowthFloorBytes = 24L * 1024 * 1024;

    /// <summary>The board id the soak's own posts go to.</summary>
    public const string PostBoard = "raruvud-soak";

    /// <summary>Unexpected error texts the report lists one by one; more are counted together.</summary>
    public const int DistinctErrorsListed = 40;

    /// <summary>Frames a scene runs before a sample is taken in it, so that what it loads at first is loaded.</summary>
    public const int SettleFrames = 30;

    public required int Seed { get; init; }

    /// <summary>Wall-clock length; or <see cref="Frames"/>.</summary>
    public double? Seconds { get; init; }

    /// <summary>Length in frames (a frame-exact replay).</summary>
    public int? Frames { get; init; }

    /// <summary>The main menu: where a restart begins and where samples are taken.</summary>
    public required string Home { get; init; }

    public required string FirstScene { get; init; }

    public required IReadOnlyList<string> Phrases { get; init; }

    public IReadOnlyList<AllowedError> Allowed { get; init; } = [];

    public bool Window { get; init; }

    /// <summary>With a frame length: a sample at most every this many frames (every 1/40 of a shorter run); with a wall-clock length, every 1/100 of it (at least 1 s).</summary>
    public int SampleEveryFrames { get; init; } = 600;

    /// <summary>The user goes back to the main menu when it has not been there for this many frames (1/10 of a shorter run of frames).</summary>
    public int HomeAtLeastEveryFrames { get; init; } = 1800;

    /// <summary>The class board the worlds post to, read back at the end; none: posts go to this computer's board and are not read back.</summary>
    public SoakBoard? Board { get; init; }

    /// <summary>Why there is no class board, for the report.</summary>
    public string NoBoardReason { get; init; } = "";
}

/// <summary>
/// The soak: a seeded random user drives fresh worlds through the input path a user's clicks take,
/// for a wall-clock time or a number of frames. After every frame it looks at the error lines the
/// log received (a component's exception is one); at sample points on the main menu it takes
/// managed memory after a full collection, the resident memory and the live GPU resources. An
/// unexpected error fails the run, which goes on to its end all the same, so that the report lists
/// every one seen. When the program asks to quit, a fresh world starts on the main menu, as a user
/// restarting it would see. Scores the user posts go to the games service; with a class board
/// they are read back at the end, each one stored exactly once. The report compares the samples
/// after the warm-up and prints the seed, and on failure the actions before the first failure,
/// so that a run can be replayed exactly.
/// </summary>
public sealed class SoakRun
{
    public const int LastActions = 30;

    readonly SoakSettings _s;
    readonly Func<World> _newWorld;
    readonly IInputBackend? _real;
    readonly IGpuResourceCounter? _gpu;
    readonly Func<bool>? _closeRequested;
    readonly DebugLog _log;
    readonly TextWriter _out;
    readonly CancellationToken _cancel;

    readonly ErrorWatch _watch = new();
    readonly SoakInput _input = new();
    readonly StringWriter _stepOutput = new();
    readonly SoakUser _user;
    readonly Dictionary<string, int> _visits = new(StringComparer.Ordinal);
    readonly IReadOnlyList<string> _scenes;
    readonly int[] _actionsByKind = new int[Enum.GetValues<SoakActionKind>().Length];
    readonly string[] _last = new string[LastActions];
    readonly int[] _allowedCounts;
    // Unexpected error texts in the order first seen, each with how often and the frame it came first.
    readonly List<string> _unexpected = new();
    readonly Dictionary<string, (int Count, int FirstFrame)> _unexpectedSeen = new(StringComparer.Ordinal);
    int _unexpectedTotal;
    int _unexpectedOthers;
    string? _lastUnexpected;
    IReadOnlyList<string>? _beforeFailure;
    readonly FrameTimes _times = new();
    readonly SampleWindow _startWindow;
    readonly SampleWindow _endWindow;
    int _posted;
    int _postsAnswered;
    int _postsRefused;

    readonly int _sampleEvery;
    readonly int _homeEvery;
    ScenarioExecutor? _executor;
    int _actions;
    int _didNothing;
    ulong _digest = 14695981039346656037UL;
    int _frames;
    double _simulated;
    int _restarts;
    Scene? _lastScene;
    int _framesInScene;
    int _framesSinceHome;
    int _framesSinceSample;
    double _lastSampleWall = double.NegativeInfinity;
    int _samples;
    SoakSample? _first;
    SoakSample? _baseline;
    GpuCounts _startMaxGpu;
    SoakSample? _endMin;
    SoakSample? _lastSample;
    readonly SoakSample?[] _tail = new SoakSample?[3];
    int _failedAtFrame = -1;
    SoakSample? _end;
    string _endScene = "";

    public SoakRun(SoakSettings settings, Func<World> newWorld, IReadOnlyList<string> scenes, DebugLog log, TextWriter output,
        IInputBackend? realInput = null, IGpuResourceCounter? gpu = null, Func<bool>? closeRequested = null, CancellationToken cancel = default)
    {
        _s = settings;
        _newWorld = newWorld;
        _scenes = scenes;
        _log = log;
        _out = output;
        _real = realInput;
        _gpu = gpu;
        _closeRequested = closeRequested;
        _cancel = cancel;
        _allowedCounts = new int[settings.Allowed.Count];
        // A short run goes home and samples more often, so that both ends of it have samples.
        _sampleEvery = settings.Frames is { } f ? Math.Clamp(f / 40, 1, settings.SampleEveryFrames) : settings.SampleEveryFrames;
        _homeEvery = settings.Frames is { } g ? Math.Clamp(g / 10, 60, settings.HomeAtLeastEveryFrames) : settings.HomeAtLeastEveryFrames;
        foreach (var scene in scenes)
            _visits[scene] = 0;
        _user = new SoakUser(new Random(settings.Seed), settings.Phrases, scenes, s => _visits.GetValueOrDefault(s), settings.Seed);
        // Made at their full size now, so that the soak's own bookkeeping does not grow in the run it measures.
        var perQuarter = SamplesPerQuarter();
        _startWindow = new SampleWindow(perQuarter);
        _endWindow = new SampleWindow(perQuarter);
    }

    /// <summary>A digest of every action and the frame it began on: equal for equal runs.</summary>
    public ulong ActionDigest => _digest;

    /// <summary>The last actions, oldest first, each "frame N: action".</summary>
    public IReadOnlyList<string> RecentActions
    {
        get
        {
            var list = new List<string>(LastActions);
            var n = Math.Min(_actions, LastActions);
            for (var i = _actions - n; i < _actions; i++)
                list.Add(_last[i % LastActions]);
            return list;
        }
    }

    /// <summary>Runs the soak and prints its report; 0 passed, 1 an unexpected error or growth.</summary>
    public int Run()
    {
        _out.WriteLine($"soak: seed {_s.Seed}; {(_s.Window ? "in the window" : "headless, 1/60 s a frame")}, "
            + (_s.Seconds is { } sec ? Invariant($"{sec:0.#} s of wall-clock time") : $"{_s.Frames} frames"));
        _out.Flush();
        _log.AddSink(_watch);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        var wall = Stopwatch.StartNew();
        string stopped;
        World? world = null;
        try
        {
            world = Start(_s.FirstScene);
            var loop = NewLoop(world);
            while (true)
            {
                if (_s.Frames is { } max && _frames >= max)
                {
                    stopped = $"{max} frames were run";
                    break;
                }
                if (_s.Seconds is { } seconds && wall.Elapsed.TotalSeconds >= seconds)
                {
                    stopped = "the time was up";
                    break;
                }
                PrepareInput(world);
                AwaitBoardReads(world);
                string? stop;
                try
                {
                    stop = loop.Step();
                }
                catch (Exception e)
                {
                    Unexpected($"the frame threw {e.GetType().Name}: {e.Message}");
                    stop = null;
                }
                _frames++;
                _framesInScene++;
                _framesSinceHome++;
                _framesSinceSample++;
                _times.Add(loop.LastStepTicks);
                _simulated += world.Clock.UnscaledDeltaTime;
                DrainErrors();
                Observe(world, wall);
                if (world.QuitRequested)
                {
                    world = Restart(world);
                    loop = NewLoop(world);
                    DrainErrors();
                }
                else if (stop != null)
                {
                    stopped = stop;
                    break;
                }
            }
        }
        catch (Exception e)
        {
            // A world that cannot be made or loaded: the run cannot go on.
            Unexpected($"the soak could not go on: {e.GetType().Name}: {e.Message}");
            stopped = "an unexpected error";
        }
        finally
        {
            if (world != null)
            {
                _endScene = world.ActiveScene.Name;
                _end = SoakSample.Take(world, _frames, wall.Elapsed.TotalSeconds, _gpu);
                Retire(world);
            }
        }
        // The last world has closed its games service: what it posted is stored, or said not to be.
        DrainErrors();
        _log.RemoveSink(_watch);
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        return Report(stopped, wall.Elapsed.TotalSeconds);
    }

    /// <summary>An exception no one caught on another thread ends the process: the replay is printed first.</summary>
    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        lock (_out)
        {
            _out.WriteLine($"soak: FAILED at frame {_frames}: an exception on a thread ends the program: {e.ExceptionObject}");
            _out.WriteLine($"soak: seed {_s.Seed}; replay: --soak-frames {_frames + 1} --seed {_s.Seed}{(_s.Window ? " --window" : "")}");
            _out.WriteLine($"last {Math.Min(_actions, LastActions)} actions:");
            foreach (var a in RecentActions)
                _out.WriteLine("  " + a);
            _out.Flush();
        }
    }

    World Start(string scene)
    {
        var world = _newWorld();
        world.InputBackend = _input;
        _input.Current = _real;
        _executor = null;
        if (!world.LoadNow(scene))
            throw new InvalidOperationException($"scene \"{scene}\" could not be loaded");
        return world;
    }

    HostLoop NewLoop(World world) => new(world, _closeRequested, _cancel);

    /// <summary>
    /// Disposes a world and takes its in-memory copy of the log off the log it was given. The first
    /// world writes to the program's log, which outlives it: its copy stayed there and kept every
    /// later world's lines, up to 10,000 distinct ones (a new one for every picture shared), which
    /// a long run took for growth of the managed memory.
    /// </summary>
    static void Retire(World world)
    {
        world.Dispose();
        world.Log.RemoveSink(world.LogMemory);
    }

    World Restart(World old)
    {
        Retire(old);
        _restarts++;
        Record(new SoakAction(SoakActionKind.Restart, $"restart on {_s.Home} (the program quit)", []));
        return Start(_s.Home);
    }

    /// <summary>Hands the world the input of the running action, or starts the next one.</summary>
    void PrepareInput(World world)
    {
        // A few actions in a row may take no frame (a field that had gone); then this frame runs without one.
        for (var tries = 0; tries < 8; tries++)
        {
            if (_executor != null && _executor.NextFrame())
                return;
            if (_stepOutput.GetStringBuilder().Length > 0)
            {
                _didNothing++;
                _stepOutput.GetStringBuilder().Clear();
            }
            var action = _framesSinceHome >= _homeEvery && world.ActiveScene.Name != _s.Home
                ? _user.Load(_s.Home) with { Text = $"load {_s.Home} (back to the main menu)" }
                : _user.Next(world);
            Record(action);
            if (action.LoadScene != null && !world.LoadNow(action.LoadScene))
                Unexpected($"scene \"{action.LoadScene}\" could not be loaded");
            if (action.Score is { } score)
                Post(world, score);
            _executor = new ScenarioExecutor(world, action.Steps, _stepOutput, _real);
            _input.Current = _executor;
        }
        _executor = null;
        _input.Current = _real;
    }

    /// <summary>Hands the score to the games service as a finished level does; the answer comes on the main thread in a later frame.</summary>
    void Post(World world, long score)
    {
        var games = world.Modules.Get<IGamesService>();
        if (games == null)
            return;
        _posted++;
        try
        {
            games.ReportScore(score, SoakSettings.PostBoard, ok =>
            {
                _postsAnswered++;
                if (!ok)
                    _postsRefused++;
            });
        }
        catch (Exception e)
        {
            Unexpected($"the games service threw {e.GetType().Name} on a post: {e.Message}");
        }
    }

    void Record(SoakAction action)
    {
        var line = $"frame {_frames}: {action.Text}";
        _last[_actions % LastActions] = line;
        _actions++;
        _actionsByKind[(int)action.Kind]++;
        // FNV-1a over the line.
        foreach (var c in line)
        {
            _digest ^= c;
            _digest *= 1099511628211UL;
        }
    }

    void DrainErrors()
    {
        while (_watch.TryTake(out var line))
        {
            var allowed = false;
            for (var i = 0; i < _s.Allowed.Count; i++)
            {
                if (_s.Allowed[i].Regex.IsMatch(line))
                {
                    _allowedCounts[i]++;
                    allowed = true;
                    break;
                }
            }
            if (!allowed)
                Unexpected(line);
        }
    }

    /// <summary>Counts an unexpected error: the run goes on, and the report lists each text with how often it came.</summary>
    void Unexpected(string line)
    {
        if (_unexpectedTotal == 0)
        {
            _failedAtFrame = _frames;
            _beforeFailure = RecentActions;
        }
        _unexpectedTotal++;
        _lastUnexpected = $"frame {_frames}: {line}";
        if (_unexpectedSeen.TryGetValue(line, out var seen))
            _unexpectedSeen[line] = (seen.Count + 1, seen.FirstFrame);
        else if (_unexpected.Count < SoakSettings.DistinctErrorsListed)
        {
            _unexpectedSeen[line] = (1, _frames);
            _unexpected.Add(line);
        }
        else
            _unexpectedOthers++;
    }

    void Observe(World world, Stopwatch wall)
    {
        if (!ReferenceEquals(world.ActiveScene, _lastScene))
        {
            _lastScene = world.ActiveScene;
            _framesInScene = 0;
            if (_visits.ContainsKey(world.ActiveScene.Name))
                _visits[world.ActiveScene.Name]++;
        }
        if (world.ActiveScene.Name != _s.Home || _framesInScene < SoakSettings.SettleFrames)
            return;
        _framesSinceHome = 0;
        var now = wall.Elapsed.TotalSeconds;
        var due = _s.Seconds is { } seconds
            ? now - _lastSampleWall >= Math.Max(1.0, seconds / 100.0)
            : _framesSinceSample >= _sampleEvery;
        if (!due)
            return;
        var sample = SoakSample.Take(world, _frames, now, _gpu);
        _lastSampleWall = wall.Elapsed.TotalSeconds;
        _framesSinceSample = 0;
        _samples++;
        _first ??= sample;
        var t = Time(sample);
        var (warm, _) = WarmUp();
        if (t < warm)
            return;
        _baseline ??= sample;
        if (t < StartUntil())
        {
            _startWindow.Add(sample);
            _startMaxGpu = new GpuCounts(Math.Max(_startMaxGpu.Meshes, sample.Gpu.Meshes), Math.Max(_startMaxGpu.Textures, sample.Gpu.Textures),
                Math.Max(_startMaxGpu.FontAtlases, sample.Gpu.FontAtlases));
            return;
        }
        _lastSample = sample;
        if (t >= EndFrom())
        {
            _endWindow.Add(sample);
            _endMin = Least(_endMin, sample);
        }
        _tail[0] = _tail[1];
        _tail[1] = _tail[2];
        _tail[2] = sample;
    }

    // ----- warm-up and growth -----

    /// <summary>Seconds of warm-up, and how the report names them.</summary>
    (double Seconds, string Text) WarmUp()
    {
        var (length, clock) = _s.Seconds is { } s ? (s, "wall-clock") : ((_s.Frames ?? 0) * HostLoop.FixedFrameTime, "simulated");
        if (length >= 120)
            return (60, $"after the first minute ({clock})");
        var warm = Math.Min(20, length / 3);
        return (warm, Invariant($"after a warm-up of {warm:0.#} s ({clock}; the run is shorter than 2 minutes)"));
    }

    /// <summary>The run's length in the clock its warm-up is counted in: wall-clock seconds, or simulated ones for a frame length.</summary>
    double Length => _s.Seconds ?? (_s.Frames ?? 0) * (double)HostLoop.FixedFrameTime;

    double Time(SoakSample sample) => _s.Seconds != null ? sample.WallSeconds : sample.Frame * (double)HostLoop.FixedFrameTime;

    /// <summary>
    /// The samples in the first and the last quarter after the warm-up are compared, each figure on
    /// its own. Memory: the lower quartile of each quarter's samples, since a worker may hold a
    /// buffer for a moment (a few samples high) and a sample may come while nothing still holds the
    /// world before (a few samples low); growth is that floor rising. GPU resources: the most of the
    /// first quarter against the least of the last, since what the main menu holds depends on the
    /// scene before it (the fonts that scene drew are freed one scene later); growth is the end's
    /// floor above the start's peak.
    /// </summary>
    double StartUntil()
    {
        var warm = WarmUp().Seconds;
        return warm + (Length - warm) / 4;
    }

    double EndFrom() => Length - (Length - WarmUp().Seconds) / 4;

    /// <summary>The most samples a quarter after the warm-up can take, and two to spare.</summary>
    int SamplesPerQuarter()
    {
        var quarter = (Length - WarmUp().Seconds) / 4;
        var every = _s.Seconds is { } seconds ? Math.Max(1.0, seconds / 100.0) : _sampleEvery * (double)HostLoop.FixedFrameTime;
        return (int)Math.Min(100_000, Math.Ceiling(quarter / every)) + 2;
    }

    static SoakSample Least(SoakSample? a, SoakSample b) => a is not { } x ? b : new SoakSample(b.Frame, b.WallSeconds,
        Math.Min(x.ManagedBytes, b.ManagedBytes),
        new GpuCounts(Math.Min(x.Gpu.Meshes, b.Gpu.Meshes), Math.Min(x.Gpu.Textures, b.Gpu.Textures), Math.Min(x.Gpu.FontAtlases, b.Gpu.FontAtlases),
            Math.Min(x.Gpu.ModelPictures, b.Gpu.ModelPictures)),
        Math.Min(x.Components, b.Components), Math.Min(x.ResidentBytes, b.ResidentBytes), Math.Min(x.NativeBytes, b.NativeBytes));

    /// <summary>The end: the last quarter's window, or the last three samples when the run stopped before its last quarter.</summary>
    SampleWindow EndWindow()
    {
        if (_endWindow.Count > 0)
            return _endWindow;
        var tail = new SampleWindow(_tail.Length);
        foreach (var t in _tail)
        {
            if (t is { } sample)
                tail.Add(sample);
        }
        return tail;
    }

    static bool Grew(long start, long end) => end > start && end > start * (1 + SoakSettings.GrowthLimit);

    static bool NativeGrew(long start, long end) =>
        end - start > SoakSettings.NativeGrowthFloorBytes && end > start * (1 + SoakSettings.NativeGrowthLimit);

    // ----- the report -----

    int Report(string stopped, double wallSeconds)
    {
        var failures = new List<string>();
        var o = _out;
        o.WriteLine(Invariant($"soak: {_frames} frames, {_simulated:0.0} s simulated, {wallSeconds:0.0} s wall-clock; stopped: {stopped}"));
        var visited = _visits.Count(v => v.Value > 0);
        o.WriteLine($"scenes visited ({visited} of {_scenes.Count}): {string.Join(", ", _scenes.Select(s => $"{s} {_visits[s]}"))}");
        var kinds = Enum.GetValues<SoakActionKind>().Where(k => _actionsByKind[(int)k] > 0).Select(k => $"{k.ToString().ToLowerInvariant()} {_actionsByKind[(int)k]}");
        o.WriteLine($"actions: {_actions} ({string.Join(", ", kinds)}); {_didNothing} found nothing to act on when they ran; restarts: {_restarts}");
        o.WriteLine(Invariant($"frame time (the world's step{(_s.Window ? ", drawing included" : "")}): median {_times.QuantileMs(0.5):0.000} ms, 99th percentile {_times.QuantileMs(0.99):0.000} ms, max {_times.MaxMs:0.0} ms"));

        var (_, warmText) = WarmUp();
        var resources = _s.Window ? "GPU resources of the window (textures: of pixel pictures)" : "resources (headless: the distinct meshes and pictures of live objects; no font atlases)";
        o.WriteLine($"memory and {resources}, sampled on {_s.Home} after a full collection: {_samples} samples");
        var end = EndWindow();
        if (_startWindow.Count > 0 && _lastSample is { } last && end.Count > 0)
        {
            var endText = _endWindow.Count > 0 ? Invariant($"{end.Count} samples from {EndFrom():0.#} s on") : "the last samples (the run stopped early)";
            o.WriteLine(Invariant($"  start: {_startWindow.Count} samples {warmText}, from frame {_baseline!.Value.Frame} to {StartUntil():0.#} s; end: {endText}, to frame {last.Frame}"));
            o.WriteLine("  (memory: the lower quartile of each; GPU and components: the start's most against the end's least)");
            var endLeast = _endMin ?? EndLeast(end);
            Row("managed memory", _startWindow.LowerQuartile(w => w.ManagedBytes), end.LowerQuartile(w => w.ManagedBytes), Megabytes, Grew, "more than 5 %");
            Row("native memory", _startWindow.LowerQuartile(w => w.NativeBytes), end.LowerQuartile(w => w.NativeBytes), Megabytes, NativeGrew,
                Invariant($"more than {SoakSettings.NativeGrowthLimit * 100:0} % and {SoakSettings.NativeGrowthFloorBytes / (1024 * 1024)} MB"));
            var resident = (Start: _startWindow.LowerQuartile(w => w.ResidentBytes), End: end.LowerQuartile(w => w.ResidentBytes));
            o.WriteLine($"  {"resident memory",-16} {Megabytes(resident.Start),12} -> {Megabytes(resident.End),12}  {Change(resident.Start, resident.End)}  (managed and native together: not checked)");
            Row("GPU meshes", _startMaxGpu.Meshes, endLeast.Gpu.Meshes, Whole, Grew, "more than 5 %");
            Row("textures", _startMaxGpu.Textures, endLeast.Gpu.Textures, Whole, Grew, "more than 5 %");
            o.WriteLine($"  model pictures   {endLeast.Gpu.ModelPictures,12}  (one per model shown so far, kept for the run: not checked)");
            Row("font atlases", _startMaxGpu.FontAtlases, endLeast.Gpu.FontAtlases, Whole, Grew, "more than 5 %");
            Row("live components", _startWindow.Least(w => w.Components), endLeast.Components, Whole, Grew, "more than 5 %");
        }
        else
        {
            o.WriteLine(Invariant($"  growth not checked: no sample both {warmText} and after {StartUntil():0.#} s"));
        }
        if (_first is { } f)
            o.WriteLine($"  first sample (frame {f.Frame}, on {_s.Home}): {Reading(f)}");
        if (_end is { } e)
            o.WriteLine($"  at the end (frame {e.Frame}, on {_endScene}): {Reading(e)}");

        ReportPosts(failures);

        var expected = _allowedCounts.Sum();
        o.WriteLine($"errors: {_unexpectedTotal} unexpected ({_unexpected.Count + (_unexpectedOthers > 0 ? 1 : 0)} different{(_unexpectedOthers > 0 ? " or more" : "")}), {expected} expected");
        for (var i = 0; i < _s.Allowed.Count; i++)
        {
            if (_allowedCounts[i] > 0)
                o.WriteLine($"  expected {_allowedCounts[i]} x /{_s.Allowed[i].Pattern}/: {_s.Allowed[i].Why}");
        }
        foreach (var line in _unexpected)
        {
            var (count, firstFrame) = _unexpectedSeen[line];
            o.WriteLine($"  unexpected {count} x, first at frame {firstFrame}: {line}");
        }
        if (_unexpectedOthers > 0)
            o.WriteLine($"  unexpected {_unexpectedOthers} x more, of texts beyond the first {SoakSettings.DistinctErrorsListed}");
        if (_lastUnexpected != null)
        {
            o.WriteLine($"  the last unexpected error: {_lastUnexpected}");
            failures.Add($"{_unexpectedTotal} unexpected error line{(_unexpectedTotal == 1 ? "" : "s")}");
        }
        o.WriteLine($"action digest: {_digest:x16}");

        var replayFrames = _failedAtFrame >= 0 ? _failedAtFrame + 1 : _frames;
        var window = _s.Window ? " --window" : "";
        if (failures.Count == 0)
        {
            o.WriteLine($"soak: passed (seed {_s.Seed})");
            o.Flush();
            return 0;
        }
        o.WriteLine($"soak: FAILED: {string.Join("; ", failures)}");
        o.WriteLine($"soak: seed {_s.Seed}; replay: --soak-frames {replayFrames} --seed {_s.Seed}{window}");
        var actions = _beforeFailure ?? RecentActions;
        o.WriteLine(_beforeFailure != null
            ? $"last {actions.Count} actions before the first unexpected error (frame {_failedAtFrame}):"
            : $"last {actions.Count} actions:");
        foreach (var a in actions)
            o.WriteLine("  " + a);
        o.Flush();
        return 1;

        void Row(string what, long start, long end, Func<long, string> format, Func<long, long, bool> grew, string limit)
        {
            var grown = grew(start, end);
            o.WriteLine($"  {what,-16} {format(start),12} -> {format(end),12}  {Change(start, end)}{(grown ? "  GREW " + limit : "")}");
            if (grown)
                failures.Add($"{what} grew from {format(start)} to {format(end)}");
        }
    }

    static SoakSample EndLeast(SampleWindow window)
    {
        SoakSample? least = null;
        foreach (var sample in window.Samples)
            least = Least(least, sample);
        return least!.Value;
    }

    static string Change(long start, long end) =>
        start == 0 ? (end == 0 ? "0 %" : "new") : Invariant($"{(end - start) * 100.0 / start:+0.0;-0.0;0.0} %");

    /// <summary>What became of the posted scores; with a class board, read back: each stored exactly once.</summary>
    void ReportPosts(List<string> failures)
    {
        var o = _out;
        var answers = $"{_postsAnswered} answered ({_postsRefused} not stored in time)";
        if (_s.Board is not { } board)
        {
            o.WriteLine($"scores: {_posted} posted to this computer's board, {answers}; not read back (no class board{(_s.NoBoardReason.Length > 0 ? ": " + _s.NoBoardReason : "")})");
            return;
        }
        var posts = board.ReadPosts(out var error);
        if (posts == null)
        {
            o.WriteLine($"scores: {_posted} posted to the class board {board.Url.Where}, {answers}; the board could not be read back: {error}");
            failures.Add("the class board could not be read back");
            return;
        }
        var check = PostCheck.Of(posts, _posted, _s.Seed);
        o.WriteLine($"scores: {_posted} posted to the class board {board.Url.Where}, {answers}; read back: {check.StoredOnce} stored once, "
            + $"{check.Missing} missing, {check.Repeated} stored more than once, {check.Unknown} the soak did not post; "
            + $"{posts.Count} posts on the board in all, {check.RepeatedIds} post ids stored more than once");
        if (check.FirstProblem != null)
            o.WriteLine("  for one: " + check.FirstProblem);
        if (!check.Passed)
            failures.Add("the posted scores were not each stored exactly once");
    }
    static string Reading(SoakSample s) =>
        $"managed memory {Megabytes(s.ManagedBytes)}, resident {Megabytes(s.ResidentBytes)}, native {Megabytes(s.NativeBytes)}, GPU meshes {s.Gpu.Meshes}, textures {s.Gpu.Textures}, font atlases {s.Gpu.FontAtlases}, model pictures {s.Gpu.ModelPictures}, live components {s.Components}";

    static string Megabytes(long bytes) => Invariant($"{bytes / (1024.0 * 1024.0):0.00} MB");

    static string Whole(long n) => n.ToString(CultureInfo.InvariantCulture);

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The world's input: the running action's scripted input over the real one, or the real one alone.</summary>
    sealed class SoakInput : IInputBackend
    {
        public IInputBackend? Current { get; set; }

        public void Poll(InputState input, World world) => Current?.Poll(input, world);
    }

    // A read of the board (the progress screen's) is answered by a worker on its own time; the
    // frames wait for it, so that a seed's run shows the same screens at the same frames each time.
    static void AwaitBoardReads(World world)
    {
        if (world.Modules.Get<IGamesService>() is not DesktopGamesService games)
            return;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (games.ReadsInFlight > 0 && waited.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(1);
    }
}
