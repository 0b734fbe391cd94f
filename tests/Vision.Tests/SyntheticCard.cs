using System.Numerics;
using OpenCvSharp;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>
/// Pictures of a printed marker card as a 640 x 480 camera with the default intrinsics (60 degrees
/// across) would take them: the marker, with a white quiet zone one cell wide, warped by the
/// homography of its pose (drawn at four times the size and shrunk, so edges are anti-aliased), on a
/// grey desk, blurred and with sensor noise. Poses are in our camera space (<see cref="MarkerPose"/>).
/// </summary>
public static class SyntheticCard
{
    public const int Width = 640;
    public const int Height = 480;
    const int Supersample = 4;
    const int CellPixels = 32;

    public static CameraIntrinsics Intrinsics => CameraIntrinsics.FromHorizontalFov(Width, Height);

    /// <summary>The card facing the camera squarely, its top edge up, its centre at <paramref name="position"/> (units).</summary>
    public static MarkerPose Facing(Vector3 position) => new(position, Frontal);

    /// <summary>
    /// A card at <paramref name="position"/> turned from facing the camera: first about the camera's
    /// x axis by <paramref name="pitchDegrees"/> (its top edge away from the camera for positive
    /// angles), then about the camera's y axis by <paramref name="yawDegrees"/>.
    /// </summary>
    public static MarkerPose Turned(Vector3 position, float pitchDegrees, float yawDegrees)
    {
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return new MarkerPose(position, Quaternion.Normalize(yaw * pitch * Frontal));
    }

    /// <summary>Marker y (out of the paper) towards the camera, marker z (towards its top edge) up.</summary>
    static Quaternion Frontal => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>The picture (BGR) of marker <paramref name="id"/>, <paramref name="sideMm"/> across, at <paramref name="pose"/>.</summary>
    public static Mat Render(int id, float sideMm, MarkerPose pose, double noiseSigma = 3.0, int seed = 1, double blurSigma = 0.7)
    {
        using var dictionary = MarkerDetector.CreateDictionary();
        using var marker = new Mat();
        dictionary.GenerateImageMarker(id, 6 * CellPixels, marker, 1);
        // One white cell of quiet zone round the marker.
        using var card = new Mat(8 * CellPixels, 8 * CellPixels, MatType.CV_8UC1, new Scalar(245));
        using (var inner = new Mat(card, new Rect(CellPixels, CellPixels, 6 * CellPixels, 6 * CellPixels)))
            marker.CopyTo(inner);
        // Pixel centres at whole numbers: a marker corner is the outer edge of its corner cell.
        float a = CellPixels - 0.5f, b = (7 * CellPixels) - 0.5f;
        return Warp(card, [new(a, a), new(b, a), new(b, b), new(a, b)], sideMm, sideMm, pose, noiseSigma, seed, blurSigma);
    }

    /// <summary>The printed calibration board (with a white margin of one square) at <paramref name="pose"/>; its centre is the pose's position.</summary>
    public static Mat RenderBoard(MarkerPose pose, double noiseSigma = 2.0, int seed = 1)
    {
        const int across = CalibrationBoard.SquaresAcross, down = CalibrationBoard.SquaresDown;
        using var board = new Mat((down + 2) * CellPixels, (across + 2) * CellPixels, MatType.CV_8UC1, new Scalar(245));
        for (var row = 0; row < down; row++)
        {
            for (var column = 0; column < across; column++)
            {
                if ((row + column) % 2 == 0)
                    board.Rectangle(new Rect((column + 1) * CellPixels, (row + 1) * CellPixels, CellPixels, CellPixels), new Scalar(10), -1);
            }
        }
        float l = CellPixels - 0.5f, r = ((across + 1) * CellPixels) - 0.5f, b = ((down + 1) * CellPixels) - 0.5f;
        return Warp(board, [new(l, l), new(r, l), new(r, b), new(l, b)], across * CalibrationBoard.SquareMm, down * CalibrationBoard.SquareMm, pose, noiseSigma, seed, 0.7);
    }

