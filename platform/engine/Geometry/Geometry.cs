using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Builders for the solids that machine parts are made of. All sizes are in one free unit (millimetres in
/// practice); the axis of revolution is +y. Every mesh is closed and winds as described on
/// <see cref="MeshData"/>; a request that would pass <see cref="MeshData.MaxVertices"/> throws an
/// <see cref="ArgumentException"/> before anything is built.
/// </summary>
public static partial class Geometry
{
    /// <summary>Box centred on the origin with hard edges: four vertices of its own on each face.</summary>
    public static MeshData Box(Vector3 size)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var h = size * 0.5f;
        var b = new MeshBuilder(24, 12);
        // Each face: outward normal n and half-edge vectors u, v with Cross(u, v) = n.
        BoxFace(b, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        BoxFace(b, new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        BoxFace(b, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));
        BoxFace(b, new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        BoxFace(b, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        BoxFace(b, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));
        return b.Build();
    }

    /// <summary>Solid cylinder standing on y = 0 around +y, flat caps with hard rims.</summary>
    public static MeshData Cylinder(float radius, float height, int segments)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        return Revolve([new(0, 0), new(radius, 0), new(radius, height), new(0, height)], segments);
    }

    /// <summary>Tube (sleeve, washer) standing on y = 0 around +y; an inner radius of 0 gives a cylinder.</summary>
    public static MeshData Tube(float innerRadius, float outerRadius, float height, int segments)
    {
        RequirePositive(outerRadius, nameof(outerRadius));
        RequirePositive(height, nameof(height));
        if (!(innerRadius >= 0 && innerRadius < outerRadius))
        {
            throw new ArgumentOutOfRangeException(
                nameof(innerRadius), innerRadius, $"Inner radius must be at least 0 and below the outer radius {outerRadius}.");
        }

        if (innerRadius == 0)
        {
            return Cylinder(outerRadius, height, segments);
        }

        return Revolve(
            [new(innerRadius, 0), new(outerRadius, 0), new(outerRadius, height), new(innerRadius, height)],
            segments,
            closed: true);
    }

    static void BoxFace(MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v)
    {
        var n = Vector3.Normalize(centre);
        var p0 = b.AddVertex(centre - u - v, n, new Vector2(0, 0));
        var p1 = b.AddVertex(centre + u - v, n, new Vector2(1, 0));
        var p2 = b.AddVertex(centre + u + v, n, new Vector2(1, 1));
        var p3 = b.AddVertex(centre - u + v, n, new Vector2(0, 1));
        // Going p0 -> p3 -> p2 turns from v towards u, against n: Cross points inward.
        b.AddQuad(p0, p3, p2, p1);
    }

    /// <summary>
    /// Quad between two neighbouring rows of a surface grid; triangles that collapse (at an axis pole or
    /// where a strip has zero width) are left out, so the surface stays closed without slivers.
    /// </summary>
    static void AddQuadUnlessDegenerate(MeshBuilder b, int a, int bb, int c, int d, float tolerance)
    {
        AddTriangleUnlessDegenerate(b, a, bb, c, tolerance);
        AddTriangleUnlessDegenerate(b, a, c, d, tolerance);
    }

    static void AddTriangleUnlessDegenerate(MeshBuilder b, int i0, int i1, int i2, float tolerance)
    {
        var p0 = b.PositionAt(i0);
        var p1 = b.PositionAt(i1);
        var p2 = b.PositionAt(i2);
        var t2 = tolerance * tolerance;
        if (Vector3.DistanceSquared(p0, p1) <= t2 || Vector3.DistanceSquared(p1, p2) <= t2
            || Vector3.DistanceSquared(p0, p2) <= t2)
        {
            return;
        }

        b.AddTriangle(i0, i1, i2);
    }

    /// <summary>Counts come as double so that absurd segment counts cannot overflow past the check.</summary>
    static void CheckBudget(string builder, double vertices, string advice, bool atLeast = false)
    {
        if (vertices > MeshData.MaxVertices)
        {
            throw new ArgumentException(
                $"{builder} would need {(atLeast ? "at least " : "")}{vertices:0} vertices, more than MeshData.MaxVertices ({MeshData.MaxVertices}); {advice}.");
        }
    }

    static void RequirePositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite number above 0.");
        }
    }

    static void RequireSegments(int value, int minimum, string name)
    {
        if (value < minimum)
        {
            throw new ArgumentOutOfRangeException(name, value, $"Must be at least {minimum}.");
        }
    }

    static Vector3 Radial(float cos, float sin, float r, float y) => new(r * cos, y, r * sin);
}
