using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using RarUvud.Engine;
using RarUvud.Vision;

// Times the camera module's work on one 640 x 480 frame: finding the markers and measuring their
// poses (what the worker thread does per frame), for a frame with one tilted card, one with four,
// and one with none. Goal: under 5 ms a frame.
// Run in Release: dotnet run -c Release --project benchmarks/Vision.Benchmarks [-- samples]

var samples = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1000;
const double GoalMs = 5.0;
var k = CameraIntrinsics.FromHorizontalFov(640, 480);
// CV_THREADS=N limits OpenCV's own worker threads (its default: one per core), to compare.
if (Environment.GetEnvironmentVariable("CV_THREADS") is { } t && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var threads))
    Cv2.SetNumThreads(threads);
using var detector = new MarkerDetector();
var found = new List<DetectedMarker>();
var failed = false;

(string Name, (int Id, float X, float Y)[] Cards)[] frames =
[
    ("one card", [(0, 0f, 0f)]),
    ("four cards", [(1, -150f, -100f), (2, 150f, -100f), (3, -150f, 100f), (4, 150f, 100f)]),
    ("no card", []),
];
foreach (var (name, cards) in frames)
{
    using var frame = Frame(cards);
    detector.Detect(frame, k, [], _ => 90f, found);
    if (found.Count != cards.Length)
    {
        Console.Error.WriteLine($"{name}: {found.Count} markers found, {cards.Length} expected");
        failed = true;
    }
    for (var i = 0; i < 50; i++)
        detector.Detect(frame, k, [], _ => 90f, found);
    var times = new double[samples];
    for (var i = 0; i < samples; i++)
    {
        var start = Stopwatch.GetTimestamp();
        detector.Detect(frame, k, [], _ => 90f, found);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    var median = times[samples / 2];
    var p99 = times[Math.Min(samples - 1, (int)(samples * 0.99))];
    Console.WriteLine($"{name,-10}: median {median:F2} ms, 99th percentile {p99:F2} ms over {samples} frames (goal: under {GoalMs} ms){(median < GoalMs ? "" : "  SLOWER THAN THE GOAL")}");
}
return failed ? 1 : 0;

// A grey desk with noise and cards tilted back 40 degrees, about 30 cm away, drawn by a homography.
static Mat Frame((int Id, float X, float Y)[] cards)
{
    var image = new Mat(480, 640, MatType.CV_8UC3, new Scalar(96, 104, 112));
    using var dictionary = MarkerDetector.CreateDictionary();
    foreach (var (id, x, y) in cards)
    {
        using var marker = new Mat();
        dictionary.GenerateImageMarker(id, 192, marker, 1);
        using var card = new Mat(256, 256, MatType.CV_8UC1, new Scalar(245));
        using (var inner = new Mat(card, new Rect(32, 32, 192, 192)))
            marker.CopyTo(inner);
        using var bgr = new Mat();
        Cv2.CvtColor(card, bgr, ColorConversionCodes.GRAY2BGR);
        float cx = 320 + x, cy = 240 + y, w = cards.Length > 1 ? 70 : 110, top = w * 0.8f;
        Point2f[] from = [new(0, 0), new(256, 0), new(256, 256), new(0, 256)];
        Point2f[] to = [new(cx - top, cy - (w * 0.75f)), new(cx + top, cy - (w * 0.75f)), new(cx + w, cy + (w * 0.75f)), new(cx - w, cy + (w * 0.75f))];
        using var h = Cv2.GetPerspectiveTransform(from, to);
        Cv2.WarpPerspective(bgr, image, h, image.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }
    using var noise = new Mat(image.Size(), MatType.CV_8UC3);
    Cv2.Randu(noise, new Scalar(0, 0, 0), new Scalar(12, 12, 12));
    Cv2.Add(image, noise, image);
    Cv2.GaussianBlur(image, image, new Size(0, 0), 0.7);
    return image;
}
