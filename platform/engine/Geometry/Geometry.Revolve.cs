using System.Numerics;

namespace RarUvud.Engine;

public static partial class Geometry
{
    /// <summary>
    /// Surface of revolution of <paramref name="profile"/> (x = radius, at least 0; y = height) around +y.
    /// <para>
    /// The profile bounds the cross-section of the solid in the (radius, height) half-plane. It is either a
    /// closed loop (<paramref name="closed"/>, or the last point equal to the first: a washer is a rectangle
    /// with a hole) or an open line, which is taken as closed along the axis: ends at radius 0 close the
    /// surface there (caps, tips), so a cylinder is (0, 0) → (r, 0) → (r, h) → (0, h); an end off the axis
    /// leaves the surface open there. Either direction
    /// works: the orientation is found from the signed area of the cross-section, and faces always point
    /// away from the material.
    /// </para>
    /// <para>
    /// Where the profile turns by more than <paramref name="smoothAngleDegrees"/> the vertices are split so
    /// the edge shows hard (chamfers, shoulders); smaller turns share one averaged normal. At the axis a cap
    /// that meets its mirror image within the smooth angle gets a normal along the axis, a sharper tip keeps
    /// the cone's normal. A closed loop always splits its first point, where texture v wraps from 1 to 0.
    /// </para>
    /// Texture u runs once around (0 at +x, towards +z), v along the profile by length.
    /// </summary>
    public static MeshData Revolve(
        IReadOnlyList<Vector2> profile, int segments, float smoothAngleDegrees = 30f, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(profile);
        RequireSegments(segments, 3, nameof(segments));
        segments = LevelOfDetail.Segments(segments, 6);
        if (!(smoothAngleDegrees >= 0 && smoothAngleDegrees <= 180))
        {
            throw new ArgumentOutOfRangeException(
                nameof(smoothAngleDegrees), smoothAngleDegrees, "Smooth angle must be between 0 and 180 degrees.");
        }

        var points = CleanProfile(profile, ref closed, out var tolerance);
        var count = points.Count;
        var edgeCount = closed ? count : count - 1;
        var direction = new Vector2[edgeCount];
        var normal = new Vector2[edgeCount];
        var surface = new bool[edgeCount];
        var along = new float[count + 1];
        for (var e = 0; e < edgeCount; e++)
        {
            var p0 = points[e];
            var p1 = points[(e + 1) % count];
            var d = p1 - p0;
            along[e + 1] = along[e] + d.Length();
            direction[e] = Vector2.Normalize(d);
            // Right of the direction of travel: outward for a cross-section walked counter-clockwise.
            normal[e] = new Vector2(direction[e].Y, -direction[e].X);
            surface[e] = p0.X > 0 || p1.X > 0;
        }

        var totalLength = along[edgeCount];
        var smoothCos = MathF.Cos(smoothAngleDegrees * MathF.PI / 180f);
        var rings = new List<(Vector2 Point, Vector2 Normal, float V, bool Pole)>();
        var ringStart = new int[edgeCount];
        var ringEnd = new int[edgeCount];

        for (var i = 0; i < count; i++)
        {
            var into = closed ? (i + count - 1) % count : i - 1;
            var outOf = closed || i < count - 1 ? i : -1;
            if (into >= 0 && !surface[into])
            {
                into = -1;
            }

            if (outOf >= 0 && !surface[outOf])
            {
                outOf = -1;
            }

            var point = points[i];
            var vEnd = closed && i == 0 ? 1f : along[i] / totalLength;
            var vStart = along[i] / totalLength;
            if (point.X == 0)
            {
                if (into >= 0)
                {
                    ringEnd[into] = AddRing(rings, point, PoleNormal(direction[into], normal[into], smoothCos), vEnd, true);
                }

                if (outOf >= 0)
                {
                    ringStart[outOf] = AddRing(rings, point, PoleNormal(direction[outOf], normal[outOf], smoothCos), vStart, true);
                }

                continue;
            }

            if (into >= 0 && outOf >= 0 && Vector2.Dot(direction[into], direction[outOf]) >= smoothCos)
            {
                var shared = Vector2.Normalize(normal[into] + normal[outOf]);
                ringEnd[into] = AddRing(rings, point, shared, vEnd, false);
                ringStart[outOf] = closed && i == 0 ? AddRing(rings, point, shared, vStart, false) : ringEnd[into];
                continue;
            }

            if (into >= 0)
            {
                ringEnd[into] = AddRing(rings, point, normal[into], vEnd, false);
            }

            if (outOf >= 0)
            {
                ringStart[outOf] = AddRing(rings, point, normal[outOf], vStart, false);
            }
        }

        CheckBudget("Revolve", rings.Count * ((double)segments + 1), "use fewer segments or profile points");
        var columns = segments + 1;
        var b = new MeshBuilder(rings.Count * columns, edgeCount * segments * 2);
        var step = 2 * MathF.PI / segments;
        foreach (var ring in rings)
        {
            for (var j = 0; j < columns; j++)
            {
                // Pole vertices each serve one triangle, so they take the direction of its middle.
                var angle = ((j % segments) + (ring.Pole ? 0.5f : 0f)) * step;
                var (sin, cos) = MathF.SinCos(angle);
                var u = (j + (ring.Pole ? 0.5f : 0f)) / segments;
                b.AddVertex(
                    Radial(cos, sin, ring.Point.X, ring.Point.Y),
                    Radial(cos, sin, ring.Normal.X, ring.Normal.Y),
                    new Vector2(u, ring.V));
            }
        }

        for (var e = 0; e < edgeCount; e++)
        {
            if (!surface[e])
            {
                continue;
            }

            var lower = ringStart[e] * columns;
            var upper = ringEnd[e] * columns;
            for (var j = 0; j < segments; j++)
            {
                // Around (+j) then along the profile: Cross(around, along) points into the solid.
                AddQuadUnlessDegenerate(b, lower + j, lower + j + 1, upper + j + 1, upper + j, tolerance);
            }
        }

        return b.Build();
    }

