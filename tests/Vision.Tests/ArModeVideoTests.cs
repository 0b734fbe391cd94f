using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using RarUvud.Engine;

namespace RarUvud.Vision.Tests;

/// <summary>
/// The program itself, in its window, with a video of a card sliding on a desk as its camera: in
/// "ARMode" the valve must stand where the card is in the picture, whichever frame of the video is
/// showing when the screenshot is taken.
/// </summary>
public sealed class ArModeVideoTests : IDisposable
{
    const float Marker0SideMm = 90f;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "raruvud-armode-" + Guid.NewGuid().ToString("N"));

    public ArModeVideoTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("2.6")]
    public void The_valve_stands_on_the_card_of_a_moving_video(string seconds)
    {
        var video = Path.Combine(_folder, "card.avi");
        Assert.True(SyntheticCard.WriteVideo(video, 0, Marker0SideMm, 90, i => SyntheticCard.SlidingOnDesk(i, 90)), "OpenCV could not write the video");
        var shot = Path.Combine(_folder, "shot.png");

        // Seconds of the world's clock, which in the window follows the wall clock: the video plays on
        // its own thread meanwhile, so whichever of its frames shows, the card must carry the valve.
        var scenario = Path.Combine(_folder, "look.txt");
        File.WriteAllText(scenario, $"expect scene ARMode\nwait {seconds}\nexpect inactive CameraProblem\nscreenshot {shot}\n");
        var (code, output) = RunProgram("--scene", "ARMode", "--camera", video, "--size", "1280x720",
            "--scenario", scenario, "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("No camera found", output);

        using var window = Cv2.ImRead(shot, ImreadModes.Color);
        Assert.False(window.Empty(), output);
        // The window shows the 4:3 picture scaled evenly until it fills 16:9, cut at the top and the
        // bottom. Scaled back to the camera's pixels, the screenshot is the camera's picture less
        // those two bands: the camera's intrinsics, with the principal point moved up by one band.
        var k = SyntheticCard.Intrinsics;
        var scale = Math.Max(window.Width / (float)k.ImageWidth, window.Height / (float)k.ImageHeight);
        using var image = new Mat();
        Cv2.Resize(window, image, new Size((int)MathF.Round(window.Width / scale), (int)MathF.Round(window.Height / scale)), 0, 0, InterpolationFlags.Area);
        var seen = new CameraIntrinsics(k.Fx, k.Fy, k.Cx - ((k.ImageWidth - image.Width) / 2f), k.Cy - ((k.ImageHeight - image.Height) / 2f), image.Width, image.Height);

        // The card is still in view in the screenshot (the valve hangs behind it, clear of the code).
        using var detector = new MarkerDetector();
        var found = new List<DetectedMarker>();
        detector.Detect(image, seen, new double[5], _ => Marker0SideMm, found);
        var card = found.Find(m => m.Id == 0);
        if (card.Id != 0 || found.Count == 0)
        {
            var kept = Path.Combine(Path.GetTempPath(), $"raruvud-armode-{seconds}s.png");
            File.Copy(shot, kept, overwrite: true);
            Assert.Fail($"marker 0 is not in the screenshot (kept as {kept}); found: {string.Join(", ", found.Select(m => m.Id))}");
        }

        // Along the valve's axis, from the casing's foot up, the picture shows the valve, not the desk:
        // most samples differ clearly from the desk's grey. Without the pose the valve would stand
        // where the fixed camera puts it, away from the card.
        var onValve = 0;
        var samples = 0;
        for (var y = 2f; y <= 8f; y += 0.5f)
        {
            var p = CameraFrame.Project(seen, Vector3.Transform(new Vector3(0f, y, 0f), card.Pose.Rotation) + card.Pose.Position);
            if (p.X < 0 || p.Y < 0 || p.X >= image.Width || p.Y >= image.Height)
                continue;
            samples++;
            var c = image.At<Vec3b>((int)p.Y, (int)p.X);
            // The desk of the video is BGR (96, 104, 112) with a little noise.
            var off = Math.Abs(c.Item0 - 96) + Math.Abs(c.Item1 - 104) + Math.Abs(c.Item2 - 112);
            if (off > 60)
                onValve++;
        }
        Assert.True(samples >= 8, $"the valve's axis left the picture ({samples} samples in view)");
        Assert.True(onValve >= samples * 3 / 4, $"{onValve} of {samples} points of the valve's axis show the valve");
    }

    /// <summary>
    /// Runs the built program on an X display of its own where xvfb-run is there: on the display the
    /// other window tests share, a window of theirs taking the focus would pause the level.
    /// </summary>
    static (int Code, string Output) RunProgram(params string[] args)
    {
        var ownDisplay = File.Exists("/usr/bin/xvfb-run");
        var start = new ProcessStartInfo(ownDisplay ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (ownDisplay)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RarUvud.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000))
            p.Kill(entireProcessTree: true);
        return (p.ExitCode, stdout.Result + stderr);
    }
}
