using System.Numerics;

namespace RarUvud.Engine.Tests;

public class PhysicsTests
{
    static BoxCollider Box(string name, Vector3 at, int layer = 0, float size = 1f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size);
        return c;
    }

    [Fact]
    public void Ray_cast_hits_the_nearest_enabled_collider_on_an_active_object_outside_layer_2()
    {
        using var w = new TestWorld();
        w.Load("s", _ =>
        {
            Box("ignored-layer", new Vector3(0, 0, 1), layer: 2);
            Box("disabled", new Vector3(0, 0, 2)).Enabled = false;
            Box("inactive", new Vector3(0, 0, 3)).Object.SetActive(false);
            Box("near", new Vector3(0, 0, 5));
            Box("far", new Vector3(0, 0, 8));
        });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Object!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 4.5f), hit.Point);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 2));
        Assert.Equal("ignored-layer", hit.Object!.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Collider_follows_its_object_rotation_and_scale()
    {
        using var w = new TestWorld();
        BoxCollider? c = null;
        w.Load("s", _ =>
        {
            c = Box("plank", new Vector3(0, 0, 10));
            c.Size = new Vector3(4, 0.2f, 0.2f);
        });
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out _));
        c!.Transform.EulerAngles = new Vector3(0, 0, 90);
        Assert.False(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out _));
        c.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.False(Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Torque_spins_a_body_that_coasts_down_by_its_drag()
    {
        using var w = new TestWorld();
        Rigidbody? body = null;
        w.Load("s", _ =>
        {
            var c = Box("wheel", Vector3.Zero, size: 2f);
            body = c.Object.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.AngularDrag = 1f;
        });
        body!.AddTorque(new Vector3(0, 10f, 0));
        w.World.Step(0.02f);
        var spin = body.AngularVelocity.Y;
        Assert.True(spin > 0f);
        Assert.True(body.Transform.EulerAngles.Y > 0f);
        w.Run(1f);
        Assert.InRange(body.AngularVelocity.Y, 0f, spin * 0.5f);
        Assert.Equal(0f, body.AngularVelocity.X, 5);
    }

    [Fact]
    public void Drag_that_began_on_a_collider_is_reported_each_held_frame_only_to_that_object()
    {
        using var w = new TestWorld();
        Probe? onPart = null, other = null;
        w.Load("s", _ =>
        {
            w.Camera(new Vector3(0, 0, -10));
            onPart = Box("part", Vector3.Zero).Object.AddComponent<Probe>();
            other = Box("other", new Vector3(3, 0, 0)).Object.AddComponent<Probe>();
        });
        var input = w.World.Input;
        input.PointerPosition = new Vector2(640, 360);
        input.PointerButton = true;
        w.Step();
        input.PointerPosition = new Vector2(900, 360);
        w.Step(4);
        input.PointerButton = false;
        w.Step(3);
        Assert.Equal(5, onPart!.Drags);
        Assert.Equal(0, other!.Drags);

        // A press on empty space reports nothing even when it moves over the part.
        input.PointerPosition = new Vector2(10, 10);
        input.PointerButton = true;
        w.Step();
        input.PointerPosition = new Vector2(640, 360);
        w.Step(3);
        Assert.Equal(5, onPart.Drags);
    }

    static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");
}
