/*
 * Pins down the order in which a world runs its phases, and how it treats its modules. One
 * Recorder stands in for input, renderer and module at once, and the Phases component writes into
 * the same list, so a single comparison covers them all. The other tests check that a throwing
 * module does not stop the frames and that services are looked up by type among the added modules.
 * A change to the order of phases in the engine has to be matched in the expected list.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

/// <summary>The phases of a frame, modules included, in the one order the components rely on.</summary>
public class FrameOrderTests
{
    /// <summary>Everything that records into the one list: input, renderer, module and component.</summary>
    sealed class Recorder : IInputBackend, IFrameRenderer, IWorldModule, IDisposable
    {
        public readonly List<string> Calls = new();

        public void Poll(InputState input, World world) => Calls.Add("input");

        /// <summary>
        /// The two scene hooks are called by the renderer, not by the world's step, so a renderer
        /// that left them out would silence them for all modules.
        /// </summary>
        public void Render(World world)
        {
            world.Modules.RenderBeforeScene();
            Calls.Add("render");
            world.Modules.RenderAfterScene();
        }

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
        /// Null until the scene's builder sets it, right after AddComponent returns. Created
        /// already uses it, which works because that call comes only once the builder is done.
        /// </summary>
        public Recorder Rec = null!;

        protected override void Created() => Rec.Calls.Add("created");

        protected override void Start()
        {
            Rec.Calls.Add("start");
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            // The tween lasts exactly one step of 0.02 s, so it completes in the frame that
            // started it, between update and late update.
            Tween.Move(Object, Vector3.One, 0.02f).OnComplete(() => Rec.Calls.Add("tween done"));
        }

        protected override void PhysicsStep() => Rec.Calls.Add("physics step");
        protected override void Update() => Rec.Calls.Add("update");
        protected override void LateUpdate() => Rec.Calls.Add("late update");
        protected override void Destroyed() => Rec.Calls.Add("destroyed");

        /// <summary>
        /// Begins waiting during Start, so its first entry comes a frame later, after that frame's
        /// update.
        /// </summary>
        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                yield return Wait.Frame;
                Rec.Calls.Add("routine");
            }
        }

        /// <summary>
        /// Resumes after the scene is rendered, and does so already in the frame that started it.
        /// </summary>
        IEnumerator<Wait> AtEndOfFrame()
        {
            while (true)
            {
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
        w.World.Catalogue.Register("Second", _ => { });
        w.World.LoadNow("First");

        // One physics step a frame: the frame is exactly one step long.
        const float step = 0.02f;
        // Posted work runs once, at the very start of the next frame, even before input is polled.
        w.World.MainThread.Post(() => rec.Calls.Add("main thread"));
        w.World.Step(step);
        // LoadScene only asks for the load: the old scene lives through the whole next frame and
        // is destroyed after its end-of-frame hook. LoadNow above switched at once.
        SceneManager.LoadScene("Second");
        w.World.Step(step);
        // Disposed by hand so that the module's own disposal is in the list before the comparison;
        // the using would come too late for it.
        w.World.Dispose();

        Assert.Equal(
        [
            "created", "module scene loaded First",
            // Frame 1: the component starts after the physics step, so it misses that step; its
            // routine started in the start step waits for the next frame.
            "main thread", "input", "module begin frame", "module physics step",
            "start", "update", "tween done", "late update", "module after updates",
            "module before scene", "render", "module after scene", "end of frame", "module end frame",
            // Frame 2, which ends with the load asked for between the frames.
            "input", "module begin frame", "physics step", "module physics step",
            "update", "routine", "late update", "module after updates",
            "module before scene", "render", "module after scene", "end of frame", "module end frame",
            "destroyed", "module scene loaded Second",
            "module disposed",
        ], rec.Calls);
    }

    /// <summary>
    /// Counts before it throws, so the test can tell that the world keeps calling a module that has
    /// failed.
    /// </summary>
    sealed class Failing : IWorldModule
    {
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
        // Added after the failing module, so its end-of-frame entries show that the exception
        // reaches neither later modules nor later phases.
        var rec = w.World.Modules.Add(new Recorder());
        w.Load("s", _ => { });

        w.Step(3);

        Assert.Equal(3, failing.Calls);
        Assert.Equal(3, rec.Calls.Count(c => c == "module end frame"));
        Assert.Single(w.World.LogMemory.Recent, l => l.Line.Contains("Failing failed in BeginFrame", StringComparison.Ordinal));
    }

    interface IGreeter
    {
        string Hello { get; }
    }

    /// <summary>
    /// Implements no module interface: a plain object can be added to the modules and is then found
    /// by the interfaces it has. That is also why asking for IWorldModule finds nothing here.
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
        Assert.Null(Services.Get<IWorldModule>());
    }
}
