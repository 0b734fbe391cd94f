/*
 * Tests how a world swaps scenes and looks objects up, by registering small scenes in its
 * catalogue, asking for loads and stepping frames by hand. Requests through SceneManager only take
 * hold when a frame is stepped, so those tests call Step before they assert, while LoadNow needs
 * no step. References to objects of the old scene are taken before the swap, because lookups no
 * longer find them afterwards. One test builds its own World to set an option, and the last one
 * measures allocation as well as order.
 */
namespace RarUvud.Engine.Tests;

public class SceneLoadTests
{
    sealed class Keeper : Component
    {
        /// <summary>
        /// Opts the object out of the teardown at a scene change, so the first test can tell kept
        /// objects from dropped ones.
        /// </summary>
        protected override void Created() => Object.KeepAcrossLoads();
    }

    sealed class LoadOnUpdate : Component
    {
        public string Target = "";
        public int UpdatesAfterRequest;
        bool _requested;

        protected override void Update()
        {
            if (_requested)
                UpdatesAfterRequest++;
            // The request is repeated on every update; the object carrying this component is not
            // kept, so it goes with its scene once the load happens.
            SceneManager.LoadScene(Target);
            _requested = true;
        }
    }

    [Fact]
    public void Load_takes_effect_after_the_frame_ends_routines_and_keeps_the_kept_object()
    {
        using var w = new TestWorld();
        // Registration order sets the build index: A gets 0 and B gets 1, which is asserted below.
        w.World.Catalogue.Register("A", _ =>
        {
            new SceneObject("kept").AddComponent<Keeper>();
            var p = new SceneObject("a-probe").AddComponent<Probe>();
            new SceneObject("loader").AddComponent<LoadOnUpdate>().Target = "B";
        });
        w.World.Catalogue.Register("B", _ => new SceneObject("b-object"));
        w.World.LoadNow("A");
        var probe = w.World.Find("a-probe")!.GetComponent<Probe>()!;
        var ran = 0;
        probe.StartRoutine(Forever(() => ran++));

        w.Step();
        // The frame that asked for the load ran to its end in the old scene.
        Assert.Equal("B", w.World.ActiveScene.Name);
        Assert.Equal(1, w.World.ActiveScene.BuildIndex);
        Assert.Contains("destroyed", probe.Calls);
        Assert.NotNull(w.World.Find("kept"));
        Assert.Null(w.World.Find("a-probe"));
        // Sampled after the swap: the routine belonged to the destroyed probe, so three more
        // frames must not raise the count.
        var before = ran;
        w.Step(3);
        Assert.Equal(before, ran);
        Assert.Equal(0, w.World.RunningRoutineCount);
    }

    /// <summary>
    /// Never finishes by itself, so it stops only when its runner drops it. The tick comes before
    /// the yield, so each resumption counts once.
    /// </summary>
    static IEnumerator<Wait> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.Frame;
        }
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -3)]
    public void Unknown_scene_writes_an_error_and_changes_nothing(string? name, int index)
    {
        using var w = new TestWorld();
        w.Load("A", _ => new SceneObject("x"));
        // A null name selects the overload taking an index; the index beside "Nowhere" is not
        // used.
        if (name != null)
            SceneManager.LoadScene(name);
        else
            SceneManager.LoadScene(index);
        w.Step(2);
        Assert.Equal("A", w.World.ActiveScene.Name);
        Assert.NotNull(w.World.Find("x"));
        Assert.Contains(w.World.LogMemory.Recent, l => l.Item1 == LogLevel.Error && l.Item2.Contains("Unknown scene"));
    }

    [Fact]
    public void Reload_by_build_index_builds_a_fresh_copy()
    {
        using var w = new TestWorld();
        // Registered first so that a reload falling back to index 0 would end in "Zero" and fail
        // the name check.
        w.World.Catalogue.Register("Zero", _ => { });
        w.Load("Level", _ => new SceneObject("marker").AddComponent<Probe>());
        var first = w.World.Find("marker");
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        w.Step();
        var second = w.World.Find("marker");
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        Assert.Equal("Level", w.World.ActiveScene.Name);
    }

    /// <summary>
    /// Memory is given back once a load's scene has drawn its first frame, once a load however many
    /// frames follow, counted anew when another load comes first; never where the host did not ask.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_gives_its_freed_memory_back_once_its_first_frames_are_done_where_the_host_asked(bool asked)
    {
        var dir = Path.Combine(Path.GetTempPath(), "raruvud-test-" + Guid.NewGuid().ToString("N"));
        var log = new DebugLog();
        using var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(dir, "preferences.json"), log), GiveBackMemoryAfterLoads = asked });
        world.Catalogue.Register("A", _ => new SceneObject("a"));
        world.Catalogue.Register("B", _ => new SceneObject("b"));
        // Zero when the host did not ask, so one table of steps serves both cases.
        var once = asked ? 1 : 0;
        // Given is the running total after Do, not the change. After A loads, the first frame
        // leaves 0 and the second gives 1. B gets only one frame before A is loaded again, so the
        // total stays 1 until that load's own second frame makes it 2.
        var steps = new (Action Do, int Given)[]
        {
            (() => world.LoadNow("A"), 0),
            (() => world.Step(TestWorld.Frame), 0),
            (() => world.Step(TestWorld.Frame), once),
            (() => { for (var i = 0; i < 5; i++) world.Step(TestWorld.Frame); }, once),
            // A second load one frame after the first: its count starts again.
            (() => world.LoadNow("B"), once),
            (() => world.Step(TestWorld.Frame), once),
            (() => world.LoadNow("A"), once),
            (() => world.Step(TestWorld.Frame), once),
            (() => world.Step(TestWorld.Frame), 2 * once),
            (() => world.Step(TestWorld.Frame), 2 * once),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i].Do();
            Assert.True(steps[i].Given == world.MemoryGivenBack, $"step {i}: given back {world.MemoryGivenBack} times, not {steps[i].Given}");
        }
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    [Fact]
    public void Lookups_go_parents_first_in_order_pass_destroyed_branches_and_allocate_nothing()
    {
        using var w = new TestWorld();
        SceneObject deep = null!, later = null!, branch = null!;
        Probe inner = null!;
        w.Load("Tree", _ =>
        {
            // The inner Probe sits two levels down and the sibling's one level down, so finding
            // the inner one first shows a depth-first walk, not one level at a time.
            branch = new SceneObject("branch");
            var middle = new SceneObject("middle", branch.Transform);
            deep = new SceneObject("target", middle.Transform);
            inner = deep.AddComponent<Probe>();
            new SceneObject("sibling", branch.Transform).AddComponent<Probe>();
            later = new SceneObject("target");
        });

        // Found before a root that comes later, though deeper: parents before children, in order.
        Assert.Same(deep, w.World.Find("target"));
        Assert.Same(inner, branch.GetComponentInChildren<Probe>());

        // Both kinds of lookup have run once by now, which keeps first-call costs out of the
        // measurement. The absent name covers a search that finds nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            w.World.Find("target");
            w.World.Find("absent");
            branch.GetComponentInChildren<Probe>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // No frame is stepped after this, so lookups must pass over the branch and its children at
        // once.
        branch.Destroy();
        Assert.Same(later, w.World.Find("target"));
        Assert.Null(w.World.Find("middle"));
    }
}