    static int AddRing(List<(Vector2, Vector2, float, bool)> rings, Vector2 point, Vector2 normal, float v, bool pole)
    {
        rings.Add((point, normal, v, pole));
        return rings.Count - 1;
    }

    /// <summary>
    /// Normal at a point on the axis: the profile continues as its mirror image on the far side, so the turn
    /// there is twice the edge's angle from the radial direction.
    /// </summary>
    static Vector2 PoleNormal(Vector2 direction, Vector2 normal, float smoothCos)
    {
        var mirrored = new Vector2(-direction.X, direction.Y);
        var turnCos = -Vector2.Dot(direction, mirrored);
        return turnCos >= smoothCos ? new Vector2(0, MathF.Sign(normal.Y)) : normal;
    }

    static List<Vector2> CleanProfile(IReadOnlyList<Vector2> profile, ref bool closed, out float tolerance)
    {
        var scale = 0f;
        for (var i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                throw new ArgumentException($"Profile point {i} is not a finite number: {p}.", nameof(profile));
            }

            scale = MathF.Max(scale, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }

        if (scale == 0)
        {
            throw new ArgumentException("Profile has no extent.", nameof(profile));
        }

        tolerance = scale * 1e-6f;
        var points = new List<Vector2>(profile.Count);
        for (var i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            if (p.X < -tolerance)
            {
                throw new ArgumentException($"Profile point {i} has a negative radius {p.X}.", nameof(profile));
            }

            if (p.X < tolerance)
            {
                p.X = 0;
            }

            if (points.Count == 0 || Vector2.Distance(points[^1], p) > tolerance)
            {
                points.Add(p);
            }
        }

        if (points.Count > 2 && Vector2.Distance(points[0], points[^1]) <= tolerance)
        {
            closed = true;
            points.RemoveAt(points.Count - 1);
        }

        if (points.Count < (closed ? 3 : 2))
        {
            throw new ArgumentException(
                $"Profile needs at least {(closed ? 3 : 2)} distinct points, it has {points.Count}.", nameof(profile));
        }

        // Twice the signed area of the cross-section; an open profile is closed along the axis.
        var area = 0.0;
        var loop = new List<Vector2>(points);
        if (!closed)
        {
            loop.Add(new Vector2(0, points[^1].Y));
            loop.Add(new Vector2(0, points[0].Y));
        }

        for (var i = 0; i < loop.Count; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % loop.Count];
            area += ((double)p.X * q.Y) - ((double)q.X * p.Y);
        }

        if (Math.Abs(area) <= (double)tolerance * scale)
        {
            throw new ArgumentException("Profile encloses no area, so it bounds no solid.", nameof(profile));
        }

        if (area < 0)
        {
            points.Reverse();
        }

        return points;
    }
}
