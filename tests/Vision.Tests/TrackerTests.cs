using System.Numerics;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>The tracker end to end: synthetic pictures of a card with a known pose, played from a folder or a video.</summary>
public class TrackerTests
{
    static CameraTrackerOptions Options(string source, float sideMm, int id) => new()
    {
        Source = source,
        Loop = false,
        MarkerSideMm = i => i == id ? sideMm : 0f,
    };

    /// <summary>Plays <paramref name="frames"/> frames and gives the pose once all are in.</summary>
    static MarkerPose Settled(TrackerRun run, CameraTrackerOptions options, int id, int frames)
    {
        var tracker = run.Start(options);
        TrackerRun.WaitFor(() => tracker.FramesHandled >= frames || tracker.HasFailed, "the frames to be handled");
        tracker.TakeLatest();
        Assert.True(tracker.IsRunning, tracker.Problem);
        Assert.True(tracker.TryGetPose(id, out var pose), $"marker {id} was not found");
        return pose;
    }

    [Theory]
    // id, side (mm), position (units), pitch and yaw (degrees): 30 cm away, tilted various ways.
    [InlineData(0, 90f, 0f, 0f, 30f, 35f, 0f)]
    [InlineData(0, 90f, 4f, -3f, 30f, 50f, 20f)]
    [InlineData(5, 108f, -5f, 2f, 30f, -30f, -25f)]
    [InlineData(14, 108f, 2f, 4f, 29f, 20f, 40f)]
    public void A_card_with_a_known_pose_is_found_within_2_mm_and_1_degree(int id, float side, float x, float y, float z, float pitch, float yaw)
    {
        using var run = new TrackerRun();
        var truth = SyntheticCard.Turned(new Vector3(x, y, z), pitch, yaw);
        const int frames = 20;
        SyntheticCard.WriteFolder(run.Folder, id, side, Enumerable.Repeat(truth, frames).ToList());

        var pose = Settled(run, Options(run.Folder, side, id), id, frames);

        var errorMm = Vector3.Distance(pose.Position, truth.Position) * CameraFrame.MillimetresPerUnit;
        Assert.True(errorMm < 2f, $"position off by {errorMm:0.00} mm: {pose.Position} for {truth.Position}");
        var angle = Angles.Between(pose.Rotation, truth.Rotation);
        Assert.True(angle < 1f, $"rotation off by {angle:0.00} degrees");
        Assert.Equal(SyntheticCard.Intrinsics, run.Tracker!.Intrinsics);
    }

    [Theory]
    // A card on the desk below the camera, its top edge away from it: x right, its normal up and towards the camera, its top edge away and up.
    [InlineData(50f, 0f, 0f, -2f, 1f, 0f, 0f, 0f, 0.77f, -0.64f, 0f, 0.64f, 0.77f)]
    // A card standing upright on the right, turned to face left across the camera's view: its normal points left and
    // back at the camera, its right edge is the far one, its top edge up.
    [InlineData(0f, 60f, 6f, 0f, 0.5f, 0f, -0.87f, -0.87f, 0f, -0.5f, 0f, 1f, 0f)]
    // The same on the left, facing right.
    [InlineData(0f, -60f, -6f, 0f, 0.5f, 0f, 0.87f, 0.87f, 0f, -0.5f, 0f, 1f, 0f)]
    public void A_card_seen_from_the_side_has_our_axes(float pitch, float yaw, float x, float y,
        float axX, float axY, float axZ, float ayX, float ayY, float ayZ, float azX, float azY, float azZ)
    {
        using var run = new TrackerRun();
        var truth = SyntheticCard.Turned(new Vector3(x, y, 30f), pitch, yaw);
        SyntheticCard.WriteFolder(run.Folder, 0, 90f, Enumerable.Repeat(truth, 3).ToList(), noiseSigma: 1.0);

        var pose = Settled(run, Options(run.Folder, 90f, 0), 0, 3);

        // Where the card is: left is -x, down is -y, in front is +z.
        Assert.Equal(Math.Sign(x), Math.Sign(MathF.Round(pose.Position.X)));
        Assert.Equal(Math.Sign(y), Math.Sign(MathF.Round(pose.Position.Y)));
        Assert.InRange(pose.Position.Z, 29f, 31f);
        // How it is turned: each of its axes in camera space, against directions worked out by hand.
        AssertNear(new Vector3(axX, axY, axZ), Vector3.Transform(Vector3.UnitX, pose.Rotation), "x");
        AssertNear(new Vector3(ayX, ayY, ayZ), Vector3.Transform(Vector3.UnitY, pose.Rotation), "y (out of the paper)");
        AssertNear(new Vector3(azX, azY, azZ), Vector3.Transform(Vector3.UnitZ, pose.Rotation), "z (to the top edge)");
        // A point above the card, in its own space, is nearer the camera and higher when the card lies on the desk.
        if (pitch > 0f)
        {
            var above = Vector3.Transform(new Vector3(0f, 5f, 0f), pose.ToMatrix());
            Assert.True(above.Y > pose.Position.Y && above.Z < pose.Position.Z, $"a point above the card lands at {above}");
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual, string axis) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"marker {axis} axis: expected {expected}, got {actual}");

