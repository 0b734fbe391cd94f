using System.Globalization;
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;

namespace RarUvud.Desktop.Scenario;

/// <summary>Writes the window's next frame to a PNG; the headless run has none.</summary>
public interface IScreenCapture
{
    /// <summary>False with a reason when no file was written.</summary>
    bool Capture(string path, out string error);
}

/// <summary>
/// Plays a scenario against a world, one frame at a time: the host calls <see cref="NextFrame"/>
/// before each frame and steps the world while it says so, and the executor, as the world's input
/// backend, puts the scripted pointer, keys and touches over the real input (the window's, when
/// there is one) while a step drives them. Failed steps are written out as they happen:
/// "line 12: expect text score "15": got "10"".
/// </summary>
public sealed class ScenarioExecutor : IInputBackend
{
    public const int DragMoveFrames = 12;

    /// <summary>How long <c>tap NAME long</c> holds the pointer down, in seconds of the world's clock.</summary>
    public const double LongPressSeconds = 0.6;

    /// <summary>How far <c>expect fov</c> lets the field of view be from the value, in degrees.</summary>
    public const float FovTolerance = 0.01f;

    /// <summary>How far <c>expect y-scale</c> lets the scale be from the value.</summary>
    public const float ScaleTolerance = 0.01f;

    /// <summary>How far <c>expect slider</c> lets the slider's value be from the value.</summary>
    public const float SliderTolerance = 0.01f;

    /// <summary>How far, in world units, <c>expect position</c> lets the object be from the point.</summary>
    public const float PositionTolerance = 0.05f;
    public const int PinchFrames = 10;
    const int MaxScriptedKeys = 8;

    static readonly IEnumerable<bool> NoFrames = Array.Empty<bool>();

    readonly World _world;
    readonly IReadOnlyList<ScenarioStep> _steps;
    readonly IInputBackend? _inner;
    readonly IScreenCapture? _capture;
    readonly TextWriter _out;
    readonly SceneLookup _lookup;
    readonly List<string> _failures = new();
    int _next;
    ScenarioStep? _running;
    // Real time of the frames: when the last one started, how many have run, and the longest since the
    // last expect frame-time (after the first frame, which starts the program up) with its step.
    long _frameStart;
    int _framesRun;
    long _longestFrame;
    ScenarioStep? _longestDuring;
    IEnumerator<bool>? _frames;
    bool _ended;

    // Scripted input. The pointer stays scripted while the script holds a button down, so that the
    // real mouse cannot let go of a scripted drag or move a scripted press between steps.
    bool _pointerScripted;
    bool _pointerHeld;
    bool _secondaryHeld;
    bool _middleHeld;
    Vector2 _pointerAt;
    readonly Key[] _keys = new Key[MaxScriptedKeys];
    readonly bool[] _keysHeld = new bool[MaxScriptedKeys];
    int _keyCount;
    readonly Touch[] _touches = new Touch[2];
    bool _touchesScripted;
    bool _touchesLastFrame;
    float _wheel;

    public ScenarioExecutor(World world, IReadOnlyList<ScenarioStep> steps, TextWriter output, IInputBackend? inner = null, IScreenCapture? capture = null)
    {
        _world = world;
        _steps = steps;
        _out = output;
        _inner = inner;
        _capture = capture;
        _lookup = new SceneLookup(world);
    }

    /// <summary>Every failure line written so far.</summary>
    public IReadOnlyList<string> Failures => _failures;

    public bool Ended => _ended;

    public int ExitCode => _failures.Count > 0 ? 1 : 0;

    /// <summary>
    /// Runs the steps that take no frame and prepares the input of the next one. True: step the
    /// world once and call again. False: the scenario is over (done, or the program quit).
    /// </summary>
    public bool NextFrame()
    {
        if (_ended)
            return false;
        TimeLastFrame();
        while (true)
        {
            if (_world.QuitRequested)
            {
                EndOnQuit();
                return false;
            }
            if (_frames == null)
            {
                if (_next >= _steps.Count)
                {
                    _ended = true;
                    return false;
                }
                _running = _steps[_next++];
                _frames = Begin(_running).GetEnumerator();
            }
            if (_frames.MoveNext())
            {
                _frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                return true;
            }
            _frames.Dispose();
            _frames = null;
        }
    }

