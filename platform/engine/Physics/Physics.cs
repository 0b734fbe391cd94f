using System.Numerics;

namespace RarUvud.Engine;

/// <summary>A ray: origin and a normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>What a ray cast hit: the collider, its object, the world point and the distance along the ray.</summary>
public struct RaycastHit
{
    public BoxCollider? Collider;
    public Vector3 Point;
    public float Distance;
    public Vector3 Normal;

    public readonly SceneObject? Object => Collider?.Object;
    public readonly Transform? Transform => Collider?.Object.Transform;
}

/// <summary>An oriented box collider: centre and size in the object's own space.</summary>
public sealed class BoxCollider : Component
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    int _cachedVersion = -1;
    Vector3 _aabbMin;
    Vector3 _aabbMax;

    // Kept by the physics world: the registration order (ties go to the earlier collider), the
    // tree leaf (-1: none), whether it waits to be placed again, and whether its box is not finite.
    internal PhysicsWorld? Owner;
    internal long Sequence;
    internal int Leaf = -1;
    internal bool Queued;
    internal bool Loose;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            _cachedVersion = -1;
            Owner?.Queue(this);
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            _cachedVersion = -1;
            Owner?.Queue(this);
        }
    }

    /// <summary>World bounds of the oriented box.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            Refresh();
            return (_aabbMin, _aabbMax);
        }
    }

    /// <summary>The box's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>Enabled, alive, on an active object and in one of the layers.</summary>
    internal bool Castable(int layerMask) =>
        Enabled && !IsDestroyed && (layerMask & (1 << Object.Layer)) != 0 && Object.ActiveInHierarchy;

    internal bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Refresh();
        if (!SlabTest(ray.Origin, ray.Direction, _aabbMin, _aabbMax, maxDistance, out _, out _))
            return false;
        // Test in the box's own space, where it is axis-aligned; distances scale back by the direction's length.
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = _size * 0.5f;
        if (!SlabTest(o, d, _center - half, _center + half, float.PositiveInfinity, out var tNear, out var axis))
            return false;
        var hitLocal = o + d * tNear;
        var hitWorld = Vector3.Transform(hitLocal, Transform.LocalToWorldMatrix);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        if (distance > maxDistance)
            return false;
        var n = Vector3.Zero;
        if (axis >= 0)
        {
            var sign = d.GetElement(axis) > 0 ? -1f : 1f;
            n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        }
        var nw = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        normal = nw.LengthSquared() > 0 ? Vector3.Normalize(nw) : -ray.Direction;
        return true;
    }

    void Refresh()
    {
        var v = Transform.Version;
        if (v == _cachedVersion)
            return;
        _cachedVersion = v;
        var m = Transform.LocalToWorldMatrix;
        var half = _size * 0.5f;
        var c = Vector3.Transform(_center, m);
        // Extent of an oriented box: sum of the absolute axis vectors.
        var ex = new Vector3(
            MathF.Abs(m.M11 * half.X) + MathF.Abs(m.M21 * half.Y) + MathF.Abs(m.M31 * half.Z),
            MathF.Abs(m.M12 * half.X) + MathF.Abs(m.M22 * half.Y) + MathF.Abs(m.M32 * half.Z),
            MathF.Abs(m.M13 * half.X) + MathF.Abs(m.M23 * half.Y) + MathF.Abs(m.M33 * half.Z));
        _aabbMin = c - ex;
        _aabbMax = c + ex;
    }

    static bool SlabTest(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float tNear, out int axis)
    {
        tNear = 0f;
        var tFar = maxT;
        axis = -1;
        return Slab(o.X, d.X, min.X, max.X, 0, ref tNear, ref tFar, ref axis)
            && Slab(o.Y, d.Y, min.Y, max.Y, 1, ref tNear, ref tFar, ref axis)
            && Slab(o.Z, d.Z, min.Z, max.Z, 2, ref tNear, ref tFar, ref axis);
    }

    static bool Slab(float o, float d, float lo, float hi, int index, ref float tNear, ref float tFar, ref int axis)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= lo && o <= hi;
        var inv = 1f / d;
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tNear)
        {
            tNear = t1;
            axis = index;
        }
        if (t2 < tFar)
            tFar = t2;
        return tNear <= tFar;
    }
}

