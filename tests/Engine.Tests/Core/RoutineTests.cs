/*
 * Checks when timed routines run, resume and stop. Host supplies iterators that write to Trace
 * before and after a wait, and Setup returns the Host of a freshly loaded scene. The tests start
 * routines directly or by name, advance the world, and read from Trace how far they got.
 */
namespace RarUvud.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component
    {
        public readonly List<string> Trace = new();

        public IEnumerator<Wait> WaitThenMark(float seconds, string mark)
        {
            Trace.Add("begin");
            yield return Wait.Seconds(seconds);
            Trace.Add(mark);
        }

        /// <summary>
        /// Started through its name as a string, so renaming it breaks the test. It is private,
        /// which the lookup must cope with.
        /// </summary>
        IEnumerator<Wait> DelayForMark()
        {
            Trace.Add("named");
            yield return Wait.Frame;
            Trace.Add("named-done");
        }

        public IEnumerator<Wait> EndOfFrameThenMark()
        {
            yield return Wait.EndOfFrame;
            Trace.Add("eof");
        }
    }

    /// <summary>
    /// The cast relies on Host being the first component of the first root object.
    /// </summary>
    static Host Setup(TestWorld w) => (Host)w.Load("s", _ => new SceneObject("host").AddComponent<Host>()).Roots[0].Components[0];

    [Fact]
    public void Starting_runs_to_the_first_wait_at_once_and_each_start_is_independent()
    {
        using var w = new TestWorld();
        var host = Setup(w);
        host.StartRoutine(host.WaitThenMark(0.5f, "a"));
        Assert.Equal(new[] { "begin" }, host.Trace);
        w.Run(0.25f);
        host.StartRoutine(host.WaitThenMark(0.5f, "b"));
        w.Run(0.25f);
        // The first routine is due at 0.5 s and has finished; the second began at 0.25 s and is
        // due at 0.75 s.
        Assert.Equal(new[] { "begin", "begin", "a" }, host.Trace);
        w.Run(0.25f);
        Assert.Equal(new[] { "begin", "begin", "a", "b" }, host.Trace);
    }

    [Theory]
    [InlineData(1f, 0.35f, 21)]
    [InlineData(0.5f, 0.35f, 42)]
    [InlineData(2f, 0.35f, 11)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, -2f, 1)]
    public void Seconds_are_scaled_game_time(float timeScale, float seconds, int framesUntilDone)
    {
        using var w = new TestWorld();
        var host = Setup(w);
        w.World.Clock.TimeScale = timeScale;
        host.StartRoutine(host.WaitThenMark(seconds, "done"));
        // The counts fit frames of 1/60 s: 0.35 s takes 21 at normal speed, 42 at half, and 10.5,
        // rounded up to 11, at double. Zero and negative waits still last until the next frame, so
        // nothing may be done after Step(0).
        w.Step(framesUntilDone - 1);
        Assert.DoesNotContain("done", host.Trace);
        w.Step();
        Assert.Contains("done", host.Trace);
    }

    [Fact]
    public void Routine_started_by_name_and_end_of_frame_wait()
    {
        using var w = new TestWorld();
        var host = Setup(w);
        Assert.NotNull(host.StartRoutine("DelayForMark"));
        Assert.Null(host.StartRoutine("NoSuchRoutine"));
        host.StartRoutine(host.EndOfFrameThenMark());
        w.Step();
        // Both waits end within the same step, the frame wait ahead of the end-of-frame one.
        Assert.Equal(new[] { "named", "named-done", "eof" }, host.Trace);
        Assert.True(w.Logged("No timed routine named \"NoSuchRoutine\" on Host of \"host\"."));
    }

    [Fact]
    public void Deactivating_the_object_does_not_stop_a_routine_but_destroying_it_does()
    {
        using var w = new TestWorld();
        var host = Setup(w);
        host.StartRoutine(host.WaitThenMark(0.1f, "a"));
        host.Object.SetActive(false);
        w.Run(0.2f);
        Assert.Contains("a", host.Trace);
        host.StartRoutine(host.WaitThenMark(0.1f, "b"));
        host.Object.Destroy();
        w.Run(0.2f);
        Assert.DoesNotContain("b", host.Trace);
    }
}
