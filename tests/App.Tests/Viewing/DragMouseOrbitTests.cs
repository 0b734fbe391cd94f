using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class DragMouseOrbitTests
{
    /// <summary>A rig (with an orbit, turned to <paramref name="euler"/>) and the model it looks at.</summary>
    static DragMouseOrbit Rig(ViewingWorld w, Vector3 euler, Vector3 position, bool withTarget = true)
    {
        DragMouseOrbit? orbit = null;
        w.Load("Viewer", _ =>
        {
            ViewingWorld.MainCamera();
            var model = new SceneObject("Model");
            var rig = new SceneObject("Rig");
            rig.Transform.Position = position;
            rig.Transform.EulerAngles = euler;
            orbit = rig.AddComponent<DragMouseOrbit>();
            orbit.target = withTarget ? model.Transform : null;
        });
        return orbit!;
    }

    /// <summary>
    /// The yaw frame by frame after a short drag to the right, with the label flag set for
    /// <paramref name="frozenFrames"/> frames from frame <paramref name="freezeAt"/> after the release.
    /// </summary>
    static List<float> YawsAfterDrag(int freezeAt, int frozenFrames)
    {
        using var w = new ViewingWorld();
        var orbit = Rig(w, Vector3.Zero, new Vector3(0f, 10f, 0f));
        w.Pointer(ViewingWorld.Centre, held: false);
        w.Pointer(ViewingWorld.Centre, held: true);
        w.Move(new Vector2(30f, 12f), 4);
        w.Pointer(w.World.Input.PointerPosition, held: false);
        var yaws = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            if (f == freezeAt && frozenFrames > 0)
            {
                LabelManager.ishit = true;
                var rotation = orbit.Transform.Rotation;
                var velocity = orbit.Velocity;
                // Nothing moves the rig while a label is selected: no clamp, no keys, no turn, no fade.
                orbit.Transform.Position = new Vector3(0f, 120f, 0f);
                w.World.Input.SetKey(Key.Q, true);
                w.Move(new Vector2(40f, 0f), frozenFrames);
                Assert.Equal(rotation, orbit.Transform.Rotation);
                Assert.Equal(velocity, orbit.Velocity);
                Assert.Equal(120f, orbit.Transform.Position.Y);
                w.World.Input.SetKey(Key.Q, false);
                orbit.Transform.Position = new Vector3(0f, 10f, 0f);
                LabelManager.ishit = false;
            }
            w.Step();
            yaws.Add(orbit.RotationYAxis);
        }
        return yaws;
    }

    [Fact]
    public void A_selected_label_freezes_the_coasting_rig_which_then_goes_on_with_the_same_velocities()
    {
        var free = YawsAfterDrag(freezeAt: -1, frozenFrames: 0);
        var frozen = YawsAfterDrag(freezeAt: 5, frozenFrames: 30);
        Assert.True(free[0] < free[^1], "the rig coasts after the drag");
        Assert.Equal(free, frozen);
    }

    // Euler angles read back in [0, 360): a 10-degree upward tilt reads 350, which is not above 360.
    [Theory]
    [InlineData(-10f, true, 90f)]
    [InlineData(20f, true, 20f)]
    [InlineData(-10f, false, 350f)]   // without a target the rig never turns
    public void The_start_pitch_is_taken_as_it_reads_and_clamped_in_the_first_frame(float pitch, bool withTarget, float after)
    {
        using var w = new ViewingWorld();
        var orbit = Rig(w, new Vector3(pitch, 30f, 0f), new Vector3(0f, 10f, 0f), withTarget);
        w.Step();
        Assert.Equal(after, orbit.Transform.EulerAngles.X, 0.01f);
        if (withTarget)
            Assert.Equal(after, orbit.RotationXAxis, 1e-4f);
    }

    [Fact]
    public void The_pitch_keeps_to_its_limits_the_yaw_grows_without_wrapping_and_x_drags_count_twice()
    {
        using var w = new ViewingWorld();
        var orbit = Rig(w, Vector3.Zero, new Vector3(0f, 10f, 0f));
        w.Pointer(ViewingWorld.Centre, held: false);
        w.Pointer(ViewingWorld.Centre, held: true);
        w.Move(new Vector2(10f, 10f), 1);
        // Mouse X = Mouse Y = 1: the yaw gains 20 x 2 x 0.02, the pitch loses 20 x 0.02.
        Assert.Equal(0.8f, orbit.RotationYAxis, 1e-5f);
        Assert.Equal(-0.4f, orbit.RotationXAxis, 1e-5f);

        for (var i = 0; i < 60; i++)
        {
            w.Move(new Vector2(40f, 40f), 1);
            Assert.InRange(orbit.RotationXAxis, -90f, 90f);
        }
        Assert.Equal(-90f, orbit.RotationXAxis);
        Assert.True(orbit.RotationYAxis > 720f, $"yaw {orbit.RotationYAxis}");
    }

    [Theory]
    [InlineData(50f, 98f, 50f, true, false, 98.5f)]      // Q at the top of the box
    [InlineData(50f, 140f, 50f, true, false, 98.5f)]
    [InlineData(50f, 0f, 50f, false, true, -0.5f)]       // E at the bottom
    [InlineData(50f, 40f, 50f, true, true, 40f)]         // both keys cancel
    [InlineData(2000f, 50f, -2000f, false, false, 50f)]  // x and z go back into the box
    public void The_box_clamps_first_and_the_keys_step_after_it_each_frame(float x, float y, float z, bool q, bool e, float endY)
    {
        foreach (var withTarget in new[] { true, false })
        {
            using var w = new ViewingWorld();
            var orbit = Rig(w, Vector3.Zero, new Vector3(x, y, z), withTarget);
            w.World.Input.SetKey(Key.Q, q);
            w.World.Input.SetKey(Key.E, e);
            for (var f = 0; f < 3; f++)
            {
                w.Step();
                Assert.Equal(new Vector3(Math.Clamp(x, -1000f, 1000f), endY, Math.Clamp(z, -1500f, 1500f)), orbit.Transform.Position);
            }
        }
    }

    [Theory]
    [InlineData(-370f, -90f, 90f, -10f)]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(350f, -90f, 90f, 90f)]
    [InlineData(-730f, -90f, 90f, -90f)]   // one correction at most
    [InlineData(730f, -400f, 400f, 370f)]
    [InlineData(360f, -400f, 400f, 360f)]
    [InlineData(5f, 10f, -10f, 10f)]       // limits the wrong way round: the lower one, no fault
    public void ClampAngle_corrects_by_one_turn_at_most_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, DragMouseOrbit.ClampAngle(angle, min, max));
}
