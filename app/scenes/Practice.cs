using System.Globalization;
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The practice before the knowledge test, of either assembly: the bolt joint ("Practice") or the
/// filling valve ("PracticeValve") put together untimed, one part at a time in the order of the
/// assembly video, with the due part and its place glowing, the step's instruction, a progress bar,
/// and the reason when a part is dropped out of turn. A switch under the title goes over to the
/// other assembly; the end card leads on to the test's rules, or to the other assembly.
/// </summary>
public static class Practice
{
    public const string Title = "Practice";
    public const string Subtitle = "The bolt joint, step by step";
    public const string DoneText = "The bolt joint is assembled.";
    public const string ValveSubtitle = "The filling valve, step by step";
    public const string ValveDoneText = "The filling valve is assembled.";

    /// <summary>What the trays of the valve hold: the valve's own parts on the right, the block's on the left.</summary>
    public const string ValveTrayCaption = "The valve";
    public const string BlockTrayCaption = "The valve block";

    /// <summary>The scenes of the two practices, the bolt joint's first, as the switch shows them.</summary>
    public const string BoltJointScene = "Practice";
    public const string ValveScene = "PracticeValve";

    /// <summary>Where each part of the joint goes, as a wrong drop of it explains.</summary>
    static readonly Dictionary<string, string> BoltJointWhere = new(StringComparer.Ordinal)
    {
        [BoltJoint.WasherName] = "goes under the bolt's head",
        [BoltJoint.BoltName] = "goes through the washer and both plates",
        [BoltJoint.SpringWasherName] = "goes under the nut",
        [BoltJoint.NutName] = "goes on after the spring washer",
        [BoltJoint.LockNutName] = "goes on last, after the nut",
    };

    /// <summary>Where each loose part of the valve sits in it, as a wrong drop of it explains.</summary>
    static readonly Dictionary<string, string> ValveWhere = new(StringComparer.Ordinal)
    {
        ["Part 9"] = "goes round the vent tube, just under the basket ring",
        ["Part 10"] = "goes up through the deflector into the counter-pressure rod",
        ["Part 11"] = "goes round the vent tube, near its lower end",
        ["PSpring"] = "goes in the top of the casing, under the valve block",
        ["GasPin_Seal"] = "goes round the vacuum pin, on the grooved ring",
        ["Grooved_Ring"] = "goes on the housing's threaded neck",
        ["Sealingring_DN"] = "goes on top of the casing, round the pressure spring",
        ["Sealingring_UP"] = "goes on top of the valve block, under the housing",
        ["Vaccuming_Pin"] = "goes down through the housing, its knob on top",
        ["Housing_part"] = "goes into the bore in the top of the valve block",
        ["bolt_part"] = "goes through the bolt plate into the valve block",
        ["Bolt_plate_part"] = "goes on the housing's flange, its heel on the valve block",
    };

    /// <summary>The video's steps of the bolt joint that the trainee does: the plates lie ready from the start.</summary>
    internal static IReadOnlyList<(string Part, string Caption)> BoltJointSteps { get; } =
        [.. AssembleVideo.BoltJointSteps.Where(s => PartCatalogue.Part(s.Part).Group == PartGroup.Fastener)];

    /// <summary>
    /// The video's steps of the valve that the trainee does: those of the parts on the trays. The
    /// casing down to the basket ring and the valve block stand ready from the start, as in the
    /// valve level: the video builds the valve from an empty bench, but a trainee who knows where the
    /// twelve loose parts go knows the valve, and with the block standing its parts have their places
    /// in view from the first step. The video's order holds for the rest, the block bolt before its
    /// plate included.
    /// </summary>
    internal static IReadOnlyList<(string Part, string Caption)> ValveSteps { get; } =
        [.. AssembleVideo.ValveSteps.Where(s => ValveStage.LooseParts.Contains(s.Part))];

    /// <summary>Why a part dropped out of turn, or beside its place, went back: "The spring washer goes under the nut."</summary>
    internal static string ReasonOf(string part) =>
        string.Format(CultureInfo.InvariantCulture, "The {0} {1}.", PartCatalogue.InSentence(PartCatalogue.NameOf(part)),
            BoltJointWhere.TryGetValue(part, out var where) ? where : ValveWhere[part]);

