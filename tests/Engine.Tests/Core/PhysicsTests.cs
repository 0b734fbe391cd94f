/*
 * Tests ray casts, spinning bodies and pointer drags on small hand-built scenes, then checks the
 * broad-phase tree against a plain scan. PhysicsTests places boxes at known spots so that expected
 * distances can be worked out by hand. BroadPhaseTests builds seeded random scenes, changes them
 * round after round and sends each ray through both search paths of the same PhysicsWorld,
 * switched by its BroadPhase flag. The two answers must agree exactly, and the tree must pass its
 * own validation after each round.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Makes an object with a cube collider centred on the given point, so its faces lie half the
    /// size away: a unit box at z = 5 starts at 4.5.
    /// </summary>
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
            // This box and the next two stand in front of "near", each left out for a different
            // reason, so a wrongly counted one would be hit first.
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

        // The near face is at 4.5, beyond the limit of 4, so a hit past the maximum distance
        // counts as a miss.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
        // A mask given by the caller replaces the default, so layer 2 is found and the boxes on
        // layer 0 are passed over.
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
            // Four long in x, so it reaches 2 to each side and a ray at x = 1.5 hits.
            c.Size = new Vector3(4, 0.2f, 0.2f);
        });
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out _));
        // A quarter turn about z lays the plank along y: x = 1.5 now misses and y = 1.5 hits. No
        // step runs in between, so a cast must see the moved transform at once.
        c!.Transform.EulerAngles = new Vector3(0, 0, 90);
        Assert.False(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out _));
        // The scale applies to the plank's own x axis, now upright. Its half length drops from 2
        // to 1, so y = 1.5 misses.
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
        // Added once, before the step that uses it; from then on only drag changes the spin.
        body!.AddTorque(new Vector3(0, 10f, 0));
        w.World.Step(0.02f);
        var spin = body.AngularVelocity.Y;
        Assert.True(spin > 0f);
        Assert.True(body.Transform.EulerAngles.Y > 0f);
        w.Run(1f);
        // Decay at a rate of 1 leaves about 0.37 of the spin after a second, comfortably under the
        // half allowed here.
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
            TestWorld.MainCamera(new Vector3(0, 0, -10));
            onPart = Box("part", Vector3.Zero).Object.AddComponent<Probe>();
            other = Box("other", new Vector3(3, 0, 0)).Object.AddComponent<Probe>();
        });
        var input = w.World.Input;
        input.PointerPosition = new Vector2(640, 360);
        input.PointerButton = true;
        w.Step();
        // The pointer leaves the part while the button stays down; the drag still belongs to the
        // object it began on.
        input.PointerPosition = new Vector2(900, 360);
        w.Step(4);
        input.PointerButton = false;
        w.Step(3);
        // One frame for the press and four held after the move make 5; the three frames after the
        // release add none.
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

    /// <summary>
    /// Compares by distance, within a thousandth, because the hit point is computed in floats.
    /// </summary>
    static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");
}

/// <summary>The tree against a scan of every collider, on seeded random scenes that change between casts.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// The order matters: the random pick for All draws from 1 up to, but not including, All. None
    /// must stay first and All last, with each real change between them.
    /// </summary>
    public enum Change { None, Move, Add, Destroy, Disable, Layer, Deactivate, Resize, Reparent, All }

    [Theory]
    [InlineData(1, 40, Change.None)]
    [InlineData(2, 300, Change.Move)]
    [InlineData(3, 200, Change.Add)]
    [InlineData(4, 200, Change.Destroy)]
    [InlineData(5, 200, Change.Disable)]
    [InlineData(6, 200, Change.Layer)]
    [InlineData(7, 200, Change.Deactivate)]
    [InlineData(8, 200, Change.Resize)]
    [InlineData(9, 200, Change.Reparent)]
    [InlineData(10, 400, Change.All)]
    [InlineData(11, 3, Change.All)]
    public void Tree_finds_what_a_scan_of_every_collider_finds(int seed, int objects, Change change)
    {
        using var w = new TestWorld();
        // The seed fixes the whole run, so a failure can be repeated. One more or one fewer draw
        // from it changes everything that follows.
        var rng = new Random(seed);
        var all = new List<SceneObject>();
        w.Load("s", _ =>
        {
            for (var i = 0; i < objects; i++)
                all.Add(RandomObject(rng, all));
        });
        var physics = w.World.Physics;
        for (var round = 0; round < 25; round++)
        {
            var kind = change == Change.All ? (Change)rng.Next(1, (int)Change.All) : change;
            // Scales with the scene: 400 objects get 21 changes a round, 3 objects get 1. For
            // None, Apply matches no case and leaves the scene alone.
            for (var k = 0; k < 1 + objects / 20; k++)
                Apply(kind, rng, all);
            // Only every third round steps the world, so most casts meet changes that no frame has
            // processed yet.
            if (round % 3 == 2)
                w.Step();
            for (var c = 0; c < 40; c++)
            {
                var ray = RandomRay(rng);
                // One cast in four gets a limit below 30, so cutting off by distance is compared
                // as well.
                var max = rng.Next(4) == 0 ? rng.NextSingle() * 30f : float.PositiveInfinity;
                // A third of the casts use the default layers, a third only layer 2, and the rest
                // a random set of bits.
                var mask = rng.Next(3) switch { 0 => PhysicsWorld.DefaultLayers, 1 => 1 << 2, _ => rng.Next() };
                // The scan goes first as the reference, then the flag is set back so the same ray,
                // limit and mask go through the tree.
                physics.BroadPhase = false;
                var scanned = physics.Raycast(ray, out var expected, max, mask);
                physics.BroadPhase = true;
                var found = physics.Raycast(ray, out var actual, max, mask);
                Assert.True(scanned == found, $"round {round}, cast {c}: the scan {(scanned ? "hit" : "missed")}, the tree {(found ? "hit" : "missed")}");
                Assert.Same(expected.Collider, actual.Collider);
                // Compared without tolerance: both paths should reach the same collider by the
                // same arithmetic.
                Assert.Equal(expected.Distance, actual.Distance);
                Assert.Equal(expected.Normal, actual.Normal);
            }
            // Validate gives null when it finds nothing wrong, so a damaged tree fails here even
            // if all 40 casts happened to agree.
            Assert.Null(physics.Tree.Validate());
        }
    }

    [Fact]
    public void Of_equally_near_colliders_the_first_registered_is_hit_however_the_tree_holds_them()
    {
        using var w = new TestWorld();
        var boxes = new List<BoxCollider>();
        w.Load("s", _ =>
        {
            for (var i = 0; i < 64; i++)
            {
                var o = new SceneObject("b" + i);
                // Integer division lays the 64 boxes out in rows of eight: box 10 goes to (2, 1,
                // 5). Only box 0 and its copies lie on the ray along z.
                o.Transform.Position = new Vector3(i % 8, i / 8, 5);
                boxes.Add(o.AddComponent<BoxCollider>());
            }
            // Copies on top of the first: same box, registered later.
            for (var i = 0; i < 3; i++)
                new SceneObject("copy" + i).AddComponent<BoxCollider>().Transform.Position = new Vector3(0, 0, 5);
        });
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(boxes[0], hit.Collider);
        // With the first box out, three copies remain at the same distance, and the earliest
        // registered must win.
        boxes[0].Enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal("copy0", hit.Object!.Name);
    }

    static SceneObject RandomObject(Random rng, List<SceneObject> all)
    {
        // About one object in five hangs under an earlier one, so that moving a parent also moves
        // colliders below it.
        var parent = all.Count > 0 && rng.Next(5) == 0 ? all[rng.Next(all.Count)].Transform : null;
        var o = new SceneObject("o" + all.Count, parent) { Layer = rng.Next(8) == 0 ? 2 : rng.Next(4) };
        if (rng.Next(10) == 0 && all.Count > 0)
        {
            // An exact copy of another box: equal distances, decided by registration order.
            var other = all[rng.Next(all.Count)];
            // Same parent and same local values give the same place in the world, which makes the
            // distances tie exactly.
            o.Transform.SetParent(other.Transform.Parent, false);
            o.Transform.LocalPosition = other.Transform.LocalPosition;
            o.Transform.LocalRotation = other.Transform.LocalRotation;
            o.Transform.LocalScale = other.Transform.LocalScale;
            var src = other.GetComponent<BoxCollider>();
            var copy = o.AddComponent<BoxCollider>();
            copy.Size = src?.Size ?? Vector3.One;
            copy.Center = src?.Center ?? Vector3.Zero;
            return o;
        }
        o.Transform.LocalPosition = RandomPoint(rng, 12f);
        o.Transform.LocalRotation = RandomRotation(rng);
        // Each factor lies between 0.3 and 2.3, so no object starts out flattened by its scale.
        o.Transform.LocalScale = new Vector3(0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle() * 2f);
        var box = o.AddComponent<BoxCollider>();
        // One box in six has no depth at all, to cover flat colliders.
        box.Size = new Vector3(rng.NextSingle() * 2f, rng.NextSingle() * 2f, rng.Next(6) == 0 ? 0f : rng.NextSingle() * 2f);
        box.Center = RandomPoint(rng, 0.5f);
        // Half the objects carry a second collider, so one transform can own two entries.
        if (rng.Next(2) == 0)
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return o;
    }

    static void Apply(Change kind, Random rng, List<SceneObject> all)
    {
        // Destroying can empty a small scene. Only Add works without an object to pick, so the
        // other kinds return here, which is why o can be taken as not null below.
        if (all.Count == 0 && kind != Change.Add)
            return;
        var o = all.Count > 0 ? all[rng.Next(all.Count)] : null;
        switch (kind)
        {
            case Change.Move:
                switch (rng.Next(3))
                {
                    // One move in three may jump up to 8 per axis; the others shift by at most
                    // 0.05.
                    case 0: o!.Transform.Position += RandomPoint(rng, rng.Next(3) == 0 ? 8f : 0.05f); break;
                    case 1: o!.Transform.Rotate(RandomPoint(rng, 1f), rng.NextSingle() * 90f); break;
                    default: o!.Transform.LocalScale *= 0.5f + rng.NextSingle(); break;
                }
                break;
            case Change.Add:
                all.Add(RandomObject(rng, all));
                break;
            case Change.Destroy:
                o!.Destroy();
                all.Remove(o);
                break;
            case Change.Disable:
                // Toggles instead of switching off, so an object picked again comes back and the
                // tree must take colliders in as well as let them go.
                foreach (var c in o!.Components)
                    c.Enabled = !c.Enabled;
                break;
            case Change.Layer:
                o!.Layer = rng.Next(5);
                break;
            case Change.Deactivate:
                o!.SetActive(!o.ActiveSelf);
                break;
            case Change.Resize:
                var box = o!.GetComponent<BoxCollider>();
                if (box != null)
                {
                    // RandomPoint gives values on both sides of zero, so negative sizes are tried
                    // too.
                    box.Size = RandomPoint(rng, 3f);
                    box.Center = RandomPoint(rng, 1f);
                }
                break;
            case Change.Reparent:
                var to = rng.Next(3) == 0 ? null : all[rng.Next(all.Count)].Transform;
                // A target below the object itself is passed over, since that would close the
                // hierarchy into a loop.
                if (to == null || !to.IsChildOf(o!.Transform))
                    o!.Transform.SetParent(to, rng.Next(2) == 0);
                break;
        }
    }

    static Ray RandomRay(Random rng)
    {
        // Starts up to 25 out on each axis and usually aims at a point within 8 of the centre,
        // where the objects gather, so that many rays have something to hit.
        var origin = RandomPoint(rng, 25f);
        // Aimed near the scene mostly; now and then along an axis, where a slab is parallel.
        var dir = rng.Next(5) == 0
            ? rng.Next(3) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => Vector3.UnitZ }
            : RandomPoint(rng, 8f) - origin;
        return new Ray(origin, dir);
    }

    /// <summary>
    /// A point in a cube, not a ball: each axis runs from -r to r by itself. A draw of 0.75 with r
    /// = 12 gives 6.
    /// </summary>
    static Vector3 RandomPoint(Random rng, float r) =>
        new((rng.NextSingle() * 2 - 1) * r, (rng.NextSingle() * 2 - 1) * r, (rng.NextSingle() * 2 - 1) * r);

    /// <summary>
    /// The extra 0.01 keeps four draws of exactly 0.5 from making a zero quaternion, which cannot
    /// be normalised.
    /// </summary>
    static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f + 0.01f));
}
