/*
 * Opens the real progress scene over a FakeAttemptLog and checks what the player sees in each
 * state: loading, empty, failed and shown. Open puts the log into the world's modules, loads the
 * scene, steps two frames and lays out the interface, after which the tests find objects by name
 * and compare their text, size and position. The fake log decides when and what it answers, and
 * its answer arrives on the main thread, so frames have to be stepped before a new state can be
 * seen. The last tests reach the scene from the menu and the leaderboard.
 */
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;
using RarUvud.Services;
using static RarUvud.App.Tests.Attempts.ProgressFiguresTests;

namespace RarUvud.App.Tests.Attempts;

/// <summary>The progress scene over a fake attempt log: what it says while it reads, when it cannot, with nothing yet, and its charts.</summary>
public sealed class ProgressScreenTests
{
    /// <summary>The progress scene in a world whose attempt log, if any, <paramref name="log"/> makes.</summary>
    static ShellWorld Open(Func<World, IAttemptLog?> log, int width = 1920, int height = 1080)
    {
        var w = new ShellWorld(width, height);
        // The log has to be among the modules before the scene loads, since the view reads it on
        // opening. A null from the function leaves the world without one.
        if (log(w.World) is { } made)
            w.World.Modules.Add(made);
        w.Load(Progress.SceneName);
        // The log posts its answer to the main thread, so these frames both open the scene and let
        // an answer that is not held arrive.
        w.Step(2);
        // Screen positions used by taps and by the fit test are only up to date after a layout.
        w.World.Ui.Layout();
        return w;
    }

    static readonly Func<World, IAttemptLog?> NoLog = _ => null;

    static ProgressView View(ShellWorld w) => w.Find<ProgressView>("ProgressView");

    /// <summary>
    /// Looks at the whole chain of parents, so an object inside a hidden panel does not count as
    /// shown even if it is switched on itself.
    /// </summary>
    static IEnumerable<SceneObject> Active(ShellWorld w, string name) => w.World.AllObjects().Where(o => o.Name == name && o.ActiveInHierarchy);

    static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>()!;

    static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Value;

    /// <summary>Each of the four levels with a few attempts, some wrong drops among them.</summary>
    static List<LevelAttempt> SomeOfEach(int perLevel)
    {
        var attempts = new List<LevelAttempt>();
        // Runs on across the levels, so no two attempts share a start.
        var n = 0;
        foreach (var level in TimedLevels.All)
        {
            for (var i = 0; i < perLevel; i++)
            {
                // Every third attempt, beginning with the first, gets one wrong drop. With 25
                // attempts per level, i = 0, 3 up to 24 gives 9 wrong drops each.
                var drops = i % 3 == 0 ? new[] { Wrong(level == TimedLevels.Valve ? "Part 10" : level.Parts.Keys.First()) } : [];
                // Scores go round 5, 10, 15 and 20, and times round 3 to 9 seconds, so the bars of
                // a chart differ in height.
                attempts.Add(Attempt(level, n++, 5 * (i % 4) + 5, 3f + i % 7, drops));
            }
        }
        return attempts;
    }

    [Fact]
    public void While_the_read_is_on_its_way_it_says_so_and_then_shows_the_answer()
    {
        FakeAttemptLog log = null!;
        // Holding the read keeps the view in its loading state for as long as the test needs. The
        // log is caught in a variable because it can only be made once the world exists.
        using var w = Open(world => log = new FakeAttemptLog(world) { Holds = true, Answer = [Attempt(TimedLevels.Level1, 0, 10)] });
        w.Step();

        var view = View(w);
        Assert.Equal(ProgressState.Loading, view.State);
        Assert.Equal(ProgressView.LoadingText, TextOf(Assert.Single(Active(w, "ProgressLoading"))));

        log.Deliver();
        // Deliver only posts the answer, and the view receives it when a frame runs.
        w.Step(2);
        Assert.Equal(ProgressState.Shown, view.State);
        Assert.Empty(Active(w, "ProgressLoading"));
        Assert.Single(Active(w, "LevelChart"));
    }