    /// <summary>
    /// What tells the two practices apart: their texts, the end card's way to the other one, and
    /// where the drop feedback sits (its anchor and place on the canvas, its size and its message's lines).
    /// </summary>
    sealed record PracticeCopy(string Subtitle, string Done, string EndMessage, PopupAction Other, Feedback Feedback);

    sealed record Feedback(Vector2 Anchor, Vector2 At, Vector2 Size, int Lines);

    // Under the joint, where no drag from the tray passes.
    static readonly Feedback UnderJoint = new(At.Bottom, new Vector2(-380f, 28f), new Vector2(900f, 118f), 1);

    // Bottom left, over the holder's foot: the valve's clamp and vent tube reach down to the bottom
    // of the screen, and the longer reasons of the valve take two lines.
    static readonly Feedback BesideValve = new(At.BottomLeft, new Vector2(24f, 24f), new Vector2(760f, 118f), 2);

    static readonly Vector2 StepCard = new(1220f, 196f);
    static readonly Vector2 EndCard = new(1460f, 370f);

    // The valve's camera looks higher than the level's, so the block's tray clears the switch and the step card.
    const float ValveCameraRaise = 1.8f;
    const float ValveCameraWiden = 1.07f;

    // The switch's two buttons, under the title and left of the step card.
    const float SwitchWidth = 306f;
    const float SwitchHeight = 64f;

    /// <summary>The bolt joint's practice.</summary>
    public static void Build(Scene scene)
    {
        var nav = Start(out var lm);
        var copy = new PracticeCopy(Subtitle, DoneText,
            "You put the bolt joint together in the order of the assembly video.\nNow show it against the clock, or practise the filling valve next.",
            new PopupAction(nameof(nav.PracticeValve), "Filling valve", Icon.Hand, nav.PracticeValve), UnderJoint);
        var game = Ui(lm, nav, copy, valve: false);
        var site = LevelScenes.FivePartSite();
        foreach (var step in BoltJointSteps)
        {
            var place = site.First(p => p.Name == step.Part);
            var practice = new PracticeStep(step.Part, place.Loose, place.Box, place.Shell, AssembleVideo.CaptionOf(step), ReasonOf(step.Part));
            LevelScenes.CollectRenderers(place.Loose.Transform, practice.Glowing);
            var trayCard = place.Loose.Transform.Parent!;
            practice.Glowing.Add(trayCard.Find(trayCard.Object.Name + "Face")!.Object.GetComponent<MeshRenderer>()!);
            practice.Glowing.AddRange(place.Box.Object.GetComponent<PlaceLook>()!.renderers);
            game.steps.Add(practice);
        }
    }

    /// <summary>
    /// The filling valve's practice, on the valve level's valve and trays: the valve in its holder
    /// on the desk (no marker: nothing here is seen through a camera).
    /// </summary>
    public static void BuildValve(Scene scene)
    {
        var nav = Start(out var lm);
        var copy = new PracticeCopy(ValveSubtitle, ValveDoneText,
            "You put the filling valve together in the order of the assembly video.\nNow show it against the clock, or practise the bolt joint next.",
            new PopupAction(nameof(nav.PracticeBoltJoint), "Bolt joint", Icon.Hand, nav.PracticeBoltJoint), BesideValve);
        var game = Ui(lm, nav, copy, valve: true);
        ValveStage.Camera(ValveCameraRaise, ValveCameraWiden);
        ValveStage.Desk(marker: false);
        Stage.ContactShadow(null, new Vector3(0f, 0.06f, 0f), 3.4f);
        Stage.ContactShadow(null, new Vector3(ValveStage.HolderAt.X, 0f, ValveStage.HolderAt.Y), 2.2f, strength: 0.7f);
        var site = ValveStage.PracticeSite(ValveTrayCaption, BlockTrayCaption);
        foreach (var step in ValveSteps)
        {
            var place = site[step.Part];
            var practice = new PracticeStep(step.Part, place.Loose, place.Box, place.Ghost, AssembleVideo.CaptionOf(step), ReasonOf(step.Part))
            {
                Filled = place.Fitted,
            };
            LevelScenes.CollectRenderers(place.Loose.Transform, practice.Glowing);
            practice.Glowing.Add(place.Card);
            LevelScenes.CollectRenderers(place.Ghost.Transform, practice.Glowing);
            game.steps.Add(practice);
        }
    }

