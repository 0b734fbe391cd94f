using System.Numerics;

namespace RarUvud.Engine;

public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F11,
    F1,

    /// <summary>The slash key, which carries the question mark with Shift.</summary>
    Slash,

    /// <summary>Either Shift key.</summary>
    Shift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Count,
}

/// <summary>What the pointer looks like over the window; components ask for it each frame.</summary>
public enum CursorShape
{
    Arrow,

    /// <summary>Over something that can be picked up or pressed, and while dragging it.</summary>
    Hand,
}

/// <summary>One touch: id, position in pixels (origin bottom-left) and movement since the last frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// The input of the current frame. A backend sets the raw state (pointer position and button,
/// touches, keys held, typed characters) once a frame; the engine works out what went down or up.
/// Screen points are pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    const int MaxTyped = 64;

    readonly bool[] _keysHeld = new bool[(int)Key.Count];
    readonly bool[] _keysPrev = new bool[(int)Key.Count];
    readonly bool[] _keysPressedEdge = new bool[(int)Key.Count];
    readonly Touch[] _touches = new Touch[MaxTouches];
    readonly WheelPinch _pinch = new();
    bool _touchesFromWheel;
    readonly char[] _typed = new char[MaxTyped];
    ButtonEdges _primary;
    ButtonEdges _secondary;
    ButtonEdges _middle;
    Vector2 _lastPointer;
    bool _nanReported;

    // ----- what the backend sets -----

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the primary button is held now.</summary>
    public bool PointerButton { get; set; }

    /// <summary>Whether the secondary (right) button is held now.</summary>
    public bool SecondaryButton { get; set; }

    /// <summary>Whether the middle button (the wheel pressed) is held now.</summary>
    public bool MiddleButton { get; set; }

    /// <summary>
    /// Scroll wheel notches this frame (positive away from the user). In a frame without real
    /// touches the wheel also makes a two-touch pinch about the pointer (12 px of finger distance a
    /// notch, lasting 8 frames after the last notch), the way the zoom components read it.
    /// </summary>
    public float Wheel { get; set; }

    public int TouchCount { get; private set; }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchCount = Math.Min(touches.Length, MaxTouches);
        for (var i = 0; i < TouchCount; i++)
            _touches[i] = touches[i];
    }

    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && key < Key.Count)
            _keysHeld[(int)key] = held;
    }

    /// <summary>Marks a press that may have come and gone within one frame (the backend saw the edge).</summary>
    public void PressKey(Key key)
    {
        if (key > Key.None && key < Key.Count)
            _keysPressedEdge[(int)key] = true;
    }

    /// <summary>A click shorter than a frame: reported as down this frame and up the next.</summary>
    public void PressPointer() => _primary.Edge = true;

    /// <summary>A secondary click shorter than a frame.</summary>
    public void PressSecondary() => _secondary.Edge = true;

    /// <summary>A middle click shorter than a frame.</summary>
    public void PressMiddle() => _middle.Edge = true;

    public void Type(char c)
    {
        if (TypedCount < MaxTyped && !char.IsControl(c))
            _typed[TypedCount++] = c;
    }

    // ----- what components read -----

    public bool PointerWentDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentUp { get; private set; }

    public bool SecondaryWentDown { get; private set; }
    public bool SecondaryHeld { get; private set; }
    public bool SecondaryWentUp { get; private set; }

    public bool MiddleWentDown { get; private set; }
    public bool MiddleHeld { get; private set; }
    public bool MiddleWentUp { get; private set; }

    /// <summary>
    /// The cursor that this frame asks for; the window shows it. Back to the arrow at every frame's
    /// start, so a component that wants the hand asks again each frame.
    /// </summary>
    public CursorShape Cursor { get; set; }

    /// <summary>Pointer movement this frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }
    public Vector3 PointerPosition3 => new(PointerPosition.X, PointerPosition.Y, 0f);

    public int TypedCount { get; private set; }
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, TypedCount);

    /// <summary>
    /// The pointer belongs to the UI this frame: it is over a UI element that takes it, or a press
    /// that began over one is still held (or ends now). A press that began over the scene stays the
    /// scene's until it ends, wherever it is let go. While the UI holds the pointer the scene's
    /// components see no press, release, movement, wheel or touch of it (<see cref="Input"/>).
    /// </summary>
    public bool UiHoldsPointer { get; private set; }

    bool _primaryOnUi;
    bool _secondaryOnUi;
    bool _middleOnUi;

    /// <summary>
    /// Decides who has the pointer this frame, from whether it is over the UI; the world asks once a
    /// frame, after the poll and before any component or module can pick or cast a ray.
    /// </summary>
    internal void TakePointer(bool overUi)
    {
        if (PointerWentDown)
            _primaryOnUi = overUi;
        if (SecondaryWentDown)
            _secondaryOnUi = overUi;
        if (MiddleWentDown)
            _middleOnUi = overUi;
        if (PointerHeld || PointerWentUp)
            UiHoldsPointer = _primaryOnUi;
        else if (SecondaryHeld || SecondaryWentUp)
            UiHoldsPointer = _secondaryOnUi;
        else if (MiddleHeld || MiddleWentUp)
            UiHoldsPointer = _middleOnUi;
        else
            UiHoldsPointer = overUi;
    }

    public Touch GetTouch(int index) => index >= 0 && index < TouchCount ? _touches[index] : default;

    public bool GetKey(Key key) => key > Key.None && key < Key.Count && _keysHeld[(int)key] && !_keysUsed[(int)key];

    /// <summary>Whether a text field has the focus; the UI sets it as the focus moves.</summary>
    public bool TextFieldFocused { get; internal set; }

    /// <summary>The keys a focused text field takes: letters, the space and slash, Shift, Enter and the editing keys.</summary>
    public static bool TypesOrEdits(Key key) => key is >= Key.A and <= Key.Z
        or Key.Space or Key.Slash or Key.Shift or Key.Enter or Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End;

    public bool GetKeyDown(Key key) => key > Key.None && key < Key.Count && !_keysUsed[(int)key] && KeyDown((int)key);

    /// <summary>
    /// Takes the key for the caller: for the rest of this frame every later reader sees it neither
    /// held nor pressed. An overlay that answers a key before the scene's components (Escape closing
    /// it, say) uses it so that the same press does not also act behind it.
    /// </summary>
    public void UseKey(Key key)
    {
        if (key > Key.None && key < Key.Count)
            _keysUsed[(int)key] = true;
    }

    bool KeyDown(int k) => (_keysHeld[k] && !_keysPrev[k]) || _keysDownLatched[k];

    readonly bool[] _keysDownLatched = new bool[(int)Key.Count];
    readonly bool[] _keysUsed = new bool[(int)Key.Count];

    internal void BeginFrame()
    {
        Cursor = CursorShape.Arrow;
        Array.Clear(_keysUsed);
        // The wheel's pinch is made anew each frame; real touches stay as the backend set them.
        if (_touchesFromWheel)
        {
            TouchCount = 0;
            _touchesFromWheel = false;
        }
    }

    /// <summary>Typed text and wheel notches are used up by the frame that saw them; held keys become last frame's.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keysHeld, _keysPrev, _keysHeld.Length);
        TypedCount = 0;
        Wheel = 0f;
    }

    internal void EndPoll(DebugLog log)
    {
        var p = PointerPosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            if (!_nanReported)
            {
                log.Error("Pointer position is not a number; the last good position is kept.");
                _nanReported = true;
            }
            PointerPosition = _lastPointer;
        }
        PointerDelta = PointerPosition - _lastPointer;
        _lastPointer = PointerPosition;

        if (TouchCount == 0)
        {
            _pinch.Step(Wheel, PointerPosition);
            if (_pinch.Active)
            {
                SetTouches(_pinch.Touches);
                _touchesFromWheel = true;
            }
        }

        (PointerWentDown, PointerHeld, PointerWentUp) = _primary.Step(PointerButton);
        (SecondaryWentDown, SecondaryHeld, SecondaryWentUp) = _secondary.Step(SecondaryButton);
        (MiddleWentDown, MiddleHeld, MiddleWentUp) = _middle.Step(MiddleButton);

        for (var k = 0; k < _keysHeld.Length; k++)
        {
            _keysDownLatched[k] = _keysPressedEdge[k] && !(_keysHeld[k] && !_keysPrev[k]);
            _keysPressedEdge[k] = false;
        }
    }

    /// <summary>Lets go of everything (a scene load): no press carries into the new scene.</summary>
    internal void ReleaseAll()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        SecondaryWentDown = false;
        SecondaryWentUp = false;
        MiddleWentDown = false;
        MiddleWentUp = false;
    }

    /// <summary>What one button did this frame, from whether it is held and whether the backend saw a press.</summary>
    struct ButtonEdges
    {
        public bool Edge;
        bool _heldBefore;

        /// <summary>A press and release inside one frame reads as down and held now, up next frame.</summary>
        public (bool Down, bool Held, bool Up) Step(bool held)
        {
            var down = (held || Edge) && !_heldBefore;
            var up = !held && _heldBefore;
            var now = held || (Edge && !_heldBefore);
            _heldBefore = now;
            Edge = false;
            return (down, now, up);
        }
    }

    /// <summary>"Mouse X" and "Mouse Y": pointer movement this frame in pixels times 0.1, positive right and up.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * 0.1f,
        "Mouse Y" => PointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => Wheel * 0.1f,
        _ => 0f,
    };
}

