/*
 * Plays the valve assembly level through simulated pointer input and checks what each pick, drop
 * and time-out does to the scene and the score. Start builds the scene and returns the label
 * manager and the game script, and each test then drags parts through LevelWorld and reads the
 * state back. The tables are index-coupled: entry n - 1 of the labels, ghosts and places belongs
 * to valve part n. LabelManager.ScoreCounter is static and counts wrong drops, so the order of the
 * drops within a test decides what the next correct one earns.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Assembly;

/// <summary>The valve game's tables on a small scene: every list filled, the places a column on the left, the parts on the right.</summary>
public class ValveGameTests
{
    /// <summary>
    /// Names the parts the player can drag. Their order sets only the height in the tray, whereas
    /// the names are what the tests use to find the objects, so the spelling has to stay as it is.
    /// </summary>
    static readonly string[] Loose = ["Part 1", "Part 2", "Part 3", "Part 11", "GasPin_Seal", "Grooved_Ring", "Vaccuming_Pin", "Housing_part"];

    /// <summary>
    /// Builds the scene with the housing place on a chosen layer, so that one test can put it on a
    /// layer the game does not accept.
    /// </summary>
    static (LabelManager Lm, TouchControllerScript Game) Start(LevelWorld w, int housingLayer = TouchControllerScript.HousingLayer)
    {
        TouchControllerScript? game = null;
        w.Load("ValveFixture", _ =>
        {
            var lm = LevelFixture.Manager();
            for (var i = 0; i < 21; i++)
                lm._Label.Add(new SceneObject("Label " + i));
            LevelFixture.Camera();
            LevelFixture.Plate();
            game = new SceneObject("TouchControllerScript").AddComponent<TouchControllerScript>();
            // The eleven places share one position, so where a part is dropped cannot tell them
            // apart. Part 3, for example, has its place at bxc[2] and its ghost at ValveParts[2].
            for (var n = 1; n <= 11; n++)
            {
                game.bxc.Add(LevelFixture.Place("Valve Part " + n, new Vector3(-3, 1.5f, 0)));
                game.ValveParts.Add(new SceneObject("Ghost " + n));
            }
            // The spring follows the eleven numbered places, at index 11, so it does not shift
            // their numbering.
            game.bxc.Add(LevelFixture.Place("PressureSpring", new Vector3(-3, 1.5f, 0)));
            // The tests address these places by position: 1 is the grooved ring, 5 the vacuum pin
            // and 6 the housing. Inserting an entry before them would make the tests check the
            // wrong place.
            game.bxcOfBlock.AddRange(
            [
                LevelFixture.Place("GasPinSeal", new Vector3(-3, -1, 0)), LevelFixture.Place("GroovedRing", new Vector3(-3, 0.2f, 0)),
                LevelFixture.Place("Seat", new Vector3(-3, -2.5f, 0)), LevelFixture.Place("SealingringDN", new Vector3(-3, -1, 0)),
                LevelFixture.Place("SealingringUP", new Vector3(-3, -1, 0)), LevelFixture.Place("VaccumingPin", new Vector3(-3, -1, 0)),
                LevelFixture.Place("HousingValve", new Vector3(-3, -1, 0)), LevelFixture.Place("Bolt_plate_Valve", new Vector3(-3, -1, 0)),
                LevelFixture.Place("Bolt_plate_Valve", new Vector3(-3, -1, 0)),
            ]);
            game.bxcOfBlock[6].Object.Layer = housingLayer;
            for (var i = 0; i < 10; i++)
                game.BlockParts.Add(new SceneObject("BlockParts " + i));
            (game.VaccumingPin, game.VaccumingPin1, game.VaccumingPin2, game.VaccumingPin_Gring, game.VaccumingPin_Gpin) =
                (new("VaccumingPin"), new("VaccumingPin1"), new("VaccumingPin2"), new("VaccumingPin_Gring"), new("VaccumingPin_Gpin"));
            (game.Housing, game.HousingSealDN1, game.HousingSealUP1) = (new("Housing"), new("HousingSealDN1"), new("HousingSealUP1"));
            game.HousingSealDN = new SceneObject("HousingSealDN");
            game.HousingSealDN.AddComponent<MeshRenderer>();
            game.HousingSealUP = new SceneObject("HousingSealUP");
            game.HousingSealUP.AddComponent<MeshRenderer>();
            // Stacks the parts 0.75 apart from y = 2.6 down to 2.6 - 7 * 0.75 = -2.65, at x = 3,
            // well away from the places at x = -3.
            for (var i = 0; i < Loose.Length; i++)
                LevelFixture.Part(Loose[i], new Vector3(3, 2.6f - i * 0.75f, 0));
        });
        // Steps one frame before the static manager is read. The load callback has assigned game
        // by then, which the null-forgiving return relies on.
        w.Step();
        return (LabelManager.labelManager!, game!);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 0)]
    public void Part_3_on_its_place_hides_its_label_moves_the_ghosts_on_and_earns_only_when_clean(bool wrongFirst, int points)
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w);
        if (wrongFirst)
        {
            w.DragTo("Part 3", LevelFixture.EmptySpace);
            // Gives the wrongly dropped part time to return to the tray, so that the next drag
            // picks it up there.
            w.Run(0.6f);
        }
        w.Drag("Part 3", "Valve Part 3");
        Assert.False(lm._Label[2].ActiveSelf);
        // Placing part 3 shows the ghost at index 3, which is part 4's, and hides its own at index
        // 2.
        Assert.True(game.ValveParts[3].ActiveSelf);
        Assert.False(game.ValveParts[2].ActiveSelf);
        Assert.False(game.bxc[2].Enabled);
        Assert.Equal(points, lm.ScorePoint);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), lm.score.Value);
        // Holds for both rows: a correct drop of part 3 clears the count even when an earlier
        // wrong drop has cost it the points.
        Assert.Equal(0, LabelManager.ScoreCounter);
    }

    [Fact]
    public void The_gas_pin_seal_keeps_the_count_of_a_wrong_drop_so_the_next_drop_earns_nothing_either()
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w);
        w.DragTo("GasPin_Seal", LevelFixture.EmptySpace);
        w.Run(0.6f);
        w.Drag("GasPin_Seal", "GasPinSeal");
        Assert.True(game.BlockParts[1].ActiveSelf);
        Assert.False(game.BlockParts[9].ActiveSelf);
        // The seal was placed correctly, yet the 1 from the wrong drop is still there. Part 3
        // below then earns 0 although it was dropped cleanly, and it is that drop which clears the
        // count.
        Assert.Equal(1, LabelManager.ScoreCounter);
        w.Drag("Part 3", "Valve Part 3");
        Assert.Equal(0, lm.ScorePoint);
        Assert.Equal(0, LabelManager.ScoreCounter);
    }

    [Theory]
    [InlineData(TouchControllerScript.HousingLayer, true)]
    [InlineData(0, false)]
    public void The_housing_place_counts_only_on_layer_9(int layer, bool placed)
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w, layer);
        w.Drag("Housing_part", "HousingValve");
        Assert.Equal(placed, lm.welldone.ActiveSelf);
        // On another layer the same drop is judged wrong, so the count goes to 1 and the welldone
        // object stays hidden.
        Assert.Equal(placed ? 0 : 1, LabelManager.ScoreCounter);
        Assert.Equal(placed, game.BlockParts[6].ActiveSelf && !game.VaccumingPin2.ActiveSelf);
    }

    [Fact]
    public void After_a_wrong_drop_of_the_grooved_ring_its_place_stays_live_but_takes_no_other_part()
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w);
        w.DragTo("Grooved_Ring", LevelFixture.EmptySpace);
        w.Run(0.6f);
        Assert.True(game.bxcOfBlock[1].Enabled);

        // Another part let go there goes back to the tray instead of losing its collider in the wrong place.
        var part = w.Object("Part 3");
        // Taken before the drag, as the return to the tray is checked against this exact position.
        var home = part.Transform.Position;
        w.Drag("Part 3", "GroovedRing");
        w.Run(0.6f);
        Assert.Equal(home, part.Transform.Position);
        Assert.True(part.GetComponent<BoxCollider>()!.Enabled);
        // One wrong drop of the ring in empty space plus one of part 3 on the ring's place makes
        // 2.
        Assert.Equal(2, LabelManager.ScoreCounter);

        w.Drag("Grooved_Ring", "GroovedRing");
        Assert.True(lm.welldone.ActiveSelf);
        Assert.False(game.bxcOfBlock[1].Enabled);
        Assert.True(game.VaccumingPin1.ActiveSelf && !game.VaccumingPin.ActiveSelf && game.VaccumingPin_Gring.ActiveSelf);
    }

    [Fact]
    public void Picking_the_vacuum_pin_closes_the_housing_place_until_the_housing_is_picked_again()
    {
        using var w = new LevelWorld();
        var (_, game) = Start(w);
        w.Press(w.ScreenOf("Housing_part"));
        // Picking a part up is enough to open its place; nothing has been dropped yet.
        Assert.True(game.bxcOfBlock[6].Enabled);
        w.MoveTo(LevelFixture.EmptySpace);
        w.Release();
        w.Press(w.ScreenOf("Vaccuming_Pin"));
        Assert.False(game.bxcOfBlock[6].Enabled);
        Assert.True(game.bxcOfBlock[5].Enabled);
        w.MoveTo(LevelFixture.EmptySpace);
        w.Release();
        w.Run(0.6f);
        w.Press(w.ScreenOf("Housing_part"));
        Assert.True(game.bxcOfBlock[6].Enabled);
    }

    [Fact]
    public void The_clamp_completes_the_level_in_the_same_frame_and_shows_the_popup_after_0_65_s()
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w);
        w.Press(w.ScreenOf("Part 11"));
        w.MoveTo(w.ScreenOf("Valve Part 11"));
        w.Release();
        // Checked with no Run after the release, so completion cannot depend on a delay, unlike
        // the popup below.
        Assert.True(lm.isGameComplete);
        Assert.False(lm.pauseBtn.Enabled);
        Assert.False(game.bxc[10].Enabled);
        Assert.False(lm._Label[10].ActiveSelf);
        Assert.Equal(5, lm.ScorePoint);
        w.Run(0.6f);
        Assert.False(lm.CompletePopup.ActiveSelf);
        // Brings the total to 0.7 s, just past the 0.65 s delay, after the check at 0.6 s found
        // the popup still hidden.
        w.Run(0.1f);
        Assert.True(lm.CompletePopup.ActiveSelf);
    }

    [Fact]
    public void A_time_out_stops_a_drag_where_it_is_and_its_release_tests_nothing()
    {
        using var w = new LevelWorld();
        var (lm, _) = Start(w);
        var part = w.Object("Part 3");
        w.Press(w.ScreenOf(part));
        w.MoveTo(new Vector2(640, 300));
        // Keeps the button held until the level timer runs out, so the time-out arrives in the
        // middle of the drag.
        while (!lm.isGameOver)
            w.Step();
        Assert.False(TouchControllerScript.isMouseDragging);
        var stopped = part.Transform.Position;
        w.MoveTo(w.ScreenOf("Valve Part 3"));
        Assert.Equal(stopped, part.Transform.Position);
        w.Release();
        w.Run(0.6f);
        Assert.Equal(stopped, part.Transform.Position);
        // The release came over empty space or a place after the time-out, and neither verdict was
        // given: no wrong drop counted, no message shown.
        Assert.Equal(0, LabelManager.ScoreCounter);
        Assert.False(lm.tryagain.ActiveSelf);
        Assert.False(lm.welldone.ActiveSelf);
    }
}
