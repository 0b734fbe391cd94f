using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>The image-target mode: for now the valve standing on a printed marker card on the desk.</summary>
public static class ImageTarget
{
    static readonly Material CardWhite = new("Marker card", new Vector4(0.93f, 0.93f, 0.91f, 1f), shininess: 10f, specular: 0.1f);
    static readonly Material CardInk = new("Marker ink", new Vector4(0.08f, 0.08f, 0.09f, 1f), shininess: 10f, specular: 0.1f);

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 30f, -60f), Vector3.Zero);
        var desk = Stage.Desk("Desk", null, Vector3.Zero, new Vector3(90f, 3f, 60f));
        var marker = new SceneObject("MarkerCard", desk.Transform);
        marker.Transform.Position = new Vector3(0f, 0.05f, 0f);
        marker.Add(new MeshRenderer(Geometry.Box(new Vector3(21f, 0.1f, 21f)), CardInk));
        var inner = new SceneObject("MarkerFace", marker.Transform);
        inner.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        inner.Add(new MeshRenderer(Geometry.Box(new Vector3(15f, 0.1f, 15f)), CardWhite));
        var valve = SceneModels.Valve(null);
        Stage.StandOn(valve, 0.2f);
        Stage.Frame(camera, valve, new Vector3(-0.3f, -0.45f, 1f), heightShare: 0.62f, shiftY: -0.12f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Image target", "Point the camera at a printed card to see its part.");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
    }
}