    // The level manager comes first, so it starts before the game; its countdown never runs here.
    static BacktoWelcomeScript Start(out LabelManager lm)
    {
        lm = new SceneObject("LevelManager").AddComponent<LabelManager>();
        lm.HoldCountdown = true;
        return UiKit.Navigation();
    }

    static PracticeGame Ui(LabelManager lm, BacktoWelcomeScript nav, PracticeCopy copy, bool valve)
    {
        var canvas = UiKit.Canvas().Transform;

        var back = UiKit.Element("backBtn", canvas, At.TopLeft, new Vector2(24f, -20f), new Vector2(210f, UiKit.TouchHeight));
        UiKit.Button("BacktoHome", back.Transform, "Home", Icon.Home, nav.BacktoHome, At.Center, Vector2.Zero, new Vector2(210f, UiKit.TouchHeight));
        lm.backBtn = back.Object;
        UiKit.Label("PracticeTitle", canvas, Title, 38f, At.TopLeft, new Vector2(258f, -22f), new Vector2(390f, 48f), TextAlign.MiddleLeft, bold: true);
        UiKit.Label("PracticeSubtitle", canvas, copy.Subtitle, 27f, At.TopLeft, new Vector2(258f, -72f), new Vector2(390f, 40f), TextAlign.MiddleLeft,
            color: Theme.TextDim);
        Switch(canvas, nav, valve);

        // What the level manager needs and an untimed practice never shows: the clock, the points and the pause control.
        var untimed = UiKit.Element("Untimed", canvas, At.TopLeft, Vector2.Zero, Vector2.Zero).Object;
        lm.pauseBtn = UiKit.Button("pauseBtn", untimed.Transform, null, Icon.Pause, lm.Pause, At.TopLeft, Vector2.Zero,
            new Vector2(UiKit.TouchHeight, UiKit.TouchHeight));
        lm.pauseImage = lm.pauseBtn.Object.GetComponent<Image>()!;
        lm.time = UiKit.Label("time", untimed.Transform, "", 28f, At.TopLeft, Vector2.Zero, Vector2.One);
        lm.startText = UiKit.Label("startText", untimed.Transform, "", 28f, At.TopLeft, Vector2.Zero, Vector2.One);
        lm.ScoreTxt = UiKit.Label("ScoreTxt", untimed.Transform, "", 28f, At.TopLeft, Vector2.Zero, Vector2.One);
        lm.score = UiKit.Label("score", untimed.Transform, "", 28f, At.TopLeft, Vector2.Zero, Vector2.One);
        lm.UncompletePopup = UiKit.Element("UncompletePopup", untimed.Transform, At.TopLeft, Vector2.Zero, Vector2.Zero).Object;
        lm.UncompletePopup.SetActive(false);
        untimed.SetActive(false);

        // The step card, top right, over the tray and clear of the joint.
        var card = UiKit.Panel("StepCard", canvas, At.TopRight, new Vector2(-24f, -16f), StepCard);
        var counter = UiKit.Label("StepCounter", card.Transform, "", 26f, At.TopLeft, new Vector2(32f, -16f), new Vector2(240f, 36f),
            TextAlign.MiddleLeft, color: Theme.TextDim);
        var progress = UiKit.ProgressBar("StepProgress", card.Transform, At.TopLeft, new Vector2(290f, -27f), new Vector2(StepCard.X - 322f, 14f));
        var instruction = UiKit.Label("StepInstruction", card.Transform, "", 34f, At.TopLeft, new Vector2(32f, -62f), new Vector2(StepCard.X - 64f, 52f),
            TextAlign.MiddleLeft, bold: true);
        instruction.Wrap = false;
        var whyNot = UiKit.Label("WhyNot", card.Transform, "", 28f, At.TopLeft, new Vector2(32f, -128f), new Vector2(StepCard.X - 64f, 44f),
            TextAlign.MiddleLeft, color: Theme.Danger);
        whyNot.Wrap = false;

        // The feedback of each drop, where no drag from a tray passes.
        var at = copy.Feedback;
        var (welldone, _, _) = LevelUi.Feedback("welldone", canvas, "Well done!", "Right part, right place.", Icon.Check, Theme.Success, at.Size, at.Lines);
        lm.welldone = welldone;
        var (tryagain, tryTitle, tryMessage) = LevelUi.Feedback("tryagain", canvas, PracticeGame.NotYet, "", Icon.Cross, Theme.Danger, at.Size, at.Lines);
        tryTitle.Color = Theme.Danger;
        lm.tryagain = tryagain;
        foreach (var feedback in new[] { welldone, tryagain })
        {
            var rect = feedback.Transform.Find("Card")!.Object.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = at.Anchor;
            rect.AnchoredPosition = at.At;
        }

        var paused = UiKit.Popup("PausePopup", canvas, "Paused", "Take your time: nothing is timed here.",
        [
            new PopupAction("Resume", "Resume", Icon.Play, lm.Resume, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], new Vector2(760f, 350f));
        LevelUi.Badge(paused, Icon.Pause, Theme.Accent);
        lm.PausePopup = paused.Root;
        var closing = paused.Root.AddComponent<ClosingPopup>();
        paused.Card.Find("Resume")!.Object.GetComponent<Button>()!.AddClickListener(closing.Close);

        var complete = UiKit.Popup("CompletePopup", canvas, "Practice complete", copy.EndMessage,
        [
            new PopupAction("TestYourKnw", "Ready for the test", Icon.Next, nav.TestYourKnw, ButtonLook.Primary),
            copy.Other,
            new PopupAction("OnReplay", "Again", Icon.Replay, nav.OnReplay),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], EndCard, buttonWidth: 330f);
        LevelUi.Badge(complete, Icon.Check, Theme.Accent);
        lm.CompletePopup = complete.Root;

        LevelUi.Sounds(lm);

        var game = new SceneObject("PracticeGame").AddComponent<PracticeGame>();
        (game.counter, game.instruction, game.whyNot, game.tryTitle, game.tryMessage, game.progress, game.done) =
            (counter, instruction, whyNot, tryTitle, tryMessage, progress, copy.Done);
        VoiceBar.BuildCompact(canvas, At.BottomRight, new Vector2(-24f, 24f));
        return game;
    }

    /// <summary>
    /// The two-way switch under the title: the assembly shown is lit, the other one's button goes
    /// over to its practice.
    /// </summary>
    static void Switch(Transform canvas, BacktoWelcomeScript nav, bool valve)
    {
        var row = UiKit.Element("PracticeSwitch", canvas, At.TopLeft, new Vector2(24f, -124f), new Vector2(SwitchWidth * 2f + 16f, SwitchHeight));
        foreach (var (name, caption, onClick, x, lit) in new[]
        {
            (nameof(nav.PracticeBoltJoint), PartCatalogue.BoltJointName, (Action)nav.PracticeBoltJoint, 0f, !valve),
            (nameof(nav.PracticeValve), PartCatalogue.ValveName, nav.PracticeValve, SwitchWidth + 16f, valve),
        })
        {
            var tab = UiKit.Button(name, row.Transform, caption, Icon.None, onClick, At.TopLeft, new Vector2(x, 0f), new Vector2(SwitchWidth, SwitchHeight));
            var back = tab.Object.GetComponent<Image>()!;
            back.Color = lit ? Theme.Accent : Theme.Raised;
            var text = tab.Object.GetComponentInChildren<Text>()!;
            text.Color = lit ? Theme.OnAccent : Theme.Text;
            text.FontSize = 27f;
        }
    }
}
