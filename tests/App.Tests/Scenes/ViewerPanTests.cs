/*
 * Checks the viewer's pan against its orbit by dragging with simulated pointer and keys and
 * comparing the camera rig before and after. The rig's position is the centre of the orbit and its
 * rotation the direction of view, so a pan must change the first alone and a plain drag the second
 * alone. Drag plays the whole gesture frame by frame, and ScreenOf turns world points into pixels
 * to compare with the pointer's path. xUnit creates the class anew for each test case, so each
 * starts from a freshly loaded scene that no earlier drag has moved.
 */
using System.Numerics;
using RarUvud.App.Scenes;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The viewer's pan: a middle drag or a Shift drag slides the centre that the orbit turns about.</summary>
public sealed class ViewerPanTests : IDisposable
{
    readonly ShellWorld _w = new();

    public ViewerPanTests()
    {
        _w.Load("WithoutARMode");
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    Transform Rig => _w.Object("CameraRig").Transform;
    Camera View => _w.World.MainCamera!;

    // Over the 3D view, above the turntable, clear of every control and part.
    static readonly Vector2 EmptySpace = new(960f, 700f);

    public enum How
    {
        Left,
        ShiftLeft,
        Middle,
    }

    /// <summary>Down at <paramref name="from"/>, ten frames of motion by <paramref name="by"/>, up; Shift let go afterwards.</summary>
    void Drag(How how, Vector2 from, Vector2 by)
    {
        var input = _w.World.Input;
        // Shift goes down before the button and comes up a step after it, so the whole drag is
        // made with Shift held.
        input.SetKey(Key.Shift, how == How.ShiftLeft);
        // The pointer rests at the start for a step before the press, so the jump to that point is
        // not part of the drag.
        input.PointerPosition = from;
        _w.Step();
        SetButton(how, true);
        _w.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Moves in tenths: with by = 160 the pointer advances 16 pixels a frame and ends
            // exactly at from + by.
            input.PointerPosition = from + by * (i / 10f);
            _w.Step();
        }
        SetButton(how, false);
        _w.Step();
        input.SetKey(Key.Shift, false);
        _w.Step();
    }

    /// <summary>
    /// Left and ShiftLeft use the same button; what tells them apart is the key that Drag sets.
    /// </summary>
    void SetButton(How how, bool held)
    {
        if (how == How.Middle)
            _w.World.Input.MiddleButton = held;
        else
            _w.World.Input.PointerButton = held;
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = View.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(How.Middle, 160f, 0f, 35f)]
    [InlineData(How.Middle, -90f, 120f, 35f)]
    [InlineData(How.ShiftLeft, 200f, -70f, 35f)]
    [InlineData(How.ShiftLeft, -150f, 60f, 26f)]
    [InlineData(How.Middle, 120f, 90f, 45f)]
    public void A_pan_drag_keeps_what_lies_at_the_centres_depth_under_the_pointer_and_turns_nothing(How how, float dx, float dy, float fov)
    {
        // The field of view changes how many pixels a world distance covers, so the cases with 26
        // and 45 show that the pan allows for it.
        View.FieldOfView = fov;
        _w.Step();
        var centre = Rig.Position;
        var onScreen = ScreenOf(centre);
        // A point at the centre's depth beside it moves on the screen as the centre does.
        var beside = centre + View.Transform.Right * 6f;
        // Kept as pixels before the drag, since the same world point gives another result
        // afterwards.
        var besideOnScreen = ScreenOf(beside);
        var rotation = Rig.Rotation;
        var by = new Vector2(dx, dy);

        Drag(how, EmptySpace, by);

        Assert.NotEqual(centre, Rig.Position);
        // The centre must follow the pointer to within a pixel: for a drag of 160 to the right it
        // appears 160 further right.
        Assert.True(Vector2.Distance(onScreen + by, ScreenOf(centre)) < 1f, $"the centre went to {ScreenOf(centre)}, not {onScreen + by}");
        Assert.True(Vector2.Distance(besideOnScreen + by, ScreenOf(beside)) < 1f);
        // The dot product of two unit rotations is 1 when they are equal; 0.99999 allows a
        // difference of about half a degree.
        Assert.True(Quaternion.Dot(rotation, Rig.Rotation) > 0.99999f, "a pan also turned the view");
        Assert.Equal(fov, View.FieldOfView);
    }

    [Fact]
    public void A_plain_drag_still_turns_the_view_and_leaves_the_centre_where_it_is()
    {
        var centre = Rig.Position;
        var rotation = Rig.Rotation;
        Drag(How.Left, EmptySpace, new Vector2(200f, 0f));
        // Gives any turning that outlasts the drag time to finish.
        _w.Run(0.5f);
        Assert.Equal(centre, Rig.Position);
        // Below 0.999 the two rotations differ by more than about 5 degrees.
        Assert.True(Quaternion.Dot(rotation, Rig.Rotation) < 0.999f, "a plain drag did not turn the view");
    }

    [Fact]
    public void A_middle_press_over_a_panel_pans_nothing()
    {
        var centre = Rig.Position;
        var list = _w.Object("PartsList").GetComponent<RectTransform>()!;
        // The press starts on the parts list; the drag itself is of the kind that moves the centre
        // when it starts over the 3D view.
        Drag(How.Middle, list.ScreenCenter, new Vector2(300f, 0f));
        Assert.Equal(centre, Rig.Position);
    }

    [Fact]
    public void After_a_pan_the_orbit_turns_about_the_new_centre()
    {
        Drag(How.Middle, EmptySpace, new Vector2(-220f, 80f));
        // Read after the pan, so the checks below are about the moved centre and not the one the
        // scene opened with.
        var centre = Rig.Position;
        var reach = Vector3.Distance(View.Transform.Position, centre);
        var onScreen = ScreenOf(centre);
        var rotation = Rig.Rotation;

        Drag(How.Left, EmptySpace, new Vector2(250f, -60f));
        _w.Run(1f);

        Assert.True(Quaternion.Dot(rotation, Rig.Rotation) < 0.999f, "the drag did not turn the view");
        Assert.Equal(centre, Rig.Position);
        // An orbit keeps the camera's distance to the centre.
        Assert.Equal(reach, Vector3.Distance(View.Transform.Position, centre), 3);
        // The camera looks along the rig's forward axis, so the centre keeps its place on the screen.
        Assert.True(Vector2.Distance(onScreen, ScreenOf(centre)) < 1f);
    }

    [Theory]
    [InlineData(How.Middle, "home")]
    [InlineData(How.ShiftLeft, "home")]
    [InlineData(How.Middle, "fit")]
    [InlineData(How.ShiftLeft, "fit")]
    public void Home_and_fit_put_the_centre_back_after_a_pan(How how, string reset)
    {
        // Home has a fixed target, the pivot. For fit the target is found by using it once before
        // the pan and noting where the rig then stands.
        Vector3 expected;
        if (reset == "fit")
        {
            _w.Tap("Fit");
            expected = Rig.Position;
        }
        else
        {
            expected = WithoutARMode.Pivot;
        }

        Drag(how, EmptySpace, new Vector2(180f, -140f));
        // Makes sure the pan did move the centre; otherwise the reset would pass without doing
        // anything.
        Assert.True(Vector3.Distance(expected, Rig.Position) > 1f);

        if (reset == "fit")
            _w.Tap("Fit");
        else
            _w.PressKey(Key.Home);

        Assert.True(Vector3.Distance(expected, Rig.Position) < 1e-3f, $"the centre is at {Rig.Position}, not {expected}");
    }
}
