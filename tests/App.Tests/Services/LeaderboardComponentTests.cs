/*
 * Tests signing in to the games service, posting scores and showing the leaderboard, with
 * RecordingGames in place of the real service to list what it was asked. The service is added to
 * the world's modules before the scene loads, and the scene's objects are built in the load
 * callback. Calls then go through the level's buttons or straight to the static methods of
 * PlayGamesController. Those statics and LabelManager.labelManager belong to no test instance, so
 * it matters which world is current when they are used.
 */
using RarUvud.App.Levels;
using RarUvud.App.Services;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Services;

public class LeaderboardComponentTests
{
    /// <summary>
    /// Passing null leaves the world without a games service. The controller is created inside the
    /// load callback, so it belongs to the loaded scene, and the result relies on Load running that
    /// callback before it returns.
    /// </summary>
    static PlayGamesController Controller(LevelWorld w, RecordingGames? games)
    {
        if (games != null)
            w.World.Modules.Add(games);
        PlayGamesController? c = null;
        w.Load("Signed", _ => c = new SceneObject("PlayGamesController").AddComponent<PlayGamesController>());
        return c!;
    }

    /// <summary>
    /// The checks at 0.45 and 0.55 seconds enclose the half-second delay. The exact list also fixes
    /// the order of the four calls, with authenticate last.
    /// </summary>
    [Theory]
    [InlineData(true, "logged in to Google Play Games Services")]
    [InlineData(false, "unable to sign in to Google Play Games Services")]
    public void Sign_in_starts_half_a_second_after_the_scene_and_reports_its_outcome(bool succeeds, string line)
    {
        using var w = new LevelWorld();
        var games = new RecordingGames(w.World) { Succeeds = succeeds };
        var c = Controller(w, games);
        w.Run(0.45f);
        Assert.Empty(games.Calls);
        w.Run(0.1f);
        Assert.Equal(["configure", "initialize", "activate", "authenticate"], games.Calls);
        // The outcome is read one frame after the authenticate call, since it need not be known in
        // the frame that asks.
        w.Step();
        Assert.Equal(succeeds, c.IsConnectedToGooglePlayService);
        Assert.True(w.Logged(line));
        var level = succeeds ? LogLevel.Info : LogLevel.Error;
        Assert.Contains((level, line), w.World.LogMemory.Recent);
    }

    [Fact]
    public void Sign_in_when_signed_in_returns_true_without_asking_the_service_and_asks_again_after_a_refusal()
    {
        using var w = new LevelWorld();
        var games = new RecordingGames(w.World) { Succeeds = false };
        var c = Controller(w, games);
        // Runs past the half-second delay, so the refused attempt made at start-up is over before
        // the service is told to succeed.
        w.Run(0.6f);
        Assert.False(c.IsConnectedToGooglePlayService);

        games.Succeeds = true;
        // SignIn returns the state at the time of the call. It gives false here although the
        // attempt it starts succeeds, and the flag turns true after the next step.
        Assert.False(c.SignIn());
        w.Step();
        Assert.True(c.IsConnectedToGooglePlayService);
        var calls = games.Calls.Count;
        Assert.True(c.SignIn());
        // An unchanged call count shows that the second SignIn answered from the stored state.
        Assert.Equal(calls, games.Calls.Count);
    }

    [Fact]
    public void Without_a_games_service_sign_in_and_posts_fail_with_their_error_lines_and_the_game_goes_on()
    {
        using var w = new LevelWorld();
        var c = Controller(w, null);
        w.Run(0.6f);
        Assert.False(c.IsConnectedToGooglePlayService);
        Assert.True(w.Logged("unable to sign in to Google Play Games Services"));
        PlayGamesController.PostToLeaderboard(10);
        Assert.True(w.Logged("Unable to post new score to Leaderboard"));
        PlayGamesController.ShowLeaderboardUI();
        // These frames have no assertion after them: the test passes if the world still steps
        // without throwing.
        w.Step(3);
    }

