using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Slides its own object (the viewer's camera rig, whose position is the centre the orbit turns
/// about) across the view by a middle-button drag or a left drag begun with Shift held. The centre
/// moves by the pointer's motion at the centre's depth, so whatever lies at that depth stays under
/// the pointer whatever the zoom and the camera's distance. Which drag it is is settled when the
/// button goes down: letting go of Shift during a drag does not turn it into an orbit.
/// <para>A scene gives it: <see cref="viewCamera"/>, the camera that rides on the object, and a
/// <see cref="DragMouseOrbit"/> that asks <see cref="Panning"/> before it turns.</para>
/// </summary>
public sealed class ViewPan : Component
{
    public Camera? viewCamera;

    const int None = -1;
    const int Left = 0;
    const int Middle = 2;

    int _button = None;
    Vector2 _last;

    /// <summary>Whether a pan drag is under way this frame; the orbit holds its drag while it is.</summary>
    public bool Panning => _button != None;

    protected override void Update()
    {
        if (_button == None)
        {
            if (Input.GetMouseButtonDown(Middle))
                _button = Middle;
            else if (Input.GetMouseButtonDown(Left) && Input.GetKey(Key.Shift))
                _button = Left;
            else
                return;
            _last = Pointer;
            return;
        }
        if (!Input.GetMouseButton(_button))
        {
            _button = None;
            return;
        }
        var at = Pointer;
        var moved = at - _last;
        _last = at;
        if (moved != Vector2.Zero)
            Transform.Position -= WorldShift(moved);
    }

    static Vector2 Pointer
    {
        get
        {
            var p = Input.MousePosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// How far in the world a pointer motion of <paramref name="pixels"/> (y up) spans at the
    /// depth of this object, along the camera's right and up.
    /// </summary>
    public Vector3 WorldShift(Vector2 pixels)
    {
        if (viewCamera == null || Screen.Height <= 0)
            return Vector3.Zero;
        var cam = viewCamera.Transform;
        var depth = Vector3.Dot(Transform.Position - cam.Position, cam.Forward);
        if (depth <= 0f)
            return Vector3.Zero;
        var perPixel = 2f * depth * MathF.Tan(viewCamera.FieldOfView * MathF.PI / 360f) / Screen.Height;
        return (cam.Right * pixels.X + cam.Up * pixels.Y) * perPixel;
    }
}
