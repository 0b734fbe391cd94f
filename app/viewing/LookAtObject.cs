using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Keeps a part's label facing the same way as the camera while the model is exploded, and puts it
/// back to the local rotation it started with in the first frame the model is whole again.
/// <para>A scene gives it: the label object and <see cref="m_Camera"/>, the camera to face. The
/// explode state comes from <see cref="ExplodeState"/>, which the explode component's wiring sets
/// (<c>() => AnimationController.animationController?.isExpolded == true</c>); while it is unset,
/// as in a scene without an explode component, the label stays at its starting rotation.</para>
/// </summary>
public sealed class LookAtObject : Component
{
    public Camera? m_Camera;
    public Quaternion quaternion;

    const string ExplodedLine = "----- :True";

    /// <summary>Whether the model of the scene is exploded now; unset reads as not exploded.</summary>
    public static Func<bool>? ExplodeState;

    protected override void Start() => quaternion = Transform.LocalRotation;

    protected override void Update()
    {
        if (ExplodeState?.Invoke() != true)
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
