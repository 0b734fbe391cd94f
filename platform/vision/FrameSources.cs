using System.Diagnostics;
using OpenCvSharp;

namespace RarUvud.Vision;

internal enum FrameRead
{
    /// <summary>A new frame is in the buffer.</summary>
    Frame,

    /// <summary>A file or folder has played to its end and holds its last frame.</summary>
    End,

    /// <summary>The source failed; the error says why.</summary>
    Failed,

    /// <summary>No frame this time (a webcam's bad frame); try again.</summary>
    Skipped,
}

/// <summary>Where the frames come from: a webcam, a video file or a folder of images. Used by the tracker's worker thread alone.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>What it is, for the log.</summary>
    string Name { get; }

    /// <summary>True for files and folders, which the worker plays at the tracker's frame rate; a webcam sets its own pace.</summary>
    bool Paced { get; }

    bool Open(out string error);

    /// <summary>The next frame (BGR) into <paramref name="frame"/> and its time in seconds.</summary>
    FrameRead Read(Mat frame, out double time, out string error);
}

internal static class FrameSources
{
    /// <summary>The source that <paramref name="path"/> names: /dev/... a webcam, a folder its images, anything else a video file; null the first webcam found.</summary>
    public static IFrameSource Create(string? path, double frameRate, bool loop)
    {
        if (path == null)
            return new FirstWebcam();
        if (Directory.Exists(path))
            return new ImageFolder(path, frameRate, loop);
        if (path.StartsWith("/dev/", StringComparison.Ordinal))
            return new Capture(path, isDevice: true, frameRate, loop);
        return new Capture(path, isDevice: false, frameRate, loop);
    }

    /// <summary>A webcam or a video file through OpenCV's VideoCapture (V4L2 for devices).</summary>
    sealed class Capture(string path, bool isDevice, double frameRate, bool loop) : IFrameSource
    {
        readonly Stopwatch _clock = new();
        VideoCapture? _capture;
        // At about 30 frames a second, two seconds of reads without a picture.
        const int MissedReadsBeforeFailing = 60;
        long _index;
        bool _ended;
        int _missed;
        double _frameRate = frameRate;

        public string Name => isDevice ? $"webcam {path}" : $"video file \"{path}\"";

        public bool Paced => !isDevice;

        public bool Open(out string error)
        {
            error = "";
            if (!isDevice && !File.Exists(path))
            {
                error = $"there is no file \"{path}\"";
                return false;
            }
            if (isDevice && !File.Exists(path))
            {
                error = $"there is no device {path}";
                return false;
            }
            try
            {
                _capture = isDevice ? new VideoCapture(path, VideoCaptureAPIs.V4L2) : new VideoCapture(path, VideoCaptureAPIs.ANY);
                if (!_capture.IsOpened())
                {
                    error = isDevice ? $"the webcam {path} cannot be opened" : $"the video file \"{path}\" cannot be read";
                    return false;
                }
                if (isDevice)
                {
                    // Ask for the size the detector is fastest at; a camera that cannot gives its own.
                    _capture.Set(VideoCaptureProperties.FrameWidth, 640);
                    _capture.Set(VideoCaptureProperties.FrameHeight, 480);
                }
                if (!isDevice && _capture.Fps is > 0 and < 1000 and var fps)
                    _frameRate = fps;
                _clock.Start();
                return true;
            }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
            {
                error = $"{Name} cannot be opened: {e.Message}";
                return false;
            }
        }

        public FrameRead Read(Mat frame, out double time, out string error)
        {
            error = "";
            time = isDevice ? _clock.Elapsed.TotalSeconds : _index / _frameRate;
            if (_ended)
                return FrameRead.End;
            if (_capture!.Read(frame) && !frame.Empty())
            {
                _index++;
                _missed = 0;
                return FrameRead.Frame;
            }
            if (isDevice)
            {
                // A bad frame now and then (a damaged MJPEG frame, a hiccup on the USB bus) is skipped;
                // a webcam that sends nothing for about two seconds has gone.
                if (++_missed < MissedReadsBeforeFailing)
                    return FrameRead.Skipped;
                error = $"the webcam {path} stopped sending pictures";
                return FrameRead.Failed;
            }
            if (_index == 0)
            {
                error = $"the video file \"{path}\" holds no picture that can be read";
                return FrameRead.Failed;
            }
            if (!loop)
            {
                _ended = true;
                return FrameRead.End;
            }
            // From the start again; a file that cannot rewind has failed.
            _capture.Set(VideoCaptureProperties.PosFrames, 0);
            if (_capture.Read(frame) && !frame.Empty())
            {
                _index++;
                return FrameRead.Frame;
            }
            error = $"the video file \"{path}\" cannot be played again from its start";
            return FrameRead.Failed;
        }

        public void Dispose() => _capture?.Dispose();
    }

    /// <summary>The images of a folder (PNG, JPEG, BMP) in name order; unreadable ones are skipped.</summary>
    sealed class ImageFolder(string path, double frameRate, bool loop) : IFrameSource
    {
        static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];
        string[] _files = [];
        int _next;
        long _index;
        int _failedInARow;

        public string Name => $"image folder \"{path}\"";

        public bool Paced => true;

        public bool Open(out string error)
        {
            error = "";
            try
            {
                _files = Directory.GetFiles(path)
                    .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .Order(StringComparer.Ordinal)
                    .ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"the folder \"{path}\" cannot be read: {e.Message}";
                return false;
            }
            if (_files.Length == 0)
            {
                error = $"the folder \"{path}\" holds no PNG, JPEG or BMP images";
                return false;
            }
            return true;
        }

        public FrameRead Read(Mat frame, out double time, out string error)
        {
            error = "";
            time = _index / frameRate;
            while (true)
            {
                if (_next >= _files.Length)
                {
                    if (!loop)
                        return FrameRead.End;
                    _next = 0;
                }
                var file = _files[_next++];
                using var image = Cv2.ImRead(file, ImreadModes.Color);
                if (!image.Empty())
                {
                    image.CopyTo(frame);
                    _failedInARow = 0;
                    _index++;
                    return FrameRead.Frame;
                }
                if (++_failedInARow >= _files.Length)
                {
                    error = $"none of the images in \"{path}\" can be read";
                    return FrameRead.Failed;
                }
            }
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// The first of /dev/video0, /dev/video1, ... that opens and gives a picture (a webcam often has
    /// a second node that opens but only carries metadata). The picture that proved it is the first frame.
    /// </summary>
    sealed class FirstWebcam : IFrameSource
    {
        Capture? _chosen;
        Mat? _first;

        public string Name => _chosen?.Name ?? "webcam";

        public bool Paced => false;

        public bool Open(out string error)
        {
            error = "no webcam (/dev/video0 to /dev/video63) is there";
            for (var i = 0; i < 64; i++)
            {
                var device = $"/dev/video{i}";
                if (!File.Exists(device))
                    continue;
                var c = new Capture(device, isDevice: true, 30, loop: false);
                var first = new Mat();
                if (c.Open(out error) && c.Read(first, out _, out error) == FrameRead.Frame)
                {
                    _chosen = c;
                    _first = first;
                    return true;
                }
                first.Dispose();
                c.Dispose();
            }
            return false;
        }

        public FrameRead Read(Mat frame, out double time, out string error)
        {
            if (_first == null)
                return _chosen!.Read(frame, out time, out error);
            _first.CopyTo(frame);
            _first.Dispose();
            _first = null;
            time = 0;
            error = "";
            return FrameRead.Frame;
        }

        public void Dispose()
        {
            _first?.Dispose();
            _chosen?.Dispose();
        }
    }
}
