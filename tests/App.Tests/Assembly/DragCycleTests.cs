/*
 * Tests the drag cycle's rarer rules with a small game of three valve parts that hands its table
 * to DragCycle. Start builds the scene and steps one frame, so that the game's own Start can
 * create the cycle. From then on Update drives the cycle, which calls back OnCorrectDrop when a
 * part meets its place. The tests drag parts and read the colliders, the cards and the counters to
 * see which rule applied.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Assembly;

/// <summary>
/// The parts of the drag cycle that only the valve game's table uses: a place on one layer, the
/// valve block, a pick that takes another place away, labels, and a completion that disables a place.
/// </summary>
public class DragCycleTests
{
    /// <summary>Three valve parts with the valve game's table rows for them, and nothing else.</summary>
    internal sealed class ValveRows : Component, IDragGame
    {
        /// <summary>
        /// Handed to the cycle by reference through IDragGame.Dragging, so the cycle reads and
        /// writes this very field. Being static, it outlives a single game object.
        /// </summary>
        public static bool isMouseDragging;
        DragCycle _cycle = null!;

        /// <summary>0 the place of "Part 1", 1 the housing's place, 2 the vacuuming pin's.</summary>
        public List<BoxCollider> bxc = new();

        /// <summary>
        /// Reads bxc by index, so the list must be filled before the first frame. The housing's row
        /// asks for layer 9, and the pin's row names the housing's place as the one to take away on
        /// a pick.
        /// </summary>
        protected override void Start() => _cycle = DragCycle.Start(this,
        [
            new("Part 1", "Valve Part 1", bxc[0]), new("Housing_part", "HousingValve", bxc[1]) { Layer = 9 },
            new("Vaccuming_Pin", "VaccumingPin", bxc[2]) { AlsoDisable = bxc[1] },
        ], blockName: "Valve block");

        protected override void Update() => _cycle.Update();

        void IDragGame.OnCorrectDrop(SceneObject place, SceneObject part)
        {
            var lm = LabelManager.labelManager!;
            _cycle.GlideOnto(part, place);
            _cycle.ShowWellDone();
            if (place.Name == "Valve Part 1")
            {
                // Only this place ends the level, and it passes the pin's place so that it is
                // closed along with the completion.
                _cycle.Complete(alsoClose: bxc[2]);
                lm._Label[0].SetActive(false);
            }
            DragCycle.DisableOwnCollider(part);
            (place.Name == "Valve Part 1" ? bxc[0] : bxc[1]).Enabled = false;
            // Must run before the counter is reset, because the points depend on it: with a count
            // of 0 the drop earns 5, and after a wrong drop it earns nothing.
            _cycle.EarnPoints(ref lm.ScorePoint);
            LabelManager.ScoreCounter = 0;
        }

        ref bool IDragGame.Dragging => ref isMouseDragging;

        DragCycle IDragGame.Cycle => _cycle;
    }

    /// <summary>
    /// The default layer matches the one in the housing's row, so only a test that passes another
    /// layer makes that place refuse its part.
    /// </summary>
    static (LabelManager Lm, ValveRows Game) Start(LevelWorld w, int housingLayer = 9)
    {
        ValveRows? game = null;
        w.Load("Valve", _ =>
        {
            var lm = LevelFixture.Manager();
            lm._Label.Add(new SceneObject("Part 1 label"));
            LevelFixture.Camera();
            LevelFixture.Plate();
            new SceneObject("Valve block") { Transform = { Position = new Vector3(0, 2.5f, 0) } }.AddComponent<BoxCollider>();
            var housing = LevelFixture.Place("HousingValve", new Vector3(-3, -1, 0));
            housing.Object.Layer = housingLayer;
            game = new SceneObject("Valve").AddComponent<ValveRows>();
            // The order must match the indices used in the table and in OnCorrectDrop: 0 for "Part
            // 1", 1 for the housing, 2 for the pin. It is set during the load, before the
            // component's Start runs.
            game.bxc = [LevelFixture.Place("Valve Part 1", new Vector3(-3, 1, 0)), housing, LevelFixture.Place("VaccumingPin", new Vector3(-3, 0, 0))];
            LevelFixture.Part("Part 1", new Vector3(3, 1, 0));
            LevelFixture.Part("Housing_part", new Vector3(3, -1, 0));
            LevelFixture.Part("Vaccuming_Pin", new Vector3(3, 0, 0));
            LevelFixture.Part("Stray", new Vector3(3, -2.5f, 0));
        });
        w.Step();
        return (LabelManager.labelManager!, game!);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(0, false)]
    public void The_housing_place_takes_its_part_only_on_layer_9(int layer, bool placed)
    {
        using var w = new LevelWorld();
        var (lm, _) = Start(w, layer);
        w.Drag("Housing_part", "HousingValve");
        Assert.Equal(placed, lm.welldone.ActiveSelf);
        Assert.Equal(!placed, lm.tryagain.ActiveSelf);
        // On layer 9 the drop is right, so the count is 0 and the points are 5. On layer 0 the
        // same drop is wrong, so the count is 1 and the points stay 0.
        Assert.Equal(placed ? 0 : 1, LabelManager.ScoreCounter);
        Assert.Equal(placed ? 5 : 0, lm.ScorePoint);
    }

    [Theory]
    [InlineData("Valve block", true)]
    [InlineData("Plate", false)]
    public void A_press_on_no_part_stops_releases_counting_only_when_let_go_over_the_valve_block(string over, bool blocks)
    {
        using var w = new LevelWorld();
        Start(w);
        w.Press(w.ScreenOf("Plate"));
        w.MoveTo(w.ScreenOf(over));
        w.Release();
        Assert.Equal(blocks, w.Logged(" Valve block ------- "));
        w.DragTo("Stray", LevelFixture.EmptySpace);
        // Once the block is set, the stray part's drop into empty space is not counted and the
        // counter stays 0. Let go over the plate, the first release sets no block, so the same
        // drop counts 1.
        Assert.Equal(blocks ? 0 : 1, LabelManager.ScoreCounter);
    }

    [Fact]
    public void The_pin_takes_the_housing_place_away_and_the_last_place_hides_its_label_and_completes_with_the_pin_place()
    {
        using var w = new LevelWorld();
        var (lm, game) = Start(w);
        // Switched on by hand, so that the check after the press sees the pick turn it off and not
        // a place that was off all along.
        game.bxc[1].Enabled = true;
        w.Press(w.ScreenOf("Vaccuming_Pin"));
        Assert.False(game.bxc[1].Enabled);
        Assert.True(game.bxc[2].Enabled);
        w.MoveTo(LevelFixture.EmptySpace);
        w.Release();
        // This wrong drop is needed further down, where it makes the last place earn no points.
        Assert.Equal(1, LabelManager.ScoreCounter);

        // Well within the pin's half second, so only the completion can take its place away.
        w.Drag("Part 1", "Valve Part 1");
        Assert.True(lm.isGameComplete);
        Assert.False(game.bxc[2].Enabled);
        Assert.False(lm._Label[0].ActiveSelf);
        // After a wrong drop the place earns nothing and the count starts clean again.
        Assert.Equal(0, lm.ScorePoint);
        Assert.Equal(0, LabelManager.ScoreCounter);
    }
}
