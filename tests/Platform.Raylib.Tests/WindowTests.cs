using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using EngineImage = RarUvud.Engine.Image;
using Material = RarUvud.Engine.Material;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>The real window, drawn by Mesa under Xvfb in CI. Raylib allows one window per process, so this is one test.</summary>
public class WindowTests
{
    const int W = 640;
    const int H = 360;

    [Fact]
    public unsafe void Draws_a_lit_part_its_label_and_the_ui_and_saves_the_frame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("No DISPLAY: this test opens a real window. Run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test.");

        using var tw = new TestWorld(W, H);
        var errors = new MemoryLogSink();
        tw.Log.AddSink(errors);
        using var window = RaylibWindow.Open(new WindowSettings
        {
            Width = W,
            Height = H,
            Vsync = false,
            Title = "RarUvud test",
            FontDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
        }, tw.Log);
        Assert.NotNull(window);
        tw.World.InputBackend = window;
        tw.World.Renderer = window;

        var boxMesh = Geometry.Box(Vector3.One);
        ModelPictures.Register("test-box", () => [new PicturePart(boxMesh, new Material("brass", new Vector4(0.85f, 0.65f, 0.25f, 1f), 48f, 0.6f), Matrix4x4.Identity)]);
        Camera? camera = null;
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
            icon.Add(new EngineImage { PictureOnly = true, Picture = new Sprite("play"), PictureColor = Vector4.One });
            var caption = new SceneObject("Caption", button.Transform);
            caption.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(290, 120));
            caption.Add(new Text { Value = "Start", FontSize = 64f, Bold = true, Alignment = TextAlign.MiddleLeft, Color = Vector4.One });
            // Scripts and symbols past the atlases' first blocks load on demand; CJK and emoji show boxes.
            var note = new SceneObject("Note", canvas.Transform);
            note.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(900, 60));
            note.Add(new Text { Value = "Привет, κόσμε ✓ → 中 \U0001F44D\U0001F3FD", FontSize = 40f, Color = Vector4.One });
            var picture = new SceneObject("Picture", canvas.Transform);
            picture.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(260, 260));
            picture.Add(new EngineImage { Color = new Vector4(1, 1, 1, 0.12f), CornerRadius = 20f, Picture = ModelPictures.Sprite("test-box"), PicturePadding = 10f });
        });

        var shot = Path.Combine(tw.Folder, "shots", "frame.png");
        byte[]? captured = null;
        for (var i = 0; i < 3; i++)
        {
            if (i == 2)
            {
                window.RequestScreenshot(shot);
                window.RequestCapture((w, h, rgb) => captured = w == W && h == H ? rgb : null);
            }
            tw.World.Step(TestWorld.Frame);
        }
        Assert.True(errors.ErrorCount == 0, string.Join("\n", errors.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Line)));
        Assert.True(File.Exists(shot), "screenshot was not written");
        var keep = Environment.GetEnvironmentVariable("RARUVUD_PREVIEW_PNG");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(shot, keep, overwrite: true);

        var image = RL.LoadImage(shot);
        try
        {
            Assert.Equal(W, image.Width);
            Assert.Equal(H, image.Height);
            var colors = RL.LoadImageColors(image);
            try
            {
                Color At(int x, int y) => colors[y * W + x];
                static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

                var distinct = new HashSet<int>();
                for (var i = 0; i < W * H; i += 7)
                    distinct.Add(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
                Assert.True(distinct.Count > 40, $"only {distinct.Count} colours: the frame is nearly blank");

                // The box, against the background gradient at the same height on the left edge.
                var p = camera!.WorldToScreenPoint(new Vector3(-0.6f, 0.3f, 0f));
                var (bx, by) = ((int)p.X, H - (int)p.Y);
                Assert.True(Diff(At(bx, by), At(3, by)) > 60, $"box pixel {At(bx, by)} looks like the background {At(3, by)}");

                // Canvas units are a third of a pixel here (640 / 1920). The button spans x 473-627, y 297-347.
                var panel = At(478, 321);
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
                Assert.True(c.R > c.B + 40, $"model picture centre {c} is not brass");

                Assert.NotNull(captured);
                var q = (by * W + bx) * 3;
                Assert.Equal(At(bx, by).R, captured![q]);
                Assert.Equal(At(bx, by).B, captured[q + 2]);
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

        // A scene load frees the GPU meshes the old scene used.
        Assert.True(window.GpuMeshCount > 0);
        SceneManager.LoadScene("Empty");
        tw.World.Step(TestWorld.Frame);
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(0, window.GpuMeshCount);
    }
}
