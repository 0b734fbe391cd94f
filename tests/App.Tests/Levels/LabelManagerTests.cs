/*
 * Drives a LabelManager built by LevelFixture inside a LevelWorld and checks its countdown,
 * time-out, pause, resume, start, back key and scene changes by stepping frames. A test makes its
 * own world, builds the level through Level, often moves it to a state through Bring, then acts
 * and reads the public fields or the log. The pause flag, the score counter and the current
 * manager are static and outlive a world, so a level has to start before a test sets or reads
 * them. Quarter-second steps serve where exact times matter, plain Step or Run elsewhere.
 */
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

public class LabelManagerTests
{
    /// <summary>
    /// The builder passed to Load sets lm while the scene is built, so it is filled by the time it
    /// is returned; no countdown time has passed yet.
    /// </summary>
    static LabelManager Level(LevelWorld w, int scorePoint = 0, string scoreText = "0")
    {
        LabelManager? lm = null;
        w.Load("Level", _ => lm = LevelFixture.Manager(scorePoint, scoreText));
        return lm!;
    }

    // Quarter-second frames are exact in binary, so the halves land exactly on .5.
    [Theory]
    [InlineData(1, "10")]   // 9.75
    [InlineData(2, "10")]   // 9.5: a half goes to the even 10
    [InlineData(3, "9")]    // 9.25
    [InlineData(10, "8")]   // 7.5 goes to the even 8
    [InlineData(26, "4")]   // 3.5 goes to 4
    [InlineData(30, "2")]   // 2.5 goes to 2
    [InlineData(37, "1")]   // 0.75
    [InlineData(38, "0")]   // 0.5 goes to 0
    [InlineData(39, "0")]   // 0.25
    public void Countdown_shows_the_nearest_whole_second_with_halves_to_even(int quarterFrames, string shown)
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        for (var i = 0; i < quarterFrames; i++)
            w.World.Step(0.25f);
        // At 38 and 39 frames the text is already 0 with 0.5 s and 0.25 s left, so a shown 0 must
        // not count as a time-out.
        Assert.Equal(shown, lm.startText.Value);
        Assert.False(lm.isGameOver);
    }

    [Fact]
    public void Countdown_shows_10_until_below_9_and_a_half_at_the_real_frame_rate()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        var seen = new List<(int Frame, string Text)>();
        // 120 frames are two seconds, which leaves 8.0 s: enough to see the change to 8, too few
        // to see 7.
        for (var f = 1; f <= 120; f++)
        {
            w.Step();
            // Only changes of text are kept, each with the frame that first showed it. The count
            // is tested first because seen[^1] throws on an empty list.
            if (seen.Count == 0 || seen[^1].Text != lm.startText.Value)
                seen.Add((f, lm.startText.Value));
        }
        Assert.Equal(["10", "9", "8"], seen.Select(s => s.Text));
        // 9.5 is reached at frame 30 (within rounding of 1/60 s steps) and 8.5 at frame 90.
        Assert.InRange(seen[1].Frame, 30, 31);
        Assert.InRange(seen[2].Frame, 90, 91);
    }

    [Fact]
    public void Time_out_comes_on_the_first_frame_at_or_below_zero_and_repeats_every_frame()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        // Set as if a part were being dragged, so that the check after the time-out proves the
        // drag flag gets cleared.
        TouchControllerScript.isMouseDragging = true;
        // 39 quarter seconds make 9.75 s, so 0.25 s is left and the level must still be running.
        for (var i = 0; i < 39; i++)
            w.World.Step(0.25f);
        Assert.False(lm.isGameOver);
        Assert.False(lm.UncompletePopup.ActiveSelf);

        // The fortieth step brings the time to exactly 0, which shows that zero itself already
        // ends the level.
        w.World.Step(0.25f);
        Assert.Equal(0f, lm.TimeLeft);
        Assert.True(lm.isGameOver);
        Assert.False(lm.startText.Enabled);
        Assert.False(lm.backBtn.ActiveSelf);
        Assert.False(lm.pauseBtn.Enabled);
        Assert.False(lm.pauseImage.Enabled);
        Assert.True(lm.UncompletePopup.ActiveSelf);
        Assert.False(TouchControllerScript.isMouseDragging);
        Assert.Equal(1, w.Count("Time left GameOver : "));

        // An over level keeps counting below zero and sets the same state again on every frame.
        lm.UncompletePopup.SetActive(false);
        // The popup was hidden by hand, so its return can only come from this frame setting the
        // over state again.
        w.World.Step(0.25f);
        Assert.True(lm.UncompletePopup.ActiveSelf);
        Assert.Equal(-0.25f, lm.TimeLeft);
        Assert.Equal(2, w.Count("Time left GameOver : "));
    }

    [Fact]
    public void An_over_level_counting_on_below_zero_allocates_nothing()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        // 44 steps are 11 s, so the time stands at -1 s and the work done once at the time-out is
        // over before measuring starts.
        for (var i = 0; i < 44; i++)
            w.World.Step(0.25f);
        Assert.True(lm.isGameOver);

        // Ten more seconds below zero: a new whole second every four frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
            w.World.Step(0.25f);
        // The difference is taken before the asserts, whose own allocations would otherwise be
        // counted. The counter covers the current thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Ten seconds on from -1 s gives -11 s, which proves that the countdown really ran during
        // the measured steps.
        Assert.Equal(-11f, lm.TimeLeft);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pause_stops_the_countdown_and_a_pause_set_from_outside_shows_on_the_next_frame()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        w.Run(1f);
        lm.Pause();
        // Read after Pause, so that three more seconds of frames must leave this very value.
        var left = lm.TimeLeft;
        Assert.True(LabelManager.isPaused);
        Assert.True(lm.PausePopup.ActiveSelf);
        Assert.False(lm.pauseBtn.Enabled);
        Assert.False(lm.pauseImage.Enabled);
        w.Run(3f);
        Assert.Equal(left, lm.TimeLeft);

        // Another component (the voice commands, the replay) may only set the flag.
        using var w2 = new LevelWorld();
        // isPaused is static and still true from the first world; the start of this level clears
        // it, so the popup begins hidden.
        var lm2 = Level(w2);
        w2.Step();
        // Setting the flag alone changes nothing on screen at once: the popup and button follow
        // when the level's next frame reads it.
        LabelManager.isPaused = true;
        Assert.False(lm2.PausePopup.ActiveSelf);
        w2.Step();
        Assert.True(lm2.PausePopup.ActiveSelf);
        Assert.False(lm2.pauseBtn.Enabled);
    }

    [Fact]
    public void Resume_takes_effect_half_a_second_later_and_also_clears_a_time_out()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        w.Step();
        lm.Pause();
        lm.Resume();
        // 0.45 s is just short of the half-second delay and the 0.1 s below passes it, so the two
        // runs bracket the moment of resuming.
        w.Run(0.45f);
        Assert.True(LabelManager.isPaused);
        Assert.True(lm.PausePopup.ActiveSelf);
        var left = lm.TimeLeft;

        w.Run(0.1f);
        Assert.False(LabelManager.isPaused);
        Assert.False(lm.PausePopup.ActiveSelf);
        Assert.True(lm.pauseBtn.Enabled);
        Assert.True(lm.pauseImage.Enabled);
        w.Step();
        Assert.True(lm.TimeLeft < left);

        // Resume on a level that is not paused still runs: it clears the time-out flag, and the
        // next frame, with no time left, ends the level again.
        w.Run(10f);
        Assert.True(lm.isGameOver);
        // The over state is set again on each frame without time left, so the cleared flag can be
        // seen only right after the delayed resume has run; one more step ends the level again.
        lm.Resume();
        w.Run(0.5f);
        Assert.False(lm.isGameOver);
        Assert.True(lm.pauseBtn.Enabled);
        w.Step();
        Assert.True(lm.isGameOver);
        Assert.False(lm.pauseBtn.Enabled);
    }

    [Fact]
    public void A_complete_level_stops_the_countdown_for_good()
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        w.Run(2f);
        lm.isGameComplete = true;
        var left = lm.TimeLeft;
        // Twice the ten seconds of a level, so a countdown that still ran would have ended it.
        w.Run(20f);
        Assert.Equal(left, lm.TimeLeft);
        Assert.False(lm.isGameOver);
    }

    public enum LevelState
    {
        Running,
        Paused,
        Over,
        Complete,
    }

    /// <summary>
    /// Puts a started level in the given state. The first step comes before the change because the
    /// start clears the static pause flag; the last one lets the level act on the new state.
    /// Running has no case, as it needs only the steps.
    /// </summary>
    static void Bring(LevelWorld w, LabelManager lm, LevelState state)
    {
        w.Step();
        switch (state)
        {
            case LevelState.Paused:
                lm.Pause();
                break;
            case LevelState.Over:
                w.Run(10.1f);
                break;
            case LevelState.Complete:
                lm.isGameComplete = true;
                break;
        }
        w.Step();
    }

    // The window can lose focus or be minimised while the level runs on; in either case the level
    // waits, paused, and a pause is never lifted by it.
    [Theory]
    [InlineData(LevelState.Running, true, true)]
    [InlineData(LevelState.Running, false, true)]
    [InlineData(LevelState.Paused, true, true)]
    [InlineData(LevelState.Paused, false, true)]
    [InlineData(LevelState.Over, true, false)]
    [InlineData(LevelState.Over, false, false)]
    [InlineData(LevelState.Complete, true, false)]
    [InlineData(LevelState.Complete, false, false)]
    public void Focus_changes_pause_a_running_or_paused_level_and_leave_an_ended_one(LevelState state, bool hasFocus, bool pausedAfter)
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        Bring(w, lm, state);
        // Taken before the focus change: for a level that ends up paused, the equal value later
        // shows that no countdown frame slipped in.
        var left = lm.TimeLeft;
        w.World.SetFocus(hasFocus);
        w.Run(1f);
        Assert.Equal(pausedAfter, LabelManager.isPaused);
        if (pausedAfter)
        {
            Assert.Equal(left, lm.TimeLeft);
            Assert.True(lm.PausePopup.ActiveSelf);
        }
        else
        {
            Assert.False(lm.PausePopup.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(LevelState.Running, true, true, null)]
    [InlineData(LevelState.Running, false, true, null)]
    [InlineData(LevelState.Paused, true, true, null)]
    [InlineData(LevelState.Over, true, false, "----- False")]
    [InlineData(LevelState.Complete, false, false, "----- True")]
    public void Background_and_return_pause_a_running_level_and_only_log_for_an_ended_one(LevelState state, bool toBackground, bool pausedAfter, string? line)
    {
        // A null line means that no log text is asked for. The logged word follows the level and
        // not toBackground: the over level is sent to the background with true and logs False.
        using var w = new LevelWorld();
        var lm = Level(w);
        Bring(w, lm, state);
        w.World.SetBackground(toBackground);
        w.Step();
        Assert.Equal(pausedAfter, LabelManager.isPaused);
        if (line != null)
            Assert.True(w.Logged(line));
        // Only the row of the complete level may log True.
        Assert.False(w.Logged("----- True") && line != "----- True");
    }

    [Theory]
    [InlineData(true, 7, "15", 7)]
    [InlineData(false, 7, "scene text", 0)]
    public void Start_shows_a_stored_level_1_score_or_else_clears_the_points(bool stored, int scenePoints, string shown, int pointsAfter)
    {
        using var w = new LevelWorld();
        if (stored)
            w.Prefs.SetInt("Level1Score", 15);
        // Left-over values from an earlier level, set before the load, so that the zero and false
        // below prove that the start resets them.
        LabelManager.ScoreCounter = 3;
        LabelManager.isPaused = true;
        var lm = Level(w, scenePoints, "scene text");
        w.Step();
        Assert.Equal(shown, lm.score.Value);
        // With a stored score of 15 the text changes but the scene's 7 points stay; without one
        // the text stays and the points drop to 0.
        Assert.Equal(pointsAfter, lm.ScorePoint);
        Assert.Same(lm, LabelManager.labelManager);
        Assert.Equal(0, LabelManager.ScoreCounter);
        Assert.False(LabelManager.isPaused);
        Assert.False(lm.isGameOver);
        Assert.False(lm.isGameComplete);
    }

    [Theory]
    [InlineData(LevelState.Running)]
    [InlineData(LevelState.Paused)]
    [InlineData(LevelState.Over)]
    [InlineData(LevelState.Complete)]
    public void The_back_key_quits_in_every_state(LevelState state)
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        Bring(w, lm, state);
        // Checked before the key goes down, so that the quit can be put down to the key and not to
        // reaching the state.
        Assert.False(w.World.QuitRequested);
        w.World.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.True(w.World.QuitRequested);
    }

    [Theory]
    [InlineData(LevelState.Running, true)]
    [InlineData(LevelState.Paused, false)]
    [InlineData(LevelState.Over, false)]
    public void A_press_is_logged_only_while_the_level_runs(LevelState state, bool logged)
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        Bring(w, lm, state);
        w.Tap(LevelFixture.EmptySpace);
        Assert.Equal(logged, w.Logged("Hit--------------"));
    }

    [Theory]
    [InlineData(nameof(LabelManager.GotoNextLevel), "TestYrKnwNext")]
    [InlineData(nameof(LabelManager.GotoLastLevel), "TestYrKnwNext1")]
    public void The_level_buttons_load_the_next_levels_by_name(string handler, string scene)
    {
        using var w = new LevelWorld();
        var lm = Level(w);
        // The handlers load by name, so both names must be in the catalogue. The name compared at
        // the end is the registered one, not that of the root object.
        w.World.Catalogue.Register("TestYrKnwNext", _ => new SceneObject("two"));
        w.World.Catalogue.Register("TestYrKnwNext1", _ => new SceneObject("three"));
        w.Step();
        if (handler == nameof(LabelManager.GotoNextLevel))
            lm.GotoNextLevel();
        else
            lm.GotoLastLevel();
        // The scene change is looked for only after a further frame.
        w.Step();
        Assert.Equal(scene, w.World.ActiveScene.Name);
    }
}