    /// <summary>
    /// Ends the run and writes the summary; <paramref name="stoppedBecause"/> says why the host
    /// stopped if the steps were not all run (the window closed, the frame limit).
    /// </summary>
    public int Finish(string stoppedBecause)
    {
        if (!_ended)
        {
            if (_world.QuitRequested)
            {
                EndOnQuit();
            }
            else
            {
                _ended = true;
                if (_frames != null && _running != null)
                    Fail(_running, "did not finish: " + stoppedBecause);
                for (var i = _next; i < _steps.Count; i++)
                    Fail(_steps[i], "not run: " + stoppedBecause);
            }
        }
        _out.WriteLine(_failures.Count == 0
            ? $"scenario: all {_steps.Count} steps passed"
            : $"scenario: {_failures.Count} of {_steps.Count} steps failed");
        _out.Flush();
        return ExitCode;
    }

    /// <summary>Runs the whole scenario headless, at a fixed 1/60 s a frame; the exit code (0 all passed, 1 not).</summary>
    public int RunHeadless(int maxFrames = int.MaxValue)
    {
        var stop = new HostLoop(_world) { BeforeFrame = NextFrame }.Run(maxFrames);
        return Finish(stop);
    }

    public void Poll(InputState input, World world)
    {
        _inner?.Poll(input, world);
        if (_wheel != 0f)
        {
            input.Wheel = _wheel;
            _wheel = 0f;
        }
        if (_pointerScripted)
        {
            input.PointerPosition = _pointerAt;
            input.PointerButton = _pointerHeld;
            input.SecondaryButton = _secondaryHeld;
            input.MiddleButton = _middleHeld;
            // A frame with every button up hands the pointer back to the real mouse.
            if (!AnyButtonHeld)
                _pointerScripted = false;
        }
        var kept = 0;
        for (var i = 0; i < _keyCount; i++)
        {
            input.SetKey(_keys[i], _keysHeld[i]);
            if (_keysHeld[i])
            {
                _keys[kept] = _keys[i];
                _keysHeld[kept] = true;
                kept++;
            }
        }
        _keyCount = kept;
        if (_touchesScripted)
        {
            input.SetTouches(_touchesLastFrame ? ReadOnlySpan<Touch>.Empty : _touches);
            if (_touchesLastFrame)
                _touchesScripted = false;
        }
    }

    void TimeLastFrame()
    {
        if (_frameStart == 0)
            return;
        var took = System.Diagnostics.Stopwatch.GetTimestamp() - _frameStart;
        _frameStart = 0;
        if (_framesRun++ > 0 && took > _longestFrame)
            (_longestFrame, _longestDuring) = (took, _running);
    }

