using System.Numerics;
using RarUvud.Engine;
using Material = RarUvud.Engine.Material;

namespace RarUvud.Platform.Raylib.Tests;

public class MsaaChoiceTests
{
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
        var (on, line) = MsaaChoice.Decide(asked, renderer);
        Assert.Equal(expected, on);
        Assert.StartsWith(expected ? "MSAA on" : "MSAA off", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }
}

public class BarePassTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    [Fact]
    public void A_frame_with_one_mesh_and_one_text_records_its_draws_and_replays_them_bare()
    {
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
        window.RecordNextFrame();
        tw.World.Step(TestWorld.Frame);

        var frame = window.Recorded;
        Assert.Equal(1, frame.MeshDraws);
        Assert.Equal(box.TriangleCount, frame.Triangles);
        // The text's glyphs of one atlas go as one mesh; the background gradient is one textured quad.
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.TextMesh));
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.Quad));
        // The background, the box and the text.
        Assert.Equal(3, frame.DrawCalls);
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.Begin3D));
        Assert.Equal(1, window.Recorder.CountOf(DrawOp.End3D));

        // Off again after the frame it was asked for.
        tw.World.Step(TestWorld.Frame);
        Assert.Equal(frame, window.Recorded);

        var ticks = new long[3];
        window.RunBarePass(2, ticks);
        Assert.All(ticks, t => Assert.True(t > 0));
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
        // The window still draws the world after the bare frames.
        tw.World.Step(TestWorld.Frame);
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }
}
