/*
 * Checks the printed marker cards and the ImageTarget scene that shows them. The first tests need
 * no scene: they read the marker pattern cell by cell, then build a card and test whether its ink
 * mesh covers just the black cells. The later ones drive the whole scene through taps, a drag and
 * wheel notches, and look at which objects are active, how the model is turned and where the
 * camera's field of view stops. The static helpers rotate and compare patterns, sample the mesh
 * and play the wheel.
 */
using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

public sealed class ImageTargetTests
{
    [Fact]
    public void Every_marker_id_differs_from_every_other_in_all_four_turns()
    {
        Assert.Equal(15, ArucoMarkers.Count);
        for (var a = 0; a < ArucoMarkers.Count; a++)
        {
            var turned = Grid(a);
            // The grid is turned once more after each pass, so the passes compare it at 0, 90, 180
            // and 270 degrees. A marker is also held against itself when turned, so a pattern with
            // rotational symmetry fails too.
            for (var quarter = 0; quarter < 4; quarter++)
            {
                for (var b = 0; b < ArucoMarkers.Count; b++)
                {
                    // Unturned, a marker equals only itself; a turned marker equals none, or its orientation could not be told.
                    if (quarter == 0 && a == b)
                        continue;
                    Assert.False(Same(turned, Grid(b)), $"id {a} turned {quarter * 90} degrees reads as id {b}");
                }
                turned = Turn(turned);
            }
        }
    }

    [Fact]
    public void Marker_cells_are_black_round_the_border()
    {
        for (var id = 0; id < ArucoMarkers.Count; id++)
            for (var i = 0; i < ArucoMarkers.GridCells; i++)
            {
                Assert.False(ArucoMarkers.IsWhite(id, 0, i));
                Assert.False(ArucoMarkers.IsWhite(id, ArucoMarkers.GridCells - 1, i));
                Assert.False(ArucoMarkers.IsWhite(id, i, 0));
                Assert.False(ArucoMarkers.IsWhite(id, i, ArucoMarkers.GridCells - 1));
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(14)]
    public void A_card_prints_its_marker_cell_for_cell_in_a_white_quiet_zone(int id)
    {
        // The card is longer than it is wide and the marker sits off its centre, so swapped axes
        // or a lost offset would move the ink away from the sampled points.
        const float cell = 1.5f;
        using var w = new HeadlessWorld("marker");
        var card = MarkerCard.Build("Card", null, id, cell, new Vector2(14f, 20f), new Vector2(1f, -2f));
        var ink = card.Transform.Find("MarkerCode")!.Object.GetComponent<MeshRenderer>()!;
        var mesh = ink.Meshes.Single();
        // 28 triangles make 14 rectangles, so a mesh that spends a rectangle on each black cell
        // goes over the limit: neighbouring cells have to be merged.
        Assert.True(mesh.TriangleCount <= 28, $"{mesh.TriangleCount} triangles");
        var toWorld = ink.Transform.LocalToWorldMatrix;
        var n = ArucoMarkers.GridCells;
        // As the detector reads it from a camera looking along +z from above: row 0 at +z, column 0 at -x.
        var middle = (n - 1) / 2f;
        // The ring of cells just outside the border is the quiet zone: no ink there.
        for (var row = -1; row <= n; row++)
            for (var column = -1; column <= n; column++)
            {
                // The sample is the middle of a cell, well away from triangle edges where rounding
                // could decide. Row 0, column 0 lies at x = 1 - middle * 1.5 and z = -2 + middle *
                // 1.5; a higher row moves towards -z, a higher column towards +x.
                var at = new Vector3(1f + (column - middle) * cell, MarkerCard.Thickness, -2f + (middle - row) * cell);
                var inked = Inked(mesh, toWorld, at);
                var white = row < 0 || column < 0 || row >= n || column >= n || ArucoMarkers.IsWhite(id, row, column);
                Assert.True(inked == !white, $"id {id}, cell ({row}, {column}): {(inked ? "black" : "white")}");
            }
        // Ink level with the card's face would fight with it for the same depth, so the mesh's
        // origin has to be strictly higher. The card's underside must rest at height 0.
        Assert.True(Vector3.Transform(Vector3.Zero, toWorld).Y > MarkerCard.Thickness, "the ink lies above the card's face");
        Assert.Equal(0f, Stage.WorldBounds(card).Min.Y, 1e-5f);
    }

    /// <summary>
    /// Two rows ask for a marker that does not fit with its white ring, the second with the marker
    /// pushed off centre. The last has a cell size of zero, which would fit on paper but prints
    /// nothing, and must be refused as well.
    /// </summary>
    [Theory]
    [InlineData(2f, 14f, 0f)]
    [InlineData(1.5f, 12f, 1f)]
    [InlineData(0f, 14f, 0f)]
    public void A_marker_without_room_for_its_quiet_zone_is_refused(float cell, float card, float offset)
    {
        Assert.Throws<ArgumentException>(() => MarkerCard.Build("Card", null, 1, cell, new Vector2(card, card), new Vector2(offset, 0f)));
    }

    [Fact]
    public void Each_part_button_leaves_only_its_card_and_its_text_on_offer()
    {
        using var w = new ShellWorld();
        w.Load("ImageTarget");
        w.Step();
        var selection = w.Find<ImageTargetSelection>("ImageTargetSelection");
        var targets = Named(w, "ImageTarget ");
        var texts = Named(w, "ImageText ");
        // The expected lists are built in the order of Handlers, so this also pins the order of
        // the scene's lists, not just their contents.
        Assert.Equal(selection.imageTargets, targets);
        Assert.Equal(selection.imageTargetsTXT, texts);
        Assert.Single(targets, t => t.ActiveSelf);

        // Last to first, so that no press finds its part already on offer.
        for (var k = ImageTargetSelection.PartCount - 1; k >= 0; k--)
        {
            var handler = ImageTargetSelection.Handlers[k];
            Assert.Contains(handler, w.Find<Button>(handler).HandlerNames);
            w.Tap(handler);
            // Comparing the whole list of active names catches both a wrong card and a second one
            // left on.
            Assert.Equal([$"ImageTarget {handler}"], targets.Where(t => t.ActiveSelf).Select(t => t.Name));
            Assert.Equal([$"ImageText {handler}"], texts.Where(t => t.ActiveSelf).Select(t => t.Name));
        }
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void The_part_on_offer_turns_by_a_drag_and_zooms_by_the_wheel_within_15_to_50()
    {
        using var w = new ShellWorld();
        w.Load("ImageTarget");
        w.Step();
        w.Tap("Clamp");
        var model = w.Object("Model Clamp").Transform;
        var card = w.Object("ImageTarget Clamp").Transform.Find("Card")!;
        var camera = w.Find<Camera>("Main Camera");
        var before = (model.Rotation, model.Position, Card: card.Rotation);

        // The drag has to begin on the model, so its world position is projected to find where to
        // press. The first frame only presses; the five after it move 100 px in all.
        var start = camera.WorldToScreenPoint(model.Position);
        w.World.Input.PointerPosition = new Vector2(start.X, start.Y);
        w.World.Input.PointerButton = true;
        w.Step();
        for (var f = 0; f < 5; f++)
        {
            w.World.Input.PointerPosition += new Vector2(20f, 0f);
            w.Step();
        }
        w.World.Input.PointerButton = false;
        w.Step();
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle between the two, so below 0.99 means a turn of more than about 16
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(before.Rotation, model.Rotation)) < 0.99f, "the part has not turned");
        Assert.True(Vector3.Distance(before.Position, model.Position) < 1e-4f, "the part turns about its own centre");
        Assert.Equal(before.Card, card.Rotation);

        // Turning the wheel forward narrows the field of view; 60 notches carry it to the lower
        // limit, where it must stay.
        Wheel(w, 60);
        Assert.Equal(15f, camera.FieldOfView, 0.01f);
        // A notch moves the wheel's two touches 12 px, and one gesture brings them no closer than 24 px: three turns to zoom out.
        for (var turn = 0; turn < 3; turn++)
            Wheel(w, -20);
        Assert.Equal(50f, camera.FieldOfView, 0.01f);
    }

