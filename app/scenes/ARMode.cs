using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>The augmented-reality mode: for now the valve on its virtual marker.</summary>
public static class ARMode
{
    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 30f, -60f), Vector3.Zero);
        var turntable = Stage.Turntable("Marker", null, Vector3.Zero, 10f);
        var valve = SceneModels.Valve(turntable.Transform);
        Stage.StandOn(valve, 0f);
        Stage.Frame(camera, turntable, new Vector3(-0.35f, -0.35f, 1f), heightShare: 0.75f, shiftY: -0.1f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "With AR", "The valve on its marker");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
    }
}
