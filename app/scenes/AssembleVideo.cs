using System.Globalization;
using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The assembly of both models played as a film: each part flies into place under a caption,
/// with play and pause, a step back and forward (also the Left and Right keys), restart, a
/// progress bar, a list of the steps at the right to jump to, a section view through both models,
/// and the model turned by dragging: the drag's movement turns the model on and eases out after
/// the pointer lets go.
/// </summary>
public static class AssembleVideo
{
    /// <summary>
    /// Each step's part and its instruction, "{0}" standing for the part's name from
    /// <see cref="PartCatalogue"/> as it reads in a sentence, so the caption and the label agree.
    /// </summary>
    internal static readonly (string Part, string Caption)[] ValveSteps =
    [
        ("Part 1", "Set down the {0}."),
        ("Part 2", "Slide the {0} into the casing."),
        ("Part 3", "Insert the {0} through the sleeve."),
        ("Part 4", "Fit the {0} over the stem."),
        ("Part 5", "Put in the {0}."),
        ("Part 6", "Add the {0}."),
        ("Part 7", "Seat the {0} in its groove."),
        ("Part 8", "Fit the {0}."),
        ("Part 9", "Mount the {0}."),
        ("Part 10", "Push the {0} in from below."),
        ("Part 11", "Close the valve with the {0}."),
        ("PSpring", "Set the {0} on top."),
        ("GasPin_Seal", "Fit the {0}."),
        ("Grooved_Ring", "Add the {0}."),
        ("Sealingring_DN", "Seat the {0}."),
        ("Sealingring_UP", "Seat the {0}."),
        ("Vaccuming_Pin", "Insert the {0}."),
        ("Housing_part", "Put on the {0}."),
        ("bolt_part", "Put in the {0}."),
        ("Bolt_plate_part", "Fit the {0}."),
        ("Valve block", "Crown the valve with the {0}."),
    ];

    internal static readonly (string Part, string Caption)[] BoltJointSteps =
    [
        ("PlateBottom", "Lay down the {0}."),
        ("PlateTop", "Lay the {0} on it, with the holes in line."),
        ("Washer", "Put the {0} over the hole."),
        ("Bolt", "Push the M12 {0} through the washer and both plates."),
        ("SpringWasher", "From below, slip the {0} onto the bolt."),
        ("Nut", "Screw on the {0} and tighten it."),
        ("LockNut", "Add the {0}: its nylon ring keeps it from working loose."),
    ];

