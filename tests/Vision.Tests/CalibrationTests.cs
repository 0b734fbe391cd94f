/*
 * Tests the camera calibration from measurement to use. The first test renders board views with a
 * known synthetic camera, lets a tracker calibrate from them and compares the saved file with that
 * camera. The others work on CameraCalibration alone: scaling to another picture size, refusing
 * bad files with a reason, and saving and loading without loss. Files live in the folder of a
 * TrackerRun made for each test.
 */
using System.Numerics;
using OpenCvSharp;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>Calibration: views of the board to a saved file, the file to intrinsics at any picture size, and bad files refused.</summary>
public class CalibrationTests
{
    [Fact]
    public void Fifteen_views_of_the_board_measure_the_camera_and_are_saved()
    {
        using var run = new TrackerRun();
        var frames = Path.Combine(run.Folder, "frames");
        Directory.CreateDirectory(frames);
        // The board near and far, turned every way and in every part of the picture.
        var i = 0;
        foreach (var pitch in new[] { -25f, 0f, 25f })
        {
            foreach (var yaw in new[] { -30f, -10f, 10f, 30f })
            {
                foreach (var x in new[] { -3f, 3f })
                {
                    // Leaves only the innermost loop, but the outer loops then meet the same check
                    // at once, so 17 of the 24 combinations are rendered.
                    if (i >= 17)
                        break;
                    // Height cycles through -1, 0, 1 and distance through 38, 42, 46, 50: view 6
                    // stands at height -1 and distance 46.
                    var pose = SyntheticCard.Turned(new Vector3(x, (i % 3) - 1f, 38f + (i % 4 * 4f)), pitch, yaw);
                    using var image = SyntheticCard.RenderBoard(pose, seed: i + 1);
                    // The increment sits inside the file name: the first view is view00.png, and
                    // after the loops i is the number of views, which the wait below relies on.
                    Cv2.ImWrite(Path.Combine(frames, $"view{i++:00}.png"), image);
                }
            }
        }
        var file = Path.Combine(run.Folder, "config", CameraCalibration.FileName);

        // One frame a second, so that every frame may be a view.
        var tracker = run.Start(new CameraTrackerOptions { Source = frames, FrameRate = 1, RealTime = false, Loop = false, CalibrateTo = file });
        // A tracker that fails ends the wait early, and the status assertion then reports it
        // instead of a timeout.
        TrackerRun.WaitFor(() => tracker.FramesHandled >= i || tracker.HasFailed, "the views", seconds: 120);
        tracker.TakeLatest();

        Assert.StartsWith("Calibration saved to " + file, tracker.CalibrationStatus);
        var calibration = CameraCalibration.Load(file, out var error);
        Assert.True(calibration != null, error);
        var truth = SyntheticCard.Intrinsics;
        var k = calibration.For(SyntheticCard.Width, SyntheticCard.Height);
        // The focal lengths may be 2% off and the centre 8 pixels.
        Assert.InRange(k.Fx, truth.Fx * 0.98f, truth.Fx * 1.02f);
        Assert.InRange(k.Fy, truth.Fy * 0.98f, truth.Fy * 1.02f);
        Assert.InRange(k.Cx, truth.Cx - 8f, truth.Cx + 8f);
        Assert.InRange(k.Cy, truth.Cy - 8f, truth.Cy + 8f);
        Assert.True(calibration.ReprojectionError < 0.5, $"reprojection error {calibration.ReprojectionError} px");
    }

    [Fact]
    public void A_camera_giving_another_picture_size_gets_the_calibration_scaled()
    {
        var c = new CameraCalibration(600, 610, 319.5, 239.5, 640, 480, [0.1, -0.2, 0, 0, 0], 0.3);

        Assert.Equal(new CameraIntrinsics(600, 610, 319.5f, 239.5f, 640, 480), c.For(640, 480));
        // Twice the pixels each way: focal lengths double and the centre stays the picture's centre.
        Assert.Equal(new CameraIntrinsics(1200, 1220, 639.5f, 479.5f, 1280, 960), c.For(1280, 960));
        Assert.Equal(new CameraIntrinsics(300, 305, 159.5f, 119.5f, 320, 240), c.For(320, 240));
    }

    /// <summary>
    /// The cases are no file, broken JSON, a negative focal length, a zero width, three distortion
    /// coefficients, and JSON that is valid but holds no object.
    /// </summary>
    [Theory]
    [InlineData("missing", "no calibration file")]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("""{"Fx":-1,"Fy":600,"Cx":320,"Cy":240,"ImageWidth":640,"ImageHeight":480,"Distortion":[],"ReprojectionError":0.2}""", "no usable calibration")]
    [InlineData("""{"Fx":600,"Fy":600,"Cx":320,"Cy":240,"ImageWidth":0,"ImageHeight":480,"Distortion":[],"ReprojectionError":0.2}""", "no usable calibration")]
    [InlineData("""{"Fx":600,"Fy":600,"Cx":320,"Cy":240,"ImageWidth":640,"ImageHeight":480,"Distortion":[1,2,3],"ReprojectionError":0.2}""", "no usable calibration")]
    [InlineData("null", "no usable calibration")]
    public void A_bad_calibration_file_is_refused_with_the_reason(string content, string reason)
    {
        using var run = new TrackerRun();
        var path = Path.Combine(run.Folder, CameraCalibration.FileName);
        // The word "missing" stands for writing no file at all; every other value is the file's
        // content.
        if (content != "missing")
            File.WriteAllText(path, content);

        Assert.Null(CameraCalibration.Load(path, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_saved_calibration_reads_back_the_same()
    {
        using var run = new TrackerRun();
        var path = Path.Combine(run.Folder, "deeper", CameraCalibration.FileName);
        // All the numbers differ, so two fields swapped in saving or loading would be noticed.
        var c = new CameraCalibration(601.5, 598.25, 321, 243, 640, 480, [0.1, -0.2, 0.001, 0.002, 0.05], 0.31);

        Assert.True(c.Save(path, out var error), error);
        var back = CameraCalibration.Load(path, out error);

        Assert.NotNull(back);
        // Record equality compares the distortion lists by reference, so the loaded list is put
        // into both sides here and its elements are compared on their own below.
        Assert.Equal(c with { Distortion = back.Distortion }, back);
        Assert.Equal(c.Distortion, back.Distortion);
    }
}
