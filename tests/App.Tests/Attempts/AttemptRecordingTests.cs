/*
 * Checks that a timed level hands its attempt to the attempt log exactly once, whether it is
 * completed, runs out of time, is left or is quit. Level builds a small level with an
 * AttemptRecorder, the tests play it by dragging parts, and a FakeAttemptLog among the world's
 * modules collects what the recorder hands over. Later tests open the real level scenes and
 * compare level id, points and drops. The log must be in the modules before the scene loads, and
 * the clock of the world moves only when a test steps or runs it.
 */
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Attempts;

/// <summary>The timed levels keep each attempt, with its drops, once, however it ends; the untimed ones keep none.</summary>
public sealed class AttemptRecordingTests
{
    /// <summary>Level 1's fixture with a recorder, as the real level has one; the log, when given, among the world's modules.</summary>
    static ThreeStepGame Level(LevelWorld w, IAttemptLog? log)
    {
        if (log != null)
            w.World.Modules.Add(log);
        // Leave loads this scene, so the catalogue has to know it, and an empty menu object is
        // enough.
        w.World.Catalogue.Register("WelcomeScreen", _ => new SceneObject("Menu"));
        ThreeStepGame game = null!;
        w.Load("Level1", scene =>
        {
            game = (ThreeStepGame)LevelFixture.ThreeStepLevel(lockNut: false);
            // The score is passed as a function, so the recorder reads the points when it needs
            // them and not the value at the time of attaching.
            AttemptRecorder.Attach(scene.Find("LevelManager")!.GetComponent<LabelManager>()!, TimedLevels.Level1, () => game.Score);
        });
        w.Step();
        return game;
    }

    /// <summary>
    /// Loads the menu and steps two frames, so that the change of scene, and with it the end of the
    /// level, has happened before a test looks at the log.
    /// </summary>
    static void Leave(LevelWorld w)
    {
        SceneManager.LoadScene("WelcomeScreen");
        w.Step(2);
    }

    [Fact]
    public void A_level_with_wrong_and_right_drops_keeps_one_attempt_with_every_drop_in_order()
    {
        using var w = new LevelWorld();
        var log = new FakeAttemptLog(w.World);
        var game = Level(w, log);

        // Let go where it was picked: beside every place. Then the nut onto the washer's place, still live.
        w.Tap(w.ScreenOf("WasherPart1"));
        w.Drag("NutPart3", "Washer");
        w.Run(0.6f);
        w.Drag("WasherPart1", "Washer");
        w.Run(0.2f);
        w.Drag("BoltPart2", "Bolt");
        w.Run(0.2f);
        // Two right drops are in, but the level still runs, and nothing is handed over before it
        // ends.
        Assert.Empty(log.Kept);
        // The last part completes the level, and the attempt is kept in that frame.
        w.Drag("NutPart3", "Nut");

        var attempt = Assert.Single(log.Kept);
        Assert.Equal(TimedLevels.Level1.Id, attempt.Level);
        // A drop beside every place is recorded with an empty place name, and a wrong drop on a
        // live place carries that place's name. The same part may appear more than once.
        Assert.Equal(
            [("WasherPart1", "", false), ("NutPart3", "Washer", false), ("WasherPart1", "Washer", true), ("BoltPart2", "Bolt", true), ("NutPart3", "Nut", true)],
            attempt.Drops.Select(d => (d.Part, d.Place, d.Right)));
        // Only the nut came after a clean start of the count.
        Assert.Equal(5, attempt.Score);
        Assert.Equal(game.Score, attempt.Score);
        var seconds = attempt.Drops.Select(d => d.Seconds).ToList();
        // The drops' times must not go backwards, so sorting them must give the same list.
        Assert.Equal(seconds.Order(), seconds);
        Assert.InRange(seconds[0], 0f, seconds[^1]);
        // The runs between the drops add up to 1 second, so the last drop's time lies well above
        // the lower bound.
        Assert.InRange(seconds[^1], 0.5f, LabelManager.TimeLimit);
        Assert.True(attempt.StartUtc <= attempt.EndUtc);

        // The level stays on its complete card, and is then left: nothing more is kept.
        w.Run(1f);
        Leave(w);
        Assert.Single(log.Kept);
    }

    [Theory]
    [InlineData("complete", 3, 15)]
    [InlineData("time up", 1, 5)]
    [InlineData("home", 1, 5)]
    [InlineData("home while paused", 1, 5)]
    [InlineData("quit", 1, 5)]
    public void However_the_level_ends_its_attempt_is_kept_once_with_the_points_it_ended_with(string ending, int drops, long score)
    {
        using var w = new LevelWorld();
        var log = new FakeAttemptLog(w.World);
        Level(w, log);
        w.Drag("WasherPart1", "Washer");
        w.Run(0.6f);
        // Each case ends the level in its own way after one right drop worth 5 points. Only
        // "complete" places the two other parts, for 3 drops and 15 points.
        switch (ending)
        {
            case "complete":
                w.Drag("BoltPart2", "Bolt");
                w.Run(0.6f);
                w.Drag("NutPart3", "Nut");
                w.Step();
                break;
            case "time up":
                // Running the whole limit on top of the time already played is bound to pass the
                // end of the clock.
                w.Run(LabelManager.TimeLimit);
                Assert.True(LabelManager.labelManager!.isGameOver);
                break;
            case "home":
                Leave(w);
                break;
            case "home while paused":
                LabelManager.labelManager!.Pause();
                // Leaving from the pause must keep the attempt too, though the level never runs
                // again.
                w.Run(2f);
                Leave(w);
                break;
            case "quit":
                Application.Quit();
                w.Step();
                // Quitting ends with the world being disposed, and the attempt must have been kept
                // by then.
                w.World.Dispose();
                break;
        }
        Assert.Equal(drops, Assert.Single(log.Kept).Drops.Count);
        Assert.Equal(score, log.Kept[0].Score);
        // The world is gone after a quit, so it can't be stepped or left any more.
        if (ending == "quit")
            return;
        w.Run(1f);
        Leave(w);
        // Leaving a level that has already ended, or the menu after it, must not add a second
        // attempt.
        Assert.Single(log.Kept);
    }

