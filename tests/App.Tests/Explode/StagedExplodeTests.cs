/*
 * Plays the viewer scene frame by frame and checks where the take-apart slider puts the parts.
 * xUnit makes a new instance for each case, so the constructor gives each one a freshly loaded
 * world and Dispose ends it. A test usually takes a snapshot of part positions by name, sets a
 * slider value or taps a button, lets frames run, and compares a second snapshot with the first.
 * Slide waits until the parts have arrived, while tests that care about the way there call
 * SetTarget and step the frames themselves.
 */
using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Explode;

/// <summary>The viewer's take-apart slider: the order and the places the parts come off to, and how it goes with the explode and spread buttons.</summary>
public sealed class StagedExplodeTests : IDisposable
{
    ShellWorld _w = null!;

    public StagedExplodeTests() => Open(1920, 1080);

    /// <summary>
    /// Replaces the current world, so a test can call it again for another screen size. The
    /// properties below look their objects up at each use and therefore follow the new world;
    /// anything read before the call belongs to the disposed one.
    /// </summary>
    void Open(int width, int height)
    {
        _w?.Dispose();
        _w = new ShellWorld(width, height);
        _w.Load("WithoutARMode");
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    StagedExplode Staged => _w.Find<StagedExplode>("StagedExplode");

    Slider Knob => _w.Find<Slider>("ExplodeSlider");

    ViewerControls Controls => _w.Find<ViewerControls>("ViewerControls");

    IEnumerable<SceneObject> Parts => Controls.parts.Select(p => p.Part);

    Vector3 At(string part) => _w.Object(part).Transform.Position;

    /// <summary>
    /// The vectors are copied as values, so a snapshot keeps its numbers while the parts move on.
    /// Part names must be unique, or ToDictionary throws.
    /// </summary>
    Dictionary<string, Vector3> Positions() => Parts.ToDictionary(p => p.Name, p => p.Transform.Position);

    /// <summary>
    /// Part names in the order in which the steps of the assembly video put them on; the take-apart
    /// order is expected to be its reverse.
    /// </summary>
    static string[] AssemblyOrder(bool boltJoint) =>
        [.. (boltJoint ? AssembleVideo.BoltJointSteps : AssembleVideo.ValveSteps).Select(s => s.Part)];

    /// <summary>Moves the value and runs frames until the parts stand at it.</summary>
    void Slide(float value)
    {
        Staged.SetTarget(value);
        Settle();
    }

    /// <summary>
    /// Waits for at most 600 frames, so a slider that never arrives fails at the assertion instead
    /// of hanging the run. Shown is compared without a tolerance: it has to land on the target, not
    /// just come near it.
    /// </summary>
    void Settle()
    {
        for (var i = 0; i < 600 && (Staged.Shown != Staged.Target || Staged.Busy); i++)
            _w.Step();
        Assert.Equal(Staged.Target, Staged.Shown);
    }

    /// <summary>
    /// The greatest distance between the two snapshots for a single part, not a sum. Both must hold
    /// the same names, and an empty first one makes Max throw.
    /// </summary>
    static float Farthest(Dictionary<string, Vector3> from, Dictionary<string, Vector3> to) =>
        from.Max(e => Vector3.Distance(e.Value, to[e.Key]));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parts_come_off_one_after_another_the_last_put_on_first(bool boltJoint)
    {
        var order = AssemblyOrder(boltJoint);
        var home = order.ToDictionary(n => n, At);
        var leftAt = new Dictionary<string, int>();
        // Slide would run to the end unseen; here the frames are stepped one by one to catch the
        // moment each part leaves.
        Staged.SetTarget(1f);
        for (var frame = 0; frame < 600 && Staged.Shown != 1f; frame++)
        {
            _w.Step();
            // Only the first frame beyond a thousandth of a unit is kept, so later movement does
            // not change the order found.
            foreach (var name in order)
                if (!leftAt.ContainsKey(name) && Vector3.Distance(At(name), home[name]) > 1e-3f)
                    leftAt[name] = frame;
        }

        // Every part but the one the others were put on leaves, each in a frame of its own.
        Assert.True(leftAt.Count >= order.Length - 1, $"only {string.Join(", ", leftAt.Keys)} left");
        // Two parts leaving in the same frame would share a value and make the distinct count
        // smaller.
        Assert.Equal(leftAt.Count, leftAt.Values.Distinct().Count());
        // Parts that never left are filtered out of the expected order. With steps A, B, C and A
        // staying put, the parts must leave as C, then B.
        Assert.Equal(order.Reverse().Where(leftAt.ContainsKey), leftAt.OrderBy(e => e.Value).Select(e => e.Key));
    }

    [Fact]
    public void Back_at_zero_every_part_stands_exactly_where_it_was_built()
    {
        var built = Positions();
        var labels = Controls.parts.ToDictionary(p => p.Part.Name, p => p.Label.Transform.Position);
        Slide(0.5f);
        Slide(1f);
        // Proves that the parts really went away; without it a slider that moves nothing would
        // pass the checks below.
        Assert.True(Farthest(built, Positions()) > 5f);

        Slide(0f);
        // Compared exactly, so even a small rounding error left over from the trip out and back
        // fails.
        foreach (var (name, at) in Positions())
            Assert.True(built[name] == at, $"{name} is at {at}, built at {built[name]}");
        Assert.All(Controls.parts, p => Assert.Equal(labels[p.Part.Name], p.Label.Transform.Position));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Apart_every_part_stands_clear_of_the_others_over_the_turntable_and_in_the_view(int width, int height)
    {
        Open(width, height);
        Slide(1f);

        var parts = Controls.parts.Select(p => (p.Part.Name, Box: OwnBounds(p))).ToList();
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                // Overlap on each axis is the smaller maximum less the larger minimum, and a
                // negative value is a gap. X ranges 0..2 and 1.5..4 overlap by 0.5, but if Y gives
                // -1 the boxes are apart, hence the smallest axis decides.
                var depth = Vector3.Min(parts[i].Box.Max, parts[j].Box.Max) - Vector3.Max(parts[i].Box.Min, parts[j].Box.Min);
                var into = MathF.Min(depth.X, MathF.Min(depth.Y, depth.Z));
                Assert.True(into <= 0.05f, $"{parts[i].Name} and {parts[j].Name} overlap by {into:0.00}");
            }
        }

        // Between the parts list and the actions card, under the strip over the view and over the hint bar.
        var left = _w.Find<RectTransform>("PartsList").ScreenMax.X;
        var right = _w.Find<RectTransform>("ActionsCard").ScreenMin.X;
        // Screen Y grows upwards here: the upper limit is the lower edge of the bar above, and the
        // lower limit is the upper edge of the hint bar.
        var top = _w.Find<RectTransform>("InsideBar").ScreenMin.Y;
        var bottom = _w.Find<RectTransform>("HintBar").ScreenMax.Y;
        var camera = _w.World.MainCamera!;
        foreach (var (name, box) in parts)
        {
            Assert.True(box.Min.Y >= -1e-3f, $"{name} reaches {box.Min.Y:0.00} into the turntable");
            for (var c = 0; c < 8; c++)
            {
                // Each bit of c picks the minimum or maximum of one axis, so 0 to 7 gives all
                // eight corners. For c = 5 that is maximum X, minimum Y, maximum Z.
                var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
                var s = camera.WorldToScreenPoint(corner);
                Assert.True(s.X > left && s.X < right && s.Y > bottom && s.Y < top, $"{name} reaches {s.X:0}, {s.Y:0} on the screen");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Half_way_about_half_of_each_assembly_is_off(bool boltJoint)
    {
        var order = AssemblyOrder(boltJoint);
        var home = order.ToDictionary(n => n, At);
        Slide(1f);
        var apart = order.ToDictionary(n => n, At);
        Slide(0.5f);

        // Parts that stay put are left out, since their share would divide by a distance of about
        // zero.
        var moving = order.Where(n => Vector3.Distance(home[n], apart[n]) > 1e-3f).ToList();
        // Averages how far each part has come on its own way. Of two parts, one fully off (1) and
        // one still at home (0), the average is 0.5.
        var share = moving.Average(n => Vector3.Distance(home[n], At(n)) / Vector3.Distance(home[n], apart[n]));
        Assert.InRange(share, 0.4f, 0.6f);
    }

    [Fact]
    public void A_press_at_the_end_of_the_slider_glides_the_parts_there()
    {
        var track = Knob.track;
        // The press lands 10 pixels beyond the right edge of the track, so the value must stop at
        // 1.
        _w.Tap(new Vector2(track.ScreenMax.X + 10f, track.ScreenCenter.Y));
        Assert.Equal(1f, Knob.Value);
        Assert.Equal(1f, Staged.Target);

        var last = Positions();
        var farthest = 0f;
        var frames = 0;
        // The knob and target are at 1 at once, but the parts follow. The largest step between
        // neighbouring frames is kept, so a single jump shows up even in a long glide.
        for (; frames < 600 && Staged.Shown != 1f; frames++)
        {
            _w.Step();
            var now = Positions();
            farthest = MathF.Max(farthest, Farthest(last, now));
            last = now;
        }
        Assert.True(frames > 30, $"there in {frames} frames");
        Assert.True(farthest < 1f, $"a part moved {farthest:0.00} in a frame");
    }

    [Fact]
    public void The_explode_button_from_half_way_ends_in_its_own_pose_with_the_knob_at_one()
    {
        var home = Positions();
        Slide(0.5f);
        // The valve's half-way places, which the explode button must leave untouched.
        var valve = AssemblyOrder(false).ToDictionary(n => n, At);

        _w.Tap("OnClickExplode");
        // Looks in during the move, when the slider must be locked; the next run brings the total
        // to 2.1 seconds, by which time it must be free again.
        _w.Run(0.5f);
        Assert.True(Staged.Busy);
        Assert.False(Knob.Interactable);
        _w.Run(1.6f);

        Assert.False(Staged.Busy);
        Assert.True(Knob.Interactable);
        Assert.Equal(1f, Knob.Value);
        var rise = Vector3.UnitY * WithoutARMode.BoltRise * WithoutARMode.BoltJointScale;
        var drop = -Vector3.UnitY * WithoutARMode.NutDrop * WithoutARMode.BoltJointScale;
        // Offsets count from the built positions, not from half way. The plates have zero, so they
        // must end at home wherever the slider had put them.
        var pose = new Dictionary<string, Vector3>
        {
            ["Bolt"] = rise,
            ["Washer"] = rise,
            ["Nut"] = drop,
            ["SpringWasher"] = drop,
            ["LockNut"] = drop,
            ["PlateTop"] = Vector3.Zero,
            ["PlateBottom"] = Vector3.Zero,
        };
        foreach (var (name, by) in pose)
            Assert.True(Vector3.Distance(home[name] + by, At(name)) < 1e-3f, $"{name} is at {At(name)}, not {home[name] + by}");
        foreach (var (name, at) in valve)
            Assert.Equal(at, At(name));
    }

    // After the button's move the knob is at 1; from there the slider takes the parts on without a
    // jump and brings them all home, and the other button then moves nothing and leaves the knob at 0.
    [Theory]
    [InlineData("OnClickExplode", "OnClickReverseExplode")]
    [InlineData("ClickOnParts", "ClickOnClose")]
    public void After_a_button_the_slider_takes_the_parts_from_where_they_are(string apart, string together)
    {
        var home = Positions();
        _w.Tap(apart);
        _w.Run(2.1f);
        Assert.Equal(1f, Knob.Value);
        var left = Positions();
        Assert.True(Farthest(home, left) > 3f);

        // A small change of target followed by one frame: if the slider started from its own pose
        // instead of the button's, the parts would leap by more than 0.5.
        Staged.SetTarget(0.9f);
        _w.Step();
        Assert.True(Farthest(left, Positions()) < 0.5f);
        Slide(0f);
        Assert.True(Farthest(home, Positions()) < 1e-3f);

        _w.Tap(together);
        var farthest = 0f;
        // Measured after every frame, because a part that moved out and came back would pass a
        // check made only at the end.
        for (var i = 0; i < 130; i++)
        {
            _w.Step();
            farthest = MathF.Max(farthest, Farthest(home, Positions()));
        }
        Assert.True(farthest < 1e-3f, $"a part moved {farthest} from home");
        Assert.Equal(0f, Knob.Value);
        Assert.Equal(0, _w.ErrorCount);
    }

    [Theory]
    [InlineData("Valve block")]
    [InlineData("Part 9")]
    [InlineData("Washer")]
    [InlineData("LockNut")]
    [InlineData("PlateTop")]
    public void A_click_on_a_part_the_slider_moved_shows_its_label(string part)
    {
        Slide(1f);
        // The screen point is worked out after the slide, so the click is aimed at the part's new
        // place. The frame in between runs before Click is called.
        _w.World.Input.PointerPosition = _w.ScreenOf(part);
        _w.Step();
        Controls.Click();
        Assert.Equal(part, Controls.Selected?.Part.Name);
        _w.Run(0.6f);
        Assert.NotEqual(0f, _w.Object("Label " + part).Transform.LocalScale.Y);
    }

    [Fact]
    public void Fit_centres_the_view_on_a_part_where_the_slider_put_it()
    {
        Slide(1f);
        _w.Tap("List Valve block");
        _w.PressKey(Key.I);
        _w.PressKey(Key.F);
        // The centre is read with the part moved, so a view fitted to its built place would miss
        // it.
        var centre = Stage.WorldBounds(_w.Object("Valve block")).Center;
        Assert.True(Vector3.Distance(centre, _w.Object("CameraRig").Transform.Position) < 1e-3f);
    }

    // The bounds of the part's own meshes, without the parts that ride on it.
    static Bounds OwnBounds(ViewerPart part)
    {
        // The first box replaces the starting value instead of joining it; otherwise the origin
        // would be included, and a part spanning 3..4 would appear to span 0..4.
        var any = false;
        var result = new Bounds(Vector3.Zero, Vector3.Zero);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in part.Renderers)
        {
            var b = r.LocalBounds;
            var m = r.Transform.LocalToWorldMatrix;
            // All eight corners are transformed, since under a rotation the local minimum and
            // maximum alone would not give the world box.
            for (var i = 0; i < 8; i++)
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
            var box = Bounds.FromPoints(corners);
            result = any ? result.Encapsulate(box) : box;
            any = true;
        }
        return result;
    }
}