    /// <summary>
    /// A flat picture whose rectangle <paramref name="from"/> (top-left, top-right, bottom-right,
    /// bottom-left, in its pixels) is <paramref name="widthMm"/> x <paramref name="heightMm"/> on
    /// paper, lying at <paramref name="pose"/>, seen by the default camera.
    /// </summary>
    static Mat Warp(Mat picture, Point2f[] from, float widthMm, float heightMm, MarkerPose pose, double noiseSigma, int seed, double blurSigma)
    {
        var k = Intrinsics;
        using var bgr = new Mat();
        Cv2.CvtColor(picture, bgr, ColorConversionCodes.GRAY2BGR);
        float w = widthMm / 2f / CameraFrame.MillimetresPerUnit, h = heightMm / 2f / CameraFrame.MillimetresPerUnit;
        Vector3[] corners = [new(-w, 0f, h), new(w, 0f, h), new(w, 0f, -h), new(-w, 0f, -h)];
        var to = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            var p = CameraFrame.Project(k, Vector3.Transform(corners[i], pose.Rotation) + pose.Position);
            to[i] = new Point2f((p.X * Supersample) + ((Supersample - 1) / 2f), (p.Y * Supersample) + ((Supersample - 1) / 2f));
        }
        using var homography = Cv2.GetPerspectiveTransform(from, to);
        using var big = new Mat(Height * Supersample, Width * Supersample, MatType.CV_8UC3, new Scalar(96, 104, 112));
        Cv2.WarpPerspective(bgr, big, homography, big.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        var image = new Mat();
        Cv2.Resize(big, image, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        if (blurSigma > 0)
            Cv2.GaussianBlur(image, image, new Size(0, 0), blurSigma);
        if (noiseSigma > 0)
            AddNoise(image, noiseSigma, seed);
        return image;
    }

    /// <summary>Writes one PNG per pose into <paramref name="folder"/> (frame0000.png, ...), each with its own noise.</summary>
    public static void WriteFolder(string folder, int id, float sideMm, IReadOnlyList<MarkerPose> poses, double noiseSigma = 3.0)
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < poses.Count; i++)
        {
            using var image = Render(id, sideMm, poses[i], noiseSigma, seed: i + 1);
            Cv2.ImWrite(Path.Combine(folder, $"frame{i:0000}.png"), image);
        }
    }

    /// <summary>
    /// Writes a video (MJPG in an .avi) of <paramref name="frames"/> frames at <paramref name="fps"/>
    /// in which marker <paramref name="id"/> of <paramref name="sideMm"/> stands at
    /// <paramref name="poseAt"/>(frame). False when OpenCV cannot write the file.
    /// </summary>
    public static bool WriteVideo(string path, int id, float sideMm, int frames, Func<int, MarkerPose> poseAt, double fps = 30, double noiseSigma = 2.0)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(Width, Height));
        if (!writer.IsOpened())
            return false;
        for (var i = 0; i < frames; i++)
        {
            using var image = Render(id, sideMm, poseAt(i), noiseSigma, seed: i + 1);
            writer.Write(image);
        }
        return true;
    }

    /// <summary>
    /// A card lying on a desk 30 cm in front of a camera that looks down at it at 40 degrees,
    /// sliding 6 cm to the right and back over <paramref name="frames"/> frames, then still for the
    /// last quarter: the pose of frame <paramref name="frame"/>.
    /// </summary>
    public static MarkerPose SlidingOnDesk(int frame, int frames)
    {
        var moving = frames * 3 / 4;
        var s = frame >= moving ? 0f : MathF.Sin(2f * MathF.PI * frame / moving);
        return Turned(new Vector3(6f * s, -2f, 30f), pitchDegrees: 50f, yawDegrees: 0f);
    }

    static void AddNoise(Mat image, double sigma, int seed)
    {
        var random = new Random(seed);
        var n = (int)image.Total() * image.Channels();
        var bytes = new byte[n];
        System.Runtime.InteropServices.Marshal.Copy(image.Data, bytes, 0, n);
        for (var i = 0; i < n; i++)
        {
            // Box-Muller: one normal sample per byte.
            var g = Math.Sqrt(-2.0 * Math.Log(1.0 - random.NextDouble())) * Math.Cos(2.0 * Math.PI * random.NextDouble());
            bytes[i] = (byte)Math.Clamp(bytes[i] + (g * sigma), 0, 255);
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, image.Data, n);
    }
}
