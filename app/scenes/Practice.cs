using System.Globalization;
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The practice before the knowledge test: the bolt joint put together untimed, one part at a time
/// in the order of the assembly video, with the due part and its place glowing, the step's
/// instruction, a progress bar, and the reason when a part is dropped out of turn. The end card
/// leads on to the test's rules.
/// </summary>
public static class Practice
{
    public const string Title = "Practice";
    public const string Subtitle = "The bolt joint, step by step";
    public const string DoneText = "The bolt joint is assembled.";

    /// <summary>Where each part of the joint goes, as a wrong drop of it explains.</summary>
    static readonly Dictionary<string, string> BoltJointWhere = new(StringComparer.Ordinal)
    {
        [BoltJoint.WasherName] = "goes under the bolt's head",
        [BoltJoint.BoltName] = "goes through the washer and both plates",
        [BoltJoint.SpringWasherName] = "goes under the nut",
        [BoltJoint.NutName] = "goes on after the spring washer",
        [BoltJoint.LockNutName] = "goes on last, after the nut",
    };

    /// <summary>The video's steps of the bolt joint that the trainee does: the plates lie ready from the start.</summary>
    internal static IReadOnlyList<(string Part, string Caption)> BoltJointSteps { get; } =
        [.. AssembleVideo.BoltJointSteps.Where(s => PartCatalogue.Part(s.Part).Group == PartGroup.Fastener)];

    /// <summary>Why a part dropped out of turn, or beside its place, went back: "The spring washer goes under the nut."</summary>
    internal static string ReasonOf(string part) =>
        string.Format(CultureInfo.InvariantCulture, "The {0} {1}.", PartCatalogue.InSentence(PartCatalogue.NameOf(part)), BoltJointWhere[part]);

    static readonly Vector2 StepCard = new(1220f, 196f);
    static readonly Vector2 FeedbackCard = new(900f, 118f);
    static readonly Vector2 EndCard = new(1140f, 370f);

    public static void Build(Scene scene)
    {
        // The level manager comes first, so it starts before the game; its countdown never runs here.
        var lm = new SceneObject("LevelManager").AddComponent<LabelManager>();
        lm.HoldCountdown = true;
        var nav = UiKit.Navigation();
        var canvas = UiKit.Canvas().Transform;

        var back = UiKit.Element("backBtn", canvas, At.TopLeft, new Vector2(24f, -20f), new Vector2(210f, UiKit.TouchHeight));
        UiKit.Button("BacktoHome", back.Transform, "Home", Icon.Home, nav.BacktoHome, At.Center, Vector2.Zero, new Vector2(210f, UiKit.TouchHeight));
        lm.backBtn = back.Object;
        UiKit.Label("PracticeTitle", canvas, Title, 38f, At.TopLeft, new Vector2(258f, -22f), new Vector2(390f, 48f), TextAlign.MiddleLeft, bold: true);
        UiKit.Label("PracticeSubtitle", canvas, Subtitle, 27f, At.TopLeft, new Vector2(258f, -72f), new Vector2(390f, 40f), TextAlign.MiddleLeft,
            color: Theme.TextDim);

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

        // The feedback of each drop under the joint, where no drag from the tray passes.
        var (welldone, _, _) = LevelUi.Feedback("welldone", canvas, "Well done!", "Right part, right place.", Icon.Check, Theme.Success, FeedbackCard);
        lm.welldone = welldone;
        var (tryagain, tryTitle, tryMessage) = LevelUi.Feedback("tryagain", canvas, PracticeGame.NotYet, "", Icon.Cross, Theme.Danger, FeedbackCard);
        tryTitle.Color = Theme.Danger;
        lm.tryagain = tryagain;
        foreach (var feedback in new[] { welldone, tryagain })
            feedback.Transform.Find("Card")!.Object.GetComponent<RectTransform>()!.Place(At.Bottom, new Vector2(-380f, 28f), FeedbackCard);

        var paused = UiKit.Popup("PausePopup", canvas, "Paused", "Take your time: nothing is timed here.",
        [
            new PopupAction("Resume", "Resume", Icon.Play, lm.Resume, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], new Vector2(760f, 350f));
        LevelUi.Badge(paused, Icon.Pause, Theme.Accent);
        lm.PausePopup = paused.Root;
        var closing = paused.Root.AddComponent<ClosingPopup>();
        paused.Card.Find("Resume")!.Object.GetComponent<Button>()!.AddClickListener(closing.Close);

        var complete = UiKit.Popup("CompletePopup", canvas, "Practice complete",
            "You put the bolt joint together in the order of the assembly video. Now show it against the clock.",
        [
            new PopupAction("TestYourKnw", "Ready for the test", Icon.Next, nav.TestYourKnw, ButtonLook.Primary),
            new PopupAction("OnReplay", "Again", Icon.Replay, nav.OnReplay),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], EndCard, buttonWidth: 330f);
        LevelUi.Badge(complete, Icon.Check, Theme.Accent);
        lm.CompletePopup = complete.Root;

        LevelUi.Sounds(lm);

        var game = new SceneObject("PracticeGame").AddComponent<PracticeGame>();
        (game.counter, game.instruction, game.whyNot, game.tryTitle, game.tryMessage, game.progress, game.done) =
            (counter, instruction, whyNot, tryTitle, tryMessage, progress, DoneText);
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

        VoiceBar.BuildCompact(canvas, At.BottomRight, new Vector2(-24f, 24f));
    }
}
