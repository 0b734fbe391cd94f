using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its object steadily about its own forward (local z) axis, <see cref="speed"/> degrees per
/// second of game time.
/// <para>A scene gives it: the object to turn, laid so that its local z axis is the axis to spin
/// about, and <see cref="speed"/> (1 by default).</para>
/// </summary>
public sealed class RotateAnim : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1f;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, speed * Time.DeltaTime, Space.Self);
}
