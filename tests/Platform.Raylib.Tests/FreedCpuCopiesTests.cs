using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>What the window uploads is not kept on the CPU as well where nothing reads it back.</summary>
public unsafe class FreedCpuCopiesTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    static bool HoldsNoCopies(in Mesh mesh) =>
        mesh.Vertices == null && mesh.Normals == null && mesh.TexCoords == null && mesh.Colors == null;

    /// <summary>
    /// An uploaded mesh keeps its GPU buffers and indices (raylib draws it indexed by them) but not its
    /// vertex arrays: they are freed at upload, made again for the copy of a recorded frame and freed
    /// after it, and the mesh can still be unloaded and uploaded anew.
    /// </summary>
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

    /// <summary>A font atlas keeps no picture of each glyph beside its texture, loaded first or reloaded for more characters.</summary>
    [Fact]
    public void A_font_atlas_keeps_no_glyph_pictures_when_loaded_or_reloaded()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        fixture.Attach(tw.World);
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), fixture.Log);
        var face = fonts.Get(bold: false, 40f);
        foreach (var text in new[] { "Bolt", "Bolt Ж ĳ" })
        {
            face.Ensure(text, 0, text.Length);
            var atlas = face.AtlasOf(0);
            Assert.True(atlas.Texture.Id != 0 && atlas.GlyphCount >= text.Replace(" ", "", StringComparison.Ordinal).Length, text);
            for (var i = 0; i < atlas.GlyphCount; i++)
                Assert.True(atlas.Glyphs[i].Image.Data == null, $"{text}: glyph {atlas.Glyphs[i].Value} keeps its picture");
        }
        Assert.True(fixture.Lines.ErrorCount == 0, fixture.Errors);
    }
}
