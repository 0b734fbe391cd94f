/*
 * Builds the scene in which two models are put together step by step, and turns two tables of
 * steps into the data that drives it. Build first places both models, fully assembled, then lays
 * out the caption band and controls, and last hands the AssemblyPlayer its references and
 * chapters. Chapter measures the placed model to work out the direction each part arrives from, so
 * it has to run while the parts still sit in their final places. The playback itself is the
 * player's work; nothing here moves a part.
 */
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The assembly of both models played as a film: each part flies into place under a caption,
/// with play and pause, restart, a progress bar, and the model turned by dragging: the drag's
/// movement turns the model on and eases out after the pointer lets go.
/// </summary>
public static class AssembleVideo
{
    /// <summary>
    /// The order of the rows is the order of the steps. Part must match the name of a transform in
    /// the valve model, as Chapter looks it up by that text, while Name and Caption are passed on
    /// unchanged.
    /// </summary>
    static readonly (string Part, string Name, string Caption)[] ValveSteps =
    [
        ("Part 1", "Casing", "Set down the casing."),
        ("Part 2", "Sleeve", "Slide the sleeve into the casing."),
        ("Part 3", "Shaft stem", "Insert the shaft stem through the sleeve."),
        ("Part 4", "Filling-valve spring", "Fit the filling-valve spring over the stem."),
        ("Part 5", "Counter-pressure rod", "Put in the counter-pressure rod."),
        ("Part 6", "Counter-pressure ring", "Add the counter-pressure ring."),
        ("Part 7", "O-ring", "Seat the O-ring in its groove."),
        ("Part 8", "Basket ring", "Fit the basket ring."),
        ("Part 9", "Deflector", "Mount the deflector."),
        ("Part 10", "Vent tube", "Push the vent tube in from below."),
        ("Part 11", "Clamp", "Close the valve with the clamp."),
        ("PSpring", "Pressure spring", "Set the pressure spring on top."),
        ("GasPin_Seal", "Gas pin seal", "Fit the gas pin seal."),
        ("Grooved_Ring", "Grooved ring", "Add the grooved ring."),
        ("Sealingring_DN", "Lower sealing ring", "Seat the lower sealing ring."),
        ("Sealingring_UP", "Upper sealing ring", "Seat the upper sealing ring."),
        ("Vaccuming_Pin", "Vacuum pin", "Insert the vacuum pin."),
        ("Housing_part", "Housing", "Put on the housing."),
        ("bolt_part", "Bolt", "Put in the bolt."),
        ("Bolt_plate_part", "Bolt plate", "Fit the bolt plate."),
        ("Valve block", "Valve block", "Crown the valve with the valve block."),
    ];

    /// <summary>
    /// The two plates must stay in the first two rows: Chapter picks the sideways entry by row
    /// index, not by part name.
    /// </summary>
    static readonly (string Part, string Name, string Caption)[] BoltJointSteps =
    [
        ("PlateBottom", "Lower plate", "Lay down the lower plate."),
        ("PlateTop", "Upper plate", "Lay the upper plate on it, with the holes in line."),
        ("Washer", "Flat washer", "Put the flat washer over the hole."),
        ("Bolt", "M12 hex bolt", "Push the M12 bolt through the washer and both plates."),
        ("SpringWasher", "Split spring washer", "From below, slip the split spring washer onto the bolt."),
        ("Nut", "Hex nut", "Screw on the hex nut and tighten it."),
        ("LockNut", "Lock nut", "Add the lock nut: its nylon ring keeps it from working loose."),
    ];

