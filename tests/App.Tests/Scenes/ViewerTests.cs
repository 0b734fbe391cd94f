/*
 * Drives the whole viewer scene through simulated pointer and key input and checks how the parts,
 * labels, camera rig and overlays answer. The test runner creates a new instance per test, so the
 * constructor gives each one its own world with the scene loaded and two frames stepped, and
 * Dispose ends it. A test acts through Tap, PressKey or Drag, lets time pass with Step or Run, and
 * then reads the scene objects. LabelManager.ishit and AnimationController.animationController are
 * static, so they are read without going through the world.
 */
using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Tests.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The viewer scene "WithoutARMode" driven as a user drives it: clicks, drags, buttons and keys.</summary>
public sealed class ViewerTests : IDisposable
{
    readonly ShellWorld _w = new();

    public ViewerTests()
    {
        _w.Load("WithoutARMode");
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    SceneObject Rig => _w.Object("CameraRig");

    /// <summary>
    /// A label is folded or unfolded by its Y scale: 0 is folded and a size of 1 is fully open. The
    /// sign can be negative, so compare with the value expected for that part.
    /// </summary>
    float LabelY(string part) => _w.Object("Label " + part).Transform.LocalScale.Y;

    // Over the 3D view, above the turntable, clear of every control and part.
    static readonly Vector2 EmptySpace = new(960f, 700f);

    /// <summary>
    /// Takes twelve frames: one for the press, ten equal moves and one for the release. With by =
    /// (200, 0) the pointer moves 20 pixels a frame. It stays at from + by afterwards, so a later
    /// step starts with the pointer there.
    /// </summary>
    void Drag(Vector2 from, Vector2 by)
    {
        _w.World.Input.PointerPosition = from;
        _w.World.Input.PointerButton = true;
        _w.World.Input.PressPointer();
        _w.Step();
        for (var i = 1; i <= 10; i++)
        {
            _w.World.Input.PointerPosition = from + by * (i / 10f);
            _w.Step();
        }
        _w.World.Input.PointerButton = false;
        _w.Step();
    }

    /// <summary>
    /// The names at index 0 and 18 pin the order of the list, which a count alone would not. A
    /// scale of 0 on every label, with b1 shown and b2 hidden, is the assembled state that the
    /// explode test starts from.
    /// </summary>
    [Fact]
    public void Builds_with_the_valve_labels_in_the_tap_tests_order_and_the_joint_ready_to_explode()
    {
        var lm = _w.Find<LabelManager>("LevelManager");
        Assert.Equal(21, lm._Label.Count);
        Assert.Equal("Label Part 1", lm._Label[0].Name);
        Assert.Equal("Label bolt_part", lm._Label[18].Name);
        Assert.All(lm._Label, l => Assert.Equal(0f, l.Transform.LocalScale.Y));
        var joint = _w.Find<AnimationController>("AnimationController");
        Assert.Equal(7, joint.displayLabel.Count);
        Assert.True(joint.b1.ActiveSelf);
        Assert.False(joint.b2.ActiveSelf);
        Assert.Equal(0, _w.ErrorCount);
    }

    /// <summary>
    /// The expected scale is signed because the label of Part 1 opens to -1 and that of PlateTop to
    /// 1. The 0.6 seconds after the tap let the label finish unfolding.
    /// </summary>
    [Theory]
    [InlineData("Part 1", -1f)]
    [InlineData("PlateTop", 1f)]
    public void A_click_on_a_part_shows_its_label_and_holds_the_view_until_a_click_on_empty_space(string part, float shown)
    {
        _w.Tap(_w.ScreenOf(part));
        _w.Run(0.6f);
        Assert.Equal(shown, LabelY(part), 2);
        Assert.True(LabelManager.ishit);

        // The same 200 pixel drag is made twice, before and after the click on empty space, so the
        // cleared hit is what lets the second one turn the rig.
        var turned = Rig.Transform.Rotation;
        Drag(EmptySpace, new Vector2(200f, 0f));
        _w.Run(0.3f);
        Assert.Equal(turned, Rig.Transform.Rotation);
        Assert.Equal(shown, LabelY(part), 2);

        _w.Tap(EmptySpace);
        Assert.False(LabelManager.ishit);
        Drag(EmptySpace, new Vector2(200f, 0f));
        Assert.NotEqual(turned, Rig.Transform.Rotation);
    }

    [Fact]
    public void Explode_unfolds_the_joints_labels_and_assemble_brings_the_parts_back()
    {
        var bolt = _w.Object("Bolt").Transform;
        // Taken before the explode, since the assembled position is later compared with it to
        // within a thousandth of a unit.
        var rest = bolt.LocalPosition;
        _w.Tap("OnClickExplode");
        // The move and the labels need time to finish, so the run has to outlast both; the way
        // back gets the same 2.1 seconds.
        _w.Run(2.1f);
        Assert.True(bolt.LocalPosition.Y > rest.Y + 3f);
        Assert.Equal(1f, LabelY("Nut"), 2);
        Assert.True(_w.Object("b2").ActiveSelf);

        _w.Tap("OnClickReverseExplode");
        _w.Run(2.1f);
        Assert.True(Vector3.Distance(rest, bolt.LocalPosition) < 1e-3f);
        Assert.Equal(0f, LabelY("Nut"), 2);
        Assert.True(_w.Object("b1").ActiveSelf);
        Assert.False(AnimationController.animationController!.isExpolded);
    }

    /// <summary>
    /// Part 1 stands for the eight. World positions are compared because the target, Display Part
    /// 1, is a separate object. The two buttons take turns: ClickOnClose is active once the parts
    /// are spread, ClickOnParts once they are home.
    /// </summary>
    [Fact]
    public void Spread_sends_the_first_eight_parts_to_their_points_and_close_brings_them_back()
    {
        var casing = _w.Object("Part 1").Transform;
        var home = casing.Position;
        _w.Tap("ClickOnParts");
        _w.Run(1.6f);
        Assert.True(Vector3.Distance(casing.Position, _w.Object("Display Part 1").Transform.Position) < 1e-3f);
        Assert.True(_w.Object("ClickOnClose").ActiveSelf);

        _w.Tap("ClickOnClose");
        _w.Run(1.6f);
        Assert.True(Vector3.Distance(casing.Position, home) < 1e-3f);
        Assert.True(_w.Object("ClickOnParts").ActiveSelf);
    }

    [Fact]
    public void Home_and_a_double_click_on_empty_space_put_the_view_back_where_it_began()
    {
        var start = Rig.Transform.Rotation;
        var camera = _w.World.MainCamera!;
        var fov = camera.FieldOfView;
        Drag(EmptySpace, new Vector2(300f, -120f));
        camera.FieldOfView = 27f;
        _w.PressKey(Key.Home);
        // The dot product of two unit quaternions is 1 when they match; 0.99999 allows about half
        // a degree of turn. The test is signed, so the negated quaternion, though the same
        // rotation, would fail it.
        Assert.True(Quaternion.Dot(start, Rig.Transform.Rotation) > 0.99999f);
        Assert.Equal(fov, camera.FieldOfView);
        _w.Run(0.5f);
        Assert.True(Quaternion.Dot(start, Rig.Transform.Rotation) > 0.99999f, "inertia carried on after the reset");

        Drag(EmptySpace, new Vector2(-300f, 0f));
        // Two seconds let the turning left by the drag die down; the two taps then follow with no
        // wait between them, as a double click.
        _w.Run(2f);
        _w.Tap(EmptySpace);
        _w.Tap(EmptySpace);
        Assert.True(Quaternion.Dot(start, Rig.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Isolate_keeps_only_the_selected_part_hide_takes_it_away_and_show_all_restores_every_part()
    {
        var controls = _w.Find<ViewerControls>("ViewerControls");
        // Reads the renderer's switch and not the object's active state, because hiding a part
        // here means that it is no longer drawn.
        bool Drawn(string name) => _w.Find<MeshRenderer>(name).Enabled;
        _w.Tap("BoltJointTab");
        _w.Tap("List Nut");
        Assert.Equal("Nut", controls.Selected?.Part.Name);
        Assert.True(LabelManager.ishit);

        _w.PressKey(Key.I);
        Assert.True(Drawn("Nut"));
        Assert.False(Drawn("Part 1"));
        Assert.False(Drawn("Bolt"));
        // The collider goes off together with the renderer, so a part that is not drawn cannot
        // catch a click either.
        Assert.False(_w.Find<BoxCollider>("Part 1").Enabled);

        _w.PressKey(Key.H);
        Assert.False(Drawn("Nut"));
        Assert.Null(controls.Selected);
        Assert.False(LabelManager.ishit);

        _w.Tap("ShowAll");
        Assert.All(controls.parts, p => Assert.True(p.Part.GetComponent<MeshRenderer>()!.Enabled, p.Part.Name));
        Assert.True(_w.Find<BoxCollider>("Part 1").Enabled);
        // The lock nut's nylon ring is a piece of it and comes back with it.
        Assert.True(_w.Object("LockNut").Transform.GetChild(0).Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Fit_moves_the_camera_so_that_what_is_shown_fills_the_window()
    {
        var camera = _w.World.MainCamera!;
        _w.Tap("List Part 3");
        _w.PressKey(Key.I);
        _w.PressKey(Key.F);
        // The middle of the part's top and bottom faces is projected to the screen, where Y grows
        // upwards. Both must lie within the 1080 pixel height and be more than 540 pixels apart,
        // so a camera left too far away fails as well as one too near.
        var b = Stage.WorldBounds(_w.Object("Part 3"));
        var top = camera.WorldToScreenPoint(new Vector3(b.Center.X, b.Max.Y, b.Center.Z));
        var bottom = camera.WorldToScreenPoint(new Vector3(b.Center.X, b.Min.Y, b.Center.Z));
        Assert.InRange(bottom.Y, 0f, 1080f);
        Assert.InRange(top.Y, 0f, 1080f);
        Assert.True(top.Y - bottom.Y > 1080f * 0.5f, $"the stem spans {top.Y - bottom.Y} px");
    }

    /// <summary>
    /// Escape has two meanings by state: with the help open it only closes the help, and the next
    /// press asks to quit.
    /// </summary>
    [Theory]
    [InlineData(Key.Slash)]
    [InlineData(Key.F1)]
    public void The_help_opens_by_its_key_and_escape_closes_it_without_leaving(Key key)
    {
        _w.PressKey(key);
        Assert.True(_w.Object("HelpOverlay").ActiveSelf);
        _w.PressKey(Key.Escape);
        Assert.False(_w.Object("HelpOverlay").ActiveSelf);
        Assert.False(_w.World.QuitRequested);
        _w.PressKey(Key.Escape);
        Assert.True(_w.World.QuitRequested);
    }
}
