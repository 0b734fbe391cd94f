/*
 * Checks how far a drag turns a model, for a touch control (`TouchToRotate`) and a mouse control
 * (`rotObj`). Each test loads a one-object scene into a `ViewingWorld`, feeds it input frame by
 * frame, then reads the transform the control left behind. Every input call also steps the world,
 * so the order of calls is the order of frames.
 */
using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

public class TurnControlTests
{
    // Touches of 10 px right and 5 px up in each of three frames.
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, -3f, -6f)]
    [InlineData(2, 0f, 0f)]
    public void One_finger_turns_the_model_by_a_fifth_of_a_degree_a_pixel_and_nothing_else_does(int touches, float pitch, float yaw)
    {
        using var w = new ViewingWorld();
        TouchToRotate? t = null;
        w.Load("WithoutARMode", _ =>
        {
            ViewingWorld.MainCamera();
            t = new SceneObject("Bolt joint").AddComponent<TouchToRotate>();
        });
        var set = new Touch[touches];
        for (var i = 0; i < touches; i++)
            set[i] = new Touch(i, new Vector2(300f + 200f * i, 300f), new Vector2(10f, 5f));
        // The button is held and the pointer moves as well, so the row with no touches proves that
        // a mouse drag leaves this control alone.
        w.World.Input.PointerButton = true;
        for (var f = 0; f < 3; f++)
        {
            w.World.Input.PointerPosition += new Vector2(10f, 5f);
            w.Touches(set);
        }
        var e = t!.Transform.LocalEulerAngles;
        // Three frames of (10, 5) px add up to 30 px and 15 px; at 0.2 degrees a pixel that is yaw
        // -6 and pitch -3. Angles are compared wrapped, so -3 is expected as 357.
        Assert.Equal(EulerMath.Wrap360(pitch), e.X, 1e-3f);
        Assert.Equal(EulerMath.Wrap360(yaw), e.Y, 1e-3f);
    }

    [Theory]
    [InlineData(true, -5f, 2.5f)]
    [InlineData(false, 0f, 0f)]
    public void A_drag_that_began_on_the_part_turns_it_five_degrees_a_unit_about_its_own_position(bool onThePart, float yaw, float pitch)
    {
        using var w = new ViewingWorld();
        rotObj? r = null;
        var at = new Vector3(0f, 0f, 0f);
        w.Load("ImageTarget", _ =>
        {
            ViewingWorld.MainCamera();
            var o = new SceneObject("Clamp");
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>();
            r = o.AddComponent<rotObj>();
        });
        var from = onThePart ? ViewingWorld.Centre : new Vector2(100f, 100f);
        // One free frame at the starting spot comes first, so the press is new and the only
        // movement while held is the final (10, 5).
        w.Pointer(from, held: false);
        w.Pointer(from, held: true);
        w.Pointer(from + new Vector2(10f, 5f), held: true);   // Mouse X 1, Mouse Y 0.5
        // The right-hand factor acts first: yaw about Y, then pitch about the fixed X axis.
        // Swapping the factors would expect a slightly different rotation.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // threshold allows about 0.16 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r!.Transform.Rotation)) > 0.999999f, $"{r.Transform.EulerAngles}");
        Assert.Equal(at, r.Transform.Position);
    }
}
