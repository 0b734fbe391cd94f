/*
 * Pins the order in which a world calls its parts during a frame, and what happens to that order
 * when drawing is declined, skipped or fails. A Recorder can stand in as input backend, renderer
 * and module at once, and the Phases component writes into the same Recorder, so a single list
 * shows how their calls interleave. Tests set up a TestWorld, step it a known number of frames and
 * compare the recorded strings. The later tests cover the module list itself: duplicate adds, a
 * module that throws, and lookup of a service by type.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

/// <summary>The phases of a frame, modules included, in the one order the components rely on.</summary>
public class FrameOrderTests
{
    /// <summary>Everything that records into the one list: input, renderer, module and component.</summary>
    sealed class Recorder : IInputBackend, IFrameRenderer, IWorldModule, IDisposable
    {
        /// <summary>
        /// Entries are appended in call order and nothing sorts them, so position in the list is
        /// the evidence. A test that cares about one frame clears it first.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>What the renderer does with the next frames: draw them, decline them, or fail in the scene.</summary>
        public bool Declines;
        public bool SceneThrows;

        public void Poll(InputState input, World world) => Calls.Add("input");

        /// <summary>
        /// Records before it answers, so a declined frame still leaves "draw background" in the
        /// list.
        /// </summary>
        public bool BeginDraw(World world)
        {
            Calls.Add("draw background");
            return !Declines;
        }

        public void DrawScene(World world)
        {
            // Recorded before the throw, so a failing scene shows that it was entered.
            Calls.Add("draw scene");
            if (SceneThrows)
                throw new InvalidOperationException("no mesh");
        }

        public void EndDraw(World world) => Calls.Add("draw UI");

        public void BeginFrame(World world) => Calls.Add("module begin frame");
        public void PhysicsStep(World world, float stepLength) => Calls.Add("module physics step");
        public void AfterUpdates(World world) => Calls.Add("module after updates");
        public void RenderBeforeScene(World world) => Calls.Add("module before scene");
        public void RenderAfterScene(World world) => Calls.Add("module after scene");
        public void EndFrame(World world) => Calls.Add("module end frame");
        public void SceneLoaded(World world, Scene scene) => Calls.Add("module scene loaded " + scene.Name);
        public void Dispose() => Calls.Add("module disposed");
    }

    sealed class Phases : Component
    {
        /// <summary>
        /// Set by the scene's builder once AddComponent has returned. Created already writes
        /// through it, so the test also relies on Created not running inside AddComponent.
        /// </summary>
        public Recorder Rec = null!;

        protected override void Created() => Rec.Calls.Add("created");

        protected override void Start()
        {
            Rec.Calls.Add("start");
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            // The tween lasts 0.02 s, exactly one step of the test, so it completes in the frame
            // that starts it and "tween done" appears once, between update and late update.
            Tween.Move(Object, Vector3.One, 0.02f).OnComplete(() => Rec.Calls.Add("tween done"));
        }

        protected override void PhysicsStep() => Rec.Calls.Add("physics step");
        protected override void Update() => Rec.Calls.Add("update");
        protected override void LateUpdate() => Rec.Calls.Add("late update");
        protected override void Destroyed() => Rec.Calls.Add("destroyed");

        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                // Yielding before recording means that starting the routine adds no entry; the
                // first "routine" comes when the wait is over, in frame 2.
                yield return Wait.Frame;
                Rec.Calls.Add("routine");
            }
        }

        IEnumerator<Wait> AtEndOfFrame()
        {
            while (true)
            {
                // Unlike the wait for a frame, this one ends within the frame that started the
                // routine, so "end of frame" is already there in frame 1.
                yield return Wait.EndOfFrame;
                Rec.Calls.Add("end of frame");
            }
        }
    }

    [Fact]
    public void Frames_run_their_phases_in_the_fixed_order_with_the_modules_hooks_between_them()
    {
        using var w = new TestWorld();
        var rec = new Recorder();
        w.World.InputBackend = rec;
        w.World.Renderer = rec;
        w.World.Modules.Add(rec);
        w.World.Catalogue.Register("First", _ => new SceneObject("A").AddComponent<Phases>().Rec = rec);
        // An empty scene: loading it adds only the destruction of the first scene's component and
        // the module's scene call.
        w.World.Catalogue.Register("Second", _ => { });
        w.World.LoadNow("First");

        // One physics step a frame: the frame is exactly one step long.
        const float step = 0.02f;
        // Posted work waits for the next Step and runs once, ahead of input, so "main thread" is
        // missing from frame 2.
        w.World.MainThread.Post(() => rec.Calls.Add("main thread"));
        w.World.Step(step);
        // Only asks for the load. The swap comes at the end of the next Step, after "module end
        // frame", so the old component still gets a whole second frame.
        SceneManager.LoadScene("Second");
        w.World.Step(step);
        // Disposed by hand before the assertion, so that "module disposed" is in the list when it
        // is compared.
        w.World.Dispose();

        // The whole list is compared, so an extra or repeated call fails the test just as a
        // missing or swapped one does.
        Assert.Equal(
        [
            "created", "module scene loaded First",
            // Frame 1: the component starts after the physics step, so it misses that step; its
            // routine started in the start step waits for the next frame.
            "main thread", "input", "module begin frame", "module physics step",
            "start", "update", "tween done", "late update", "module after updates",
            "draw background", "module before scene", "draw scene", "module after scene", "draw UI",
            "end of frame", "module end frame",
            // Frame 2, which ends with the load asked for between the frames.
            "input", "module begin frame", "physics step", "module physics step",
            "update", "routine", "late update", "module after updates",
            "draw background", "module before scene", "draw scene", "module after scene", "draw UI",
            "end of frame", "module end frame",
            "destroyed", "module scene loaded Second",
            "module disposed",
        ], rec.Calls);
    }

    /// <summary>
    /// Filters the render calls out of a full frame's record; the strings must match what Recorder
    /// writes, letter for letter.
    /// </summary>
    static readonly HashSet<string> RenderCalls = ["draw background", "module before scene", "draw scene", "module after scene", "draw UI"];

    [Theory]
    [InlineData("drawn", "draw background, module before scene, draw scene, module after scene, draw UI")]
    [InlineData("declined by the renderer", "draw background")]
    [InlineData("skipped while idle", "")]
    [InlineData("failing in the scene", "draw background, module before scene, draw scene, draw UI")]
    public void The_render_hooks_run_between_the_renderers_steps_only_in_a_frame_it_draws(string frame, string expected)
    {
        using var w = new TestWorld();
        var rec = new Recorder();
        w.World.Renderer = rec;
        w.World.Modules.Add(rec);
        w.Load("s", _ => { });
        // A still world draws its first frame and, on a clock that stands still, skips the next.
        w.World.Idle = new IdleDrawing(() => 0.0);
        w.Step(1);
        // Drops the entries of the load and the first drawn frame, leaving only the frame under
        // test.
        rec.Calls.Clear();
        // With idle drawing taken away the unchanged world reaches the renderer again, which the
        // other three cases need.
        if (frame != "skipped while idle")
            w.World.Idle = null;
        rec.Declines = frame == "declined by the renderer";
        rec.SceneThrows = frame == "failing in the scene";

        w.Step(1);

        // The filter keeps the recorded order. In the failing case the throw in DrawScene skips
        // "module after scene", yet "draw UI" follows, so EndDraw must run even after a failure.
        Assert.Equal(expected, string.Join(", ", rec.Calls.Where(RenderCalls.Contains)));
        // A frame the renderer declines does not count as skipped: only the idle case raises the
        // counter, to 1.
        Assert.Equal(frame == "skipped while idle" ? 1 : 0, w.World.SkippedDraws);
        Assert.Equal(frame == "failing in the scene", w.World.LogMemory.Recent.Any(l => l.Line.Contains("Render failed: no mesh", StringComparison.Ordinal)));
        // The frame goes on after its drawing, whatever became of it.
        Assert.Equal("module end frame", rec.Calls[^1]);
    }

    [Fact]
    public void Adding_the_same_module_twice_throws_and_it_stays_added_once()
    {
        using var w = new TestWorld();
        var rec = w.World.Modules.Add(new Recorder());
        // Read after the first add and compared relatively, so modules the world may hold already
        // do not matter.
        var count = w.World.Modules.Count;

        var e = Assert.Throws<InvalidOperationException>(() => w.World.Modules.Add(rec));

        Assert.Contains(nameof(Recorder), e.Message, StringComparison.Ordinal);
        Assert.Equal(count, w.World.Modules.Count);
        // Another object of the same kind is a module of its own.
        w.World.Modules.Add(new Recorder());
        Assert.Equal(count + 1, w.World.Modules.Count);
        w.Step(1);
        // The second Recorder writes to its own list, so a single entry here shows that the
        // refused add left no second registration behind.
        Assert.Single(rec.Calls, c => c == "module end frame");
    }

    sealed class Failing : IWorldModule
    {
        /// <summary>
        /// Raised before the throw, so it counts calls, not successes.
        /// </summary>
        public int Calls;

        public void BeginFrame(World world)
        {
            Calls++;
            throw new InvalidOperationException("no camera");
        }
    }

    [Fact]
    public void A_failing_module_is_reported_once_and_the_frames_go_on()
    {
        using var w = new TestWorld();
        var failing = w.World.Modules.Add(new Failing());
        // Added behind the failing module, so its entries show that the exception does not keep
        // later modules from their turn.
        var rec = w.World.Modules.Add(new Recorder());
        w.Load("s", _ => { });

        w.Step(3);

        // The module is called again in each of the 3 frames; only the log line is held to one.
        Assert.Equal(3, failing.Calls);
        Assert.Equal(3, rec.Calls.Count(c => c == "module end frame"));
        Assert.Single(w.World.LogMemory.Recent, l => l.Line.Contains("Failing failed in BeginFrame", StringComparison.Ordinal));
    }

    interface IGreeter
    {
        string Hello { get; }
    }

    /// <summary>
    /// Not an IWorldModule, which shows that the module list also takes plain service objects.
    /// </summary>
    sealed class Greeter : IGreeter
    {
        public string Hello => "hello";
    }

    [Fact]
    public void Services_are_found_by_type_and_a_missing_one_is_none()
    {
        using var w = new TestWorld();
        w.World.Modules.Add(new Greeter());

        Assert.Equal("hello", Services.Get<IGreeter>()?.Hello);
        Assert.Null(Services.Games);
        // Greeter does not implement IWorldModule, so the lookup gives null instead of throwing.
        Assert.Null(Services.Get<IWorldModule>());
    }
}
