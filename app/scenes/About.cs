using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>What the program teaches, how to work it, and whose work it stands on; the bolt joint on a stage beside it.</summary>
public static class About
{
    const string Teaches =
        "How a bottling filling valve and a bolt joint are built: the name, place and job of every part, " +
        "and the order in which the parts go together. The knowledge test then checks what you know against the clock.";

    const string Controls =
        "Mouse: drag to turn a model, scroll to zoom, click a part to see its name. " +
        "Touch: drag, pinch and tap the same way. " +
        "Voice: hold the microphone button, say a command, let go. " +
        "Escape leaves the program from the main menu and from the test levels.";

    const string Credits =
        "Text is set in Open Sans, under the Apache License 2.0, with DejaVu Sans for other scripts " +
        "(Bitstream Vera licence). " +
        "Every sound is made by this program's own code. " +
        "Window, drawing and input: raylib and Raylib-cs, under the zlib licence.";

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 10f, -40f), Vector3.Zero);
        var turntable = Stage.Turntable("Turntable", null, Vector3.Zero, 7f);
        var boltJoint = SceneModels.BoltJoint(turntable.Transform);
        Stage.StandOn(boltJoint, 0f);
        Stage.Frame(camera, boltJoint, new Vector3(-0.45f, -0.4f, 1f), heightShare: 0.42f, shiftX: 1.05f, shiftY: -0.1f);

        var canvas = UiKit.Canvas();
        var speechBtn = UiKit.SpeechButton(canvas.Transform);
        var nav = UiKit.Navigation(speechBtn);
        UiKit.TitleBar(canvas.Transform, "About RarUvud");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        var card = UiKit.Panel("AboutCard", canvas.Transform, At.TopLeft, new Vector2(64f, -170f), new Vector2(1000f, 700f));
        Section(card.Transform, "What you learn", Teaches, -40f, 150f);
        Section(card.Transform, "Controls", Controls, -270f, 150f);
        Section(card.Transform, "Credits and licences", Credits, -500f, 150f);
    }

    static void Section(Transform card, string heading, string body, float top, float bodyHeight)
    {
        UiKit.Label(heading, card, heading, UiKit.HeadingSize, At.TopLeft, new Vector2(44f, top), new Vector2(912f, 56f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        UiKit.Label(heading + " Text", card, body, 29f, At.TopLeft, new Vector2(44f, top - 64f), new Vector2(912f, bodyHeight),
            TextAlign.UpperLeft);
    }
}
