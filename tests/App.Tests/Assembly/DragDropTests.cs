/*
 * Plays the five-part level from its first drop to the post of its score. Start stores the score
 * of level 2, adds a RecordingGames module and only then loads the level, so both are there when
 * it begins. The tests drag the pairs of AllFive and compare the score label, the completion state
 * and the posted values as time runs on. Completion unfolds in steps, popup first and post later,
 * so the lengths given to Run decide which step a test sees.
 */
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Assembly;

/// <summary>Level 3: five parts, points carried from level 2, and the post at completion.</summary>
public class DragDropTests
{
    /// <summary>
    /// BoltPart must stay first, because one test places it by itself and then skips one pair. A
    /// place's name with "Shell" added also names an object that the drop hides.
    /// </summary>
    static readonly (string Part, string Place)[] AllFive =
    [
        ("BoltPart", "Bolt"),
        ("WasherPart", "Washer"),
        ("SpringWasherPart", "SpringWasher"),
        ("NutPart", "Nut"),
        ("LockNutPart", "LockNut"),
    ];

    /// <summary>
    /// Null leaves the stored score unset, which is not the same as storing 0. The caption is
    /// handed to the level, and an empty one is a case of its own.
    /// </summary>
    static (LabelManager Lm, DragDrop Game, RecordingGames Games) Start(LevelWorld w, int? level2Score = 30, string caption = "Score")
    {
        if (level2Score is int s)
            w.Prefs.SetInt("Level2ScorePoint", s);
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        DragDrop? game = null;
        w.Load("Level3", _ => game = LevelFixture.FivePartLevel(caption));
        w.Step();
        return (LabelManager.labelManager!, game!, games);
    }

    /// <summary>
    /// Each drop adds 5 to the 30 carried over, so the label runs 35, 40, 45, 50, 55 and 55 is
    /// posted.
    /// </summary>
    [Fact]
    public void Five_clean_drops_from_30_post_55_after_the_complete_popup()
    {
        using var w = new LevelWorld();
        var (lm, _, games) = Start(w);
        // A marker value: the label must ignore it and still show 30, and the successful post must
        // set it back to 0.
        lm.ScorePoint = 12;
        Assert.Equal("30", lm.score.Value);
        var seen = new List<string>();
        foreach (var (part, place) in AllFive)
        {
            w.Drag(part, place);
            seen.Add(lm.score.Value);
            Assert.False(w.Object(part).ActiveSelf);
            Assert.False(w.Object(place + "Shell").ActiveSelf);
        }
        Assert.Equal(["35", "40", "45", "50", "55"], seen);
        Assert.Equal(5, DragDrop.LevelCompleteCounter);
        Assert.True(lm.isGameComplete);
        Assert.False(lm.pauseBtn.Enabled);

        // Counted from the last drop, the popup is still hidden at 0.6 s and shown at 0.7 s with
        // nothing posted; by 0.95 s the score is out.
        w.Run(0.6f);
        Assert.False(lm.CompletePopup.ActiveSelf);
        w.Run(0.1f);
        Assert.True(lm.CompletePopup.ActiveSelf);
        Assert.Empty(games.Posted);
        w.Run(0.25f);
        Assert.Equal([55L], games.Posted);
        Assert.Equal(["raruvud_knowledge_test"], games.Boards);
        Assert.True(w.Logged("Posting score to leaderboard"));
        Assert.True(w.Logged("Posted new score to Leaderboard"));
        Assert.Equal(0, lm.ScorePoint);
    }

    /// <summary>
    /// With nothing stored the label starts from zero, so one drop gives 5.
    /// </summary>
    [Fact]
    public void Without_a_stored_score_the_first_clean_drop_shows_5()
    {
        using var w = new LevelWorld();
        var (lm, _, _) = Start(w, level2Score: null);
        w.Drag("WasherPart", "Washer");
        Assert.Equal("5", lm.score.Value);
    }

