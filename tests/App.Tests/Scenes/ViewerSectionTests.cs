using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Tests.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The viewer's section view: where its plane first stands, its keys and controls, and clicks that see only what the cut leaves.</summary>
public sealed class ViewerSectionTests : IDisposable
{
    readonly ShellWorld _w = new();

    public ViewerSectionTests()
    {
        _w.Load("WithoutARMode");
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    ViewerControls Controls => _w.Find<ViewerControls>("ViewerControls");

    SectionView Section => _w.Find<SectionView>("Section");

    SectionPlane Plane => _w.World.ActiveScene.Section;

    // A point on the valve's axis, half-way up it.
    Vector3 ValveAxis()
    {
        var valve = _w.Object("FillingValve");
        var p = valve.Transform.Position;
        return new Vector3(p.X, Stage.WorldBounds(valve).Center.Y, p.Z);
    }

    void ClickAt(Vector2 at)
    {
        _w.World.Input.PointerPosition = at;
        _w.Step();
        Controls.Click();
    }

    [Fact]
    public void Turned_on_the_plane_stands_through_the_valves_axis_facing_the_camera_and_cuts_the_assemblies_alone()
    {
        Assert.False(Plane.On);
        _w.Tap("SectionView");
        Assert.True(Plane.On);
        Assert.True(Section.On);

        Assert.Equal(0f, Plane.Distance(ValveAxis()), 3);
        // Facing the camera: the normal points to the camera's side, which is cut away.
        var eye = _w.World.MainCamera!.Transform.Position;
        Assert.True(Plane.Removes(eye));
        Assert.Equal(2, Section.Axis);

        Assert.True(_w.Object("Part 1").GetComponent<MeshRenderer>()!.Sectioned);
        Assert.True(_w.Object("Nut").GetComponent<MeshRenderer>()!.Sectioned);
        Assert.False(_w.Object("Turntable").GetComponentInChildren<MeshRenderer>()!.Sectioned);

        _w.Tap("SectionView");
        Assert.False(Plane.On);
    }

    [Theory]
    [InlineData(Key.X, 0)]
    [InlineData(Key.Y, 1)]
    [InlineData(Key.Z, 2)]
    public void While_on_X_Y_and_Z_stand_the_plane_square_to_that_axis_through_the_valve_and_X_leaves_the_X_ray_alone(Key key, int axis)
    {
        _w.PressKey(Key.C);
        Assert.True(Section.On);
        _w.PressKey(key);
        Assert.Equal(axis, Section.Axis);
        var normal = Plane.Normal;
        Assert.Equal(1f, MathF.Abs(axis == 0 ? normal.X : axis == 1 ? normal.Y : normal.Z), 3);
        Assert.Equal(0f, Plane.Distance(ValveAxis()), 3);
        Assert.False(Controls.XRay);

        // Off, X is the X-ray's key again.
        _w.PressKey(Key.C);
        _w.PressKey(Key.X);
        Assert.True(Controls.XRay);
    }

    [Fact]
    public void The_slider_moves_the_plane_from_cutting_nothing_to_cutting_everything()
    {
        _w.Tap("SectionView");
        var part = _w.Object("Part 1").Transform.Position;
        Assert.InRange(Section.Amount, 0.2f, 0.8f);
        Section.SetAmount(0f);
        Assert.False(Plane.Removes(Stage.WorldBounds(_w.Object("FillingValve")).Center));
        Assert.False(Plane.Removes(Stage.WorldBounds(_w.Object("BoltJoint")).Center));
        Section.SetAmount(1f);
        Assert.True(Plane.Removes(part));
        Assert.Equal(1f, Section.Amount, 3);
        // The slider shows where the plane stands after a switch of axis.
        Section.SetAxis(0);
        Assert.Equal(Section.Amount, _w.Find<Slider>("SectionSlider").Value, 3);
    }

    [Fact]
    public void A_click_on_the_casing_that_the_cut_took_away_picks_the_part_behind_it_and_a_part_cut_away_whole_cannot_be_picked()
    {
        // The shaft stem's middle lies inside the sleeve: whole, an outer shell takes the click there.
        var casing = _w.ScreenOf("Part 3");
        ClickAt(casing);
        var whole = Controls.Selected?.Part.Name;
        Assert.NotNull(whole);
        Assert.Contains(whole, XRayShells.ShellNames);
        Controls.ClearSelection();

        _w.Tap("SectionView");
        ClickAt(casing);
        var behind = Controls.Selected;
        Assert.NotNull(behind);
        Assert.NotEqual(whole, behind!.Part.Name);
        // The part picked is what the pointer shows: its triangles meet the ray on the kept side.
        var ray = _w.World.MainCamera!.ScreenPointToRay(new Vector3(casing, 0f));
        Assert.Contains(behind.Renderers, r => MeshPick.Nearest(r, ray, Plane, 1000f, out _));
        // The tap test showed the label of the part picked, when it has one.
        Controls.ClearSelection();

        // Cut through everything, nothing is left to pick there: an empty click.
        Section.SetAmount(1f);
        ClickAt(casing);
        Assert.Null(Controls.Selected);
    }
}
