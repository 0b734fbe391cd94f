/*
 * Plays levels 1 and 2 through their fixed sequence of washer, bolt and nut, and checks the
 * points, what each placement reveals, and the score left in Prefs. Start loads either level,
 * which differ here by the lockNut flag; Wrong makes one wrong drop, and Play turns a letter into
 * a move so that whole runs can be written as strings. The places appear one after another, so a
 * run has to keep the order washer, bolt, nut. Level 2 starts from the score level 1 stored, and
 * Prefs outlive a reload within one LevelWorld, which the replay test uses.
 */
using RarUvud.App.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Assembly;

/// <summary>Levels 1 and 2: washer, bolt and nut, their points and the score they hand on.</summary>
public class ThreeStepGameTests
{
    /// <summary>
    /// May be called again on the same world: it loads the level afresh while the stored scores
    /// stay. Fetch the manager from the latest call.
    /// </summary>
    static LabelManager Start(LevelWorld w, bool lockNut)
    {
        w.Load(lockNut ? "Level2" : "Level1", _ => LevelFixture.ThreeStepLevel(lockNut));
        w.Step();
        return LabelManager.labelManager!;
    }

    /// <summary>
    /// A tap on a part is a wrong drop. The nut is the default because it is the last part placed,
    /// so it is still there to tap at any earlier step. The wait lets the popup go before the next
    /// move.
    /// </summary>
    static void Wrong(LevelWorld w, string part = "NutPart3")
    {
        w.Tap(w.ScreenOf(part));
        w.Run(0.6f);
    }

