using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// The two-finger zoom that <see cref="ZoomController"/> and <see cref="rotObj"/> share: the change
/// of distance between the two touches, times a gain, moves the camera's field of view. The window
/// turns the mouse wheel into such a pinch, so the wheel zooms through here as well.
/// </summary>
internal static class PinchZoom
{
    /// <summary>
    /// One frame of the pinch on <paramref name="camera"/>; does nothing unless exactly two touches
    /// are down. Spreading the fingers lowers the field of view (zooms in).
    /// </summary>
    public static void Step(Camera? camera, float gain, float minimum, float maximum)
    {
        if (Input.TouchCount != 2 || camera == null || camera.IsDestroyed)
            return;
        var touch0 = Input.GetTouch(0);
        var touch1 = Input.GetTouch(1);
        var previous0 = touch0.Position - touch0.DeltaPosition;
        var previous1 = touch1.Position - touch1.DeltaPosition;
        var before = Vector2.Distance(previous0, previous1);
        var now = Vector2.Distance(touch0.Position, touch1.Position);
        var fieldOfView = camera.FieldOfView + (before - now) * gain;
        // A touch the backend could not place (not a number) leaves the zoom where it is.
        if (float.IsFinite(fieldOfView))
            camera.FieldOfView = Math.Clamp(fieldOfView, minimum, maximum);
    }
}
