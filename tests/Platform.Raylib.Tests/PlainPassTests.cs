/*
 * Draws one recorded frame in two ways and compares the pictures: BarePass replays the window's
 * recorder, and PlainPass draws a PlainFrame taken from the same recording. RecordBoxAndCaption
 * steps a world in the fixture's window and leaves its third frame in the recorder; TakePlainFrame
 * then turns that into data that PlainPass.Load needs only a font folder to draw. DrawAndRead
 * returns RGBA bytes, which Pixel, Bright and Difference probe at places worked out from the
 * layout. The last two tests fill a PlainFrame by hand, so they need the open window but no world.
 */
using System.Numerics;
using RarUvud.Engine;
using Material = RarUvud.Engine.Material;

namespace RarUvud.Platform.Raylib.Tests;

public class PlainPassTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W;

    /// <summary>
    /// A box before the camera, a caption at the top left and a narrow text that wraps onto two
    /// lines; its third frame recorded. The canvas is laid out for 1920 x 1080: a third of it on screen.
    /// </summary>
    RaylibWindow RecordBoxAndCaption(TestWorld tw)
    {
        // Attaching empties the shared log, so the error check at the end sees nothing that an
        // earlier test left there.
        var window = fixture.Attach(tw.World);
        tw.Load("Box and caption", _ =>
        {
            TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
            new SceneObject("Box").Add(new MeshRenderer(Geometry.Box(new Vector3(1.5f, 1.5f, 1.5f)), new Material("steel", new Vector4(0.7f, 0.72f, 0.8f, 1f), 64f, 0.6f)));
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var caption = new SceneObject("Caption", canvas.Transform);
            // Three canvas units make one pixel, so the caption's box is x 20-320 and y 20-80. The
            // picture test counts white pixels in just that box, so change both together.
            caption.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(900, 180));
            caption.Add(new Text { Value = "Bolt", FontSize = 120f, Bold = true, Color = Vector4.One });
            var tag = new SceneObject("Tag", canvas.Transform);
            // Anchored at the right, this box is x 570-620 and y 20-70. Its 50 px cannot hold "Hex
            // nut" at 20 px letters on one line, which forces the wrap.
            tag.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(150, 150));
            tag.Add(new Text { Value = "Hex nut", FontSize = 60f, Wrap = true, Color = Vector4.One });
        });
        tw.World.Step(TestWorld.Frame);
        tw.World.Step(TestWorld.Frame);
        // Must come before the step it is to record; two steps have run by now, so it catches the
        // third frame.
        window.RecordNextFrame();
        tw.World.Step(TestWorld.Frame);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        return window;
    }

    /// <summary>
    /// Four bytes a pixel, rows from the top, alpha left out: (320, 180) starts at byte (180 * 640
    /// + 320) * 4 = 462080. An x past the width reads from the next row instead of failing.
    /// </summary>
    static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * W + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Counts near-white pixels, with x1 and y1 exclusive. The sum must pass 600 of 765, which a
    /// colour with only two full channels (510) cannot reach.
    /// </summary>
    static int Bright(byte[] rgba, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(rgba, x, y);
                if (r + g + b > 600)
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Sums the three channels' distances, from 0 for equal colours to 765 for black against white,
    /// so a limit of 40 may be met by one channel or shared among them.
    /// </summary>
    static int Difference((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void The_plain_pass_draws_the_lit_box_and_the_texts_where_the_replay_puts_them_and_allocates_nothing_a_frame()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = RecordBoxAndCaption(tw);

        // Each line of each text as its painter placed it, the wrapped one as two.
        var lines = window.Recorder.Texts.ToArray();
        // Start and Length cut each line out of its text's Value; Trim drops a space that wrapping
        // may leave at the line's end.
        Assert.Equal([("Bolt", true), ("Hex", false), ("nut", false)], lines.Select(t => (t.Value.Substring(t.Start, t.Length).Trim(), t.Bold)));
        // A font size of 120 units is 40 px on this canvas, with 2 px of slack either way.
        Assert.InRange(lines[0].Size, 38f, 42f);
        Assert.Equal(lines[1].Size, lines[2].Size);
        Assert.True(lines[2].TopLeft.Y > lines[1].TopLeft.Y, "the wrapped text's second line is not below its first");

        // This picture is the reference that the plain pass is measured against below.
        var replayed = BarePass.ReplayOnce(window.Recorder);
        var frame = window.TakePlainFrame();
        Assert.Equal(1, frame.MeshDraws);
        // One run for "Bolt" and one for each of the two wrapped lines.
        Assert.Equal(3, frame.TextRuns);
        // The texts' glyphs are the runs' to draw: none of them comes along as a quad as well.
        var quads = window.Recorder.Items.ToArray().Where(i => i.Op == DrawOp.Quad).ToArray();
        // A recorded quad with N == 1 is a text's glyph. The ten letters of the texts need at
        // least ten of them; the quads left over must all turn up in the plain frame.
        var glyphs = quads.Count(i => i.N == 1);
        Assert.True(glyphs >= "BoltHexnut".Length, $"{glyphs} quads are marked as glyphs of the texts");
        Assert.Equal(quads.Length - glyphs, frame.Items.Count(i => i.Op == DrawOp.Quad));
        byte[] plain;
        using (var pass = PlainPass.Load(frame, window.FontDirectory))
        {
            plain = pass.DrawAndRead();
            // Three frames go by unmeasured, so that what is allocated only in the first ones does
            // not count against the five that follow.
            for (var i = 0; i < 3; i++)
                pass.Present();
            // Counts this thread's allocations alone, so work on other threads cannot upset the
            // exact zero.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++)
                pass.Present();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(replayed.Length, plain.Length);

        // The backdrop is the same texture in both; the box covers the middle of the view in both, lit
        // (not the backdrop, and not black).
        var (cx, cy) = (W / 2, WindowFixture.H / 2);
        foreach (var picture in new[] { replayed, plain })
        {
            // The middle is compared with a pixel near the left edge of the same row, so a
            // backdrop that changes with height cannot pass for the box.
            var box = Pixel(picture, cx, cy);
            Assert.True(Difference(box, Pixel(picture, 5, cy)) > 40, $"the middle {box} is the backdrop");
            Assert.True(box.R + box.G + box.B > 150, $"the middle {box} is unlit");
        }
        Assert.True(Difference(Pixel(replayed, 5, 5), Pixel(plain, 5, 5)) <= 6, $"the backdrop's corner is {Pixel(plain, 5, 5)}, not {Pixel(replayed, 5, 5)}");

        // The caption's white glyphs at the top left in both, about as many, and nothing white below them.
        var drawn = Bright(replayed, 20, 20, 320, 80);
        var plainDrawn = Bright(plain, 20, 20, 320, 80);
        Assert.True(drawn > 100, $"the replay shows {drawn} white pixels of the caption");
        // Half to double is enough: the replay draws glyph quads and the plain pass draws text
        // runs, so soft edges may fall on either side of the brightness limit.
        Assert.InRange(plainDrawn, drawn / 2, drawn * 2);
        // These rows start 10 px under the caption's box, so a caption drawn too low or too large
        // shows up here.
        Assert.Equal(0, Bright(plain, 20, 90, 320, 120));
        // The wrapped tag's two lines at the top right: white pixels in the second line's rows too.
        Assert.True(Bright(plain, W - 70, 50, W - 20, 64) > 10, "the tag's second line is missing");
    }

    [Fact]
    public void A_frame_written_to_a_file_reads_back_as_the_same_picture_and_a_damaged_file_is_refused()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = RecordBoxAndCaption(tw);
        var frame = window.TakePlainFrame();
        var path = Path.Combine(tw.Folder, "frame.bin");
        frame.Write(path);

        // Read reports a failure by returning null with the reason in its out parameter; it is not
        // expected to throw, for the damaged files below either.
        var read = PlainFrame.Read(path, out var why);
        Assert.True(read != null, why);
        Assert.Equal((frame.MeshDraws, frame.Triangles, frame.TextRuns, frame.KeyDir), (read.MeshDraws, read.Triangles, read.TextRuns, read.KeyDir));
        byte[] written, back;
        using (var pass = PlainPass.Load(frame, window.FontDirectory))
            written = pass.DrawAndRead();
        using (var pass = PlainPass.Load(read, window.FontDirectory))
            back = pass.DrawAndRead();
        Assert.True(written.AsSpan().SequenceEqual(back), "the frame read back draws another picture");

        var bytes = File.ReadAllBytes(path);
        // The cases break the file at different depths: nothing at all, 40 bytes, all but the last
        // three bytes, and a first byte with every bit flipped, which is sure to differ from the
        // real one.
        var damaged = new (string What, byte[] Bytes)[]
        {
            ("empty", []),
            ("cut after its header", bytes[..40]),
            ("cut in its last item", bytes[..^3]),
            ("of another kind", [.. bytes.Select((b, i) => i == 0 ? (byte)(b ^ 0xFF) : b)]),
        };
        foreach (var (what, content) in damaged)
        {
            File.WriteAllBytes(path, content);
            Assert.True(PlainFrame.Read(path, out var reason) == null, $"a file {what} was read");
            Assert.False(string.IsNullOrEmpty(reason), $"a file {what} was refused without a reason");
        }
        Assert.Null(PlainFrame.Read(Path.Combine(tw.Folder, "none.bin"), out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_gl_counters_count_one_draw_and_its_triangles_for_each_mesh_and_nothing_after_they_stop(int meshes)
    {
        // Without a DISPLAY the fixture has no window, and this test does not go through Attach,
        // which would say so.
        Assert.NotNull(fixture.Window);
        var box = Geometry.Box(Vector3.One);
        var frame = new PlainFrame();
        // Positions and normals go through the same flip, so the lighting still matches the faces.
        frame.Meshes.Add(new PlainFrame.MeshData { Positions = [.. box.Positions.Select(GlSpace.Flip)], Normals = [.. box.Normals.Select(GlSpace.Flip)], Indices = box.Indices });
        frame.Views.Add((Matrix4x4.CreateLookAt(new Vector3(0, 0, 8), Vector3.Zero, Vector3.UnitY), Matrix4x4.CreatePerspectiveFieldOfView(1f, W / (float)WindowFixture.H, 0.1f, 100f)));
        frame.Items.Add(new PlainFrame.Item { Op = DrawOp.Clear, C = new Raylib_cs.Color(20, 20, 30, 255) });
        frame.Items.Add(new PlainFrame.Item { Op = DrawOp.Begin3D, N = 0 });
        for (var i = 0; i < meshes; i++)
        {
            // N is the index of the entry that the next line adds to Draws, so the two lists must
            // grow together.
            frame.Items.Add(new PlainFrame.Item { Op = DrawOp.Mesh, N = i });
            // Centres the row on x = 0: seven boxes stand from -3.6 to 3.6 and one stands at 0. An
            // even count would leave a gap in the middle, where the last check reads its pixel.
            // The transpose moves the translation from System.Numerics' last row to the last
            // column.
            frame.Draws.Add(new PlainFrame.MeshDraw(0, Matrix4x4.Transpose(Matrix4x4.CreateTranslation((i - (meshes - 1) / 2f) * 1.2f, 0, 0)), new Raylib_cs.Color(200, 200, 200, 255), false));
        }
        frame.Items.Add(new PlainFrame.Item { Op = DrawOp.End3D });

        using var pass = PlainPass.Load(frame, fixture.Window.FontDirectory);
        // Drawn once before counting, so work done only for a first frame stays out of the
        // numbers.
        pass.Present();
        Assert.True(GlCounters.Start(), "raylib's library exports no glad pointers to count through");
        pass.Present();
        var counted = GlCounters.Stop();
        Assert.Equal(meshes, counted.Draws);
        Assert.Equal((long)meshes * box.TriangleCount, counted.Triangles);
        Assert.True(counted.StateChanges > 0, "the depth test went on and off uncounted");

        // Stopped, the driver's own functions draw again, uncounted.
        pass.Present();
        // Starting and stopping with no draw between must give zero: the earlier counts are not
        // carried over, nor is the frame just presented.
        Assert.True(GlCounters.Start());
        Assert.Equal(0, GlCounters.Stop().Draws);
        var picture = pass.DrawAndRead();
        // The clear colour has a red of 20, so more than 60 can only come from a box.
        Assert.True(Pixel(picture, W / 2, WindowFixture.H / 2).R > 60, "the boxes were not drawn after the counting");
    }

    [Fact]
    public void A_frame_that_leaves_its_3d_view_and_scissor_open_leaves_nothing_open_for_the_next()
    {
        Assert.NotNull(fixture.Window);
        var open = new PlainFrame();
        open.Views.Add((Matrix4x4.Identity, Matrix4x4.Identity));
        // Left in force, this 10 x 10 scissor would confine the next frame's clear to a corner,
        // and the middle pixel read at the end would not turn green.
        open.Items.Add(new PlainFrame.Item { Op = DrawOp.Scissor, R = new Raylib_cs.Rectangle(0, 0, 10, 10) });
        // More views begun than raylib's matrix stack holds.
        for (var i = 0; i < 40; i++)
            open.Items.Add(new PlainFrame.Item { Op = DrawOp.Begin3D, N = 0 });
        var green = new Raylib_cs.Color(0, 200, 0, 255);
        var next = new PlainFrame();
        next.Items.Add(new PlainFrame.Item { Op = DrawOp.Clear, C = green });

        using (var pass = PlainPass.Load(open, fixture.Window.FontDirectory))
        {
            // Repeated, so that anything left open would also pile up from frame to frame.
            for (var i = 0; i < 3; i++)
                pass.Present();
        }
        using (var pass = PlainPass.Load(next, fixture.Window.FontDirectory))
        {
            var picture = pass.DrawAndRead();
            Assert.Equal((0, 200, 0), Pixel(picture, W / 2, WindowFixture.H / 2));
        }
    }
}
