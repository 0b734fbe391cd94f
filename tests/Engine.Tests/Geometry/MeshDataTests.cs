/*
 * Tests the mesh container and the builder that fills it. MeshData validates its arrays on
 * construction and derives its bounds from the positions. MeshBuilder gathers vertices and
 * transformed copies of meshes, then gives either one mesh from Build or several from BuildParts
 * when the vertices exceed MaxVertices. Solidity and volume are judged by MeshCheck, whose winding
 * rule makes the outward normal the negated cross product.
 */
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Engine.Tests;

public class MeshDataTests
{
    public static TheoryData<string> BadMeshes => ["too many vertices", "index out of range", "short normals", "partial triangle"];

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Construction_rejects_meshes_that_cannot_be_drawn(string name)
    {
        // Each name spoils one array and leaves the others valid, so the exception can come only
        // from the rule under test. With three vertices, index 3 is the first out of range, and
        // four indices leave a triangle unfinished.
        var count = name == "too many vertices" ? MeshData.MaxVertices + 1 : 3;
        var positions = new Vector3[count];
        var normals = new Vector3[name == "short normals" ? 2 : count];
        ushort[] indices = name switch
        {
            "index out of range" => [0, 1, 3],
            "partial triangle" => [0, 1, 2, 0],
            _ => [0, 1, 2],
        };

        Assert.Throws<ArgumentException>(() => new MeshData(positions, normals, new Vector2[count], indices));
    }

    [Fact]
    public void Bounds_cover_every_vertex_and_grow_by_encapsulation()
    {
        var mesh = new MeshData(
            [new(1, 2, 3), new(-4, 0, 6), new(2, -1, 0)], new Vector3[3], new Vector2[3], [0, 1, 2]);

        Assert.Equal(new Bounds(new(-4, -1, 0), new(2, 2, 6)), mesh.Bounds);
        Assert.Equal(new Vector3(-1, 0.5f, 3), mesh.Bounds.Center);
        Assert.Equal(new Vector3(6, 3, 6), mesh.Bounds.Size);
        // The point raises the top y to 5 and lowers the bottom z to -1; the box then only pushes
        // the largest x from 2 to 4.
        var grown = mesh.Bounds.Encapsulate(new Vector3(0, 5, -1)).Encapsulate(new Bounds(new(3, 0, 0), new(4, 1, 1)));
        Assert.Equal(new Bounds(new(-4, -1, -1), new(4, 5, 6)), grown);
    }

    [Fact]
    public void Append_under_a_mirroring_non_uniform_transform_keeps_faces_outward_and_normals_true()
    {
        // The negative x scale mirrors the mesh, which reverses the winding unless the builder
        // swaps it back. Scaling unevenly after a rotation also skews the box, so normals
        // transformed like positions would no longer be perpendicular to their faces.
        var transform = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateScale(-3, 1, 0.5f)
            * Matrix4x4.CreateTranslation(10, 0, 0);
        var builder = new MeshBuilder();
        builder.Append(Geometry.Box(Vector3.One), transform);
        builder.Append(Geometry.Cylinder(1, 2, 24), transform);
        var mesh = builder.Build();

        MeshCheck.AssertClosedSolid(mesh);
        // The scale multiplies volumes by 3 * 1 * 0.5 = 1.5. The unit box gives 1.5. The cylinder
        // is really a 24-sided prism, so the last factor shrinks the circle's area to the
        // polygon's: about 9.317 instead of 9.425.
        Assert.Equal((3 * 1 * 0.5) + (Math.PI * 2 * 1.5 * 24 * Math.Sin(2 * Math.PI / 24) / (2 * Math.PI)), MeshCheck.Volume(mesh), 1e-3);
        // The box was appended first, so its 12 triangles fill the first 36 indices.
        for (var t = 0; t < 12 * 3; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var face = -Vector3.Normalize(Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a));
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0.9999f, $"box normal {mesh.Normals[mesh.Indices[t]]} is off its face {face}");
        }
    }

    [Fact]
    public void Oversized_combination_refuses_one_mesh_and_splits_into_parts_that_keep_every_triangle()
    {
        // A ring of 200 by 100 segments needs at least 20,000 vertices, so four copies pass what
        // ushort indices can address.
        var ring = Geometry.Torus(10, 2, 200, 100);
        var builder = new MeshBuilder();
        var expected = new List<Vector3>();
        for (var copy = 0; copy < 4; copy++)
        {
            var shift = Matrix4x4.CreateTranslation(30 * copy, 0, 0);
            builder.Append(ring, shift);
            // Corners are stored as positions in index order, so the comparison survives the
            // renumbering of vertices between parts but still catches a lost, repeated or
            // reordered triangle.
            expected.AddRange(ring.Indices.Select(i => Vector3.Transform(ring.Positions[i], shift)));
        }

        var error = Assert.Throws<InvalidOperationException>(builder.Build);
        Assert.Contains("BuildParts", error.Message);

        // The failed Build must leave the builder's contents intact for this call.
        var parts = builder.BuildParts();
        Assert.True(parts.Count > 1);
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 1, MeshData.MaxVertices));
        var actual = parts.SelectMany(p => p.Indices.Select(i => p.Positions[i])).ToList();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Triangle_with_an_unknown_vertex_is_refused()
    {
        var builder = new MeshBuilder();
        builder.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        builder.AddVertex(Vector3.UnitX, Vector3.UnitY, Vector2.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => builder.AddTriangle(0, 1, 2));
        // The count shows that the refused triangle was not partly added.
        Assert.Equal(0, builder.TriangleCount);
    }
}
