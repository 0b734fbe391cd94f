/*
 * Builds meshes with Geometry and compares them with sizes and volumes worked out separately here.
 * The Solids table pairs each builder call with its expected bounds, volume and tolerance, and one
 * theory runs through it by name. MeshCheck supplies the closedness test, the volume and the count
 * of vertices at a point. Further tests look at single properties: split or shared normals, wall
 * directions, chamfers, flat spring ends, rejected profiles and the vertex limit.
 */
using System.Numerics;
using RarUvud.Engine;
using Xunit.Abstractions;

namespace RarUvud.Engine.Tests;

public class GeometryTests(ITestOutputHelper output)
{
    const float Sqrt3 = 1.7320508f;

    /// <summary>Share of a circle's area that its inscribed n-gon covers.</summary>
    static double Polygon(int n) => n * Math.Sin(2 * Math.PI / n) / (2 * Math.PI);

    /// <summary>
    /// Volume is pi times the mean squared radius times the length. For M12 with pitch 1.75 the
    /// radius runs between about 5.05 and 6.
    /// </summary>
    static double ThreadVolume(double major, double pitch, double length)
    {
        // Mean of r² over one pitch of the basic profile, times the length: the rod is r(angle, y).
        double big = major / 2, small = (major - (1.0825 * pitch)) / 2;
        // Three times the mean of r² along a straight flank, where r goes evenly from small to
        // big; the next line divides by 3.
        var flank = (big * big) + (big * small) + (small * small);
        // Shares of one pitch: 1/8 at the large radius, 1/4 at the small one and 5/16 on each of
        // two flanks. They add up to 1.
        var meanSquare = (big * big / 8) + (small * small / 4) + (2 * (5.0 / 16) * flank / 3);
        return Math.PI * meanSquare * length;
    }

    /// <summary>
    /// Takes the bore and the chamfer at both faces away from a full hexagonal prism. The chamfer
    /// has no simple closed form here, so it is summed over thin slices of angle. The bore is a
    /// radius, and 0 means a solid head.
    /// </summary>
    static double NutVolume(float acrossFlats, float height, float bore, float chamfer, int boreSegments)
    {
        var apothem = acrossFlats / 2.0;
        var corner = apothem * 2 / Math.Sqrt(3);
        // The chamfer starts at this radius. With 19 across flats, 1.9 gives about 9.07, inside
        // the flats at 9.5, so it cuts all the way round; 0.6 gives about 10.37 and cuts only the
        // corners.
        var circle = corner - chamfer;
        var tan30 = Math.Tan(Math.PI / 6);
        var removed = 0.0;
        const int Steps = 60_000;
        for (var i = 0; i < Steps; i++)
        {
            var phi = (i + 0.5) * 2 * Math.PI / Steps;
            // Folds the angle into -30 to 30 degrees around the middle of a flat, so one formula
            // gives the distance to the hexagon's edge on all six sides.
            var local = ((phi % (Math.PI / 3)) - (Math.PI / 6));
            var r = apothem / Math.Cos(local);
            if (r > circle)
            {
                // Integral of (r - circle) tan30 · r dr from the chamfer circle out to the hexagon.
                var f = (Math.Pow(r, 3) / 3) - (circle * r * r / 2) - ((Math.Pow(circle, 3) / 3) - (circle * circle * circle / 2));
                // The leading 2 stands for the top and bottom faces.
                removed += 2 * tan30 * f * 2 * Math.PI / Steps;
            }
        }

        // Rounds the segments up to a multiple of 6, as in 50 to 54; 48 and 36 stay as they are.
        var n = 6 * ((boreSegments + 5) / 6);
        return ((Sqrt3 / 2 * acrossFlats * acrossFlats) - (Math.PI * bore * bore * Polygon(n))) * height - removed;
    }

    /// <summary>
    /// Make is a function, so a mesh is built inside its own test case and a builder that throws
    /// fails only that case. VolumeTolerance is a fraction of Volume.
    /// </summary>
    public sealed record Solid(Func<MeshData> Make, Vector3 Min, Vector3 Max, double Volume, double VolumeTolerance);

