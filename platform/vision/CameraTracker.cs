using System.Runtime.InteropServices;
using OpenCvSharp;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>What the camera module opens and how it reads the markers.</summary>
public sealed record CameraTrackerOptions
{
    /// <summary>A webcam (/dev/videoN), a video file or a folder of images; null for the first webcam found.</summary>
    public string? Source { get; init; }

    /// <summary>No camera at all (--no-camera, or a run that must not touch a device): the tracker only reports that.</summary>
    public bool Disabled { get; init; }

    /// <summary>Why the camera is off, for the log line of a <see cref="Disabled"/> tracker.</summary>
    public string DisabledReason { get; init; } = "the camera is switched off";

    /// <summary>Frames a second at which files and folders play (a webcam sets its own pace).</summary>
    public double FrameRate { get; init; } = 30;

    /// <summary>Files and folders play in real time; false plays them as fast as they are read, with the same frame times (for tools and tests).</summary>
    public bool RealTime { get; init; } = true;

    /// <summary>Files and folders start again after their last frame; otherwise they hold it.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>The printed side (black border, edge to edge) of marker id in millimetres; 0 for an id the program does not track.</summary>
    public Func<int, float> MarkerSideMm { get; init; } = _ => 0f;

    /// <summary>The measured intrinsics, or null for an ideal camera of 60 degrees across.</summary>
    public CameraCalibration? Calibration { get; init; }

    public SmoothingSettings Smoothing { get; init; } = SmoothingSettings.Default;

    /// <summary>How long a marker missing from the frames still counts as in view, in seconds (a frame or two of a missed detection).</summary>
    public double HoldSeconds { get; init; } = 0.1;

    /// <summary>Collects checkerboard views and saves a calibration to this file, instead of only tracking.</summary>
    public string? CalibrateTo { get; init; }
}

/// <summary>
/// The camera as a world module: a worker thread opens the source (never the main thread, so a
/// slow or missing webcam holds nothing up), reads frames, finds the markers, smooths their poses
/// and converts each frame to RGBA; once a frame, in <see cref="BeginFrame"/>, the main thread
/// takes the latest image (copied into <see cref="CameraImage"/> in place) and poses. Two buffers
/// change hands under a lock, so nothing is allocated per frame once the first has arrived. A
/// missing or failing camera stops the worker and leaves <see cref="Problem"/> set. Nothing is
/// opened, and OpenCV's native library is not loaded, until something first asks the tracker
/// (a scene that shows the camera): a scene without it costs neither the time nor the memory.
/// </summary>
public sealed class CameraTracker : IMarkerTracker, IWorldModule, IDisposable
{
    public const string NoCamera = "No camera found: showing the virtual desk";

    const int Ids = MarkerDetector.DictionarySize;

    readonly CameraTrackerOptions _options;
    readonly DebugLog _log;
    readonly Lock _gate = new();
    Thread? _worker;
    volatile bool _stop;

    // Handed over under _gate: the worker fills its own set, then swaps it with the ready one.
    byte[] _readyPixels = [];
    int _readyWidth;
    int _readyHeight;
    MarkerPose[] _readyPoses = new MarkerPose[Ids];
    bool[] _readySeen = new bool[Ids];
    CameraIntrinsics _readyIntrinsics;
    double _readyTime;
    bool _fresh;
    string? _failure;
    string? _readyCalibrationStatus;
    long _framesHandled;

    // The main thread's view.
    readonly MarkerPose[] _poses = new MarkerPose[Ids];
    readonly bool[] _seen = new bool[Ids];
    Sprite? _image;
    bool _running;
    string? _problem;
    CameraIntrinsics _intrinsics;

    public CameraTracker(CameraTrackerOptions options, DebugLog log)
    {
        _options = options;
        _log = log;
        _intrinsics = Intrinsics640x480();
        if (options.Disabled)
        {
            Fail(options.DisabledReason);
            _problem = NoCamera;
        }
    }

    /// <summary>True once the worker was started (by the first question asked of the tracker).</summary>
    public bool Started => _worker != null || _options.Disabled;