/// <summary>
/// The current world's input, for components. The pointer is the scene's only while the UI does not
/// hold it (<see cref="InputState.UiHoldsPointer"/>): a press, drag, wheel or touch over a card,
/// panel, bar or dim layer never reaches a pick or a ray cast below it. <see cref="Raw"/> reads the
/// pointer whatever it is over, for the rules that count every press.
/// </summary>
public static class Input
{
    static InputState S => World.Require().Input;

    static bool Scene => !S.UiHoldsPointer;

    /// <summary>Button 0 is the primary (left) button, 1 the secondary (right) one, 2 the middle one.</summary>
    public static bool GetMouseButtonDown(int button) => Scene && Raw.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => Scene && Raw.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => Scene && Raw.GetMouseButtonUp(button);

    /// <summary>Whether the pointer is the scene's this frame: hover lights and picks ask before they cast.</summary>
    public static bool PointerInScene => Scene;

    /// <summary>The pointer's buttons whatever the pointer is over.</summary>
    public static class Raw
    {
        public static bool GetMouseButtonDown(int button) => button switch { 0 => S.PointerWentDown, 1 => S.SecondaryWentDown, 2 => S.MiddleWentDown, _ => false };
        public static bool GetMouseButton(int button) => button switch { 0 => S.PointerHeld, 1 => S.SecondaryHeld, 2 => S.MiddleHeld, _ => false };
        public static bool GetMouseButtonUp(int button) => button switch { 0 => S.PointerWentUp, 1 => S.SecondaryWentUp, 2 => S.MiddleWentUp, _ => false };
    }

    /// <summary>The cursor this frame asks for (the arrow unless a component asks for another).</summary>
    public static CursorShape Cursor
    {
        get => S.Cursor;
        set => S.Cursor = value;
    }
    public static Vector3 MousePosition => S.PointerPosition3;
    public static float GetAxis(string name) => Scene ? S.GetAxis(name) : 0f;
    public static int TouchCount => Scene ? S.TouchCount : 0;
    public static Touch GetTouch(int index) => Scene ? S.GetTouch(index) : default;
    // While a text field has the focus, the keys that type and edit are the field's: a letter typed
    // into the command field must not also hide a part, turn the cut or start listening.
    public static bool GetKeyDown(Key key) => !TakenByTyping(key) && S.GetKeyDown(key);
    public static bool GetKey(Key key) => !TakenByTyping(key) && S.GetKey(key);

    static bool TakenByTyping(Key key) => S.TextFieldFocused && InputState.TypesOrEdits(key);

    /// <summary>Takes the key for the rest of the frame: later readers see it as not pressed.</summary>
    public static void UseKey(Key key) => S.UseKey(key);
    public static float Wheel => Scene ? S.Wheel : 0f;
}