    /// <summary>
    /// Plays wheel notches at the middle of the screen, one per frame: -20 becomes 20 frames of -1.
    /// The closing frames outlast the hold of the simulated pinch, so that the next call starts a
    /// new gesture with its full travel.
    /// </summary>
    static void Wheel(ShellWorld w, int notches)
    {
        w.World.Input.PointerPosition = new Vector2(960f, 540f);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            w.World.Input.Wheel = Math.Sign(notches);
            w.Step();
        }
        w.Step(WheelPinch.HoldFrames + 2);
    }

    /// <summary>
    /// Returns the objects in the order of Handlers, inactive ones included. Single makes a missing
    /// or doubled name fail at once.
    /// </summary>
    static List<SceneObject> Named(ShellWorld w, string prefix) =>
        ImageTargetSelection.Handlers.Select(h => w.World.AllObjects().Single(o => o.Name == prefix + h)).ToList();

    /// <summary>
    /// Reads only the data cells. The added 1 skips the black border, which is the same for each
    /// marker and would tell nothing apart.
    /// </summary>
    static bool[,] Grid(int id)
    {
        var g = new bool[ArucoMarkers.DataCells, ArucoMarkers.DataCells];
        for (var r = 0; r < ArucoMarkers.DataCells; r++)
            for (var c = 0; c < ArucoMarkers.DataCells; c++)
                g[r, c] = ArucoMarkers.IsWhite(id, r + 1, c + 1);
        return g;
    }

    /// <summary>
    /// Turns a square grid a quarter clockwise into a new array. With n = 4, the top left cell (0,
    /// 0) goes to (0, 3), the top right.
    /// </summary>
    static bool[,] Turn(bool[,] g)
    {
        var n = g.GetLength(0);
        var t = new bool[n, n];
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
                t[c, n - 1 - r] = g[r, c];
        return t;
    }

    /// <summary>
    /// Arrays compare by reference, so both grids are flattened row by row and compared by value.
    /// </summary>
    static bool Same(bool[,] a, bool[,] b) => a.Cast<bool>().SequenceEqual(b.Cast<bool>());

    /// <summary>Whether a point of the card's face lies under an ink triangle, seen from above.</summary>
    static bool Inked(MeshData mesh, Matrix4x4 toWorld, Vector3 point)
    {
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[i]], toWorld);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], toWorld);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], toWorld);
            // The sign tells on which side of the edge from p to q the point lies, in the xz plane
            // alone; height is ignored. Three equal signs mean inside, and since both signs are
            // accepted the triangle's winding does not matter.
            float Side(Vector3 p, Vector3 q) => ((q.X - p.X) * (point.Z - p.Z)) - ((q.Z - p.Z) * (point.X - p.X));
            var s1 = Side(a, b);
            var s2 = Side(b, c);
            var s3 = Side(c, a);
            if ((s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0))
                return true;
        }
        return false;
    }
}