    /// <summary>Starts the worker, once; every question of the tracker calls it.</summary>
    public void EnsureStarted()
    {
        if (Started || _stop)
            return;
        lock (_gate)
        {
            if (_worker != null)
                return;
            _worker = new Thread(Work) { IsBackground = true, Name = "Camera" };
            _worker.Start();
        }
    }

    public bool IsRunning
    {
        get
        {
            EnsureStarted();
            return _running;
        }
    }

    public string? Problem
    {
        get
        {
            EnsureStarted();
            return _problem;
        }
    }

    public Sprite? CameraImage
    {
        get
        {
            EnsureStarted();
            return _image;
        }
    }

    public CameraIntrinsics Intrinsics
    {
        get
        {
            EnsureStarted();
            return _intrinsics;
        }
    }

    /// <summary>The time of <see cref="CameraImage"/> in seconds: from the webcam's start, or the frame's place in a file or folder.</summary>
    public double FrameTime { get; private set; }

    /// <summary>While calibrating: "Calibration: 7 of 15 views", then where it was saved or why not; null otherwise.</summary>
    public string? CalibrationStatus { get; private set; }

    /// <summary>Frames the worker has finished with so far (any thread).</summary>
    public long FramesHandled
    {
        get
        {
            EnsureStarted();
            return Interlocked.Read(ref _framesHandled);
        }
    }

    /// <summary>True once the worker has given up (no camera, the camera failed); any thread.</summary>
    public bool HasFailed
    {
        get
        {
            EnsureStarted();
            lock (_gate)
                return _failure != null;
        }
    }

    public bool TryGetPose(int id, out MarkerPose pose)
    {
        EnsureStarted();
        if ((uint)id < Ids && _seen[id])
        {
            pose = _poses[id];
            return true;
        }
        pose = default;
        return false;
    }

    /// <summary>Nothing to take before a scene asked for the camera; asking is what starts it.</summary>
    public void BeginFrame(World world)
    {
        if (Started)
            TakeLatest();
    }