    /// <summary>
    /// The columns are the case, the expected state, the notice's object name and its text. A world
    /// without a log is treated like a log without attempts, so both rows expect the same notice.
    /// </summary>
    public static TheoryData<string, ProgressState, string, string> Notices => new()
    {
        { "no attempt yet", ProgressState.Empty, "ProgressEmpty", ProgressView.EmptyText },
        { "no attempt log", ProgressState.Empty, "ProgressEmpty", ProgressView.EmptyText },
        { "a failed read", ProgressState.Failed, "ProgressFailed", ProgressView.FailedText },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Without_attempts_to_chart_it_says_why_in_a_notice_of_its_own(string when, ProgressState state, string notice, string text)
    {
        // An answer of null means the read failed, while an empty list means that it worked and
        // found nothing.
        using var w = Open(world => when == "no attempt log" ? null : new FakeAttemptLog(world) { Answer = when == "a failed read" ? null : [] });

        Assert.Equal(state, View(w).State);
        var shown = Assert.Single(Active(w, notice));
        // Relies on the naming rule that a notice's text is a child called after the notice with
        // "Text" added, as in "ProgressEmptyText".
        Assert.Equal(text, shown.Transform.Find(notice + "Text")!.Object.GetComponent<Text>()!.Value);
        // The four panels exclude each other, so the three others must be hidden whichever notice
        // is up.
        foreach (var other in new[] { "ProgressLoading", "ProgressEmpty", "ProgressFailed", "ProgressShown" }.Where(n => n != notice))
            Assert.Empty(Active(w, other));
        Assert.Equal(0, w.ErrorCount);
    }

    [Theory]
    [InlineData("TestYourKnw", "Instruction")]
    [InlineData("PracticeBoltJoint", "Practice")]
    public void With_nothing_yet_it_leads_to_the_test_and_to_the_practice(string button, string scene)
    {
        // Without a log the view shows its empty notice, and the buttons tapped here must work in
        // that state.
        using var w = Open(NoLog);
        w.Tap(button);
        w.Step();
        Assert.Equal(scene, w.SceneName);
    }

    [Fact]
    public void After_a_failed_read_try_again_asks_once_more_and_shows_the_answer()
    {
        FakeAttemptLog log = null!;
        using var w = Open(world => log = new FakeAttemptLog(world) { Answer = null });
        Assert.Equal(ProgressState.Failed, View(w).State);

        log.Answer = [Attempt(TimedLevels.Level2, 0, 30)];
        // The button bears the name of the view's ReadAgain, so nameof keeps the tap in step when
        // that is renamed.
        w.Tap(nameof(ProgressView.ReadAgain));
        // The answer is posted and not given within the call, so the view can still be seen
        // loading here. The next frames bring it to Shown.
        Assert.Equal(ProgressState.Loading, View(w).State);
        w.Step(2);
        Assert.Equal(ProgressState.Shown, View(w).State);
        // One read on opening and one for the tap, so the view does not ask again by itself.
        Assert.Equal(2, log.Reads);
    }

    [Fact]
    public void An_answer_that_comes_after_the_screen_was_left_is_dropped()
    {
        FakeAttemptLog log = null!;
        using var w = Open(world => log = new FakeAttemptLog(world) { Holds = true, Answer = [Attempt(TimedLevels.Level1, 0, 10)] });
        w.Tap("BacktoHome");
        w.Step();
        Assert.Equal("WelcomeScreen", w.SceneName);
        // The callback still runs although its view has gone with the scene, and it must do so
        // without an error.
        log.Deliver();
        w.Step(2);
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void Escape_goes_home()
    {
        using var w = Open(NoLog);
        w.PressKey(Key.Escape);
        w.Step();
        Assert.Equal("WelcomeScreen", w.SceneName);
    }

    [Fact]
    public void The_charts_draw_each_score_and_time_in_proportion_mark_the_best_and_list_the_wrong_drops()
    {
        using var w = Open(world => new FakeAttemptLog(world)
        {
            Answer =
            [
                Attempt(TimedLevels.Level1, 0, 5, 8f, Wrong("NutPart3"), Wrong("WasherPart1")),
                Attempt(TimedLevels.Level1, 1, 15, 4f, Wrong("NutPart3")),
                Attempt(TimedLevels.Level1, 2, 10, 2f),
            ],
        });

        var card = Assert.Single(Active(w, "LevelChart"));
        var bars = card.Transform.Children.Select(c => c.Object).Where(o => o.Name is "ScoreBar" or "BestBar").ToList();
        Assert.Equal(["ScoreBar", "BestBar", "ScoreBar"], bars.Select(b => b.Name));
        // The scores 5, 15 and 10 are drawn as 1/3, all and 2/3 of the full height.
        Assert.Equal([ProgressView.ScoreHeight / 3f, ProgressView.ScoreHeight, ProgressView.ScoreHeight * 2f / 3f], bars.Select(b => Rect(b).SizeDelta.Y));
        var times = card.Transform.Children.Select(c => c.Object).Where(o => o.Name == "TimeBar").Select(o => Rect(o).SizeDelta.Y);
        // The times 8, 4 and 2 seconds give the full, half and quarter height, the longest attempt
        // setting the scale.
        Assert.Equal([ProgressView.TimeHeight, ProgressView.TimeHeight / 2f, ProgressView.TimeHeight / 4f], times);
        // Left to right in the order of the attempts, the best's points over its bar.
        var xs = bars.Select(b => Rect(b).ScreenCenter.X).ToList();
        Assert.Equal(xs.Order(), xs);
        var pin = Rect(card.Transform.Find("BestScore")!.Object);
        Assert.Equal("15", pin.Object.GetComponent<Text>()!.Value);
        // The label is centred on the best bar to within a pixel, which leaves room for rounding
        // in the layout.
        Assert.InRange(pin.ScreenCenter.X - Rect(bars[1]).ScreenCenter.X, -1f, 1f);
        // Screen Y grows upwards here, so the label's lower edge has to lie at or above the bar's
        // upper edge.
        Assert.True(pin.ScreenMin.Y >= Rect(bars[1]).ScreenMax.Y - 0.5f, "the best's points stand over its bar");
        Assert.Equal("Best 15", TextOf(card.Transform.Find("LevelBest")!.Object));
        // The last score is that of the newest attempt, 10, and not the best, 15.
        Assert.Equal("3 attempts, last 10", TextOf(card.Transform.Find("LevelAttempts")!.Object));

        var rows = Active(w, "WrongPart").ToList();
        // Raw names such as "NutPart3" must appear under their shown names, with the part dropped
        // wrongly most often first.
        Assert.Equal([("Nut", "2"), ("Washer", "1")], rows.Select(r => (TextOf(r.Transform.Find("PartName")!.Object), TextOf(r.Transform.Find("PartCount")!.Object))));
        var widths = rows.Select(r => Rect(r.Transform.Find("PartBar")!.Object).SizeDelta.X).ToList();
        // The widths follow the counts 2 and 1, so the second bar is half as wide as the first.
        Assert.Equal([ProgressView.PartBarWidth, ProgressView.PartBarWidth / 2f], widths);
        Assert.Equal("3 wrong drops in 3 attempts", TextOf(Assert.Single(Active(w, "WrongPartsSummary"))));
    }

    /// <summary>
    /// The last row is the smallest window the canvas allows, where texts and bars have the least
    /// room.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 1920, 1080 },
        { 1280, 720 },
        { Canvas.MinWindowWidth, Canvas.MinWindowHeight },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Twenty_attempts_at_every_level_fit_in_the_window_clear_of_each_other_and_readable(int width, int height)
    {
        // Five attempts more than a chart can hold, so each chart is full and the oldest attempts
        // have to be left out.
        using var w = Open(world => new FakeAttemptLog(world) { Answer = SomeOfEach(ProgressFigures.ChartRoom + 5) }, width, height);

        var cards = Active(w, "LevelChart").Select(Rect).ToList();
        Assert.Equal(4, cards.Count);
        var side = Rect(Assert.Single(Active(w, "WrongParts")));
        // The buttons to the test and the practice stay on screen beside the charts, so they take
        // part in the overlap check.
        var ways = Active(w, "TestYourKnw").Concat(Active(w, "PracticeBoltJoint")).Select(Rect).ToList();
        var voice = Rect(Assert.Single(Active(w, "VoiceBar")));
        var title = Rect(Assert.Single(Active(w, "TitleBar")));
        var blocks = cards.Append(side).Concat(ways).Append(voice).Append(title).ToList();
        foreach (var b in blocks)
            Assert.True(Inside(b, Vector(0, 0), Vector(width, height)), $"{b.Object.Name} leaves the window");
        for (var i = 0; i < blocks.Count; i++)
        {
            // Starting after i checks each pair once and keeps a block from being compared with
            // itself.
            for (var j = i + 1; j < blocks.Count; j++)
                Assert.False(Overlap(blocks[i], blocks[j]), $"{blocks[i].Object.Name} and {blocks[j].Object.Name} overlap");
        }
        foreach (var card in cards)
        {
            var back = Rect(card.Object.Transform.Find("ChartBack")!.Object);
            var bars = card.Object.Transform.Children.Select(c => c.Object).Where(o => o.Name is "ScoreBar" or "BestBar" or "TimeBar").Select(Rect).ToList();
            // Each attempt shown has one score bar, which may be the best bar, and one time bar,
            // hence twice the chart's room.
            Assert.Equal(2 * ProgressFigures.ChartRoom, bars.Count);
            Assert.All(bars, b => Assert.True(Inside(b, back.ScreenMin, back.ScreenMax), $"a bar leaves the chart of {card.Object.Name}"));
        }

        // No text under the smallest readable size.
        foreach (var rt in w.World.Ui.DrawOrder)
        {
            // Font size times screen scale is the height in real window pixels, which shrinks with
            // the window. Empty texts are skipped, and the 0.01 allows for rounding of the scale.
            if (rt.Object.GetComponent<Text>() is { Value.Length: > 0 } text)
                Assert.True(text.FontSize * MathF.Abs(rt.ScreenScale.Y) >= Canvas.SmallestReadable - 0.01f, $"\"{text.Value}\" is too small");
        }
    }

    static System.Numerics.Vector2 Vector(float x, float y) => new(x, y);

    /// <summary>
    /// Half a pixel of overhang on each side is accepted, so rounding in the layout does not fail
    /// the test.
    /// </summary>
    static bool Inside(RectTransform r, System.Numerics.Vector2 min, System.Numerics.Vector2 max) =>
        r.ScreenMin.X >= min.X - 0.5f && r.ScreenMin.Y >= min.Y - 0.5f && r.ScreenMax.X <= max.X + 0.5f && r.ScreenMax.Y <= max.Y + 0.5f;

    /// <summary>
    /// Blocks overlap only when they share more than half a pixel on both axes. If one ends at
    /// 100.3 and the next begins at 100, then 100 &lt; 99.8 is false and they count as clear.
    /// </summary>
    static bool Overlap(RectTransform a, RectTransform b) =>
        a.ScreenMin.X < b.ScreenMax.X - 0.5f && b.ScreenMin.X < a.ScreenMax.X - 0.5f && a.ScreenMin.Y < b.ScreenMax.Y - 0.5f && b.ScreenMin.Y < a.ScreenMax.Y - 0.5f;

    [Fact]
    public void The_menus_progress_button_opens_the_progress()
    {
        using var w = new ShellWorld();
        w.Load("WelcomeScreen");
        w.Step(2);
        w.World.Ui.Layout();
        w.Tap(WelcomeScreen.ProgressButtonName);
        w.Step();
        Assert.Equal(Progress.SceneName, w.SceneName);
    }

    [Fact]
    public void The_leaderboards_progress_button_closes_the_board_and_opens_the_progress()
    {
        using var w = new ShellWorld();
        // The leaderboard keeps its data in the test world's own folder, and the service has to be
        // among the modules before the menu loads.
        var games = w.World.Modules.Add(new DesktopGamesService(w.World, Path.Combine(w.Folder, "leaderboard.db"), "raruvud_knowledge_test", w.World.Log));
        w.Load("WelcomeScreen");
        w.Step(2);
        games.ShowLeaderboard("raruvud_knowledge_test");
        w.Step();
        w.World.Ui.Layout();
        // The board first asks for a name; put off, the board is there to use.
        w.Tap("LeaderboardPromptLater");
        // Putting the prompt off changes what is on screen, so the layout must be renewed before
        // the next tap is aimed.
        w.World.Ui.Layout();
        w.Tap("LeaderboardProgress");
        w.Step();
        Assert.Equal(Progress.SceneName, w.SceneName);
        // The overlay belongs to the service and not to the scene, so the change of scene alone
        // does not prove that the board was closed.
        Assert.Null(games.Overlay);
    }
}
