using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and kept by <see cref="MeshData"/> instance.
/// Positions and normals go up with z flipped into OpenGL space; the engine's clockwise
/// triangles are then counter-clockwise, OpenGL's front face, so the index order stays.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    readonly Dictionary<MeshData, Mesh> _meshes = new(256, ReferenceEqualityComparer.Instance);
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
        return mesh.VertexCount > 0;
    }

    Mesh Upload(MeshData data)
    {
        if (data.VertexCount == 0 || data.TriangleCount == 0)
            return default;
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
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
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0)
        {
            _log.Error($"A mesh of {data.VertexCount} vertices could not be uploaded; it is not drawn.");
            RL.UnloadMesh(mesh);
            return default;
        }
        return mesh;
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
                RL.UnloadMesh(mesh);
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
    }
}
