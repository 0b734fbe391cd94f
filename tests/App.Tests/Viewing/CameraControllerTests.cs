using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class CameraControllerTests
{
    static CameraController Viewer(ViewingWorld w, float lerpRate, string scene = "Video")
    {
        CameraController? controller = null;
        w.Load(scene, _ =>
        {
            ViewingWorld.MainCamera();
            new SceneObject("Input").AddComponent<InputManager>();
            controller = new SceneObject("Viewer").AddComponent<CameraController>();
            controller._lerpRate = lerpRate;
        });
        w.Pointer(ViewingWorld.Centre, held: false);
        return controller!;
    }

    /// <summary>One frame of a held drag by (dx, dy) pixels, then the pointer let go where it is.</summary>
    static void Flick(ViewingWorld w, Vector2 by)
    {
        w.Pointer(ViewingWorld.Centre, held: true);
        w.Pointer(ViewingWorld.Centre + by, held: true);
        w.Pointer(ViewingWorld.Centre + by, held: false);
    }

    // A 10-pixel flick is one unit of movement, turned in its own frame and the release frame;
    // the angles after each of the four frames that follow.
    [Theory]
    [InlineData(0f, 10f, 0f, new[] { 3f, 4f, 5f, 6f }, 'y')]      // rate 0: turns on forever at the same pace
    [InlineData(0f, 0f, 10f, new[] { 357f, 356f, 355f, 354f }, 'z')]  // upward: the roll goes down
    [InlineData(1f, 10f, 0f, new[] { 0f, 0f, 0f, 0f }, 'y')]      // rate 1: cleared before it is applied
    [InlineData(0.5f, 10f, 0f, new[] { 0.875f, 0.9375f, 0.96875f, 0.984375f }, 'y')]
    [InlineData(7f, 10f, 0f, new[] { 0f, 0f, 0f, 0f }, 'y')]      // rates outside [0, 1] are clamped
    public void The_pending_turn_fades_by_the_rate_before_each_frame_turn(float rate, float dx, float dy, float[] angles, char axis)
    {
        using var w = new ViewingWorld();
        var c = Viewer(w, rate);
        Flick(w, new Vector2(dx, dy));
        foreach (var expected in angles)
        {
            w.Step();
            var e = c.Transform.EulerAngles;
            Assert.Equal(expected, axis == 'y' ? e.Y : e.Z, 1e-3f);
            Assert.Equal(0f, e.X, 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_controller_hears_no_more_movements(bool byLoadingAnotherScene)
    {
        using var w = new ViewingWorld();
        var old = Viewer(w, 0f);
        CameraController? live = null;
        if (byLoadingAnotherScene)
        {
            live = Viewer(w, 0f, "Other");
        }
        else
        {
            old.Object.Destroy();
            w.Step();
        }
        Assert.True(old.IsDestroyed);
        var before = old.Pending;
        Flick(w, new Vector2(10f, 0f));
        Assert.Equal(before, old.Pending);
        if (live != null)
            Assert.Equal(new Vector2(1f, 0f), live.Pending);
    }
}
