/*
 * Checks that tapping a valve part shows its label and folds others, and that the fold-all
 * respects drags and labels in motion. Most tests call Start for a small scene with one object
 * under the pointer, call HitCast or HideLabels, then run 0.6 seconds so the scale animations
 * finish. Y reads the outcome: 0 is folded, while 1 or -1 is shown, depending on the label. The
 * last test loads the real valve scene and goes through the pointer and secondary button instead.
 * Selection and drag state are static members, set by the tests only after Start.
 */
using System.Numerics;
using System.Reflection;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>The tap test of the part labels and the fold-all, on 21 labels and one object under the pointer.</summary>
public class LabelTapTests
{
    /// <summary>
    /// Half of the default 1280 by 720 screen, so it holds only for a LevelWorld made without a
    /// size.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>A level manager with 21 labels at <paramref name="scaleY"/> and, at the screen's centre, an object of that name.</summary>
    static LabelManager Start(LevelWorld w, string? under, float scaleY = 1f)
    {
        // The object under test stays at the origin, straight ahead of the fixture camera at z
        // -10, which is why a ray through Centre meets its collider. The step after loading gives
        // the manager a frame before its static reference is handed back.
        w.Load("Labels", _ =>
        {
            var lm = LevelFixture.Manager();
            for (var i = 0; i < 21; i++)
                lm._Label.Add(new SceneObject("Label " + i) { Transform = { LocalScale = new Vector3(1f, scaleY, 1f) } });
            LevelFixture.Camera();
            if (under != null)
                new SceneObject(under).AddComponent<BoxCollider>();
        });
        w.Step();
        w.PointerAt(Centre);
        return LabelManager.labelManager!;
    }

    static float Y(LabelManager lm, int i) => lm._Label[i].Transform.LocalScale.Y;

    /// <summary>
    /// A row holds the object name, its label index, the scale that label ends at, and the first
    /// index the walk touches. Part 2 is the one row whose walk starts at 1, so label 0 is left
    /// alone there.
    /// </summary>
    [Theory]
    [InlineData("Part 1", 0, -1f, 0)]
    [InlineData("Part 2", 1, -1f, 1)]
    [InlineData("Part 3", 2, -1f, 0)]
    [InlineData("Part 4", 3, -1f, 0)]
    [InlineData("Part 5", 4, 1f, 0)]
    [InlineData("Part 6", 5, 1f, 0)]
    [InlineData("Part 7", 6, -1f, 0)]
    [InlineData("Part 8", 7, 1f, 0)]
    [InlineData("Part 9", 8, -1f, 0)]
    [InlineData("Part 10", 9, 1f, 0)]
    [InlineData("Part 11", 10, 1f, 0)]
    [InlineData("Housing_part", 11, 1f, 0)]
    [InlineData("Vaccuming_Pin", 12, 1f, 0)]
    [InlineData("PSpring", 13, 1f, 0)]
    [InlineData("bolt_part", 18, 1f, 0)]
    [InlineData("Bolt_plate_part", 19, 1f, 0)]
    [InlineData("GasPin_Seal", 20, 1f, 0)]
    public void A_tap_on_a_part_shows_its_label_and_folds_the_others_from_the_walk_start(string name, int label, float scaleY, int from)
    {
        // Labels begin at 0.5, which is neither folded nor shown, so an untouched label can be
        // told from both. For Part 2 the expected scales are 0.5 for label 0, -1 for label 1 and 0
        // for labels 2 to 20.
        using var w = new LevelWorld();
        var lm = Start(w, name, scaleY: 0.5f);
        lm.HitCast();
        w.Run(0.6f);
        Assert.True(LabelManager.ishit);
        for (var i = 0; i < 21; i++)
            Assert.Equal(i < from ? 0.5f : i == label ? scaleY : 0f, Y(lm, i), 3);
        // The name is logged for labels 11 and up and must be absent for the numbered parts below
        // that.
        Assert.Equal(label >= 11, w.Logged("Lable Name of  :" + name));
    }

    /// <summary>
    /// The match is case sensitive: "part 3" and "PART 3" count as strangers, just like "Stray".
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Stray", true)]
    [InlineData("part 3", true)]
    [InlineData("PART 3", false)]
    public void A_tap_on_nothing_clears_the_selection_and_on_anything_else_changes_nothing(string? under, bool selectedBefore)
    {
        using var w = new LevelWorld();
        var lm = Start(w, under);
        LabelManager.ishit = selectedBefore;
        lm.HitCast();
        w.Run(0.6f);
        // With no object under the pointer the flag must end false; with an unknown object it must
        // keep the value it had before the tap.
        Assert.Equal(under != null && selectedBefore, LabelManager.ishit);
        for (var i = 0; i < 21; i++)
            Assert.Equal(1f, Y(lm, i));
    }

