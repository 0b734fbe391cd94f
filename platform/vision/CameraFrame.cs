using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>
/// Between OpenCV's frames and ours. OpenCV's camera frame is right-handed with x right, y down and
/// z forward; a square marker's own frame (as SolvePnP with IPPE_SQUARE sees it) has x along the
/// top edge to the right, y from the bottom edge to the top edge and z out of the paper. Ours is
/// left-handed, x right, y up, z forward, with the marker's y out of the paper and z towards its top
/// edge (<see cref="MarkerPose"/>). Lengths: OpenCV's in millimetres, ours in units of 10 mm.
/// </summary>
public static class CameraFrame
{
    public const float MillimetresPerUnit = 10f;

    /// <summary>
    /// The pose from SolvePnP's rotation (Rodrigues vector) and translation (mm). With S = diag(1, -1, 1)
    /// (y flipped, camera side) and P swapping y and z (marker side), R = S Rcv P and t = S tcv; both
    /// flips together keep R a proper rotation.
    /// </summary>
    public static MarkerPose FromOpenCv(ReadOnlySpan<double> rvec, ReadOnlySpan<double> tvecMm)
    {
        Span<double> r = stackalloc double[9];
        Rodrigues(rvec, r);
        // Column j of R is the camera-space image of the marker's axis j: ours x = cv x, ours y = cv z, ours z = cv y.
        var ax = new Vector3((float)r[0], -(float)r[3], (float)r[6]);
        var ay = new Vector3((float)r[2], -(float)r[5], (float)r[8]);
        var az = new Vector3((float)r[1], -(float)r[4], (float)r[7]);
        // Row-vector matrices: each row is where a marker axis goes.
        var m = new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0f,
            ay.X, ay.Y, ay.Z, 0f,
            az.X, az.Y, az.Z, 0f,
            0f, 0f, 0f, 1f);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var t = new Vector3((float)tvecMm[0], -(float)tvecMm[1], (float)tvecMm[2]) / MillimetresPerUnit;
        return new MarkerPose(t, q);
    }

    /// <summary>The inverse of <see cref="FromOpenCv"/>: OpenCV's rotation matrix (row-major 3 x 3) and translation in mm.</summary>
    public static void ToOpenCv(MarkerPose pose, Span<double> rotation, Span<double> tvecMm)
    {
        var ax = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var ay = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var az = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        // cv columns: x = ours x, y = ours z, z = ours y, each with its y flipped.
        rotation[0] = ax.X; rotation[1] = az.X; rotation[2] = ay.X;
        rotation[3] = -ax.Y; rotation[4] = -az.Y; rotation[5] = -ay.Y;
        rotation[6] = ax.Z; rotation[7] = az.Z; rotation[8] = ay.Z;
        tvecMm[0] = pose.Position.X * MillimetresPerUnit;
        tvecMm[1] = -pose.Position.Y * MillimetresPerUnit;
        tvecMm[2] = pose.Position.Z * MillimetresPerUnit;
    }

    /// <summary>Where a point of our camera space lands in the image, in pixels from the top-left corner.</summary>
    public static Vector2 Project(CameraIntrinsics k, Vector3 cameraPoint) =>
        new(k.Cx + (k.Fx * cameraPoint.X / cameraPoint.Z), k.Cy - (k.Fy * cameraPoint.Y / cameraPoint.Z));

    /// <summary>
    /// A marker's four corners (top-left, top-right, bottom-right, bottom-left as printed, the order
    /// the detector gives them) in its own space, for a marker of <paramref name="sideUnits"/> across.
    /// </summary>
    public static void MarkerCorners(float sideUnits, Span<Vector3> corners)
    {
        var h = sideUnits / 2f;
        corners[0] = new Vector3(-h, 0f, h);
        corners[1] = new Vector3(h, 0f, h);
        corners[2] = new Vector3(h, 0f, -h);
        corners[3] = new Vector3(-h, 0f, -h);
    }

    /// <summary>Rodrigues' formula: the row-major rotation matrix of a rotation vector.</summary>
    internal static void Rodrigues(ReadOnlySpan<double> v, Span<double> r)
    {
        var theta = Math.Sqrt((v[0] * v[0]) + (v[1] * v[1]) + (v[2] * v[2]));
        if (theta < 1e-12)
        {
            r.Clear();
            r[0] = r[4] = r[8] = 1;
            return;
        }
        double x = v[0] / theta, y = v[1] / theta, z = v[2] / theta;
        double c = Math.Cos(theta), s = Math.Sin(theta), C = 1 - c;
        r[0] = c + (x * x * C); r[1] = (x * y * C) - (z * s); r[2] = (x * z * C) + (y * s);
        r[3] = (y * x * C) + (z * s); r[4] = c + (y * y * C); r[5] = (y * z * C) - (x * s);
        r[6] = (z * x * C) - (y * s); r[7] = (z * y * C) + (x * s); r[8] = c + (z * z * C);
    }
}
