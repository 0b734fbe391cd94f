using System.Numerics;

namespace RarUvud.Engine;

public static partial class Geometry
{
    // Corners of the basic 60° profile over one pitch, from the start of the crest: crest flat P/8,
    // flank 5P/16, root flat P/4, flank 5P/16.
    static readonly float[] ThreadCornerOffsets = [0f, 2f / 16, 7f / 16, 11f / 16];

    /// <summary>
    /// Solid right-hand threaded rod around +y from y = 0 to y = <paramref name="length"/>, flat at both
    /// ends: an ISO-like 60° profile with a crest flat at the major diameter and a root flat at the minor
    /// diameter, major - 1.0825 × pitch. Each flat and flank is a helical strip of its own, so the
    /// profile's corners stay hard. Texture u runs around, v along the length.
    /// An M12 × 1.75 thread 40 long at 48 segments per turn takes about 9,500 vertices.
    /// </summary>
    public static MeshData Thread(float majorDiameter, float pitch, float length, int segmentsPerTurn)
    {
        RequirePositive(majorDiameter, nameof(majorDiameter));
        RequirePositive(pitch, nameof(pitch));
        RequirePositive(length, nameof(length));
        RequireSegments(segmentsPerTurn, 8, nameof(segmentsPerTurn));
        segmentsPerTurn = LevelOfDetail.Segments(segmentsPerTurn, 10);
        var major = majorDiameter / 2;
        var minor = (majorDiameter - (1.0825f * pitch)) / 2;
        if (!(minor > 0))
        {
            throw new ArgumentOutOfRangeException(
                nameof(pitch), pitch, $"Pitch {pitch} is too coarse for diameter {majorDiameter}: the minor diameter would not be positive.");
        }

        var n = segmentsPerTurn;
        if (length / pitch > MeshData.MaxVertices)
        {
            // Four strips per pitch, two vertices per strip and column: far past the limit, so say so before counting.
            CheckBudget("Thread", 8.0 * (length / pitch) * ((double)n + 1), "use a shorter length or a coarser pitch", atLeast: true);
        }

        float CornerHeight(int k) => (MathF.Floor(k / 4f) * pitch) + (ThreadCornerOffsets[k & 3] * pitch);
        float CornerRadius(int k) => (k & 3) < 2 ? major : minor;

        // A strip sweeps its profile up one pitch per turn, so over one turn it covers [s, s + pitch].
        var firstFacet = -8;
        while (CornerHeight(firstFacet + 1) + pitch <= 0)
        {
            firstFacet++;
        }

        var lastFacet = firstFacet;
        while (CornerHeight(lastFacet + 1) < length)
        {
            lastFacet++;
        }

        var facets = lastFacet - firstFacet + 1;
        var vertexCount = (facets + 1) * 2 * ((double)n + 1);
        CheckBudget("Thread", vertexCount, "use fewer segments per turn or build the length in pieces");
        var columns = n + 1;

        var snap = pitch * 1e-5f;
        var cos = new float[n];
        var sin = new float[n];
        for (var j = 0; j < n; j++)
        {
            (sin[j], cos[j]) = MathF.SinCos(2 * MathF.PI * j / n);
        }

        // Height of corner k at column j, cut to the rod; column n is column 0 one turn on.
        float Height(int k, int j)
        {
            var y = j == n ? CornerHeight(k + 4) : CornerHeight(k) + (pitch * j / n);
            if (MathF.Abs(y) < snap)
            {
                return 0;
            }

            return MathF.Abs(y - length) < snap ? length : Math.Clamp(y, 0, length);
        }

        // Radius of the surface at column j and height y, so points cut to an end agree across strips.
        float RadiusAt(int j, float y)
        {
            var s = y - (pitch * (j % n) / n);
            var turnsBelow = MathF.Floor(s / pitch);
            var t = (s / pitch) - turnsBelow;
            var q = 3;
            while (q > 0 && t < ThreadCornerOffsets[q])
            {
                q--;
            }

            var start = ThreadCornerOffsets[q];
            var end = q == 3 ? 1f : ThreadCornerOffsets[q + 1];
            var r0 = CornerRadius(q);
            return r0 + ((CornerRadius(q + 1) - r0) * (t - start) / (end - start));
        }

        Vector3 Point(int j, float y)
        {
            var jm = j % n;
            return Radial(cos[jm], sin[jm], RadiusAt(j, y), y);
        }

        var b = new MeshBuilder((int)vertexCount, (int)vertexCount * 2);
        var tolerance = pitch * 1e-6f;
        var lead = pitch / (2 * MathF.PI);
        for (var f = firstFacet; f <= lastFacet; f++)
        {
            var slope = (CornerRadius(f + 1) - CornerRadius(f)) / (CornerHeight(f + 1) - CornerHeight(f));
            var first = b.VertexCount;
            for (var j = 0; j < columns; j++)
            {
                var jm = j % n;
                var radial = new Vector3(cos[jm], 0, sin[jm]);
                var around = new Vector3(-sin[jm], 0, cos[jm]);
                var bottom = Height(f, j);
                var top = Height(f + 1, j);
                var u = (float)j / n;
                // Outward normal of the helicoid strip: Cross(d/ds, d/dangle).
                var alongProfile = (radial * slope) + Vector3.UnitY;
                var bottomNormal = Vector3.Cross(alongProfile, (around * RadiusAt(j, bottom)) + (Vector3.UnitY * lead));
                var topNormal = Vector3.Cross(alongProfile, (around * RadiusAt(j, top)) + (Vector3.UnitY * lead));
                b.AddVertex(Point(j, bottom), bottomNormal, new Vector2(u, bottom / length));
                b.AddVertex(Point(j, top), topNormal, new Vector2(u, top / length));
            }

            for (var j = 0; j < n; j++)
            {
                var lower = first + (2 * j);
                AddQuadUnlessDegenerate(b, lower, lower + 2, lower + 3, lower + 1, tolerance);
            }
        }

        ThreadCap(b, n, j => Point(j, 0), 0, -Vector3.UnitY, cos, sin);
        ThreadCap(b, n, j => Point(j, length), length, Vector3.UnitY, cos, sin);
        return b.Build();
    }

    static void ThreadCap(MeshBuilder b, int n, Func<int, Vector3> point, float y, Vector3 normal, float[] cos, float[] sin)
    {
        var middle = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var j = 0; j < n; j++)
        {
            b.AddVertex(point(j), normal, new Vector2(0.5f + (0.5f * cos[j]), 0.5f + (0.5f * sin[j])));
        }

        for (var j = 0; j < n; j++)
        {
            var p = first + j;
            var q = first + ((j + 1) % n);
            // Cross(+x, +z) is -y: a fan in rising angle points into the top cap, as the winding wants.
            if (normal.Y < 0)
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