    /// <summary>
    /// Level 2 adds to level 1's stored score, so 15 becomes 20, 25, 30; without one it starts from
    /// zero. The total is stored under a different key for each level.
    /// </summary>
    [Theory]
    [InlineData(false, null, new[] { "5", "10", "15" }, "Level1Score", 15)]
    [InlineData(true, 15, new[] { "20", "25", "30" }, "Level2ScorePoint", 30)]
    [InlineData(true, null, new[] { "5", "10", "15" }, "Level2ScorePoint", 15)]
    public void Three_clean_drops_add_five_each_and_store_the_total(bool lockNut, int? level1Score, string[] shown, string key, int stored)
    {
        using var w = new LevelWorld();
        if (level1Score is int s)
            w.Prefs.SetInt("Level1Score", s);
        var lm = Start(w, lockNut);
        var seen = new List<string>();
        foreach (var (part, place) in new[] { ("WasherPart1", "Washer"), ("BoltPart2", "Bolt"), ("NutPart3", "Nut") })
        {
            w.Drag(part, place);
            seen.Add(lm.score.Value);
            Assert.True(lm.welldone.ActiveSelf);
            // Kept short on purpose: 0.2 s after the nut the completion popup must still be
            // hidden, and 0.5 s later it must be shown.
            w.Run(0.2f);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(stored, w.Prefs.GetInt(key));
        Assert.True(lm.isGameComplete);
        Assert.False(lm.pauseBtn.Enabled);
        Assert.False(lm.pauseImage.Enabled);
        Assert.False(lm.CompletePopup.ActiveSelf);
        w.Run(0.5f);
        Assert.True(lm.CompletePopup.ActiveSelf);
        Assert.Equal(3, w.World.Audio.Played.Count(p => p.Clip == "correct"));
        // The countdown stopped at completion.
        var left = lm.TimeLeft;
        w.Run(1f);
        Assert.Equal(left, lm.TimeLeft);
    }

    /// <summary>
    /// Follows the chain by which each drop reveals the next place: the bolt is inactive until the
    /// washer is in, and the nut until the bolt is in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Placing_the_washer_brings_the_bolt_and_its_live_place_and_shows_each_placed_part(bool lockNut)
    {
        using var w = new LevelWorld();
        Start(w, lockNut);
        var bolt = w.Object("Bolt");
        // Fetched while the bolt is still inactive, and kept to watch the same collider through
        // the whole test.
        var boltBox = bolt.GetComponent<BoxCollider>()!;
        Assert.False(bolt.ActiveSelf);
        Assert.False(w.Object("Nut").ActiveSelf);

        w.Drag("WasherPart1", "Washer");
        // Two objects are called "Washer", so the name alone is not enough. The one with a
        // collider is the place, which disappears; the one without is the placed part, which
        // appears.
        var ghostPlace = w.World.AllObjects().First(o => o.Name == "Washer" && o.GetComponent<BoxCollider>() != null);
        var placedWasher = w.World.AllObjects().First(o => o.Name == "Washer" && o.GetComponent<BoxCollider>() == null);
        Assert.False(ghostPlace.ActiveSelf);
        Assert.True(placedWasher.ActiveSelf);
        Assert.True(bolt.ActiveSelf);
        Assert.True(boltBox.Enabled);
        Assert.False(w.Object("WasherCard").ActiveSelf);
        Assert.False(w.Object("WasherPart1").GetComponent<BoxCollider>()!.Enabled);

        // The washer's collider routine runs out; the bolt's place stays live until the bolt is let go.
        w.Run(2f);
        Assert.False(ghostPlace.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(boltBox.Enabled);

        w.Drag("BoltPart2", "Bolt");
        Assert.True(w.Find<MeshRenderer>("BoltMesh").Enabled);
        Assert.True(w.Object("Nut").ActiveSelf);
        Assert.False(w.Object("BoltCard").ActiveSelf);
        // The bolt's place needs up to half a second after the drop to go dead, while the nut's
        // collider below is checked off at once.
        w.Run(0.5f);
        Assert.False(boltBox.Enabled);

        w.Drag("NutPart3", "Nut");
        Assert.True(w.Find<MeshRenderer>("NutMesh").Enabled);
        Assert.False(w.Object("NutCard").ActiveSelf);
        Assert.False(w.Object("Nut").GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// Trace of "xWBN": x raises the counter to 1, W earns 0 and leaves it, B earns 0 but clears
    /// it, N earns 5. An x adds no entry to the expected points, so three numbers go with four or
    /// five steps.
    /// </summary>
    public static TheoryData<bool, string, string[], int> Runs => new()
    {
        // Steps: W, B, N are clean drags onto the right place, x a wrong drop. Expected points, counter after.
        { false, "xWBN", ["0", "0", "5"], 0 },
        { false, "WxBN", ["5", "5", "10"], 0 },
        { false, "WBxN", ["5", "10", "10"], 0 },
        { false, "xxWBN", ["0", "0", "5"], 0 },
        { true, "xWBN", ["0", "0", "5"], 0 },
        { true, "WBxN", ["5", "10", "10"], 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_wrong_drop_costs_the_next_points_and_the_bolt_and_nut_start_a_clean_count(bool lockNut, string steps, string[] shown, int counterAfter)
    {
        using var w = new LevelWorld();
        var lm = Start(w, lockNut);
        var seen = new List<string>();
        var counters = new List<int>();
        foreach (var step in steps)
        {
            // Skips the entry for a wrong drop, which keeps the lists in step with the expected
            // points and makes counters[0] the value right after the washer.
            if (!Play(w, step))
                continue;
            seen.Add(lm.score.Value);
            counters.Add(LabelManager.ScoreCounter);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(counterAfter, LabelManager.ScoreCounter);
        // The washer keeps the count; the bolt and the nut clear it.
        if (steps.StartsWith('x'))
            Assert.True(counters[0] > 0);
        // A clean nut hands on the points the level shows; a nut after a wrong drop stores nothing.
        var key = lockNut ? "Level2ScorePoint" : "Level1Score";
        // Looks at the step before the closing N. In "WBxN" that is x, so the nut earns nothing
        // and the key must not exist; in the other runs the bolt has cleared the counter.
        if (steps[^2] == 'x')
            Assert.False(w.Prefs.HasKey(key));
        else
            Assert.Equal(int.Parse(shown[^1]), w.Prefs.GetInt(key));
    }

    /// <summary>
    /// The first run stores 15. In the second, washer and bolt give 10 and the nut after the wrong
    /// drop adds nothing, so the label ends at 10 and the stored 15 must survive.
    /// </summary>
    [Theory]
    [InlineData(false, "Level1Score")]
    [InlineData(true, "Level2ScorePoint")]
    public void On_a_replay_a_nut_placed_after_a_wrong_drop_keeps_the_better_stored_score(bool lockNut, string key)
    {
        using var w = new LevelWorld();
        Start(w, lockNut);
        foreach (var step in "WBN")
            Play(w, step);
        Assert.Equal(15, w.Prefs.GetInt(key));

        // Reloads the level in the same world, so the 15 is still in Prefs.
        var lm = Start(w, lockNut);
        foreach (var step in "WBxN")
            Play(w, step);
        Assert.True(lm.isGameComplete);
        Assert.Equal("10", lm.score.Value);
        Assert.Equal(15, w.Prefs.GetInt(key));
    }

    /// <summary>One step of a run and the popup's time: W, B, N a clean drag onto the right place, x a wrong drop; false for x.</summary>
    static bool Play(LevelWorld w, char step)
    {
        // There is no default case: an unknown letter would just wait and count as a clean step,
        // so run strings must keep to W, B, N and x.
        switch (step)
        {
            case 'x':
                Wrong(w);
                return false;
            case 'W':
                w.Drag("WasherPart1", "Washer");
                break;
            case 'B':
                w.Drag("BoltPart2", "Bolt");
                break;
            case 'N':
                w.Drag("NutPart3", "Nut");
                break;
        }
        // Gives the popup time to close before the next move; for x, Wrong has already waited.
        w.Run(0.6f);
        return true;
    }

    /// <summary>
    /// The bolt's place takes rays while the nut is free to drag, so this mix-up can happen in
    /// play. Points run 5 for the washer, 0 for the bolt, which clears the counter, and 5 for the
    /// nut, which makes 10.
    /// </summary>
    [Fact]
    public void The_nut_let_go_over_the_live_bolt_place_is_a_wrong_drop_and_the_level_can_still_be_finished()
    {
        using var w = new LevelWorld();
        var lm = Start(w, lockNut: false);
        w.Drag("WasherPart1", "Washer");
        w.Run(0.7f);
        var nut = w.Object("NutPart3");
        var home = nut.Transform.Position;
        w.Drag("NutPart3", "Bolt");
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.True(lm.tryagain.ActiveSelf);
        // The bolt must be untouched by the wrong drop: its mesh still hidden, its card still
        // shown, and the nut still able to be picked.
        Assert.False(w.Find<MeshRenderer>("BoltMesh").Enabled);
        Assert.True(w.Object("BoltCard").ActiveSelf);
        Assert.True(nut.GetComponent<BoxCollider>()!.Enabled);
        w.Run(0.6f);
        // An exact match: the glide has to end on the starting position itself, not just near it.
        Assert.Equal(home, nut.Transform.Position);

        w.Drag("BoltPart2", "Bolt");
        w.Run(0.6f);
        w.Drag("NutPart3", "Nut");
        Assert.True(lm.isGameComplete);
        Assert.Equal("10", lm.score.Value);
    }

    /// <summary>
    /// With no part picked, a press and release on the place is handled like one on the valve
    /// block: it is logged, the place stays live and the score stays 5.
    /// </summary>
    [Fact]
    public void A_tap_on_the_live_bolt_place_places_nothing()
    {
        using var w = new LevelWorld();
        var lm = Start(w, lockNut: false);
        w.Drag("WasherPart1", "Washer");
        w.Run(0.7f);
        w.Tap(w.ScreenOf("Bolt"));
        Assert.True(w.Logged(" Valve block ------- "));
        Assert.False(w.Find<MeshRenderer>("BoltMesh").Enabled);
        Assert.False(w.Object("Nut").ActiveSelf);
        Assert.True(w.Object("Bolt").GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal("5", lm.score.Value);
    }

    /// <summary>
    /// Level 1 writes this key but does not start from it: the label shows 0 and then 5, not 20.
    /// </summary>
    [Fact]
    public void Level_1_starts_from_its_own_points_even_with_a_score_stored_by_an_earlier_run()
    {
        using var w = new LevelWorld();
        w.Prefs.SetInt("Level1Score", 15);
        var lm = Start(w, lockNut: false);
        Assert.Equal("0", lm.score.Value);
        w.Drag("WasherPart1", "Washer");
        Assert.Equal("5", lm.score.Value);
    }

    /// <summary>
    /// The line is logged again on each frame and not just when the counter changes, hence at least
    /// 10 lines for ten steps. After the wrong drop, the 0.6 s that Wrong waits must bring at least
    /// 30 lines with the new value.
    /// </summary>
    [Fact]
    public void The_counter_line_follows_the_counter_every_frame()
    {
        using var w = new LevelWorld();
        Start(w, lockNut: false);
        w.Step(10);
        Assert.True(w.Count(" Score counter is :0") >= 10);
        Wrong(w);
        Assert.True(w.Count(" Score counter is :1") >= 30);
    }
}
