using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its own object by one finger on a touch screen: 0.2 degrees of local pitch and yaw per
/// pixel the touch moves (a drag to the right or up turns it the negative way). Only frames with
/// exactly one touch count; the mouse and two-finger pinches (the wheel among them) leave it be.
/// <para>A scene gives it: the object to turn. Nothing else.</para>
/// </summary>
public sealed class TouchToRotate : Component
{
    protected override void Update()
    {
        if (Input.TouchCount != 1)
            return;
        var d = Input.GetTouch(0).DeltaPosition;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new(e.X - 0.2f * d.Y, e.Y - 0.2f * d.X, e.Z);
    }
}
