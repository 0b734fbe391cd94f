using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// Turns its object about the world's vertical axis when the pointer is dragged across the 3D
/// view (not on a UI control); the turn eases out after the pointer lets go.
/// </summary>
public sealed class DragTurn : Component
{
    /// <summary>Degrees per pixel of horizontal drag.</summary>
    public float degreesPerPixel = 0.35f;

    /// <summary>How fast the turn catches up with the drag, per second; lower is smoother.</summary>
    public float easing = 8f;

    bool _dragging;
    float _target;
    float _current;
    Quaternion _rest;

    protected override void Start() => _rest = Transform.LocalRotation;

    protected override void Update()
    {
        var world = World.Current!;
        if (Input.GetMouseButtonDown(0))
            _dragging = !world.Ui.PointerOverUi;
        else if (!Input.GetMouseButton(0))
            _dragging = false;
        if (_dragging)
            _target -= Input.GetAxis("Mouse X") * 10f * degreesPerPixel;

        var step = _target - _current;
        if (MathF.Abs(step) < 0.01f)
            return;
        _current += step * (1f - MathF.Exp(-easing * Time.UnscaledDeltaTime));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _current * MathF.PI / 180f) * _rest;
    }
}
