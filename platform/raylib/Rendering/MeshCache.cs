using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and kept by <see cref="MeshData"/> instance.
/// Positions and normals go up with z flipped into OpenGL space; the engine's clockwise
/// triangles are then counter-clockwise, OpenGL's front face, so the index order stays.
/// Once uploaded, a mesh keeps no vertex arrays on the CPU: drawing needs only its buffers, and
/// the engine's mesh data (which picking reads) is the one copy; <see cref="FillCopies"/> makes
/// them again for the one reader that wants them, the copy of a recorded frame. The indices stay:
/// raylib draws a mesh indexed only while it has them, and they are the smaller part.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    readonly Dictionary<MeshData, Mesh> _meshes = new(256, ReferenceEqualityComparer.Instance);
    readonly Dictionary<uint, MeshData> _byVao = new(256);
    readonly Dictionary<uint, Mesh> _filled = new(16);
    readonly List<MeshData> _drop = new(64);
    readonly DebugLog _log;

    public MeshCache(DebugLog log) => _log = log;

    public int Count => _meshes.Count;

    /// <summary>The uploaded mesh, uploading it now if needed; false for an empty mesh.</summary>
    public bool TryGet(MeshData data, out Mesh mesh)
    {
        if (_meshes.TryGetValue(data, out mesh))
            return mesh.VertexCount > 0;
        mesh = Upload(data);
        _meshes[data] = mesh;
        if (mesh.VaoId != 0)
            _byVao[mesh.VaoId] = data;
        return mesh.VertexCount > 0;
    }

    Mesh Upload(MeshData data)
    {
        if (data.VertexCount == 0 || data.TriangleCount == 0)
            return default;
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocIndices();
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Fill(ref mesh, data);
        RL.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0)
        {
            _log.Error($"A mesh of {data.VertexCount} vertices could not be uploaded; it is not drawn.");
            RL.UnloadMesh(mesh);
            return default;
        }
        FreeCopies(ref mesh);
        return mesh;
    }

    // The vertex arrays raylib uploads from, in OpenGL space, allocated with raylib's allocator so
    // that UnloadMesh could free them as well.
    static void Fill(ref Mesh mesh, MeshData data)
    {
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (data.Colors != null)
            mesh.AllocColors();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            positions[i] = GlSpace.Flip(data.Positions[i]);
            normals[i] = GlSpace.Flip(data.Normals[i]);
        }
        data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        if (data.Colors != null)
        {
            var colors = mesh.ColorsAs<Color>();
            for (var i = 0; i < data.VertexCount; i++)
                colors[i] = Colors.From(data.Colors[i]);
        }
    }

    /// <summary>Frees a mesh's vertex arrays and nulls them; its GPU buffers and indices stay (UnloadMesh frees those).</summary>
    static void FreeCopies(ref Mesh mesh)
    {
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.Normals);
        RL.MemFree(mesh.TexCoords);
        RL.MemFree(mesh.Colors);
        NullCopies(ref mesh);
    }

    static void NullCopies(ref Mesh mesh)
    {
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }

    /// <summary>
    /// Gives each of <paramref name="items"/> whose mesh this cache uploaded its vertex arrays again
    /// (one set a mesh, shared by its items), for a copy of the frame to read; give them back with
    /// <see cref="DropCopies"/>. Items of other meshes are left as they are.
    /// </summary>
    public void FillCopies(Span<MeshItem> items)
    {
        _filled.Clear();
        foreach (ref var item in items)
        {
            if (item.Mesh.Vertices != null || !_byVao.TryGetValue(item.Mesh.VaoId, out var data))
                continue;
            if (!_filled.TryGetValue(item.Mesh.VaoId, out var copy))
            {
                copy = item.Mesh;
                Fill(ref copy, data);
                _filled[copy.VaoId] = copy;
            }
            item.Mesh = copy;
        }
    }

    /// <summary>Frees what <see cref="FillCopies"/> made and nulls it in <paramref name="items"/>.</summary>
    public void DropCopies(Span<MeshItem> items)
    {
        foreach (ref var item in items)
        {
            if (_filled.TryGetValue(item.Mesh.VaoId, out var copy) && item.Mesh.Vertices == copy.Vertices)
                NullCopies(ref item.Mesh);
        }
        foreach (var copy in _filled.Values)
        {
            var mesh = copy;
            FreeCopies(ref mesh);
        }
        _filled.Clear();
    }

    /// <summary>Frees every mesh not in <paramref name="keep"/>.</summary>
    public int Sweep(HashSet<MeshData> keep)
    {
        _drop.Clear();
        foreach (var (data, _) in _meshes)
        {
            if (!keep.Contains(data))
                _drop.Add(data);
        }
        foreach (var data in _drop)
        {
            var mesh = _meshes[data];
            if (mesh.VertexCount > 0)
            {
                _byVao.Remove(mesh.VaoId);
                RL.UnloadMesh(mesh);
            }
            _meshes.Remove(data);
        }
        return _drop.Count;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            if (mesh.VertexCount > 0)
                RL.UnloadMesh(mesh);
        }
        _meshes.Clear();
        _byVao.Clear();
    }
}
