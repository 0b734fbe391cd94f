/*
 * Plays the three level scenes by pressing, dragging and releasing at projected screen points, and
 * checks drops, scores, popups, pause and replay. Open registers the scenes, loads one and steps a
 * frame; Place then drags a part onto its place, and Press taps a button. Results are read from
 * LabelManager, whose labelManager is static and replaced with each loaded level, so it has to be
 * read again after a scene change. Drops must follow the order of the part lists, since a place
 * may become active only once the part before it is in.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>The real level scenes, played with the pointer at the screen points of their objects, so their geometry is tested too.</summary>
public class LevelScenesTests
{
    /// <summary>
    /// In the order of assembly, for levels 1 and 2. The place of the bolt is not active until the
    /// washer is in, so swapping rows makes Place fail.
    /// </summary>
    static readonly (string Part, string Place)[] ThreeDrops = [("WasherPart1", "Washer"), ("BoltPart2", "Bolt"), ("NutPart3", "Nut")];

    /// <summary>
    /// The drops of level 3, where the bolt comes before the washer.
    /// </summary>
    internal static readonly (string Part, string Place)[] FiveDrops =
    [
        ("BoltPart", "Bolt"),
        ("WasherPart", "Washer"),
        ("SpringWasherPart", "SpringWasher"),
        ("NutPart", "Nut"),
        ("LockNutPart", "LockNut"),
    ];

    /// <summary>
    /// Returns the recorder, which is added before the load, so that a test can read what was
    /// posted and to which board. Call it once per world; load further scenes with LoadNow.
    /// </summary>
    internal static RecordingGames Open(LevelWorld w, string scene)
    {
        var games = new RecordingGames(w.World);
        w.World.Modules.Add(games);
        w.World.Catalogue.Register("WelcomeScreen", _ => new SceneObject("Menu"));
        w.World.Catalogue.Register("TestYrKnw", LevelScenes.BuildLevel1);
        w.World.Catalogue.Register("TestYrKnwNext", LevelScenes.BuildLevel2);
        w.World.Catalogue.Register("TestYrKnwNext1", LevelScenes.BuildLevel3);
        w.World.LoadNow(scene);
        // The frame lets the level begin before a test reads LabelManager.labelManager.
        w.Step();
        return games;
    }

    /// <summary>
    /// Throws when no active object has the name, so a place that has not been brought in yet fails
    /// the test right here. Use AnyActive to check for absence.
    /// </summary>
    internal static SceneObject Active(LevelWorld w, string name) =>
        w.World.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

    static bool AnyActive(LevelWorld w, string name) => w.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    static Vector2 Screen(LevelWorld w, Vector3 world)
    {
        var p = w.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Grabs a part at <paramref name="grab"/> (a share of its collider's half size from its middle,
    /// in the part's own axes, so always a point on the part) and lets go where what it draws lies
    /// over what its place draws, as a trainee lines it up.
    /// </summary>
    internal static void Place(LevelWorld w, string part, string place, Vector2 grab = default)
    {
        var p = Active(w, part);
        var box = p.GetComponent<BoxCollider>()!;
        // A share of 1 is the edge of the collider: with 0.6 in X the point lies 0.3 of the full
        // width from the middle. Z stays at the middle of the box.
        var on = p.Transform.TransformPoint(box.Center + new Vector3(grab.X * box.Size.X, grab.Y * box.Size.Y, 0f) * 0.5f);
        var start = Screen(w, on);
        // The distance between the two drawn middles on the screen, worked out before the press
        // because the drag moves the part. Adding it to the grab point keeps the grab offset, so
        // the part ends over its place wherever it was held.
        var shift = Screen(w, Stage.WorldBounds(Active(w, place)).Center) - Screen(w, Stage.WorldBounds(p).Center);
        w.Press(start);
        w.MoveTo(start + shift, 12);
        w.Release();
    }

    internal static void Press(LevelWorld w, string button)
    {
        // Laid out first, since the button may belong to a popup that has only just been shown and
        // its screen centre would otherwise be out of date.
        w.World.Ui.Layout();
        w.Tap(Active(w, button).GetComponent<RectTransform>()!.ScreenCenter);
    }

    [Fact]
    public void Level_1_with_three_clean_drops_shows_5_10_15_and_stores_15()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        var lm = LabelManager.labelManager!;
        Assert.Equal("0", lm.score.Value);
        var seen = new List<string>();
        foreach (var (part, place) in ThreeDrops)
        {
            Place(w, part, place);
            seen.Add(lm.score.Value);
        }
        Assert.Equal(["5", "10", "15"], seen);
        Assert.Equal(15, w.Prefs.GetInt("Level1Score"));
        Assert.True(lm.isGameComplete);
        // The complete popup comes a little after the last drop, so the test waits before looking
        // for it.
        w.Run(0.7f);
        Assert.True(lm.CompletePopup.ActiveSelf);
        Assert.Equal("All three parts are in place. You take 15 points on to level 2.", FindMessage(lm.CompletePopup));
    }

    static string FindMessage(SceneObject popup) => popup.Transform.Find("Card")!.Find("Message")!.Object.GetComponent<Text>()!.Value;

    [Fact]
    public void Level_2_from_15_reaches_30_and_level_3_from_30_posts_55()
    {
        using var w = new LevelWorld();
        // The score that level 1 stores is what level 2 starts from: 15 plus three drops of 5
        // gives 30.
        w.Prefs.SetInt("Level1Score", 15);
        var games = Open(w, "TestYrKnwNext");
        var lm = LabelManager.labelManager!;
        Assert.Equal("15", lm.score.Value);
        foreach (var (part, place) in ThreeDrops)
            Place(w, part, place);
        Assert.Equal("30", lm.score.Value);
        Assert.Equal(30, w.Prefs.GetInt("Level2ScorePoint"));
        w.Run(0.7f);
        Press(w, "GotoLastLevel");
        Assert.Equal("TestYrKnwNext1", w.World.ActiveScene.Name);

        w.Step();
        // The level 3 scene has its own manager; the old variable would still show the level 2
        // score.
        lm = LabelManager.labelManager!;
        Assert.Equal("30", lm.score.Value);
        // Five drops of 5 on top of 30 give the 55 that is posted.
        foreach (var (part, place) in FiveDrops)
            Place(w, part, place);
        Assert.Equal("55", lm.score.Value);
        w.Run(1f);
        // Comparing whole lists also proves that the score is posted once, and to one board.
        Assert.Equal([55L], games.Posted);
        Assert.Equal(["raruvud_knowledge_test"], games.Boards);
    }

    // Grab points: the middle, and near the ends and sides of what the part draws.
    [Theory]
    [InlineData("TestYrKnw", 0f, 0f)]
    [InlineData("TestYrKnw", 0f, 0.8f)]
    [InlineData("TestYrKnw", 0f, -0.8f)]
    [InlineData("TestYrKnw", 0.6f, 0.3f)]
    [InlineData("TestYrKnw", -0.6f, -0.3f)]
    [InlineData("TestYrKnwNext", 0f, -0.8f)]
    [InlineData("TestYrKnwNext", 0.6f, 0.5f)]
    [InlineData("TestYrKnwNext1", 0f, 0f)]
    [InlineData("TestYrKnwNext1", 0f, 0.8f)]
    [InlineData("TestYrKnwNext1", 0f, -0.8f)]
    [InlineData("TestYrKnwNext1", 0.6f, 0.3f)]
    [InlineData("TestYrKnwNext1", -0.6f, -0.3f)]
    public void Every_part_lined_up_with_its_place_drops_there_wherever_it_was_grabbed(string scene, float x, float y)
    {
        using var w = new LevelWorld();
        Open(w, scene);
        var drops = scene == "TestYrKnwNext1" ? FiveDrops : ThreeDrops;
        foreach (var (part, place) in drops)
        {
            Place(w, part, place, new Vector2(x, y));
            Assert.True(LabelManager.labelManager!.welldone.ActiveSelf, $"{part} onto {place}");
            // ScoreCounter goes up with a wrong drop, so zero means that each part was taken at
            // the first try.
            Assert.Equal(0, LabelManager.ScoreCounter);
            // Half a second apart, as a hand takes the next part.
            w.Run(0.5f);
        }
        Assert.True(LabelManager.labelManager!.isGameComplete);
    }

    [Theory]
    [InlineData("TestYrKnw")]
    [InlineData("TestYrKnwNext1")]
    public void Parts_placed_one_right_after_the_other_still_find_their_places(string scene)
    {
        using var w = new LevelWorld();
        Open(w, scene);
        var drops = scene == "TestYrKnwNext1" ? FiveDrops : ThreeDrops;
        // No time passes between drops apart from the drag itself, so the next place must be
        // active as soon as the last part is let go, or Active throws.
        foreach (var (part, place) in drops)
            Place(w, part, place);
        Assert.True(LabelManager.labelManager!.isGameComplete);
        Assert.Equal(0, LabelManager.ScoreCounter);
    }

    [Fact]
    public void Placing_the_washer_shows_it_fitted_and_brings_the_live_place_of_the_bolt()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        Assert.False(AnyActive(w, "Bolt"));
        Assert.True(Active(w, "WasherGhost").ActiveInHierarchy);
        Place(w, "WasherPart1", "Washer");
        Assert.False(AnyActive(w, "WasherGhost"));
        // The ghost is switched off as an object, whereas the fitted part stays active and only
        // its renderer is turned on. That is why the fitted bolt below can be found while it is
        // still invisible.
        Assert.True(Active(w, "WasherFitted").GetComponent<MeshRenderer>()!.Enabled);
        var bolt = Active(w, "Bolt");
        Assert.True(bolt.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(Active(w, "BoltFitted").GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Active(w, "BoltGhost").ActiveInHierarchy);
        // Waiting three seconds shows that the place stays live and is not closed again by
        // anything delayed.
        w.Run(3f);
        Assert.True(bolt.GetComponent<BoxCollider>()!.Enabled);
        Place(w, "BoltPart2", "Bolt");
        Assert.True(Active(w, "BoltFitted").GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(AnyActive(w, "BoltPart2"));
    }

    [Fact]
    public void The_lock_nut_of_level_2_shows_its_nylon_ring_only_once_placed()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnwNext");
        // Washer and bolt only, which leaves the nut as the one part still to place.
        foreach (var (part, place) in ThreeDrops.Take(2))
            Place(w, part, place);
        w.Step();
        var fitted = Active(w, "LockNutFitted");
        // Children without a renderer give null and are dropped by OfType; Single then demands
        // exactly one drawn child, the ring.
        var ring = fitted.Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Single();
        Assert.False(ring.Enabled);
        Place(w, "NutPart3", "Nut");
        w.Step();
        Assert.True(ring.Enabled);
    }

    [Fact]
    public void A_tap_on_a_loose_part_is_a_wrong_drop_and_a_press_on_the_plates_is_not()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        w.Tap(Screen(w, Stage.WorldBounds(Active(w, "PlateTop")).Center));
        Assert.Equal(0, LabelManager.ScoreCounter);
        Assert.True(w.Logged(" Valve block ------- "));
        // A tap lets go where it pressed, away from the part's place, so it counts as a drop that
        // missed.
        w.Tap(Screen(w, Stage.WorldBounds(Active(w, "NutPart3")).Center));
        Assert.Equal(1, LabelManager.ScoreCounter);
        Assert.True(LabelManager.labelManager!.tryagain.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_press_on_a_popup_card_over_a_loose_part_picks_nothing_and_every_part_and_place_is_on_the_screen(int width, int height)
    {
        using var w = new LevelWorld(width, height);
        foreach (var scene in new[] { "TestYrKnw", "TestYrKnwNext1" })
        {
            // Only the first scene goes through Open, as the catalogue and the games module belong
            // to the world, which both scenes share.
            if (scene == "TestYrKnw")
                Open(w, scene);
            else
            {
                w.World.LoadNow(scene);
                w.Step();
            }
            var lm = LabelManager.labelManager!;
            var game = w.World.AllObjects().SelectMany(o => o.Components).OfType<IDragGame>().Single();
            // Counts the points really tried. Without it the test would pass even if no loose part
            // ever lay behind a card.
            var over = 0;
            foreach (var popup in new[] { lm.PausePopup, lm.UncompletePopup })
            {
                popup.SetActive(true);
                w.Step();
                var card = popup.Transform.Find("Card")!.Object.GetComponent<RectTransform>()!;
                // A grid of 9 by 5 points from 5 % to 95 % of the card in each direction; i = 4,
                // for example, is 0.05 + 0.45, the middle.
                for (var i = 0; i <= 8; i++)
                {
                    for (var j = 0; j <= 4; j++)
                    {
                        // The card's body, not its buttons: a press there clicks nothing.
                        var at = card.ScreenMin + card.ScreenSize * new Vector2(0.05f + 0.9f * i / 8f, 0.05f + 0.9f * j / 4f);
                        if (w.World.Ui.GraphicAt(at)?.Object.GetComponentInParent<Button>() != null)
                            continue;
                        // The ray ignores the UI, so it tells whether a loose part lies behind the
                        // card at this point. Other points prove nothing and are skipped.
                        var ray = w.World.MainCamera!.ScreenPointToRay(new Vector3(at, 0f));
                        if (!w.World.Physics.Raycast(ray, out var hit) || !hit.Object!.CompareTag("Valve"))
                            continue;
                        over++;
                        w.Press(at);
                        Assert.False(game.Dragging, $"{scene} {width}x{height}: a press on {popup.Name} picked {hit.Object.Name}");
                        w.Release();
                        // The release must not count as a wrong drop either.
                        Assert.Equal(0, LabelManager.ScoreCounter);
                    }
                }
                popup.SetActive(false);
            }
            Assert.True(over > 0, $"{scene} {width}x{height}: no card stands over a loose part, so nothing was tried");
            // Takes the loose parts and whatever has a disabled collider, such as places that are
            // not live yet, inactive objects included.
            foreach (var o in w.World.AllObjects().Where(o => o.CompareTag("Valve") || o.GetComponent<BoxCollider>() is { } b && !b.Enabled))
            {
                var box = Stage.WorldBounds(o);
                foreach (var corner in new[] { box.Min, box.Max })
                {
                    var p = Screen(w, corner);
                    Assert.InRange(p.X, 0, width);
                    Assert.InRange(p.Y, 0, height);
                }
            }
        }
    }

    [Fact]
    public void The_hint_shows_for_one_second()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        Assert.True(Active(w, "HintBar").ActiveSelf);
        // Slightly over one second, so that the frame on which the hint goes is surely past.
        w.Run(1.05f);
        Assert.False(AnyActive(w, "HintBar"));
    }

    [Fact]
    public void The_pause_button_pauses_and_the_resume_button_resumes_half_a_second_later()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        Press(w, "pauseBtn");
        var lm = LabelManager.labelManager!;
        Assert.True(LabelManager.isPaused);
        Assert.True(lm.PausePopup.ActiveSelf);
        var left = lm.TimeLeft;
        Press(w, "Resume");
        // 0.4 s after the click the time must still stand; the next 0.2 s pass the half-second
        // delay of the resume.
        w.Run(0.4f);
        Assert.Equal(left, lm.TimeLeft);
        w.Run(0.2f);
        Assert.False(LabelManager.isPaused);
        Assert.False(lm.PausePopup.ActiveSelf);
        Assert.True(lm.TimeLeft < left);
    }

    [Fact]
    public void The_pause_card_lets_the_pointer_through_from_the_resume_click_and_holds_it_again_when_next_shown()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        var lm = LabelManager.labelManager!;
        var card = lm.PausePopup.Transform.Find("Card")!.Object.GetComponent<RectTransform>()!;
        // Moves the pointer onto the card, in the middle and at 0.6 of its height, and steps a
        // frame so that the input state is up to date before it is read.
        bool Holds()
        {
            w.PointerAt(card.ScreenMin + card.ScreenSize * new Vector2(0.5f, 0.6f));
            w.Step();
            return w.World.Input.UiHoldsPointer;
        }

        // Kept from before the first pause, to prove at the end that letting the pointer through
        // leaves the card's colour as it was.
        var look = card.Object.GetComponent<Image>()!.Color;
        Press(w, "pauseBtn");
        Assert.True(Holds());
        Press(w, "Resume");
        Assert.True(lm.PausePopup.ActiveSelf);
        // The popup is still on show during the half-second delay, yet it no longer holds the
        // pointer, so a part beneath can be grabbed.
        Assert.False(Holds());
        w.Run(0.6f);
        Press(w, "pauseBtn");
        Assert.True(Holds());
        Assert.Equal(look, card.Object.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Replay_restarts_a_paused_level_and_a_finished_one()
    {
        using var w = new LevelWorld();
        Open(w, "TestYrKnw");
        var first = LabelManager.labelManager!;
        // One drop and a pause give the replay something to undo: 5 points, a used part and a set
        // pause flag.
        Place(w, "WasherPart1", "Washer");
        first.Pause();
        w.Step();
        Active(w, "Navigation").GetComponent<BacktoWelcomeScript>()!.OnReplay();
        w.Step(2);
        var second = LabelManager.labelManager!;
        Assert.NotSame(first, second);
        Assert.Equal("TestYrKnw", w.World.ActiveScene.Name);
        Assert.False(LabelManager.isPaused);
        Assert.False(second.PausePopup.ActiveSelf);
        Assert.Equal("0", second.score.Value);
        Assert.True(Active(w, "WasherPart1").GetComponent<BoxCollider>()!.Enabled);
        // A full ten seconds less the few frames since the reload; time carried over from the
        // first run would fall below it.
        Assert.True(second.TimeLeft > 9.9f);

        foreach (var (part, place) in ThreeDrops)
            Place(w, part, place);
        w.Run(0.7f);
        Press(w, "OnReplay");
        w.Step();
        var third = LabelManager.labelManager!;
        Assert.NotSame(second, third);
        Assert.False(third.isGameComplete);
        Assert.False(third.CompletePopup.ActiveSelf);
        // The finished run stored 15, and a start shows a stored score, so the 0 proves that a
        // replay does not carry it over.
        Assert.Equal("0", third.score.Value);

        // Out of time: replay from the time's-up popup.
        w.Run(10.1f);
        Assert.True(third.UncompletePopup.ActiveSelf);
        Press(w, "OnReplay");
        w.Step();
        Assert.NotSame(third, LabelManager.labelManager);
        Assert.False(LabelManager.labelManager!.isGameOver);
        Assert.False(LabelManager.labelManager.UncompletePopup.ActiveSelf);
    }
}
