using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// A scene's cutting plane: while it is on, the renderers that take part in the cut
/// (<see cref="MeshRenderer.Sectioned"/>) are not drawn on the side the plane's normal points to,
/// and what the cut opens is drawn in <see cref="CapColor"/>, so that a solid reads as solid.
/// Picks ask <see cref="Removes"/> so that a part the cut took away cannot be clicked.
/// </summary>
public sealed class SectionPlane
{
    bool _on;
    Vector3 _normal = Vector3.UnitX;
    float _offset;
    Vector4 _capColor = new(1f, 0.72f, 0.2f, 1f);

    public bool On
    {
        get => _on;
        set
        {
            if (_on == value)
                return;
            _on = value;
            Changed();
        }
    }

    /// <summary>The unit normal in world space: the side it points to is cut away.</summary>
    public Vector3 Normal
    {
        get => _normal;
        set
        {
            var n = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z) ? Vector3.Normalize(value) : Vector3.UnitX;
            if (n == _normal)
                return;
            _normal = n;
            Changed();
        }
    }

    /// <summary>The plane is every point p with dot(Normal, p) = Offset.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            var v = float.IsFinite(value) ? value : 0f;
            if (v == _offset)
                return;
            _offset = v;
            Changed();
        }
    }

    /// <summary>The colour of the cut faces, RGBA 0-1.</summary>
    public Vector4 CapColor
    {
        get => _capColor;
        set
        {
            if (value == _capColor)
                return;
            _capColor = value;
            Changed();
        }
    }

    /// <summary>Sets the plane through a point with a normal.</summary>
    public void Through(Vector3 point, Vector3 normal)
    {
        Normal = normal;
        Offset = Vector3.Dot(Normal, point);
    }

    /// <summary>How far a world point lies on the cut side (negative: on the kept side).</summary>
    public float Distance(Vector3 point) => Vector3.Dot(_normal, point) - _offset;

    /// <summary>Whether the cut, while on, takes away what is at this world point.</summary>
    public bool Removes(Vector3 point) => _on && Distance(point) > 0f;

    /// <summary>
    /// The stretch of a ray that is kept: from where it leaves the cut side (or its origin) to where
    /// it enters it (or <paramref name="maxDistance"/>); false when none of it is kept.
    /// </summary>
    public bool KeptSpan(in Ray ray, float maxDistance, out float from, out float to)
    {
        from = 0f;
        to = maxDistance;
        if (!_on)
            return true;
        var start = Distance(ray.Origin);
        var rate = Vector3.Dot(_normal, ray.Direction);
        if (MathF.Abs(rate) < 1e-9f)
            return start <= 0f;
        var cross = -start / rate;
        if (rate > 0f)
            to = MathF.Min(to, cross);
        else
            from = MathF.Max(from, cross);
        return from <= to;
    }

    // A frame that shows a changed cut must be drawn, even while nothing else moves.
    static void Changed() => World.Current?.MarkChanged();
}
