using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Zooms a camera by a two-finger pinch (or the mouse wheel, which the window turns into one): the
/// field of view stays within 25-45 in the viewer "WithoutARMode" and within 42-60 in every other
/// scene, chosen by the active scene's name in each pinch frame. One touch, three touches or the
/// mouse alone never zoom.
/// <para>A scene gives it: <see cref="mainCamera"/>, the camera to zoom. Any object may carry it.</para>
/// </summary>
public sealed class ZoomController : Component
{
    public Camera? mainCamera;
    float perspectiveZoomSpeed = 0.12f;

    internal const string ViewerScene = "WithoutARMode";

    protected override void LateUpdate()
    {
        if (SceneManager.ActiveScene.Name == ViewerScene)
            PinchZoom.Step(mainCamera, perspectiveZoomSpeed, 25f, 45f);
        else
            PinchZoom.Step(mainCamera, perspectiveZoomSpeed, 42f, 60f);
    }
}