/// <summary>
/// A rigid body that turns: mass, angular drag and torque. Inertia comes from the object's box
/// collider (a solid box of that size and mass). Torque added with <see cref="AddTorque"/> acts
/// like a force held for one physics step; the body keeps turning and slows by its drag.
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 _torque;

    public float Mass { get; set; } = 1f;
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Highest spin in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>Axes that may turn (1) or are locked (0), in world axes.</summary>
    public Vector3 FreeAxes { get; set; } = Vector3.One;

    public void AddTorque(Vector3 torque)
    {
        if (float.IsFinite(torque.X) && float.IsFinite(torque.Y) && float.IsFinite(torque.Z))
            _torque += torque;
    }

    /// <summary>Principal moments of inertia in the body's own axes.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            var box = Object.GetComponent<BoxCollider>();
            var size = (box?.Size ?? Vector3.One) * Vector3.Abs(Transform.LossyScale);
            var m = MathF.Max(Mass, 1e-6f) / 12f;
            return new Vector3(
                m * (size.Y * size.Y + size.Z * size.Z),
                m * (size.X * size.X + size.Z * size.Z),
                m * (size.X * size.X + size.Y * size.Y));
        }
    }

    internal void Integrate(float dt)
    {
        var rot = Transform.Rotation;
        var inertia = Vector3.Max(InertiaTensor, new Vector3(1e-9f));
        if (_torque != Vector3.Zero)
        {
            // Solve in body axes, where the inertia is diagonal.
            var local = Vector3.Transform(_torque, Quaternion.Inverse(rot));
            var accel = Vector3.Transform(local / inertia, rot);
            AngularVelocity += accel * dt;
            _torque = Vector3.Zero;
        }
        var w = AngularVelocity * FreeAxes;
        w *= 1f / (1f + dt * MathF.Max(0f, AngularDrag));
        var speed = w.Length();
        if (speed > MaxAngularVelocity)
            w *= MaxAngularVelocity / speed;
        AngularVelocity = w;
        if (speed > 1e-6f)
        {
            var angle = w.Length() * dt;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle);
            Transform.Rotation = Quaternion.Normalize(q * rot);
        }
    }
}

/// <summary>
/// The colliders and rigid bodies of the world, and ray casts against them. Ray casts go through a
/// bounding-volume tree of the colliders' world boxes: a collider is placed again when its
/// transform (or a parent's), centre or size changed since the last cast, so a cast reads only
/// the boxes near the ray and finds exactly what testing every collider would find.
/// </summary>
public sealed class PhysicsWorld : IComponentIndex
{
    /// <summary>Every layer but 2, which objects use to stay out of ray casts.</summary>
    public const int DefaultLayers = ~(1 << 2);

    readonly List<BoxCollider> _colliders = new(256);
    readonly List<Rigidbody> _bodies = new(16);
    readonly List<BoxCollider> _pending = new(256);
    readonly List<BoxCollider> _loose = new(4);
    readonly AabbTree _tree = new();
    long _nextSequence;

