/*
 * Checks the model that turns in steps: the first movement of a drag fixes axis and direction, and
 * the step then advances only in frames with the pointer held. Each call to Pointer runs one
 * frame, and Move runs the given number, so a step's progress can be counted in held frames. With
 * an angle of 90 and a physics step of 0.02 s, each such frame turns 1.8 degrees and fifty
 * complete the step.
 */
using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class SmoothRotationTests
{
    static SmoothRotation Model(ViewingWorld w, float angle)
    {
        SmoothRotation? s = null;
        w.Load("About", _ =>
        {
            ViewingWorld.MainCamera();
            s = new SceneObject("Bolt joint").AddComponent<SmoothRotation>();
            s.angle = angle;
        });
        // A frame with the pointer up, so that the next held frame begins a new drag.
        w.Pointer(ViewingWorld.Centre, held: false);
        return s!;
    }

    static void AssertTurned(SmoothRotation s, Vector3 axis, float degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // below leaves about 0.16 degrees of slack.
        var dot = MathF.Abs(Quaternion.Dot(expected, s.Transform.Rotation));
        Assert.True(dot > 0.999999f, $"turned {s.Transform.EulerAngles}, not {degrees} about {axis}");
    }

    [Theory]
    [InlineData(-10f, 0f, 'y', 1)]    // left
    [InlineData(10f, 0f, 'y', -1)]    // right
    [InlineData(0f, -10f, 'x', -1)]   // down
    [InlineData(0f, 10f, 'x', 1)]     // up
    [InlineData(10f, 10f, 'y', -1)]   // both: the horizontal test comes first
    public void The_first_movement_of_a_drag_picks_the_axis_and_the_direction(float dx, float dy, char axis, int direction)
    {
        using var w = new ViewingWorld();
        var s = Model(w, 90f);
        // Press and movement come in the same frame, which already turns the model by its first
        // 1.8 degrees.
        w.Pointer(ViewingWorld.Centre + new Vector2(dx, dy), held: true);
        Assert.True(s.IsRotating);
        Assert.Equal(direction, s.StepDirection);
        AssertTurned(s, axis == 'y' ? Vector3.UnitY : Vector3.UnitX, 90f * 0.02f * direction);
    }

    // A step turns angle x the physics step each held frame, whatever the frame time (here 1/60 s),
    // and ends when the amount reaches the angle; rounding must not cost a 51st frame at 0.02 s.
    [Theory]
    [InlineData(90f, 0.02f, 50, 90f)]
    [InlineData(10f, 0.02f, 50, 10f)]
    [InlineData(270f, 0.02f, 50, 270f)]
    [InlineData(7f, 0.02f, 50, 7f)]
    [InlineData(90f, 0.03f, 34, 91.8f)]   // the last frame is not trimmed: 2% too far
    [InlineData(0f, 0.02f, 1, 0f)]        // angle 0 ends in its first frame without turning
    public void A_step_takes_its_held_frames_and_turns_its_angle(float angle, float physicsStep, int frames, float turned)
    {
        using var w = new ViewingWorld();
        // Set before the model exists, so the whole step runs at this length.
        w.World.Clock.PhysicsStepLength = physicsStep;
        var s = Model(w, angle);
        w.Pointer(ViewingWorld.Centre - new Vector2(10f, 0f), held: true);
        // The Pointer call above was already a held frame of the step. With 0.03 s, 33 frames
        // reach only 0.99 of the angle, so a 34th runs and ends at 1.02 x 90 = 91.8.
        var held = 1;
        // The cap keeps a step that never ends from hanging the test.
        while (s.IsRotating && held < 100)
        {
            w.Step();
            held++;
        }
        Assert.False(s.IsRotating);
        Assert.Equal(frames, held);
        AssertTurned(s, Vector3.UnitY, turned);
    }

    [Fact]
    public void A_new_drag_mid_step_changes_nothing_and_letting_go_pauses_the_step()
    {
        using var w = new ViewingWorld();
        var s = Model(w, 90f);
        w.Pointer(ViewingWorld.Centre - new Vector2(10f, 0f), held: true);   // left: +1 about y
        w.Step(9);
        // 1 + 9 + 5 held frames make 15, or 27 degrees, all about the axis first chosen.
        w.Move(new Vector2(40f, -40f), 5);                                   // right and down
        Assert.Equal(1, s.StepDirection);
        AssertTurned(s, Vector3.UnitY, 15 * 1.8f);

        // Ten frames with the pointer up add nothing, yet the step stays open.
        w.Move(new Vector2(40f, 0f), 10, held: false);
        AssertTurned(s, Vector3.UnitY, 15 * 1.8f);
        Assert.True(s.IsRotating);

        // Pressing without moving is enough to resume: 1 + 34 frames added to the earlier 15
        // complete the fifty.
        w.Pointer(w.World.Input.PointerPosition, held: true);
        w.Step(34);
        Assert.False(s.IsRotating);
        AssertTurned(s, Vector3.UnitY, 90f);
    }

    [Fact]
    public void The_model_shrinks_to_its_display_size_after_it_starts()
    {
        using var w = new ViewingWorld();
        var s = Model(w, 90f);
        // The shrink has not begun at this point and must be finished 0.8 s later.
        w.Run(0.15f);
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
        w.Run(0.8f);
        Assert.Equal(0.1f, s.Transform.LocalScale.X, 1e-4f);
    }
}
