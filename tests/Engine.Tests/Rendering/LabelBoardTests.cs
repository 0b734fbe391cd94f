/*
 * Lays out part labels in a small world and checks where their cards land. Stage builds a camera,
 * a canvas and the labels and runs one frame; Lay then passes the labels, the camera and the UI's
 * draw order to a LabelBoard and returns its cards. Expected positions come from projecting world
 * points through the same camera. Cards measure y downwards from the top, while the camera and UI
 * rectangles measure it upwards, so the tests flip y with Height before comparing.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

/// <summary>The screen layout of part labels: each card keeps its anchor and finds a spot clear of panels and other cards.</summary>
public class LabelBoardTests
{
    const int Width = 1920;
    const int Height = 1080;

    /// <summary>
    /// Makes a label whose leader runs two world units from its position along the direction. A
    /// scaleY below 1 stands for a card that is still unfolding.
    /// </summary>
    static PartLabel Label(string text, Vector3 at, Vector3 direction, float scaleY = 1f)
    {
        var o = new SceneObject("Label " + text);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(1f, scaleY, 1f);
        var label = o.AddComponent<PartLabel>();
        label.Text = text;
        label.Direction = direction;
        label.LeaderLength = 2f;
        label.FontSize = 28f;
        return label;
    }

    /// <summary>A card-coloured panel at a point of the 1920 x 1080 canvas (centre at 0, 0), or one over the whole window.</summary>
    static void Panel(Transform canvas, Vector2 at, Vector2 size, bool whole = false)
    {
        // With whole set, the panel stretches over its parent, and both the point and the size are
        // ignored.
        var o = new SceneObject("Panel", canvas);
        var rt = o.AddComponent<RectTransform>();
        if (whole)
            rt.Stretch();
        else
            rt.Place(new Vector2(0.5f, 0.5f), at, size);
        o.AddComponent<Image>().Color = Theme.Card;
    }

    /// <summary>
    /// The build callback fills the label list and may add panels to the canvas. The caller
    /// disposes the returned world.
    /// </summary>
    static (TestWorld World, Camera Camera, List<PartLabel> Labels) Stage(Action<List<PartLabel>, Transform> build)
    {
        var w = new TestWorld(Width, Height);
        Camera? camera = null;
        var labels = new List<PartLabel>();
        w.Load("labels", _ =>
        {
            camera = TestWorld.MainCamera(new Vector3(0f, 0f, -20f), Vector3.Zero, 40f);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            build(labels, canvas.Transform);
        });
        // Runs a frame before any test reads the draw order or the panels' screen rectangles.
        w.Step();
        return (w, camera!, labels);
    }

    /// <summary>
    /// Uses a fresh board unless one is passed in; passing the same one runs successive layouts on
    /// one board, as the unfolding test does.
    /// </summary>
    static IReadOnlyList<LabelCard> Lay(TestWorld w, Camera camera, List<PartLabel> labels, LabelBoard? board = null)
    {
        board ??= new LabelBoard();
        board.Layout(labels, camera, Width, Height, w.World.Ui.DrawOrder, EstimatedLabelMetrics.Instance);
        return board.Cards;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: a card
    /// ending at x = 100 is clear of a panel starting there.
    /// </summary>
    static bool Overlap(in LabelCard a, Vector2 min, Vector2 max) => a.Min.X < max.X && min.X < a.Max.X && a.Min.Y < max.Y && min.Y < a.Max.Y;

    [Fact]
    public void A_free_card_sits_where_its_leader_points_as_the_plain_placement_puts_it()
    {
        var (w, camera, labels) = Stage((l, _) => l.Add(Label("Casing", Vector3.Zero, -Vector3.UnitX)));
        using (w)
        {
            var c = Assert.Single(Lay(w, camera, labels));
            var a = camera.WorldToScreenPoint(Vector3.Zero);
            // The leader's far end in the world: the origin plus the direction -X times the leader
            // length 2.
            var e = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            var anchor = new Vector2(a.X, Height - a.Y);
            var end = new Vector2(e.X, Height - e.Y);
            Assert.True(Vector2.Distance(anchor, c.Anchor) < 0.01f);
            Assert.True(Vector2.Distance(end, c.End) < 0.01f, $"{c.End} instead of {end}");
            // Place is given the card's own size, so this checks position alone; the size is
            // checked against the text metrics below.
            var (min, size) = LabelLayout.Place(anchor, end, c.Size);
            Assert.True(Vector2.Distance(min, c.Min) < 0.01f);
            Assert.Equal(LabelLayout.CardSize(EstimatedLabelMetrics.Instance.Width("Casing", 28f), 28f), c.Size);
        }
    }

    [Theory]
    // Where the leader points, and a panel over that spot (canvas units from the centre, y up).
    [InlineData(-1f, 0f, -250f, 0f)]
    [InlineData(0f, 1f, 0f, 200f)]
    [InlineData(1f, -1f, 200f, -200f)]
    public void A_card_whose_spot_lies_under_a_panel_moves_clear_of_it_and_keeps_its_anchor(float dx, float dy, float panelX, float panelY)
    {
        var (w, camera, labels) = Stage((l, canvas) =>
        {
            l.Add(Label("Counter-pressure ring", Vector3.Zero, new Vector3(dx, dy, 0f)));
            Panel(canvas, new Vector2(panelX, panelY), new Vector2(420f, 260f));
        });
        using (w)
        {
            var c = Assert.Single(Lay(w, camera, labels));
            var panel = w.World.Ui.DrawOrder.Single(rt => rt.Object.Name == "Panel");
            // Flipping y swaps the roles of the corners: the panel's upper edge becomes the
            // smaller value. A panel from y = 600 to 860 measured upwards runs from 1080 - 860 =
            // 220 to 1080 - 600 = 480 measured downwards.
            var min = new Vector2(panel.ScreenMin.X, Height - panel.ScreenMax.Y);
            var max = new Vector2(panel.ScreenMax.X, Height - panel.ScreenMin.Y);
            Assert.False(Overlap(c, min, max), $"card {c.Min}-{c.Max} under the panel {min}-{max}");
            // The label stands at the origin, straight ahead of the camera, so its anchor must
            // stay at the window's centre wherever the card goes.
            Assert.True(Vector2.Distance(new Vector2(Width / 2f, Height / 2f), c.Anchor) < 0.5f);
        }
    }

    /// <summary>
    /// The small panel has the place and size that push a card aside in the test above. Here a
    /// full-window panel lies beneath it, so the card is expected to stay at its leader's end.
    /// </summary>
    [Fact]
    public void A_panel_drawn_over_a_full_window_backdrop_does_not_move_the_cards_beneath()
    {
        var (w, camera, labels) = Stage((l, canvas) =>
        {
            l.Add(Label("Casing", Vector3.Zero, -Vector3.UnitX));
            Panel(canvas, Vector2.Zero, Vector2.Zero, whole: true);
            Panel(canvas, new Vector2(-250f, 0f), new Vector2(420f, 260f));
        });
        using (w)
        {
            var c = Assert.Single(Lay(w, camera, labels));
            var e = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
            Assert.True(Vector2.Distance(new Vector2(e.X, Height - e.Y), c.End) < 0.01f);
        }
    }

    /// <summary>
    /// The labels differ only in their text, so all of them ask for practically the same spot and
    /// the board has to separate them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(16)]
    public void Labels_on_one_point_with_one_direction_fan_out_without_covering_one_another(int count)
    {
        var (w, camera, labels) = Stage((l, _) =>
        {
            for (var i = 0; i < count; i++)
                l.Add(Label("Sealing ring " + i, new Vector3(0f, 0f, 0f), Vector3.UnitY));
        });
        using (w)
        {
            var cards = Lay(w, camera, labels);
            // Checked first, so a board that dropped cards to avoid overlaps would fail.
            Assert.Equal(count, cards.Count);
            for (var i = 0; i < cards.Count; i++)
            {
                Assert.True(cards[i].Min.X >= 0f && cards[i].Min.Y >= 0f && cards[i].Max.X <= Width && cards[i].Max.Y <= Height);
                // Starting at i + 1 tests each pair once: 16 cards make 120 pairs.
                for (var k = i + 1; k < cards.Count; k++)
                    Assert.False(Overlap(cards[i], cards[k].Min, cards[k].Max), $"card {i} covers card {k}");
            }
        }
    }

    /// <summary>
    /// The first label competes for the same spot, so the second may be placed off its own
    /// direction. Its card at scale 0.4 must already lie on the line to the spot it takes at full
    /// size, or it would swing sideways while unfolding.
    /// </summary>
    [Fact]
    public void An_unfolding_card_grows_along_the_leader_of_its_full_size_spot()
    {
        var (w, camera, labels) = Stage((l, _) =>
        {
            l.Add(Label("Housing", Vector3.Zero, Vector3.UnitY));
            l.Add(Label("Vacuum pin", Vector3.Zero, Vector3.UnitY, 0.4f));
        });
        using (w)
        {
            var board = new LabelBoard();
            var growing = Lay(w, camera, labels, board)[1];
            // No step follows this change, so the next layout has to read the scale straight from
            // the transform.
            labels[1].Transform.LocalScale = Vector3.One;
            var full = Lay(w, camera, labels, board)[1];
            // Only the Y scale was reduced, yet the card's width must shrink by the same 0.4,
            // compared to three decimals.
            Assert.Equal(0.4f, growing.Size.X / full.Size.X, 3);
            var along = Vector2.Normalize(full.End - full.Anchor);
            // A dot product of unit vectors above 0.9999 allows less than one degree between the
            // two leaders.
            Assert.True(Vector2.Dot(Vector2.Normalize(growing.End - growing.Anchor), along) > 0.9999f);
            Assert.Equal(0.4f, Vector2.Distance(growing.End, growing.Anchor) / Vector2.Distance(full.End, full.Anchor), 3);
        }
    }
}
