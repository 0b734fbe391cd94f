/*
 * Drives the viewer scene through taps and keys and checks the selection light, Escape, the label
 * toggle and where LabelBoard puts the cards. Viewer opens the scene, and Pick and Press act and
 * then wait until the movement has settled, since scales and positions are compared afterwards.
 * For the layout tests, Bring looks up a state in States, runs its steps in order and returns the
 * number of labels to expect. Cards then hands the active labels to a LabelBoard with estimated
 * text metrics, and the tests compare the rectangles it returns with the window, the panels and
 * each other.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>
/// The viewer's selection light, its "All labels" toggle, Escape's order and the layout of the
/// label cards on the screen: never over one another, never under a panel, in every state the
/// trainee can bring about and at the window sizes the program is used at.
/// </summary>
public sealed class ViewerLabelTests
{
    // Over the 3D view, above the turntable, clear of every control and part.
    static readonly Vector2 EmptySpace = new(960f, 700f);

    static ShellWorld Viewer(int width = 1920, int height = 1080)
    {
        var w = new ShellWorld(width, height);
        w.Load("WithoutARMode");
        w.Step(2);
        return w;
    }

    static ViewerControls Controls(ShellWorld w) => w.Find<ViewerControls>("ViewerControls");

    /// <summary>
    /// Aims at the collider's centre, which is given in the object's own space and so goes through
    /// its transform. An object without a box collider is aimed at by its position.
    /// </summary>
    static Vector2 ScreenOf(ShellWorld w, string name)
    {
        var o = w.Object(name);
        var box = o.GetComponent<BoxCollider>();
        var at = box != null ? o.Transform.TransformPoint(box.Center) : o.Transform.Position;
        var p = w.World.MainCamera!.WorldToScreenPoint(at);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Selects a part by its list entry or by a tap on the part in the 3D view, then waits for the
    /// label to unfold. A tap in the view needs the part's middle to be uncovered from where the
    /// camera stands.
    /// </summary>
    static void Pick(ShellWorld w, string part, bool byList)
    {
        if (byList)
        {
            // The entry is on the page of the part's own assembly, so that page is opened first.
            w.Tap(Controls(w).Find(part)!.InBoltJoint ? "BoltJointTab" : "ValveTab");
            w.Tap("List " + part);
        }
        else
        {
            w.Tap(ScreenOf(w, part));
        }
        w.Run(Unfold);
    }

    /// <summary>
    /// Collects the renderers of an object and its descendants, but stops at a child with a box
    /// collider of its own. Such a child counts as a separate object, and its light must not be
    /// credited to this one.
    /// </summary>
    static IEnumerable<MeshRenderer> Renderers(SceneObject o) =>
        o.Components.OfType<MeshRenderer>().Concat(Enumerable.Range(0, o.Transform.ChildCount)
            .Select(i => o.Transform.GetChild(i).Object)
            .Where(c => c.GetComponent<BoxCollider>() == null)
            .SelectMany(Renderers));

    [Theory]
    [InlineData("PlateTop", false, false)]
    [InlineData("Part 1", false, true)]
    [InlineData("Bolt", true, false)]
    [InlineData("Part 3", true, true)]
    public void The_selected_part_alone_is_lit_brighter_than_a_hover_until_the_selection_is_cleared(string part, bool byList, bool byEscape)
    {
        using var w = Viewer();
        var controls = Controls(w);
        Pick(w, part, byList);
        Assert.Equal(part, controls.Selected?.Part.Name);
        // Goes through all the parts, so a second part left lit would fail as surely as the chosen
        // one left dark.
        foreach (var p in controls.parts)
        {
            var want = p.Part.Name == part ? ViewerControls.SelectedHighlight : Vector3.Zero;
            Assert.All(Renderers(p.Part), r => Assert.Equal(want, r.Highlight));
        }
        // Highlights are colour vectors; their lengths serve as the measure of brightness.
        Assert.True(ViewerControls.SelectedHighlight.Length() > DragFeedback.HoverHighlight.Length());
        Assert.True(ViewerControls.SelectedHighlight.Length() > DragFeedback.PlaceHighlight.Length());

        if (byEscape)
            w.PressKey(Key.Escape);
        else
            w.Tap(EmptySpace);
        Assert.Null(controls.Selected);
        Assert.False(LabelManager.ishit);
        // The Escape that clears a selection must be used up by it and not also ask to quit.
        Assert.False(w.World.QuitRequested);
        Assert.All(controls.parts.SelectMany(p => Renderers(p.Part)), r => Assert.Equal(Vector3.Zero, r.Highlight));
    }

    [Fact]
    public void Picking_another_part_moves_the_light_to_it()
    {
        using var w = Viewer();
        // Nothing is cleared between the two picks, so the second one has to put out the first
        // part's light itself.
        Pick(w, "Nut", byList: true);
        Pick(w, "Part 1", byList: false);
        Assert.All(Renderers(w.Object("Nut")), r => Assert.Equal(Vector3.Zero, r.Highlight));
        Assert.All(Renderers(w.Object("Part 1")), r => Assert.Equal(ViewerControls.SelectedHighlight, r.Highlight));
    }

    [Fact]
    public void Escape_closes_the_help_then_clears_the_selection_then_hides_all_labels_and_only_then_leaves()
    {
        using var w = Viewer();
        var controls = Controls(w);
        var hint = w.Find<Text>("EscapeHint");
        Assert.Equal(ViewerControls.QuitHint, hint.Value);
        // Builds up three layers: all labels, then a selection, then the help. The four Escapes
        // below take them off in reverse, and the last one quits; the hint is checked along the
        // way because it names what the next press will do.
        w.Tap("ShowAllLabels");
        Assert.Equal(ViewerControls.HideLabelsHint, hint.Value);
        Pick(w, "Part 1", byList: false);
        Assert.Equal(ViewerControls.ClearHint, hint.Value);
        w.PressKey(Key.Slash);

        w.PressKey(Key.Escape);
        Assert.False(w.Object("HelpOverlay").ActiveSelf);
        Assert.NotNull(controls.Selected);

        w.PressKey(Key.Escape);
        Assert.Null(controls.Selected);
        Assert.False(LabelManager.ishit);
        // Clearing the selection must leave the toggle on, so the hint falls back to hiding
        // labels, not to quitting.
        Assert.True(controls.AllLabels);
        Assert.Equal(ViewerControls.HideLabelsHint, hint.Value);

        w.PressKey(Key.Escape);
        Assert.False(controls.AllLabels);
        Assert.Equal(ViewerControls.QuitHint, hint.Value);
        Assert.False(w.World.QuitRequested);

        w.PressKey(Key.Escape);
        Assert.True(w.World.QuitRequested);
    }

    [Theory]
    [InlineData("ValveTab", false, "Part 1")]
    [InlineData("BoltJointTab", true, "PlateTop")]
    public void All_labels_shows_every_label_of_the_open_pages_assembly_through_taps_and_folds_them_when_turned_off(string tab, bool boltJoint,
        string tapped)
    {
        using var w = Viewer();
        var controls = Controls(w);
        // The two lists split the parts by assembly, so the checks cover the labels that must show
        // and those that must not.
        var mine = controls.parts.Where(p => p.InBoltJoint == boltJoint).ToList();
        var others = controls.parts.Where(p => p.InBoltJoint != boltJoint).ToList();
        w.Tap(tab);
        Press(w, "ShowAllLabels", Unfold);
        // A label unfolds by its vertical scale: ShownScaleY when open, 0 when folded.
        Assert.All(mine, p => Assert.Equal(p.ShownScaleY, p.Label.Transform.LocalScale.Y, 3));
        Assert.All(others, p => Assert.Equal(0f, p.Label.Transform.LocalScale.Y, 3));
        // The orbit is free: all labels are no selection.
        Assert.False(LabelManager.ishit);

        // A tap on one part folds the others' labels without the toggle; with it they stay.
        var picked = controls.Find(tapped)!;
        w.Tap(ScreenOf(w, picked.Part.Name));
        w.Run(Unfold);
        Assert.Equal(picked, controls.Selected);
        Assert.All(mine, p => Assert.Equal(p.ShownScaleY, p.Label.Transform.LocalScale.Y, 3));

        Press(w, "ShowAllLabels", Unfold);
        Assert.False(controls.AllLabels);
        // Turning the toggle off folds the labels it held open but spares the selected part's,
        // which the selection still shows.
        Assert.All(mine, p => Assert.Equal(p == picked ? p.ShownScaleY : 0f, p.Label.Transform.LocalScale.Y, 3));
    }

    [Fact]
    public void All_labels_follows_the_list_to_the_other_assembly()
    {
        using var w = Viewer();
        var controls = Controls(w);
        w.Tap("ShowAllLabels");
        // The toggle is not pressed again; changing the page alone must fold one assembly's labels
        // and unfold the other's.
        Press(w, "BoltJointTab", Unfold);
        Assert.True(controls.AllLabelsOfBoltJoint);
        Assert.All(controls.parts, p => Assert.Equal(p.InBoltJoint ? p.ShownScaleY : 0f, p.Label.Transform.LocalScale.Y, 3));
    }

    /// <summary>
    /// The situations whose card layout is tested. A new value also needs an entry in States:
    /// SizesAndStates takes up every value, and Bring throws for one it cannot find.
    /// </summary>
    public enum Shown
    {
        CasingPicked,
        PlatePicked,
        SpreadCasingPicked,
        SpreadAllLabels,
        Exploded,
        ExplodedWithValveLabel,
        AllValveLabels,
        AllBoltJointLabels,
    }

    // How long each button's move takes to settle.
    const float Spread = 1.8f;
    const float Explode = 2.4f;
    const float Unfold = 0.6f;

    /// <summary>
    /// The settle time has to suit the button: too short, and the checks see labels or parts still
    /// on their way.
    /// </summary>
    static void Press(ShellWorld w, string button, float settle)
    {
        w.Tap(button);
        w.Run(settle);
    }

    static readonly Action<ShellWorld> Spreads = w => Press(w, "ClickOnParts", Spread);
    static readonly Action<ShellWorld> Explodes = w => Press(w, "OnClickExplode", Explode);
    static readonly Action<ShellWorld> AllLabels = w => Press(w, "ShowAllLabels", Unfold);

    /// <summary>What brings each state about, and how many labels it shows.</summary>
    static readonly Dictionary<Shown, (Action<ShellWorld>[] Steps, int Labels)> States = new()
    {
        [Shown.CasingPicked] = ([w => Pick(w, "Part 1", byList: true)], 1),
        [Shown.PlatePicked] = ([w => Pick(w, "PlateTop", byList: false)], 1),
        [Shown.SpreadCasingPicked] = ([Spreads, w => Pick(w, "Part 1", byList: false)], 1),
        [Shown.SpreadAllLabels] = ([Spreads, AllLabels], 21),
        [Shown.Exploded] = ([Explodes], 7),
        [Shown.ExplodedWithValveLabel] = ([Explodes, w => Pick(w, "Part 6", byList: true)], 8),
        [Shown.AllValveLabels] = ([AllLabels], 21),
        [Shown.AllBoltJointLabels] = ([w => w.Tap("BoltJointTab"), AllLabels], 7),
    };

    /// <summary>Brings the viewer to <paramref name="state"/>; the labels it shows, settled.</summary>
    static int Bring(ShellWorld w, Shown state)
    {
        // The count comes from the table and is not measured here, so the caller can hold it
        // against the real cards. For example, exploding shows 7 labels, and picking Part 6
        // afterwards makes 8.
        var (steps, labels) = States[state];
        foreach (var step in steps)
            step(w);
        return labels;
    }

    public static TheoryData<int, int, Shown> SizesAndStates()
    {
        var data = new TheoryData<int, int, Shown>();
        // Three sizes by eight states give 24 cases.
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (2560, 1080) })
            foreach (var state in Enum.GetValues<Shown>())
                data.Add(width, height, state);
        return data;
    }

    /// <summary>The cards as the window lays them out, measured as no font would make them narrower.</summary>
    static IReadOnlyList<LabelCard> Cards(ShellWorld w, LabelBoard board)
    {
        // Passes on the enabled labels of active objects only. The caller supplies the board: a
        // new one for a single layout, or the same one again to follow the cards from view to
        // view.
        var labels = w.World.AllObjects().Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<PartLabel>()).Where(l => l.Enabled).ToList();
        board.Layout(labels, w.World.MainCamera!, w.World.ScreenWidth, w.World.ScreenHeight, w.World.Ui.DrawOrder, EstimatedLabelMetrics.Instance);
        return board.Cards;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: spans 0
    /// to 10 and 10 to 20 fail the test 10 &lt; 10.
    /// </summary>
    static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;

    [Theory]
    [MemberData(nameof(SizesAndStates))]
    public void Label_cards_lie_inside_the_window_clear_of_each_other_and_of_every_visible_panel(int width, int height, Shown state)
    {
        using var w = Viewer(width, height);
        var shown = Bring(w, state);
        Assert.Equal(0, w.ErrorCount);
        var cards = Cards(w, new LabelBoard());
        // Cards with a text size of 2 or less are not counted as shown, but the loop below still
        // checks where they lie.
        Assert.Equal(shown, cards.Count(c => c.TextSize > 2f));

        // Every element that draws something, in top-left pixels, the full-window dim backdrops aside.
        var panels = w.World.Ui.DrawOrder
            .Where(rt => rt.HasLayout && rt.Object.ActiveInHierarchy && LabelBoard.Shows(rt.Object))
            .Select(rt => (Name: rt.Object.Name, Min: new Vector2(rt.ScreenMin.X, height - rt.ScreenMax.Y), Max: new Vector2(rt.ScreenMax.X, height - rt.ScreenMin.Y)))
            .Where(p => p.Max.X - p.Min.X < width * 0.9f || p.Max.Y - p.Min.Y < height * 0.9f)
            .ToList();
        // These two guard the filter above: if it dropped real panels, the overlap checks would
        // pass without testing anything. It leaves out what spans at least 90% of both sides,
        // which is 1152 by 648 in a 1280 by 720 window.
        Assert.Contains(panels, p => p.Name == "PartsList");
        Assert.Contains(panels, p => p.Name == "ActionsCard");

        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            var what = $"\"{c.Label.Text}\" at {c.Min}-{c.Max}";
            Assert.True(c.Min.X >= 0f && c.Min.Y >= 0f && c.Max.X <= width && c.Max.Y <= height, what + " leaves the window");
            // Both rectangles are measured from the top left. The panels' vertical edges were
            // turned over for this, so in a window 1080 high a panel from 600 to 700 above the
            // bottom lies at 380 to 480 here.
            foreach (var p in panels)
                Assert.False(Overlap(c.Min, c.Max, p.Min, p.Max), what + " lies under " + p.Name);
            // Starting after i tests each pair once and no card against itself.
            for (var k = i + 1; k < cards.Count; k++)
                Assert.False(Overlap(c.Min, c.Max, cards[k].Min, cards[k].Max), what + $" covers \"{cards[k].Label.Text}\"");
        }
    }

    /// <summary>
    /// A card wedged between others and a panel may have to jump to a new spot as the view turns,
    /// now and then; it must never flip back and forth, and a still view must not move any card.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void While_the_view_turns_slowly_cards_seldom_jump_and_never_flip_back(int width, int height)
    {
        using var w = Viewer(width, height);
        Bring(w, Shown.AllValveLabels);
        // One board serves the whole turn, so successive layouts come from the same object as the
        // view changes.
        var board = new LabelBoard();
        var rig = w.Object("CameraRig").Transform;
        // The distance that counts as a jump grows with the window: 30 pixels at a height of 1080,
        // 20 at 720.
        var far = 30f * height / 1080f;
        var at = Cards(w, board).ToDictionary(c => c.Label, c => c.Min);
        // Holds, for a card that has jumped, the spot it left in its latest jump, while at holds
        // its spot in the previous layout.
        var left = new Dictionary<PartLabel, Vector2>();
        var jumps = new List<string>();
        const int Steps = 40;
        for (var step = 0; step < Steps; step++)
        {
            // Forty turns of 0.25 about the world's vertical axis, 10 in all.
            rig.Rotate(Vector3.UnitY, 0.25f, Space.World);
            foreach (var c in Cards(w, board))
            {
                // A label seen for the first time has no earlier spot and cannot count as a jump.
                if (at.TryGetValue(c.Label, out var was) && Vector2.Distance(was, c.Min) > far)
                {
                    jumps.Add($"step {step}: \"{c.Label.Text}\" {was} -> {c.Min}");
                    // A flip is a jump that ends within half of far from the spot last left. At
                    // height 1080, a card going from 100 to 160 and then to 110 has jumped twice
                    // and is 10 from where it began, under the limit of 15, so it fails.
                    Assert.False(left.TryGetValue(c.Label, out var before) && Vector2.Distance(before, c.Min) < far / 2f,
                        $"\"{c.Label.Text}\" flipped back to {before}: " + string.Join("; ", jumps));
                    // Stored after the check; stored before, the card would be compared with the
                    // spot it has just left, which is more than far away, and no flip would be
                    // found.
                    left[c.Label] = was;
                }
                at[c.Label] = c.Min;
            }
        }
        // Allows four jumps for all the cards together over the 40 steps.
        Assert.True(jumps.Count <= Steps / 10, string.Join("\n", jumps));

        // ToList reads the values out now. Left lazy, they would be read only in the comparison,
        // after the second layout had run.
        var still = Cards(w, board).Select(c => (c.Label, c.Min, c.End)).ToList();
        Assert.Equal(still, Cards(w, board).Select(c => (c.Label, c.Min, c.End)).ToList());
    }
}
