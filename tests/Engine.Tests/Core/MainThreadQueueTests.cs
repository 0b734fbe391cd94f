/*
 * Checks that work posted to the world's main-thread queue waits for the next step, runs there
 * ahead of component updates, and survives a callback that throws. Recorder's list shows the order
 * of callbacks and updates.
 */
namespace RarUvud.Engine.Tests;

public class MainThreadQueueTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update() => Seen.Add("update");
    }

    [Fact]
    public void Callbacks_posted_from_another_thread_run_on_the_main_thread_before_the_next_updates()
    {
        using var w = new TestWorld();
        Recorder? r = null;
        w.Load("s", _ => r = new SceneObject("r").AddComponent<Recorder>());
        w.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var t = new Thread(() => w.World.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            r!.Seen.Add("callback");
        }));
        t.Start();
        // Joining guarantees that the post is complete before the list is checked, so the missing
        // \"callback\" entry proves that posting does not run it.
        t.Join();
        Assert.Equal(new[] { "update" }, r!.Seen);
        w.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(new[] { "update", "callback", "update" }, r.Seen);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var ran = false;
        w.World.MainThread.Post(() => throw new InvalidOperationException("boom"));
        w.World.MainThread.Post(() => ran = true);
        w.Step();
        // The throwing callback was posted first, so this one runs only if the queue carries on
        // after the exception.
        Assert.True(ran);
        Assert.True(w.Logged("Main-thread callback failed: InvalidOperationException: boom"));
    }
}
