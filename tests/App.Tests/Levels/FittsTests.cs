using System.Globalization;
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;
using Xunit.Abstractions;

namespace RarUvud.App.Tests.Levels;

/// <summary>
/// Whether a first-time trainee with a mouse can win each level in its 10 s: from the real scene at
/// 1280x720, each drag's distance D (the part's middle to its place's) and target width W (the
/// smaller side of the place box on the screen) give the Fitts time 0.2 s + 0.15 s x log2(D/W + 1),
/// and finding and grabbing each part takes 0.6 s more. The sum must leave 2 s to get one's
/// bearings. The drags come from the game's own pick table: each part still on the tray with the
/// place that its pick makes live. The valve level's block stage is for extra points after the
/// valve is whole: its drags must be as easy, but the level is won without them.
/// </summary>
public class FittsTests(ITestOutputHelper output)
{
    const float Budget = 8.0f;
    const float FindAndGrab = 0.6f;
    const float MinTarget = 110f;
    const float MaxDistance = 520f;

    [Theory]
    [InlineData("TestYrKnw")]
    [InlineData("TestYrKnwNext")]
    [InlineData("TestYrKnwNext1")]
    [InlineData("ARMode", "GasPin_Seal", "Grooved_Ring", "Sealingring_DN", "Sealingring_UP", "Vaccuming_Pin", "Housing_part", "bolt_part", "Bolt_plate_part")]
    public void Every_level_can_be_won_in_its_ten_seconds(string scene, params string[] extraPoints)
    {
        using var w = new LevelWorld(1280, 720);
        w.World.Modules.Add(new RecordingGames(w.World));
        Catalogue.Register(w.World);
        w.World.LoadNow(scene);
        w.Step();

        // The level is played in turns: each turn times every part that can be taken now, then
        // drops them all (the extra points first), which brings the parts that wait for them.
        var total = 0f;
        var faults = new List<string>();
        var timed = new HashSet<SceneObject>();
        var needed = new List<string>();
        for (var turn = 0; turn < 20; turn++)
        {
            var due = Drags(w).Where(d => timed.Add(d.Part)).OrderBy(d => !extraPoints.Contains(d.Part.Name)).ToList();
            if (due.Count == 0)
                break;
            foreach (var (part, place) in due)
            {
                var from = Centre(ScreenRect(w, Stage.WorldBounds(part)));
                var rect = PlaceRect(w, place);
                var d = Vector2.Distance(from, Centre(rect));
                var width = MathF.Min(rect.Max.X - rect.Min.X, rect.Max.Y - rect.Min.Y);
                var time = 0.2f + 0.15f * MathF.Log2(d / width + 1f);
                var extra = extraPoints.Contains(part.Name);
                if (!extra)
                {
                    total += time + FindAndGrab;
                    needed.Add(part.Name);
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{scene}, turn {turn + 1}: {part.Name} -> {place.Object.Name}: D = {d:0} px, W = {width:0} px ({rect.Max.X - rect.Min.X:0} x {rect.Max.Y - rect.Min.Y:0}), {time:0.00} s + {FindAndGrab:0.0} s{(extra ? " (extra points, not needed to win)" : "")}"));
                if (width < MinTarget)
                    faults.Add($"{place.Object.Name} is {width:0} px across");
                if (d > MaxDistance)
                    faults.Add($"{part.Name} lies {d:0} px from its place");
            }
            foreach (var (part, place) in due)
            {
                // As a hand would, the next drag comes once the last drop's place has closed.
                var picks = w.World.AllObjects().SelectMany(o => o.Components).OfType<IDragGame>().Single().Cycle.Picks;
                for (var frame = 0; frame < 60 && picks.Any(p => p.Enable.Enabled || p.Closes.Enabled); frame++)
                    w.Step();
                w.Press(Centre(ScreenRect(w, Stage.WorldBounds(part))));
                w.MoveTo(Centre(PlaceRect(w, place)));
                w.Release();
                if (!w.Logged("Placed on : " + place.Object.Name))
                    faults.Add($"{part.Name} was not taken by {place.Object.Name}");
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: {string.Join(", ", needed)}: {total:0.00} s of {Budget:0.0} s"));
        Assert.NotEmpty(needed);
        Assert.Empty(faults);
        Assert.True(LabelManager.labelManager!.isGameComplete, "the level is complete once every part it asks for is in");
        Assert.InRange(total, 0.1f, Budget);
    }

    /// <summary>Each part on the tray (active, pickable) with the place collider that its pick row enables.</summary>
    static List<(SceneObject Part, BoxCollider Place)> Drags(LevelWorld w)
    {
        var cycle = w.World.AllObjects().SelectMany(o => o.Components).OfType<IDragGame>().Single().Cycle;
        var drags = new List<(SceneObject, BoxCollider)>();
        foreach (var row in cycle.Picks)
        {
            var part = w.World.AllObjects().FirstOrDefault(o =>
                o.Name == row.Part && o.ActiveInHierarchy && o.CompareTag("Valve") && o.GetComponent<BoxCollider>() is { Enabled: true });
            if (part != null)
                drags.Add((part, row.Enable));
        }
        return drags;
    }

    static Vector2 Centre((Vector2 Min, Vector2 Max) r) => (r.Min + r.Max) * 0.5f;

    /// <summary>The screen rectangle of the place box: the corners of the box as the camera projects them.</summary>
    static (Vector2 Min, Vector2 Max) PlaceRect(LevelWorld w, BoxCollider box)
    {
        var half = box.Size * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var local = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Screen(w, box.Transform.TransformPoint(local));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    static (Vector2 Min, Vector2 Max) ScreenRect(LevelWorld w, Bounds b)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = Screen(w, new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    static Vector2 Screen(LevelWorld w, Vector3 world)
    {
        var p = w.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
