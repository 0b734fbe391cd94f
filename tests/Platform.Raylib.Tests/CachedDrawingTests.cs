/*
 * Checks that what the window keeps between frames gives the same picture as drawing afresh, and
 * is rebuilt when its input changes. Each test builds a small scene in its own TestWorld, attaches
 * that world to the window and steps it frame by frame. Proof comes in two forms: captured frames
 * compared pixel by pixel, with a window setting such as DirectText or InstanceThreshold bypassing
 * the kept data for one of them, and counters read from the window around a change. The tests
 * share one fixture, so a changed setting is put back in a finally block.
 */
using System.Numerics;
using RarUvud.Engine;
using EngineImage = RarUvud.Engine.Image;
using Material = RarUvud.Engine.Material;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>
/// What the window keeps from frame to frame (texts' glyph quads, the background gradient, coarse meshes,
/// instanced groups) must draw what drawing everything anew draws, and be made again when what it
/// shows changes.
/// </summary>
public class CachedDrawingTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W;
    const int H = WindowFixture.H;

    /// <summary>
    /// The capture is requested before the step because the step is what answers it; if the
    /// callback has not run when Step returns, the assertion fails. Each call advances the world by
    /// one frame, so it also counts as a drawn frame for the caches and counters under test.
    /// </summary>
    static CapturedFrame Frame(TestWorld tw)
    {
        CapturedFrame? captured = null;
        ScreenCapture.Request(r => captured = r.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.NotNull(captured);
        return captured!;
    }

    /// <summary>
    /// Counts pixels, not channels: a pixel that differs in red, green and blue adds one. The
    /// fourth byte of each pixel, alpha, is left out. The loop runs over the length of a, so both
    /// frames must have the same size.
    /// </summary>
    static int Differing(CapturedFrame a, CapturedFrame b)
    {
        var pa = a.Pixels.Span;
        var pb = b.Pixels.Span;
        var n = 0;
        for (var i = 0; i < pa.Length; i += 4)
        {
            if (pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2])
                n++;
        }
        return n;
    }

    /// <summary>
    /// The anchor (0, 1) is the canvas's top left corner, so a negative y in the position moves the
    /// text down. Wrapping is on, which makes the box width part of what the layout depends on.
    /// </summary>
    static Text AddText(Canvas canvas, string name, string value, Vector2 at, Vector2 size, float fontSize)
    {
        var o = new SceneObject(name, canvas.Transform);
        o.AddComponent<RectTransform>().Place(new Vector2(0, 1), at, size);
        var text = new Text { Value = value, FontSize = fontSize, Color = Vector4.One, Wrap = true };
        o.Add(text);
        return text;
    }

    /// <summary>
    /// Follows one text through a chain of changes against a single baseline: a steady frame, a new
    /// colour and a move add nothing to the counters, while a new string, size and width add one
    /// each, ending at baseline + 3. The steps depend on each other's order, since every expected
    /// count includes the earlier ones.
    /// </summary>
    [Fact]
    public void Texts_are_laid_out_and_built_once_and_again_only_when_they_change()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        Text? text = null;
        tw.Load("Texts", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            text = AddText(canvas, "Body", "Drag each part onto its place; Ünïcode, κόσμε and a box: 中", new Vector2(60, -60), new Vector2(1200, 300), 40f);
            AddText(canvas, "Other", "A second text that never changes", new Vector2(60, -500), new Vector2(1200, 100), 40f);
        });
        // The first frame lays out and builds both texts. The baseline has to be read after it, or
        // those first builds would look like rebuilds.
        tw.World.Step(TestWorld.Frame);
        var (layouts, builds) = (window.TextLayouts, window.TextBuilds);
        var steady = Frame(tw);
        Assert.Equal((layouts, builds), (window.TextLayouts, window.TextBuilds));

        // Drawn glyph by glyph the frame is the same, pixel for pixel.
        window.DirectText = true;
        try
        {
            Assert.Equal(0, Differing(steady, Frame(tw)));
        }
        finally
        {
            window.DirectText = false;
        }

        // A colour is a tint: the same quads, other pixels.
        text!.Color = new Vector4(1f, 0.2f, 0.1f, 1f);
        var red = Frame(tw);
        Assert.Equal((layouts, builds), (window.TextLayouts, window.TextBuilds));
        // Guards against a false pass: unchanged counters would also be seen if the colour change
        // never reached the screen.
        Assert.True(Differing(steady, red) > 50, "the new colour did not show");

        // A new string, size or width is laid out and built again; a move by whole pixels (a third of a
        // canvas unit is a pixel here) only puts the same quads elsewhere.
        text.Value = "Another string";
        Frame(tw);
        // Exactly one more of each also shows that the second text, which did not change, was not
        // built again along with this one.
        Assert.Equal((layouts + 1, builds + 1), (window.TextLayouts, window.TextBuilds));
        text.FontSize = 30f;
        Frame(tw);
        Assert.Equal((layouts + 2, builds + 2), (window.TextLayouts, window.TextBuilds));
        var rt = text.Object.GetComponent<RectTransform>()!;
        // From (60, -60) to (150, -90) is 90 units right and 30 down, or 30 and 10 whole pixels,
        // so the kept quads land on the pixel grid just as before.
        rt.Place(new Vector2(0, 1), new Vector2(150, -90), new Vector2(1200, 300));
        var moved = Frame(tw);
        Assert.Equal((layouts + 2, builds + 2), (window.TextLayouts, window.TextBuilds));
        window.DirectText = true;
        try
        {
            Assert.Equal(0, Differing(moved, Frame(tw)));
        }
        finally
        {
            window.DirectText = false;
        }

        // Position and height stay as they were and the width drops from 1200 to 150 units, so the
        // third rebuild can come from nothing but the width.
        rt.Place(new Vector2(0, 1), new Vector2(150, -90), new Vector2(150, 300));
        Frame(tw);
        Assert.Equal((layouts + 3, builds + 3), (window.TextLayouts, window.TextBuilds));

        // An empty text gives its quads back.
        var held = window.TextsHeld;
        text.Value = "";
        Frame(tw);
        Assert.True(window.TextsHeld < held, $"{window.TextsHeld} texts hold glyph quads, {held} before");

        // A destroyed text gives its quads back while its scene stays, within a few seconds of frames.
        text.Value = "Going soon";
        Frame(tw);
        // The count is read again once the new string has been drawn, because the empty text had
        // given up its quads and must hold some before its destruction can release them.
        held = window.TextsHeld;
        text.Object.Destroy();
        // Release after destruction may lag behind by some frames, so the test steps 310 of them
        // before it looks.
        for (var i = 0; i < 310; i++)
            tw.World.Step(TestWorld.Frame);
        Assert.True(window.TextsHeld < held, $"{window.TextsHeld} texts hold glyph quads after the text was destroyed, {held} before");
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }

    /// <summary>
    /// Compares the batch breaks of a frame with two rows against one with twelve, then reads
    /// pixels to show that the saving did not cost the drawing order.
    /// </summary>
    [Fact]
    public void Texts_share_the_batch_with_the_shapes_round_them_in_the_order_they_are_drawn()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        const int rows = 12;
        var row = new SceneObject[rows];
        SceneObject? cover = null;
        tw.Load("Rows", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            for (var i = 0; i < rows; i++)
            {
                // A dark panel with its white text on it, the text drawn after the panel.
                row[i] = new SceneObject("Row" + i, canvas.Transform);
                // Rows start 85 units apart and are 80 high, so they never overlap: row 0 covers
                // 30 to 110 units from the top, row 1 covers 115 to 195.
                row[i].AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(30, -30 - i * 85), new Vector2(900, 80));
                row[i].Add(new EngineImage { Color = new Vector4(0.1f, 0.15f, 0.4f, 1f) });
                row[i].Add(new Text { Value = "Washer " + i, FontSize = 60f, Color = Vector4.One });
            }
            // An opaque panel drawn after the last row's text hides it.
            cover = new SceneObject("Cover", canvas.Transform);
            cover.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(30, -30 - (rows - 1) * 85), new Vector2(900, 80));
            cover.Add(new EngineImage { Color = new Vector4(1f, 0f, 0f, 1f) });
        });

        // What a steady frame breaks raylib's batch for, with two rows shown and with all of them.
        (long Breaks, long Culling) Count()
        {
            // This step absorbs the one-time work that follows switching rows on or off. The
            // counters are running totals, so the difference across the second step is the cost of
            // one steady frame.
            tw.World.Step(TestWorld.Frame);
            var (breaks, culling) = (Gpu.BatchBreaks, Gpu.CullingChanges);
            tw.World.Step(TestWorld.Frame);
            return (Gpu.BatchBreaks - breaks, Gpu.CullingChanges - culling);
        }
        for (var i = 2; i < rows; i++)
            row[i].SetActive(false);
        var few = Count();
        for (var i = 2; i < rows; i++)
            row[i].SetActive(true);
        var many = Count();
        // If each text broke the batch, twelve rows would cost more than two. Equal counts mean
        // the cost does not grow with the number of rows.
        Assert.Equal(few, many);
        Assert.Equal(0, many.Culling);

        var frame = Frame(tw);
        // Canvas units are a third of a pixel here: each row's band of pixels, inside its panel.
        (int White, int Red) Inside(int i)
        {
            int white = 0, red = 0;
            var px = frame.Pixels.Span;
            // Stays inside the panel's edges. For row 0, top is 30 / 3 + 1 = 11 and y runs to 34,
            // while the panel covers pixels 10 to about 36; x runs from 11 to 308 within 10 to
            // 310.
            var top = (30 + i * 85) / 3 + 1;
            for (var y = top; y < top + 80 / 3 - 2; y++)
            {
                for (var x = 11; x < (30 + 900) / 3 - 1; x++)
                {
                    var p = (y * frame.Width + x) * 4;
                    // The limit of 200 accepts nearly white glyph pixels too, yet is far above the
                    // panel's own colour, whose strongest channel is about 102. Red must match
                    // exactly, as the cover is opaque.
                    if (px[p] > 200 && px[p + 1] > 200 && px[p + 2] > 200)
                        white++;
                    if (px[p] == 255 && px[p + 1] == 0 && px[p + 2] == 0)
                        red++;
                }
            }
            return (white, red);
        }
        for (var i = 0; i < rows - 1; i++)
            Assert.True(Inside(i).White > 40, $"the text of row {i} is not on its panel: {Inside(i).White} white pixels");
        var hidden = Inside(rows - 1);
        // Red pixels are required as well, so that a missing cover or an empty area cannot pass as
        // hidden text.
        Assert.True(hidden.White == 0 && hidden.Red > 0, $"the panel drawn after the last text left {hidden.White} of its white pixels showing");
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }

    [Fact]
    public void The_gradient_is_made_again_only_for_a_new_colour()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        Camera? camera = null;
        tw.Load("Backdrop", _ => camera = TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero));
        tw.World.Step(TestWorld.Frame);
        var made = window.BackdropsMade;
        var cached = Frame(tw);
        Assert.Equal(made, window.BackdropsMade);
        window.DirectBackdrop = true;
        try
        {
            // Rows may round one step apart; no pixel more than that.
            var direct = Frame(tw);
            var a = cached.Pixels.Span;
            var b = direct.Pixels.Span;
            var worst = 0;
            // Compares every byte, alpha included. The subtraction is done in int, so a smaller
            // value minus a larger one does not wrap round.
            for (var i = 0; i < a.Length; i++)
                worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
            Assert.True(worst <= 1, $"gradient pixels differ by {worst}");
        }
        finally
        {
            window.DirectBackdrop = false;
        }
        camera!.BackgroundColor = new Vector4(0.4f, 0.1f, 0.1f, 1f);
        Frame(tw);
        Assert.Equal(made + 1, window.BackdropsMade);
    }

    /// <summary>
    /// Draws the same scene twice, grouped and then one by one, and checks both the call counts and
    /// the pixels.
    /// </summary>
    [Fact]
    public void Equal_parts_go_in_one_instanced_call_that_draws_what_single_calls_draw()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        var mesh = Geometry.Cylinder(0.35f, 0.8f, 24);
        var steel = new Material("steel", new Vector4(0.7f, 0.72f, 0.78f, 1f), 48f, 0.6f);
        var brass = new Material("brass", new Vector4(0.85f, 0.65f, 0.25f, 1f), 48f, 0.6f);
        tw.Load("Wall", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -9), Vector3.Zero);
            for (var i = 0; i < 12; i++)
            {
                var o = new SceneObject("Part" + i);
                // Integer division splits the twelve parts into two rows of six, at heights -0.8
                // and 0.8.
                o.Transform.Position = new Vector3(i % 6 * 1.3f - 3.2f, i / 6 * 1.6f - 0.8f, i % 3 * 0.4f);
                o.Transform.Rotate(new Vector3(1, 0.3f, 0), 20f * i);
                // Stretched copies, and one mirrored: its normals must still face out.
                o.Transform.LocalScale = i == 11 ? new Vector3(-1.2f, 1f, 1f) : new Vector3(1f + i % 2 * 0.5f, 1f, 1f);
                o.Add(new MeshRenderer(mesh, steel) { Detail = DetailLevel.Full });
            }
            // Too few to instance: drawn one by one.
            for (var i = 0; i < 3; i++)
            {
                var o = new SceneObject("Brass" + i);
                o.Transform.Position = new Vector3(i * 1.3f - 1.3f, -2.2f, 0f);
                o.Add(new MeshRenderer(mesh, brass) { Detail = DetailLevel.Full });
            }
        });
        tw.World.Step(TestWorld.Frame);
        var threshold = window.InstanceThreshold;
        var instanced = Frame(tw);
        // Twelve steel parts go in one instanced call and the three brass ones in a call each: 1 +
        // 3 = 4 calls for 15 meshes. The counters cover the last frame alone, as two have been
        // drawn by now.
        Assert.Equal((1, 4, 15), (window.InstancedDrawCalls, window.DrawCalls, window.MeshesDrawn));
        try
        {
            // A threshold of 0 turns instancing off, as the 15 calls for 15 meshes below confirm.
            window.InstanceThreshold = 0;
            var single = Frame(tw);
            Assert.Equal((0, 15), (window.InstancedDrawCalls, window.DrawCalls));
            // The instanced shader puts and lights every copy as the single one does (rounding aside).
            var a = instanced.Pixels.Span;
            var b = single.Pixels.Span;
            var off = 0;
            for (var i = 0; i < a.Length; i++)
            {
                if (Math.Abs(a[i] - b[i]) > 2)
                    off++;
            }
            Assert.True(off < 40, $"{off} channel values differ between instanced and single draws");
        }
        finally
        {
            window.InstanceThreshold = threshold;
        }
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }

    /// <summary>
    /// Recognises the mesh that was drawn by its triangle count, as the part is the scene's one
    /// mesh.
    /// </summary>
    [Fact]
    public void A_part_far_away_or_marked_coarse_draws_its_coarse_mesh()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        var mesh = LevelOfDetail.WithCoarse(() => Geometry.Cylinder(0.5f, 1f, 48));
        MeshRenderer? part = null;
        tw.Load("Detail", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -4), Vector3.Zero);
            var o = new SceneObject("Part");
            part = o.Add(new MeshRenderer(mesh, new Material("steel", new Vector4(0.7f, 0.7f, 0.7f, 1f))));
        });
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(mesh.TriangleCount, window.TrianglesDrawn);
        part!.Detail = DetailLevel.Coarse;
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(mesh.Coarse!.TriangleCount, window.TrianglesDrawn);
        // Back to Auto before the move, so that distance makes the choice: the part is now 64
        // units from the camera instead of 4.
        part.Detail = DetailLevel.Auto;
        part.Transform.Position = new Vector3(0, 0, 60);
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(mesh.Coarse.TriangleCount, window.TrianglesDrawn);
    }
}