    [Fact]
    public void Without_an_attempt_log_the_level_plays_on_and_nothing_complains()
    {
        using var w = new LevelWorld();
        Level(w, null);
        foreach (var (part, place) in new[] { ("WasherPart1", "Washer"), ("BoltPart2", "Bolt"), ("NutPart3", "Nut") })
        {
            w.Drag(part, place);
            w.Run(0.6f);
        }
        // The attempt counts as recorded even when there is no log to take it, so the recorder
        // does not try again on leaving.
        Assert.True(LabelManager.labelManager!.attempts!.Recorded);
        Leave(w);
        Assert.Equal(0, w.World.LogMemory.ErrorCount);
    }

    sealed class BrokenLog : IAttemptLog
    {
        /// <summary>
        /// Throws on the calling side, as a full disk would, and the recorder has to catch it so
        /// that the change of scene goes on.
        /// </summary>
        public void Record(LevelAttempt attempt) => throw new IOException("disk full");

        public void ReadMine(Action<IReadOnlyList<LevelAttempt>?> callback) => callback(null);
    }

    [Fact]
    public void A_log_that_fails_to_keep_the_attempt_is_reported_and_the_program_goes_on()
    {
        using var w = new LevelWorld();
        Level(w, new BrokenLog());
        w.Drag("WasherPart1", "Washer");
        Leave(w);
        Assert.Equal("WelcomeScreen", w.World.ActiveScene.Name);
        Assert.True(w.Logged($"The attempt at {TimedLevels.Level1.Id} could not be kept: IOException: disk full"));
    }

    static readonly (string Part, string Place)[] ThreeDrops = [("WasherPart1", "Washer"), ("BoltPart2", "Bolt"), ("NutPart3", "Nut")];

    static readonly (string Part, string Place)[] ValveDrops = [("Part 9", "Valve Part 9"), ("Part 10", "Valve Part 10"), ("PSpring", "PressureSpring"), ("Part 11", "Valve Part 11")];

    /// <summary>
    /// The columns are the scene, the preference key holding points from the level before, those
    /// points, and the expected score. Each right drop adds 5: three drops on 15 carried points
    /// give 30, five on 30 give 55, and the four valve drops give 20.
    /// </summary>
    public static TheoryData<string, string?, int, long> RealLevels => new()
    {
        { "TestYrKnw", null, 0, 15 },
        { "TestYrKnwNext", "Level1Score", 15, 30 },
        // The level's own points, though posting them sets the level manager's back to 0.
        { "TestYrKnwNext1", "Level2ScorePoint", 30, 55 },
        { "ARMode", null, 0, 20 },
    };

    [Theory]
    [MemberData(nameof(RealLevels))]
    public void Each_timed_level_keeps_its_attempt_under_its_own_id_with_its_own_points(string scene, string? carried, int from, long score)
    {
        using var w = new LevelWorld();
        // The carried points have to be in the preferences before the scene opens, because the
        // expected score includes them.
        if (carried != null)
            w.Prefs.SetInt(carried, from);
        var log = new FakeAttemptLog(w.World);
        w.World.Modules.Add(log);
        w.World.Catalogue.Register("ARMode", ARMode.Build);
        var games = LevelScenesTests.Open(w, scene);
        var drops = scene switch
        {
            "TestYrKnwNext1" => LevelScenesTests.FiveDrops,
            "ARMode" => ValveDrops,
            _ => ThreeDrops,
        };
        foreach (var (part, place) in drops)
        {
            LevelScenesTests.Place(w, part, place);
            w.Run(0.2f);
        }
        // Gives the completion time to finish, so that a second attempt, if one were kept, would
        // show in the check below.
        w.Run(1.2f);

        var attempt = Assert.Single(log.Kept);
        Assert.Equal(TimedLevels.All.Single(l => l.Scene == scene).Id, attempt.Level);
        Assert.Equal(score, attempt.Score);
        Assert.Equal(drops, attempt.Drops.Select(d => (d.Part, d.Place)));
        Assert.All(attempt.Drops, d => Assert.True(d.Right));
        // The test's last level keeps its attempts under the board its total went to.
        if (scene == "TestYrKnwNext1")
            Assert.Equal(games.Boards.Single(), attempt.Level);
    }

    [Fact]
    public void The_timed_levels_keep_their_attempts_apart()
    {
        var ids = TimedLevels.All.Select(l => l.Id).ToList();
        // Two levels with the same id would mix their attempts on one board, so the ids must all
        // differ.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void The_untimed_practice_keeps_no_attempt()
    {
        using var w = new LevelWorld();
        var log = new FakeAttemptLog(w.World);
        w.World.Modules.Add(log);
        w.World.Catalogue.Register("WelcomeScreen", _ => new SceneObject("Menu"));
        w.Load(Practice.BoltJointScene, Practice.Build);
        w.Step();
        LevelScenesTests.Place(w, "WasherPart", "Washer");
        // Time after a right drop, and then leaving, are both moments at which a timed level could
        // hand over an attempt.
        w.Run(1f);
        Leave(w);
        Assert.Empty(log.Kept);
    }
}
