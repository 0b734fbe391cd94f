using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// What the program teaches, how to work it, and whose work it stands on; the bolt joint beside it,
/// turning a quarter turn when dragged, over its turntable.
/// </summary>
public static class About
{
    const string Teaches =
        "How a bottling filling valve and a bolt joint are built: the name, place and job of every part, " +
        "and the order in which the parts go together. The knowledge test then checks what you know against the clock.";

    const string Controls =
        "Viewer: drag to orbit, wheel or pinch to zoom, click a part for its name; Home or a double-click on empty space " +
        "resets the view, F fits the model, H hides and I isolates the selected part, Show all brings every part back, " +
        "the parts list picks a part, ? or F1 lists the keys.\n" +
        "Test levels: drag each part onto its place; in the valve level right-click or long-press a part for its name.\n" +
        "This bolt joint: drag to turn it a quarter turn. Showcase: drag the carousel to spin it.\n" +
        "Voice: hold the microphone button, say a command, let go. Escape quits from the main menu and the test levels.";

    /// <summary>Degrees of one turn of the bolt joint.</summary>
    public const float TurnStep = 90f;

    /// <summary>The scale <see cref="SmoothRotation"/> brings its object to when it starts.</summary>
    const float DisplayScale = 0.1f;

    /// <summary>Share of its display size the bolt joint starts at before it grows into place.</summary>
    const float StartShare = 0.6f;

    const string Credits =
        "Text is set in Open Sans, under the Apache License 2.0, with DejaVu Sans for other scripts " +
        "(Bitstream Vera licence). " +
        "Every sound is made by this program's own code. " +
        "Window, drawing and input: raylib and Raylib-cs, under the zlib licence. " +
        "Camera and markers: OpenCV and OpenCvSharp (Apache License 2.0); the printed sheet: PDFsharp (MIT); " +
        "the class board: StackExchange.Redis (MIT); scores on this computer: SQLite (public domain).";

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 10f, -40f), Vector3.Zero);
        var turntable = Stage.Turntable("Turntable", null, Vector3.Zero, 7f);

        // The joint turns about its own middle, held clear of the turntable by its bounding sphere's
        // radius so no quarter turn about either axis dips it into the top. SmoothRotation brings its
        // holder to the display scale 0.1: the joint inside is ten times that, its own size.
        var holder = new SceneObject("BoltJointTurn", turntable.Transform);
        holder.Transform.LocalScale = new Vector3(DisplayScale);
        var boltJoint = SceneModels.BoltJoint(holder.Transform);
        boltJoint.Transform.LocalScale = new Vector3(1f / DisplayScale);
        var b = Stage.WorldBounds(boltJoint);
        var radius = b.Size.Length() * 0.5f;
        boltJoint.Transform.Position -= b.Center - holder.Transform.Position;
        holder.Transform.LocalPosition = new Vector3(0f, radius + 0.2f, 0f);
        Stage.Frame(camera, boltJoint, new Vector3(-0.45f, -0.4f, 1f), heightShare: 0.5f, shiftX: 1.05f, shiftY: 0.05f);
        Stage.ContactShadow(turntable.Transform, Vector3.Zero, MathF.Min(6.4f, radius * 1.05f), strength: 0.8f);
        holder.AddComponent<SmoothRotation>().angle = TurnStep;
        holder.Transform.LocalScale = new Vector3(DisplayScale * StartShare);

        var canvas = UiKit.Canvas();
        var voice = VoiceBar.Build(canvas.Transform);
        var nav = UiKit.Navigation(VoiceBar.SpeechButtonOf(voice));
        UiKit.TitleBar(canvas.Transform, "About RarUvud");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        var card = UiKit.Panel("AboutCard", canvas.Transform, At.TopLeft, new Vector2(64f, -150f), new Vector2(1120f, 700f));
        Section(card.Transform, "What you learn", Teaches, -26f, 100f, 27f);
        Section(card.Transform, "Controls", Controls, -186f, 260f, 26.5f);
        Section(card.Transform, "Credits and licences", Credits, -480f, 170f, 26f);
    }

    static void Section(Transform card, string heading, string body, float top, float bodyHeight, float size)
    {
        UiKit.Label(heading, card, heading, UiKit.HeadingSize, At.TopLeft, new Vector2(44f, top), new Vector2(1032f, 56f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        UiKit.Label(heading + " Text", card, body, size, At.TopLeft, new Vector2(44f, top - 60f), new Vector2(1032f, bodyHeight),
            TextAlign.UpperLeft);
    }
}
