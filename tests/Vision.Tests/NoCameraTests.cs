/*
 * Runs the camera tracker against sources that give no picture, and against one that goes bad
 * while being read, to pin down what a scene then sees. Each test makes a TrackerRun, which owns
 * the scratch folder, the log and the tracker, and cleans them up at the end. The tracker works
 * beside the test, so results are asserted only after waiting on HasFailed or FramesHandled and
 * then calling TakeLatest or BeginFrame.
 */
using System.Numerics;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>No camera, or one that fails: the tracker says so in one line, logs it once, and the worker ends.</summary>
public class NoCameraTests
{
    [Theory]
    [InlineData("switched off")]
    [InlineData("no such device")]
    [InlineData("no such file")]
    [InlineData("a file that is no video")]
    [InlineData("an empty folder")]
    [InlineData("a folder of broken images")]
    public void A_missing_or_unreadable_camera_shows_the_virtual_desk(string camera)
    {
        using var run = new TrackerRun();
        // The two broken cases write their file into the run's own folder first; the image case
        // then passes that folder, not the file, as the source.
        var options = camera switch
        {
            "switched off" => new CameraTrackerOptions { Disabled = true },
            "no such device" => new CameraTrackerOptions { Source = "/dev/video-none" },
            "no such file" => new CameraTrackerOptions { Source = Path.Combine(run.Folder, "missing.avi") },
            "a file that is no video" => new CameraTrackerOptions { Source = Write(Path.Combine(run.Folder, "broken.avi")) },
            "an empty folder" => new CameraTrackerOptions { Source = run.Folder },
            "a folder of broken images" => new CameraTrackerOptions { Source = Path.GetDirectoryName(Write(Path.Combine(run.Folder, "a.png")))! },
            _ => throw new ArgumentException(camera),
        };

        var tracker = run.Start(options);
        TrackerRun.WaitFor(() => tracker.HasFailed, "the tracker to give up");
        // Taken twice, so that a log line repeated on a later call would break the Assert.Single
        // below.
        tracker.TakeLatest();
        tracker.TakeLatest();

        Assert.False(tracker.IsRunning);
        Assert.Equal(CameraTracker.NoCamera, tracker.Problem);
        Assert.Null(tracker.CameraImage);
        Assert.False(tracker.TryGetPose(0, out _));
        Assert.Single(run.Lines.Recent, l => l.Line.StartsWith(CameraTracker.NoCamera, StringComparison.Ordinal));
        // The run disposes the same tracker again when the test ends, so Dispose has to bear a
        // second call.
        tracker.Dispose();
        Assert.Equal(0, tracker.FramesHandled);
    }

    [Fact]
    public void The_camera_opens_nothing_until_something_asks_it()
    {
        using var run = new TrackerRun();
        SyntheticCard.WriteFolder(run.Folder, 0, 90f, Enumerable.Repeat(SyntheticCard.Facing(new Vector3(0f, 0f, 30f)), 3).ToList());
        var tracker = run.Start(new CameraTrackerOptions { Source = run.Folder, MarkerSideMm = i => i == 0 ? 90f : 0f });
        // Declared after the run, so it is disposed first, while the log it was given is still
        // open.
        using var world = new RarUvud.Engine.World(new RarUvud.Engine.WorldOptions { Log = run.Log });
        // The world's frames alone do not start it.
        tracker.BeginFrame(world);
        tracker.BeginFrame(world);
        Assert.False(tracker.Started);
        Assert.Empty(run.Lines.Recent);

        // A scene asking is what starts it; it then runs as it always did.
        Assert.Null(tracker.Problem);
        // Reading Problem just above is what started it, so these two asserts cannot change
        // places.
        Assert.True(tracker.Started);
        TrackerRun.WaitFor(() => tracker.FramesHandled > 0, "a first frame");
        tracker.BeginFrame(world);
        Assert.True(tracker.IsRunning);
    }

    [Fact]
    public void A_camera_that_fails_mid_run_stops_and_says_so()
    {
        using var run = new TrackerRun();
        SyntheticCard.WriteFolder(run.Folder, 0, 90f, Enumerable.Repeat(SyntheticCard.Facing(new Vector3(0f, 0f, 30f)), 3).ToList());
        var tracker = run.Start(new CameraTrackerOptions { Source = run.Folder, MarkerSideMm = i => i == 0 ? 90f : 0f });
        TrackerRun.WaitFor(() => tracker.FramesHandled > 0, "a first frame");
        tracker.TakeLatest();
        Assert.True(tracker.IsRunning);
        Assert.Null(tracker.Problem);
        Assert.True(tracker.TryGetPose(0, out _));

        // The pictures go away under the running camera, as a webcam unplugged.
        foreach (var file in Directory.GetFiles(run.Folder))
            File.WriteAllBytes(file, [1, 2, 3]);
        // This ends only if the tracker reads the overwritten files again; three pictures keep
        // that round short.
        TrackerRun.WaitFor(() => tracker.HasFailed, "the tracker to notice");
        tracker.TakeLatest();

        Assert.False(tracker.IsRunning);
        Assert.Equal(CameraTracker.NoCamera, tracker.Problem);
        // The pose found before the failure must be gone, though the picture is kept.
        Assert.False(tracker.TryGetPose(0, out _));
        // The last picture stays for whoever still draws it.
        Assert.NotNull(tracker.CameraImage);
        Assert.Single(run.Lines.Recent, l => l.Line.StartsWith(CameraTracker.NoCamera, StringComparison.Ordinal));
    }

    /// <summary>
    /// The bytes wrap past 255 (0, 37, 74, ... 222, 3), and the leading 0 matches neither a PNG nor
    /// an AVI signature.
    /// </summary>
    static string Write(string path)
    {
        File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        return path;
    }
}
