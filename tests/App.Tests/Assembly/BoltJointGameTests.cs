/*
 * Drives the three bolt joint games with a simulated pointer on small scenes and checks what a
 * press, a move and a release do to the part, the score and the cards. Start loads the scene that
 * fits the game and steps one frame, and the tests then act through the LevelWorld and read the
 * outcome from the LabelManager, its static counters and the log. ScoreCounter counts wrong drops,
 * so a clean run keeps it at 0. The pause tests differ by game, because the three part games
 * ignore a press made while paused and the five part game takes it.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Assembly;

/// <summary>The drag rules shared by the three bolt joint games, driven by pointer input on small scenes.</summary>
public class BoltJointGameTests
{
    /// <summary>
    /// The member names are also scene names, since Start passes game.ToString() to Load, so
    /// renaming one renames the scene it runs in.
    /// </summary>
    public enum Game
    {
        TouchMove,
        TouchMoveLockNut,
        DragDrop,
    }

    static LabelManager Start(LevelWorld w, Game game)
    {
        w.Load(game.ToString(), _ =>
        {
            // The drag and drop game needs the five part fixture with its own part names, while
            // the two others share the three step fixture and differ only in the lock nut flag.
            if (game == Game.DragDrop)
                LevelFixture.FivePartLevel();
            else
                LevelFixture.ThreeStepLevel(game == Game.TouchMoveLockNut);
        });
        w.Step();
        return LabelManager.labelManager!;
    }

    static string Washer(Game game) => game == Game.DragDrop ? "WasherPart" : "WasherPart1";

    /// <summary>
    /// Counts plays of the clip "wrong" started as one-shots only, so the same clip started in
    /// another way would not be counted.
    /// </summary>
    static int WrongSounds(LevelWorld w) => w.World.Audio.Played.Count(p => p.Clip == "wrong" && p.Kind == PlayKind.OneShot);

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    [InlineData(Game.DragDrop)]
    public void A_tap_on_a_part_is_a_wrong_drop(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = Washer(game);
        // Press and release fall on the same spot, so the ray at the release meets the part itself
        // and no place, which counts as one wrong drop.
        w.Tap(w.ScreenOf(part));
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.True(lm.tryagain.ActiveSelf);
        Assert.Equal(1, WrongSounds(w));
        Assert.True(w.Logged(" RayCast esle part"));
        Assert.True(w.Logged("Target Name : " + part));
        Assert.True(w.Logged(" Name of Object : " + part));
        // The try again card is up right after the drop and must have gone by itself 0.65 seconds
        // later.
        w.Run(0.65f);
        Assert.False(lm.tryagain.ActiveSelf);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    [InlineData(Game.DragDrop)]
    public void Letting_go_over_empty_space_is_a_wrong_drop_and_the_part_glides_back(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = w.Object(Washer(game));
        var home = part.Transform.Position;
        w.Press(w.ScreenOf(part));
        w.MoveTo(LevelFixture.EmptySpace);
        // More than 3 units from home shows that the part really followed the pointer, so the
        // glide back has a distance to cover.
        Assert.True(Vector3.Distance(home, part.Transform.Position) > 3f);
        // The grabbed point stays under the pointer, at the depth it was picked at.
        var cam = w.World.MainCamera!;
        Assert.Equal(10f, cam.WorldToScreenPoint(part.Transform.Position).Z, 3);
        // Let go with a flick: the part has not caught up with the pointer, so the ray meets nothing.
        w.PointerAt(LevelFixture.EmptySpace + new Vector2(-200, 0));
        w.Release();
        Assert.True(w.Logged("Target is not null"));
        // This text is logged when the ray meets a part, as in the tap test, so its absence shows
        // that the ray met nothing and the other branch counted the drop.
        Assert.False(w.Logged(" RayCast esle part"));
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.True(lm.tryagain.ActiveSelf);
        // Brackets the length of the glide: after 0.25 seconds the part is still over 0.05 units
        // away, and after 0.5 seconds it is home to within 0.001.
        w.Run(0.25f);
        Assert.True(Vector3.Distance(home, part.Transform.Position) > 0.05f);
        w.Run(0.25f);
        Assert.True(Vector3.Distance(home, part.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.DragDrop)]
    public void After_a_press_on_something_that_is_no_part_releases_are_not_counted_until_a_part_is_picked(Game game)
    {
        using var w = new LevelWorld();
        Start(w, game);
        var plate = w.ScreenOf("Plate");
        w.Press(plate);
        // The plate has the same screen point after the press, so pressing something that is no
        // part neither picks nor moves it.
        Assert.Equal(plate, w.ScreenOf("Plate"));
        w.Release();
        Assert.True(w.Logged(" Valve block ------- "));
        // The release is logged as blocked and not counted, so the counter stays 0 although
        // nothing was placed.
        Assert.Equal(0, LabelManager.ScoreCounter);

        // A tagged part outside the game's table neither counts nor lifts the block...
        w.DragTo("Stray", LevelFixture.EmptySpace);
        Assert.Equal(0, LabelManager.ScoreCounter);
        // ...a part of the table does, and from then on both count.
        w.DragTo(Washer(game), LevelFixture.EmptySpace);
        Assert.Equal(1, LabelManager.ScoreCounter);
        // Lets the first wrong drop run its course before the next drag, so that the second count
        // comes from the stray part alone.
        w.Run(0.6f);
        w.DragTo("Stray", LevelFixture.EmptySpace);
        Assert.Equal(2, LabelManager.ScoreCounter);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    [InlineData(Game.DragDrop)]
    public void A_release_while_paused_is_ignored_and_the_part_is_tested_at_the_next_release(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = w.Object(Washer(game));
        w.Press(w.ScreenOf(part));
        // The part is held over its own place when the pause begins, so a release that was not
        // ignored would place it at once.
        w.MoveTo(w.ScreenOf("Washer"));
        lm.Pause();
        w.Release();
        // Both outcomes are ruled out: no wrong drop is counted and no well done card is shown.
        Assert.Equal(0, LabelManager.ScoreCounter);
        Assert.False(lm.welldone.ActiveSelf);
        w.MoveTo(new Vector2(300, 300));
        // The button is up, yet the part still follows the pointer, because the ignored release
        // did not end the drag. The target is the pointer's point at depth 10, with half a unit
        // allowed for the offset of the grab.
        Assert.True(Vector3.Distance(part.Transform.Position, w.World.MainCamera!.ScreenToWorldPoint(new Vector3(300, 300, 10))) < 0.5f);

        lm.Resume();
        // Resume does not clear isPaused at once, so the level needs this time before a release is
        // tested again.
        w.Run(0.5f);
        Assert.False(LabelManager.isPaused);
        // The place reaches in front of the part, so the press lands on it; the part stays the one dragged.
        w.Press(w.ScreenOf("Washer"));
        w.Release();
        Assert.True(lm.welldone.ActiveSelf);
        // The ignored release left the wrong count at 0, so the first right drop earns its full 5
        // points.
        Assert.Equal("5", lm.score.Value);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    public void A_press_while_paused_picks_nothing_in_the_three_part_games(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = w.Object("WasherPart1");
        var home = part.Transform.Position;
        lm.Pause();
        w.Press(w.ScreenOf(part));
        w.MoveTo(LevelFixture.EmptySpace);
        Assert.Equal(home, part.Transform.Position);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    public void A_press_held_through_the_resume_picks_the_part_where_it_went_down(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = w.Object("WasherPart1");
        var home = part.Transform.Position;
        lm.Pause();
        lm.Resume();
        w.Press(w.ScreenOf(part));
        w.MoveTo(new Vector2(300, 300));
        // The press came after Resume but while isPaused was still set, so the part has not been
        // picked yet and ignores the move.
        Assert.Equal(home, part.Transform.Position);

        // The level runs again while the button is held away from the part: the part comes to the pointer.
        w.Run(0.5f);
        Assert.False(LabelManager.isPaused);
        w.MoveTo(w.ScreenOf("Washer"));
        w.Release();
        Assert.True(lm.welldone.ActiveSelf);
        Assert.Equal("5", lm.score.Value);
    }

    [Theory]
    [InlineData(Game.TouchMove)]
    [InlineData(Game.TouchMoveLockNut)]
    public void A_press_let_go_while_paused_picks_nothing_when_the_level_runs_again(Game game)
    {
        using var w = new LevelWorld();
        var lm = Start(w, game);
        var part = w.Object("WasherPart1");
        var home = part.Transform.Position;
        lm.Pause();
        lm.Resume();
        w.Press(w.ScreenOf(part));
        // Press and release both happen before the level runs again, so no button is held when it
        // does, and the part must stay at home.
        w.Release();
        w.Run(0.6f);
        w.MoveTo(LevelFixture.EmptySpace);
        Assert.Equal(home, part.Transform.Position);
        Assert.Equal(0, LabelManager.ScoreCounter);
    }

    [Fact]
    public void In_the_five_part_game_a_press_while_paused_picks_the_part_and_its_release_waits_for_the_level()
    {
        using var w = new LevelWorld();
        var lm = Start(w, Game.DragDrop);
        lm.Pause();
        w.Press(w.ScreenOf("NutPart"));
        w.MoveTo(w.ScreenOf("Nut"));
        w.Release();
        // The part was picked during the pause and let go over its place, but the drop is not
        // judged while the level is paused.
        Assert.False(lm.welldone.ActiveSelf);
        lm.Resume();
        w.Run(0.5f);
        w.Press(w.ScreenOf("Nut"));
        w.Release();
        Assert.True(lm.welldone.ActiveSelf);
        // In this game the placed part is switched off, so a part that merely glided onto the
        // place would not pass.
        Assert.False(w.Object("NutPart").ActiveSelf);
    }
}