    [Fact]
    public void The_leaderboard_id_comes_from_the_environment_when_it_names_one()
    {
        // Environment variables belong to the whole process, so the value found here is put back
        // in the finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(GamesSettings.LeaderboardIdVariable);
        try
        {
            Environment.SetEnvironmentVariable(GamesSettings.LeaderboardIdVariable, null);
            Assert.Equal("raruvud_knowledge_test", GamesSettings.leaderboard_raruvud);
            // A value of blanks counts as none and gives the default name, while " class_2b "
            // below is used with its outer blanks cut off.
            Environment.SetEnvironmentVariable(GamesSettings.LeaderboardIdVariable, "   ");
            Assert.Equal("raruvud_knowledge_test", GamesSettings.leaderboard_raruvud);
            Environment.SetEnvironmentVariable(GamesSettings.LeaderboardIdVariable, " class_2b ");
            Assert.Equal("class_2b", GamesSettings.leaderboard_raruvud);

            using var w = new LevelWorld();
            var games = new RecordingGames(w.World);
            Controller(w, games);
            PlayGamesController.PostToLeaderboard(3);
            PlayGamesController.ShowLeaderboardUI();
            // One entry comes from the post and one from the show, so both read the same setting.
            // Neither waits for the delayed sign-in, as no time is run in between.
            Assert.Equal(["class_2b", "class_2b"], games.Boards);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GamesSettings.LeaderboardIdVariable, before);
        }
    }

    /// <summary>
    /// Builds a level with a score and a GUIManager. The points are written once more after the
    /// first step, so the test begins with exactly this score whatever happened at start-up.
    /// </summary>
    static (LabelManager Lm, RecordingGames Games, GUIManager Gui) Level(LevelWorld w, int points, string caption = "Score")
    {
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        GUIManager? gui = null;
        w.Load("Level", _ =>
        {
            LevelFixture.Manager(points, scoreCaption: caption);
            gui = new SceneObject("GUIManager").AddComponent<GUIManager>();
        });
        w.Step();
        var lm = LabelManager.labelManager!;
        lm.ScorePoint = points;
        return (lm, games, gui!);
    }

    /// <summary>
    /// Posting sets the level's points back to 0, so a second press posts 0: 20 gives 20, 0. The
    /// int.MinValue case shows that the score is widened to long with its sign kept, as negating it
    /// in int would overflow.
    /// </summary>
    [Theory]
    [InlineData(20, new long[] { 20, 0 })]
    [InlineData(-5, new long[] { -5, 0 })]
    [InlineData(int.MinValue, new long[] { int.MinValue, 0 })]
    public void The_post_button_posts_the_level_points_with_their_sign_then_0(int points, long[] posted)
    {
        using var w = new LevelWorld();
        var (lm, games, gui) = Level(w, points);
        gui.OnClickPostToLeaderboard();
        Assert.Equal(0, lm.ScorePoint);
        gui.OnClickPostToLeaderboard();
        Assert.Equal(posted, games.Posted);
        // The success lines are counted after a further frame, while the posted values can be read
        // at once.
        w.Step();
        Assert.Equal(2, w.Count("Posted new score to Leaderboard"));
    }

    /// <summary>
    /// The empty caption is taken to mean that there is no score, even though the points are 20.
    /// Since nothing was sent, the points must not be reset.
    /// </summary>
    [Fact]
    public void With_an_empty_score_caption_the_post_button_posts_nothing_and_keeps_the_points()
    {
        using var w = new LevelWorld();
        var (lm, games, gui) = Level(w, 20, caption: "");
        gui.OnClickPostToLeaderboard();
        Assert.Empty(games.Posted);
        Assert.Equal(20, lm.ScorePoint);
        Assert.True(w.Logged("Posting score to leaderboard"));
        Assert.True(w.Logged("Could not post score to leaderboard. There is not any score"));
    }

    /// <summary>
    /// The call list must hold show alone, so opening the board neither posts nor signs in by
    /// itself.
    /// </summary>
    [Fact]
    public void The_show_button_logs_and_asks_the_service_for_the_board()
    {
        using var w = new LevelWorld();
        var (_, games, gui) = Level(w, 0);
        gui.OnClickShowLeaderboard();
        Assert.True(w.Logged("Showing leaderboard"));
        Assert.Equal(["show"], games.Calls);
        Assert.Equal(["raruvud_knowledge_test"], games.Boards);
    }

    [Fact]
    public void The_on_start_poster_posts_when_its_object_is_first_shown()
    {
        using var w = new LevelWorld();
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        SceneObject? popup = null;
        w.Load("Level", _ =>
        {
            LevelFixture.Manager(15);
            popup = new SceneObject("CompletePopupPoster");
            popup.AddComponent<PostHighScoreScript>();
            // Hidden while the scene is still being built, so that the poster's start is put off
            // until the object is first shown.
            popup.SetActive(false);
        });
        w.Step(5);
        Assert.Empty(games.Posted);
        // Set just before showing the object, because the poster reads the points when it starts
        // and leaves them at 0.
        LabelManager.labelManager!.ScorePoint = 15;
        popup!.SetActive(true);
        w.Step();
        Assert.Equal([15L], games.Posted);
        Assert.Equal(0, LabelManager.labelManager.ScorePoint);
    }

    /// <summary>
    /// With no level there is no score to read. Exactly one error is expected, so the refusal must
    /// not be logged again further down.
    /// </summary>
    [Fact]
    public void Posting_in_a_scene_without_a_level_is_refused_with_one_error_line()
    {
        using var w = new LevelWorld();
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        GUIManager? gui = null;
        w.Load("Menu", _ => gui = new SceneObject("GUIManager").AddComponent<GUIManager>());
        w.Step();
        gui!.OnClickPostToLeaderboard();
        Assert.Empty(games.Posted);
        Assert.Equal(1, w.World.LogMemory.ErrorCount);
    }

    /// <summary>
    /// The finished level has already posted its total of 25 by itself. The button therefore
    /// changes its caption and logs a line on each press, two in all, while the list of posts stays
    /// at one entry.
    /// </summary>
    [Fact]
    public void Post_score_after_the_level_posted_its_total_says_Already_posted_and_posts_nothing_more()
    {
        using var w = new LevelWorld();
        var games = LevelScenesTests.Open(w, "TestYrKnwNext1");
        foreach (var (part, place) in LevelScenesTests.FiveDrops)
            LevelScenesTests.Place(w, part, place);
        w.Run(1f);
        Assert.Equal([25L], games.Posted);
        var caption = LevelScenesTests.Active(w, "OnClickPostToLeaderboard").Transform.Find("Caption")!.Object.GetComponent<Text>()!;
        Assert.Equal("Post score", caption.Value);

        LevelScenesTests.Press(w, "OnClickPostToLeaderboard");
        Assert.Equal("Already posted", caption.Value);
        LevelScenesTests.Press(w, "OnClickPostToLeaderboard");
        Assert.Equal([25L], games.Posted);
        Assert.Equal(2, w.Count("Score already posted to leaderboard"));
    }

    [Fact]
    public void A_score_that_another_world_posted_does_not_pass_for_the_post_of_this_worlds_button()
    {
        using var w = new LevelWorld();
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        PostScoreButton? button = null;
        w.Load("Level", _ =>
        {
            button = new SceneObject("Post").AddComponent<PostScoreButton>();
            button.caption = new SceneObject("Caption").AddComponent<Text>();
            button.post = () => PlayGamesController.PostToLeaderboard(5);
        });
        w.Step();
        // The other world posts after the button was made. If the button took any later post for
        // its own, it would say Already posted and never send the 5.
        using (var other = new LevelWorld())
        {
            other.World.Modules.Add(new RecordingGames(other.World));
            PlayGamesController.PostToLeaderboard(7);
        }
        // The static post method works on the current world, so this one must be made current
        // again after the other was used.
        w.World.MakeCurrent();

        button!.OnClickPostToLeaderboard();
        Assert.Equal([5L], games.Posted);
        Assert.Equal(PostScoreButton.AlreadyPostedCaption, button.caption.Value);
        // The second press shows the opposite case: a post made in this world does stop the button
        // from sending again.
        button.OnClickPostToLeaderboard();
        Assert.Equal([5L], games.Posted);
    }

    // The level says what became of its score under its result, in the service's words, and follows
    // the score as it moves on; a level that posted nothing says nothing of an earlier level's score.
    [Fact]
    public void The_complete_popup_says_what_became_of_the_posted_score_and_follows_it()
    {
        const string Kept = "Your score is kept and will be saved when there is space on the disk. Keep the program open until then.";
        using var w = new LevelWorld();
        var games = LevelScenesTests.Open(w, "TestYrKnwNext1");
        // Set before the last part is placed, because finishing the level is what posts the score
        // and brings in the service's words.
        games.Note = Kept;
        foreach (var (part, place) in LevelScenesTests.FiveDrops)
            LevelScenesTests.Place(w, part, place);
        w.Run(1f);
        Assert.Equal([25L], games.Posted);
        var note = LevelScenesTests.Active(w, "PostNote").GetComponent<Text>()!;
        Assert.Equal(Kept, note.Value);

        // Plays the service reporting again later about the same score; the text on the open popup
        // must change without a new post.
        games.LatestNote!("Your score is on the leaderboard.");
        w.Step(2);
        Assert.Equal("Your score is on the leaderboard.", note.Value);

        w.World.LoadNow("TestYrKnw");
        w.Step();
        // The popup is opened by hand in a newly loaded level, so no score was posted there and
        // the earlier note must not show.
        LabelManager.labelManager!.CompletePopup.SetActive(true);
        w.Step(2);
        Assert.Equal("", LevelScenesTests.Active(w, "PostNote").GetComponent<Text>()!.Value);
    }
}