    /// <summary>Share of the pending turn that the model's turn gives up each frame: the drag's ease-out.</summary>
    public const float TurnEasing = 0.2f;

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 15f, -60f), Vector3.Zero);
        new SceneObject("InputManager").AddComponent<InputManager>();
        var viewer = new SceneObject("Viewer");
        viewer.AddComponent<CameraController>()._lerpRate = TurnEasing;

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
        var player = new SceneObject("AssemblyPlayer").AddComponent<AssemblyPlayer>();

        // The caption card and the controls are one compact band along the bottom, so the model has the view.
        var captionCard = UiKit.Panel("CaptionCard", canvas.Transform, At.Bottom, new Vector2(0f, 142f), new Vector2(1240f, 118f), pivot: new Vector2(0.5f, 0f));
        var chapterTitle = UiKit.Label("ChapterTitle", captionCard.Transform, "", 25f, At.TopLeft, new Vector2(36f, -10f), new Vector2(800f, 38f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        var stepCounter = UiKit.Label("StepCounter", captionCard.Transform, "", 25f, At.TopRight, new Vector2(-36f, -10f), new Vector2(360f, 38f),
            TextAlign.MiddleRight, color: Theme.TextDim);
        var caption = UiKit.Label("StepCaption", captionCard.Transform, "", 34f, At.TopLeft, new Vector2(36f, -50f), new Vector2(1168f, 58f),
            TextAlign.MiddleLeft, bold: true);

        var controls = UiKit.Panel("Controls", canvas.Transform, At.Bottom, new Vector2(0f, 20f), new Vector2(1240f, 110f), pivot: new Vector2(0.5f, 0f));
        var playPause = UiKit.Button("PlayPause", controls.Transform, "Pause", Icon.Pause, player.PlayPause, At.Left, new Vector2(20f, 0f),
            new Vector2(200f, UiKit.TouchHeight), ButtonLook.Primary);
        UiKit.Button("StepBack", controls.Transform, "Back", Icon.Back, player.StepBack, At.Left, new Vector2(236f, 0f),
            new Vector2(170f, UiKit.TouchHeight));
        UiKit.Button("StepForward", controls.Transform, "Next", Icon.Next, player.StepForward, At.Left, new Vector2(422f, 0f),
            new Vector2(170f, UiKit.TouchHeight));
        UiKit.Button("Restart", controls.Transform, "Restart", Icon.Replay, player.Restart, At.Left, new Vector2(608f, 0f),
            new Vector2(200f, UiKit.TouchHeight));
        var progress = UiKit.ProgressBar("Progress", controls.Transform, At.Left, new Vector2(840f, 0f), new Vector2(370f, 18f));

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
        StepList(canvas.Transform, player, ["Valve", "Bolt joint"]);

        // The section view, top left over the empty half of the view: one plane through both models.
        var section = new SceneObject("Section").AddComponent<SectionView>();
        section.models.Add(valve.Transform);
        section.models.Add(boltJoint.Transform);
        section.axis = valve.Transform;
        section.viewCamera = camera;
        var sectionBar = UiKit.Panel("SectionBar", canvas.Transform, At.TopLeft, new Vector2(24f, -150f),
            new Vector2(SectionControls.Width + 20f, 108f));
        SectionControls.Build(sectionBar.Transform, new Vector2(10f, 0f), section);
    }

    const float StepRowHeight = 34f;
    const float StepListWidth = 312f;

    /// <summary>
    /// The card of steps at the right, beside the bottom band: a tab for each chapter, which jumps
    /// to its first step, and a page of its steps, each row ("Step 2.4", chapter and step from 1)
    /// jumping to its step; the page follows the chapter on the screen.
    /// </summary>
    static void StepList(Transform canvas, AssemblyPlayer player, string[] tabs)
    {
        // Narrow enough to stand clear of the bottom band's right end.
        var card = UiKit.Panel("StepList", canvas, At.TopRight, new Vector2(-24f, -174f), new Vector2(StepListWidth, 882f));
        UiKit.Label("StepListTitle", card.Transform, "Steps", 34f, At.TopLeft, new Vector2(24f, -14f), new Vector2(280f, 46f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        var chapters = player.chapters;
        player.stepPages = new SceneObject[chapters.Count];
        player.stepRows = new Image[chapters.Count][];
        player.stepTabs = new Image[chapters.Count];
        var tabWidth = (StepListWidth - 40f - 12f * (chapters.Count - 1)) / Math.Max(1, chapters.Count);
        for (var c = 0; c < chapters.Count; c++)
        {
            var chapter = c;
            player.stepTabs[c] = UiKit.Button("StepTab " + (c + 1), card.Transform, c < tabs.Length ? tabs[c] : chapters[c].Title, Icon.None,
                () => player.JumpTo(chapter, 0), At.TopLeft, new Vector2(20f + c * (tabWidth + 12f), -68f), new Vector2(tabWidth, 56f))
                .Object.GetComponent<Image>()!;
            player.stepTabs[c].Object.GetComponentInChildren<Text>()!.FontSize = 26f;

            var page = UiKit.Element("StepPage " + (c + 1), card.Transform, At.TopLeft, new Vector2(0f, -140f), new Vector2(StepListWidth, 730f)).Object;
            player.stepPages[c] = page;
            var steps = chapters[c].Steps;
            player.stepRows[c] = new Image[steps.Count];
            for (var i = 0; i < steps.Count; i++)
            {
                var step = i;
                var name = string.Create(CultureInfo.InvariantCulture, $"Step {c + 1}.{i + 1}");
                var text = string.Create(CultureInfo.InvariantCulture, $"{i + 1}   {steps[i].Name}");
                var (back, _) = UiKit.ListRow(name, page.Transform, text, () => player.JumpTo(chapter, step), new Vector2(16f, -i * StepRowHeight),
                    StepListWidth - 32f, StepRowHeight);
                player.stepRows[c][i] = back;
            }
        }
    }

    /// <summary>A step's instruction with its part's name in it, as the film and the practice show it.</summary>
    internal static string CaptionOf((string Part, string Caption) step) =>
        string.Format(CultureInfo.InvariantCulture, step.Caption, PartCatalogue.InSentence(PartCatalogue.NameOf(step.Part)));

    /// <summary>
    /// Parts above the model's middle come in from above, the rest from the right, since the model
    /// stands on its turntable; with <paramref name="fromSide"/> the first two (the plates) slide in
    /// from left and right.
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
                : centre.Y >= bounds.Center.Y ? new Vector3(0f, travel, 0f) : new Vector3(travel, 0f, 0f);
            list.Add(new AssemblyStep(part, PartCatalogue.NameOf(steps[i].Part), CaptionOf(steps[i]), from));
        }
        return new AssemblyChapter(root, title, done, list, model.Transform);
    }
}