    /// <summary>
    /// Centre line of the closed spring: half a turn lies flat and 5.5 turns climb by 5 each. Must
    /// stay above Solids, because static fields are initialised in textual order and the table
    /// reads this value.
    /// </summary>
    static readonly float SpringLength = (0.5f * 2 * MathF.PI * 10) + (5.5f * MathF.Sqrt(MathF.Pow(2 * MathF.PI * 10, 2) + 25));

    /// <summary>
    /// Round shapes are mostly measured against inscribed polygons, so Polygon(n) appears in their
    /// volumes. The ball is compared with a true sphere and needs a wider tolerance. The stem's
    /// 37/3 is the cone from radius 4 to 3 over height 1: (16 + 12 + 9) / 3. The closed spring is
    /// 29.5 high: 5.5 × 5 of climb plus the wire's thickness of 2.
    /// </summary>
    static readonly Dictionary<string, Solid> Solids = new()
    {
        ["box"] = new(() => Geometry.Box(new Vector3(2, 3, 4)), new(-1, -1.5f, -2), new(1, 1.5f, 2), 24, 1e-5),
        ["cylinder"] = new(
            () => Geometry.Cylinder(5, 10, 64), new(-5, 0, -5), new(5, 10, 5), Math.PI * 25 * 10 * Polygon(64), 1e-4),
        ["washer"] = new(
            () => Geometry.Tube(6.4f, 12, 2.5f, 48), new(-12, 0, -12), new(12, 2.5f, 12),
            Math.PI * ((12 * 12) - (6.4 * 6.4)) * 2.5 * Polygon(48), 1e-4),
        ["chamfered stem"] = new(
            () => Geometry.Revolve([new(0, 0), new(4, 0), new(4, 9), new(3, 10), new(0, 10)], 32),
            new(-4, 0, -4), new(4, 10, 4), Math.PI * ((16 * 9) + (37 / 3.0)) * Polygon(32), 1e-4),
        ["ball"] = new(
            () => Geometry.Revolve(Arc(5, 24), 48), new(-5, -5, -5), new(5, 5, 5), 4 / 3.0 * Math.PI * 125, 0.02),
        ["hex head"] = new(
            () => Geometry.HexPrism(19, 7.5f), new(-19 / Sqrt3, 0, -9.5f), new(19 / Sqrt3, 7.5f, 9.5f),
            Sqrt3 / 2 * 19 * 19 * 7.5, 1e-4),
        ["chamfered nut"] = new(
            () => Geometry.HexPrism(19, 10.8f, 6.5f, 1.9f, 48), new(-19 / Sqrt3, 0, -9.5f), new(19 / Sqrt3, 10.8f, 9.5f),
            NutVolume(19, 10.8f, 6.5f, 1.9f, 48), 2e-3),
        ["corner-only chamfer"] = new(
            () => Geometry.HexPrism(19, 10, 0, 0.6f, 36), new(-19 / Sqrt3, 0, -9.5f), new(19 / Sqrt3, 10, 9.5f),
            NutVolume(19, 10, 0, 0.6f, 36), 2e-3),
        ["o-ring"] = new(
            () => Geometry.Torus(10, 2, 64, 32), new(-12, -2, -12), new(12, 2, 12),
            2 * Math.PI * Math.PI * 10 * 4 * Polygon(64) * Polygon(32), 2e-3),
        ["spring"] = new(
            () => Geometry.Helix(10, 1, 5, 6, 48, 12), new(-11, 0, -11), new(11, 29.5f, 11),
            Math.PI * Polygon(12) * SpringLength, 0.01),
        ["open spring"] = new(
            () => Geometry.Helix(10, 1, 5, 6, 48, 12, closedEnds: false), new(-11, 0, -11), new(11, 32, 11),
            Math.PI * Polygon(12) * 6 * MathF.Sqrt(MathF.Pow(2 * MathF.PI * 10, 2) + 25), 0.01),
        ["M12 thread"] = new(
            () => Geometry.Thread(12, 1.75f, 40, 48), new(-6, 0, -6), new(6, 40, 6), ThreadVolume(12, 1.75, 40), 3e-3),
    };

