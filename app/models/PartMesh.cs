using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The pieces of one part, drawn in millimetres, turned into scene-unit meshes at the end. Pieces
/// overlap where a real part is one solid (a hex on a turned body); the hidden faces cost little and
/// spare us solid booleans.
/// </summary>
internal sealed class PartMesh
{
    /// <summary>One scene unit is 10 mm.</summary>
    public const float UnitsPerMm = 0.1f;

    readonly List<(MeshData Mesh, Matrix4x4 Transform)> _pieces = new();

    public PartMesh Add(MeshData mesh) => Add(mesh, Matrix4x4.Identity);

    public PartMesh Add(MeshData mesh, Vector3 offset) => Add(mesh, Matrix4x4.CreateTranslation(offset));

    public PartMesh Add(MeshData mesh, Matrix4x4 transform)
    {
        _pieces.Add((mesh, transform));
        return this;
    }

    /// <summary>Adds every piece of <paramref name="other"/>, moved by <paramref name="offset"/>.</summary>
    public PartMesh Add(PartMesh other, Vector3 offset)
    {
        var move = Matrix4x4.CreateTranslation(offset);
        foreach (var (mesh, transform) in other._pieces)
        {
            _pieces.Add((mesh, transform * move));
        }

        return this;
    }

    /// <summary>Bounds of all pieces, in millimetres.</summary>
    public Bounds BoundsMm
    {
        get
        {
            Bounds? all = null;
            foreach (var (mesh, transform) in _pieces)
            {
                foreach (var p in mesh.Positions)
                {
                    var q = Vector3.Transform(p, transform);
                    all = all is { } b ? b.Encapsulate(q) : new Bounds(q, q);
                }
            }

            return all ?? default;
        }
    }

    /// <summary>Meshes in scene units with <paramref name="originMm"/> moved to the origin.</summary>
    public IReadOnlyList<MeshData> Build(Vector3 originMm = default)
    {
        var toUnits = Matrix4x4.CreateTranslation(-originMm) * Matrix4x4.CreateScale(UnitsPerMm);
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in _pieces)
        {
            b.Append(mesh, transform * toUnits);
        }

        return b.BuildParts();
    }

    /// <summary>One mesh in scene units; for parts known to stay under the vertex limit.</summary>
    public MeshData BuildSingle(Vector3 originMm = default)
    {
        var meshes = Build(originMm);
        if (meshes.Count != 1)
        {
            throw new InvalidOperationException($"Part needs {meshes.Count} meshes where one was expected.");
        }

        return meshes[0];
    }
}