    IEnumerable<bool> Begin(ScenarioStep step)
    {
        Vector2 a, b;
        string error;
        switch (step)
        {
            case WaitStep s:
                return Wait(s.Seconds);
            case FramesStep s:
                return Frames(s.Count);
            case PressStep s:
                return _lookup.TryUiPoint(s.Name, out a, out error) ? Drag(a, a, 0) : Failed(step, error);
            case TapStep s:
                if (!_lookup.TryObjectPoint(s.Name, out a, out error))
                    return Failed(step, error);
                return s.Kind switch
                {
                    TapKind.Right => RightClick(a),
                    TapKind.Long => LongPress(a),
                    _ => Drag(a, a, 0),
                };
            case DragToStep s:
                if (!_lookup.TryAnyPoint(s.Name, reach: true, out a, out error))
                    return Failed(step, error);
                // Where the drag lets go need not take a click: the dragged object is over it by then.
                return _lookup.TryAnyPoint(s.Target, reach: false, out b, out error) ? Drag(a, b, DragMoveFrames) : Failed(step, error);
            case DragByStep s:
                return _lookup.TryAnyPoint(s.Name, reach: true, out a, out error) ? Drag(a, a + s.Offset, DragMoveFrames) : Failed(step, error);
            case PointerStep s:
                return Pointer(s);
            case KeyStep s:
                return HoldKey(s.Key, 1);
            case HoldStep s:
                return HoldKey(s.Key, s.Frames);
            case HoldOnStep s:
                SetKey(s.Key, s.Held);
                return OneFrame();
            case PinchStep s:
                return Pinch(s.Pixels);
            case WheelStep s:
                return Wheel(s.Notches);
            case ScreenshotStep s:
                return Screenshot(step, s.Path);
            case SayStep s:
                return Say(s);
            case ExpectLogStep { Present: true } s when !_world.LogMemory.Contains(s.Text):
                return AwaitLog(s);
            case WaitFileStep s:
                return AwaitFile(s);
            default:
                Check(step);
                return NoFrames;
        }
    }

