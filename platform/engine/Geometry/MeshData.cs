using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// An indexed triangle mesh ready for upload: one position, normal and texture coordinate per vertex,
/// optionally a colour per vertex (RGBA 0-1, multiplied into the material's colour and opacity), and
/// three 16-bit indices per triangle.
/// <para>
/// Winding: engine space is left-handed (x right, y up, z forward) and the renderer flips z on the way to
/// OpenGL's right-handed space. A triangle (a, b, c) faces outward when it runs clockwise seen from outside
/// in engine space, so <c>Vector3.Cross(b - a, c - a)</c> points into the solid; after the flip it runs
/// counter-clockwise, OpenGL's front face. Over a closed mesh the sum of
/// <c>Vector3.Dot(Vector3.Cross(b - a, c - a), triangleCentroid - meshCentre)</c> is therefore negative
/// (it equals -6 times the enclosed volume). Vertex normals are unit length and point out of the solid.
/// </para>
/// </summary>
public sealed class MeshData
{
    /// <summary>16-bit indices reach 65,535 vertices; 0xFFFF stays free as the primitive-restart value.</summary>
    public const int MaxVertices = 65535;

    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, ushort[] indices)
        : this(positions, normals, texCoords, indices, null)
    {
    }

    /// <summary>A mesh with a colour per vertex (a soft shadow fading to nothing at its rim); none is plain white.</summary>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, ushort[] indices, Vector4[]? colors)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(texCoords);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException(
                $"Mesh has {positions.Length} vertices, more than the {MaxVertices} that 16-bit indices can address.",
                nameof(positions));
        }

        if (normals.Length != positions.Length || texCoords.Length != positions.Length)
        {
            throw new ArgumentException(
                $"Mesh has {positions.Length} positions but {normals.Length} normals and {texCoords.Length} texture coordinates.",
                nameof(normals));
        }

        if (colors != null && colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh has {positions.Length} positions but {colors.Length} colours.", nameof(colors));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= positions.Length)
            {
                throw new ArgumentException(
                    $"Index {indices[i]} at position {i} is out of range for {positions.Length} vertices.",
                    nameof(indices));
            }
        }

        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        Colors = colors;
        Bounds = Bounds.FromPoints(positions);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public ushort[] Indices { get; }

    /// <summary>Colour of each vertex, or null when every vertex is white.</summary>
    public Vector4[]? Colors { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds { get; }

    /// <summary>
    /// The same part with fewer triangles, drawn where the part is small on screen or only a silhouette
    /// (see <see cref="LevelOfDetail"/>); null when it has no coarser level.
    /// </summary>
    public MeshData? Coarse { get; internal set; }
}
