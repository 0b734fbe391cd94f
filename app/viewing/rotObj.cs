using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its own object by a drag that began on it, about the world's vertical and x axes through
/// its own position, 5 degrees per unit of pointer movement; and zooms a camera by a two-finger
/// pinch (or the wheel) within a field of view of 15-50 in every scene.
/// <para>A scene gives it: a <see cref="BoxCollider"/> on the same object for the press to land
/// on, and <see cref="mainCamera"/>, the camera to zoom (no zoom without one).</para>
/// </summary>
public sealed class rotObj : Component
{
    float rotSpeed = 5f;
    float perspectiveZoomSpeed = 0.12f;
    public Camera? mainCamera;

    protected override void OnPointerDrag()
    {
        var pivot = Transform.Position;
        Transform.RotateAround(pivot, Vector3.UnitY, -(Input.GetAxis("Mouse X") * rotSpeed));
        Transform.RotateAround(pivot, Vector3.UnitX, Input.GetAxis("Mouse Y") * rotSpeed);
    }

    protected override void LateUpdate() => PinchZoom.Step(mainCamera, perspectiveZoomSpeed, 15f, 50f);
}
