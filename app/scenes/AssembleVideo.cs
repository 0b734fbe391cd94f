using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The assembly of both models played as a film: each part flies into place under a caption,
/// with play and pause, restart, a progress bar, and the model turned by dragging.
/// </summary>
public static class AssembleVideo
{
    static readonly (string Part, string Caption)[] ValveSteps =
    [
        ("Part 1", "Set down the casing."),
        ("Part 2", "Slide the sleeve into the casing."),
        ("Part 3", "Insert the shaft stem through the sleeve."),
        ("Part 4", "Fit the filling-valve spring over the stem."),
        ("Part 5", "Put in the counter-pressure rod."),
        ("Part 6", "Add the counter-pressure ring."),
        ("Part 7", "Seat the O-ring in its groove."),
        ("Part 8", "Fit the basket ring."),
        ("Part 9", "Mount the deflector."),
        ("Part 10", "Push the vent tube in from below."),
        ("Part 11", "Close the valve with the clamp."),
        ("PSpring", "Set the pressure spring on top."),
        ("GasPin_Seal", "Fit the gas pin seal."),
        ("Grooved_Ring", "Add the grooved ring."),
        ("Sealingring_DN", "Seat the lower sealing ring."),
        ("Sealingring_UP", "Seat the upper sealing ring."),
        ("Vaccuming_Pin", "Insert the vacuum pin."),
        ("Housing_part", "Put on the housing."),
        ("bolt_part", "Put in the bolt."),
        ("Bolt_plate_part", "Fit the bolt plate."),
        ("Valve block", "Crown the valve with the valve block."),
    ];

    static readonly (string Part, string Caption)[] BoltJointSteps =
    [
        ("PlateBottom", "Lay down the lower plate."),
        ("PlateTop", "Lay the upper plate on it, with the holes in line."),
        ("Washer", "Put the flat washer over the hole."),
        ("Bolt", "Push the M12 bolt through the washer and both plates."),
        ("SpringWasher", "From below, slip the split spring washer onto the bolt."),
        ("Nut", "Screw on the hex nut and tighten it."),
        ("LockNut", "Add the lock nut: its nylon ring keeps it from working loose."),
    ];

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 15f, -60f), Vector3.Zero);
        var viewer = new SceneObject("Viewer");
        viewer.AddComponent<DragTurn>();

        var valveStage = Stage.Turntable("ValveStage", viewer.Transform, Vector3.Zero, 9f);
        var valve = SceneModels.Valve(valveStage.Transform);
        Stage.StandOn(valve, 0f);
        var boltStage = Stage.Turntable("BoltJointStage", viewer.Transform, Vector3.Zero, 7f);
        var boltJoint = SceneModels.BoltJoint(boltStage.Transform);
        Stage.StandOn(boltJoint, 0f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Assembly video");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
        var player = new SceneObject("AssemblyPlayer").AddComponent<AssemblyPlayer>();

        // The caption card sits low, over the turntable's front edge, clear of the model.
        var captionCard = UiKit.Panel("CaptionCard", canvas.Transform, At.Bottom, new Vector2(0f, 170f), new Vector2(1240f, 150f), pivot: new Vector2(0.5f, 0f));
        var chapterTitle = UiKit.Label("ChapterTitle", captionCard.Transform, "", 26f, At.TopLeft, new Vector2(36f, -14f), new Vector2(800f, 40f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        var stepCounter = UiKit.Label("StepCounter", captionCard.Transform, "", 26f, At.TopRight, new Vector2(-36f, -14f), new Vector2(360f, 40f),
            TextAlign.MiddleRight, color: Theme.TextDim);
        var caption = UiKit.Label("StepCaption", captionCard.Transform, "", 36f, At.TopLeft, new Vector2(36f, -58f), new Vector2(1168f, 80f),
            TextAlign.MiddleLeft, bold: true);

        var controls = UiKit.Panel("Controls", canvas.Transform, At.Bottom, new Vector2(0f, 24f), new Vector2(1240f, 128f), pivot: new Vector2(0.5f, 0f));
        var playPause = UiKit.Button("PlayPause", controls.Transform, "Pause", Icon.Pause, player.PlayPause, At.Left, new Vector2(20f, 0f),
            new Vector2(220f, UiKit.TouchHeight), ButtonLook.Primary);
        UiKit.Button("Restart", controls.Transform, "Restart", Icon.Replay, player.Restart, At.Left, new Vector2(260f, 0f),
            new Vector2(230f, UiKit.TouchHeight));
        var progress = UiKit.ProgressBar("Progress", controls.Transform, At.Left, new Vector2(530f, 0f), new Vector2(680f, 18f));

        // References.
        player.camera = camera;
        player.chapterTitle = chapterTitle;
        player.caption = caption;
        player.stepCounter = stepCounter;
        player.progress = progress;
        player.playPauseIcon = playPause.Transform.Find("Icon")!.Object.GetComponent<Image>()!;
        player.playPauseCaption = playPause.Transform.Find("Caption")!.Object.GetComponent<Text>()!;
        player.chapters =
        [
            Chapter(valveStage, valve, "The filling valve", "The filling valve is assembled.", ValveSteps, fromSide: false),
            Chapter(boltStage, boltJoint, "The bolt joint", "The bolt joint is assembled and locked.", BoltJointSteps, fromSide: true),
        ];
    }

    /// <summary>
    /// Parts above the model's middle come in from above, the rest from below; with
    /// <paramref name="fromSide"/> the first two (the plates) slide in from left and right.
    /// </summary>
    static AssemblyChapter Chapter(SceneObject root, SceneObject model, string title, string done, (string Part, string Caption)[] steps, bool fromSide)
    {
        var bounds = Stage.WorldBounds(model);
        var travel = MathF.Max(bounds.Size.Y, bounds.Size.X) * 0.75f;
        var list = new List<AssemblyStep>(steps.Length);
        for (var i = 0; i < steps.Length; i++)
        {
            var part = model.Transform.Find(steps[i].Part);
            if (part == null)
            {
                Log.Error($"Assembly video: the model \"{model.Name}\" has no part \"{steps[i].Part}\"; that step is left out.");
                continue;
            }
            var centre = Stage.WorldBounds(part.Object).Center;
            var from = fromSide && i < 2
                ? new Vector3(i == 0 ? -travel : travel, 0f, 0f)
                : new Vector3(0f, centre.Y >= bounds.Center.Y ? travel : -travel, 0f);
            list.Add(new AssemblyStep(part, steps[i].Caption, from));
        }
        return new AssemblyChapter(root, title, done, list);
    }
}
