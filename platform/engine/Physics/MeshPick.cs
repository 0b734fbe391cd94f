using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// A ray against the triangles of a renderer's meshes, both faces, for picks that must see what is
/// drawn rather than a box round it: where a cutting plane lays a part open, the click goes
/// through the part's cut away side to its inside or to the part behind it.
/// </summary>
public static class MeshPick
{
    /// <summary>
    /// The distance along <paramref name="ray"/> (a unit direction) to the nearest triangle of
    /// <paramref name="renderer"/> nearer than <paramref name="maxDistance"/> at a point that
    /// <paramref name="cut"/> does not take away; false when there is none.
    /// </summary>
    public static bool Nearest(MeshRenderer renderer, in Ray ray, SectionPlane? cut, float maxDistance, out float distance)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        distance = maxDistance;
        var toLocal = renderer.Transform.WorldToLocalMatrix;
        // The local direction is not normalised, so a distance along it is the world distance.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var found = false;
        var meshes = renderer.Meshes;
        for (var m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (!HitsBox(mesh.Bounds, origin, direction, distance))
                continue;
            var p = mesh.Positions;
            var idx = mesh.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                if (!Triangle(origin, direction, p[idx[i]], p[idx[i + 1]], p[idx[i + 2]], out var t) || t >= distance || t < 0f)
                    continue;
                if (cut != null && cut.Removes(ray.GetPoint(t)))
                    continue;
                distance = t;
                found = true;
            }
        }
        return found;
    }

    // Moeller and Trumbore's test, either face.
    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return true;
    }

    static bool HitsBox(Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        float near = 0f, far = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            var hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                    return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        return true;
    }
}
