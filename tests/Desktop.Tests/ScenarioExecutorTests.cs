/*
 * Plays short scenario scripts against small scenes in a headless world and checks which steps
 * failed, how they are worded and what reached the log. A test makes a Fixture.Run for a scene,
 * plays a script through it and then reads Failures, ExitCode or Ended from the executor that
 * comes back. BuildCovered adds a scene of overlapping objects to test what a click hits, Sleeper
 * stalls a frame, and MouseAt stands for a resting real mouse. The pointer-hold test alone parses
 * its script, builds the executor and steps the world by hand, because it samples the input after
 * each frame.
 */
using System.Numerics;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

/// <summary>
/// Failure texts are compared whole, so a change to a message's wording, quoting or number format
/// must be made here too. A failure starts with the script's line number, counted from 1, followed
/// by the step as it was written.
/// </summary>
public class ScenarioExecutorTests
{
    // Each scenario passes only if its steps really drove the fixture: a click, a drag of twelve
    // moves, a key held, a pinch, or a direct call on the world.
    [Theory]
    [InlineData("Menu", "press GoOther\nexpect scene Other\nexpect pref visits 1")]
    [InlineData("Menu", "press BacktoHome\nexpect log \"home 2\"\nexpect no-log \"home 1\"")]
    [InlineData("Other", "tap Box\nexpect log \"Box dragged 1 frames, nowhere\"")]
    [InlineData("Other", "tap Box\nexpect log \"Box held 0.0 s, still\"\nexpect no-log \"right-click on Box\"")]
    [InlineData("Other", "tap Box right\nexpect log \"right-click on Box\"\nexpect no-log \"Box dragged 1 frames, nowhere\"")]
    [InlineData("Other", "tap Box long\nexpect log \"Box held 0.6 s, still\"\nexpect no-log \"right-click on Box\"")]
    [InlineData("Other", "expect y-scale \"Label Box\" -0.5\nexpect y-scale \"Label Box\" -0.509")]
    [InlineData("Other", "drag Box to Target\nexpect log \"Box dragged 13 frames, right\"")]
    [InlineData("Other", "drag Box by -300 40\nexpect log \"Box dragged 13 frames, left\"")]
    [InlineData("Other", "pointer down 640 360\nframes 5\npointer move 900 360\npointer up 900 360\nexpect log \"Box dragged 7 frames, right\"")]
    [InlineData("Menu", "type inputText \"hello there\"\nexpect text inputText \"hello there\"\nexpect text score \"10\"")]
    [InlineData("Menu", "hold q 5\nexpect log \"Q held 5 frames\"")]
    [InlineData("Menu", "key q\nexpect log \"Q held 1 frames\"")]
    [InlineData("Menu", "hold shift down\nframes 3\nhold shift up\nexpect log \"Shift held 4 frames\"")]
    [InlineData("Menu", "pointer down 100 100 middle\npointer move 300 150\npointer move 340 90 middle\npointer up 340 90 middle\nexpect log \"middle drag +240 -10\"")]
    [InlineData("Menu", "pointer down 100 100 middle\npointer down 120 100\npointer up 160 100 middle\npointer up 160 100\nexpect log \"middle drag +60 +0 with the primary held\"")]
    [InlineData("Other", "expect position Target 3 0 0\nexpect position Target 3.04 0 0")]
    [InlineData("Menu", "expect slider Volume 0\npress Volume\nexpect slider Volume 0.5\ndrag Volume by 1000 0\nexpect slider Volume 1")]
    [InlineData("Menu", "pinch 100\nexpect log \"pinch +100\"\npinch -50\nexpect log \"pinch -50\"")]
    [InlineData("Menu", "wheel 2\nexpect log \"pinch spread +24\"\nwheel -1\nexpect log \"pinch spread -12\"")]
    [InlineData("Other", "expect fov \"Main Camera\" 60\nexpect fov \"Main Camera\" 60.009")]
    [InlineData("Menu", "focus off\nbackground on\nexpect log \"focus False\"\nexpect log \"background True\"")]
    [InlineData("Menu", "expect active GoOther\nexpect inactive Hidden\nexpect no-pref visits")]
    [InlineData("Menu", "key escape\nexpect quit")]
    public void Drives_the_world_and_passes(string scene, string scenario)
    {
        // The frame counts in the rows include the frame of the press but not that of the release.
        // A drag is 1 press + 12 moves = 13 frames, a plain tap is 1, and "pointer down, frames 5,
        // pointer move, pointer up" gives 1 + 5 + 1 = 7. Likewise shift held down over "frames 3"
        // counts 4. The middle drag is the sum of its moves: from 100 100 to 340 90 is +240 -10.
        using var run = new Fixture.Run(scene);

        var executor = run.Play(scenario);

        // The list is checked before the exit code, so that a broken row shows the text of the
        // failed step and not just a 1.
        Assert.Empty(executor.Failures);
        Assert.Equal(0, executor.ExitCode);
    }

