using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>
/// An uploaded mesh keeps its GPU buffers and indices (raylib draws it indexed by them) but not its
/// vertex arrays: they are freed at upload, made again for the copy of a recorded frame and freed
/// after it, and the mesh can still be unloaded and uploaded anew.
/// </summary>
public unsafe class MeshCacheTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    static bool HoldsNoCopies(in Mesh mesh) =>
        mesh.Vertices == null && mesh.Normals == null && mesh.TexCoords == null && mesh.Colors == null;

    [Fact]
    public void An_uploaded_mesh_frees_its_cpu_arrays_and_gets_them_back_only_for_a_frame_copy()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        fixture.Attach(tw.World);
        var box = Geometry.Box(new Vector3(1f, 2f, 3f));
        var colours = new Vector4[box.VertexCount];
        Array.Fill(colours, new Vector4(0.2f, 0.4f, 0.6f, 1f));
        var tinted = new MeshData(box.Positions, box.Normals, box.TexCoords, box.Indices, colours);
        using var cache = new MeshCache(fixture.Log);

        Assert.True(cache.TryGet(tinted, out var mesh));
        Assert.NotEqual(0u, mesh.VaoId);
        Assert.True(HoldsNoCopies(mesh), "the uploaded mesh still holds its vertex arrays");
        Assert.Equal(tinted.Indices, new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray());
        Assert.True(cache.TryGet(tinted, out var again));
        Assert.Equal(mesh.VaoId, again.VaoId);

        // Two draws of the mesh share one made-again set; a mesh the cache did not upload is left alone.
        var items = new MeshItem[] { new() { Mesh = mesh }, new() { Mesh = mesh }, new() { Mesh = new Mesh(3, 1) { VaoId = 0 } } };
        cache.FillCopies(items);
        var filled = items[0].Mesh;
        Assert.True(filled.Vertices == items[1].Mesh.Vertices && filled.Vertices != null);
        Assert.True(HoldsNoCopies(items[2].Mesh));
        var positions = new ReadOnlySpan<Vector3>(filled.Vertices, filled.VertexCount);
        var normals = new ReadOnlySpan<Vector3>(filled.Normals, filled.VertexCount);
        for (var i = 0; i < tinted.VertexCount; i++)
        {
            Assert.Equal(GlSpace.Flip(tinted.Positions[i]), positions[i]);
            Assert.Equal(GlSpace.Flip(tinted.Normals[i]), normals[i]);
        }
        Assert.Equal(Colors.From(colours[^1]), new ReadOnlySpan<Color>(filled.Colors, filled.VertexCount)[^1]);
        cache.DropCopies(items);
        Assert.All(items, item => Assert.True(HoldsNoCopies(item.Mesh)));

        // Unloaded with its arrays gone, then asked for again: uploaded anew from the engine's data.
        Assert.Equal(1, cache.Sweep([]));
        Assert.Equal(0, cache.Count);
        Assert.True(cache.TryGet(tinted, out var reloaded));
        Assert.NotEqual(0u, reloaded.VaoId);
        Assert.True(HoldsNoCopies(reloaded));
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }
}
