/*
 * Drives the turning and zooming of models in their real scenes by setting the pointer or touches
 * and stepping frame by frame. Pointer is the unit of this: one call is one frame, and Drag
 * strings such calls together. The tests take a rotation, spin or field of view before and after
 * and compare them, with frames added where inertia or easing has to show. The last test measures
 * the soft shadows against the bounds of the models above them.
 */
using System.Numerics;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The rotation and zoom controls where the scenes place them, and the shadows under their models.</summary>
public sealed class SceneViewingTests
{
    static readonly Vector2 Middle = new(960f, 600f);

    static void Pointer(ShellWorld w, Vector2 at, bool held)
    {
        w.World.Input.PointerPosition = at;
        w.World.Input.PointerButton = held;
        w.Step();
    }

    /// <summary>
    /// Presses in a frame of its own, then moves by one step per frame, so it takes frames + 1
    /// frames. The button is still held on return: the caller decides when and where to let go.
    /// </summary>
    static void Drag(ShellWorld w, Vector2 from, Vector2 step, int frames)
    {
        Pointer(w, from, held: true);
        for (var i = 1; i <= frames; i++)
            Pointer(w, from + step * i, held: true);
    }

    static float Yaw(Transform t) => t.EulerAngles.Y;

    [Fact]
    public void Abouts_bolt_joint_grows_to_its_size_and_turns_a_quarter_turn_on_a_drag()
    {
        using var w = new ShellWorld();
        w.Load("About");
        var holder = w.Object("BoltJointTurn").Transform;
        var start = holder.Rotation;
        w.Run(1.2f);
        Assert.Equal(0.1f, holder.LocalScale.X, 3);

        // One movement to the right starts the step; held still, it runs to a quarter turn clockwise from above.
        Drag(w, Middle, new Vector2(12f, 0f), 1);
        // The pointer stays put with the button down, so whatever turning happens in these 80
        // frames comes from the step already begun.
        for (var i = 0; i < 80; i++)
            Pointer(w, Middle + new Vector2(12f, 0f), held: true);
        Pointer(w, Middle, held: false);
        // The right-hand factor acts first, so the quarter turn is made about the upright axis on
        // top of the pose the joint started in.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f) * start;
        // Above 0.9999 the two rotations differ by less than about 1.7 degrees; the absolute value
        // lets q and -q count as equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, holder.Rotation)) > 0.9999f, $"turned to {holder.EulerAngles}");
        var shadow = w.World.AllObjects().Single(o => o.Name == Stage.ShadowName);
        Assert.True(Stage.WorldBounds(holder.Object).Min.Y > shadow.Transform.Position.Y, "the turned joint dips into its turntable");
    }

    [Fact]
    public void The_showcase_carousel_spins_by_a_drag_and_coasts_down_after_it()
    {
        using var w = new ShellWorld();
        w.Load("VellBeer");
        w.Step(2);
        var body = w.Find<Rigidbody>("Carousel");
        Assert.Equal(VellBeer.StartSpin, body.AngularVelocity.Y, 2);

        // A drag to the left spins it on faster about its column; it never tips.
        Drag(w, new Vector2(960f, 450f), new Vector2(-15f, 0f), 20);
        // 20 steps of -15 px end at 960 - 300 = 660, so the button goes up where the drag stopped
        // and the release adds no movement.
        Pointer(w, new Vector2(660f, 450f), held: false);
        var released = body.AngularVelocity.Y;
        Assert.True(released > 3f * VellBeer.StartSpin, $"spin {released} after the drag");
        Assert.Equal(0f, body.AngularVelocity.X);

        var turned = body.Transform.EulerAngles.Y;
        // The pointer jumps on with the button up, which must not take hold of the carousel again.
        Pointer(w, new Vector2(300f, 450f), held: false);
        w.Run(1f);
        var later = body.AngularVelocity.Y;
        // Bounded on both sides: after a second the spin must have dropped by at least 5 percent,
        // yet a tenth of it must be left.
        Assert.InRange(later, 0.1f * released, 0.95f * released);
        Assert.NotEqual(turned, body.Transform.EulerAngles.Y);
        Assert.True(MathF.Abs(body.Transform.EulerAngles.X) < 1e-3f, "the carousel tipped");
    }

