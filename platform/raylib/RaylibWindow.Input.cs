using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

public sealed partial class RaylibWindow
{
    static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] KeyMap = BuildKeyMap();

    bool _polledByFrame;
    bool _focusSeen;
    bool _focused = true;
    bool _minimized;

    /// <summary>
    /// Fills the frame's input: the mouse as the primary pointer (origin bottom-left), keys, typed
    /// text, the wheel (also as a two-touch pinch), the window's size, focus and minimised state.
    /// F11 toggles full screen.
    /// </summary>
    public void Poll(InputState input, World world)
    {
        if (!_open)
            return;
        try
        {
            // Raylib reads events when a frame is presented; without one since the last poll, read them now.
            if (!_polledByFrame)
                RL.PollInputEvents();
            _polledByFrame = false;

            var width = RL.GetScreenWidth();
            var height = RL.GetScreenHeight();
            if (width > 0 && height > 0)
            {
                world.ScreenWidth = width;
                world.ScreenHeight = height;
            }

            var pointer = PointerToEngine(RL.GetMousePosition(), world.ScreenHeight);
            input.PointerPosition = pointer;
            input.PointerButton = RL.IsMouseButtonDown(MouseButton.Left);
            if (RL.IsMouseButtonPressed(MouseButton.Left))
                input.PressPointer();
            input.SecondaryButton = RL.IsMouseButtonDown(MouseButton.Right);
            if (RL.IsMouseButtonPressed(MouseButton.Right))
                input.PressSecondary();
            input.MiddleButton = RL.IsMouseButtonDown(MouseButton.Middle);
            if (RL.IsMouseButtonPressed(MouseButton.Middle))
                input.PressMiddle();

            foreach (var (key, rk, repeats) in KeyMap)
            {
                input.SetKey(key, RL.IsKeyDown(rk));
                if (RL.IsKeyPressed(rk) || (repeats && RL.IsKeyPressedRepeat(rk)))
                    input.PressKey(key);
            }
            // Two keys of raylib's make the engine's one.
            input.SetKey(Key.Shift, RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift));
            if (RL.IsKeyPressed(KeyboardKey.LeftShift) || RL.IsKeyPressed(KeyboardKey.RightShift))
                input.PressKey(Key.Shift);
            for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
                TypeCodepoint(input, cp);

            // The input state makes the wheel a two-touch pinch as well.
            input.Wheel = RL.GetMouseWheelMove();
            input.SetTouches([]);

            if (RL.IsKeyPressed(KeyboardKey.F11))
                ToggleFullscreen();

            PollWindowState(world);
        }
        catch (Exception e)
        {
            Report("Reading input", e);
        }
    }

    void PollWindowState(World world)
    {
        // What the window showed was lost or no longer fits: a window that draws only changes draws it again.
        if (WindowRefresh.TakeAsked() | RL.IsWindowResized())
            world.MarkChanged();
        // Without a window manager (Xvfb) a window never gets focus; only a focus once seen can be lost.
        var focused = RL.IsWindowFocused();
        if (focused)
            _focusSeen = true;
        if (_focusSeen && focused != _focused)
        {
            _focused = focused;
            world.SetFocus(focused);
        }
        var minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            world.SetBackground(minimized);
        }
    }

    /// <summary>Raylib's mouse position (origin top-left, y down) in the engine's screen space (origin bottom-left, y up).</summary>
    internal static Vector2 PointerToEngine(Vector2 mouse, int screenHeight) => new(mouse.X, screenHeight - mouse.Y);

    static void TypeCodepoint(InputState input, int cp)
    {
        if (cp < 0x10000)
        {
            input.Type((char)cp);
        }
        else if (cp <= 0x10FFFF)
        {
            var v = cp - 0x10000;
            input.Type((char)(0xD800 + (v >> 10)));
            input.Type((char)(0xDC00 + (v & 0x3FF)));
        }
    }

    static (Key, KeyboardKey, bool)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey, bool)>
        {
            (Key.Escape, KeyboardKey.Escape, false),
            (Key.Enter, KeyboardKey.Enter, false),
            (Key.Backspace, KeyboardKey.Backspace, true),
            (Key.Delete, KeyboardKey.Delete, true),
            (Key.Tab, KeyboardKey.Tab, false),
            (Key.Space, KeyboardKey.Space, false),
            (Key.Left, KeyboardKey.Left, true),
            (Key.Right, KeyboardKey.Right, true),
            (Key.Up, KeyboardKey.Up, true),
            (Key.Down, KeyboardKey.Down, true),
            (Key.Home, KeyboardKey.Home, false),
            (Key.End, KeyboardKey.End, false),
            (Key.F11, KeyboardKey.F11, false),
            (Key.F1, KeyboardKey.F1, false),
            (Key.Slash, KeyboardKey.Slash, false),
        };
        // The engine's letters and raylib's run in the same order, A to Z.
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i, false));
        return map.ToArray();
    }
}
