/*
 * Checks the choice of multisampling and the recording of a frame's draws for bare replay, then
 * what a cut part looks like on screen. The window tests share one real window through
 * WindowFixture, and each attaches its own world to it. They step the world a few frames so that
 * glyphs and meshes are uploaded, then arm a recording or a capture, which the next step fulfils.
 * Replay and cut are judged by pixels; the fixture's log must stay free of errors.
 */
using System.Numerics;
using RarUvud.Engine;
using EngineImage = RarUvud.Engine.Image;
using Material = RarUvud.Engine.Material;

namespace RarUvud.Platform.Raylib.Tests;

public class MsaaChoiceTests
{
    /// <summary>
    /// The radeonsi row names LLVM 15.0.6 just as the llvmpipe row does, so LLVM in the name can't
    /// by itself mean software. SWRAST in capitals shows that case must not matter.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, false)]
    [InlineData("softpipe", null, false)]
    [InlineData("Mesa Software Rasterizer", null, false)]
    [InlineData("SWRAST", null, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", null, true)]
    // Not known: the smooth default.
    [InlineData(null, null, true)]
    [InlineData("", null, true)]
    // The command line wins either way.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    public void Multisampling_is_off_in_software_on_with_a_graphics_card_and_the_command_line_wins(string? renderer, bool? asked, bool expected)
    {
        // A null asked means the command line said nothing, and only then does the renderer's name
        // decide.
        var (on, line) = MsaaChoice.Decide(asked, renderer);
        Assert.Equal(expected, on);
        Assert.StartsWith(expected ? "MSAA on" : "MSAA off", line, StringComparison.Ordinal);
        // The line has to stay a single line.
        Assert.DoesNotContain('\n', line);
    }
}

/// <summary>
/// Because the window outlives each test, a setting changed on it must be put back, and an error
/// logged by one test shows up in the error count of the next.
/// </summary>
public class BarePassTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    [Fact]
    public void A_frame_with_one_mesh_and_one_text_records_its_draws_and_replays_them_bare()
    {
        // The world takes the window's own size, so its layout and the pixels drawn match.
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = fixture.Attach(tw.World);
        var box = Geometry.Box(Vector3.One);
        tw.Load("One of each", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 1.5f, -5), Vector3.Zero);
            new SceneObject("Box").Add(new MeshRenderer(box, new Material("steel", new Vector4(0.7f, 0.72f, 0.8f, 1f), 64f, 0.6f)));
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var caption = new SceneObject("Caption", canvas.Transform);
            caption.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 60));
            caption.Add(new Text { Value = "Bolt", FontSize = 40f, Color = Vector4.One });
        });
        // Glyphs and meshes reach the GPU in the first frames; the third is steady.
        tw.World.Step(TestWorld.Frame);
        tw.World.Step(TestWorld.Frame);
        // Arms the recording for one frame only, so it must come after the two warming frames and
        // right before the step.
        window.RecordNextFrame();
        tw.World.Step(TestWorld.Frame);

        var frame = window.Recorded;
        Assert.Equal(1, frame.MeshDraws);
        Assert.Equal(box.TriangleCount, frame.Triangles);
        // The background gradient is one textured quad, and each glyph of the text one more.
        Assert.Equal(1 + "Bolt".Length, window.Recorder.CountOf(DrawOp.Quad));
        // The background, the box and the text, its glyphs of one atlas in one batched draw.
        Assert.Equal(3, frame.DrawCalls);
        // Begin and end must pair up, or a replay would leave the 3D mode open.
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.Begin3D));
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.End3D));

        // Off again after the frame it was asked for.
        tw.World.Step(TestWorld.Frame);
        // A frame drawn without a request leaves the earlier record as it was.
        Assert.Equal(frame, window.Recorded);

        // A new array holds zeros, so a slot that the pass fails to fill breaks the check that
        // each time is above 0.
        var ticks = new long[3];
        window.RunBarePass(2, ticks);
        Assert.All(ticks, t => Assert.True(t > 0));
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        // The window still draws the world after the bare frames.
        tw.World.Step(TestWorld.Frame);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }

    [Fact]
    public void The_bare_replay_of_a_frame_shows_what_the_window_drew()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = fixture.Attach(tw.World);
        // Kept for the finally block, since the lowered threshold would otherwise carry over to
        // other tests on the shared window.
        var threshold = window.InstanceThreshold;
        var box = Geometry.Box(Vector3.One);
        var steel = new Material("steel", new Vector4(0.7f, 0.72f, 0.8f, 1f), 64f, 0.6f);
        // The picture named here is what the Model image below asks for by the same key.
        tw.World.ModelPictures.Register("replay-box", () => [new PicturePart(box, steel, Matrix4x4.Identity)]);
        tw.Load("Everything drawn", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 1.5f, -6), Vector3.Zero);
            // Three equal parts (drawn instanced), a single one and a translucent one in front.
            for (var i = 0; i < 3; i++)
            {
                var part = new SceneObject("Part" + i);
                // The boxes stand at x -2, -0.8 and 0.4; sharing one mesh and one material is what
                // lets them be drawn together.
                part.Transform.Position = new Vector3(-2f + i * 1.2f, 0.8f, 0f);
                part.Add(new MeshRenderer(box, steel));
            }
            new SceneObject("Single").Add(new MeshRenderer(Geometry.Cylinder(0.4f, 1f, 24), steel.With(new Vector4(0.85f, 0.65f, 0.25f, 1f))));
            var glass = new SceneObject("Glass");
            glass.Transform.Position = new Vector3(0.5f, 0f, -1f);
            glass.Add(new MeshRenderer(box, new Material("glass", new Vector4(0.4f, 0.7f, 1f, 0.4f), 32f, 0.5f, true)));
            // A part laid open by the scene's cut, its front half away.
            var cut = new SceneObject("Cut");
            cut.Transform.Position = new Vector3(1.9f, 0.9f, 0f);
            cut.Add(new MeshRenderer(box, steel) { Sectioned = true });
            var tag = new SceneObject("Tag");
            tag.Transform.Position = new Vector3(-2f, 1.4f, 0f);
            tag.AddComponent<PartLabel>().Text = "Hex bolt";

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // Images hang from the canvas anchor (0, 1), and their negative y offsets lead down
            // from it. The shapes differ in corners, border, fill and picture so that the frame
            // takes many drawing paths.
            EngineImage Add(string name, Vector2 at, Vector2 size, EngineImage image)
            {
                var o = new SceneObject(name, canvas.Transform);
                o.AddComponent<RectTransform>().Place(new Vector2(0, 1), at, size);
                o.Add(image);
                return image;
            }
            Add("Panel", new Vector2(30, -30), new Vector2(400, 140), new EngineImage { Color = new Vector4(0.16f, 0.42f, 0.86f, 1f), CornerRadius = 30f, BorderWidth = 4f, BorderColor = new Vector4(1f, 0.72f, 0.25f, 1f) });
            Add("Bar", new Vector2(30, -200), new Vector2(400, 40), new EngineImage { Color = Vector4.One, CornerRadius = 12f, FillMethod = FillMethod.Horizontal, FillAmount = 0.6f });
            // A radial fill with a border here and one without it next, so that both forms are in
            // the frame.
            Add("Ring", new Vector2(460, -30), new Vector2(140, 140), new EngineImage { Color = Vector4.One, BorderWidth = 16f, FillMethod = FillMethod.Radial360, FillAmount = 0.7f });
            Add("Pie", new Vector2(630, -30), new Vector2(140, 140), new EngineImage { Color = new Vector4(1f, 0.5f, 0.2f, 1f), FillMethod = FillMethod.Radial360, FillAmount = 0.4f });
            Add("Model", new Vector2(800, -30), new Vector2(200, 200), new EngineImage { Color = new Vector4(1, 1, 1, 0.12f), CornerRadius = 20f, Picture = ModelPictures.Sprite("replay-box") });
            // Four RGBA pixels, 2 by 2: red and green, then blue and white.
            Add("Pixels", new Vector2(1030, -30), new Vector2(120, 120), new EngineImage { PictureOnly = true, Picture = new Sprite("px", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]), PictureColor = Vector4.One });
            // Value 0 of Icon is skipped, hence Length - 1 here and i + 1 below. Icons stand 20 to
            // a row, 90 apart: i = 23 lands at x 30 + 3 * 90 = 300 and y -280 - 90 = -370.
            for (var i = 0; i < Enum.GetValues<Icon>().Length - 1; i++)
                Add("Icon" + i, new Vector2(30 + i % 20 * 90, -280 - i / 20 * 90), new Vector2(80, 80), new EngineImage { PictureOnly = true, Picture = new Sprite((Icon)(i + 1)), PictureColor = Vector4.One });
            var caption = new SceneObject("Caption", canvas.Transform);
            caption.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(900, 60));
            // The arrow and the Chinese character take the text beyond plain Latin letters.
            caption.Add(new Text { Value = "Bolt M12 \u2192 \u4e2d", FontSize = 40f, Color = Vector4.One });
            var field = new SceneObject("Field", canvas.Transform);
            field.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(500, 70));
            field.Add(new EngineImage { Color = Vector4.One, CornerRadius = 8f });
            field.AddComponent<InputField>().Text = "torque";
        });
        try
        {
            // With 2, the three equal boxes are enough to be drawn instanced.
            window.InstanceThreshold = 2;
            // The side the normal points to is cut away. The camera looks from z -6, so the half
            // towards it goes and the inside shows.
            tw.World.ActiveScene.Section.Through(new Vector3(1.9f, 0.9f, 0f), -Vector3.UnitZ);
            tw.World.ActiveScene.Section.On = true;
            tw.World.Find("Field")!.GetComponent<InputField>()!.Focus();
            tw.World.Step(TestWorld.Frame);
            tw.World.Step(TestWorld.Frame);
            CapturedFrame? drawn = null;
            // Recording and capture are both armed before the same step, so the draws and the
            // pixels belong to one frame. A step between them would compare two different frames.
            window.RecordNextFrame();
            ScreenCapture.Request(r => drawn = r.Frame);
            tw.World.Step(TestWorld.Frame);
            Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
            // The capture's callback has to have run within the step; otherwise there is nothing
            // to compare.
            Assert.NotNull(drawn);
            // The comparison below can't notice a kind of draw that is missing from the scene, so
            // each one must occur at least once. A new kind of draw needs an entry here and
            // something in the scene that causes it.
            foreach (var op in new[] { DrawOp.Instanced, DrawOp.Mesh, DrawOp.Section, DrawOp.CutMesh, DrawOp.Culling, DrawOp.DepthMask, DrawOp.Quad, DrawOp.Line, DrawOp.Rounded, DrawOp.RoundedLines, DrawOp.Ring, DrawOp.Sector, DrawOp.Scissor, DrawOp.Blend, DrawOp.Triangle, DrawOp.Rect })
                Assert.True(window.Recorder.CountOf(op) > 0, $"the frame drew no {op}: the scene no longer covers it");

            var replayed = BarePass.ReplayOnce(window.Recorder);

            var pixels = drawn!.Pixels.Span;
            // Equal lengths come first, because the loop uses one index for both buffers.
            Assert.Equal(pixels.Length, replayed.Length);
            var differ = 0;
            var first = -1;
            for (var i = 0; i < replayed.Length; i += 4)
            {
                // Each colour channel may be off by 2 of 255; the fourth byte, alpha, is not
                // compared.
                if (Math.Abs(replayed[i] - pixels[i]) > 2 || Math.Abs(replayed[i + 1] - pixels[i + 1]) > 2 || Math.Abs(replayed[i + 2] - pixels[i + 2]) > 2)
                {
                    differ++;
                    if (first < 0)
                        first = i / 4;
                }
            }
            // The first differing pixel is kept as an index by rows, so width + 3 reads as x 3, y
            // 1.
            Assert.True(differ == 0, $"{differ} pixels differ, the first at x {first % drawn.Width}, y {first / drawn.Width}");
        }
        finally
        {
            window.InstanceThreshold = threshold;
        }
    }

    [Fact]
    public void A_cut_part_shows_its_open_inside_in_the_cap_colour_and_a_part_outside_the_cut_stays_whole()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = fixture.Attach(tw.World);
        var box = Geometry.Box(new Vector3(2f, 2f, 2f));
        var steel = new Material("steel", new Vector4(0.55f, 0.57f, 0.62f, 1f), 32f, 0.3f);
        // Green without any red, far from the bluish grey of the steel, so lighting can't make one
        // pass for the other.
        var cap = new Vector4(0f, 0.9f, 0.1f, 1f);
        tw.Load("Cut and whole", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
            var cut = new SceneObject("Cut");
            cut.Transform.Position = new Vector3(-1.6f, 0f, 0f);
            cut.Add(new MeshRenderer(box, steel) { Sectioned = true });
            var whole = new SceneObject("Whole");
            // The boxes are 2 wide and centred 3.2 apart, which leaves a gap of 1.2 between them.
            whole.Transform.Position = new Vector3(1.6f, 0f, 0f);
            whole.Add(new MeshRenderer(box, steel));
        });
        var section = tw.World.ActiveScene.Section;
        // The plane passes through the middle of both boxes, so only the Sectioned flag makes the
        // difference between them.
        section.Through(Vector3.Zero, -Vector3.UnitZ);
        section.CapColor = cap;
        section.On = true;
        tw.World.Step(TestWorld.Frame);
        CapturedFrame? drawn = null;
        ScreenCapture.Request(r => drawn = r.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.NotNull(drawn);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);

        (int R, int G, int B) At(Vector3 world)
        {
            // Screen points count y from the bottom and picture rows from the top, hence the flip:
            // y 0 is row Height - 1.
            var camera = tw.World.MainCamera!;
            var p = camera.WorldToScreenPoint(world);
            var (r, g, b, _) = drawn!.Pixel((int)p.X, drawn.Height - 1 - (int)p.Y);
            return (r, g, b);
        }

        // The cut box's middle shows its inside, in the green of the cap; the whole one's its grey front.
        var inside = At(new Vector3(-1.6f, 0f, 0f));
        Assert.True(inside.G > inside.R + 60 && inside.G > inside.B + 60, $"the cut box's middle is {inside}, not the cap's green");
        var front = At(new Vector3(1.6f, 0f, 0f));
        // The steel's blue is a little stronger than its red and green, so blue gets the wider
        // margin of 40.
        Assert.True(Math.Abs(front.G - front.R) < 30 && Math.Abs(front.G - front.B) < 40, $"the whole box's middle is {front}, not grey");

        // Off again, the cut box is whole too.
        section.On = false;
        tw.World.Step(TestWorld.Frame);
        ScreenCapture.Request(r => drawn = r.Frame);
        tw.World.Step(TestWorld.Frame);
        // At reads the drawn variable, which the second capture has replaced, so this samples the
        // new picture.
        var closed = At(new Vector3(-1.6f, 0f, 0f));
        // Red against green is enough here, as the cap has 0 of one and 0.9 of the other.
        Assert.True(Math.Abs(closed.G - closed.R) < 30, $"with the cut off the box's middle is {closed}, not grey");
    }
}
