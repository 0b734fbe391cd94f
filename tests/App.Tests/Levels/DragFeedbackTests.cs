/*
 * Opens a real level scene, works the pointer at screen points computed from the bounds of the
 * scene's objects, and reads highlights, cursor, texts and colours after the frames have run.
 * Active finds an object by name, Middle and Screen turn it into a pointer position, and Lit and
 * Dark judge its whole subtree. Each test owns its world and disposes it with using.
 * LabelManager.labelManager is static state, so tests read it only after Open has loaded the
 * scene.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>What the real level scenes show while the pointer works: the lit part, the marked place, the cursor, the well-done line and the countdown.</summary>
public class DragFeedbackTests
{
    /// <summary>
    /// The scenes have to be registered before LoadNow can find one by name. One frame is run
    /// before the world is handed over, and the caller disposes it.
    /// </summary>
    static LevelWorld Open(string scene)
    {
        var w = new LevelWorld();
        w.World.Modules.Add(new RecordingGames(w.World));
        Catalogue.Register(w.World);
        w.World.LoadNow(scene);
        w.Step();
        return w;
    }

    /// <summary>
    /// Skips inactive objects of the same name and throws if none is active, so a missing object
    /// fails here and not in a later assertion.
    /// </summary>
    static SceneObject Active(LevelWorld w, string name) => w.World.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

    static Vector2 Screen(LevelWorld w, Vector3 world)
    {
        var p = w.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static Vector2 Middle(LevelWorld w, string name) => Screen(w, Stage.WorldBounds(Active(w, name)).Center);

    /// <summary>
    /// Walks the object and all its descendants, inactive ones included.
    /// </summary>
    static IEnumerable<MeshRenderer> Renderers(SceneObject o) =>
        o.Components.OfType<MeshRenderer>().Concat(o.Transform.Children.SelectMany(c => Renderers(c.Object)));

    /// <summary>
    /// Every renderer must be highlighted, so a partly lit object is neither Lit nor Dark. With no
    /// renderers at all both are true, so they only tell something about objects that have a mesh.
    /// </summary>
    static bool Lit(SceneObject o) => Renderers(o).All(r => r.Highlight != Vector3.Zero);

    static bool Dark(SceneObject o) => Renderers(o).All(r => r.Highlight == Vector3.Zero);

    [Theory]
    [InlineData("TestYrKnw", "WasherPart1")]
    [InlineData("TestYrKnwNext", "BoltPart2")]
    [InlineData("TestYrKnwNext1", "SpringWasherPart")]
    public void The_part_under_the_pointer_is_lit_with_a_hand_cursor_until_the_pointer_leaves_it(string scene, string part)
    {
        using var w = Open(scene);
        var o = Active(w, part);
        // Checked before the pointer arrives, so the light seen afterwards must come from the
        // pointer.
        Assert.True(Dark(o));
        w.PointerAt(Middle(w, part));
        w.Step();
        Assert.True(Lit(o));
        Assert.Equal(CursorShape.Hand, w.World.Input.Cursor);

        // Over the plates: no part, no hand.
        w.PointerAt(Screen(w, Stage.WorldBounds(Active(w, "PlateTop")).Center));
        w.Step();
        Assert.True(Dark(o));
        Assert.Equal(CursorShape.Arrow, w.World.Input.Cursor);
    }

    [Fact]
    public void Nothing_is_lit_while_the_level_is_paused()
    {
        using var w = Open("TestYrKnw");
        // Paused before the pointer reaches the part: this covers lighting up during a pause, not
        // a part that was already lit.
        LabelManager.labelManager!.Pause();
        w.PointerAt(Middle(w, "NutPart3"));
        w.Step();
        Assert.True(Dark(Active(w, "NutPart3")));
        Assert.Equal(CursorShape.Arrow, w.World.Input.Cursor);
    }

    // The spring washer carried over its own place and over each of the others: every place is
    // marked the same way, whether its collider is live (its own) or not.
    [Theory]
    [InlineData("SpringWasher", "SpringWasherShell")]
    [InlineData("Washer", "WasherShell")]
    [InlineData("Nut", "NutShell")]
    [InlineData("LockNut", "LockNutShell")]
    public void A_dragged_part_marks_the_place_under_the_pointer_whichever_place_it_is(string place, string shell)
    {
        using var w = Open("TestYrKnwNext1");
        // The button stays down for the rest of the test, so the part is carried over the place
        // but never dropped.
        w.Press(Middle(w, "SpringWasherPart"));
        w.MoveTo(Middle(w, shell));
        Assert.Equal(CursorShape.Hand, w.World.Input.Cursor);
        var marked = w.World.AllObjects().Where(o => o.Name.EndsWith("Shell", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();
        // All five places must be active, otherwise the loop below could pass without having
        // looked at some of them.
        Assert.Equal(5, marked.Count);
        foreach (var s in marked)
        {
            if (s.Name == shell)
                Assert.All(Renderers(s), r => Assert.Equal(DragFeedback.PlaceHighlight, r.Highlight));
            else
                Assert.True(Dark(s), s.Name);
        }
        Assert.Equal(place == "SpringWasher", Active(w, place).GetComponent<BoxCollider>()!.Enabled);

        w.MoveTo(new Vector2(40f, 40f));
        Assert.All(marked, s => Assert.True(Dark(s), s.Name));
    }

    [Fact]
    public void A_filled_place_is_not_marked_any_more()
    {
        using var w = Open("TestYrKnw");
        w.Drag("WasherPart1", "Washer");
        w.Run(0.6f);
        w.Drag("BoltPart2", "Bolt");
        w.Run(0.6f);
        w.Press(Middle(w, "NutPart3"));
        // Aims at the middle of the fitted bolt's top edge: X from the centre, Y and Z from the
        // maximum. A box from (0, 0, 0) to (2, 3, 1) gives (1, 3, 1).
        w.MoveTo(Screen(w, Stage.WorldBounds(Active(w, "BoltFitted")).Max with { X = Stage.WorldBounds(Active(w, "BoltFitted")).Center.X }));
        Assert.True(Dark(Active(w, "BoltGhost")));
    }

    [Theory]
    [InlineData(false, LevelUi.Earned)]
    [InlineData(true, LevelUi.NoPoints)]
    public void The_well_done_card_tells_whether_the_drop_earned_points(bool wrongFirst, string line)
    {
        using var w = Open("TestYrKnw");
        var lm = LabelManager.labelManager!;
        if (wrongFirst)
        {
            // A tap on the nut first counts as a wrong try, so the correct washer drop that
            // follows leaves the score at 0 instead of 5.
            w.Tap(Middle(w, "NutPart3"));
            w.Run(0.7f);
        }
        w.Drag("WasherPart1", "Washer");
        Assert.True(lm.welldone.ActiveSelf);
        var message = lm.welldone.Transform.Find("Card")!.Find("Message")!.Object.GetComponent<Text>()!;
        Assert.Equal(line, message.Value);
        Assert.Equal(wrongFirst ? "0" : "5", lm.score.Value);
    }

    // The countdown shows whole seconds: it turns when it first shows "3".
    [Theory]
    [InlineData(6.4f, false)]
    [InlineData(6.6f, true)]
    [InlineData(9.9f, true)]
    public void The_countdown_turns_to_the_warning_colour_for_its_last_three_seconds(float after, bool warns)
    {
        // The first two cases enclose the change: still the accent colour after 6.4 seconds, the
        // warning colour after 6.6. The case at 9.9 checks that the warning lasts.
        using var w = Open("TestYrKnw");
        var clock = Active(w, "Countdown").GetComponent<Image>()!;
        Assert.Equal(Theme.Accent, clock.BorderColor);
        w.Run(after);
        Assert.Equal(warns ? Theme.Danger : Theme.Accent, clock.BorderColor);
        Assert.Equal(warns ? Theme.Danger : Theme.Text, LabelManager.labelManager!.startText.Color);
    }

    [Fact]
    public void A_part_sent_back_rises_towards_the_camera_on_its_way_and_lands_where_it_was()
    {
        using var w = Open("TestYrKnwNext1");
        var part = Active(w, "LockNutPart");
        var home = part.Transform.Position;
        var eye = w.World.MainCamera!.Transform.Position;
        w.Press(Middle(w, "LockNutPart"));
        w.MoveTo(Middle(w, "WasherShell"));
        // Read before the release, because the part starts back once it is let go.
        var dropped = part.Transform.Position;
        w.Release();
        var nearest = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            w.Step();
            // Keeps the closest approach to the camera over the whole flight, as the end position
            // alone would not show the rise.
            nearest = MathF.Min(nearest, Vector3.Distance(part.Transform.Position, eye));
        }
        Assert.Equal(1, LabelManager.ScoreCounter);
        // The flight must come over 3 units closer than the nearer of its two ends. With home at
        // 20 and the drop at 18, it has to get below 15.
        Assert.True(nearest < MathF.Min(Vector3.Distance(home, eye), Vector3.Distance(dropped, eye)) - 3f);
        Assert.True(Vector3.Distance(home, part.Transform.Position) < 1e-3f);
    }
}