    /// <summary>Takes the worker's latest frame, poses and state (main thread, once a frame; <see cref="BeginFrame"/> calls it).</summary>
    public void TakeLatest()
    {
        EnsureStarted();
        lock (_gate)
        {
            if (_fresh)
            {
                _fresh = false;
                var n = _readyWidth * _readyHeight * 4;
                if (_image == null)
                    _image = new Sprite("Camera", _readyWidth, _readyHeight, new byte[n]);
                else if (_image.Width != _readyWidth || _image.Height != _readyHeight)
                    _image.Update(_readyWidth, _readyHeight, new byte[n]);
                _image.Update(_readyPixels.AsSpan(0, n));
                Array.Copy(_readyPoses, _poses, Ids);
                Array.Copy(_readySeen, _seen, Ids);
                _intrinsics = _readyIntrinsics;
                FrameTime = _readyTime;
                _running = true;
            }
            CalibrationStatus = _readyCalibrationStatus;
            if (_failure != null && _problem == null)
            {
                _problem = NoCamera;
                _running = false;
                Array.Clear(_seen);
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        Thread? worker;
        lock (_gate)
            worker = _worker;
        // A webcam read returns within a frame; one that hangs is left to end with the process.
        if (worker != null && !worker.Join(TimeSpan.FromSeconds(3)))
            _log.Error("The camera did not stop within 3 s; it is left to end with the program.");
    }

    CameraIntrinsics IntrinsicsFor(int width, int height) =>
        _options.Calibration?.For(width, height) ?? CameraIntrinsics.FromHorizontalFov(width, height);

    CameraIntrinsics Intrinsics640x480() => IntrinsicsFor(640, 480);

    void Fail(string reason)
    {
        lock (_gate)
        {
            if (_failure != null)
                return;
            _failure = reason;
        }
        _log.Info($"{NoCamera} ({reason}).");
    }

    void Work()
    {
        IFrameSource? source = null;
        LibraryOutput.Into(_log);
        try
        {
            source = FrameSources.Create(_options.Source, _options.FrameRate, _options.Loop, _log.Error);
            var error = "";
            var opening = source;
            if (!LibraryOutput.Capture(() => opening.Open(out error)))
            {
                Fail(error);
                return;
            }
            _log.Info($"The camera reads the {source.Name}.");
            Run(source);
        }
        catch (Exception e)
        {
            Fail($"the camera failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (source is { } closing)
                LibraryOutput.Capture(() =>
                {
                    closing.Dispose();
                    return true;
                });
        }
    }

    void Run(IFrameSource source)
    {
        using var detector = new MarkerDetector();
        using var frame = new Mat();
        using var rgba = new Mat();
        using var calibrator = _options.CalibrateTo != null ? new CheckerboardCalibrator() : null;
        var found = new List<DetectedMarker>(Ids);
        var filters = new PoseFilter[Ids];
        var lastSeen = new double[Ids];
        var distortion = _options.Calibration?.Distortion ?? [];
        var pixels = Array.Empty<byte>();
        var poses = new MarkerPose[Ids];
        var seen = new bool[Ids];
        for (var i = 0; i < Ids; i++)
        {
            filters[i] = new PoseFilter(_options.Smoothing);
            lastSeen[i] = double.NegativeInfinity;
        }
        var paceStart = System.Diagnostics.Stopwatch.StartNew();
        double? firstTime = null;
        string? calibrationStatus = calibrator?.Status;

        while (!_stop)
        {
            double time = 0;
            var error = "";
            // What the library prints while it reads goes to the log.
            var read = LibraryOutput.Capture(() => source.Read(frame, out time, out error));
            if (read == FrameRead.Failed)
            {
                Fail(error);
                return;
            }
            if (read is FrameRead.End or FrameRead.Skipped)
            {
                Thread.Sleep(read == FrameRead.End ? 20 : 30);
                continue;
            }
            if (source.Paced && _options.RealTime)
            {
                // Files and folders play at the frame rate, from the time of their first frame.
                firstTime ??= time;
                var due = time - firstTime.Value;
                var wait = due - paceStart.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            var k = IntrinsicsFor(frame.Width, frame.Height);
            if (calibrator != null)
            {
                calibrationStatus = calibrator.Offer(frame, time, _options.CalibrateTo!, _log);
            }
            else
            {
                detector.Detect(frame, k, distortion, _options.MarkerSideMm, found);
                foreach (var m in found)
                {
                    if ((uint)m.Id >= Ids)
                        continue;
                    // A card back after a while starts afresh rather than gliding in from where it was.
                    if (time - lastSeen[m.Id] > 0.5)
                        filters[m.Id].Reset();
                    filters[m.Id].Filter(m.Pose, time);
                    lastSeen[m.Id] = time;
                }
                for (var i = 0; i < Ids; i++)
                {
                    seen[i] = filters[i].IsPrimed && time - lastSeen[i] <= _options.HoldSeconds + 1e-6;
                    poses[i] = filters[i].Value;
                }
            }

            Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
            var n = frame.Width * frame.Height * 4;
            if (pixels.Length != n)
                pixels = new byte[n];
            if (rgba.IsContinuous())
                Marshal.Copy(rgba.Data, pixels, 0, n);
            else
                CopyRows(rgba, pixels);

            lock (_gate)
            {
                (pixels, _readyPixels) = (_readyPixels, pixels);
                (poses, _readyPoses) = (_readyPoses, poses);
                (seen, _readySeen) = (_readySeen, seen);
                _readyWidth = frame.Width;
                _readyHeight = frame.Height;
                _readyIntrinsics = k;
                _readyTime = time;
                _readyCalibrationStatus = calibrationStatus;
                _fresh = true;
            }
            Interlocked.Increment(ref _framesHandled);
        }
    }

    static void CopyRows(Mat rgba, byte[] into)
    {
        var row = rgba.Width * 4;
        var height = rgba.Height;
        for (var y = 0; y < height; y++)
            Marshal.Copy(rgba.Ptr(y), into, y * row, row);
    }
}
