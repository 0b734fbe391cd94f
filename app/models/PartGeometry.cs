using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>Face of a <see cref="PartGeometry.Block"/>, named by the side its normal points to.</summary>
internal enum BlockFace
{
    Top,
    Bottom,
    Front,
    Back,
    Left,
    Right,
}

/// <summary>
/// A round opening in a block face at (u, v) from the face's centre: u runs along x on the top,
/// bottom, front and back faces and along z on the side faces; v runs along z on the top and bottom
/// and along y on the others.
/// </summary>
internal readonly record struct BlockOpening(BlockFace Face, float U, float V, float Radius);

/// <summary>
/// Solids the engine's builders do not make, and changes to their meshes, in millimetres. Winding
/// follows <see cref="MeshData"/>: every triangle is checked against the outward direction it must
/// face, so the builders here never hand-order vertices.
/// </summary>
internal static class PartGeometry
{
    /// <summary>Lathe profile: (radius, height) pairs as in <see cref="Geometry.Revolve"/>.</summary>
    public static MeshData Lathe(int segments, params float[] radiusHeightPairs) =>
        Geometry.Revolve(Pairs(radiusHeightPairs), segments);

    /// <summary>The inside of a hole: an open profile from one mouth to the other, faces towards the axis.</summary>
    public static MeshData Bore(int segments, params float[] radiusHeightPairs) =>
        Flip(Geometry.Revolve(Pairs(radiusHeightPairs), segments));

    static Vector2[] Pairs(float[] values)
    {
        if (values.Length % 2 != 0)
        {
            throw new ArgumentException("Profile needs (radius, height) pairs.", nameof(values));
        }

        var points = new Vector2[values.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(values[2 * i], values[(2 * i) + 1]);
        }

        return points;
    }

    /// <summary>Turns a solid inside out: the surface of a hole shaped like the solid.</summary>
    public static MeshData Flip(MeshData mesh)
    {
        var normals = new Vector3[mesh.VertexCount];
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = -mesh.Normals[i];
        }

        var indices = (ushort[])mesh.Indices.Clone();
        for (var i = 0; i < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }

