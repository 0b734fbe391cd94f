using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its own object by the pointer movements that <see cref="InputManager"/> publishes: each
/// movement is added to a pending turn, applied to the yaw (horizontal) and, negated, to the roll
/// (vertical) every frame, and the pending turn loses the fraction <see cref="_lerpRate"/> before
/// each frame's turn, so the turn eases out after the drag. At rate 1 nothing turns; at rate 0 a
/// movement keeps turning the object forever.
/// <para>A scene gives it: the object to turn, an <see cref="InputManager"/> somewhere in the
/// scene, and <see cref="_lerpRate"/> between 0 and 1 (0 by default).</para>
/// </summary>
public sealed class CameraController : Component
{
    internal float _lerpRate;
    float _xRotation;
    float _yYRotation;

    Action<float, float>? _handler;

    internal Vector2 Pending => new(_xRotation, _yYRotation);

    protected override void Start()
    {
        _handler = Rotate;
        InputManager.MouseMoved += _handler;
    }

    protected override void Update()
    {
        var r = Math.Clamp(_lerpRate, 0f, 1f);
        _xRotation *= 1f - r;
        _yYRotation *= 1f - r;
        Transform.EulerAngles += new Vector3(0f, _xRotation, -_yYRotation);
    }

    protected override void Destroyed()
    {
        if (_handler != null)
            InputManager.MouseMoved -= _handler;
        _handler = null;
    }

    public void Rotate(float xMovement, float yMovement)
    {
        _xRotation += xMovement;
        _yYRotation += yMovement;
    }
}
