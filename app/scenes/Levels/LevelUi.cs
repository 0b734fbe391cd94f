using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Assets;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Services;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>The words of one level: its heading, what its complete popup says ({0} takes the points) and its hint.</summary>
public sealed record LevelCopy(string Title, string Subtitle, string CompleteTitle, string CompleteMessage, string Hint = LevelUi.Hint);

/// <summary>
/// The level manager of a level with everything it shows: the countdown top centre, the points top
/// right, home and pause top left, the one-second hint, the feedback of each drop in a small card
/// under the countdown (clear of the way from the tray to the site), and the centred popups.
/// </summary>
public static class LevelUi
{
    public const string Hint = "Drag each part onto its place";

    /// <summary>Words of the well-done card: a drop that earned points, and one that did not.</summary>
    public const string Earned = "+5";
    public const string NoPoints = "No points: a wrong drop came before";

    /// <summary>The feedback card, under the countdown: its top edge below the top of the window.</summary>
    public const float FeedbackTop = 184f;
    public static readonly Vector2 FeedbackCard = new(640f, 118f);
    static readonly Vector2 QuestionCard = new(760f, 350f);

    /// <summary>The complete popup's band for the line on the posted score: two lines of its text.</summary>
    const float PostNoteBand = 72f;

    /// <summary>
    /// Builds the level manager first, so it starts before the game of the level; then the navigation
    /// and the canvas. <paramref name="completeActions"/> gives the buttons of the complete popup.
    /// </summary>
    public static (LabelManager Manager, BacktoWelcomeScript Navigation) Build(LevelCopy copy,
        Func<LabelManager, BacktoWelcomeScript, IReadOnlyList<PopupAction>> completeActions)
    {
        var lm = new SceneObject("LevelManager").AddComponent<LabelManager>();
        var nav = UiKit.Navigation();
        var canvas = UiKit.Canvas().Transform;

        // The level's back button: the field's object holds the home button, so both names find it.
        var back = UiKit.Element("backBtn", canvas, At.TopLeft, new Vector2(24f, -20f), new Vector2(210f, UiKit.TouchHeight));
        UiKit.Button("BacktoHome", back.Transform, "Home", Icon.Home, nav.BacktoHome, At.Center, Vector2.Zero, new Vector2(210f, UiKit.TouchHeight));
        lm.backBtn = back.Object;
        lm.pauseBtn = UiKit.Button("pauseBtn", canvas, null, Icon.Pause, lm.Pause, At.TopLeft, new Vector2(254f, -20f),
            new Vector2(UiKit.TouchHeight, UiKit.TouchHeight));
        lm.pauseImage = lm.pauseBtn.Object.GetComponent<Image>()!;
        UiKit.Label("LevelTitle", canvas, copy.Title, 38f, At.TopLeft, new Vector2(372f, -22f), new Vector2(560f, 48f),
            TextAlign.MiddleLeft, bold: true);
        UiKit.Label("LevelSubtitle", canvas, copy.Subtitle, 27f, At.TopLeft, new Vector2(372f, -72f), new Vector2(560f, 40f),
            TextAlign.MiddleLeft, color: Theme.TextDim);

        var clock = UiKit.Panel("Countdown", canvas, At.Top, new Vector2(0f, -16f), new Vector2(190f, 156f));
        clock.BorderColor = Theme.Accent;
        clock.BorderWidth = 3f;
        lm.time = UiKit.Label("time", clock.Transform, "Time", 28f, At.Top, new Vector2(0f, -12f), new Vector2(170f, 32f),
            TextAlign.MiddleCenter, color: Theme.TextDim);
        lm.startText = UiKit.Label("startText", clock.Transform, "10", 76f, At.Bottom, new Vector2(0f, 10f), new Vector2(170f, 100f),
            TextAlign.MiddleCenter, bold: true);
        var warning = clock.Object.AddComponent<CountdownWarning>();
        warning.level = lm;
        warning.frame = clock;
        warning.digits = lm.startText;

        var points = UiKit.Panel("ScoreCard", canvas, At.TopRight, new Vector2(-24f, -16f), new Vector2(250f, 156f));
        lm.ScoreTxt = UiKit.Label("ScoreTxt", points.Transform, "Score", 28f, At.Top, new Vector2(0f, -12f), new Vector2(230f, 32f),
            TextAlign.MiddleCenter, color: Theme.TextDim);
        lm.score = UiKit.Label("score", points.Transform, "0", 68f, At.Bottom, new Vector2(0f, 10f), new Vector2(230f, 100f),
            TextAlign.MiddleCenter, bold: true, color: Theme.Accent);

        // Under the joint, clear of the tray.
        var hint = UiKit.Panel("HintBar", canvas, At.Bottom, new Vector2(-420f, 36f), new Vector2(700f, 86f), Theme.Card, 43f);
        hint.BorderColor = Theme.Accent;
        hint.BorderWidth = 2f;
        UiKit.Picture("HintIcon", hint.Transform, Icon.Hand, At.Left, new Vector2(34f, 0f), new Vector2(52f, 52f), Theme.Accent);
        UiKit.Label("Hint", hint.Transform, copy.Hint, 34f, At.Left, new Vector2(104f, 0f), new Vector2(580f, 70f), TextAlign.MiddleLeft);
        hint.Object.AddComponent<DisableObject>();

        var (welldone, _, wellMessage) = Feedback("welldone", canvas, "Well done!", "Right part, right place.", Icon.Check, Theme.Success);
        var note = welldone.AddComponent<PointsNote>();
        note.message = wellMessage;
        note.earned = Earned;
        note.none = NoPoints;
        lm.welldone = welldone;
        var (tryagain, tryTitle, _) = Feedback("tryagain", canvas, "Try again", "That is not where this part goes.", Icon.Cross, Theme.Danger);
        tryTitle.Color = Theme.Danger;
        lm.tryagain = tryagain;

        var paused = UiKit.Popup("PausePopup", canvas, "Paused", "The clock has stopped. Resume when you are ready.",
        [
            new PopupAction("Resume", "Resume", Icon.Play, lm.Resume, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], QuestionCard);
        Badge(paused, Icon.Pause, Theme.Accent);
        paused.Card.Object.GetComponent<RectTransform>()!.Place(At.Center, Vector2.Zero, QuestionCard);
        lm.PausePopup = paused.Root;
        // The card stays up until the level runs again, but from the click on it lets the pointer through.
        var closing = paused.Root.AddComponent<ClosingPopup>();
        paused.Card.Find("Resume")!.Object.GetComponent<Button>()!.AddClickListener(closing.Close);

        var timeUp = UiKit.Popup("UncompletePopup", canvas, "Time's up", "The 10 seconds are over. Play the level again, or go back to the menu.",
        [
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ], QuestionCard);
        Badge(timeUp, Icon.Replay, Theme.Accent);
        timeUp.Card.Object.GetComponent<RectTransform>()!.Place(At.Center, Vector2.Zero, QuestionCard);
        lm.UncompletePopup = timeUp.Root;

        var actions = completeActions(lm, nav);
        var width = actions.Count > 3 ? 1180f : 860f;
        var complete = UiKit.Popup("CompletePopup", canvas, copy.CompleteTitle, "", actions, new Vector2(width, 370f + PostNoteBand));
        Badge(complete, Icon.Trophy, Theme.Accent);
        var summary = complete.Root.AddComponent<CompleteSummary>();
        summary.message = complete.Message;
        summary.template = copy.CompleteMessage;
        lm.CompletePopup = complete.Root;
        // Above the buttons, in a band of its own: what became of the score the level posts.
        complete.Message.Object.GetComponent<RectTransform>()!.SizeDelta -= new Vector2(0f, PostNoteBand);
        var postNote = UiKit.Label("PostNote", complete.Card, "", 26f, At.Bottom, new Vector2(0f, 32f + UiKit.TouchHeight + 10f),
            new Vector2(width - 80f, PostNoteBand - 4f), TextAlign.MiddleCenter, color: Theme.TextDim, pivot: new Vector2(0.5f, 0f));
        postNote.Wrap = true;
        var noteLine = complete.Root.AddComponent<PostNoteLine>();
        noteLine.text = postNote;
        noteLine.since = PlayGamesController.PostsHandedOn;

        Sounds(lm);
        return (lm, nav);
    }

    /// <summary>The level manager's sound source, quiet until a drop, and the sounds of a right and a wrong drop.</summary>
    internal static void Sounds(LabelManager lm)
    {
        var sound = new SceneObject("audioSource").AddComponent<AudioSource>();
        sound.PlayOnCreation = false;
        lm.audioSource = sound;
        lm.CorrectSound = AppSounds.Correct;
        lm.WrongSound = AppSounds.Wrong;
    }

    /// <summary>One more line of a feedback card's message: the card grows by this much.</summary>
    const float MessageLine = 36f;

    /// <summary>
    /// A feedback card under the countdown, top centre: a drop's path runs from the tray on the right
    /// to the site on the left, below it, so the card never hides where the trainee is looking. A
    /// message of <paramref name="messageLines"/> lines wraps, the card taller by the lines past the first.
    /// </summary>
    internal static (SceneObject Root, Text Title, Text Message) Feedback(string name, Transform canvas, string title, string message, Icon icon, Vector4 color,
        Vector2? cardSize = null, int messageLines = 1)
    {
        var root = UiKit.Fill(name, canvas).Object;
        var extra = (messageLines - 1) * MessageLine;
        var size = (cardSize ?? FeedbackCard) + new Vector2(0f, extra);
        var card = UiKit.Panel("Card", root.Transform, At.Top, new Vector2(0f, -FeedbackTop), size, Theme.Dialog, 28f);
        card.BorderColor = color;
        card.BorderWidth = 3f;
        var ring = UiKit.Panel("Badge", card.Transform, At.Left, new Vector2(22f, 0f), new Vector2(74f, 74f), Theme.Raised, 37f);
        ring.BorderColor = color;
        ring.BorderWidth = 3f;
        UiKit.Picture("Icon", ring.Transform, icon, At.Center, Vector2.Zero, new Vector2(42f, 42f), color);
        var text = new Vector2(size.X - 136f, 44f);
        var titleText = UiKit.Label("Title", card.Transform, title, 36f, At.Left, new Vector2(116f, 20f + extra * 0.5f), text, TextAlign.MiddleLeft, bold: true,
            color: Theme.Text);
        var messageText = UiKit.Label("Message", card.Transform, message, 28f, At.Left, new Vector2(116f, -24f), text + new Vector2(0f, extra),
            messageLines > 1 ? TextAlign.UpperLeft : TextAlign.MiddleLeft, color: Theme.TextDim);
        messageText.Wrap = messageLines > 1;
        root.SetActive(false);
        return (root, titleText, messageText);
    }

    // A round picture at the popup's top left, so each popup reads at a glance.
    internal static void Badge(Popup popup, Icon icon, Vector4 color)
    {
        var ring = UiKit.Panel("Badge", popup.Card, At.TopLeft, new Vector2(28f, -24f), new Vector2(76f, 76f), Theme.Raised, 38f);
        ring.BorderColor = color;
        ring.BorderWidth = 3f;
        UiKit.Picture("Icon", ring.Transform, icon, At.Center, Vector2.Zero, new Vector2(44f, 44f), color);
    }
}
