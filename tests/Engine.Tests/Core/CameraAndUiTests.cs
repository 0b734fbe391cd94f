/*
 * Checks what a scene sees of the screen and of the user's input: camera conversions, canvas
 * layout, clicks, text fields, keys, mouse axes and the cursor. Each test builds a TestWorld of a
 * given size, loads a small scene, sets raw input on World.Input and calls Step to run a frame.
 * The input has to be set before the Step that is meant to see it; results are then read from the
 * components or from the static Input class. The using on each world ends it before the next test
 * starts its own.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class CameraAndUiTests
{
    [Fact]
    public void Screen_and_world_conversions_round_trip()
    {
        using var w = new TestWorld(1280, 720);
        Camera? cam = null;
        w.Load("s", _ =>
        {
            var o = TestWorld.MainCamera(new Vector3(1, 2, -10)).Object;
            // The camera is moved and turned so that a conversion that ignores position or
            // rotation cannot pass by luck.
            o.Transform.EulerAngles = new Vector3(10, 20, 0);
            cam = o.GetComponent<Camera>();
            cam!.FieldOfView = 50f;
        });
        var world = new Vector3(0.5f, 1f, 3f);
        var screen = cam!.WorldToScreenPoint(world);
        // Z is positive for a point in front of the camera, and ScreenToWorldPoint needs it to
        // find the way back to the same depth.
        Assert.True(screen.Z > 0);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");

        var ray = cam.ScreenPointToRay(screen);
        // The dot product gives how far along the ray the world point lies; the point at that
        // distance must be the world point itself, or the ray misses it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);

        // A point straight ahead lands in the middle of the window whatever the camera's angle:
        // 1280 / 2 = 640 and 720 / 2 = 360.
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5f);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Up in the world is up on the screen (origin bottom-left).
        Assert.True(cam.WorldToScreenPoint(world + Vector3.UnitY).Y > screen.Y);
    }

    /// <summary>
    /// Makes a 200 x 100 button with a caption as its child. The caption has no Button of its own,
    /// so a click on it counts only if it is passed up to the parent.
    /// </summary>
    static (Button button, Image picture, Text caption) MakeButton(Transform canvas, string name, Vector2 at)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(200, 100));
        var img = o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var label = new SceneObject(name + "-caption", o.Transform);
        // Anchored to the button's bottom edge by its own top edge, the caption hangs outside the
        // picture: with the button centred at y = 540 it covers 460 to 490.
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 30), new Vector2(0.5f, 1f));
        var text = label.AddComponent<Text>();
        // Without this the caption would not be hit, and the test of clicks on it would prove
        // nothing.
        text.RaycastTarget = true;
        return (b, img, text);
    }

    [Fact]
    public void Topmost_enabled_graphic_takes_the_click_and_a_label_still_reaches_its_button()
    {
        // At this size one canvas unit is one pixel, so the click positions can be worked out from
        // the layout.
        using var w = new TestWorld(1920, 1080);
        Button? under = null, over = null;
        Image? overPicture = null;
        var clicks = new List<string>();
        w.Load("s", scene =>
        {
            // Both buttons lie at the same place; the one added later is drawn on top and so gets
            // the first click.
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            (under, _, _) = MakeButton(canvas.Transform, "under", Vector2.Zero);
            (over, overPicture, _) = MakeButton(canvas.Transform, "over", Vector2.Zero);
            under.AddClickListener(() => clicks.Add("under"));
            over.AddClickListener(() => clicks.Add("over"));
        });
        Click(w, new Vector2(960, 540));
        Assert.Equal(new[] { "over" }, clicks);

        // Without its picture the upper button lets the click through to the one below...
        overPicture!.Enabled = false;
        Click(w, new Vector2(960, 540));
        // ...but its caption, hanging below the picture, still belongs to it.
        Click(w, new Vector2(960, 540 - 50 - 15));
        Assert.Equal(new[] { "over", "under", "over" }, clicks);

        // The upper button no longer reacts and the lower one is switched off, so neither the
        // click on the caption (y = 475) nor the one in the middle adds to the three.
        over!.Interactable = false;
        under!.Enabled = false;
        Click(w, new Vector2(960, 540 - 65));
        Click(w, new Vector2(960, 540));
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void Canvas_scales_the_reference_layout_to_the_screen()
    {
        using var w = new TestWorld(1280, 720);
        RectTransform? rt = null;
        w.Load("s", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("corner", canvas.Transform);
            // The box is tied to the top right corner and its offset is measured from there, so
            // the expected edges are counted back from 1280 and 720.
            rt = o.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(300, 150));
            // Half the width on x turns 300 units into 150, while the height stays at 150. The box
            // shrinks towards its corner, so its right edge does not move.
            o.Transform.LocalScale = new Vector3(0.5f, 1f, 0f);
        });
        w.Step();
        // The scale is the window's width over the reference width, about 0.667. The right edge is
        // then at 1266.67, the left at 1166.67 and the bottom at 606.67.
        var s = 1280f / 1920f;
        Assert.Equal(1280f - 20 * s, rt!.ScreenMax.X, 2);
        Assert.Equal(1280f - 20 * s - 150 * s, rt.ScreenMin.X, 2);
        Assert.Equal(720f - 20 * s - 150 * s, rt.ScreenMin.Y, 2);
    }

    [Fact]
    public void Text_input_takes_focus_typing_and_backspace()
    {
        using var w = new TestWorld(1920, 1080);
        var field = CentredField(w);
        Click(w, new Vector2(960, 540));
        Assert.True(field.IsFocused);
        foreach (var c in "pausex")
            w.World.Input.Type(c);
        // The letters and the backspace arrive in the same frame. The letters have to be applied
        // first: the other way round, the x would remain.
        w.World.Input.SetKey(Key.Backspace, true);
        w.Step();
        w.World.Input.SetKey(Key.Backspace, false);
        w.Step();
        Assert.Equal("pause", field.Text);
        // The field covers 760 to 1160 by 510 to 570, so this click falls outside it and takes the
        // focus away.
        Click(w, new Vector2(10, 10));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void NaN_pointer_keeps_the_last_position_with_one_error_line()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        w.World.Input.PointerPosition = new Vector2(100, 50);
        w.Step();
        // One bad coordinate discards the whole position: y stays at 50 and does not become 3.
        w.World.Input.PointerPosition = new Vector2(float.NaN, 3);
        // Three frames pass after the bad value, yet it is logged only once.
        w.Step(3);
        Assert.Equal(new Vector2(100, 50), w.World.Input.PointerPosition);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Single(w.World.LogMemory.Recent, l => l.Item1 == LogLevel.Error);
    }

    [Fact]
    public void Mouse_axes_are_a_tenth_of_the_pixels_moved()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        w.World.Input.PointerPosition = new Vector2(100, 100);
        // This frame fixes the starting point, so the next one measures only the move from (100,
        // 100) to (130, 80): 30 and -20 pixels, read as 3 and -2.
        w.Step();
        w.World.Input.PointerPosition = new Vector2(130, 80);
        w.Step();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
    }

    // A suggestion, selected whole: the first key decides whether it is kept, typed over or cleared.
    [Theory]
    [InlineData("type", "Zed", 3)]
    [InlineData("backspace", "", 0)]
    [InlineData("delete", "", 0)]
    [InlineData("left", "Suggested", 0)]
    [InlineData("right", "Suggested", 9)]
    [InlineData("home", "Suggested", 0)]
    [InlineData("click", "Suggested", 9)]
    [InlineData("enter", "Suggested", 9)]
    public void A_selected_text_is_replaced_by_typing_cleared_by_deleting_and_kept_by_moving_the_caret(string action, string expected, int caret)
    {
        using var w = new TestWorld(1920, 1080);
        var field = CentredField(w);
        field.Text = "Suggested";
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.FocusAndSelectAll();
        // A frame without input must leave the selection alone.
        w.Step();
        Assert.True(field.IsAllSelected);

        // Releasing the key and running another frame makes the next press count as a new one.
        void Press(Key key)
        {
            w.World.Input.SetKey(key, true);
            w.Step();
            w.World.Input.SetKey(key, false);
            w.Step();
        }
        switch (action)
        {
            case "type":
                // All three letters come in one frame: Z replaces the selection, and e and d must
                // follow it instead of replacing it again.
                foreach (var c in "Zed")
                    w.World.Input.Type(c);
                w.Step();
                break;
            case "click":
                Click(w, new Vector2(960, 540));
                break;
            default:
                // The action names are those of the Key values in lower case, so a new case needs
                // a matching name.
                Press(Enum.Parse<Key>(action, ignoreCase: true));
                break;
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.False(field.IsAllSelected);
        // Only Enter submits, and it hands over the text as it stands.
        Assert.Equal(action == "enter" ? ["Suggested"] : [], submitted);
        // Typing goes on at the caret once the selection is gone.
        field.Focus();
        w.World.Input.Type('!');
        w.Step();
        // The mark shows where the caret really is: "left" gives "!Suggested" and "type" gives
        // "Zed!".
        Assert.Equal(expected.Insert(caret, "!"), field.Text);
    }

    [Fact]
    public void An_empty_field_or_one_that_loses_the_focus_has_nothing_selected()
    {
        using var w = new TestWorld(1920, 1080);
        var field = CentredField(w);
        field.FocusAndSelectAll();
        // An empty field still takes the focus; there is just nothing in it to select.
        Assert.True(field.IsFocused);
        Assert.False(field.IsAllSelected);
        field.Text = "Ana";
        field.FocusAndSelectAll();
        Assert.True(field.IsAllSelected);
        Click(w, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.False(field.IsAllSelected);
    }

    /// <summary>
    /// Notes each key in the frame it goes down. One press adds one entry, however long the key is
    /// held, and keys pressed one after the other keep their order.
    /// </summary>
    sealed class KeyReader : Component
    {
        public readonly List<Key> Seen = new();

        protected override void Update()
        {
            foreach (var key in new[] { Key.H, Key.C, Key.Space, Key.Enter, Key.Escape, Key.F1, Key.Up })
                if (Input.GetKeyDown(key))
                    Seen.Add(key);
        }
    }

    [Fact]
    public void While_a_field_has_the_focus_the_keys_that_type_are_its_alone_and_the_others_reach_the_scene()
    {
        using var w = new TestWorld(1920, 1080);
        var field = CentredField(w);
        var reader = new SceneObject("reader").AddComponent<KeyReader>();
        void Press(Key key)
        {
            w.World.Input.SetKey(key, true);
            w.Step();
            w.World.Input.SetKey(key, false);
            w.Step();
        }
        var keys = new[] { Key.H, Key.C, Key.Space, Key.Escape, Key.F1, Key.Up };

        Click(w, new Vector2(960, 540));
        Assert.True(field.IsFocused);
        foreach (var key in keys)
            Press(key);
        // H, C and Space would type into the field, so the scene does not see them; the other
        // three produce no text and pass through.
        Assert.Equal([Key.Escape, Key.F1, Key.Up], reader.Seen);

        // Focus gone, every key is the scene's again.
        reader.Seen.Clear();
        Click(w, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        foreach (var key in keys)
            Press(key);
        Assert.Equal(keys, reader.Seen);
    }

    // A 400 x 60 field in the middle of a 1920 x 1080 window.
    static InputField CentredField(TestWorld w)
    {
        // Load runs the builder before it returns, so the field is set by the time it is handed
        // back.
        InputField? field = null;
        w.Load("s", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("name", canvas.Transform);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
            o.AddComponent<Image>();
            field = o.AddComponent<InputField>();
        });
        return field!;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that both are seen. The position is set
    /// first, because the press acts on whatever lies under the pointer in that frame.
    /// </summary>
    internal static void Click(TestWorld w, Vector2 at)
    {
        w.World.Input.PointerPosition = at;
        w.World.Input.PointerButton = true;
        w.Step();
        w.World.Input.PointerButton = false;
        w.Step();
    }
}

public class SecondaryButtonAndCursorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_right_and_middle_buttons_have_their_own_edges_and_a_click_inside_one_frame_still_counts(int button)
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var seen = new List<string>();
        // held is the state of the button; edge reports a press besides, as when the button goes
        // down and up again between two frames.
        void Frame(bool held, bool edge = false)
        {
            if (button == 1)
            {
                w.World.Input.SecondaryButton = held;
                if (edge)
                    w.World.Input.PressSecondary();
            }
            else
            {
                w.World.Input.MiddleButton = held;
                if (edge)
                    w.World.Input.PressMiddle();
            }
            w.Step();
            // The other of the two buttons is watched as well: a "!" in the result means that the
            // press also showed up there or on the left button.
            var other = button == 1 ? 2 : 1;
            seen.Add($"{(Input.GetMouseButtonDown(button) ? "D" : "-")}{(Input.GetMouseButton(button) ? "H" : "-")}{(Input.GetMouseButtonUp(button) ? "U" : "-")}"
                + $"{(Input.GetMouseButtonDown(0) || Input.GetMouseButton(other) ? "!" : "")}");
        }

        Frame(true);
        Frame(true);
        Frame(false);
        // The button is no longer held when the frame runs, yet the press must read as down and
        // held for this frame and as released in the next.
        Frame(false, edge: true);
        Frame(false);

        Assert.Equal(["DH-", "-H-", "--U", "DH-", "--U"], seen);
    }

    /// <summary>
    /// Asks for the hand anew in each frame while Want is set, since a request lasts for one frame
    /// only.
    /// </summary>
    sealed class WantsHand : Component
    {
        public bool Want;

        protected override void Update()
        {
            if (Want)
                Input.Cursor = CursorShape.Hand;
        }
    }

    [Fact]
    public void The_cursor_goes_back_to_the_arrow_unless_asked_for_again()
    {
        using var w = new TestWorld();
        WantsHand? c = null;
        w.Load("s", _ => c = new SceneObject("c").AddComponent<WantsHand>());
        c!.Want = true;
        w.Step();
        Assert.Equal(CursorShape.Hand, w.World.Input.Cursor);
        c.Want = false;
        // Nobody asks in this frame, so the arrow returns without anyone setting it.
        w.Step();
        Assert.Equal(CursorShape.Arrow, w.World.Input.Cursor);
    }
}
