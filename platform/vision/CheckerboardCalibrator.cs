using OpenCvSharp;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>
/// The printed calibration board: a checkerboard of <see cref="SquaresAcross"/> x
/// <see cref="SquaresDown"/> squares of <see cref="SquareMm"/> mm, whose inner corners the
/// calibration finds.
/// </summary>
public static class CalibrationBoard
{
    public const int SquaresAcross = 9;
    public const int SquaresDown = 7;
    public const float SquareMm = 20f;

    public static Size InnerCorners => new(SquaresAcross - 1, SquaresDown - 1);
}

/// <summary>
/// Collects views of the calibration board from the frames (one at least a second after the last,
/// and only where the board has moved), and after <see cref="ViewsNeeded"/> views measures the
/// camera (OpenCV's calibrateCamera) and saves the result. Draws the corners it finds into the frame.
/// </summary>
internal sealed class CheckerboardCalibrator : IDisposable
{
    public const int ViewsNeeded = 15;

    readonly Mat _gray = new();
    readonly List<Point2f[]> _views = [];
    double _lastViewTime = double.NegativeInfinity;
    string? _finished;

    public string Status => _finished ?? $"Calibration: {_views.Count} of {ViewsNeeded} views";

    public bool Done => _finished != null;

    public string Offer(Mat frame, double time, string path, DebugLog log)
    {
        if (_finished != null)
            return _finished;
        Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGR2GRAY);
        var size = CalibrationBoard.InnerCorners;
        if (!Cv2.FindChessboardCorners(_gray, size, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck))
            return Status;
        Cv2.CornerSubPix(_gray, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));
        Cv2.DrawChessboardCorners(frame, size, corners, true);
        if (time - _lastViewTime < 1.0 || (_views.Count > 0 && MeanShift(_views[^1], corners) < 20.0))
            return Status;
        _views.Add(corners);
        _lastViewTime = time;
        if (_views.Count < ViewsNeeded)
            return Status;

        var calibration = Calibrate(_views, frame.Width, frame.Height);
        if (calibration == null)
        {
            _finished = "Calibration failed: the views did not fit one camera; start again";
            log.Error(_finished);
        }
        else if (calibration.Save(path, out var error))
        {
            _finished = $"Calibration saved to {path} (error {calibration.ReprojectionError:0.00} px)";
            log.Info(_finished);
        }
        else
        {
            _finished = $"Calibration failed: {error}";
            log.Error(_finished);
        }
        return _finished;
    }

    /// <summary>The camera that best fits the views of the board, or null when it does not converge.</summary>
    public static CameraCalibration? Calibrate(IReadOnlyList<Point2f[]> views, int width, int height)
    {
        var size = CalibrationBoard.InnerCorners;
        var board = new Point3f[size.Width * size.Height];
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
                board[(y * size.Width) + x] = new Point3f(x * CalibrationBoard.SquareMm, y * CalibrationBoard.SquareMm, 0f);
        }
        var objectPoints = views.Select(_ => (IEnumerable<Point3f>)board).ToList();
        var imagePoints = views.Select(v => (IEnumerable<Point2f>)v).ToList();
        var k = new double[3, 3];
        var distortion = new double[5];
        var rms = Cv2.CalibrateCamera(objectPoints, imagePoints, new Size(width, height), k, distortion, out _, out _);
        if (!double.IsFinite(rms) || !(k[0, 0] > 0) || !(k[1, 1] > 0) || !distortion.All(double.IsFinite))
            return null;
        return new CameraCalibration(k[0, 0], k[1, 1], k[0, 2], k[1, 2], width, height, distortion, rms);
    }

    static double MeanShift(Point2f[] a, Point2f[] b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Length; i++)
            sum += Point2f.Distance(a[i], b[i]);
        return sum / a.Length;
    }

    public void Dispose() => _gray.Dispose();
}
