using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Collects vertices and triangles, with 32-bit indices so that pieces can be combined past the 16-bit limit
/// of <see cref="MeshData"/>; <see cref="BuildParts"/> then splits the result. Triangles follow the winding
/// described on <see cref="MeshData"/>.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions;
    readonly List<Vector3> _normals;
    readonly List<Vector2> _texCoords;
    readonly List<int> _indices;

    public MeshBuilder(int vertexCapacity = 0, int triangleCapacity = 0)
    {
        _positions = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _texCoords = new List<Vector2>(vertexCapacity);
        _indices = new List<int>(triangleCapacity * 3);
    }

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a vertex and returns its index; the normal is normalised here.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var length = normal.Length();
        _positions.Add(position);
        _normals.Add(length > 0f ? normal / length : normal);
        _texCoords.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds triangle (a, b, c); Cross(b - a, c - a) must point into the solid.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        CheckIndex(a, nameof(a));
        CheckIndex(b, nameof(b));
        CheckIndex(c, nameof(c));
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d as triangles (a, b, c) and (a, c, d), so it winds like (a, b, c).</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void Append(MeshData mesh) => Append(mesh, Matrix4x4.Identity);

    /// <summary>
    /// Adds a transformed copy of <paramref name="mesh"/>. Normals go through the inverse transpose so that
    /// they stay perpendicular under non-uniform scale, and a mirroring transform reverses the triangles so
    /// that they still face outward.
    /// </summary>
    public void Append(MeshData mesh, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!Matrix4x4.Invert(transform, out var inverse))
        {
            throw new ArgumentException("Transform cannot be inverted; the appended mesh would be flat.", nameof(transform));
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var offset = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            AddVertex(
                Vector3.Transform(mesh.Positions[i], transform),
                Vector3.TransformNormal(mesh.Normals[i], normalMatrix),
                mesh.TexCoords[i]);
        }

        var mirrored = transform.GetDeterminant() < 0f;
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            _indices.Add(offset + indices[i]);
            _indices.Add(offset + (mirrored ? indices[i + 2] : indices[i + 1]));
            _indices.Add(offset + (mirrored ? indices[i + 1] : indices[i + 2]));
        }
    }

    /// <summary>Builds one mesh; throws when it has more vertices than 16-bit indices reach.</summary>
    public MeshData Build()
    {
        if (_positions.Count > MeshData.MaxVertices)
        {
            throw new InvalidOperationException(
                $"Mesh has {_positions.Count} vertices, more than MeshData.MaxVertices ({MeshData.MaxVertices}); use BuildParts() to split it.");
        }

        var indices = new ushort[_indices.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)_indices[i];
        }

        return new MeshData([.. _positions], [.. _normals], [.. _texCoords], indices);
    }

    /// <summary>
    /// Builds one mesh when it fits, otherwise several, each under the vertex limit. Triangles keep their
    /// order; a vertex used on both sides of a split is copied into both parts.
    /// </summary>
    public IReadOnlyList<MeshData> BuildParts()
    {
        if (_positions.Count <= MeshData.MaxVertices)
        {
            return [Build()];
        }

        var parts = new List<MeshData>();
        var remap = new int[_positions.Count];
        var owner = new int[_positions.Count];
        Array.Fill(owner, -1);
        var part = 0;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var indices = new List<ushort>();

        for (var t = 0; t < _indices.Count; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = _indices[t + k];
                if (owner[v] != part && (k < 1 || v != _indices[t]) && (k < 2 || v != _indices[t + 1]))
                {
                    fresh++;
                }
            }

            if (positions.Count + fresh > MeshData.MaxVertices)
            {
                parts.Add(new MeshData([.. positions], [.. normals], [.. texCoords], [.. indices]));
                positions.Clear();
                normals.Clear();
                texCoords.Clear();
                indices.Clear();
                part++;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = _indices[t + k];
                if (owner[v] != part)
                {
                    owner[v] = part;
                    remap[v] = positions.Count;
                    positions.Add(_positions[v]);
                    normals.Add(_normals[v]);
                    texCoords.Add(_texCoords[v]);
                }

                indices.Add((ushort)remap[v]);
            }
        }

        if (indices.Count > 0)
        {
            parts.Add(new MeshData([.. positions], [.. normals], [.. texCoords], [.. indices]));
        }

        return parts;
    }

    internal Vector3 PositionAt(int index) => _positions[index];

    void CheckIndex(int index, string name)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            throw new ArgumentOutOfRangeException(name, index, $"Vertex index must be below {_positions.Count}.");
        }
    }
}