        return new MeshData((Vector3[])mesh.Positions.Clone(), normals, (Vector2[])mesh.TexCoords.Clone(), indices);
    }

    /// <summary>
    /// Helical thread surface from y = 0 to <paramref name="length"/>, without end caps, its radius held
    /// between <paramref name="minRadius"/> and <paramref name="maxRadius"/> of the height: a cone under
    /// the largest radius chamfers the end of a bolt, a rising floor fades the thread out into a shank, a
    /// floor that widens at the ends of a nut's thread is its countersink. <paramref name="inside"/> turns
    /// it into a nut's thread (faces towards the axis, material outside).
    /// </summary>
    public static MeshData ThreadSurface(
        float majorDiameter, float pitch, float length, int segmentsPerTurn,
        Func<float, float>? minRadius = null, Func<float, float>? maxRadius = null, bool inside = false)
    {
        var rod = Geometry.Thread(majorDiameter, pitch, length, segmentsPerTurn);
        var eps = length * 1e-5f;
        bool AtEnd(Vector3 p) => MathF.Abs(p.Y) <= eps || MathF.Abs(p.Y - length) <= eps;
        var open = KeepTriangles(rod, (a, b, c) =>
            !(AtEnd(rod.Positions[a]) && AtEnd(rod.Positions[b]) && AtEnd(rod.Positions[c])
                && MathF.Abs(rod.Normals[a].Y) > 0.99f));
        var shaped = Deform(open, (p, n) =>
        {
            var r = MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
            if (r <= 0)
            {
                return (p, n);
            }

            var radial = new Vector3(p.X / r, 0, p.Z / r);
            Func<float, float>? held = null;
            var target = r;
            if (maxRadius != null && r > maxRadius(p.Y))
            {
                held = maxRadius;
                target = maxRadius(p.Y);
            }
            else if (minRadius != null && r < minRadius(p.Y))
            {
                held = minRadius;
                target = minRadius(p.Y);
            }

            if (held == null)
            {
                return (p, n);
            }

            const float h = 1e-3f;
            var slope = (held(p.Y + h) - held(p.Y - h)) / (2 * h);
            return (new Vector3(radial.X * target, p.Y, radial.Z * target), Vector3.Normalize(radial - (Vector3.UnitY * slope)));
        });
        return inside ? Flip(shaped) : shaped;
    }

    /// <summary>Moves every vertex and its normal; triangles stay as they are.</summary>
    public static MeshData Deform(MeshData mesh, Func<Vector3, Vector3, (Vector3 Position, Vector3 Normal)> change)
    {
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (var i = 0; i < positions.Length; i++)
        {
            var (p, n) = change(mesh.Positions[i], mesh.Normals[i]);
            positions[i] = p;
            normals[i] = Vector3.Normalize(n);
        }

        return new MeshData(positions, normals, (Vector2[])mesh.TexCoords.Clone(), (ushort[])mesh.Indices.Clone());
    }

    /// <summary>Keeps the triangles that pass <paramref name="keep"/> and only the vertices they use.</summary>
    public static MeshData KeepTriangles(MeshData mesh, Func<int, int, int, bool> keep)
    {
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        var src = mesh.Indices;
        for (var t = 0; t < src.Length; t += 3)
        {
            if (!keep(src[t], src[t + 1], src[t + 2]))
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = positions.Count;
                    positions.Add(mesh.Positions[v]);
                    normals.Add(mesh.Normals[v]);
                    uvs.Add(mesh.TexCoords[v]);
                }

                indices.Add((ushort)remap[v]);
            }
        }

        return new MeshData([.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    /// <summary>
    /// Box centred on the origin with every edge cut by a 45° chamfer and round openings in its faces.
    /// The openings only cut the face: the caller adds the bore behind each one. Openings in one face
    /// must lie side by side along u.
    /// </summary>
    public static MeshData Block(Vector3 size, float chamfer, IReadOnlyList<BlockOpening> openings, int segments)
    {
        // As a revolve takes them, so an opening still meets the bore behind it in a coarse build.
        segments = LevelOfDetail.Segments(segments, 6);
        var h = size / 2;
        if (!(chamfer > 0) || chamfer >= MathF.Min(h.X, MathF.Min(h.Y, h.Z)))
        {
            throw new ArgumentOutOfRangeException(nameof(chamfer), chamfer, "Chamfer must be above 0 and below half the smallest side.");
        }

        var b = new MeshBuilder();
        foreach (var face in Enum.GetValues<BlockFace>())
        {
            var (normal, u, v) = FaceAxes(face);
            var hu = Vector3.Dot(Vector3.Abs(u), h) - chamfer;
            var hv = Vector3.Dot(Vector3.Abs(v), h) - chamfer;
            var centre = normal * Vector3.Dot(Vector3.Abs(normal), h);
            var holes = openings.Where(o => o.Face == face).OrderBy(o => o.U).ToList();
            FaceWithOpenings(b, centre, u, v, normal, hu, hv, holes, segments);
        }

        // Edge bevels: one per pair of neighbouring faces, running along the third axis.
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var i = 0; i < 3; i++)
        {
            for (var j = i + 1; j < 3; j++)
            {
                var k = 3 - i - j;
                var ei = axes[i];
                var ej = axes[j];
                var ek = axes[k];
                var hi = Vector3.Dot(ei, h);
                var hj = Vector3.Dot(ej, h);
                var hk = Vector3.Dot(ek, h) - chamfer;
                foreach (var si in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    foreach (var sj in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var onI = (ei * si * hi) + (ej * sj * (hj - chamfer));
                        var onJ = (ei * si * (hi - chamfer)) + (ej * sj * hj);
                        var n = Vector3.Normalize((ei * si) + (ej * sj));
                        Quad(b, onI - (ek * hk), onI + (ek * hk), onJ + (ek * hk), onJ - (ek * hk), n);
                    }
                }
            }
        }

        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var sy in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var sz in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var s = new Vector3(sx, sy, sz);
                    var inset = h - new Vector3(chamfer);
                    var p0 = s * new Vector3(h.X, inset.Y, inset.Z);
                    var p1 = s * new Vector3(inset.X, h.Y, inset.Z);
                    var p2 = s * new Vector3(inset.X, inset.Y, h.Z);
                    Triangle(b, p0, p1, p2, Vector3.Normalize(s));
                }
            }
        }

        return b.Build();
    }

    static (Vector3 Normal, Vector3 U, Vector3 V) FaceAxes(BlockFace face) => face switch
    {
        BlockFace.Top => (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        BlockFace.Bottom => (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        BlockFace.Front => (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        BlockFace.Back => (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        BlockFace.Left => (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        _ => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>
    /// A flat face cut into strips along u, one per opening, each filled from its circle out to its
    /// rectangle along rays from the circle's centre; the rays include the corners so the rectangle
    /// stays exact.
    /// </summary>
    static void FaceWithOpenings(
        MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, float hu, float hv,
        List<BlockOpening> holes, int segments)
    {
        Vector3 At(float a, float c) => centre + (u * a) + (v * c);
        if (holes.Count == 0)
        {
            Quad(b, At(-hu, -hv), At(hu, -hv), At(hu, hv), At(-hu, hv), normal);
            return;
        }

        for (var i = 0; i < holes.Count; i++)
        {
            var hole = holes[i];
            // Strips meet halfway between neighbouring circles, not their centres, so a big hole beside a small one fits.
            var left = i == 0 ? -hu : (holes[i - 1].U + holes[i - 1].Radius + hole.U - hole.Radius) / 2;
            var right = i == holes.Count - 1 ? hu : (hole.U + hole.Radius + holes[i + 1].U - holes[i + 1].Radius) / 2;
            if (hole.U - hole.Radius <= left || hole.U + hole.Radius >= right
                || hole.V - hole.Radius <= -hv || hole.V + hole.Radius >= hv)
            {
                throw new ArgumentException($"Opening at ({hole.U}, {hole.V}) radius {hole.Radius} does not fit its face.", nameof(holes));
            }

            var angles = new List<float>(segments + 4);
            for (var s = 0; s < segments; s++)
            {
                angles.Add(2 * MathF.PI * s / segments);
            }

            foreach (var (cu, cv) in new[] { (left, -hv), (right, -hv), (right, hv), (left, hv) })
            {
                var a = MathF.Atan2(cv - hole.V, cu - hole.U);
                angles.Add(a < 0 ? a + (2 * MathF.PI) : a);
            }

            angles.Sort();
            var ring = new List<float>();
            foreach (var a in angles)
            {
                if (ring.Count == 0 || a - ring[^1] > 1e-4f)
                {
                    ring.Add(a);
                }
            }

            for (var s = 0; s < ring.Count; s++)
            {
                var a0 = ring[s];
                var a1 = s + 1 < ring.Count ? ring[s + 1] : ring[0];
                var c0 = CirclePoint(hole, a0);
                var c1 = CirclePoint(hole, a1);
                var r0 = RectPoint(hole, a0, left, right, hv);
                var r1 = RectPoint(hole, a1, left, right, hv);
                Quad(b, At(c0.X, c0.Y), At(c1.X, c1.Y), At(r1.X, r1.Y), At(r0.X, r0.Y), normal);
            }
        }
    }

    static Vector2 CirclePoint(BlockOpening hole, float a) =>
        new(hole.U + (hole.Radius * MathF.Cos(a)), hole.V + (hole.Radius * MathF.Sin(a)));

    static Vector2 RectPoint(BlockOpening hole, float a, float left, float right, float hv)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (right - hole.U) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (left - hole.U) / d.X);
        }

        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (hv - hole.V) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (-hv - hole.V) / d.Y);
        }

        return new Vector2(hole.U, hole.V) + (d * t);
    }

    /// <summary>
    /// Solid ring sector between radii <paramref name="inner"/> and <paramref name="outer"/>, heights
    /// <paramref name="y0"/> to <paramref name="y1"/>, from angle <paramref name="from"/> to
    /// <paramref name="to"/> (radians, from +x towards +z as in <see cref="Geometry.Revolve"/>): the posts
    /// between the windows of a cage.
    /// </summary>
    public static MeshData RingSector(float inner, float outer, float y0, float y1, float from, float to, int segments) =>
        Sweep([new(inner, y0), new(outer, y0), new(outer, y1), new(inner, y1)], from, to, segments);

    /// <summary>
    /// A convex cross-section, given as (radius, height) points, swept round the axis from angle
    /// <paramref name="from"/> to <paramref name="to"/> and rising by <paramref name="lift"/> on the way;
    /// both ends are cut flat. Every side of the section keeps its own normals, so its corners stay hard
    /// while the sweep shades smoothly round.
    /// </summary>
    public static MeshData Sweep(IReadOnlyList<Vector2> section, float from, float to, int segments, float lift = 0)
    {
        var points = section.ToArray();
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        if (area < 0)
        {
            Array.Reverse(points);
        }

        var steps = Math.Max(1, LevelOfDetail.Segments(segments, 4));
        var b = new MeshBuilder();
        Vector3 Point(float a, Vector2 s)
        {
            var (sin, cos) = MathF.SinCos(a);
            return new Vector3(s.X * cos, s.Y + (lift * (a - from) / (to - from)), s.X * sin);
        }

        for (var i = 0; i < steps; i++)
        {
            var a0 = from + ((to - from) * i / steps);
            var a1 = from + ((to - from) * (i + 1) / steps);
            var (sin0, cos0) = MathF.SinCos(a0);
            var (sin1, cos1) = MathF.SinCos(a1);
            for (var e = 0; e < points.Length; e++)
            {
                var s0 = points[e];
                var s1 = points[(e + 1) % points.Length];
                var d = s1 - s0;
                // Right of the direction of travel: outward for a section walked counter-clockwise.
                var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
                var n0 = new Vector3(n2.X * cos0, n2.Y, n2.X * sin0);
                var n1 = new Vector3(n2.X * cos1, n2.Y, n2.X * sin1);
                Quad(b, Point(a0, s0), Point(a1, s0), Point(a1, s1), Point(a0, s1), n0, n1, n1, n0, n0 + n1);
            }
        }

        var middle = Vector2.Zero;
        foreach (var p in points)
        {
            middle += p / points.Length;
        }

        foreach (var (a, sign) in new[] { (from, -1f), (to, 1f) })
        {
            var tangent = Vector3.Normalize(Point(a + (0.001f * sign), middle) - Point(a, middle));
            for (var e = 0; e < points.Length; e++)
            {
                Triangle(b, Point(a, middle), Point(a, points[e]), Point(a, points[(e + 1) % points.Length]), tangent);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// Split spring washer: a ring of the given section, open by <paramref name="gapAngle"/> at angle
    /// <paramref name="gapAt"/>, its ends parted along y by <paramref name="lift"/>. It stands on y = 0;
    /// free height thickness + lift. The section's corners are broken by <paramref name="edgeBreak"/>.
    /// </summary>
    public static MeshData SplitRing(
        float innerRadius, float width, float thickness, float lift, float gapAngle, float gapAt, float edgeBreak, int segments)
    {
        var section = ChamferedRect(innerRadius, innerRadius + width, 0, thickness, edgeBreak, edgeBreak);
        return Sweep(section, gapAt + (gapAngle / 2), gapAt + (2 * MathF.PI) - (gapAngle / 2), segments, lift);
    }

    /// <summary>Rectangle in the (radius, height) plane with its inner and outer corners cut.</summary>
    public static Vector2[] ChamferedRect(float inner, float outer, float y0, float y1, float innerCut, float outerCut) =>
    [
        new(inner + innerCut, y0), new(outer - outerCut, y0), new(outer, y0 + outerCut), new(outer, y1 - outerCut),
        new(outer - outerCut, y1), new(inner + innerCut, y1), new(inner, y1 - innerCut), new(inner, y0 + innerCut),
    ];

    /// <summary>Quad with one normal, wound to face <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward) =>
        Quad(b, p0, p1, p2, p3, outward, outward, outward, outward, outward);

    /// <summary>Quad with a normal per corner, wound to face <paramref name="outward"/>.</summary>
    public static void Quad(
        MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
        Vector3 n0, Vector3 n1, Vector3 n2, Vector3 n3, Vector3 outward)
    {
        var i0 = b.AddVertex(p0, n0, Vector2.Zero);
        var i1 = b.AddVertex(p1, n1, Vector2.UnitX);
        var i2 = b.AddVertex(p2, n2, Vector2.One);
        var i3 = b.AddVertex(p3, n3, Vector2.UnitY);
        // Cross(b - a, c - a) must point into the solid.
        if (Vector3.Dot(Vector3.Cross(p2 - p0, p3 - p1), outward) < 0)
        {
            AddUnlessFlat(b, (i0, p0), (i1, p1), (i2, p2));
            AddUnlessFlat(b, (i0, p0), (i2, p2), (i3, p3));
        }
        else
        {
            AddUnlessFlat(b, (i0, p0), (i2, p2), (i1, p1));
            AddUnlessFlat(b, (i0, p0), (i3, p3), (i2, p2));
        }
    }

    static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        var i0 = b.AddVertex(p0, outward, Vector2.Zero);
        var i1 = b.AddVertex(p1, outward, Vector2.UnitX);
        var i2 = b.AddVertex(p2, outward, Vector2.UnitY);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0)
        {
            AddUnlessFlat(b, (i0, p0), (i1, p1), (i2, p2));
        }
        else
        {
            AddUnlessFlat(b, (i0, p0), (i2, p2), (i1, p1));
        }
    }

    /// <summary>Leaves out triangles that collapse where a strip narrows to nothing.</summary>
    static void AddUnlessFlat(MeshBuilder b, (int I, Vector3 P) a, (int I, Vector3 P) c, (int I, Vector3 P) d)
    {
        if (Vector3.Cross(c.P - a.P, d.P - a.P).LengthSquared() > 1e-12f)
        {
            b.AddTriangle(a.I, c.I, d.I);
        }
    }
}
