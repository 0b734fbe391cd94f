/*
 * Draws whole scenes in one real window and checks the pixels that come out. WindowFixture opens
 * the window once for a test class; each test makes its own TestWorld, calls Attach to wire the
 * window into it, loads a scene and steps it. A frame is had by calling ScreenCapture.Request
 * before a step, whose callback hands over the picture during that step. Canvas positions count
 * three units to a pixel, and engine screen points have their origin at the bottom left while
 * captured rows run from the top, so the tests convert between them. The window's counters of
 * sprite loads, sprite uploads and GPU meshes show what was sent to the graphics card.
 */
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using EngineImage = RarUvud.Engine.Image;
using Material = RarUvud.Engine.Material;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>
/// The one real window of the test run (raylib allows one per process), drawn by Mesa under Xvfb
/// in CI. Each test brings its own world and draws it in this window.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// A third of the 1920 x 1080 canvas in each direction. The pixel positions written into the
    /// tests rest on this size.
    /// </summary>
    public const int W = 640;
    public const int H = 360;

    public WindowFixture()
    {
        Log = new DebugLog();
        Log.AddSink(Lines);
        // Without a display the window stays null and nothing is thrown here, so that Attach can
        // fail the test with a message that says how to run it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        Window = RaylibWindow.Open(new WindowSettings
        {
            Width = W,
            Height = H,
            Vsync = false,
            Title = "RarUvud test",
            FontDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
        }, Log);
    }

    public DebugLog Log { get; }
    public MemoryLogSink Lines { get; } = new();
    public RaylibWindow? Window { get; }

    /// <summary>The window, wired into the world as its input, renderer and capture module; the log emptied.</summary>
    public RaylibWindow Attach(World world)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("No DISPLAY: this test opens a real window. Run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test.");
        Assert.NotNull(Window);
        // Emptied before the world's log is joined, so the error checks see only what this test
        // causes. The sink is shared by the fixture's log and by the log of each attached world.
        Lines.Clear();
        world.Log.AddSink(Lines);
        world.InputBackend = Window;
        world.Renderer = Window;
        world.Modules.Add(Window.FrameCapture);
        return Window;
    }

    /// <summary>
    /// Gives an empty string when there are no errors, so it can be compared with "" or used as a
    /// failure message.
    /// </summary>
    public string Errors => string.Join("\n", Lines.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Line));

    public void Dispose()
    {
        // The window was given the log when it opened, so it goes first and can still write while
        // closing.
        Window?.Dispose();
        Log.Dispose();
    }
}