    /// <summary>
    /// No drop here clears the counter, unlike the bolt and nut of the three-step levels. One tap
    /// therefore costs all five drops their points, and the carried 25 is posted unchanged.
    /// </summary>
    [Fact]
    public void After_one_wrong_drop_no_drop_of_the_level_earns_points()
    {
        using var w = new LevelWorld();
        var (lm, _, games) = Start(w, level2Score: 25);
        w.Tap(w.ScreenOf("NutPart"));
        w.Run(0.6f);
        foreach (var (part, place) in AllFive)
            w.Drag(part, place);
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.Equal("25", lm.score.Value);
        w.Run(1f);
        Assert.Equal([25L], games.Posted);
    }

    /// <summary>
    /// The first bolt earns 5, the nut over the bolt's place raises the counter to 1, and the other
    /// four drops earn nothing: 30 + 5 = 35. The wrong drop must not advance LevelCompleteCounter
    /// either.
    /// </summary>
    [Fact]
    public void A_part_let_go_over_a_place_still_live_from_another_drop_is_wrong_and_five_places_are_needed()
    {
        using var w = new LevelWorld();
        var (lm, _, games) = Start(w);
        w.Drag("BoltPart", "Bolt");
        // Within half a second the bolt's place still takes rays.
        w.Drag("NutPart", "Bolt");
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.True(w.Object("NutPart").ActiveSelf);
        Assert.Equal(1, DragDrop.LevelCompleteCounter);
        // Outlasts the half second in which the bolt's place is live, so it cannot catch the next
        // parts.
        w.Run(0.6f);
        foreach (var (part, place) in AllFive.Skip(1))
            w.Drag(part, place);
        Assert.True(lm.isGameComplete);
        w.Run(1f);
        Assert.Equal([35L], games.Posted);
    }

    /// <summary>
    /// Completion still tries to post, as the first log line shows, but stops without a score.
    /// ScorePoint keeps its 9, where a successful post would clear it.
    /// </summary>
    [Fact]
    public void With_an_empty_score_caption_completion_posts_nothing()
    {
        using var w = new LevelWorld();
        var (lm, _, games) = Start(w, caption: "");
        lm.ScorePoint = 9;
        foreach (var (part, place) in AllFive)
            w.Drag(part, place);
        w.Run(1f);
        Assert.Empty(games.Posted);
        Assert.True(w.Logged("Posting score to leaderboard"));
        Assert.True(w.Logged("Could not post score to leaderboard. There is not any score"));
        Assert.Equal(9, lm.ScorePoint);
    }

    [Fact]
    public void Leaving_the_level_before_its_post_still_posts_the_score()
    {
        using var w = new LevelWorld();
        var (_, _, games) = Start(w);
        // The scene to leave for has to be registered before LoadScene can name it.
        w.World.Catalogue.Register("WelcomeScreen", _ => new SceneObject("menu"));
        foreach (var (part, place) in AllFive)
            w.Drag(part, place);
        // Falls between the popup and the post, so the score is still waiting when the scene
        // changes.
        w.Run(0.7f);
        SceneManager.LoadScene("WelcomeScreen");
        w.Step();
        Assert.Equal([55L], games.Posted);
        // Runs past the time of the ordinary post to show that the score does not go out a second
        // time.
        w.Run(1f);
        Assert.Single(games.Posted);
    }

    [Fact]
    public void A_failed_post_is_logged_as_an_error_and_the_level_stays_complete()
    {
        using var w = new LevelWorld();
        var (lm, _, games) = Start(w);
        // Set before the drops, so the post that follows completion is the one that fails.
        games.Succeeds = false;
        foreach (var (part, place) in AllFive)
            w.Drag(part, place);
        w.Run(1f);
        Assert.True(w.Logged("Unable to post new score to Leaderboard"));
        Assert.True(lm.CompletePopup.ActiveSelf);
    }
}