    /// <summary>
    /// Passes names instead of Solid values: xUnit can serialise strings and so list each solid as
    /// its own case.
    /// </summary>
    public static TheoryData<string> SolidNames => [.. Solids.Keys];

    /// <summary>
    /// Half circle from (0, -radius) out to (radius, 0) and up to (0, radius). The last x is a
    /// rounding error away from 0, so Revolve has to accept such a point as lying on the axis.
    /// </summary>
    static Vector2[] Arc(float radius, int steps) =>
        [.. Enumerable.Range(0, steps + 1).Select(i =>
        {
            var a = MathF.PI * i / steps;
            return new Vector2(radius * MathF.Sin(a), -radius * MathF.Cos(a));
        })];

    [Theory]
    [MemberData(nameof(SolidNames))]
    public void Builder_gives_a_closed_outward_solid_of_the_requested_size(string name)
    {
        var solid = Solids[name];
        var mesh = solid.Make();

        MeshCheck.AssertClosedSolid(mesh);
        // Scales with the bounding box diagonal: about 0.0005 for the 2 × 3 × 4 box.
        var tolerance = mesh.Bounds.Size.Length() * 1e-4f;
        Assert.True(Vector3.Distance(solid.Min, mesh.Bounds.Min) < tolerance, $"min {mesh.Bounds.Min}, expected {solid.Min}");
        Assert.True(Vector3.Distance(solid.Max, mesh.Bounds.Max) < tolerance, $"max {mesh.Bounds.Max}, expected {solid.Max}");
        var volume = MeshCheck.Volume(mesh);
        Assert.True(
            Math.Abs(volume - solid.Volume) <= solid.Volume * solid.VolumeTolerance,
            $"volume {volume:F3}, expected {solid.Volume:F3}");
        output.WriteLine($"{name}: {mesh.VertexCount} vertices, {mesh.TriangleCount} triangles");
    }

    [Theory]
    [InlineData(20, 30, 1)]
    [InlineData(40, 30, 2)]
    [InlineData(40, 50, 1)]
    [InlineData(45, 30, 2)]
    public void Revolve_splits_vertices_only_where_the_profile_turns_past_the_smooth_angle(
        float turnDegrees, float smoothAngle, int copies)
    {
        var turn = turnDegrees * MathF.PI / 180;
        // The wall runs straight up to (5, 10), and from there a piece 3 long leans towards the
        // axis by the given turn. At 40 degrees that exceeds a smooth angle of 30 and needs two
        // normals; at 20 it does not.
        var bend = new Vector2(5 - (3 * MathF.Sin(turn)), 10 + (3 * MathF.Cos(turn)));
        var mesh = Geometry.Revolve(
            [new(0, 0), new(5, 0), new(5, 10), bend, new(0, bend.Y)], 16, smoothAngle);

        // Away from the texture seam, so only the edge itself can add copies.
        var (sin, cos) = MathF.SinCos(2 * MathF.PI / 16);
        Assert.Equal(copies, MeshCheck.VerticesAt(mesh, new Vector3(5 * cos, 10, 5 * sin)));
        MeshCheck.AssertClosedSolid(mesh);
    }