public class WindowTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W;
    const int H = WindowFixture.H;

    /// <summary>
    /// Goes through the whole path in one scene: mesh, label, canvas, icons, a model picture and a
    /// sprite that changes, seen both in a saved file and in a captured frame. It is unsafe because
    /// raylib returns an image's colours as a pointer.
    /// </summary>
    [Fact]
    public unsafe void Draws_a_lit_part_its_label_and_the_ui_and_saves_the_frame()
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);

        // Shared by the scene's box and the registered picture, which differ in material: steel in
        // the scene, brass in the picture.
        var boxMesh = Geometry.Box(Vector3.One);
        tw.World.ModelPictures.Register("test-box", () => [new PicturePart(boxMesh, new Material("brass", new Vector4(0.85f, 0.65f, 0.25f, 1f), 48f, 0.6f), Matrix4x4.Identity)]);
        Camera? camera = null;
        var live = new Sprite("live", 4, 4, Solid(4, 4, 255, 0, 0));
        // Registered for the end of the test, where loading a scene without meshes must bring the
        // GPU mesh count to zero.
        tw.World.Catalogue.Register("Empty", _ => TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero));
        tw.Load("Preview", _ =>
        {
            camera = TestWorld.MainCamera(new Vector3(0, 2.2f, -6), new Vector3(0, 0.3f, 0), 50f);
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(-0.6f, 0.3f, 0f);
            box.Transform.Rotate(Vector3.UnitY, 35f);
            box.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);
            box.Add(new MeshRenderer(boxMesh, new Material("steel", new Vector4(0.72f, 0.75f, 0.8f, 1f), 64f, 0.7f)));
            var tag = new SceneObject("BoxLabel");
            tag.Transform.Position = new Vector3(-0.6f, 0.9f, 0f);
            tag.AddComponent<PartLabel>().Text = "Hex bolt M12";

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var button = new SceneObject("Play", canvas.Transform);
            button.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(460, 150));
            button.Add(new EngineImage { Color = new Vector4(0.16f, 0.42f, 0.86f, 1f), CornerRadius = 30f, BorderWidth = 4f, BorderColor = new Vector4(1f, 0.72f, 0.25f, 1f) });
            button.AddComponent<Button>();
            var icon = new SceneObject("Icon", button.Transform);
            icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(110, 110));
            icon.Add(new EngineImage { PictureOnly = true, Picture = new Sprite(Icon.Play), PictureColor = Vector4.One });
            var caption = new SceneObject("Caption", button.Transform);
            // The button's left edge is at 1920 - 40 - 460 = 1420 units. 150 further is 1570, or
            // pixel 523, where the count of bright caption pixels starts.
            caption.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(290, 120));
            caption.Add(new Text { Value = "Start", FontSize = 64f, Bold = true, Alignment = TextAlign.MiddleLeft, Color = Vector4.One });
            // Scripts and symbols past the atlases' first blocks load on demand; CJK and emoji show boxes.
            var note = new SceneObject("Note", canvas.Transform);
            note.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(900, 60));
            // No pixel of this text is checked on its own; what counts is that drawing it logs no
            // error.
            note.Add(new Text { Value = "Привет, κόσμε ✓ → 中 \U0001F44D\U0001F3FD", FontSize = 40f, Color = Vector4.One });
            var picture = new SceneObject("Picture", canvas.Transform);
            picture.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(260, 260));
            picture.Add(new EngineImage { Color = new Vector4(1, 1, 1, 0.12f), CornerRadius = 20f, Picture = ModelPictures.Sprite("test-box"), PicturePadding = 10f });

            // Every icon, in two rows of 20 px cells from x 110 px along the top edge.
            for (var i = 0; i < IconCount; i++)
            {
                var cell = new SceneObject("Icon" + i, canvas.Transform);
                // In pixels the cells start at 110 + 22 per column and 4 + 24 per row, and are 20
                // wide. The check further down repeats these numbers, so change both together.
                cell.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(330 + i % 15 * 66, -12 - i / 15 * 72), new Vector2(60, 60));
                // The + 1 passes over the enum's zero value, which IconCount leaves out as well.
                cell.Add(new EngineImage { PictureOnly = true, Picture = new Sprite((Icon)(i + 1)), PictureColor = Vector4.One });
            }

            // A picture whose pixels change (x 10-50 px, y 310-350 px).
            var screen = new SceneObject("Live", canvas.Transform);
            screen.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(30, 30), new Vector2(120, 120));
            screen.Add(new EngineImage { PictureOnly = true, Picture = live, PictureColor = Vector4.One });
        });

        var shot = Path.Combine(tw.Folder, "shots", "frame.png");
        CapturedFrame? captured = null;
        for (var i = 0; i < 3; i++)
        {
            // Both captures are asked for before the same third step, so the file and the frame in
            // memory show one picture and can be compared pixel by pixel.
            if (i == 2)
            {
                window.RequestScreenshot(shot);
                ScreenCapture.Request(r => captured = r.Frame);
            }
            tw.World.Step(TestWorld.Frame);
        }
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        Assert.True(File.Exists(shot), "screenshot was not written");
        // When this variable holds a path, the screenshot is also copied there for someone to look
        // at.
        var keep = Environment.GetEnvironmentVariable("RARUVUD_PREVIEW_PNG");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(shot, keep, overwrite: true);

        var image = RL.LoadImage(shot);
        try
        {
            Assert.Equal(W, image.Width);
            Assert.Equal(H, image.Height);
            // Raylib allocates the image and its colours outside the garbage collector, so each is
            // given back in a finally block, even when an assertion throws.
            var colors = RL.LoadImageColors(image);
            try
            {
                // A bare pointer read without a range check: x must stay below W and y below H.
                Color At(int x, int y) => colors[y * W + x];
                static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

                var distinct = new HashSet<int>();
                // Every seventh pixel is enough. 640 is not a multiple of 7, so the sampled
                // columns shift from row to row and do not form fixed stripes. Each colour is
                // packed into one int to be counted once.
                for (var i = 0; i < W * H; i += 7)
                    distinct.Add(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
                Assert.True(distinct.Count > 40, $"only {distinct.Count} colours: the frame is nearly blank");

                // The box, against the background gradient at the same height on the left edge.
                var p = camera!.WorldToScreenPoint(new Vector3(-0.6f, 0.3f, 0f));
                // The engine counts y from the bottom and the image counts rows from the top, so a
                // point at height 200 is in row 160.
                var (bx, by) = ((int)p.X, H - (int)p.Y);
                Assert.True(Diff(At(bx, by), At(3, by)) > 60, $"box pixel {At(bx, by)} looks like the background {At(3, by)}");

                // Canvas units are a third of a pixel here (640 / 1920). The button spans x 473-627, y 297-347.
                var panel = At(478, 321);
                // The pixel is 5 px inside the button's left edge, past the border and short of
                // the icon, which starts at x 481. At half height the rounded corners do not reach
                // it.
                Assert.True(panel.B > panel.R + 60, $"button panel pixel {panel} is not blue");

                // The caption "Start": bright strokes in its box (x 523-620, y 311-332).
                var bright = 0;
                for (var y = 305; y < 338; y++)
                {
                    for (var x = 523; x < 620; x++)
                    {
                        if (At(x, y).R > 220 && At(x, y).B > 220)
                            bright++;
                    }
                }
                Assert.True(bright > 60, $"caption drew {bright} bright pixels");

                // The model picture (x and y 10-97) shows the lit brass box.
                var c = At(53, 53);
                // Brass has 0.85 red to 0.25 blue, so even in shade its red stays clearly ahead,
                // which a grey or an empty picture would not show.
                Assert.True(c.R > c.B + 40, $"model picture centre {c} is not brass");

                Assert.NotNull(captured);
                Assert.Equal((W, H), (captured!.Width, captured.Height));
                // Compared at the box, where the picture is known to hold more than backdrop.
                var q = captured.Pixel(bx, by);
                Assert.Equal((At(bx, by).R, At(bx, by).G, At(bx, by).B), (q.R, q.G, q.B));

                // Each icon draws: its cell holds bright strokes on the dark background.
                for (var i = 0; i < IconCount; i++)
                {
                    int x0 = 110 + i % 15 * 22, y0 = 4 + i / 15 * 24, lit = 0;
                    for (var y = y0; y < y0 + 20; y++)
                    {
                        for (var x = x0; x < x0 + 20; x++)
                        {
                            // All three channels must be bright, as the icons are white; 8 such
                            // pixels out of a cell's 400 suffice for the thinnest icon.
                            if (At(x, y).R > 150 && At(x, y).G > 150 && At(x, y).B > 150)
                                lit++;
                        }
                    }
                    Assert.True(lit >= 8, $"icon {(Icon)(i + 1)} lit {lit} pixels");
                }
                // The middle of the live picture, still in its first colour. The same pixel is
                // read after each update below.
                Assert.Equal((255, 0, 0), Rgb(captured, 30, 330));
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        // The live picture: the first change makes it a live texture, later ones of the same size
        // go into that texture, a frame without a change uploads nothing, a new size makes a new one.
        var (loads, uploads) = (window.SpriteLoads, window.SpriteUploads);
        // The counters were read just before, so the numbers below are counted from here: green
        // adds a load, blue an upload, and yellow with its new size another load.
        Assert.True(live.Update(Solid(4, 4, 0, 255, 0)));
        Assert.Equal((0, 255, 0), Rgb(Frame(), 30, 330));
        Assert.Equal(loads + 1, window.SpriteLoads);
        Assert.True(live.Update(Solid(4, 4, 0, 0, 255)));
        Assert.Equal((0, 0, 255), Rgb(Frame(), 30, 330));
        // A frame without an update in between; the counts checked next must not have moved for
        // it.
        Frame();
        Assert.Equal((loads + 1, uploads + 1), (window.SpriteLoads, window.SpriteUploads));
        Assert.True(live.Update(8, 2, Solid(8, 2, 255, 255, 0)));
        Assert.Equal((255, 255, 0), Rgb(Frame(), 30, 330));
        Assert.Equal((loads + 2, uploads + 1), (window.SpriteLoads, window.SpriteUploads));
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);

        // A scene load frees the GPU meshes the old scene used.
        Assert.True(window.GpuMeshCount > 0);
        // The count was just seen to be above zero; otherwise the zero after the load would prove
        // nothing.
        SceneManager.LoadScene("Empty");
        tw.World.Step(TestWorld.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(0, window.GpuMeshCount);

        // Hides the class's own Frame(TestWorld) inside this test and, unlike it, does not look at
        // the error log. The request has to come before the step, during which the callback fills
        // in the frame.
        CapturedFrame Frame()
        {
            CapturedFrame? frame = null;
            ScreenCapture.Request(r => frame = r.Frame);
            tw.World.Step(TestWorld.Frame);
            Assert.NotNull(frame);
            Assert.Equal((W, H), (frame!.Width, frame.Height));
            return frame;
        }
    }

    /// <summary>
    /// One less than the enum's values, for the zero that stands for no cell. The casts from i + 1
    /// rely on the values running from 1 without gaps.
    /// </summary>
    static readonly int IconCount = Enum.GetValues<Icon>().Length - 1;

    /// <summary>
    /// RGBA rows without padding and with full alpha: 4 x 4 gives 64 bytes.
    /// </summary>
    static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return pixels;
    }

    /// <summary>
    /// Drops the alpha and widens the bytes to int, so the result compares directly with a tuple of
    /// numbers. Row 0 is the top.
    /// </summary>
    static (int R, int G, int B) Rgb(CapturedFrame frame, int x, int y)
    {
        var p = frame.Pixel(x, y);
        return (p.R, p.G, p.B);
    }

    /// <summary>Asks for the frame in its update of one chosen frame and keeps what comes.</summary>
    sealed class FrameTaker : Component
    {
        /// <summary>
        /// The test steps four times, enough to reach this frame. The exact comparison in Update
        /// makes it ask just once.
        /// </summary>
        public int AskInFrame = 3;
        public readonly List<(int AskedIn, int GotIn, CaptureResult Result)> Got = new();

        protected override void Update()
        {
            if (Time.FrameCount != AskInFrame)
                return;
            // Kept in a local, so the callback reports the frame of the request beside the frame
            // count at the time it runs.
            var asked = Time.FrameCount;
            ScreenCapture.Request(r => Got.Add((asked, Time.FrameCount, r)));
        }
    }

    [Fact]
    public unsafe void A_component_gets_the_frame_it_asked_for_with_the_ui_drawn_and_as_a_png()
    {
        using var tw = new TestWorld(W, H);
        fixture.Attach(tw.World);
        FrameTaker? taker = null;
        tw.Load("Capture", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
            taker = new SceneObject("Taker").AddComponent<FrameTaker>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // Canvas units are a third of a pixel here: 300 x 270 units at (60, 90) from the bottom left
            // cover pixels x 20-120 and rows 240-330 from the top.
            var patch = new SceneObject("Patch", canvas.Transform);
            patch.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(60, 90), new Vector2(300, 270), Vector2.Zero);
            patch.Add(new EngineImage { Color = new Vector4(0.9f, 0.1f, 0.6f, 1f) });
        });
        for (var i = 0; i < 4; i++)
            tw.World.Step(TestWorld.Frame);

        // Checked first, so that an engine error is shown by its own text and not as a missing
        // capture.
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        // Single fails both when no frame came and when the callback ran twice.
        var (askedIn, gotIn, result) = Assert.Single(taker!.Got);
        // Handed over at the end of the very frame it was asked in.
        Assert.Equal(askedIn, gotIn);
        Assert.True(result.Succeeded, result.Failure);
        var frame = result.Frame;
        Assert.Equal((W, H), (frame.Width, frame.Height));
        // The centre of the patch: halfway along x 20-120 and rows 240-330. The pixel read after
        // it is 40 rows above the patch's top edge.
        var inside = frame.Pixel(70, 285);
        // The patch's colour comes to about 230, 26 and 153, so the limits leave room for rounding
        // but not for another colour.
        Assert.True(inside.R > 200 && inside.G < 60 && inside.B > 120, $"patch pixel {inside}");
        var above = frame.Pixel(70, 200);
        Assert.True(above.R < 100, $"above the patch {above}");

        // The engine's PNG, read back by raylib's own decoder, holds the same pixels.
        var png = Path.Combine(tw.Folder, "capture.png");
        File.WriteAllBytes(png, frame.EncodePng());
        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((W, H), (image.Width, image.Height));
            var colors = RL.LoadImageColors(image);
            try
            {
                var pixels = frame.Pixels.Span;
                // PNG loses nothing, so every pixel must match exactly, alpha included.
                for (var i = 0; i < W * H; i++)
                {
                    var c = colors[i];
                    if (c.R != pixels[i * 4] || c.G != pixels[i * 4 + 1] || c.B != pixels[i * 4 + 2] || c.A != pixels[i * 4 + 3])
                        Assert.Fail($"pixel {i % W}, {i / W}: PNG {c}, frame {pixels[i * 4]} {pixels[i * 4 + 1]} {pixels[i * 4 + 2]} {pixels[i * 4 + 3]}");
                }
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The last case gives the intrinsics for an image of 4:3, which fits the 16:9 window in
    /// neither size nor shape.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, int> Projections => new()
    {
        // name, fx, fy, cx, cy, image width, image height (0: the default projection)
        { "default", 0, 0, 0, 0, 0, 0 },
        { "off-centre", 520f, 540f, 390.5f, 140.25f, W, H },
        { "other image", 900f, 880f, 560f, 530f, 1280, 960 },
    };

    /// <summary>
    /// Ties three views of one point together: where the renderer draws a part, where
    /// WorldToScreenPoint puts it, and what a ray through the drawn place hits. An error in only
    /// one of them breaks the agreement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public unsafe void Parts_are_drawn_where_the_camera_picks_them(string name, float fx, float fy, float cx, float cy, int imageWidth, int imageHeight)
    {
        using var tw = new TestWorld(W, H);
        fixture.Attach(tw.World);
        Camera? camera = null;
        // The spots differ in depth as well as in place, so a mistake that only shows away from
        // one distance is caught too.
        Vector3[] spots = [new(-1.2f, 0.6f, 0f), new(0.9f, -0.5f, 0.5f), new(0.2f, 0.9f, -1f)];
        Vector4[] colours = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
        tw.Load("Spots" + name, _ =>
        {
            camera = TestWorld.MainCamera(new Vector3(0.3f, 0.4f, -6), new Vector3(0, 0.1f, 0), 45f);
            // A width of 0 marks the default case, which leaves the camera's own projection alone.
            if (imageWidth > 0)
                Assert.True(camera.SetIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight));
            var cube = Geometry.Box(Vector3.One);
            for (var i = 0; i < spots.Length; i++)
            {
                var o = new SceneObject("Spot" + i);
                o.Transform.Position = spots[i];
                // Small cubes, so that the middle of the drawn pixels stays close to the projected
                // centre.
                o.Transform.LocalScale = new Vector3(0.12f);
                // Each cube emits its own colour, so the colour test below does not depend on how
                // the light falls on it.
                o.Add(new MeshRenderer(cube, new Material("spot", colours[i], 8f, 0f) { Emission = new Vector3(colours[i].X, colours[i].Y, colours[i].Z) }));
                // The ray at the end can only hit a collider; the mesh is there just to be seen.
                o.AddComponent<BoxCollider>();
            }
        });
        CapturedFrame? frame = null;
        ScreenCapture.Request(r => frame = r.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        Assert.NotNull(frame);

        for (var i = 0; i < spots.Length; i++)
        {
            // The centre of the pixels drawn in that spot's colour, in engine screen pixels (origin bottom left).
            double sx = 0, sy = 0;
            var count = 0;
            for (var row = 0; row < H; row++)
            {
                for (var x = 0; x < W; x++)
                {
                    var p = frame!.Pixel(x, row);
                    int[] rgb = [p.R, p.G, p.B];
                    var k = i;
                    // Spot 0 is red, 1 green and 2 blue, so its index is also its channel. The
                    // remainder wraps round to the other two: for k = 2 these are 0 and 1.
                    if (rgb[k] > 180 && rgb[(k + 1) % 3] < 80 && rgb[(k + 2) % 3] < 80)
                    {
                        sx += x + 0.5;
                        // The halves take the pixel's centre, and y is turned to count from the
                        // bottom: row 0 gives 359.5 and row 359 gives 0.5.
                        sy += H - row - 0.5;
                        count++;
                    }
                }
            }
            // Comes before the division, so a spot that was not drawn fails with its count and
            // does not yield a NaN position.
            Assert.True(count > 20, $"{name}: spot {i} drew {count} pixels");
            var drawn = new Vector3((float)(sx / count), (float)(sy / count), 0f);
            var picked = camera!.WorldToScreenPoint(spots[i]);
            // A cube has depth, so the middle of its drawn pixels is not exactly its projected
            // centre; 1.5 px allows for that.
            Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), new Vector2(picked.X, picked.Y)) < 1.5f, $"{name}: spot {i} drawn at {drawn}, the camera puts it at {picked}");
            // A ray through the drawn centre hits that very part.
            Assert.True(Physics.Raycast(camera.ScreenPointToRay(drawn), out var hit), $"{name}: the ray through spot {i} hits nothing");
            Assert.Equal("Spot" + i, hit.Collider!.Object.Name);
        }
    }

    public static TheoryData<string, float, float, float, float, int, int> CameraImages => new()
    {
        // name, fx, fy, cx, cy, image size: a 4:3 webcam image, cropped at the top and bottom of the
        // 16:9 window, and a portrait one, scaled up and cropped at the sides.
        { "landscape", 560f, 555f, 330.5f, 228.25f, 640, 480 },
        { "portrait", 400f, 410f, 236f, 330f, 480, 640 },
    };

    /// <summary>
    /// Checks the image twice: against the camera's arithmetic through the dot, and against a drawn
    /// cube through the ring. The second half then follows the image's texture as its pixels
    /// change.
    /// </summary>
    [Theory]
    [MemberData(nameof(CameraImages))]
    public void The_camera_image_lies_behind_the_scene_so_a_point_lands_on_its_pixel_in_the_image(string name, float fx, float fy, float cx, float cy, int imageWidth, int imageHeight)
    {
        using var tw = new TestWorld(W, H);
        var window = fixture.Attach(tw.World);
        // A dark image with a red dot and a cyan ring at known pixels; a magenta cube at the point of
        // space the camera sees through the middle of the ring.
        var pixels = Solid(imageWidth, imageHeight, 30, 30, 34);
        (int U, int V) dot = (110, 230), ring = (350, 320);
        // Seven pixels each way put the dot's middle on the chosen pixel. Dot and ring must both
        // lie in the part of the image that the window shows, in either case, or Centre finds
        // nothing.
        Paint(pixels, imageWidth, dot.U - 3, dot.V - 3, 7, 7, (255, 0, 0));
        // A square ring, 13 pixels across with a 7-pixel hole. It is symmetrical, so the centre of
        // its pixels is the chosen one, and the hole leaves room for the cube.
        for (var y = -6; y <= 6; y++)
            for (var x = -6; x <= 6; x++)
                if (Math.Max(Math.Abs(x), Math.Abs(y)) >= 4)
                    Paint(pixels, imageWidth, ring.U + x, ring.V + y, 1, 1, (0, 255, 255));
        var image = new Sprite("camera", imageWidth, imageHeight, pixels);
        Camera? camera = null;
        SceneObject? cube = null;
        const float depth = 6f;
        // Turns an image pixel into a point in camera space at the given depth; y is negated
        // because image rows run downwards. The landscape ring (350, 320) gives x = 19.5 * 6 / 560
        // = 0.209 and y = -91.75 * 6 / 555 = -0.992.
        Vector3 Through((int U, int V) pixel) => new((pixel.U - cx) * depth / fx, -(pixel.V - cy) * depth / fy, depth);
        tw.Load("CameraImage" + name, _ =>
        {
            camera = TestWorld.MainCamera(new Vector3(1f, 3f, -8f), new Vector3(0f, 0.5f, 0f));
            Assert.True(camera.SetIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight));
            camera.BackgroundImage = image;
            cube = new SceneObject("Cube");
            cube.Transform.Position = camera.Transform.TransformPoint(Through(ring));
            // Turned with the camera, the cube faces it squarely and its outline stays centred on
            // the ray.
            cube.Transform.Rotation = camera.Transform.Rotation;
            // At this depth, three image pixels measure 3 * depth / fx, so the cube fits inside
            // the ring's hole and covers none of the cyan.
            cube.Transform.LocalScale = new Vector3(3f * depth / fx);
            cube.Add(new MeshRenderer(Geometry.Box(Vector3.One), new Material("magenta", new Vector4(1, 0, 1, 1), 8f, 0f) { Emission = new Vector3(1, 0, 1) }));
        });
        var frame = Frame(tw);

        // The three conditions exclude one another: cyan needs low red, magenta low green with
        // high blue, and red low blue.
        var red = Centre(frame, p => p.R > 180 && p.G < 80 && p.B < 80);
        var cyan = Centre(frame, p => p.R < 80 && p.G > 180 && p.B > 180);
        var magenta = Centre(frame, p => p.R > 180 && p.G < 80 && p.B > 180);
        var dotAt = camera!.WorldToScreenPoint(camera.Transform.TransformPoint(Through(dot)));
        Assert.True(Vector2.Distance(red, new Vector2(dotAt.X, dotAt.Y)) < 1.5f, $"{name}: the image's dot is drawn at {red}, the camera puts its point at {dotAt}");
        // Both places are measured from the picture, so this holds image and scene together
        // without the camera's own arithmetic.
        Assert.True(Vector2.Distance(cyan, magenta) < 1.5f, $"{name}: the cube is drawn at {magenta}, its pixel of the image at {cyan}");

        // The image changes in place: one upload into the same texture; a camera that shows no scene draws the image alone.
        var loads = window.SpriteLoads;
        // Written into the very array the sprite was made from; MarkChanged then tells of the
        // change, as no new array is passed.
        Array.Fill(pixels, (byte)200);
        image.MarkChanged();
        camera.ShowsScene = false;
        frame = Frame(tw);
        Assert.Equal(loads + 1, window.SpriteLoads);
        Assert.Equal((200, 200, 200), Rgb(frame, W / 2, H / 2));
        // Near the corner as well as in the middle, so the image fills the window and the magenta
        // cube is gone.
        Assert.Equal((200, 200, 200), Rgb(frame, 2, 2));
        var uploads = window.SpriteUploads;
        // The bytes are the same as before, yet marking them changed must cost one upload and no
        // new load.
        image.MarkChanged();
        Frame(tw);
        Assert.Equal((loads + 1, uploads + 1), (window.SpriteLoads, window.SpriteUploads));
    }

    /// <summary>
    /// Steps the world once and returns that step's picture. The request must come first; any
    /// logged error fails the test before the missing frame would.
    /// </summary>
    CapturedFrame Frame(TestWorld tw)
    {
        CapturedFrame? frame = null;
        ScreenCapture.Request(r => frame = r.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        Assert.NotNull(frame);
        return frame!;
    }

    /// <summary>
    /// Fills a rectangle's red, green and blue and leaves the alpha as it was. Nothing is clipped:
    /// an x past the width would land in the next row.
    /// </summary>
    static void Paint(byte[] pixels, int width, int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                (pixels[(y * width + x) * 4], pixels[(y * width + x) * 4 + 1], pixels[(y * width + x) * 4 + 2]) = c;
    }

    /// <summary>The centre of the pixels that pass <paramref name="match"/>, in engine screen pixels (origin bottom left).</summary>
    static Vector2 Centre(CapturedFrame frame, Func<(int R, int G, int B), bool> match)
    {
        double sx = 0, sy = 0;
        var count = 0;
        for (var row = 0; row < H; row++)
            for (var x = 0; x < W; x++)
            {
                if (!match(Rgb(frame, x, row)))
                    continue;
                // Adds up pixel centres: x 10, 11 and 12 in the top row give (11.5, 359.5).
                sx += x + 0.5;
                sy += H - row - 0.5;
                count++;
            }
        // Also keeps the division below from running with a count of zero.
        Assert.True(count > 4, $"only {count} pixels of that colour");
        return new Vector2((float)(sx / count), (float)(sy / count));
    }
}
