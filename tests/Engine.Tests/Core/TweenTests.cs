/*
 * Drives tweens on scene objects through a TestWorld, whose Run and Step move the clock by hand.
 * The loading callback hands out the object, so it must have run before Load returns. End values,
 * completion counts and the number of running tweens are then read back.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void Completion_runs_once_also_on_an_inactive_object_and_the_target_is_reached()
    {
        using var w = new TestWorld();
        SceneObject? o = null;
        w.Load("s", _ => o = new SceneObject("o"));
        o!.SetActive(false);
        var done = 0;
        Tween.Move(o, new Vector3(0, 4, 0), 0.5f).OnComplete(() => done++);
        w.Run(0.25f);
        // Ease-out: more than half the way after half the time.
        Assert.InRange(o.Transform.Position.Y, 2.5f, 3.5f);
        w.Run(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(0, 4, 0), o.Transform.Position);
        Assert.Equal(0, w.World.RunningTweenCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Zero_negative_or_NaN_durations_land_in_the_next_frame(float duration)
    {
        using var w = new TestWorld();
        SceneObject? o = null;
        w.Load("s", _ => o = new SceneObject("o"));
        var done = 0;
        Tween.ScaleY(o!, -1f, duration).OnComplete(() => done++);
        w.Step();
        // Even a NaN duration must land on the exact end value, and X shows that only Y was
        // touched.
        Assert.Equal(-1f, o!.Transform.LocalScale.Y);
        Assert.Equal(1f, o.Transform.LocalScale.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_later_tween_of_the_same_property_runs_alongside_and_wins_at_the_end()
    {
        using var w = new TestWorld();
        SceneObject? o = null;
        w.Load("s", _ => o = new SceneObject("o"));
        var first = 0;
        Tween.ScaleY(o!, 1f, 0.5f).OnComplete(() => first++);
        w.Run(0.25f);
        Tween.ScaleY(o!, 0f, 0.5f);
        // At 0.55 s the first tween is over; the second, started at 0.25 s, runs until 0.75 s.
        w.Run(0.3f);
        Assert.Equal(1, first);
        w.Run(0.3f);
        Assert.Equal(0f, o!.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Fill_and_uniform_scale_tweens_run_on_scaled_time_and_end_with_the_scene()
    {
        using var w = new TestWorld();
        Image? img = null;
        w.Load("s", _ => img = new SceneObject("img").AddComponent<Image>());
        img!.FillAmount = 0f;
        Tween.Fill(img, 1f, 0.35f);
        Tween.Scale(img.Object, 2f, 0.7f);
        w.World.Clock.TimeScale = 0f;
        w.Run(1f);
        Assert.Equal(0f, img.FillAmount);
        w.World.Clock.TimeScale = 1f;
        w.Run(0.35f);
        Assert.Equal(1f, img.FillAmount, 4);
        // Only 0.35 s of the scale tween's 0.7 s have passed, so unloading its scene is what ends
        // it.
        w.Load("other", _ => { });
        Assert.Equal(0, w.World.RunningTweenCount);
    }
}
