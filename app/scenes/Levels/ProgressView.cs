using System.Globalization;
using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Shell;
using RarUvud.Engine;
using EngineServices = RarUvud.Engine.Services;

namespace RarUvud.App.Scenes.Levels;

/// <summary>What the progress screen shows: the read on its way, the board not answering, no attempt yet, or the charts.</summary>
public enum ProgressState
{
    Loading,
    Failed,
    Empty,
    Shown,
}

/// <summary>
/// The progress screen's content. It asks the attempt log for the player's attempts as it starts
/// and shows the answer once it comes: a card per level with its score and time charts, and the
/// parts most often dropped wrong. Everything is built once per answer; a frame only looks at the
/// back key, which goes home.
/// </summary>
public sealed class ProgressView : Component
{
    public const string LoadingText = "Loading your progress\u2026";
    public const string EmptyTitle = "No attempts yet";
    public const string EmptyText = "Play the knowledge test to see your progress here";
    public const string EmptyHint = "Or practise first: put the bolt joint together step by step, without the clock.";
    public const string FailedTitle = "The board cannot be read right now";
    public const string FailedText = "The board that keeps your attempts did not answer.\nTry again in a moment.";
    public const string NoWrongDrops = "No wrong drops yet: every part went straight to its place.";

    // The body under the title bar: the levels' cards on the left, the wrong drops on the right.
    const float BodyTop = 174f;
    const float LevelsLeft = 40f;
    const float LevelsWidth = 1180f;
    const float SideLeft = 1250f;
    const float SideWidth = 630f;

    /// <summary>A level's card and the gap under it.</summary>
    public const float CardHeight = 196f;
    const float CardGap = 14f;

    // Inside a level's card, measured from its top left: the words, the captions, then the chart.
    const float InfoLeft = 28f;
    const float InfoWidth = 280f;
    const float CaptionLeft = 318f;
    const float CaptionWidth = 120f;

    /// <summary>Where a card's chart starts and how wide it is: <see cref="ProgressFigures.ChartRoom"/> columns.</summary>
    public const float ChartLeft = 462f;
    public const float ChartWidth = LevelsWidth - 24f - ChartLeft;
    public const float Slot = ChartWidth / ProgressFigures.ChartRoom;
    public const float BarWidth = 22f;

    const float PinTop = 12f;
    const float PinHeight = 32f;

    /// <summary>The score bars stand on the baseline and reach up to this height; the time bars hang under it.</summary>
    public const float ScoreHeight = 72f;
    public const float TimeHeight = 50f;
    const float Baseline = PinTop + PinHeight + 2f + ScoreHeight;
    const float TimeTop = Baseline + 4f;

    /// <summary>The shortest bar drawn, so that an attempt of no points or no time still shows.</summary>
    public const float Stub = 4f;

    // The wrong drops: one row a part, its name, a bar by its count, and the count.
    const float RowsTop = 112f;
    const float RowHeight = 58f;
    const float PartNameWidth = 290f;
    const float CountWidth = 56f;
    const float RowWidth = SideWidth - 32f;
    public const float PartBarLeft = 12f + PartNameWidth + 12f;
    public const float PartBarWidth = RowWidth - 12f - CountWidth - 12f - PartBarLeft;
    const float PartsHeight = RowsTop + ProgressFigures.PartRoom * RowHeight + 10f;
    const float NoPartsHeight = RowsTop + 96f;

    internal static readonly Vector4 ScoreBarColor = new(0.47f, 0.56f, 0.69f, 1f);
    internal static readonly Vector4 TimeBarColor = new(0.33f, 0.64f, 0.71f, 1f);
    internal static readonly Vector4 WrongBarColor = Theme.Danger;
    static readonly Vector4 SlotColor = new(1f, 1f, 1f, 0.035f);

    public SceneObject loading = null!;
    public SceneObject failed = null!;
    public SceneObject empty = null!;
    public SceneObject shown = null!;
    public Transform levels = null!;
    public Transform parts = null!;

    /// <summary>The ways on to the test and the practice, under the wrong drops.</summary>
    public RectTransform ways = null!;

    int _reads;

    public ProgressState State { get; private set; } = ProgressState.Loading;

    /// <summary>The figures shown, once an answer with attempts came.</summary>
    public ProgressFigures? Figures { get; private set; }

