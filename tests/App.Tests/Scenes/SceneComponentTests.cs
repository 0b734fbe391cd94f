/*
 * Runs the moving parts of single scenes over simulated time: the assembly film, the tutorial's
 * pages and the filling carousel. Each scene test loads its scene, taps controls or lets time
 * pass, and then compares the component's state with what the screen objects show. The fill curve
 * is a plain function of the way round and is tested without a world.
 */
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

public sealed class SceneComponentTests
{
    [Fact]
    public void Assembly_film_pauses_restarts_and_ends_with_every_part_in_place()
    {
        using var w = new ShellWorld();
        w.Load("AssembleVideo");
        var player = w.Find<AssemblyPlayer>("AssemblyPlayer");
        // ToList reads the positions now, before the first frame runs. Left lazy, the query would
        // read them at the end of the film and compare each part with itself.
        var parts = player.chapters.SelectMany(c => c.Steps).Select(s => (Part: s.Part, Home: s.Part.LocalPosition)).ToList();
        w.Step();
        Assert.Equal(28, parts.Count);
        var caption = w.Find<Text>("StepCaption");
        Assert.Equal("Set down the casing.", caption.Value);

        w.Tap("PlayPause");
        var paused = player.PlayTime;
        w.Run(2f);
        Assert.Equal(paused, player.PlayTime);
        Assert.Equal("Play", w.Object("PlayPause").Transform.Find("Caption")!.Object.GetComponent<Text>()!.Value);

        w.Tap("PlayPause");
        // The extra second carries the film past its end, so the checks see the state it comes to
        // rest in.
        w.Run(player.Length + 1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, w.Find<Image>("Progress").FillAmount);
        Assert.Equal("The bolt joint is assembled and locked.", caption.Value);
        foreach (var (part, home) in parts)
            Assert.True(Vector3.Distance(part.LocalPosition, home) < 1e-3f, $"{part.Object.Name} is not in place");
        Assert.True(w.Object("BoltJointStage").ActiveSelf);
        Assert.False(w.Object("ValveStage").ActiveSelf);

        w.Tap("Restart");
        // The tap itself lets frames pass, so the play time is near zero but need not be zero.
        Assert.True(player.PlayTime < 0.1f);
        Assert.True(w.Object("ValveStage").ActiveSelf);
        Assert.False(w.Object("Part 2").ActiveSelf);
    }

    [Fact]
    public void Tutorial_pages_turn_one_at_a_time_and_stop_at_both_ends()
    {
        using var w = new ShellWorld();
        w.Load("Tutorial");
        w.Step();
        var flipper = w.Find<PageFlipper>("PageCard");
        var pages = flipper.pages;
        var counter = w.Find<Text>("PageCounter");

        Assert.Equal("1 / 5", counter.Value);
        Assert.False(w.Find<Button>("PreviousPage").Interactable);
        // Six taps for five pages: four reach the last page, and two more must leave it where it
        // is.
        for (var i = 1; i < pages.Count + 2; i++)
            w.Tap("NextPage");

        Assert.Equal(pages.Count - 1, flipper.Current);
        Assert.Single(pages, p => p.ActiveSelf);
        Assert.True(pages[^1].ActiveSelf);
        Assert.Equal("5 / 5", counter.Value);
        Assert.False(w.Find<Button>("NextPage").Interactable);

        w.Tap("PreviousPage");
        Assert.True(pages[^2].ActiveSelf);
        Assert.True(w.Find<Button>("NextPage").Interactable);
    }

    [Theory]
    [InlineData(0.00f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.40f, 0.5f)]
    [InlineData(0.75f, 1f)]
    [InlineData(0.99f, 1f)]
    public void Bottles_fill_on_the_way_round(float round, float atLeast)
    {
        var (level, foam) = FillerCarousel.FillAt(round);
        // A row with 0 demands exactly 0, as both bounds are then 0. The other rows set only a
        // floor: at 0.40 of the way round a level from 0.5 to 1 passes.
        Assert.InRange(level, atLeast, atLeast == 0f ? 0f : 1f);
        Assert.InRange(foam, 0f, 1f);
        // The comparisons bind before the equality, so this asks that beer and foam are either
        // both there or both absent.
        Assert.True(level > 0f == foam > 0f, "foam without beer, or beer without foam");
    }

    [Fact]
    public void Showcase_carousel_turns_and_its_bottles_stand_at_different_levels()
    {
        using var w = new ShellWorld();
        w.Load("VellBeer");
        w.Step();
        var filler = w.Find<FillerCarousel>("Carousel");
        var yaw = w.Object("Carousel").Transform.EulerAngles.Y;

        w.Run(2f);

        // The angles are compared rounded to one decimal, so rounding noise does not pass for a
        // turn.
        Assert.NotEqual(yaw, w.Object("Carousel").Transform.EulerAngles.Y, 1);
        // An inactive liquid is an empty bottle and counts as level 0, whatever its scale says.
        var levels = filler.liquids.Select(l => l.Object.ActiveSelf ? l.LocalScale.Y : 0f).ToList();
        Assert.True(levels.Distinct().Count() >= 5, string.Join(", ", levels));
        Assert.InRange(levels.Max(), filler.fullHeight * 0.9f, filler.fullHeight);
    }
}
