using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Desktop.Scenario;

/// <summary>One line of a scenario: where it stands in the file and its text, for the messages.</summary>
public abstract record ScenarioStep
{
    public int Line { get; init; }

    /// <summary>The line as written, without surrounding blanks.</summary>
    public string Source { get; init; } = "";
}

/// <summary>Runs frames until this many seconds of the world's clock have passed.</summary>
public sealed record WaitStep(double Seconds) : ScenarioStep;

public sealed record FramesStep(int Count) : ScenarioStep;

/// <summary>
/// Steps no frame until a file matching <see cref="Pattern"/> (relative to the data folder) exists:
/// a test that changes something outside the program does it at this point of the run.
/// </summary>
public sealed record WaitFileStep(string Pattern) : ScenarioStep;

/// <summary>A click on the centre of the active UI element of that name; it fails where something else would take the click.</summary>
public sealed record PressStep(string Name) : ScenarioStep;

/// <summary>How a tap presses: a click of the primary button, a click of the secondary (right) one, or a long press.</summary>
public enum TapKind
{
    Click,
    Right,
    Long,
}

/// <summary>
/// A press on the screen point of a 3D object; it fails where a nearer collider would take the
/// click. <see cref="TapKind.Right"/> clicks the secondary button there; <see cref="TapKind.Long"/>
/// holds the primary one down without moving for <see cref="ScenarioExecutor.LongPressSeconds"/>.
/// </summary>
public sealed record TapStep(string Name, TapKind Kind = TapKind.Click) : ScenarioStep;

public sealed record DragToStep(string Name, string Target) : ScenarioStep;

/// <summary>A drag from an object by an offset in pixels (y up).</summary>
public sealed record DragByStep(string Name, Vector2 Offset) : ScenarioStep;

public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>Raw pointer input at a screen point in pixels, origin bottom-left; <see cref="Middle"/> presses or lets go of the middle button instead of the primary one.</summary>
public sealed record PointerStep(PointerAction Action, Vector2 Position, bool Middle = false) : ScenarioStep;

/// <summary>A key held for one frame and let go the next.</summary>
public sealed record KeyStep(Key Key) : ScenarioStep;

public sealed record HoldStep(Key Key, int Frames) : ScenarioStep;

/// <summary>A key pressed (or let go) for the steps that follow, for one frame now: Shift held through a drag.</summary>
public sealed record HoldOnStep(Key Key, bool Held) : ScenarioStep;

/// <summary>Two touches moving apart by this many pixels (together when negative).</summary>
public sealed record PinchStep(float Pixels) : ScenarioStep;

/// <summary>Wheel notches over the window's centre (positive away from the user), then the frames the wheel's pinch lasts.</summary>
public sealed record WheelStep(float Notches) : ScenarioStep;

public sealed record TypeStep(string Name, string Text) : ScenarioStep;

/// <summary>Speech synthesis says the text into a clip, which the recogniser takes as if push-to-talk had been held while it was said.</summary>
public sealed record SayStep(string Text) : ScenarioStep;

public sealed record FocusStep(bool HasFocus) : ScenarioStep;

public sealed record BackgroundStep(bool InBackground) : ScenarioStep;

public sealed record ExpectSceneStep(string Name) : ScenarioStep;

/// <summary>An object of that name is active (or, with <see cref="Active"/> false, exists and none is).</summary>
public sealed record ExpectActiveStep(string Name, bool Active) : ScenarioStep;

public sealed record ExpectTextStep(string Name, string Text) : ScenarioStep;

/// <summary>The object's local Y scale is within <see cref="ScenarioExecutor.ScaleTolerance"/> of <see cref="Value"/>.</summary>
public sealed record ExpectYScaleStep(string Name, float Value) : ScenarioStep;

/// <summary>The object's world position is within <see cref="ScenarioExecutor.PositionTolerance"/> of <see cref="Value"/>.</summary>
public sealed record ExpectPositionStep(string Name, Vector3 Value) : ScenarioStep;

/// <summary>The slider on the named object shows this value, within <see cref="ScenarioExecutor.SliderTolerance"/>.</summary>
public sealed record ExpectSliderStep(string Name, float Value) : ScenarioStep;

/// <summary>The camera on the named object has this vertical field of view, within 0.01 degrees.</summary>
public sealed record ExpectFovStep(string Name, float Value) : ScenarioStep;

/// <summary>A debug line with exactly this text was written (or, with <see cref="Present"/> false, was not).</summary>
public sealed record ExpectLogStep(string Text, bool Present) : ScenarioStep;

public sealed record ExpectPrefStep(string Key, string Value) : ScenarioStep;

public sealed record ExpectNoPrefStep(string Key) : ScenarioStep;

/// <summary>A file matching <see cref="Pattern"/> (relative to the data folder; <c>*</c> within a name) exists.</summary>
public sealed record ExpectFileStep(string Pattern) : ScenarioStep;

public sealed record ExpectQuitStep : ScenarioStep;

/// <summary>
/// Every frame since the last such step (the first: since the program's first frame, which starts it
/// up) took less than <see cref="Milliseconds"/> of real time.
/// </summary>
public sealed record ExpectFrameTimeStep(double Milliseconds) : ScenarioStep;

public sealed record ScreenshotStep(string Path) : ScenarioStep;