    protected override void Start() => Read();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            SceneManager.LoadScene("WelcomeScreen");
    }

    /// <summary>Asks the log again, after a read that failed.</summary>
    public void ReadAgain() => Read();

    void Read()
    {
        var read = ++_reads;
        Showing(ProgressState.Loading);
        var log = EngineServices.Attempts;
        if (log == null)
        {
            // Nothing keeps attempts here, so there are none to show.
            Answer(read, []);
            return;
        }
        try
        {
            log.ReadMine(attempts => Answer(read, attempts));
        }
        catch (Exception e)
        {
            Log.Error($"The attempts could not be read: {e.GetType().Name}: {e.Message}");
            Answer(read, null);
        }
    }

    // A late answer to a read that was asked again, or to a screen already left, is dropped.
    void Answer(int read, IReadOnlyList<LevelAttempt>? attempts)
    {
        if (IsDestroyed || read != _reads)
            return;
        if (attempts == null)
        {
            Log.Info("Progress: the attempts could not be read");
            Showing(ProgressState.Failed);
            return;
        }
        Log.Info(attempts.Count == 1 ? "Progress: 1 attempt read" : $"Progress: {attempts.Count} attempts read");
        var figures = ProgressFigures.From(attempts);
        if (figures.IsEmpty)
        {
            Showing(ProgressState.Empty);
            return;
        }
        Figures = figures;
        Build(figures);
        Showing(ProgressState.Shown);
    }

    void Showing(ProgressState state)
    {
        State = state;
        loading.SetActive(state == ProgressState.Loading);
        failed.SetActive(state == ProgressState.Failed);
        empty.SetActive(state == ProgressState.Empty);
        shown.SetActive(state == ProgressState.Shown);
    }

    /// <summary>Builds the screen's fixed parts on <paramref name="canvas"/>: the loading line, the two notices, and the room for the charts.</summary>
    public static void Layout(ProgressView view, Transform canvas, BacktoWelcomeScript nav)
    {
        view.loading = UiKit.Label("ProgressLoading", canvas, LoadingText, 34f, At.Center, new Vector2(0f, -40f), new Vector2(900f, 60f),
            TextAlign.MiddleCenter, color: Theme.TextDim).Object;

        view.empty = Notice("ProgressEmpty", canvas, Icon.Question, EmptyTitle, EmptyText, EmptyHint);
        Actions(view.empty.Transform, nav, At.Bottom, new Vector2(0f, 40f), 24f);

        view.failed = Notice("ProgressFailed", canvas, Icon.Leaderboard, FailedTitle, FailedText, null);
        UiKit.Button(nameof(ReadAgain), view.failed.Transform, "Try again", Icon.Replay, view.ReadAgain, At.Bottom, new Vector2(0f, 40f),
            new Vector2(300f, UiKit.TouchHeight), ButtonLook.Primary, pivot: new Vector2(0.5f, 0f));

        var shown = UiKit.Fill("ProgressShown", canvas);
        view.shown = shown.Object;
        view.levels = UiKit.Element("ProgressLevels", shown.Transform, At.TopLeft, new Vector2(LevelsLeft, -BodyTop),
            new Vector2(LevelsWidth, 4f * CardHeight + 3f * CardGap)).Transform;
        var side = UiKit.Element("ProgressSide", shown.Transform, At.TopLeft, new Vector2(SideLeft, -BodyTop), new Vector2(SideWidth, PartsHeight)).Transform;
        view.parts = side;
        // Under the wrong drops, the ways on: clear of the voice bar in the corner below.
        view.ways = UiKit.Element("ProgressWays", shown.Transform, At.TopLeft, new Vector2(SideLeft, -BodyTop - PartsHeight - 24f),
            new Vector2(SideWidth, UiKit.TouchHeight));
        Actions(view.ways.Transform, nav, At.Center, Vector2.Zero, 30f);

        view.empty.SetActive(false);
        view.failed.SetActive(false);
        view.shown.SetActive(false);
    }

    /// <summary>A card in the middle of the body: a picture, a title, the main line and a dimmer one under it.</summary>
    static SceneObject Notice(string name, Transform canvas, Icon icon, string title, string text, string? hint)
    {
        var size = new Vector2(1120f, 470f);
        var card = UiKit.Panel(name, canvas, At.Center, new Vector2(0f, -50f), size, Theme.Card, 32f);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;
        var t = card.Transform;
        UiKit.Picture("Picture", t, icon, At.Top, new Vector2(0f, -34f), new Vector2(84f, 84f), Theme.Accent);
        UiKit.Label(name + "Title", t, title, 44f, At.Top, new Vector2(0f, -128f), new Vector2(size.X - 80f, 60f), TextAlign.MiddleCenter, bold: true);
        UiKit.Label(name + "Text", t, text, 32f, At.Top, new Vector2(0f, -196f), new Vector2(size.X - 120f, hint == null ? 96f : 48f), TextAlign.UpperCenter);
        if (hint != null)
        {
            UiKit.Label(name + "Hint", t, hint, 28f, At.Top, new Vector2(0f, -250f), new Vector2(size.X - 120f, 44f), TextAlign.UpperCenter,
                color: Theme.TextDim);
        }
        return card.Object;
    }

    /// <summary>The test and the practice side by side, centred on <paramref name="position"/>.</summary>
    static void Actions(Transform parent, BacktoWelcomeScript nav, Vector2 anchor, Vector2 position, float gap)
    {
        var size = new Vector2(300f, UiKit.TouchHeight);
        var pivot = new Vector2(0.5f, anchor.Y);
        UiKit.Button(nameof(BacktoWelcomeScript.TestYourKnw), parent, "Take the test", Icon.Play, nav.TestYourKnw, anchor,
            position + new Vector2(-(size.X + gap) / 2f, 0f), size, ButtonLook.Primary, pivot);
        UiKit.Button(nameof(BacktoWelcomeScript.PracticeBoltJoint), parent, "Practise", Icon.Hand, nav.PracticeBoltJoint, anchor,
            position + new Vector2((size.X + gap) / 2f, 0f), size, pivot: pivot);
    }

    void Build(ProgressFigures figures)
    {
        Clear(levels);
        Clear(parts);
        // The cards have room for four levels; the attempts of any level beyond them are not charted.
        for (var i = 0; i < figures.Levels.Count && i < 4; i++)
            LevelCard(i, figures.Levels[i]);
        WrongDrops(figures);
    }

    static void Clear(Transform t)
    {
        foreach (var child in t.Children.ToArray())
            child.Object.Destroy();
    }

    void LevelCard(int index, LevelChart chart)
    {
        var card = UiKit.Panel("LevelChart", levels, At.TopLeft, new Vector2(0f, -index * (CardHeight + CardGap)), new Vector2(LevelsWidth, CardHeight),
            Theme.Card, 20f);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;
        var t = card.Transform;

        UiKit.Label("LevelTitle", t, chart.Title, 30f, At.TopLeft, new Vector2(InfoLeft, -16f), new Vector2(InfoWidth, 40f), TextAlign.MiddleLeft, bold: true);
        UiKit.Label("LevelSubtitle", t, chart.Subtitle, 24f, At.TopLeft, new Vector2(InfoLeft, -58f), new Vector2(InfoWidth, 60f), TextAlign.UpperLeft,
            color: Theme.TextDim);
        UiKit.Label("LevelBest", t, "Best " + Number(chart.Best), 30f, At.TopLeft, new Vector2(InfoLeft, -118f), new Vector2(InfoWidth, 38f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        UiKit.Label("LevelAttempts", t, CountLine(chart), 24f, At.TopLeft, new Vector2(InfoLeft, -156f), new Vector2(InfoWidth, 30f),
            TextAlign.MiddleLeft, color: Theme.TextDim);

        UiKit.Label("ScoreCaption", t, "Score", 24f, At.TopLeft, new Vector2(CaptionLeft, -(Baseline - ScoreHeight / 2f - 16f)), new Vector2(CaptionWidth, 32f),
            TextAlign.MiddleRight, color: Theme.TextDim);
        UiKit.Label("TimeCaption", t, "Time", 24f, At.TopLeft, new Vector2(CaptionLeft, -TimeTop), new Vector2(CaptionWidth, 26f),
            TextAlign.MiddleRight, color: Theme.TextDim);
        UiKit.Label("TimeScale", t, "max " + Duration(chart.LongestSeconds), 24f, At.TopLeft, new Vector2(CaptionLeft, -(TimeTop + 24f)),
            new Vector2(CaptionWidth, 26f), TextAlign.MiddleRight, color: Theme.TextDim);

        UiKit.Panel("ChartBack", t, At.TopLeft, new Vector2(ChartLeft - 8f, -PinTop), new Vector2(ChartWidth + 16f, TimeTop + TimeHeight + 6f - PinTop),
            Theme.Row, 10f);
        // A faint column for every attempt the chart has room for, so that it reads as a row still filling up.
        for (var i = 0; i < ProgressFigures.ChartRoom; i++)
        {
            UiKit.Panel("Slot", t, At.TopLeft, new Vector2(ChartLeft + i * Slot + (Slot - BarWidth) / 2f - 3f, -(Baseline - ScoreHeight)),
                new Vector2(BarWidth + 6f, ScoreHeight + TimeTop - Baseline + TimeHeight), SlotColor, 6f);
        }
        UiKit.Panel("Baseline", t, At.TopLeft, new Vector2(ChartLeft - 8f, -Baseline), new Vector2(ChartWidth + 16f, 2f), Theme.Border, 0f);

        for (var i = 0; i < chart.Bars.Count; i++)
        {
            var bar = chart.Bars[i];
            var x = ChartLeft + i * Slot + (Slot - BarWidth) / 2f;
            var scoreHeight = MathF.Max(Stub, bar.ScoreShare * ScoreHeight);
            UiKit.Panel(bar.Best ? "BestBar" : "ScoreBar", t, At.TopLeft, new Vector2(x, -Baseline), new Vector2(BarWidth, scoreHeight),
                bar.Best ? Theme.Accent : ScoreBarColor, 4f, pivot: At.BottomLeft);
            UiKit.Panel("TimeBar", t, At.TopLeft, new Vector2(x, -TimeTop), new Vector2(BarWidth, MathF.Max(Stub, bar.TimeShare * TimeHeight)),
                TimeBarColor, 4f);
            if (bar.Best)
            {
                // The best's points over its bar, kept inside the card at either end.
                const float pinWidth = 90f;
                var pinX = Math.Clamp(x + BarWidth / 2f - pinWidth / 2f, CaptionLeft, LevelsWidth - 8f - pinWidth);
                UiKit.Label("BestScore", t, Number(bar.Score), 24f, At.TopLeft, new Vector2(pinX, -(Baseline - scoreHeight - PinHeight)),
                    new Vector2(pinWidth, PinHeight), TextAlign.MiddleCenter, bold: true, color: Theme.Accent);
            }
        }
    }

    // The card is as tall as its rows, and the ways on follow under it.
    void WrongDrops(ProgressFigures figures)
    {
        var height = figures.WrongParts.Count == 0 ? NoPartsHeight : RowsTop + figures.WrongParts.Count * RowHeight + 10f;
        ways.AnchoredPosition = new Vector2(SideLeft, -BodyTop - height - 24f);
        var card = UiKit.Panel("WrongParts", parts, At.TopLeft, Vector2.Zero, new Vector2(SideWidth, height), Theme.Card, 20f);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;
        var t = card.Transform;
        UiKit.Label("WrongPartsTitle", t, "Parts most often dropped wrong", 30f, At.TopLeft, new Vector2(28f, -20f), new Vector2(SideWidth - 56f, 44f),
            TextAlign.MiddleLeft, bold: true);
        var attempts = figures.Levels.Sum(l => l.Attempts);
        UiKit.Label("WrongPartsSummary", t, $"{Counted(figures.WrongDrops, "wrong drop")} in {Counted(attempts, "attempt")}", 24f, At.TopLeft,
            new Vector2(28f, -64f), new Vector2(SideWidth - 56f, 32f), TextAlign.MiddleLeft, color: Theme.TextDim);
        if (figures.WrongParts.Count == 0)
        {
            UiKit.Label("NoWrongDrops", t, NoWrongDrops, 28f, At.TopLeft, new Vector2(28f, -RowsTop - 8f), new Vector2(SideWidth - 56f, 90f),
                TextAlign.UpperLeft, color: Theme.TextDim);
            return;
        }
        for (var i = 0; i < figures.WrongParts.Count; i++)
        {
            var part = figures.WrongParts[i];
            var row = UiKit.Panel("WrongPart", t, At.TopLeft, new Vector2(16f, -(RowsTop + i * RowHeight)), new Vector2(RowWidth, RowHeight - 6f), Theme.Row, 10f);
            var r = row.Transform;
            UiKit.Label("PartName", r, part.Name, 26f, At.Left, new Vector2(12f, 0f), new Vector2(PartNameWidth, RowHeight - 10f), TextAlign.MiddleLeft,
                pivot: new Vector2(0f, 0.5f));
            UiKit.Panel("PartBar", r, At.Left, new Vector2(PartBarLeft, 0f), new Vector2(MathF.Max(Stub * 2f, part.Share * PartBarWidth), 22f),
                WrongBarColor, 11f, pivot: new Vector2(0f, 0.5f));
            UiKit.Label("PartCount", r, Number(part.Count), 26f, At.Right, new Vector2(-12f, 0f), new Vector2(CountWidth, RowHeight - 10f),
                TextAlign.MiddleRight, bold: true, pivot: new Vector2(1f, 0.5f));
        }
    }

    static string CountLine(LevelChart chart)
    {
        if (chart.Attempts > chart.Bars.Count)
            return $"Last {chart.Bars.Count} of {chart.Attempts} attempts";
        return $"{Counted(chart.Attempts, "attempt")}, last {Number(chart.Bars[^1].Score)}";
    }

    static string Counted(int n, string what) => n == 1 ? "1 " + what : Number(n) + " " + what + "s";

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A time as the charts write it: tenths under ten seconds, whole seconds under a minute, then minutes.</summary>
    internal static string Duration(float seconds)
    {
        if (seconds < 9.95f)
            return seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        if (seconds < 59.5f)
            return MathF.Round(seconds).ToString("0", CultureInfo.InvariantCulture) + " s";
        return MathF.Round(seconds / 60f).ToString("0", CultureInfo.InvariantCulture) + " min";
    }
}
