using System.Diagnostics;
using System.Numerics;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>A scratch folder and a tracker that are cleaned away after the test.</summary>
public sealed class TrackerRun : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "raruvud-vision-" + Guid.NewGuid().ToString("N"));

    public DebugLog Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public CameraTracker? Tracker { get; private set; }

    public TrackerRun()
    {
        Directory.CreateDirectory(Folder);
        Log.AddSink(Lines);
    }

    public CameraTracker Start(CameraTrackerOptions options) => Tracker = new CameraTracker(options, Log);

    /// <summary>Waits (up to a generous limit, so a slow machine only slows the test) until <paramref name="done"/> holds.</summary>
    public static void WaitFor(Func<bool> done, string what, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Tracker?.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class Angles
{
    /// <summary>The angle between two rotations, in degrees.</summary>
    public static float Between(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
}
