using System.Numerics;

namespace RarUvud.Engine;

public static partial class Geometry
{
    /// <summary>
    /// Torus (O-ring) lying in the XZ plane around +y, centred on the origin. Texture u runs around +y,
    /// v around the tube.
    /// </summary>
    public static MeshData Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        RequirePositive(majorRadius, nameof(majorRadius));
        RequirePositive(minorRadius, nameof(minorRadius));
        RequireSegments(majorSegments, 3, nameof(majorSegments));
        RequireSegments(minorSegments, 3, nameof(minorSegments));
        majorSegments = LevelOfDetail.Segments(majorSegments, 8);
        minorSegments = LevelOfDetail.Segments(minorSegments, 6);
        if (minorRadius >= majorRadius)
        {
            throw new ArgumentOutOfRangeException(
                nameof(minorRadius), minorRadius, $"Minor radius must be below the major radius {majorRadius}.");
        }

        CheckBudget("Torus", ((double)majorSegments + 1) * ((double)minorSegments + 1), "use fewer segments");
        var columns = majorSegments + 1;
        var b = new MeshBuilder(columns * (minorSegments + 1), majorSegments * minorSegments * 2);
        for (var j = 0; j < columns; j++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * (j % majorSegments) / majorSegments);
            var radial = new Vector3(cos, 0, sin);
            SweepRing(b, radial * majorRadius, radial, Vector3.UnitY, minorRadius, minorSegments, (float)j / majorSegments);
        }

        SweepSurface(b, 0, columns, minorSegments);
        return b.Build();
    }

    /// <summary>
    /// Coil spring: a round wire swept along a right-hand helix around +y. The spring stands on y = 0 (the
    /// wire's centre line starts at y = wireRadius). With <paramref name="closedEnds"/> the first and last
    /// quarter turn lie flat, as on a ground spring, and the pitch applies to the turns between, so the
    /// height is pitch × (turns - 0.5) + 2 × wireRadius; otherwise pitch × turns + 2 × wireRadius. Both wire
    /// ends are capped flat. Texture u runs along the wire, v around it.
    /// </summary>
    public static MeshData Helix(
        float coilRadius, float wireRadius, float pitch, float turns, int segmentsPerTurn, int wireSegments,
        bool closedEnds = true)
    {
        RequirePositive(coilRadius, nameof(coilRadius));
        RequirePositive(wireRadius, nameof(wireRadius));
        RequirePositive(pitch, nameof(pitch));
        RequirePositive(turns, nameof(turns));
        RequireSegments(segmentsPerTurn, 3, nameof(segmentsPerTurn));
        RequireSegments(wireSegments, 3, nameof(wireSegments));
        segmentsPerTurn = LevelOfDetail.Segments(segmentsPerTurn, 8);
        wireSegments = LevelOfDetail.Segments(wireSegments, 5);
        if (wireRadius >= coilRadius)
        {
            throw new ArgumentOutOfRangeException(
                nameof(wireRadius), wireRadius, $"Wire radius must be below the coil radius {coilRadius}.");
        }

        if (closedEnds && turns <= 0.5f)
        {
            throw new ArgumentOutOfRangeException(
                nameof(turns), turns, "Closed ends take a quarter turn each, so a spring with them needs more than half a turn.");
        }

        var stepCount = Math.Ceiling(((double)turns * segmentsPerTurn) - 1e-3);
        var total = (stepCount + 3) * ((double)wireSegments + 1);
        CheckBudget("Helix", total, "use fewer segments per turn, wire segments or turns");
        var steps = (int)stepCount;
        var ringVertices = wireSegments + 1;
        var columns = steps + 1;
        var b = new MeshBuilder((int)total, (steps + 1) * wireSegments * 2);
        var sweep = 2 * MathF.PI * turns;
        var flat = closedEnds ? MathF.PI / 2 : 0;
        var rise = pitch / (2 * MathF.PI);

        Vector3 Centre(int j)
        {
            var angle = sweep * j / steps;
            var (sin, cos) = MathF.SinCos(angle);
            var climb = Math.Clamp(angle, flat, sweep - flat) - flat;
            return new Vector3(coilRadius * cos, wireRadius + (climb * rise), coilRadius * sin);
        }

        var centres = new Vector3[columns];
        for (var j = 0; j < columns; j++)
        {
            centres[j] = Centre(j);
        }

        var tangents = new Vector3[columns];
        for (var j = 0; j < columns; j++)
        {
            // Central differences give a mitred section where the pitch changes at the flat ends.
            tangents[j] = Vector3.Normalize(centres[Math.Min(j + 1, columns - 1)] - centres[Math.Max(j - 1, 0)]);
            var outward = new Vector3(centres[j].X, 0, centres[j].Z) / coilRadius;
            var radial = Vector3.Normalize(outward - (tangents[j] * Vector3.Dot(outward, tangents[j])));
            var binormal = Vector3.Normalize(Vector3.Cross(tangents[j], radial));
            SweepRing(b, centres[j], radial, binormal, wireRadius, wireSegments, (float)j / steps);
        }

        SweepSurface(b, 0, columns, wireSegments);
        Cap(b, centres[0], -tangents[0], 0, wireSegments, flipped: false);
        Cap(b, centres[^1], tangents[^1], (columns - 1) * ringVertices, wireSegments, flipped: true);
        return b.Build();
    }

    /// <summary>
    /// One ring of a swept circle. Going round from <paramref name="radial"/> towards
    /// <paramref name="binormal"/>, with Cross(radial, binormal) along the sweep, walks the section
    /// counter-clockwise in the way <see cref="Revolve"/> walks a profile.
    /// </summary>
    static void SweepRing(MeshBuilder b, Vector3 centre, Vector3 radial, Vector3 binormal, float radius, int segments, float u)
    {
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * (i % segments) / segments);
            var offset = (radial * cos) + (binormal * sin);
            b.AddVertex(centre + (offset * radius), offset, new Vector2(u, (float)i / segments));
        }
    }

    static void SweepSurface(MeshBuilder b, int first, int columns, int segments)
    {
        var stride = segments + 1;
        for (var j = 0; j + 1 < columns; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = first + (j * stride) + i;
                var next = a + stride;
                b.AddQuad(a, next, next + 1, a + 1);
            }
        }
    }

    /// <summary>Flat fan over the ring that starts at <paramref name="ring"/>, copied with the cap's normal.</summary>
    static void Cap(MeshBuilder b, Vector3 centre, Vector3 normal, int ring, int segments, bool flipped)
    {
        var middle = b.AddVertex(centre, normal, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * i / segments);
            b.AddVertex(b.PositionAt(ring + i), normal, new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
        }

        for (var i = 0; i < segments; i++)
        {
            var p = first + i;
            var q = first + ((i + 1) % segments);
            if (flipped)
            {
                b.AddTriangle(middle, q, p);
            }
            else
            {
                b.AddTriangle(middle, p, q);
            }
        }
    }
}
