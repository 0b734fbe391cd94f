using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Where a printed marker stands as the camera sees it: in the camera's own space, in world units
/// (1 unit = 10 mm), in our left-handed frame with x right, y up and z forward (away from the
/// camera, into the picture). The marker's own axes: x along its printed top edge to the right,
/// y out of the paper towards the camera, z from its printed bottom edge to its top edge, so that a
/// model placed with this pose stands upright on the card.
/// </summary>
public readonly record struct MarkerPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>The pose as a matrix from marker space to camera space.</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>A pinhole camera's intrinsics, in pixels of an image of <see cref="ImageWidth"/> x <see cref="ImageHeight"/>.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int ImageWidth, int ImageHeight)
{
    /// <summary>Intrinsics of an ideal camera with the principal point in the middle and a horizontal field of view of <paramref name="horizontalFovDegrees"/>.</summary>
    public static CameraIntrinsics FromHorizontalFov(int width, int height, float horizontalFovDegrees = 60f)
    {
        var f = width / 2f / MathF.Tan(horizontalFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width / 2f, height / 2f, width, height);
    }
}

/// <summary>
/// A camera that looks for printed markers, as a world module: it hands the main thread, once a
/// frame (in <see cref="IWorldModule.BeginFrame"/>), the latest camera image and the smoothed pose
/// of every marker it sees. Scenes find it with <c>world.Modules.Get&lt;IMarkerTracker&gt;()</c>;
/// where it is missing or not <see cref="IsRunning"/>, scenes show their virtual desk.
/// </summary>
public interface IMarkerTracker
{
    /// <summary>True while frames arrive from the camera.</summary>
    bool IsRunning { get; }

    /// <summary>Why there is no camera image (no camera found, the camera failed), for one line in the scene; null while running.</summary>
    string? Problem { get; }

    /// <summary>The latest camera image, RGBA, updated in place (its <see cref="Sprite.Version"/> bumps); null before the first frame.</summary>
    Sprite? CameraImage { get; }

    /// <summary>The intrinsics of <see cref="CameraImage"/>: from a calibration file, else from a 60-degree horizontal field of view.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>The smoothed pose of marker <paramref name="id"/> in the latest frame; false when it is not in view.</summary>
    bool TryGetPose(int id, out MarkerPose pose);
}
