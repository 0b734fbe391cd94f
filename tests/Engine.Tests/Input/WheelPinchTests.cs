/*
 * Tests the conversion of mouse wheel notches into a two-finger pinch. Each Step takes the notches
 * of one frame and the pointer, and leaves two touches whose spacing changes by 12 pixels a notch.
 * The gesture keeps its first centre, survives a limited run of idle frames and then lifts. The
 * last test drives the same behaviour through a world's input state, where touches are read back
 * from Input after a step.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class WheelPinchTests
{
    /// <summary>The change of finger distance a pinch-zoom component reads from two touches.</summary>
    static float PinchChange(ReadOnlySpan<Touch> t)
    {
        // DeltaPosition is the movement since the last frame, so subtracting it recovers the
        // earlier position. Fingers now 112 apart that each moved 6 outward were 100 apart, a
        // change of 12.
        var now = Vector2.Distance(t[0].Position, t[1].Position);
        var before = Vector2.Distance(t[0].Position - t[0].DeltaPosition, t[1].Position - t[1].DeltaPosition);
        return now - before;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    [InlineData(0.25f)]
    public void Each_wheel_notch_is_a_pinch_of_twelve_pixels(float notches)
    {
        var pinch = new WheelPinch();
        var pointer = new Vector2(500, 300);
        pinch.Step(notches, pointer);
        var touches = pinch.Touches;
        Assert.Equal(2, touches.Length);
        Assert.NotEqual(touches[0].Id, touches[1].Id);
        Assert.Equal(notches * WheelPinch.PixelsPerNotch, PinchChange(touches), 1e-3f);
        // The fingers stand either side of the pointer.
        Assert.Equal(pointer, (touches[0].Position + touches[1].Position) / 2);
    }

    [Fact]
    public void The_pinch_stays_one_gesture_across_pauses_and_lifts_after_the_hold()
    {
        var pinch = new WheelPinch();
        var pointer = new Vector2(200, 200);
        pinch.Step(1f, pointer);
        var total = PinchChange(pinch.Touches);
        for (var i = 0; i < 3; i++)
        {
            // The pointer moves far away during the pause, so the centre check below fails if the
            // gesture follows it.
            pinch.Step(0f, new Vector2(900, 50));
            Assert.Equal(2, pinch.Touches.Length);
            Assert.Equal(0f, PinchChange(pinch.Touches), 1e-4f);
        }
        // A later notch continues the same gesture: same centre, distance keeps growing.
        pinch.Step(2f, new Vector2(900, 50));
        total += PinchChange(pinch.Touches);
        // One notch and then two make 3 * 12 = 36 pixels; the idle steps add nothing.
        Assert.Equal(36f, total, 1e-3f);
        Assert.Equal(pointer, (pinch.Touches[0].Position + pinch.Touches[1].Position) / 2);
        Assert.Equal(WheelPinch.StartDistance + 36f, pinch.Distance, 1e-3f);

        // The last notch restarts the hold, so the three idle steps above do not count towards it.
        // HoldFrames idle steps keep the touches, and the next one lifts them.
        for (var i = 0; i < WheelPinch.HoldFrames; i++)
        {
            pinch.Step(0f, pointer);
            Assert.True(pinch.Touches.Length == 2, $"touches lifted {i + 1} frames after the last notch");
        }
        pinch.Step(0f, pointer);
        Assert.Equal(0, pinch.Touches.Length);
        Assert.False(pinch.Active);
    }

    [Fact]
    public void Fingers_never_cross_however_far_the_wheel_turns_down()
    {
        var pinch = new WheelPinch();
        for (var i = 0; i < 100; i++)
            pinch.Step(-1f, Vector2.Zero);
        // A hundred notches ask for 1200 pixels of closing, but the distance stops at MinDistance.
        // From there a further notch reports no change, since the deltas must match the movement
        // really made.
        Assert.Equal(WheelPinch.MinDistance, pinch.Distance, 1e-3f);
        Assert.Equal(0f, PinchChange(pinch.Touches), 1e-3f);
        // A NaN notch must not end the gesture.
        pinch.Step(float.NaN, Vector2.Zero);
        Assert.True(pinch.Active);
    }

    [Fact]
    public void The_input_state_turns_any_backends_wheel_into_the_pinch_and_lifts_it_afterwards()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        w.World.Input.PointerPosition = new Vector2(640, 360);
        w.World.Input.Wheel = 2f;
        w.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(24f, PinchChange([Input.GetTouch(0), Input.GetTouch(1)]), 1e-3f);

        // The wheel is set only once, so its value must be used up by a single frame; a lasting
        // value would keep renewing the hold.
        w.Step(WheelPinch.HoldFrames + 1);
        Assert.Equal(0, Input.TouchCount);

        // Real touches win over the wheel.
        w.World.Input.SetTouches([new Touch(5, new Vector2(10, 10), Vector2.Zero)]);
        w.World.Input.Wheel = 1f;
        w.Step();
        // One touch with id 5 shows that the pinch replaced nothing and added no fingers of its
        // own.
        Assert.Equal((1, 5), (Input.TouchCount, Input.GetTouch(0).Id));
    }
}
