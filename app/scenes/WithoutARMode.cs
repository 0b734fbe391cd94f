using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>The viewer without augmented reality: for now both assemblies side by side on a turntable.</summary>
public static class WithoutARMode
{
    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 30f, -80f), Vector3.Zero);
        var turntable = Stage.Turntable("Turntable", null, Vector3.Zero, 16f);
        var valve = SceneModels.Valve(turntable.Transform);
        // The valve only stands here, whole, so what its parts hide of each other need not be drawn.
        Stage.KeepAssembled(valve);
        valve.Transform.LocalPosition = new Vector3(-6f, 0f, 0f);
        Stage.StandOn(valve, 0f);
        var boltJoint = SceneModels.BoltJoint(turntable.Transform);
        boltJoint.Transform.LocalPosition = new Vector3(8f, 0f, -2f);
        Stage.StandOn(boltJoint, 0f);
        Stage.Frame(camera, turntable, new Vector3(-0.2f, -0.35f, 1f), heightShare: 0.92f, shiftY: -0.06f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Without AR", "Both assemblies on the turntable");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
    }
}
