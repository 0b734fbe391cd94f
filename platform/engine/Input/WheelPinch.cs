using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Turns the mouse wheel (or a trackpad's scroll) into the two-finger pinch that the zoom
/// components understand. The input state runs it on whatever wheel the backend (the window or a
/// scripted run) reports, in frames without real touches. While the wheel turns, and for a few frames after its
/// last notch so that a slow turn stays one gesture, two touches stand either side of where the
/// pointer was when the gesture began; each notch moves them apart (wheel up) or together.
/// </summary>
public sealed class WheelPinch
{
    /// <summary>Change of the distance between the touches per notch, in pixels.</summary>
    public const float PixelsPerNotch = 12f;

    /// <summary>Frames the gesture lasts after the last notch.</summary>
    public const int HoldFrames = 8;

    public const float StartDistance = 300f;
    public const float MinDistance = 24f;
    public const float MaxDistance = 4000f;

    readonly Touch[] _touches = new Touch[2];
    Vector2 _centre;
    float _distance;
    int _framesLeft;

    public bool Active => _framesLeft > 0;

    public float Distance => _distance;

    /// <summary>The touches of this frame (empty when no pinch is going on).</summary>
    public ReadOnlySpan<Touch> Touches => Active ? _touches : ReadOnlySpan<Touch>.Empty;

    /// <summary>Advances one frame with the wheel notches seen in it and the pointer position (origin bottom-left).</summary>
    public void Step(float notches, Vector2 pointer)
    {
        if (!float.IsFinite(notches))
            notches = 0f;
        var turning = notches != 0f;
        if (!turning && _framesLeft == 0)
            return;

        var fresh = _framesLeft == 0;
        if (fresh)
        {
            _centre = pointer;
            _distance = StartDistance;
        }

        var before = _distance;
        if (turning)
        {
            _distance = Math.Clamp(_distance + notches * PixelsPerNotch, MinDistance, MaxDistance);
            _framesLeft = HoldFrames + 1;
        }
        else if (--_framesLeft == 0)
        {
            return;
        }

        // The fingers land where they were a moment before, so even the first notch is a movement.
        var half = new Vector2(_distance * 0.5f, 0f);
        var move = new Vector2((_distance - before) * 0.5f, 0f);
        _touches[0] = new Touch(0, _centre - half, -move);
        _touches[1] = new Touch(1, _centre + half, move);
    }
}