    [Fact]
    public void Revolve_of_a_gentle_curve_shares_one_averaged_normal_per_point()
    {
        var mesh = Geometry.Revolve(Arc(5, 24), 48);

        // This is point 8 of the 24-step arc, since 180 × 8 / 24 = 60 degrees. With z = 0 it lies
        // on the texture seam.
        var point = new Vector3(5 * MathF.Sin(MathF.PI / 3), -5 * MathF.Cos(MathF.PI / 3), 0);
        var at = Enumerable.Range(0, mesh.VertexCount).Where(i => Vector3.Distance(mesh.Positions[i], point) < 1e-4f).ToList();
        Assert.Equal(2, at.Count); // the seam's two copies, at u = 0 and u = 1
        foreach (var i in at)
        {
            // The normal may lean less than one degree from the sphere's.
            Assert.True(Vector3.Dot(mesh.Normals[i], point / 5) > 0.9999f, $"normal {mesh.Normals[i]} is not the sphere's");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Revolve_washer_comes_out_the_same_whichever_way_the_profile_runs(bool reversed, bool repeatFirstPoint)
    {
        List<Vector2> profile = [new(6.4f, 0), new(12, 0), new(12, 2.5f), new(6.4f, 2.5f)];
        if (reversed)
        {
            profile.Reverse();
        }

        // The loop is closed either by repeating its first point or by the closed argument, never
        // both.
        if (repeatFirstPoint)
        {
            profile.Add(profile[0]);
        }

        var mesh = Geometry.Revolve(profile, 48, closed: !repeatFirstPoint);

        MeshCheck.AssertClosedSolid(mesh);
        Assert.Equal(Math.PI * ((12 * 12) - (6.4 * 6.4)) * 2.5 * Polygon(48), MeshCheck.Volume(mesh), 0.01);
        var outer = 0;
        var bore = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var radial = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            var radius = new Vector2(p.X, p.Z).Length();
            // Leaves out the flat faces, whose vertices lie at the same radii as the walls.
            if (MathF.Abs(mesh.Normals[i].Y) > 0.5f)
            {
                continue;
            }

            if (MathF.Abs(radius - 12) < 1e-3f)
            {
                outer++;
                Assert.True(Vector3.Dot(mesh.Normals[i], radial) > 0.999f, $"outer wall normal {mesh.Normals[i]} at {p}");
            }
            else
            {
                bore++;
                // Outward from the solid means towards the axis inside the bore, hence the
                // negative sign.
                Assert.True(Vector3.Dot(mesh.Normals[i], radial) < -0.999f, $"bore normal {mesh.Normals[i]} at {p}");
            }
        }

        // Without this the loop would also pass if it had met no wall vertices at all.
        Assert.True(outer > 0 && bore > 0);
    }

    /// <summary>
    /// The axis line has radius 0 throughout and the flat loop has height 0, so neither encloses
    /// any volume.
    /// </summary>
    public static TheoryData<string, Vector2[]> BadProfiles => new()
    {
        { "negative radius", [new(0, 0), new(-1, 0), new(-1, 2), new(0, 2)] },
        { "one point", [new(1, 1)] },
        { "along the axis", [new(0, 0), new(0, 5)] },
        { "flat loop", [new(1, 0), new(2, 0), new(3, 0), new(1, 0)] },
        { "not a number", [new(0, 0), new(float.NaN, 1), new(0, 2)] },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void Revolve_rejects_profiles_that_bound_no_solid(string name, Vector2[] profile)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so the exact type is left
        // open.
        var error = Assert.ThrowsAny<ArgumentException>(() => Geometry.Revolve(profile, 16));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), name);
    }

    [Fact]
    public void Nut_faces_show_the_chamfer_circle_and_its_flats_stay_hard()
    {
        const float AcrossFlats = 19, Height = 10.8f, Chamfer = 1.9f;
        var corner = AcrossFlats / Sqrt3;
        var mesh = Geometry.HexPrism(AcrossFlats, Height, 6.5f, Chamfer, 48);

        var faceRim = 0f;
        var cornerTop = 0f;
        // Flats face 30, 90, 150 degrees and so on; the corners lie between them at multiples of
        // 60, which puts two on the X axis.
        var flatNormals = Enumerable.Range(0, 6)
            .Select(k => new Vector3(MathF.Cos((30 + (60 * k)) * MathF.PI / 180), 0, MathF.Sin((30 + (60 * k)) * MathF.PI / 180)))
            .ToArray();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var radius = new Vector2(p.X, p.Z).Length();
            // Only the flat top passes: the chamfer's normal leans 30 degrees and has a Y of about
            // 0.87.
            if (n.Y > 0.9999f)
            {
                faceRim = MathF.Max(faceRim, radius);
            }

            if (MathF.Abs(radius - corner) < 1e-3f)
            {
                cornerTop = MathF.Max(cornerTop, p.Y);
            }

            // A level normal pointing away from the axis belongs to a flat; bore normals point
            // inwards and are skipped. Averaging across a corner would turn the normal by 30
            // degrees and match none of the six.
            if (MathF.Abs(n.Y) < 1e-6f && Vector3.Dot(n, new Vector3(p.X, 0, p.Z)) > 0)
            {
                Assert.Contains(flatNormals, f => Vector3.Dot(f, n) > 0.99999f);
            }
        }

        Assert.Equal(corner - Chamfer, faceRim, 1e-3f);
        // The chamfer drops by tan 30 over its width, so the corner edge ends at about 10.8 - 1.1
        // = 9.7.
        Assert.Equal(Height - (Chamfer * MathF.Tan(MathF.PI / 6)), cornerTop, 1e-3f);
    }

    /// <summary>
    /// An open end climbs 5 per turn, so between 70 and 85 degrees its lowest point lies between
    /// about 0.97 and 1.18. A flat end must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1e-3f)]
    [InlineData(false, 5 * 70 / 360f, 5 * 85 / 360f)]
    public void Closed_spring_ends_lie_flat_for_a_quarter_turn(bool closedEnds, float lowestAtLeast, float lowestAtMost)
    {
        var mesh = Geometry.Helix(10, 1, 5, 6, 48, 12, closedEnds);

        // The first coil is the lowest at every angle: short of a quarter turn a ground end still sits on
        // y = 0, an open end has already climbed with the pitch.
        var lowest = mesh.Positions
            .Where(p => MathF.Atan2(p.Z, p.X) is > 70 * MathF.PI / 180 and < 85 * MathF.PI / 180)
            .Min(p => p.Y);
        Assert.InRange(lowest, lowestAtLeast - 1e-3f, lowestAtMost);
    }

    [Fact]
    public void Typical_bolt_thread_and_spring_fit_in_one_mesh()
    {
        var thread = Geometry.Thread(12, 1.75f, 40, 48);
        var spring = Geometry.Helix(10, 1, 5, 8, 48, 12);

        output.WriteLine($"M12x1.75 thread, 40 long, 48 per turn: {thread.VertexCount} vertices, {thread.TriangleCount} triangles");
        output.WriteLine($"spring, 8 turns, 48 per turn, 12 around the wire: {spring.VertexCount} vertices, {spring.TriangleCount} triangles");
        // The lower bound of 1 keeps an empty mesh from passing as one that fits.
        Assert.InRange(thread.VertexCount, 1, MeshData.MaxVertices);
        Assert.InRange(spring.VertexCount, 1, MeshData.MaxVertices);
    }

    public static TheoryData<string> OversizedRequests =>
        ["thread", "endless thread", "spring", "revolve", "revolve, int.MaxValue segments", "torus", "nut"];

    [Theory]
    [MemberData(nameof(OversizedRequests))]
    public void Request_past_the_vertex_limit_fails_with_a_clear_message(string name)
    {
        // The last arm serves "nut" but also catches any name without an arm of its own, so a new
        // request needs both an entry in the list and an arm here.
        Func<MeshData> make = name switch
        {
            "thread" => () => Geometry.Thread(12, 1.75f, 400, 96),
            "spring" => () => Geometry.Helix(10, 1, 5, 200, 96, 24),
            "endless thread" => () => Geometry.Thread(12, 1.75f, 1e12f, int.MaxValue),
            "revolve" => () => Geometry.Revolve([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 20_000),
            "revolve, int.MaxValue segments" => () => Geometry.Revolve([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], int.MaxValue),
            "torus" => () => Geometry.Torus(10, 2, int.MaxValue, 100),
            _ => () => Geometry.HexPrism(19, 10, 6, 1, int.MaxValue),
        };

        // The int.MaxValue cases also call for vertex counts that do not wrap: in 32 bits, one
        // more than int.MaxValue turns negative and would look smaller than the limit.
        var error = Assert.ThrowsAny<ArgumentException>(make);
        // The message has to name the limit, so an unrelated argument error does not pass.
        Assert.Contains("MaxVertices", error.Message);
    }
}
