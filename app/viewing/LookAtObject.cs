using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Keeps a part's label facing the same way as the camera while the model is exploded, and puts it
/// back to the local rotation it started with in the first frame the model is whole again.
/// <para>A scene gives it: the label object and <see cref="m_Camera"/>, the camera to face. The
/// explode state is the scene's explode component's (<see cref="AnimationController.isExpolded"/>);
/// in a scene without a live one the label stays at its starting rotation.</para>
/// </summary>
public sealed class LookAtObject : Component
{
    public Camera? m_Camera;
    public Quaternion quaternion;

    const string ExplodedLine = "----- :True";

    protected override void Start() => quaternion = Transform.LocalRotation;

    protected override void Update()
    {
        // The static outlives its scene: an explode component of an earlier scene says nothing here.
        if (AnimationController.animationController is not { IsDestroyed: false, isExpolded: true })
        {
            Transform.LocalRotation = quaternion;
            return;
        }
        Log.Info(ExplodedLine);
        if (m_Camera == null || m_Camera.IsDestroyed)
            return;
        var view = m_Camera.Transform;
        Transform.LookAt(Transform.Position + view.Forward, view.Up);
    }
}