    [Fact]
    public void A_still_card_in_noisy_frames_holds_within_half_a_millimetre()
    {
        using var run = new TrackerRun();
        var truth = SyntheticCard.Turned(new Vector3(3f, -1f, 32f), 40f, 15f);
        const int frames = 60;
        SyntheticCard.WriteFolder(run.Folder, 0, 90f, Enumerable.Repeat(truth, frames).ToList(), noiseSigma: 24.0);

        // What the detector alone makes of the same frames, to show the smoothing has jitter to remove.
        var raw = new List<Vector3>();
        using (var detector = new MarkerDetector())
        {
            var found = new List<DetectedMarker>();
            foreach (var file in Directory.GetFiles(run.Folder).Order(StringComparer.Ordinal))
            {
                using var image = OpenCvSharp.Cv2.ImRead(file);
                detector.Detect(image, SyntheticCard.Intrinsics, [], _ => 90f, found);
                raw.Add(Assert.Single(found).Pose.Position);
            }
        }

        var tracker = run.Start(new CameraTrackerOptions { Source = run.Folder, Loop = false, MarkerSideMm = i => i == 0 ? 90f : 0f });
        var smoothed = new List<Vector3>();
        var lastTime = -1.0;
        while (tracker.FramesHandled < frames && !tracker.HasFailed)
        {
            tracker.TakeLatest();
            // Past the first half second, while the filter settles.
            if (tracker.FrameTime != lastTime && tracker.FrameTime > 0.5 && tracker.TryGetPose(0, out var pose))
                smoothed.Add(pose.Position);
            lastTime = tracker.FrameTime;
            Thread.Sleep(2);
        }

        Assert.True(smoothed.Count > 10, $"only {smoothed.Count} smoothed poses were seen");
        var rawSpread = Spread(raw.Skip(15).ToList());
        var spread = Spread(smoothed);
        Assert.True(rawSpread > 0.5f, $"the frames are too clean to test the smoothing: raw spread {rawSpread:0.00} mm");
        Assert.True(spread <= 0.5f, $"a still card moved by {spread:0.00} mm (raw detections {rawSpread:0.00} mm)");
    }

    /// <summary>The largest distance of a position from their mean, in mm.</summary>
    static float Spread(List<Vector3> positions)
    {
        var mean = positions.Aggregate(Vector3.Zero, (s, p) => s + p) / positions.Count;
        return positions.Max(p => Vector3.Distance(p, mean)) * CameraFrame.MillimetresPerUnit;
    }

    [Fact]
    public void A_card_moving_in_a_video_is_followed_and_settles_where_it_stops()
    {
        using var run = new TrackerRun();
        var video = Path.Combine(run.Folder, "card.avi");
        const int frames = 80;
        Assert.True(SyntheticCard.WriteVideo(video, 0, 90f, frames, i => SyntheticCard.SlidingOnDesk(i, frames)), "OpenCV could not write the video");

        var tracker = run.Start(new CameraTrackerOptions { Source = video, Loop = false, MarkerSideMm = i => i == 0 ? 90f : 0f });
        var worst = 0f;
        var samples = 0;
        while (tracker.FramesHandled < frames && !tracker.HasFailed)
        {
            tracker.TakeLatest();
            if (tracker.TryGetPose(0, out var pose))
            {
                var frame = (int)Math.Round(tracker.FrameTime * 30);
                var error = Vector3.Distance(pose.Position, SyntheticCard.SlidingOnDesk(frame, frames).Position) * CameraFrame.MillimetresPerUnit;
                worst = MathF.Max(worst, error);
                samples++;
            }
            Thread.Sleep(5);
        }
        tracker.TakeLatest();

        Assert.False(tracker.HasFailed, tracker.Problem);
        Assert.True(samples > 20, $"only {samples} poses were seen");
        // Moving at up to 13 cm/s the smoothing may lag a little; it must never lose the card.
        Assert.True(worst < 15f, $"the pose was {worst:0.0} mm off the moving card");
        Assert.True(tracker.TryGetPose(0, out var end));
        var endError = Vector3.Distance(end.Position, SyntheticCard.SlidingOnDesk(frames - 1, frames).Position) * CameraFrame.MillimetresPerUnit;
        Assert.True(endError < 2f, $"the still card ended {endError:0.00} mm off");
    }
}
