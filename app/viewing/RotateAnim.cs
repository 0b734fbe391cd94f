using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>Turns its object steadily about its own forward (local z) axis.</summary>
public sealed class RotateAnim : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1f;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, speed * Time.DeltaTime, Space.Self);
}
