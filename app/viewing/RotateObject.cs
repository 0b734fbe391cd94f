using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>Keeps its object parallel to the screen: each frame it takes the camera's orientation.</summary>
public sealed class RotateObject : Component
{
    public Camera m_Camera = null!;

    protected override void Update()
    {
        var cam = m_Camera.Transform;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}