    /// <summary>Share of the pending turn that the model's turn gives up each frame: the drag's ease-out.</summary>
    public const float TurnEasing = 0.2f;

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 15f, -60f), Vector3.Zero);
        new SceneObject("InputManager").AddComponent<InputManager>();
        var viewer = new SceneObject("Viewer");
        // The controller sits on the parent of both stages rather than on the camera, so a single
        // one serves both models.
        viewer.AddComponent<CameraController>()._lerpRate = TurnEasing;

        // Both stages stand at the same point under the viewer, so the two models overlap whenever
        // both are active.
        var valveStage = Stage.Turntable("ValveStage", viewer.Transform, Vector3.Zero, 5.5f);
        var valve = SceneModels.Valve(valveStage.Transform);
        Stage.StandOn(valve, 0f);
        Stage.ContactShadow(valveStage.Transform, Vector3.Zero, 3.6f);
        var boltStage = Stage.Turntable("BoltJointStage", viewer.Transform, Vector3.Zero, 6f);
        var boltJoint = SceneModels.BoltJoint(boltStage.Transform);
        Stage.StandOn(boltJoint, 0f);
        Stage.ContactShadow(boltStage.Transform, Vector3.Zero, 3.2f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Assembly video");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
        // The player must exist before the controls, because the buttons take its PlayPause and
        // Restart methods as handlers. Its fields are filled at the end, once the labels and
        // models they refer to are there.
        var player = new SceneObject("AssemblyPlayer").AddComponent<AssemblyPlayer>();

        // The caption card and the controls are one compact band along the bottom, so the model has the view.
        var captionCard = UiKit.Panel("CaptionCard", canvas.Transform, At.Bottom, new Vector2(0f, 142f), new Vector2(1240f, 118f), pivot: new Vector2(0.5f, 0f));
        var chapterTitle = UiKit.Label("ChapterTitle", captionCard.Transform, "", 25f, At.TopLeft, new Vector2(36f, -10f), new Vector2(800f, 38f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        var stepCounter = UiKit.Label("StepCounter", captionCard.Transform, "", 25f, At.TopRight, new Vector2(-36f, -10f), new Vector2(360f, 38f),
            TextAlign.MiddleRight, color: Theme.TextDim);
        var caption = UiKit.Label("StepCaption", captionCard.Transform, "", 34f, At.TopLeft, new Vector2(36f, -50f), new Vector2(1168f, 58f),
            TextAlign.MiddleLeft, bold: true);

        // With the pivot on the bottom edge, this panel covers heights 20 to 130, and the caption
        // card starts at 142, which leaves a gap of 12. A change of height here has to move the
        // card too.
        var controls = UiKit.Panel("Controls", canvas.Transform, At.Bottom, new Vector2(0f, 20f), new Vector2(1240f, 110f), pivot: new Vector2(0.5f, 0f));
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
        // These lookups depend on the child names "Icon" and "Caption" that UiKit.Button gives; if
        // either name changes, building the scene fails with a null reference.
        player.playPauseIcon = playPause.Transform.Find("Icon")!.Object.GetComponent<Image>()!;
        player.playPauseCaption = playPause.Transform.Find("Caption")!.Object.GetComponent<Text>()!;
        player.chapters =
        [
            Chapter(valveStage, valve, "The filling valve", "The filling valve is assembled.", ValveSteps, fromSide: false),
            Chapter(boltStage, boltJoint, "The bolt joint", "The bolt joint is assembled and locked.", BoltJointSteps, fromSide: true),
        ];
    }

    /// <summary>
    /// Parts above the model's middle come in from above, the rest from the right, since the model
    /// stands on its turntable; with <paramref name="fromSide"/> the first two (the plates) slide in
    /// from left and right.
    /// </summary>
    static AssemblyChapter Chapter(SceneObject root, SceneObject model, string title, string done, (string Part, string Name, string Caption)[] steps, bool fromSide)
    {
        var bounds = Stage.WorldBounds(model);
        // The distance follows the model's larger side as seen from the front; depth is not
        // counted. A model 8 high and 4 wide gives 8 * 0.75 = 6.
        var travel = MathF.Max(bounds.Size.Y, bounds.Size.X) * 0.75f;
        var list = new List<AssemblyStep>(steps.Length);
        for (var i = 0; i < steps.Length; i++)
        {
            var part = model.Transform.Find(steps[i].Part);
            if (part == null)
            {
                // A missing part costs only its own step. The index still counts its row, so the
                // upper plate comes from the right even when the lower plate was not found.
                Log.Error($"Assembly video: the model \"{model.Name}\" has no part \"{steps[i].Part}\"; that step is left out.");
                continue;
            }
            var centre = Stage.WorldBounds(part.Object).Center;
            // The side entry is tested before the height. With a travel of 6, the lower plate gets
            // (-6, 0, 0) and the upper plate (6, 0, 0); a later part gets (0, 6, 0) if its centre
            // is level with or above the model's middle, otherwise (6, 0, 0).
            var from = fromSide && i < 2
                ? new Vector3(i == 0 ? -travel : travel, 0f, 0f)
                : centre.Y >= bounds.Center.Y ? new Vector3(0f, travel, 0f) : new Vector3(travel, 0f, 0f);
            list.Add(new AssemblyStep(part, steps[i].Name, steps[i].Caption, from));
        }
        return new AssemblyChapter(root, title, done, list, model.Transform);
    }
}
