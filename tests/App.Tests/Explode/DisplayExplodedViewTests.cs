/*
 * Tests a view that spreads a model's parts to display points and brings them back, swapping two
 * buttons as it goes. Model builds a row of parts with a point for each of the first few, and the
 * tests click, run the world and compare positions and buttons. A move takes 1.5 s, so checks fall
 * just before and after that time. Only the first eight parts spread, but closing restores them
 * all.
 */
using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Explode;

public class DisplayExplodedViewTests
{
    /// <summary>
    /// Home and display point differ in y and z for every index, so a part that did not move cannot
    /// pass for one that did.
    /// </summary>
    static Vector3 Home(int i) => new(i, 0, 0);
    static Vector3 Point(int i) => new(i, 5, 2);

    /// <summary>A model of <paramref name="parts"/> parts in a row, a display point above each of the first <paramref name="targets"/>.</summary>
    static DisplayExplodedView Model(ExplodeWorld w, int parts = 8, int targets = 8, int initialEntries = -1)
    {
        DisplayExplodedView? view = null;
        w.Load(() =>
        {
            var v = new SceneObject("Valve").AddComponent<DisplayExplodedView>();
            for (var i = 0; i < parts; i++)
            {
                var part = new SceneObject("Part " + (i + 1));
                part.Transform.Position = Home(i);
                // Part 2 alone gets a collider, switched off, so a test can see the spread turn it
                // on.
                if (i == 1)
                    part.AddComponent<BoxCollider>().Enabled = false;
                v.Parts.Add(part);
            }
            for (var i = 0; i < targets; i++)
            {
                var point = new SceneObject("Point " + (i + 1));
                point.Transform.Position = Point(i);
                v.PartsTargetPos.Add(point.Transform);
            }
            // By default there is one entry per part. The entries are zero rather than the real
            // homes, so parts return to the right place only if the view records the positions
            // itself.
            for (var i = 0; i < (initialEntries < 0 ? parts : initialEntries); i++)
                v.InitialPosOfParts.Add(Vector3.Zero);
            v.CloseBtn = new SceneObject("CloseBtn");
            v.CloseBtn.SetActive(false);
            v.PartsBtn = new SceneObject("PartsBtn");
            view = v;
        });
        w.Step();
        return view!;
    }

    /// <summary>
    /// Gives "parts", "close", "partsclose" when both show, or an empty text when neither does, so
    /// one comparison covers both buttons.
    /// </summary>
    static string Buttons(DisplayExplodedView v) => (v.PartsBtn.ActiveSelf ? "parts" : "") + (v.CloseBtn.ActiveSelf ? "close" : "");

    /// <summary>
    /// Allows a small distance, as a finished move need not land on the exact float values.
    /// </summary>
    static void AssertAt(SceneObject part, Vector3 at) => Assert.True(Vector3.Distance(part.Transform.Position, at) < 1e-4f,
        $"{part.Name} at {part.Transform.Position}, expected {at}");

    [Theory]
    [InlineData(8)]
    [InlineData(11)]
    public void Spread_moves_the_first_eight_and_swaps_the_buttons_when_the_moves_end_and_close_brings_all_back(int parts)
    {
        using var w = new ExplodeWorld();
        var v = Model(w, parts, targets: parts);
        v.ClickOnParts();
        // At 1.4 s the moves are still running, so the buttons and the collider must be unchanged;
        // the next 0.15 s carries them past the end.
        w.Run(1.4f);
        Assert.Equal("parts", Buttons(v));
        Assert.False(v.Parts[1].GetComponent<BoxCollider>()!.Enabled);
        w.Run(0.15f);
        Assert.Equal("close", Buttons(v));
        Assert.True(v.Parts[1].GetComponent<BoxCollider>()!.Enabled);
        for (var i = 0; i < parts; i++)
            AssertAt(v.Parts[i], i < 8 ? Point(i) : Home(i));

        // A part past the eighth that was moved away meanwhile comes back too.
        v.Parts[^1].Transform.Position = new Vector3(-9, -9, -9);
        v.ClickOnClose();
        // Closing swaps the buttons at once, whereas spreading waits for the moves to end.
        Assert.Equal("parts", Buttons(v));
        w.Run(1.55f);
        for (var i = 0; i < parts; i++)
            AssertAt(v.Parts[i], Home(i));
        Assert.True(v.Parts[1].GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_spread_within_1_5_s_runs_its_own_completions_and_goes_to_where_the_point_is_now(bool pointMoves)
    {
        using var w = new ExplodeWorld();
        var v = Model(w);
        v.ClickOnParts();
        w.Run(0.7f);
        var moved = new Vector3(3, 8, -1);
        if (pointMoves)
            v.PartsTargetPos[3].Position = moved;
        // Started at 0.7 s, so the first set ends at 1.5 s and this one at 2.2 s.
        v.ClickOnParts();
        w.Run(0.85f);
        Assert.Equal("close", Buttons(v));

        // The first set has ended; the second set's completions swap the buttons again when it ends.
        v.PartsBtn.SetActive(true);
        // Undoes the first swap by hand so that a second one becomes visible. The checks then fall
        // at 2.15 s, before the second set ends, and at 2.3 s, after it.
        v.CloseBtn.SetActive(false);
        w.Run(0.6f);
        Assert.Equal("parts", Buttons(v));
        w.Run(0.15f);
        Assert.Equal("close", Buttons(v));
        for (var i = 0; i < 8; i++)
            AssertAt(v.Parts[i], pointMoves && i == 3 ? moved : Point(i));
    }

    // A scene that leaves the recorded positions empty or short, or gives fewer than eight parts or
    // points, still spreads what it has and brings every part back.
    [Theory]
    [InlineData(9, 8, 0)]
    [InlineData(9, 8, 4)]
    [InlineData(5, 3, 5)]
    [InlineData(8, 8, 10)]
    public void Short_lists_spread_what_they_have_and_every_part_comes_back(int parts, int targets, int initialEntries)
    {
        using var w = new ExplodeWorld();
        var v = Model(w, parts, targets, initialEntries);
        v.ClickOnParts();
        w.Run(1.6f);
        Assert.Equal("close", Buttons(v));
        // The number that spreads is the smaller of eight and the points given: with 5 parts and 3
        // points, parts 1 to 3 move while 4 and 5 stay home.
        for (var i = 0; i < parts; i++)
            AssertAt(v.Parts[i], i < Math.Min(8, targets) ? Point(i) : Home(i));
        v.ClickOnClose();
        w.Run(1.6f);
        for (var i = 0; i < parts; i++)
            AssertAt(v.Parts[i], Home(i));
        // Correct positions are not enough: running past the end of a short list must not log an
        // error either.
        Assert.Equal(0, w.ErrorCount);
    }
}
