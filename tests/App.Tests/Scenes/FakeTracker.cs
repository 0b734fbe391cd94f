using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>
/// A marker tracker that the test feeds: running or not, an image, intrinsics, and the poses of
/// the cards it sees, set between frames as a camera would hand them over.
/// </summary>
public sealed class FakeTracker : IMarkerTracker
{
    readonly Dictionary<int, MarkerPose> _poses = new();

    public bool IsRunning { get; set; } = true;
    public string? Problem { get; set; }
    public Sprite? CameraImage { get; set; } = new("camera", 16, 9, new byte[16 * 9 * 4]);
    public CameraIntrinsics Intrinsics { get; set; } = CameraIntrinsics.FromHorizontalFov(1280, 720);

    public void Show(int id, MarkerPose pose) => _poses[id] = pose;

    public void Hide(int id) => _poses.Remove(id);

    public bool TryGetPose(int id, out MarkerPose pose) => _poses.TryGetValue(id, out pose);

    /// <summary>The pose of a card whose marker's frame is <paramref name="markerToWorld"/>, as a camera at <paramref name="camera"/>'s place sees it.</summary>
    public static MarkerPose SeenFrom(Camera camera, Matrix4x4 markerToWorld)
    {
        Matrix4x4.Decompose(markerToWorld * camera.ViewMatrix, out _, out var rotation, out var position);
        return new MarkerPose(position, rotation);
    }

    /// <summary>A card <paramref name="position"/> in front of the camera, tipped back by <paramref name="tiltDegrees"/> from facing it, turned <paramref name="turnDegrees"/> about its own up axis.</summary>
    public static MarkerPose Tilted(Vector3 position, float tiltDegrees, float turnDegrees)
    {
        var tilt = tiltDegrees * MathF.PI / 180f;
        // Row by row the marker's axes in the camera's space: x to the right, y out of the paper
        // (towards the camera and up), z along the paper away from the camera.
        var facing = new Matrix4x4(
            1, 0, 0, 0,
            0, MathF.Sin(tilt), -MathF.Cos(tilt), 0,
            0, MathF.Cos(tilt), MathF.Sin(tilt), 0,
            0, 0, 0, 1);
        var turn = Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f);
        return new MarkerPose(position, Quaternion.CreateFromRotationMatrix(turn * facing));
    }
}
