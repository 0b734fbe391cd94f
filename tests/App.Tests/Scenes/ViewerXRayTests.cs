/*
 * Checks the X-ray mode of the viewer in its three effects: the shells' materials, the look of the
 * button, and which part a click selects. The material tests call ToggleXRay directly, while the
 * others go through the button or the X key. Picking tests place the pointer with ClickAt and read
 * Controls.Selected, and they clear the selection between clicks so that an old result cannot pass
 * for a new one. Every test has its own world, loaded and stepped twice in the constructor.
 */
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The viewer's X-ray: the shells turn translucent and back, the button shows it, and clicks pass through the shells.</summary>
public sealed class ViewerXRayTests : IDisposable
{
    readonly ShellWorld _w = new();

    public ViewerXRayTests()
    {
        _w.Load("WithoutARMode");
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    ViewerControls Controls => _w.Find<ViewerControls>("ViewerControls");

    MeshRenderer RendererOf(string name) => _w.Object(name).GetComponent<MeshRenderer>()!;

    void PressXRay() => _w.Tap("XRay");

    // A click on the view: the pointer comes over the point a frame before, so that it has left any button.
    void ClickAt(Vector2 at)
    {
        _w.World.Input.PointerPosition = at;
        _w.Step();
        // The click handler is called directly, with no press or release sent through the input.
        Controls.Click();
    }

    /// <summary>
    /// This point must miss every part with the X-ray on as well as off, since clicking here is how
    /// the tests empty the selection.
    /// </summary>
    static readonly Vector2 EmptySpace = new(960f, 700f);

    /// <summary>
    /// MemberData finds this by name and needs it public and static. Each name must be an object on
    /// XRayShells.ShellLayer, which the theory asserts first.
    /// </summary>
    public static TheoryData<string> Shells => new() { "Part 1", "Part 2", "Valve block", "Housing_part", "PlateTop", "PlateBottom" };

    [Theory]
    [MemberData(nameof(Shells))]
    public void The_toggle_gives_a_shell_a_translucent_copy_of_its_material_and_its_own_back(string shell)
    {
        var renderer = RendererOf(shell);
        // Kept as a reference, because the test is about identity: switching off must give back
        // this very object and not an equal one.
        var solid = renderer.Material;
        Assert.Equal(1f, solid.Color.W);
        Assert.Equal(XRayShells.ShellLayer, _w.Object(shell).Layer);

        Controls.ToggleXRay();
        var ghost = renderer.Material;
        Assert.NotSame(solid, ghost);
        Assert.InRange(ghost.Color.W, 0.25f, 0.3f);
        Assert.Equal(new Vector3(solid.Color.X, solid.Color.Y, solid.Color.Z), new Vector3(ghost.Color.X, ghost.Color.Y, ghost.Color.Z));
        Assert.True(ghost.Translucent);
        Assert.False(solid.Translucent);
        // The solid material is still opaque while the ghost is in use, which shows that the alpha
        // was changed on the copy alone.
        Assert.Equal(1f, solid.Color.W);

        Controls.ToggleXRay();
        Assert.Same(solid, renderer.Material);

        // On again: the same copy, none made anew.
        Controls.ToggleXRay();
        Assert.Same(ghost, renderer.Material);
    }

    /// <summary>
    /// Guards the other side of the rule: a part off the shell layer keeps the same material
    /// object, at alpha 1, while the X-ray is on.
    /// </summary>
    [Theory]
    [InlineData("Part 3")]
    [InlineData("PSpring")]
    [InlineData("Vaccuming_Pin")]
    [InlineData("Bolt")]
    [InlineData("Nut")]
    public void Inner_parts_keep_their_material_and_layer(string inner)
    {
        var renderer = RendererOf(inner);
        var solid = renderer.Material;
        Controls.ToggleXRay();
        Assert.Same(solid, renderer.Material);
        Assert.NotEqual(XRayShells.ShellLayer, _w.Object(inner).Layer);
        Assert.Equal(1f, renderer.Material.Color.W);
    }

    [Fact]
    public void The_button_and_the_X_key_toggle_it_and_the_button_is_lit_while_on()
    {
        var button = _w.Object("XRay").GetComponent<Image>()!;
        var caption = _w.Object("XRay").Transform.Find("Caption")!.Object.GetComponent<Text>()!;
        Assert.False(Controls.XRay);
        Assert.Equal(Theme.Raised, button.Color);

        PressXRay();
        Assert.True(Controls.XRay);
        Assert.Equal(Theme.Accent, button.Color);
        Assert.Equal(Theme.OnAccent, caption.Color);
        // Part 1 stands for the shells, to show that the button changes the model and not only its
        // own colours.
        Assert.True(RendererOf("Part 1").Material.Color.W < 1f);

        PressXRay();
        Assert.False(Controls.XRay);
        Assert.Equal(Theme.Raised, button.Color);
        Assert.Equal(Theme.Text, caption.Color);
        Assert.Equal(1f, RendererOf("Part 1").Material.Color.W);

        _w.PressKey(Key.X);
        Assert.True(Controls.XRay);
        Assert.Equal(Theme.Accent, button.Color);
        _w.PressKey(Key.X);
        Assert.False(Controls.XRay);
        Assert.Equal(Theme.Raised, button.Color);
        Assert.Equal(0, _w.ErrorCount);
    }

    // A point over an inner part, and the shell in front of it there.
    [Theory]
    [InlineData("Part 3", "Part 2")]
    [InlineData("PSpring", "Valve block")]
    [InlineData("Vaccuming_Pin", "Housing_part")]
    [InlineData("Bolt", "PlateBottom")]
    public void A_click_through_a_shell_picks_the_part_inside_only_while_the_X_ray_is_on(string inner, string shell)
    {
        // The screen point is worked out once and used for all three clicks, so the X-ray state is
        // the only thing that differs between them. For Part 3 the picks are Part 2, then Part 3,
        // then Part 2 again.
        var at = _w.ScreenOf(inner);
        ClickAt(at);
        Assert.Equal(shell, Controls.Selected?.Part.Name);
        ClickAt(EmptySpace);
        Assert.Null(Controls.Selected);

        PressXRay();
        ClickAt(at);
        Assert.Equal(inner, Controls.Selected?.Part.Name);
        _w.Run(0.6f);
        // Compared with 0 and not with 1, because some labels open to a negative scale.
        Assert.NotEqual(0f, _w.Object("Label " + inner).Transform.LocalScale.Y);
        ClickAt(EmptySpace);

        PressXRay();
        ClickAt(at);
        Assert.Equal(shell, Controls.Selected?.Part.Name);
    }

    [Theory]
    [InlineData("Part 9")]
    [InlineData("Part 11")]
    public void A_click_on_a_part_in_front_of_the_shells_is_the_same_with_the_X_ray_on(string part)
    {
        var at = _w.ScreenOf(part);
        ClickAt(at);
        // The expected name is whatever the first click selects, not the theory's part. It must be
        // neither null nor a shell, or the comparison would prove nothing about parts in front.
        var without = Controls.Selected?.Part.Name;
        Assert.NotNull(without);
        Assert.DoesNotContain(without, XRayShells.ShellNames);
        // Without this the second assertion could pass on the selection left by the first click.
        Controls.ClearSelection();
        PressXRay();
        ClickAt(at);
        Assert.Equal(without, Controls.Selected?.Part.Name);
    }

    [Fact]
    public void Under_the_X_ray_a_shell_with_nothing_behind_it_still_takes_the_click()
    {
        // Out along the casing's middle to a point where only the casing is under the pointer.
        var centre = _w.ScreenOf("Part 1");
        var camera = _w.World.MainCamera!;
        // The default layers with the shell bit cleared. If the layer were 8, then 1 << 8 = 256
        // would be taken out of the mask, and a ray cast with it would pass through the shells.
        var inner = Physics.DefaultLayers & ~(1 << XRayShells.ShellLayer);
        Vector2? edge = null;
        // Tries up to 150 points, from 0 to 298 pixels to the right in steps of 2, and stops at
        // the first that fits.
        for (var dx = 0f; dx < 300f && edge == null; dx += 2f)
        {
            var p = centre + new Vector2(dx, 0f);
            var ray = camera.ScreenPointToRay(new Vector3(p, 0f));
            // Both casts are needed: the first says that the casing is nearest, the second that no
            // part off the shell layer lies anywhere behind it.
            if (Physics.Raycast(ray, out var hit, 1000f) && hit.Object!.Name == "Part 1" && !Physics.Raycast(ray, out _, 1000f, inner))
                edge = p;
        }
        // If the model or camera changes so that no such point exists, the test fails here instead
        // of clicking nowhere.
        Assert.NotNull(edge);

        PressXRay();
        ClickAt(edge.Value);
        Assert.Equal("Part 1", Controls.Selected?.Part.Name);
    }
}
