using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Perspective projections in the engine's own camera space: left-handed, x right, y up, z forward
/// (the depth in front of the camera). Matrices are System.Numerics ones for row vectors:
/// clip = (x, y, z, 1) · P. Every projection here has the same shape,
/// <code>
/// clip.x = sx·x + ox·z        ndc.x = clip.x / clip.w, -1 at the left edge of the screen, +1 at the right
/// clip.y = sy·y + oy·z        ndc.y = clip.y / clip.w, -1 at the bottom, +1 at the top
/// clip.z = a·z + b            ndc.z = clip.z / clip.w, -1 on the near plane, +1 on the far plane
/// clip.w = z
/// </code>
/// so M11 = sx, M22 = sy, M31 = ox, M32 = oy, M33 = a, M34 = 1, M43 = b and the rest 0. The
/// engine's picking reads the matrix this way; OpenGL gets the same matrix with its z input
/// flipped (its cameras look along -z).
/// </summary>
public static class Projections
{
    /// <summary>The nearest near plane any projection keeps.</summary>
    public const float MinNear = 1e-4f;

    /// <summary>A centred perspective with a vertical field of view in degrees and width / height <paramref name="aspect"/>.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        if (!float.IsFinite(fovDegrees))
            fovDegrees = 60f;
        fovDegrees = Math.Clamp(fovDegrees, 1f, 179f);
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return Make(f / aspect, f, 0f, 0f, near, far);
    }

    /// <summary>
    /// The projection of a calibrated camera: focal lengths <paramref name="fx"/>, <paramref name="fy"/>
    /// and principal point (<paramref name="cx"/>, <paramref name="cy"/>) in pixels of an image of
    /// <paramref name="imageWidth"/> x <paramref name="imageHeight"/>, as camera calibration gives
    /// them: the image origin is the centre of its top-left pixel, y grows downwards, and a camera
    /// point (x, y, z) (y up) shows at u = cx + fx·x/z, v = cy − fy·y/z. The image spans the whole
    /// screen, so a screen of another aspect than the image stretches it as it stretches the image.
    /// False (and <paramref name="projection"/> untouched) when a value is not usable.
    /// </summary>
    public static bool TryFromIntrinsics(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight, float near, float far, out Matrix4x4 projection)
    {
        projection = default;
        if (!(fx > 0 && fy > 0 && float.IsFinite(fx) && float.IsFinite(fy) && float.IsFinite(cx) && float.IsFinite(cy)) || imageWidth <= 0 || imageHeight <= 0)
            return false;
        // Pixel centres sit at whole numbers, so the image's left edge is u = -0.5 and its top edge v = -0.5.
        var sx = 2f * fx / imageWidth;
        var sy = 2f * fy / imageHeight;
        var ox = 2f * (cx + 0.5f) / imageWidth - 1f;
        var oy = 1f - 2f * (cy + 0.5f) / imageHeight;
        projection = Make(sx, sy, ox, oy, near, far);
        return true;
    }

    static Matrix4x4 Make(float sx, float sy, float ox, float oy, float near, float far)
    {
        if (!float.IsFinite(near) || near < MinNear)
            near = MinNear;
        if (!float.IsFinite(far) || far <= near * 1.001f)
            far = near * 1.001f;
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            ox, oy, a, 1,
            0, 0, b, 0);
    }
}