    // A line may come from a service's worker thread (leaderboard posts are stored off the main
    // thread): a line not there yet is waited for up to a few seconds of real time. A frame is
    // stepped only when the worker has handed the main thread something, so that the scene's own
    // time does not run on while the script waits.
    IEnumerable<bool> AwaitLog(ExpectLogStep step)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_world.LogMemory.Contains(step.Text) && clock.Elapsed < LogWait)
        {
            if (_world.MainThread.Pending > 0)
                yield return true;
            else
                Thread.Sleep(1);
        }
        Check(step);
    }

    static readonly TimeSpan LogWait = TimeSpan.FromSeconds(5);

    /// <summary>How long <c>wait file</c> waits, in real time, for its file.</summary>
    public static readonly TimeSpan FileWait = TimeSpan.FromSeconds(60);

    // Nothing of the program's own makes the file: no frame runs while the step waits for it.
    IEnumerable<bool> AwaitFile(WaitFileStep step)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string why;
        while (DataFiles.Find(AppFolders.Root, step.Pattern, out why) == null)
        {
            if (AppFolders.Root == null || clock.Elapsed >= FileWait)
            {
                Fail(step, AppFolders.Root == null ? why : $"{why} after {FileWait.TotalSeconds:0} s");
                break;
            }
            Thread.Sleep(5);
        }
        return NoFrames;
    }

    /// <summary>The voice that says scripted phrases: the one every command phrase is understood in.</summary>
    public const string SayVoice = "en-us+f2";

    static readonly TimeSpan SayWait = TimeSpan.FromSeconds(20);

    // The clip is decoded on a worker; frames are stepped only as its answer reaches the main thread.
    IEnumerable<bool> Say(SayStep step)
    {
        var listener = _world.Modules.Get<Services.Speech.IClipListener>();
        if (listener == null)
        {
            Fail(step, "say needs the speech module, and this run has none");
            yield break;
        }
        var clip = Path.Combine(Path.GetTempPath(), $"raruvud-say-{Environment.ProcessId}-{step.Line}.wav");
        try
        {
            if (!listener.Synthesize(Services.Speech.CommandGrammar.SpokenForm(step.Text), SayVoice, clip, out var error)
                || !listener.Hear(clip, out error))
            {
                Fail(step, error);
                yield break;
            }
        }
        finally
        {
            File.Delete(clip);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((listener.Busy || _world.MainThread.Pending > 0) && clock.Elapsed < SayWait)
        {
            if (_world.MainThread.Pending > 0)
                yield return true;
            else
                Thread.Sleep(1);
        }
        if (listener.Busy)
            Fail(step, $"no answer from the recogniser within {SayWait.TotalSeconds:0} s");
    }

    IEnumerable<bool> Failed(ScenarioStep step, string message)
    {
        Fail(step, message);
        return NoFrames;
    }

    void Fail(ScenarioStep step, string message)
    {
        var line = $"line {step.Line}: {step.Source}: {message}";
        _failures.Add(line);
        _out.WriteLine(line);
    }

    // ----- steps that take no frame -----

    void Check(ScenarioStep step)
    {
        switch (step)
        {
            case TypeStep s:
                var field = _lookup.FindInput(s.Name);
                if (field != null)
                    field.Text = s.Text;
                else
                    Fail(step, _lookup.Named(s.Name).Count == 0 ? SceneLookup.Missing(s.Name) : $"\"{s.Name}\" is not a text input");
                break;
            case FocusStep s:
                _world.SetFocus(s.HasFocus);
                break;
            case BackgroundStep s:
                _world.SetBackground(s.InBackground);
                break;
            case ExpectSceneStep s:
                if (_world.ActiveScene.Name != s.Name)
                    Fail(step, $"the scene is \"{_world.ActiveScene.Name}\"");
                break;
            case ExpectActiveStep s:
                ExpectActive(s);
                break;
            case ExpectTextStep s:
                var o = _lookup.PreferActive(s.Name);
                var text = o != null ? SceneLookup.TextOf(o) : null;
                if (o == null)
                    Fail(step, SceneLookup.Missing(s.Name));
                else if (text == null)
                    Fail(step, $"\"{s.Name}\" shows no text");
                else if (text != s.Text)
                    Fail(step, $"got \"{text}\"");
                break;
            case ExpectFovStep s:
                ExpectFov(s);
                break;
            case ExpectYScaleStep s:
                ExpectYScale(s);
                break;
            case ExpectPositionStep s:
                ExpectPosition(s);
                break;
            case ExpectSliderStep s:
                ExpectSlider(s);
                break;
            case ExpectLogStep s:
                if (_world.LogMemory.Contains(s.Text) != s.Present)
                    Fail(step, s.Present ? "no such line was written to the log" : "the line was written to the log");
                break;
            case ExpectPrefStep s:
                if (!_world.Preferences.TryGetRaw(s.Key, out var value))
                    Fail(step, $"\"{s.Key}\" is not set");
                else if (value != s.Value)
                    Fail(step, $"got \"{value}\"");
                break;
            case ExpectNoPrefStep s:
                if (_world.Preferences.TryGetRaw(s.Key, out var set))
                    Fail(step, $"\"{s.Key}\" is set to \"{set}\"");
                break;
            case ExpectFileStep s:
                if (DataFiles.Find(AppFolders.Root, s.Pattern, out var why) == null)
                    Fail(step, why);
                break;
            case ExpectFrameTimeStep s:
                var longest = _longestFrame * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                if (longest >= s.Milliseconds)
                    Fail(step, string.Create(CultureInfo.InvariantCulture, $"a frame took {longest:0} ms, during line {_longestDuring?.Line}: {_longestDuring?.Source}"));
                (_longestFrame, _longestDuring) = (0, null);
                break;
            case ExpectQuitStep:
                // A quit ends the run before this step is reached, so here the program is still going.
                Fail(step, "the program has not asked to quit");
                break;
        }
    }

    void ExpectActive(ExpectActiveStep s)
    {
        var all = _lookup.Named(s.Name);
        if (all.Count == 0)
        {
            Fail(s, SceneLookup.Missing(s.Name));
            return;
        }
        var anyActive = false;
        foreach (var o in all)
            anyActive |= o.ActiveInHierarchy;
        if (anyActive != s.Active)
            Fail(s, s.Active ? $"\"{s.Name}\" is inactive" : $"\"{s.Name}\" is active");
    }

    void ExpectFov(ExpectFovStep s)
    {
        var o = _lookup.PreferActive(s.Name);
        var camera = o?.GetComponent<Camera>();
        if (o == null || camera == null)
        {
            Fail(s, o == null ? SceneLookup.Missing(s.Name) : $"\"{s.Name}\" has no camera");
            return;
        }
        if (!(MathF.Abs(camera.FieldOfView - s.Value) <= FovTolerance))
            Fail(s, string.Create(CultureInfo.InvariantCulture, $"the field of view of \"{s.Name}\" is {camera.FieldOfView:0.###}, not within {FovTolerance} of {s.Value}"));
    }

    void ExpectYScale(ExpectYScaleStep s)
    {
        var o = _lookup.PreferActive(s.Name);
        if (o == null)
        {
            Fail(s, SceneLookup.Missing(s.Name));
            return;
        }
        var y = o.Transform.LocalScale.Y;
        // A NaN scale is never within the tolerance.
        if (!(MathF.Abs(y - s.Value) <= ScaleTolerance))
            Fail(s, string.Create(CultureInfo.InvariantCulture, $"the local Y scale of \"{s.Name}\" is {y:0.###}, not within {ScaleTolerance} of {s.Value}"));
    }

    void ExpectSlider(ExpectSliderStep s)
    {
        var o = _lookup.PreferActive(s.Name);
        var slider = o?.GetComponent<Slider>();
        if (o == null || slider == null)
        {
            Fail(s, o == null ? SceneLookup.Missing(s.Name) : $"\"{s.Name}\" is not a slider");
            return;
        }
        if (!(MathF.Abs(slider.Value - s.Value) <= SliderTolerance))
            Fail(s, string.Create(CultureInfo.InvariantCulture, $"the slider \"{s.Name}\" shows {slider.Value:0.###}, not within {SliderTolerance} of {s.Value}"));
    }

    void ExpectPosition(ExpectPositionStep s)
    {
        var o = _lookup.PreferActive(s.Name);
        if (o == null)
        {
            Fail(s, SceneLookup.Missing(s.Name));
            return;
        }
        var p = o.Transform.Position;
        if (!(Vector3.Distance(p, s.Value) <= PositionTolerance))
            Fail(s, string.Create(CultureInfo.InvariantCulture, $"\"{s.Name}\" is at {p.X:0.###} {p.Y:0.###} {p.Z:0.###}, not within {PositionTolerance} of {s.Value.X} {s.Value.Y} {s.Value.Z}"));
    }

    IEnumerable<bool> Screenshot(ScenarioStep step, string path)
    {
        if (_capture == null)
            Fail(step, "screenshots need the window; this run is headless");
        else if (!_capture.Capture(path, out var error))
            Fail(step, error);
        return NoFrames;
    }

    /// <summary>The quit ends the run; what was left counts as not run, unless the script said the quit comes next.</summary>
    void EndOnQuit()
    {
        _ended = true;
        var expected = _next < _steps.Count && _steps[_next] is ExpectQuitStep;
        var after = _running != null ? $"the program quit at line {_running.Line}" : "the program quit before the first step";
        for (var i = _next; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s is ExpectQuitStep)
                continue;
            if (expected)
                _out.WriteLine($"skipped: line {s.Line}: {s.Source}: the program had quit");
            else
                Fail(s, "not run: " + after);
        }
    }

    // ----- steps that take frames -----

    IEnumerable<bool> Frames(int count)
    {
        for (var i = 0; i < count; i++)
            yield return true;
    }

    IEnumerable<bool> Wait(double seconds)
    {
        // The world's own clock: in a headless run a second is sixty frames, however fast they go.
        var end = _world.Clock.UnscaledTime + seconds - 1e-6;
        while (_world.Clock.UnscaledTime < end)
            yield return true;
    }

    /// <summary>Over the start point, down, <paramref name="moves"/> frames towards the end point, up there.</summary>
    IEnumerable<bool> Drag(Vector2 from, Vector2 to, int moves)
    {
        // One frame over the point first, so that nothing reads the jump there as a drag.
        SetPointer(from, false);
        yield return true;
        SetPointer(from, true);
        yield return true;
        for (var i = 1; i <= moves; i++)
        {
            SetPointer(Vector2.Lerp(from, to, (float)i / moves), true);
            yield return true;
        }
        SetPointer(to, false);
        yield return true;
    }

    /// <summary>Over the point, the secondary button down for a frame, up the next.</summary>
    IEnumerable<bool> RightClick(Vector2 at)
    {
        SetPointer(at, false);
        yield return true;
        SetPointer(at, false, secondary: true);
        yield return true;
        SetPointer(at, false);
        yield return true;
    }

    /// <summary>Over the point, down, held still there for <see cref="LongPressSeconds"/> from the frame it went down, up.</summary>
    IEnumerable<bool> LongPress(Vector2 at)
    {
        SetPointer(at, false);
        yield return true;
        SetPointer(at, true);
        yield return true;
        var end = _world.Clock.UnscaledTime + LongPressSeconds - 1e-6;
        while (_world.Clock.UnscaledTime < end)
            yield return true;
        SetPointer(at, false);
        yield return true;
    }

    IEnumerable<bool> Pointer(PointerStep s)
    {
        var middle = _pointerScripted && _middleHeld;
        var held = _pointerScripted && _pointerHeld;
        var down = s.Action switch
        {
            PointerAction.Down => true,
            PointerAction.Up => false,
            _ => s.Middle ? middle : held,
        };
        if (s.Middle)
            middle = down;
        else
            held = down;
        SetPointer(s.Position, held);
        _middleHeld = middle;
        yield return true;
    }

    static IEnumerable<bool> OneFrame()
    {
        yield return true;
    }

    bool AnyButtonHeld => _pointerHeld || _secondaryHeld || _middleHeld;

    void SetPointer(Vector2 at, bool held, bool secondary = false)
    {
        _pointerScripted = true;
        _pointerAt = at;
        _pointerHeld = held;
        _secondaryHeld = secondary;
        _middleHeld = false;
    }

    IEnumerable<bool> HoldKey(Key key, int frames)
    {
        SetKey(key, true);
        for (var i = 0; i < frames; i++)
            yield return true;
        SetKey(key, false);
        yield return true;
    }

    void SetKey(Key key, bool held)
    {
        for (var i = 0; i < _keyCount; i++)
        {
            if (_keys[i] == key)
            {
                _keysHeld[i] = held;
                return;
            }
        }
        if (_keyCount < MaxScriptedKeys)
        {
            _keys[_keyCount] = key;
            _keysHeld[_keyCount] = held;
            _keyCount++;
        }
    }

    /// <summary>Two touches either side of the screen's centre, moved apart (or together) over ten frames, then lifted.</summary>
    IEnumerable<bool> Pinch(float pixels)
    {
        var centre = new Vector2(_world.ScreenWidth * 0.5f, _world.ScreenHeight * 0.5f);
        // Far enough apart that pinching together still leaves room between the fingers.
        var start = MathF.Max(200f, -pixels + 100f);
        _touchesScripted = true;
        _touchesLastFrame = false;
        PlaceTouches(centre, start, first: true);
        yield return true;
        for (var i = 1; i <= PinchFrames; i++)
        {
            PlaceTouches(centre, start + pixels * i / PinchFrames, first: false);
            yield return true;
        }
        _touchesLastFrame = true;
        yield return true;
    }

    /// <summary>The pointer over the centre with the notches in one frame, then the frames until the wheel's pinch lifts.</summary>
    IEnumerable<bool> Wheel(float notches)
    {
        if (!AnyButtonHeld)
        {
            _pointerScripted = true;
            _pointerAt = new Vector2(_world.ScreenWidth * 0.5f, _world.ScreenHeight * 0.5f);
        }
        _wheel = notches;
        for (var i = 0; i <= WheelPinch.HoldFrames + 1; i++)
            yield return true;
    }

    void PlaceTouches(Vector2 centre, float distance, bool first)
    {
        var left = centre - new Vector2(distance * 0.5f, 0f);
        var right = centre + new Vector2(distance * 0.5f, 0f);
        _touches[0] = new Touch(0, left, first ? Vector2.Zero : left - _touches[0].Position);
        _touches[1] = new Touch(1, right, first ? Vector2.Zero : right - _touches[1].Position);
    }
}
