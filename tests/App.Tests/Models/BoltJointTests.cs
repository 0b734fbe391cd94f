/*
 * Checks the geometry of the bolted joint by measuring vertices of the built meshes in world
 * space. The theories build the joint with and without its lock nut and spring washer, then
 * compare names, heights and radii obtained through the ModelWorld helpers. Radii are taken from
 * the vertical axis x = z = 0, so the measurements hold only while the joint stands on that axis.
 * MaxRadiusBetween and Covers add the measures that vertices alone cannot give: the reach of a
 * part between two heights, and whether a vertical line meets a triangle.
 */
using System.Numerics;
using RarUvud.App.Models;
using RarUvud.Engine;
using static RarUvud.App.Tests.Models.ModelWorld;

namespace RarUvud.App.Tests.Models;

public sealed class BoltJointTests : IDisposable
{
    // A hundredth of a millimetre, in scene units.
    const float Eps = 1e-3f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case builds into its own
    /// scene and Dispose ends it afterwards.
    /// </summary>
    readonly ModelWorld _world = new();

    public static TheoryData<bool, bool> Variants => new()
    {
        { true, true },
        { true, false },
        { false, true },
        { false, false },
    };

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_part_is_named_drawn_and_boxed(bool withLockNut, bool withSpringWasher)
    {
        var joint = BoltJoint.Build(null, withLockNut, withSpringWasher);

        // These five parts are expected in each variant. The optional ones are added below, so a
        // part that appears without being asked for fails as well as one that is missing.
        var expected = new List<string> { "Bolt", "Washer", "Nut", "PlateTop", "PlateBottom" };
        if (withLockNut)
        {
            expected.Add("LockNut");
        }

        if (withSpringWasher)
        {
            expected.Add("SpringWasher");
        }

        var children = joint.Root.Transform.Children.Select(c => c.Object.Name).ToList();
        // Both sides are sorted, so the order of children is free, but a duplicate still fails
        // because the sequences must have equal length.
        Assert.Equal(expected.Order(), children.Order());
        Assert.Equal(expected.Order(), joint.AssembledLocalPositions.Keys.Order());
        Assert.Equal(withLockNut, joint.LockNut != null);
        Assert.Equal(withSpringWasher, joint.SpringWasher != null);
        foreach (var name in expected)
        {
            var part = joint.Root.Transform.Find(name)!.Object;
            // Compared without a tolerance: just after the build, a part must stand at the very
            // position recorded for it.
            Assert.Equal(joint.AssembledLocalPositions[name], part.Transform.LocalPosition);
            AssertBoxed(part);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_bolt_clears_every_hole_it_passes(bool withLockNut, bool withSpringWasher)
    {
        var joint = BoltJoint.Build(null, withLockNut, withSpringWasher);
        // The nuts are left out because their bore has to be narrower than the bolt's crest;
        // Nuts_sit_on_the_thread_and_fit_it covers them.
        var holed = new List<SceneObject> { joint.Washer, joint.PlateTop, joint.PlateBottom };
        if (joint.SpringWasher is { } springWasher)
        {
            holed.Add(springWasher);
        }

        foreach (var part in holed)
        {
            var bounds = WorldBounds(part);
            var hole = WorldVertices(part).Min(Radius);
            // The slab is narrowed by Eps at both ends so that faces touching the part do not
            // count. Otherwise the bolt head resting on the washer would be measured as if it were
            // inside the hole.
            var reach = MaxRadiusBetween(joint.Bolt, bounds.Min.Y + Eps, bounds.Max.Y - Eps);
            // MaxRadiusBetween returns 0 when no edge crosses the slab, which would pass as
            // narrower than the hole. The lower limit of 0.5 makes that case fail.
            Assert.True(reach > 0.5f && reach < hole, $"{part.Name}: the bolt reaches radius {reach} in a hole of radius {hole}");
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Parts_stack_face_to_face_in_order(bool withLockNut, bool withSpringWasher)
    {
        var joint = BoltJoint.Build(null, withLockNut, withSpringWasher);
        // Runs from top to bottom. OfType drops the nulls of absent parts, so without a spring
        // washer the lower plate is compared directly with the nut.
        var stack = new List<SceneObject?> { joint.Washer, joint.PlateTop, joint.PlateBottom, joint.SpringWasher, joint.Nut, joint.LockNut }
            .OfType<SceneObject>()
            .ToList();

        // The head bears on the washer: its underside is the lowest point of the bolt outside the shank.
        var head = WorldVertices(joint.Bolt).Where(p => Radius(p) > 0.7f).Min(p => p.Y);
        Assert.Equal(WorldBounds(joint.Washer).Max.Y, head, Eps);
        for (var i = 1; i < stack.Count; i++)
        {
            var upper = WorldBounds(stack[i - 1]);
            var lower = WorldBounds(stack[i]);
            // The absolute difference rules out both a gap and an overlap between neighbours.
            Assert.True(MathF.Abs(upper.Min.Y - lower.Max.Y) < Eps, $"{stack[i - 1].Name} and {stack[i].Name} do not meet: {upper.Min.Y} over {lower.Max.Y}");
        }

        Assert.True(WorldBounds(joint.Bolt).Min.Y < WorldBounds(stack[^1]).Min.Y, "The bolt's tip must come out of the last nut.");
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Nuts_sit_on_the_thread_and_fit_it(bool withLockNut, bool withSpringWasher)
    {
        var joint = BoltJoint.Build(null, withLockNut, withSpringWasher);
        var bolt = WorldVertices(joint.Bolt).ToList();
        // Thread flanks lie between the core and the shank; the tip's axis point and the shank are left out.
        var thread = bolt.Where(p => Radius(p) > 0.3f && Radius(p) < 0.58f).ToList();
        var threadTop = thread.Max(p => p.Y);
        var threadBottom = thread.Min(p => p.Y);
        foreach (var nut in new[] { joint.Nut, joint.LockNut }.OfType<SceneObject>())
        {
            // The ring of the lock nut is drawn by a child renderer, so it is left out here; it
            // would distort the bore being measured.
            var steel = SteelVertices(nut);
            var bounds = Bounds.FromPoints(steel.ToArray());
            // The limits come from the thread and not from the whole bolt, so a nut that runs up
            // on to the plain shank fails.
            Assert.True(bounds.Max.Y <= threadTop + Eps && bounds.Min.Y >= threadBottom - Eps, $"{nut.Name} is not wholly on the thread");

            // Away from the countersinks, the nut's thread lies between the bolt's root and crest.
            var nutThread = steel.Where(p => Radius(p) < 0.63f && p.Y > bounds.Min.Y + 0.2f && p.Y < bounds.Max.Y - 0.2f).ToList();
            var boltHere = bolt.Where(p => Radius(p) > 0.3f && p.Y > bounds.Min.Y && p.Y < bounds.Max.Y).ToList();
            var boltRoot = boltHere.Min(Radius);
            var boltCrest = boltHere.Max(Radius);
            var nutCrest = nutThread.Min(Radius);
            var nutRoot = nutThread.Max(Radius);
            // The nut's crest must lie between the bolt's root and crest. With a root of 0.50 and
            // a crest of 0.57, say, a bore of 0.53 engages, one of 0.58 would slide over the
            // thread and one of 0.49 would cut into the core.
            Assert.True(boltRoot < nutCrest && nutCrest < boltCrest, $"{nut.Name}: bore {nutCrest} does not engage a thread of {boltRoot} to {boltCrest}");
            Assert.True(nutRoot >= boltCrest, $"{nut.Name}: thread root {nutRoot} cuts into the bolt's crest {boltCrest}");
        }
    }

    [Fact]
    public void Meshes_are_built_once_and_shared()
    {
        var first = BoltJoint.Build();
        var second = BoltJoint.Build();
        foreach (var name in first.AssembledLocalPositions.Keys)
        {
            // Renderers yields a part's own renderer first and then those of its children in
            // order, so equal indices stand for the same piece in both joints.
            var a = Renderers(first.Root.Transform.Find(name)!.Object).ToList();
            var b = Renderers(second.Root.Transform.Find(name)!.Object).ToList();
            Assert.Equal(a.Count, b.Count);
            for (var i = 0; i < a.Count; i++)
            {
                // This compares references, so a second mesh with equal contents would fail.
                Assert.Same(a[i].Meshes[0], b[i].Meshes[0]);
            }
        }

        Assert.Same(BoltJointParts.BoltMesh, first.Bolt.GetComponent<MeshRenderer>()!.Meshes[0]);
    }

    [Fact]
    public void A_ghost_covers_the_lock_nut_with_its_nylon_ring()
    {
        var lockNut = BoltJointParts.LockNut("LockNut");
        // Two materials beforehand show that the part has more than one renderer to cover; with a
        // single one, the check after Apply would miss a child left unchanged.
        Assert.Equal(2, Renderers(lockNut).Select(r => r.Material).Distinct().Count());

        Materials.Apply(lockNut, Materials.Ghost);

        Assert.All(Renderers(lockNut), r => Assert.Same(Materials.Ghost, r.Material));
    }

    [Fact]
    public void The_joint_keeps_within_its_drawing_budget()
    {
        var joint = BoltJoint.Build();
        var meshes = joint.Root.Transform.Children.SelectMany(c => Renderers(c.Object)).SelectMany(r => r.Meshes).ToList();
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, MeshData.MaxVertices));
        // The vertex limit applies to each mesh, the triangle limit to the joint as a whole. The
        // lower bounds of 1 make empty geometry fail too.
        Assert.InRange(meshes.Sum(m => m.TriangleCount), 1, 60_000);
    }

    /// <summary>
    /// Largest distance from the axis of a part's surface between two heights. Edges are cut to the
    /// slab, since a plain shank has no vertex inside it.
    /// </summary>
    static float MaxRadiusBetween(SceneObject part, float low, float high)
    {
        // Stays 0 when no edge touches the slab, so a caller has to tell that result from a real
        // radius.
        var reach = 0f;
        var toWorld = part.Transform.LocalToWorldMatrix;
        foreach (var mesh in part.GetComponent<MeshRenderer>()!.Meshes)
        {
            var p = mesh.Positions.Select(v => Vector3.Transform(v, toWorld)).ToArray();
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var a = p[mesh.Indices[t + k]];
                    var b = p[mesh.Indices[t + ((k + 1) % 3)]];
                    // Putting the lower end in a is what the rejection test and the two
                    // interpolations below depend on.
                    if (a.Y > b.Y)
                    {
                        (a, b) = (b, a);
                    }

                    if (b.Y < low || a.Y > high)
                    {
                        continue;
                    }

                    var span = b.Y - a.Y;
                    // Cuts the edge to the slab. An edge from Y = -2 to Y = 2 with a slab of 0 to
                    // 1 is cut at 2/4 = 0.5 and 3/4 = 0.75 of its length. Max and Min keep an end
                    // that already lies inside, and a level edge keeps both ends, which avoids
                    // dividing by zero.
                    var from = span > 0 ? Vector3.Lerp(a, b, Math.Max(0, (low - a.Y) / span)) : a;
                    var to = span > 0 ? Vector3.Lerp(a, b, Math.Min(1, (high - a.Y) / span)) : b;
                    // Distance from the axis is convex along a straight edge, so its largest value
                    // on the cut piece is at one of the two ends.
                    reach = MathF.Max(reach, MathF.Max(Radius(from), Radius(to)));
                }
            }
        }

        return reach;
    }

    // A vertical line through the plate meets its surface where the plate is solid, never in the
    // bolt's hole; its side faces stop short of the top and bottom faces, where the chamfers are.
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0.5f, 0f, 0)]
    [InlineData(0f, -0.5f, 0)]
    [InlineData(1.5f, 0.8f, 2)]
    [InlineData(-2.6f, 2.3f, 2)]
    public void The_plate_has_a_hole_through_it_and_chamfered_edges(float x, float z, int crossings)
    {
        var mesh = BoltJointParts.PlateMesh;
        var hits = 0;
        var p = mesh.Positions;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            // Dropping Y projects the triangle on to the XZ plane, where the vertical line becomes
            // the single point (x, z).
            Vector2 a = new(p[mesh.Indices[i]].X, p[mesh.Indices[i]].Z), b = new(p[mesh.Indices[i + 1]].X, p[mesh.Indices[i + 1]].Z), c = new(p[mesh.Indices[i + 2]].X, p[mesh.Indices[i + 2]].Z);
            if (Covers(a, b, c, new Vector2(x, z)))
                hits++;
        }

        // Solid plate gives 2, one hit each for the top and the bottom face; a line through the
        // hole gives 0.
        Assert.Equal(crossings, hits);
        var top = mesh.Bounds.Max.Y;
        var side = mesh.Bounds.Max.X;
        // With a square edge, vertices on this side would reach the full height of the plate and
        // fall outside the range.
        Assert.All(p.Where(v => v.X > side - Eps), v => Assert.InRange(v.Y, mesh.Bounds.Min.Y + 0.05f, top - 0.05f));
        Assert.True(mesh.TriangleCount < 4000, $"{mesh.TriangleCount} triangles for a plate");
    }

    static bool Covers(Vector2 a, Vector2 b, Vector2 c, Vector2 q)
    {
        // Twice the signed area of the triangle u, v, w; the sign tells on which side of the line
        // from u to v the point w lies.
        static float Side(Vector2 u, Vector2 v, Vector2 w) => ((v.X - u.X) * (w.Y - u.Y)) - ((v.Y - u.Y) * (w.X - u.X));
        var area = Side(a, b, c);
        // Upright walls project to a line with no area. They must not count as crossings, and
        // going on would divide by zero.
        if (MathF.Abs(area) < 1e-7f)
        {
            return false;
        }

        // Dividing by the area cancels the winding, so faces pointing up and down both count. For
        // a = (0,0), b = (4,0), c = (0,4) and q = (1,1) the area is 16 and the quotients are 0.25,
        // 0.5 and 0.25, so q is covered.
        var s1 = Side(a, b, q) / area;
        var s2 = Side(b, c, q) / area;
        var s3 = Side(c, a, q) / area;
        // A point exactly on an edge gives a zero and is not covered, so sample points must keep
        // off the projected edges of the mesh.
        return s1 > 0 && s2 > 0 && s3 > 0;
    }

    /// <summary>
    /// Reads the nut's own renderer only, unlike WorldVertices, which also goes through the
    /// children.
    /// </summary>
    static List<Vector3> SteelVertices(SceneObject nut)
    {
        var renderer = nut.GetComponent<MeshRenderer>()!;
        var toWorld = nut.Transform.LocalToWorldMatrix;
        return renderer.Meshes.SelectMany(m => m.Positions).Select(p => Vector3.Transform(p, toWorld)).ToList();
    }

    /// <summary>
    /// Also used by the valve tests. The renderer and the collider must be on the part itself,
    /// while the drawn bounds include its children.
    /// </summary>
    internal static void AssertBoxed(SceneObject part)
    {
        Assert.NotNull(part.GetComponent<MeshRenderer>());
        var collider = part.GetComponent<BoxCollider>();
        Assert.NotNull(collider);
        var (min, max) = collider.WorldBounds;
        var drawn = WorldBounds(part);
        // Min returning the collider's own corner means that no component of the mesh's corner
        // lies beyond it. The mesh box is first shrunk by Eps to allow for rounding: a collider
        // minimum of -1 still encloses a mesh minimum of -1.0005, which becomes -0.9995.
        Assert.True(
            Vector3.Min(min, drawn.Min + new Vector3(Eps)) == min && Vector3.Max(max, drawn.Max - new Vector3(Eps)) == max,
            $"{part.Name}: collider {min}..{max} does not enclose its mesh {drawn.Min}..{drawn.Max}");
    }
}