    // A frame held up on the main thread is named with the step it ran in; the next check starts afresh.
    [Fact]
    public void Expect_frame_time_names_a_frame_that_took_too_long()
    {
        // The delegate fills the scene "Slow" in place of a ready-made one; its sole object
        // carries the component that stalls.
        using var run = new Fixture.Run("Slow", _ => new SceneObject("Sleeper").AddComponent<Sleeper>());

        var executor = run.Play("frames 2\nkey q\nexpect frame-time 250\nframes 2\nexpect frame-time 250");

        Assert.Matches(@"^line 3: expect frame-time 250: a frame took \d+ ms, during line 2: key q$", Assert.Single(executor.Failures));
    }

    sealed class Sleeper : Component
    {
        /// <summary>
        /// GetKeyDown holds for the one frame in which the key goes down, so "key q" causes a
        /// single stall. The 300 ms must stay above the 250 ms limit in the script, or the first
        /// check would pass.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Q))
                Thread.Sleep(300);
        }
    }

    /// <summary>
    /// "wait" counts in world time, so the test takes no real half second and its frame count is
    /// exact.
    /// </summary>
    [Fact]
    public void Wait_runs_on_the_world_clock()
    {
        using var run = new Fixture.Run();

        run.Play("wait 0.5\nframes 3");

        // Half a second at 60 frames a second is 30 frames, and "frames 3" brings it to 33.
        Assert.Equal(33, run.World.Clock.FrameCount);
    }

    [Theory]
    [InlineData("Menu", "expect text score \"15\"", "line 1: expect text score \"15\": got \"10\"")]
    [InlineData("Menu", "expect scene Other", "line 1: expect scene Other: the scene is \"Menu\"")]
    [InlineData("Menu", "expect active Hidden", "line 1: expect active Hidden: \"Hidden\" is inactive")]
    [InlineData("Menu", "expect inactive GoOther", "line 1: expect inactive GoOther: \"GoOther\" is active")]
    [InlineData("Menu", "expect log \"home 2\"", "line 1: expect log \"home 2\": no such line was written to the log")]
    [InlineData("Menu", "press GoOther\nexpect no-log \"Scene \\\"Other\\\" loaded.\"", "line 2: expect no-log \"Scene \\\"Other\\\" loaded.\": the line was written to the log")]
    [InlineData("Menu", "expect pref visits 1", "line 1: expect pref visits 1: \"visits\" is not set")]
    [InlineData("Menu", "press GoOther\nexpect pref visits 2", "line 2: expect pref visits 2: got \"1\"")]
    [InlineData("Menu", "press GoOther\nexpect no-pref visits", "line 2: expect no-pref visits: \"visits\" is set to \"1\"")]
    [InlineData("Menu", "expect quit", "line 1: expect quit: the program has not asked to quit")]
    [InlineData("Menu", "press Nowhere", "line 1: press Nowhere: there is no object named \"Nowhere\"")]
    [InlineData("Menu", "press Hidden", "line 1: press Hidden: \"Hidden\" is not active")]
    [InlineData("Menu", "press Loose", "line 1: press Loose: \"Loose\" has no layout (it is not under an active canvas)")]
    [InlineData("Menu", "press Watcher", "line 1: press Watcher: \"Watcher\" is not a UI element (it has no RectTransform)")]
    [InlineData("Menu", "tap score", "line 1: tap score: \"score\" is a UI element, not a 3D object (use press)")]
    [InlineData("Menu", "tap Watcher", "line 1: tap Watcher: there is no active camera to see \"Watcher\" through")]
    [InlineData("Other", "tap Behind", "line 1: tap Behind: \"Behind\" is behind the camera")]
    [InlineData("Other", "tap Behind right", "line 1: tap Behind right: \"Behind\" is behind the camera")]
    [InlineData("Other", "expect y-scale \"Label Box\" -1", "line 1: expect y-scale \"Label Box\" -1: the local Y scale of \"Label Box\" is -0.5, not within 0.01 of -1")]
    [InlineData("Other", "expect y-scale \"Label Box\" -0.52", "line 1: expect y-scale \"Label Box\" -0.52: the local Y scale of \"Label Box\" is -0.5, not within 0.01 of -0.52")]
    [InlineData("Other", "expect y-scale Nowhere 1", "line 1: expect y-scale Nowhere 1: there is no object named \"Nowhere\"")]
    [InlineData("Other", "expect fov \"Main Camera\" 45", "line 1: expect fov \"Main Camera\" 45: the field of view of \"Main Camera\" is 60, not within 0.01 of 45")]
    [InlineData("Other", "expect position Target 3 0.1 0", "line 1: expect position Target 3 0.1 0: \"Target\" is at 3 0 0, not within 0.05 of 3 0.1 0")]
    [InlineData("Other", "expect position Nowhere 0 0 0", "line 1: expect position Nowhere 0 0 0: there is no object named \"Nowhere\"")]
    [InlineData("Menu", "expect slider Volume 0.3", "line 1: expect slider Volume 0.3: the slider \"Volume\" shows 0, not within 0.01 of 0.3")]
    [InlineData("Menu", "expect slider score 1", "line 1: expect slider score 1: \"score\" is not a slider")]
    [InlineData("Other", "expect fov Box 60", "line 1: expect fov Box 60: \"Box\" has no camera")]
    [InlineData("Other", "drag Box to Nowhere", "line 1: drag Box to Nowhere: there is no object named \"Nowhere\"")]
    [InlineData("Menu", "type score \"x\"", "line 1: type score \"x\": \"score\" is not a text input")]
    [InlineData("Menu", "type Nowhere \"x\"", "line 1: type Nowhere \"x\": there is no object named \"Nowhere\"")]
    [InlineData("Menu", "expect text Watcher \"x\"", "line 1: expect text Watcher \"x\": \"Watcher\" shows no text")]
    [InlineData("Menu", "expect text Nowhere \"x\"", "line 1: expect text Nowhere \"x\": there is no object named \"Nowhere\"")]
    [InlineData("Menu", "screenshot menu.png", "line 1: screenshot menu.png: screenshots need the window; this run is headless")]
    public void Reports_a_failed_step_with_its_line_and_goes_on(string scene, string scenario, string expected)
    {
        using var run = new Fixture.Run(scene);

        // The added last step must pass, which shows that the run went on after the failure. Its
        // scene depends on the row, because a press on GoOther has moved the world to Other by
        // then.
        var executor = run.Play(scenario + "\nexpect scene " + (scenario.Contains("press GoOther") ? "Other" : scene));

        // Exactly one entry: a second would mean that the added scene check failed as well.
        Assert.Equal([expected], executor.Failures);
        Assert.Equal(1, executor.ExitCode);
        // The failure is also written to the run's output as a line of its own. Line endings are
        // made alike first, so the check holds on Windows too.
        Assert.Contains(expected + "\n", run.Output.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// A finished level: a home and a pause button on the screen, under a popup whose dim layer
    /// covers them and the top of the view and which has a home button of its own. Through the
    /// camera, a box hidden behind a nearer one, and a high box under the dim layer.
    /// </summary>
    static void BuildCovered(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // This button and the one in the popup share a name on purpose. They log different words,
        // so the log tells which of the two a "press BacktoHome" reached.
        Fixture.Button(canvas, "BacktoHome", new Vector2(0.1f, 0.9f)).GetComponent<Button>()!.AddClickListener(() => Log.Info("hud home"));
        Fixture.Button(canvas, "Pause", new Vector2(0.9f, 0.9f)).GetComponent<Button>()!.AddClickListener(() => Log.Info("pause"));
        // Made after the two buttons under the same canvas, so the popup and its children lie over
        // them.
        var popup = new SceneObject("CompletePopup", canvas.Transform);
        popup.AddComponent<RectTransform>().Stretch();
        // The dim layer covers the top of the window, over the HUD and the high box.
        var dim = new SceneObject("Dim", popup.Transform);
        var dimRect = dim.AddComponent<RectTransform>();
        dimRect.Stretch();
        // Raising the lower edge to 0.6 leaves the top 40 percent covered. Both screen buttons sit
        // at 0.9 and fall under it, while the middle of the view, where the two boxes stand, stays
        // open.
        dimRect.AnchorMin = new Vector2(0f, 0.6f);
        dim.AddComponent<Image>();
        // Caption and the popup's button come after the dim layer and so lie above it. A press on
        // Caption therefore fails because it takes no clicks, not because it is covered.
        Fixture.Element(popup, "Caption", new Vector2(0.5f, 0.7f)).AddComponent<Text>().Value = "Well done";
        Fixture.Button(popup, "BacktoHome", new Vector2(0.5f, 0.8f)).GetComponent<Button>()!.AddClickListener(() => Log.Info("popup home"));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        // Near and Far share the camera's axis. Near fills z -4 to -2 and Far z 2 to 4, so a ray
        // from z -10 to the centre of Far meets Near first.
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0, 0, -3);
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // The reporter's lines say "Box" whatever object it sits on, which is why the row that
        // taps Near expects "Box dragged".
        near.AddComponent<DragReporter>();
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 3);
        far.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var high = new SceneObject("High");
        // Must project into the dim layer. With a vertical field of view of 60 degrees, half the
        // view is about 5.77 high at distance 10, so y 3.5 lands near 0.80 of the height, above
        // the 0.6 edge.
        high.Transform.Position = new Vector3(4f, 3.5f, 0);
        high.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        high.AddComponent<DragReporter>();
    }

    // A click goes to the topmost thing under the point; a UI element over a 3D object holds the pointer.
    [Theory]
    [InlineData("press BacktoHome\nexpect log \"popup home\"\nexpect no-log \"hud home\"", null)]
    [InlineData("tap Near\nexpect log \"Box dragged 1 frames, nowhere\"", null)]
    [InlineData("tap High", "line 1: tap High: covered by \"Dim\" (CompletePopup)")]
    [InlineData("press Pause\nexpect no-log \"pause\"", "line 1: press Pause: covered by \"Dim\" (CompletePopup)")]
    [InlineData("drag Pause by 50 0", "line 1: drag Pause by 50 0: covered by \"Dim\" (CompletePopup)")]
    [InlineData("press Caption", "line 1: press Caption: \"Caption\" takes no clicks (neither it nor anything in it is a graphic that takes the pointer)")]
    [InlineData("tap Far", "line 1: tap Far: covered by \"Near\"")]
    [InlineData("tap Far right", "line 1: tap Far right: covered by \"Near\"")]
    [InlineData("tap Far long", "line 1: tap Far long: covered by \"Near\"")]
    [InlineData("drag Far to Near", "line 1: drag Far to Near: covered by \"Near\"")]
    public void Presses_what_a_click_there_would_reach(string scenario, string? expected)
    {
        using var run = new Fixture.Run("Covered", BuildCovered);

        var executor = run.Play(scenario);

        // A null stands for a run without failures. In the Pause row the "expect no-log" step must
        // pass too, so a covered press is reported and also not delivered.
        Assert.Equal(expected == null ? [] : [expected], executor.Failures);
    }

    [Theory]
    // The quit was the script's plan: what follows is skipped, not failed.
    [InlineData("key escape\nexpect quit\nexpect scene Menu\nexpect quit", new string[0])]
    [InlineData("key escape", new string[0])]
    // An unplanned quit fails every later step except the quit expectations.
    [InlineData("key escape\nexpect scene Menu\nexpect quit\nwait 1",
        new[] { "line 2: expect scene Menu: not run: the program quit at line 1", "line 4: wait 1: not run: the program quit at line 1" })]
    public void A_quit_ends_the_run(string scenario, string[] expected)
    {
        using var run = new Fixture.Run();

        var executor = run.Play(scenario);

        Assert.Equal(expected, executor.Failures);
        Assert.True(executor.Ended);
    }

    [Fact]
    public void Steps_cut_off_by_the_frame_limit_fail()
    {
        using var run = new Fixture.Run();

        var executor = run.Play("frames 10\nexpect scene Menu", maxFrames: 4);

        Assert.Equal(
            ["line 1: frames 10: did not finish: the frame limit was reached", "line 2: expect scene Menu: not run: the frame limit was reached"],
            executor.Failures);
    }

    [Fact]
    public void A_scripted_drag_keeps_hold_of_the_pointer_over_the_real_input()
    {
        using var run = new Fixture.Run("Other");
        // Far from the box and with the button up, so a frame in which the real mouse got through
        // would show as X 10, not held.
        var real = new MouseAt(10, 10, held: false);
        var steps = ScenarioParser.Parse("pointer down 640 360\nframes 3\npointer up 640 360\nframes 1", out _);
        var executor = new ScenarioExecutor(run.World, steps, run.Output, real);
        // The world now takes its input from the executor, which holds the real mouse and lets it
        // through when the script has no hold on the pointer.
        run.World.InputBackend = executor;
        var seen = new List<(float X, bool Held)>();

        // NextFrame comes before Step, so that the script's input for the frame is ready when the
        // world polls it. The sample is taken after Step, when that poll has happened.
        while (executor.NextFrame())
        {
            run.World.Step(1f / 60f);
            seen.Add((run.World.Input.PointerPosition.X, run.World.Input.PointerHeld));
        }

        // Down, three held frames, up: all scripted; then the real mouse again.
        Assert.Equal([(640f, true), (640f, true), (640f, true), (640f, true), (640f, false), (10f, false)], seen);
        // One press frame and three held ones make 4; had the real mouse broken in, the drag would
        // have ended sooner or moved.
        Assert.True(run.World.LogMemory.Contains("Box dragged 4 frames, nowhere"));
    }

    // The real mouse rests elsewhere with its buttons up; a scripted right-click or long press keeps the pointer on the box.
    [Theory]
    [InlineData("tap Box right\nexpect log \"right-click on Box\"")]
    [InlineData("tap Box long\nexpect log \"Box held 0.6 s, still\"")]
    public void Right_and_long_taps_keep_the_pointer_over_the_real_mouse(string scenario)
    {
        using var run = new Fixture.Run("Other");

        // Without the real mouse in the run these taps would prove nothing here, since no other
        // input could pull the pointer off the box.
        var executor = run.Play(scenario, realInput: new MouseAt(10, 10, held: false));

        Assert.Empty(executor.Failures);
    }

    sealed class MouseAt(float x, float y, bool held) : IInputBackend
    {
        /// <summary>
        /// Writes position and button at every poll, so it overrides whatever the input state held
        /// before.
        /// </summary>
        public void Poll(InputState input, World world)
        {
            input.PointerPosition = new(x, y);
            input.PointerButton = held;
        }
    }
}