    internal PhysicsWorld(World world)
    {
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// True (the default): casts use the tree. False: every cast tests every collider, which is
    /// the reference the tree is measured and checked against.
    /// </summary>
    public bool BroadPhase { get; set; } = true;

    /// <summary>Depth of the tree after the last cast (-1 when empty).</summary>
    public int TreeHeight => _tree.Height;

    internal AabbTree Tree => _tree;

    void IComponentIndex.Register(Component c)
    {
        if (c is BoxCollider b)
        {
            _colliders.Add(b);
            b.Owner = this;
            b.Sequence = _nextSequence++;
            b.Transform.WatchedByPhysics = true;
            Queue(b);
        }
        else if (c is Rigidbody r)
        {
            _bodies.Add(r);
        }
    }

    void IComponentIndex.RemoveDestroyed()
    {
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed)
                Unplace(c);
        }
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _pending.RemoveAll(static c => c.IsDestroyed);
        _bodies.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>The transform of an object with colliders changed for the first time since it was last read.</summary>
    internal void Moved(Transform t)
    {
        var comps = t.Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is BoxCollider b && b.Owner == this)
                Queue(b);
        }
    }

    internal void Queue(BoxCollider c)
    {
        if (c.Queued || c.IsDestroyed)
            return;
        c.Queued = true;
        _pending.Add(c);
    }

    void Unplace(BoxCollider c)
    {
        if (c.Leaf >= 0)
        {
            _tree.Remove(c.Leaf);
            c.Leaf = -1;
        }
        if (c.Loose)
        {
            c.Loose = false;
            _loose.Remove(c);
        }
    }

    /// <summary>Places every collider that changed since the last cast.</summary>
    void Sync()
    {
        var n = _pending.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _pending[i];
            c.Queued = false;
            if (c.IsDestroyed)
                continue;
            // Reading the bounds brings the transform up to date, so its next change is reported again.
            var (min, max) = c.WorldBounds;
            if (!(IsFinite(min) && IsFinite(max)))
            {
                if (c.Leaf >= 0)
                {
                    _tree.Remove(c.Leaf);
                    c.Leaf = -1;
                }
                if (!c.Loose)
                {
                    c.Loose = true;
                    _loose.Add(c);
                }
                continue;
            }
            if (c.Loose)
            {
                c.Loose = false;
                _loose.Remove(c);
            }
            if (c.Leaf >= 0)
            {
                if (_tree.FatContains(c.Leaf, min, max))
                    continue;
                _tree.Remove(c.Leaf);
            }
            c.Leaf = _tree.Insert(c, min, max);
        }
        _pending.RemoveRange(0, n);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void Integrate(float dt)
    {
        foreach (var b in _bodies)
            if (b.IsActiveAndEnabled)
                b.Integrate(dt);
    }

    /// <summary>The nearest enabled collider on an active object along the ray, within the length and layers.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        hit = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        Sync();
        var cast = new NearestHit(ray, maxDistance, layerMask);
        if (!BroadPhase || !IsFinite(ray.Origin))
        {
            foreach (var c in _colliders)
                cast.Visit(c);
        }
        else
        {
            _tree.Raycast(ray, ref cast);
            foreach (var c in _loose)
                cast.Visit(c);
        }
        if (cast.Best == null)
            return false;
        hit.Collider = cast.Best;
        hit.Distance = cast.Distance;
        hit.Point = ray.GetPoint(cast.Distance);
        hit.Normal = cast.Normal;
        return true;
    }

    /// <summary>
    /// The nearest hit so far; of equally near hits the collider registered first, as a scan of
    /// every collider in order would give.
    /// </summary>
    struct NearestHit : ILeafVisitor
    {
        readonly Ray _ray;
        readonly float _maxDistance;
        readonly int _layerMask;
        // A box entered a little beyond the best hit may still hold an equal or nearer hit: the
        // hit point is computed in the box's own space, with its own rounding.
        readonly float _slack;
        float _limit;

        public BoxCollider? Best;
        public float Distance;
        public Vector3 Normal;

        public NearestHit(in Ray ray, float maxDistance, int layerMask)
        {
            _ray = ray;
            _maxDistance = maxDistance;
            _layerMask = layerMask;
            var o = Vector3.Abs(ray.Origin);
            _slack = 1e-4f * (1f + MathF.Max(o.X, MathF.Max(o.Y, o.Z)));
            _limit = maxDistance;
            Best = null;
            Distance = float.PositiveInfinity;
            Normal = default;
        }

        public readonly float Limit => _limit;

        public void Visit(BoxCollider c)
        {
            if (!c.Castable(_layerMask) || !c.Intersect(_ray, _maxDistance, out var d, out var normal))
                return;
            if (!(d < Distance || (d == Distance && Best != null && c.Sequence < Best.Sequence)))
                return;
            Best = c;
            Distance = d;
            Normal = normal;
            _limit = MathF.Min(_maxDistance, d + _slack + 1e-4f * d);
        }
    }
}

/// <summary>Ray casts in the current world, for components.</summary>
public static class Physics
{
    public const int DefaultLayers = PhysicsWorld.DefaultLayers;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers) =>
        World.Require().Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers) =>
        World.Require().Physics.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}
