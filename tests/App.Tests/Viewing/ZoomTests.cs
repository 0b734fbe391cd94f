/*
 * Checks the field of view that pinches and the mouse wheel give the camera, for the two
 * components that can zoom: `ZoomController` and `rotObj`. `Scene` builds a camera and one zoomer
 * under a chosen scene name, because `ZoomController` takes its bounds from that name. The tests
 * then feed touches or wheel notches through `ViewingWorld` and read the camera afterwards.
 */
using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class ZoomTests
{
    /// <summary>
    /// The build callback runs inside `Load`, so `camera` is set by the time it is returned. The
    /// flag picks which zoomer is added; both get the camera through `mainCamera`.
    /// </summary>
    static Camera Scene(ViewingWorld w, string scene, float fieldOfView, bool rotObj)
    {
        Camera? camera = null;
        w.Load(scene, _ =>
        {
            camera = ViewingWorld.MainCamera();
            camera.FieldOfView = fieldOfView;
            var zoomer = new SceneObject("Zoom");
            if (rotObj)
                zoomer.AddComponent<rotObj>().mainCamera = camera;
            else
                zoomer.AddComponent<ZoomController>().mainCamera = camera;
        });
        return camera!;
    }

    // Spreading 50 pixels a frame lowers the field of view by 6 a frame, pinching raises it.
    [Theory]
    [InlineData("WithoutARMode", false, 35f, 50f, 25f, 45f)]
    [InlineData("WithoutARMode", false, 35f, -50f, 25f, 45f)]
    [InlineData("ARMode", false, 50f, 50f, 42f, 60f)]
    [InlineData("ARMode", false, 50f, -50f, 42f, 60f)]
    [InlineData("WithoutARMode", true, 30f, 50f, 15f, 50f)]
    [InlineData("ARMode", true, 30f, -50f, 15f, 50f)]
    public void A_pinch_moves_the_field_of_view_within_the_bounds_of_the_scene(string scene, bool rotObj, float start, float spread, float min, float max)
    {
        using var w = new ViewingWorld();
        var camera = Scene(w, scene, start, rotObj);
        w.Touches(ViewingWorld.Pinch(400f, spread));
        // The first frame shows the rate before a bound hides it: 35 with a spread of 50 gives 35
        // - 6 = 29, and with -50 gives 41.
        Assert.Equal(Math.Clamp(start - spread * 0.12f, min, max), camera.FieldOfView, 1e-4f);
        // Twenty more frames ask for 120 degrees, far more than the widest range here (15 to 50),
        // so the bound must be reached and then held.
        for (var f = 0; f < 20; f++)
        {
            w.Touches(ViewingWorld.Pinch(400f, spread));
            Assert.InRange(camera.FieldOfView, min, max);
        }
        // No tolerance is given: the value must rest exactly on the bound.
        Assert.Equal(spread > 0 ? min : max, camera.FieldOfView);
    }

    [Fact]
    public void Outside_the_viewer_a_field_of_view_below_42_is_raised_in_the_first_pinch_frame()
    {
        using var w = new ViewingWorld();
        var camera = Scene(w, "ARMode", 30f, rotObj: false);
        // A spread of one pixel would only lower 30 to 29.88, so the 42 can come only from the
        // lower bound.
        w.Touches(ViewingWorld.Pinch(400f, 1f));
        Assert.Equal(42f, camera.FieldOfView);
    }

    // Out of bounds on purpose: a frame that is no pinch applies no bound either.
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void One_touch_three_touches_or_a_mouse_drag_never_zoom(int touches, bool rotObj)
    {
        using var w = new ViewingWorld();
        // 70 lies above the upper bound of both components, so a clamp without a zoom would show
        // up too.
        var camera = Scene(w, "WithoutARMode", 70f, rotObj);
        var pinch = ViewingWorld.Pinch(400f, 50f);
        Touch[] set = touches switch
        {
            1 => [pinch[0]],
            3 => [pinch[0], pinch[1], new Touch(2, new Vector2(100f, 100f), new Vector2(30f, 30f))],
            _ => [],
        };
        // With the button held and the pointer moving, the row without touches is a mouse drag.
        w.World.Input.PointerButton = true;
        for (var f = 0; f < 5; f++)
        {
            w.World.Input.PointerPosition += new Vector2(20f, 20f);
            w.Touches(set);
        }
        Assert.Equal(70f, camera.FieldOfView);
    }

    // The wheel is the desktop's pinch: two touches that the input state makes from its notches.
    [Theory]
    [InlineData(false, 3f, 35f - 3 * 12f * 0.12f)]
    [InlineData(false, -100f, 45f)]
    [InlineData(true, -2f, 35f + 2 * 12f * 0.12f)]
    public void The_wheel_zooms_as_a_pinch_of_twelve_pixels_a_notch(bool rotObj, float notches, float expected)
    {
        using var w = new ViewingWorld();
        var camera = Scene(w, "WithoutARMode", 35f, rotObj);
        w.World.Input.Wheel = notches;
        // Only the total after twelve frames counts, however the notches are spread over them.
        // Three notches give 35 - 4.32 = 30.68; -100 notches would add 144 and stop at 45.
        w.Step(12);
        Assert.Equal(expected, camera.FieldOfView, 1e-3f);
    }
}
