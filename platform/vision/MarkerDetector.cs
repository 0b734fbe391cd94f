using OpenCvSharp;
using OpenCvSharp.Aruco;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>One marker found in an image: its id and its corners in pixels (top-left, top-right, bottom-right, bottom-left as printed).</summary>
public readonly record struct MarkerCorners(int Id, Point2f[] Corners);

/// <summary>One marker found in a frame: its id and its pose as measured (not smoothed).</summary>
public readonly record struct DetectedMarker(int Id, MarkerPose Pose);

/// <summary>
/// Finds ArUco markers of DICT_4X4_50 in an image (OpenCV's ArucoDetector with sub-pixel corner
/// refinement) and measures each one's pose with SolvePnP (IPPE_SQUARE) from its printed side.
/// One instance per thread.
/// </summary>
public sealed class MarkerDetector : IDisposable
{
    /// <summary>How many ids the dictionary holds.</summary>
    public const int DictionarySize = 50;

    readonly Dictionary _dictionary;
    readonly ArucoDetector _detector;
    readonly Mat _gray = new();
    readonly Point3f[] _objectPoints = new Point3f[4];
    readonly Point2f[] _imagePoints = new Point2f[4];
    readonly double[,] _cameraMatrix = new double[3, 3];
    readonly double[] _rvec = new double[3];
    readonly double[] _tvec = new double[3];

    public MarkerDetector()
    {
        _dictionary = CreateDictionary();
        var parameters = new DetectorParameters
        {
            CornerRefinementMethod = CornerRefineMethod.Subpix,
            CornerRefinementWinSize = 5,
            CornerRefinementMaxIterations = 30,
            CornerRefinementMinAccuracy = 0.01,
        };
        _detector = new ArucoDetector(_dictionary, parameters, new RefineParameters());
    }

    /// <summary>The dictionary the detector reads, for printing the same markers.</summary>
    public static Dictionary CreateDictionary() => CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);

    /// <summary>
    /// Finds the markers in <paramref name="image"/> (grey, BGR or BGRA) and puts those whose side
    /// <paramref name="markerSideMm"/> knows (a positive length) into <paramref name="found"/>,
    /// which is cleared first. <paramref name="distortion"/> may be empty.
    /// </summary>
    public void Detect(Mat image, CameraIntrinsics intrinsics, double[] distortion, Func<int, float> markerSideMm, List<DetectedMarker> found)
    {
        found.Clear();
        var (corners, ids) = Find(image);
        if (ids.Length == 0)
            return;

        _cameraMatrix[0, 0] = intrinsics.Fx;
        _cameraMatrix[1, 1] = intrinsics.Fy;
        _cameraMatrix[0, 2] = intrinsics.Cx;
        _cameraMatrix[1, 2] = intrinsics.Cy;
        _cameraMatrix[2, 2] = 1;
        for (var i = 0; i < ids.Length; i++)
        {
            var side = markerSideMm(ids[i]);
            if (!(side > 0f) || corners[i].Length != 4)
                continue;
            var h = side / 2f;
            // The order IPPE_SQUARE asks for: top-left, top-right, bottom-right, bottom-left, z = 0.
            _objectPoints[0] = new Point3f(-h, h, 0f);
            _objectPoints[1] = new Point3f(h, h, 0f);
            _objectPoints[2] = new Point3f(h, -h, 0f);
            _objectPoints[3] = new Point3f(-h, -h, 0f);
            corners[i].CopyTo(_imagePoints, 0);
            var rvec = _rvec;
            var tvec = _tvec;
            Cv2.SolvePnP(_objectPoints, _imagePoints, _cameraMatrix, distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE_SQUARE);
            if (tvec[2] <= 0 || !double.IsFinite(tvec[0] + tvec[1] + tvec[2] + rvec[0] + rvec[1] + rvec[2]))
                continue;
            found.Add(new DetectedMarker(ids[i], CameraFrame.FromOpenCv(rvec, tvec)));
        }
    }

    /// <summary>The markers in <paramref name="image"/> with their corners, cleared first; no pose.</summary>
    public void Find(Mat image, List<MarkerCorners> found)
    {
        found.Clear();
        var (corners, ids) = Find(image);
        for (var i = 0; i < ids.Length; i++)
            found.Add(new MarkerCorners(ids[i], corners[i]));
    }

    (Point2f[][] Corners, int[] Ids) Find(Mat image)
    {
        var gray = image;
        if (image.Channels() == 3)
        {
            Cv2.CvtColor(image, _gray, ColorConversionCodes.BGR2GRAY);
            gray = _gray;
        }
        else if (image.Channels() == 4)
        {
            Cv2.CvtColor(image, _gray, ColorConversionCodes.BGRA2GRAY);
            gray = _gray;
        }
        _detector.DetectMarkers(gray, out var corners, out var ids, out _);
        return (corners, ids);
    }

    public void Dispose()
    {
        _detector.Dispose();
        _dictionary.Dispose();
        _gray.Dispose();
    }
}
