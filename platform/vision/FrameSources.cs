using System.Diagnostics;
using OpenCvSharp;
using RarUvud.Engine;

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
    /// <summary>
    /// The source that <paramref name="path"/> names: /dev/... a webcam, a folder its images, a PNG,
    /// JPEG or BMP file that picture, anything else a video file; null the first webcam found. A
    /// picture left out goes to <paramref name="logError"/>.
    /// </summary>
    public static IFrameSource Create(string? path, double frameRate, bool loop, Action<string> logError)
    {
        if (path == null)
            return new FirstWebcam();
        if (Directory.Exists(path))
            return new ImageFolder(path, isFile: false, frameRate, loop, logError);
        if (File.Exists(path) && ImageFolder.Extensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
            return new ImageFolder(path, isFile: true, frameRate, loop, logError);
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

    /// <summary>
    /// The pictures (PNG, JPEG, BMP) of a folder in name order, or one picture file alone. Each is
    /// read whole (a regular file of at most <see cref="MaxPictureBytes"/>) and its header checked
    /// (<see cref="PictureHeader"/>) before it is decoded; one that is refused or cannot be decoded
    /// costs one error line and is left out from then on, the others play on.
    /// </summary>
    sealed class ImageFolder(string path, bool isFile, double frameRate, bool loop, Action<string> logError) : IFrameSource
    {
        /// <summary>A 24-megapixel BMP, stored as it is, and some room.</summary>
        public const long MaxPictureBytes = 96L * 1024 * 1024;

        public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];
        readonly List<string> _files = [];
        int _next;
        long _index;

        public string Name => isFile ? $"picture \"{path}\"" : $"image folder \"{path}\"";

        public bool Paced => true;

        public bool Open(out string error)
        {
            error = "";
            if (isFile)
            {
                _files.Add(path);
                return true;
            }
            try
            {
                _files.AddRange(Directory.GetFiles(path)
                    .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .Order(StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"the folder \"{path}\" cannot be read: {e.Message}";
                return false;
            }
            if (_files.Count == 0)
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
            while (_files.Count > 0)
            {
                if (_next >= _files.Count)
                {
                    if (!loop)
                        return FrameRead.End;
                    _next = 0;
                }
                var file = _files[_next];
                var problem = Decode(file, frame);
                if (problem == null)
                {
                    _next++;
                    _index++;
                    return FrameRead.Frame;
                }
                _files.RemoveAt(_next);
                logError($"The camera leaves out the picture \"{file}\", which {problem}.");
            }
            error = isFile ? $"the picture \"{path}\" cannot be shown" : $"none of the images in \"{path}\" can be read";
            return FrameRead.Failed;
        }

        // Null with the picture in the frame, else why not.
        static string? Decode(string file, Mat frame)
        {
            var read = BoundedFile.Read(file, MaxPictureBytes);
            if (read.Status != BoundedFile.Status.Read)
                return read.Status == BoundedFile.Status.Missing ? "is gone" : read.Problem;
            if (PictureHeader.Check(read.Bytes) is { } refused)
                return refused;
            try
            {
                using var image = Cv2.ImDecode(read.Bytes, ImreadModes.Color);
                if (image.Empty())
                    return "cannot be decoded";
                image.CopyTo(frame);
                return null;
            }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
            {
                return $"cannot be decoded ({e.Message})";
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
