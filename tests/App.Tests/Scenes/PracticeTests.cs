/*
 * Plays the bolt joint and valve practices with simulated presses, drags and taps, and checks what
 * PracticeGame and LabelManager show in answer. The practice tests get the running game from Start
 * and then use game.steps as their script: a step names its part, its loose object, its place and
 * its instruction, and Put carries that loose object to that place. Because Put does not look at
 * the outcome, it serves for accepted and refused parts alike. Two tests use a ShellWorld, one to
 * read the assembly video's chapters and one to follow a change of scene.
 * LabelManager.labelManager is static, so it is read after a scene is loaded.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Levels;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

public sealed class PracticeTests
{
    /// <summary>
    /// Any scene other than the valve's gets the bolt joint builder. The two steps come before
    /// Find, so callers receive a game that has already run for two frames.
    /// </summary>
    static PracticeGame Start(LevelWorld w, string scene = Practice.BoltJointScene)
    {
        w.Load(scene, scene == Practice.ValveScene ? Practice.BuildValve : Practice.Build);
        w.Step(2);
        return w.Find<PracticeGame>("PracticeGame");
    }

    /// <summary>Where a click on the middle of an object's collider lands, as a trainee aims at what it draws.</summary>
    static Vector2 Aim(LevelWorld w, SceneObject o)
    {
        // The object needs a box collider and the scene a main camera; without either this throws.
        // The third coordinate is dropped, as the pointer has just two.
        var p = w.World.MainCamera!.WorldToScreenPoint(o.GetComponent<BoxCollider>()!.WorldCenter);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The object of that name anywhere under <paramref name="t"/>.</summary>
    static Transform? Under(Transform t, string name)
    {
        // Searches depth first: a child is tested before its own descendants, and those before the
        // next sibling. With several matches the first in that order wins; the starting transform
        // itself is not tested.
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.Name == name)
                return child;
            if (Under(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Drags the step's loose part from where it lies now to the middle of its place and lets go.
    /// Whether the game takes it is left to the caller to check.
    /// </summary>
    static void Put(LevelWorld w, PracticeStep step)
    {
        w.Press(Aim(w, step.Loose));
        w.MoveTo(Aim(w, step.Place.Object));
        w.Release();
    }

    [Theory]
    [InlineData(Practice.BoltJointScene, "The bolt joint", new[] { "PlateBottom", "PlateTop" }, 5)]
    [InlineData(Practice.ValveScene, "The filling valve",
        new[] { "Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Valve block" }, 12)]
    public void The_practice_goes_in_the_order_of_the_assembly_video_without_the_parts_that_lie_ready(string scene, string chapterTitle, string[] ready,
        int count)
    {
        using var shell = new ShellWorld();
        shell.Load("AssembleVideo");
        shell.Step();
        // Single makes the test fail if the title is missing or used by two chapters.
        var chapter = shell.Find<AssemblyPlayer>("AssemblyPlayer").chapters.Single(c => c.Title == chapterTitle);
        var video = chapter.Steps.Select(s => s.Part.Object.Name).ToList();
        var captions = chapter.Steps.Select(s => s.Caption).ToList();

        using var w = new LevelWorld();
        var game = Start(w, scene);
        var practice = game.steps.Select(s => s.Part).ToList();

        // Where keeps the video's order, so this compares the sequence as well as the set of
        // parts.
        Assert.Equal(video.Where(p => !ready.Contains(p)), practice);
        // video and captions run parallel, so a part's index in one finds its caption in the
        // other. The check above has shown that the practice's parts occur in the video, so
        // IndexOf does not return -1 here.
        Assert.All(game.steps, s => Assert.Equal(captions[video.IndexOf(s.Part)], s.Instruction));
        Assert.Equal(count, practice.Count);
        // What the practice leaves out stands in the scene from the start.
        Assert.All(ready, p => Assert.True(w.Object(p).ActiveInHierarchy, p));
    }

    [Theory]
    [InlineData(Practice.BoltJointScene, Practice.DoneText, false)]
    [InlineData(Practice.ValveScene, Practice.ValveDoneText, true)]
    public void Each_part_in_its_turn_moves_the_step_on_and_the_last_brings_the_end_card(string scene, string done, bool placesShowWhenDue)
    {
        using var w = new LevelWorld();
        var game = Start(w, scene);
        var lm = LabelManager.labelManager!;
        var count = game.steps.Count;
        for (var i = 0; i < count; i++)
        {
            // One round checks the display while the step is due, places the part, then checks
            // that its place is closed and its glow gone. The next round then sees the display of
            // the step after it.
            var step = game.steps[i];
            Assert.Equal(step.Instruction, game.instruction.Value);
            Assert.Equal($"Step {i + 1} of {count}", game.counter.Value);
            // The cast keeps this from being a whole-number division, which would give 0
            // throughout. With five steps the third round has i = 2 and expects 0.4.
            Assert.Equal((float)i / count, game.progress.FillAmount, 3);
            Assert.All(step.Glowing, r => Assert.NotEqual(Vector3.Zero, r.Highlight));
            Assert.True(step.Cover.ActiveSelf);
            // In the bolt joint the covers of later steps are visible from the start; in the valve
            // they stay hidden until their step is due.
            Assert.All(game.steps.Skip(i + 1), s => Assert.Equal(!placesShowWhenDue, s.Cover.ActiveSelf));
            // Filled may be null. The fallback is false here and true after the placing, so a step
            // without it passes both checks.
            Assert.False(step.Filled?.ActiveSelf ?? false);
            Put(w, step);
            Assert.False(step.Cover.ActiveSelf);
            Assert.True(step.Filled?.ActiveSelf ?? true);
            Assert.All(step.Glowing, r => Assert.Equal(Vector3.Zero, r.Highlight));
        }
        // Step ends at the count, one past the last index.
        Assert.Equal(count, game.Step);
        Assert.Equal(1f, game.progress.FillAmount);
        Assert.Equal(done, game.instruction.Value);
        // The end card is looked for after a further 1.2 of running time, not in the frame of the
        // last placing.
        w.Run(1.2f);
        Assert.True(lm.CompletePopup.ActiveSelf);
        Assert.False(lm.isGameOver);
    }

    [Theory]
    [InlineData(Practice.BoltJointScene, "SpringWasher", "Not yet", "The spring washer goes under the nut.")]
    [InlineData(Practice.BoltJointScene, "Bolt", "Not yet", "The bolt goes through the washer and both plates.")]
    [InlineData(Practice.BoltJointScene, "Nut", "Not yet", "The nut goes on after the spring washer.")]
    [InlineData(Practice.BoltJointScene, "LockNut", "Not yet", "The lock nut goes on last, after the nut.")]
    [InlineData(Practice.ValveScene, "Part 11", "Not yet", "The clamp goes round the vent tube, near its lower end.")]
    [InlineData(Practice.ValveScene, "GasPin_Seal", "Not yet", "The gas pin seal goes round the vacuum pin, on the grooved ring.")]
    [InlineData(Practice.ValveScene, "Sealingring_DN", "Not yet", "The lower sealing ring goes on top of the casing, round the pressure spring.")]
    [InlineData(Practice.ValveScene, "Bolt_plate_part", "Not yet", "The bolt plate goes on the housing's flange, its heel on the valve block.")]
    public void A_part_before_its_turn_goes_back_home_with_the_reason_even_from_its_own_place(string scene, string part, string title, string reason)
    {
        using var w = new LevelWorld();
        var game = Start(w, scene);
        var step = game.steps.Single(s => s.Part == part);
        // Taken before the drag, which moves the part away from here.
        var home = step.Loose.Transform.Position;
        // Remembered instead of assumed: before its turn a place's cover is visible in the bolt
        // joint but hidden in the valve, and a refusal must leave either as it was.
        var covered = step.Cover.ActiveSelf;

        // The part is dropped on its own place, so the refusal can come from the order alone.
        Put(w, step);

        Assert.True(LabelManager.labelManager!.tryagain.ActiveSelf);
        Assert.Equal(title, game.tryTitle.Value);
        Assert.Equal(reason, game.tryMessage.Value);
        Assert.Equal(reason, game.whyNot.Value);
        Assert.Equal(0, game.Step);
        Assert.Equal(covered, step.Cover.ActiveSelf);
        Assert.False(step.Filled?.ActiveSelf ?? false);
        // Gives the part time to travel home before its position is compared.
        w.Run(0.6f);
        Assert.True(Vector3.Distance(home, step.Loose.Transform.Position) < 0.01f);

        // The reason stays until the due part is in.
        w.Run(1f);
        Assert.Equal(reason, game.whyNot.Value);
        // The refusal left Step at 0, so steps[0] is still the due part. Placing it clears the
        // reason.
        Put(w, game.steps[0]);
        Assert.Equal("", game.whyNot.Value);
        Assert.Equal(1, game.Step);
    }

    [Fact]
    public void The_due_part_let_go_beside_its_place_is_told_where_it_goes()
    {
        using var w = new LevelWorld();
        var game = Start(w);
        w.Press(Aim(w, game.steps[0].Loose));
        // The right part is released over nothing, so the title must be the one for a missed
        // place, not the "Not yet" of a wrong turn.
        w.MoveTo(LevelFixture.EmptySpace);
        w.Release();

        Assert.Equal(PracticeGame.NotThere, game.tryTitle.Value);
        Assert.Equal("The washer goes under the bolt's head.", game.whyNot.Value);
        Assert.Equal(0, game.Step);
    }

    [Fact]
    public void Nothing_runs_down_while_the_trainee_takes_their_time()
    {
        using var w = new LevelWorld();
        Start(w);
        var lm = LabelManager.labelManager!;
        // Runs longer than the 10 that TimeLeft holds, so a countdown that was running would have
        // reached its end.
        w.Run(15f);
        Assert.False(lm.isGameOver);
        Assert.Equal(10f, lm.TimeLeft);
    }

    [Theory]
    [InlineData(Practice.BoltJointScene, "PracticeSwitch", "PracticeValve", Practice.ValveScene)]
    [InlineData(Practice.ValveScene, "PracticeSwitch", "PracticeBoltJoint", Practice.BoltJointScene)]
    [InlineData(Practice.BoltJointScene, "CompletePopup", "PracticeValve", Practice.ValveScene)]
    [InlineData(Practice.ValveScene, "CompletePopup", "PracticeBoltJoint", Practice.BoltJointScene)]
    [InlineData(Practice.BoltJointScene, "PracticeSwitch", "PracticeBoltJoint", Practice.BoltJointScene)]
    [InlineData(Practice.ValveScene, "PracticeSwitch", "PracticeValve", Practice.ValveScene)]
    public void The_switch_and_the_end_card_go_over_to_the_other_assembly_and_the_one_shown_stays_as_it_is(string scene, string under, string button,
        string then)
    {
        using var w = new ShellWorld();
        w.Load(scene);
        w.Step(2);
        var game = w.Find<PracticeGame>("PracticeGame");
        // Shows the end card directly instead of playing the whole practice. The step that follows
        // comes before the button's place on the screen is read.
        if (under == "CompletePopup")
            LabelManager.labelManager!.CompletePopup.SetActive(true);
        w.Step();
        // The same button name is used under the switch and under the end card, so the search
        // starts from the active object named in the case.
        var root = w.World.AllObjects().Single(o => o.Name == under && o.ActiveInHierarchy);
        var target = Under(root.Transform, button)!.Object.GetComponent<RectTransform>()!;

        w.Tap(target.ScreenCenter);
        w.Step(2);

        Assert.Equal(then, w.SceneName);
        // The scene's name alone could not tell staying from loading the same scene again. The
        // game found before the tap must survive exactly when the target is the scene already
        // shown.
        Assert.Equal(then == scene, !game.IsDestroyed);
    }
}
