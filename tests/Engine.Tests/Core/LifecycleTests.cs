/*
 * Pins the order in which a component is created, started, updated and stepped by physics, and who
 * hears about focus and background changes. The tests build a scene through TestWorld, advance it
 * by frames and compare what a probe component recorded. Call lists are compared whole, so a
 * repeated, missing or misplaced call fails.
 */
namespace RarUvud.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Component_on_object_activated_later_is_created_once_and_starts_before_its_first_update()
    {
        using var w = new TestWorld();
        Probe? probe = null;
        SceneObject? late = null;
        w.Load("s", _ =>
        {
            late = new SceneObject("late");
            probe = late.AddComponent<Probe>();
            late.SetActive(false);
        });
        w.Step(3);
        // Deactivated before the scene finished building, the component has not even been created
        // after three frames.
        Assert.Equal(0, probe!.Creates);
        Assert.Equal(0, probe.Updates);

        late!.SetActive(true);
        // Creation happens inside SetActive itself, with no frame in between; the start waits for
        // the next step.
        Assert.Equal(1, probe.Creates);
        w.Step(2);
        late.SetActive(false);
        late.SetActive(true);
        w.Step();

        Assert.Equal(1, probe.Creates);
        Assert.Equal(1, probe.Starts);
        // Two updates come from Step(2) and one from the last step. Switching the object off and
        // on between them adds neither a second creation nor a second start.
        Assert.Equal(new[] { "created", "start", "update", "update", "update" }, probe.Calls);
    }

    [Fact]
    public void Component_added_during_an_update_starts_before_its_first_update()
    {
        using var w = new TestWorld();
        Probe? added = null;
        w.Load("s", _ => new SceneObject("host").AddComponent<Adder>().OnAdd = o => added = o.AddComponent<Probe>());
        w.Step();
        Assert.NotNull(added);
        Assert.Equal(new[] { "created" }, added!.Calls);
        w.Step();
        Assert.Equal(new[] { "created", "start", "update" }, added.Calls);
    }

    sealed class Adder : Component
    {
        public Action<SceneObject>? OnAdd;

        protected override void Update()
        {
            OnAdd?.Invoke(Object);
            // Clearing the callback limits it to one call; otherwise the second step would add
            // another Probe and replace the one under test.
            OnAdd = null;
        }
    }

    [Fact]
    public void Physics_steps_run_every_two_hundredths_of_scaled_time()
    {
        using var w = new TestWorld();
        Probe? p = null;
        w.Load("s", _ => p = new SceneObject("p").AddComponent<Probe>());
        w.World.Step(0.1f);
        // The first frame's steps come before the start step, so the probe joins from the second.
        w.World.Step(0.1f);
        Assert.Equal(5, p!.Physics);
        w.World.Clock.TimeScale = 0.5f;
        w.World.Step(0.1f);
        // At half speed 0.1 s becomes 0.05 s of game time, which holds two whole steps of 0.02 s:
        // 5 + 2 = 7.
        Assert.Equal(7, p.Physics);
    }

    [Fact]
    public void Focus_and_background_reach_every_live_component_also_inactive_ones()
    {
        using var w = new TestWorld();
        FocusProbe? a = null, b = null;
        w.Load("s", _ =>
        {
            a = new SceneObject("a").AddComponent<FocusProbe>();
            var hidden = new SceneObject("b");
            b = hidden.AddComponent<FocusProbe>();
        });
        w.Step();
        // Deactivated only after a frame has run, so b is an already created component that is now
        // inactive.
        b!.Object.SetActive(false);
        w.World.SetFocus(false);
        w.World.SetBackground(true);
        Assert.Equal("focus:False background:True", a!.Seen);
        Assert.Equal("focus:False background:True", b.Seen);
    }

    sealed class FocusProbe : Component
    {
        public string Seen = "";
        protected override void OnFocus(bool hasFocus) => Seen += $"focus:{hasFocus}";
        protected override void OnBackground(bool paused) => Seen += $" background:{paused}";
    }
}
