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
    static PracticeGame Start(LevelWorld w)
    {
        w.Load("Practice", Practice.Build);
        w.Step(2);
        return w.Find<PracticeGame>("PracticeGame");
    }

    /// <summary>Where a click on the middle of an object's collider lands, as a trainee aims at what it draws.</summary>
    static Vector2 Aim(LevelWorld w, SceneObject o)
    {
        var p = w.World.MainCamera!.WorldToScreenPoint(o.GetComponent<BoxCollider>()!.WorldCenter);
        return new Vector2(p.X, p.Y);
    }

    static void Put(LevelWorld w, PracticeStep step)
    {
        w.Press(Aim(w, step.Loose));
        w.MoveTo(Aim(w, step.Place.Object));
        w.Release();
    }

    [Fact]
    public void The_practice_goes_in_the_order_of_the_assembly_video_without_the_plates_that_lie_ready()
    {
        using var shell = new ShellWorld();
        shell.Load("AssembleVideo");
        shell.Step();
        var chapter = shell.Find<AssemblyPlayer>("AssemblyPlayer").chapters.Single(c => c.Title == "The bolt joint");
        var video = chapter.Steps.Select(s => s.Part.Object.Name).ToList();
        var captions = chapter.Steps.Select(s => s.Caption).ToList();

        using var w = new LevelWorld();
        var game = Start(w);
        var practice = game.steps.Select(s => s.Part).ToList();

        Assert.Equal(video.Where(p => !p.StartsWith("Plate", StringComparison.Ordinal)), practice);
        Assert.All(game.steps, s => Assert.Equal(captions[video.IndexOf(s.Part)], s.Instruction));
        Assert.Equal(5, practice.Count);
    }

    [Fact]
    public void Each_part_in_its_turn_moves_the_step_on_and_the_last_brings_the_end_card()
    {
        using var w = new LevelWorld();
        var game = Start(w);
        var lm = LabelManager.labelManager!;
        var count = game.steps.Count;
        for (var i = 0; i < count; i++)
        {
            var step = game.steps[i];
            Assert.Equal(step.Instruction, game.instruction.Value);
            Assert.Equal($"Step {i + 1} of {count}", game.counter.Value);
            Assert.Equal((float)i / count, game.progress.FillAmount, 3);
            Assert.All(step.Glowing, r => Assert.NotEqual(Vector3.Zero, r.Highlight));
            Put(w, step);
            Assert.False(step.Cover.ActiveSelf);
            Assert.All(step.Glowing, r => Assert.Equal(Vector3.Zero, r.Highlight));
        }
        Assert.Equal(count, game.Step);
        Assert.Equal(1f, game.progress.FillAmount);
        Assert.Equal(Practice.DoneText, game.instruction.Value);
        w.Run(1.2f);
        Assert.True(lm.CompletePopup.ActiveSelf);
        Assert.False(lm.isGameOver);
    }

    [Theory]
    [InlineData("SpringWasher", "Not yet", "The spring washer goes under the nut.")]
    [InlineData("Bolt", "Not yet", "The bolt goes through the washer and both plates.")]
    [InlineData("Nut", "Not yet", "The nut goes on after the spring washer.")]
    [InlineData("LockNut", "Not yet", "The lock nut goes on last, after the nut.")]
    public void A_part_before_its_turn_goes_back_home_with_the_reason_even_from_its_own_place(string part, string title, string reason)
    {
        using var w = new LevelWorld();
        var game = Start(w);
        var step = game.steps.Single(s => s.Part == part);
        var home = step.Loose.Transform.Position;

        Put(w, step);

        Assert.True(LabelManager.labelManager!.tryagain.ActiveSelf);
        Assert.Equal(title, game.tryTitle.Value);
        Assert.Equal(reason, game.tryMessage.Value);
        Assert.Equal(reason, game.whyNot.Value);
        Assert.Equal(0, game.Step);
        Assert.True(step.Cover.ActiveSelf);
        w.Run(0.6f);
        Assert.True(Vector3.Distance(home, step.Loose.Transform.Position) < 0.01f);

        // The reason stays until the due part is in.
        w.Run(1f);
        Assert.Equal(reason, game.whyNot.Value);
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
        w.Run(15f);
        Assert.False(lm.isGameOver);
        Assert.Equal(10f, lm.TimeLeft);
    }
}
