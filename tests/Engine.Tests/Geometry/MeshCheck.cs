using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Engine.Tests;

/// <summary>
/// Checks for closed meshes. They run on positions welded by distance, because hard edges and texture seams
/// give one point several vertices.
/// </summary>
static class MeshCheck
{
    /// <summary>Maps every vertex to the first vertex within <paramref name="tolerance"/> of it.</summary>
    public static int[] Weld(MeshData mesh, float tolerance)
    {
        var cells = new Dictionary<(int, int, int), List<int>>();
        var map = new int[mesh.VertexCount];
        var t2 = tolerance * tolerance;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var (cx, cy, cz) = Cell(p, tolerance);
            map[i] = -1;
            for (var dx = -1; dx <= 1 && map[i] < 0; dx++)
            {
                for (var dy = -1; dy <= 1 && map[i] < 0; dy++)
                {
                    for (var dz = -1; dz <= 1 && map[i] < 0; dz++)
                    {
                        if (!cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                        {
                            continue;
                        }

                        foreach (var j in list)
                        {
                            if (Vector3.DistanceSquared(p, mesh.Positions[j]) <= t2)
                            {
                                map[i] = j;
                                break;
                            }
                        }
                    }
                }
            }

            if (map[i] < 0)
            {
                map[i] = i;
                var key = (cx, cy, cz);
                if (!cells.TryGetValue(key, out var list))
                {
                    cells[key] = list = [];
                }

                list.Add(i);
            }
        }

        return map;
    }

    public static float WeldTolerance(MeshData mesh) => mesh.Bounds.Size.Length() * 1e-5f;

    /// <summary>
    /// Closed, consistently wound, outward by the winding rule of <see cref="MeshData"/>, with unit normals
    /// that agree with the faces they belong to.
    /// </summary>
    public static void AssertClosedSolid(MeshData mesh)
    {
        Assert.True(mesh.TriangleCount > 0, "mesh has no triangles");
        var weld = Weld(mesh, WeldTolerance(mesh));
        var directed = new Dictionary<(int, int), int>();
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = weld[idx[t]], b = weld[idx[t + 1]], c = weld[idx[t + 2]];
            Assert.False(a == b || b == c || a == c, $"triangle {t / 3} collapses after welding");
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
            {
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (var ((a, b), count) in directed)
        {
            // Each edge once in each direction: two triangles meet there, wound the same way.
            Assert.True(count == 1, $"edge {mesh.Positions[a]} -> {mesh.Positions[b]} is used {count} times in one direction");
            Assert.True(directed.ContainsKey((b, a)), $"edge {mesh.Positions[a]} -> {mesh.Positions[b]} is open");
        }

        Assert.True(WindingSum(mesh) < 0, $"winding sum {WindingSum(mesh)} is not negative");

        for (var t = 0; t < idx.Length; t += 3)
        {
            var outward = -FaceCross(mesh, t);
            for (var k = 0; k < 3; k++)
            {
                var normal = mesh.Normals[idx[t + k]];
                Assert.True(MathF.Abs(normal.Length() - 1) < 1e-4f, $"normal {normal} is not unit length");
                Assert.True(Vector3.Dot(normal, outward) > 0, $"normal {normal} at {mesh.Positions[idx[t + k]]} opposes its face");
            }
        }
    }

    /// <summary>Sum of Dot(Cross(b - a, c - a), centroid - centre): negative for outward faces.</summary>
    public static double WindingSum(MeshData mesh)
    {
        var centre = mesh.Bounds.Center;
        var sum = 0.0;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var centroid = (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 1]]
                + mesh.Positions[mesh.Indices[t + 2]]) / 3;
            sum += Vector3.Dot(FaceCross(mesh, t), centroid - centre);
        }

        return sum;
    }

    public static double Volume(MeshData mesh) => -WindingSum(mesh) / 6;

    /// <summary>Number of vertices sitting at <paramref name="point"/>.</summary>
    public static int VerticesAt(MeshData mesh, Vector3 point, float tolerance = 1e-4f) =>
        mesh.Positions.Count(p => Vector3.Distance(p, point) <= tolerance);

    static Vector3 FaceCross(MeshData mesh, int t)
    {
        var a = mesh.Positions[mesh.Indices[t]];
        return Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
    }

    static (int, int, int) Cell(Vector3 p, float size) =>
        ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size), (int)MathF.Floor(p.Z / size));
}