    [Fact]
    public void The_assembly_video_turns_on_after_a_drag_and_eases_out()
    {
        using var w = new ShellWorld();
        w.Load("AssembleVideo");
        w.Step(2);
        var viewer = w.Object("Viewer").Transform;
        var before = Yaw(viewer);
        Drag(w, Middle, new Vector2(20f, 0f), 5);
        Pointer(w, Middle + new Vector2(100f, 0f), held: false);
        var atRelease = Yaw(viewer);
        w.Step();
        // The turn in the first frame after release, set against the one in the twelfth, which
        // must be under a fifth of it but still going the same way.
        var next = Yaw(viewer) - atRelease;
        w.Step(10);
        var eleventh = Yaw(viewer);
        w.Step();
        var late = Yaw(viewer) - eleventh;
        Assert.True(atRelease - before > 1f, "a drag turns the model");
        Assert.True(next > 0f && late > 0f && late < 0.2f * next, $"turn steps {next} then {late}: no ease-out");
        w.Run(3f);
        var settled = Yaw(viewer);
        w.Step();
        Assert.Equal(settled, Yaw(viewer), 3);
    }

    /// <summary>
    /// A positive spread moves the fingers apart and narrows the view to 42; a negative one moves
    /// them together and widens it to 60.
    /// </summary>
    [Theory]
    [InlineData(400f, 42f)]
    [InlineData(-400f, 60f)]
    public void The_AR_mode_zoom_stays_within_42_and_60(float spread, float bound)
    {
        using var w = new ShellWorld();
        w.Load("ARMode");
        w.Step();
        var camera = w.Find<Camera>("Main Camera");
        Assert.Same(camera, w.Find<ZoomController>("Main Camera").mainCamera);
        // The same touches are sent ten times: the fingers are 600 px apart now and, for a spread
        // of 400, were 200 px apart before. Repeating it pushes the zoom against its limit, where
        // it must stay.
        for (var i = 0; i < 10; i++)
        {
            w.World.Input.SetTouches(
            [
                new Touch(0, new Vector2(960f - 300f, 540f), new Vector2(-spread / 2f, 0f)),
                new Touch(1, new Vector2(960f + 300f, 540f), new Vector2(spread / 2f, 0f)),
            ]);
            w.Step();
        }
        Assert.Equal(bound, camera.FieldOfView, 3);
    }

    [Theory]
    [InlineData("WelcomeScreen", "FillingValve")]
    [InlineData("About", "BoltJoint")]
    [InlineData("AssembleVideo", "FillingValve")]
    [InlineData("VellBeer", "Carousel")]
    [InlineData("ARMode", "FillingValve")]
    [InlineData("TestYrKnw", "JointSite")]
    [InlineData("TestYrKnwNext", "JointSite")]
    [InlineData("TestYrKnwNext1", "JointSite")]
    public void A_soft_shadow_lies_under_the_model(string scene, string model)
    {
        using var w = new ShellWorld();
        w.Load(scene);
        w.Step(2);
        // The film's valve stands on its turntable once its last part is in.
        if (scene == "AssembleVideo")
            w.Run(w.Find<AssemblyPlayer>("AssemblyPlayer").chapters[1].Steps[0].StartsAt - 0.2f);
        var root = w.Object(model);
        // The model without any shadow laid under it.
        var shadowed = w.World.AllObjects().Where(o => o.Name == Stage.ShadowName && o.Transform.IsChildOf(root.Transform)).ToList();
        // A shadow parented to the model would count towards its bounds and widen its footprint.
        // The shadows are therefore unhooked with their world pose kept, and hooked back once the
        // bounds are taken.
        var parents = shadowed.Select(o => o.Transform.Parent!).ToList();
        foreach (var o in shadowed)
            o.Transform.SetParent(null, true);
        var bounds = Stage.WorldBounds(root);
        for (var i = 0; i < shadowed.Count; i++)
            shadowed[i].Transform.SetParent(parents[i], true);
        var shadows = w.World.AllObjects().Where(o => o.Name == Stage.ShadowName && o.ActiveInHierarchy).ToList();
        Assert.Contains(shadows, s =>
        {
            // The shadow may lie at most 0.1 above the model's lowest point, with its centre less
            // than half its radius off the model's. For a model 2 wide the radius must exceed 0.6.
            var p = s.Transform.Position;
            var radius = MathF.Abs(s.Transform.LossyScale.X);
            var off = new Vector2(p.X - bounds.Center.X, p.Z - bounds.Center.Z).Length();
            return p.Y <= bounds.Min.Y + 0.1f && off < 0.5f * radius && radius > 0.3f * MathF.Max(bounds.Size.X, bounds.Size.Z);
        });
        var renderer = shadows[0].GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Material.Translucent);
        // The softness is in the alpha of the vertex colours: nearly opaque at the strongest
        // vertex, nearly clear at the faintest.
        var alpha = renderer.Meshes[0].Colors!;
        Assert.True(alpha.Max(c => c.W) > 0.99f && alpha.Min(c => c.W) < 0.01f, "the shadow does not fade to its rim");
    }
}