    [Fact]
    public void Part_2_after_part_1_leaves_label_0_unfolded()
    {
        using var w = new LevelWorld();
        var lm = Start(w, "Part 1", scaleY: 0f);
        lm.HitCast();
        w.Run(0.6f);
        // Renaming the same object lets the second tap hit the same collider under a different
        // name, so the pointer need not move. The walk for Part 2 begins at label 1, hence label 0
        // keeps the -1 it got from Part 1.
        w.Object("Part 1").Name = "Part 2";
        lm.HitCast();
        w.Run(0.6f);
        Assert.Equal(-1f, Y(lm, 0), 3);
        Assert.Equal(-1f, Y(lm, 1), 3);
        Assert.Equal(0f, Y(lm, 2), 3);
    }

    /// <summary>
    /// HideLabels is not public, so it is found by its name as a string; renaming the method makes
    /// this helper fail at run time, not at compile time.
    /// </summary>
    static void HideLabels(LabelManager lm) =>
        typeof(LabelManager).GetMethod("HideLabels", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(lm, null);

    [Fact]
    public void Fold_all_waits_out_a_drag_and_then_folds_only_labels_fully_shown()
    {
        using var w = new LevelWorld();
        var lm = Start(w, "Part 2", scaleY: -1f);
        // While the drag flag is set, 0.6 seconds must pass without label 0 leaving -1.
        TouchControllerScript.isMouseDragging = true;
        HideLabels(lm);
        w.Run(0.6f);
        Assert.Equal(-1f, Y(lm, 0));
        TouchControllerScript.isMouseDragging = false;

        // Label 1 is on its way to -1, label 2 on its way to 0; label 0 stays shown.
        lm._Label[1].Transform.LocalScale = new Vector3(1f, 0f, 1f);
        // Six frames are enough to start the animation but not to end it. The range check proves
        // that label 1 is still between 0 and -1 when the fold-all arrives; otherwise the test
        // would not cover a moving label.
        lm.HitCast();
        w.Step(6);
        var moving = Y(lm, 1);
        Assert.InRange(moving, -0.99f, -0.01f);
        HideLabels(lm);
        w.Run(0.6f);
        // Only label 0 stood at full scale when the fold-all ran, so it folds. Label 1 carries on
        // to -1, and label 2 reaches 0 through the tap itself.
        Assert.Equal(0f, Y(lm, 0), 3);
        Assert.Equal(-1f, Y(lm, 1), 3);
        Assert.Equal(0f, Y(lm, 2), 3);
    }

    [Fact]
    public void In_the_valve_level_the_labels_start_folded_and_a_right_click_on_each_part_shows_its_label()
    {
        using var w = new LevelWorld();
        w.Load("ARMode", ARMode.Build);
        w.Step();
        var lm = LabelManager.labelManager!;
        Assert.Equal(21, lm._Label.Count);
        for (var i = 0; i < 21; i++)
        {
            Assert.Equal("Label " + ValveStage.LabelOrder[i], lm._Label[i].Name);
            Assert.True(lm._Label[i].ActiveInHierarchy);
            Assert.Equal(0f, Y(lm, i));
        }
        // Labels 14 to 17 (grooved ring, sealing rings, valve block) belong to no name of the tap test.
        foreach (var name in ValveStage.LabelOrder.Where((_, i) => i < 14 || i > 17))
        {
            // The tap aims at the collider's world centre projected to the screen, so a part
            // hidden behind another one would fail here.
            var point = w.Object(name).GetComponent<BoxCollider>()!.WorldCenter;
            // The sleeve's middle is its window, where the spring inside shows: take its top ring.
            if (name == "Part 2")
                point.Y = 12.9f;
            var at = w.World.MainCamera!.WorldToScreenPoint(point);
            w.PointerAt(new Vector2(at.X, at.Y));
            // The button is held for a single frame, then released before the wait, so one click
            // gives one tap.
            w.World.Input.SecondaryButton = true;
            w.Step();
            w.World.Input.SecondaryButton = false;
            w.Run(0.6f);
            var shown = lm._Label[ValveStage.LabelOrder.ToList().IndexOf(name)];
            // Shown labels end at 1 or -1 depending on the part, so the size of the scale is
            // compared and its sign ignored.
            Assert.True(MathF.Abs(shown.Transform.LocalScale.Y) > 0.99f, name);
        }
    }
}
