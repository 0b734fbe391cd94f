using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// A bounding-volume tree of colliders: each leaf holds one collider's world box, grown by a margin
/// so that small moves need no change; each inner node holds the box around its two children.
/// Inserting picks the sibling that adds the least surface; every change walks back up, refitting
/// the boxes and turning unbalanced nodes, so the tree stays about log2(n) deep.
/// </summary>
internal sealed class AabbTree
{
    /// <summary>Share of a box's size added on every side of its leaf.</summary>
    const float FatShare = 0.1f;

    struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public BoxCollider? Item;

        public readonly bool IsLeaf => Left < 0;
    }

    Node[] _nodes = new Node[64];
    int _root = -1;
    int _free = -1;
    int _next;
    (int Node, float Near)[] _stack = new (int, float)[64];

    public int LeafCount { get; private set; }

    /// <summary>Levels below the root (a lone leaf is 0); -1 when empty.</summary>
    public int Height => _root < 0 ? -1 : _nodes[_root].Height;

    public bool FatContains(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref _nodes[leaf];
        return n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z
            && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z;
    }

    /// <summary>Adds a leaf for <paramref name="item"/> around the box; gives the leaf's index.</summary>
    public int Insert(BoxCollider item, Vector3 min, Vector3 max)
    {
        var leaf = Allocate();
        var grow = (max - min) * FatShare;
        ref var n = ref _nodes[leaf];
        n.Min = min - grow;
        n.Max = max + grow;
        n.Item = item;
        n.Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        _nodes[leaf].Item = null;
        Release(leaf);
        LeafCount--;
    }

    public void Clear()
    {
        Array.Clear(_nodes);
        _root = -1;
        _free = -1;
        _next = 0;
        LeafCount = 0;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every leaf whose box the ray enters before the limit
    /// that <paramref name="visit"/> keeps (it may lower it), nearest boxes first.
    /// </summary>
    public void Raycast<TVisitor>(in Ray ray, ref TVisitor visit) where TVisitor : struct, ILeafVisitor
    {
        if (_root < 0)
            return;
        var o = ray.Origin;
        var d = ray.Direction;
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        if (!Enter(_root, o, d, inv, visit.Limit, out var near))
            return;
        var top = 0;
        _stack[top++] = (_root, near);
        while (top > 0)
        {
            var (index, entry) = _stack[--top];
            if (entry > visit.Limit)
                continue;
            ref var n = ref _nodes[index];
            if (n.IsLeaf)
            {
                visit.Visit(n.Item!);
                continue;
            }
            var limit = visit.Limit;
            var hitL = Enter(n.Left, o, d, inv, limit, out var nearL);
            var hitR = Enter(n.Right, o, d, inv, limit, out var nearR);
            if (top + 2 > _stack.Length)
                Array.Resize(ref _stack, _stack.Length * 2);
            // The nearer child goes on top, so it is opened first and lowers the limit soonest.
            if (hitL && hitR)
            {
                if (nearL <= nearR)
                {
                    _stack[top++] = (n.Right, nearR);
                    _stack[top++] = (n.Left, nearL);
                }
                else
                {
                    _stack[top++] = (n.Left, nearL);
                    _stack[top++] = (n.Right, nearR);
                }
            }
            else if (hitL)
            {
                _stack[top++] = (n.Left, nearL);
            }
            else if (hitR)
            {
                _stack[top++] = (n.Right, nearR);
            }
        }
    }

    static float Inverse(float d) => MathF.Abs(d) < 1e-12f ? float.NaN : 1f / d;

    // The same slab arithmetic as the collider's own box test, so that a box holding a collider's
    // box is never missed where the collider's box is entered.
    bool Enter(int index, Vector3 o, Vector3 d, Vector3 inv, float maxT, out float tNear)
    {
        ref var n = ref _nodes[index];
        tNear = 0f;
        var tFar = maxT;
        return Slab(o.X, d.X, inv.X, n.Min.X, n.Max.X, ref tNear, ref tFar)
            && Slab(o.Y, d.Y, inv.Y, n.Min.Y, n.Max.Y, ref tNear, ref tFar)
            && Slab(o.Z, d.Z, inv.Z, n.Min.Z, n.Max.Z, ref tNear, ref tFar);
    }

    static bool Slab(float o, float d, float inv, float lo, float hi, ref float tNear, ref float tFar)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= lo && o <= hi;
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tNear)
            tNear = t1;
        if (t2 < tFar)
            tFar = t2;
        return tNear <= tFar;
    }

    // ----- structure -----

    int Allocate()
    {
        int i;
        if (_free >= 0)
        {
            i = _free;
            _free = _nodes[i].Parent;
        }
        else
        {
            if (_next == _nodes.Length)
                Array.Resize(ref _nodes, _nodes.Length * 2);
            i = _next++;
        }
        ref var n = ref _nodes[i];
        n.Parent = -1;
        n.Left = -1;
        n.Right = -1;
        n.Height = 0;
        n.Item = null;
        return i;
    }

    void Release(int i)
    {
        _nodes[i].Parent = _free;
        _nodes[i].Height = -1;
        _free = i;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        var lMin = _nodes[leaf].Min;
        var lMax = _nodes[leaf].Max;
        // Walk down to the sibling whose union with the leaf costs the least surface.
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            var area = Area(n.Min, n.Max);
            var combined = Area(Vector3.Min(n.Min, lMin), Vector3.Max(n.Max, lMax));
            var cost = 2f * combined;
            var inherited = 2f * (combined - area);
            var costL = ChildCost(n.Left, lMin, lMax) + inherited;
            var costR = ChildCost(n.Right, lMin, lMax) + inherited;
            if (cost < costL && cost < costR)
                break;
            index = costL < costR ? n.Left : n.Right;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var parent = Allocate();
        ref var p = ref _nodes[parent];
        p.Parent = oldParent;
        p.Min = Vector3.Min(lMin, _nodes[sibling].Min);
        p.Max = Vector3.Max(lMax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent < 0)
        {
            _root = parent;
        }
        else if (_nodes[oldParent].Left == sibling)
        {
            _nodes[oldParent].Left = parent;
        }
        else
        {
            _nodes[oldParent].Right = parent;
        }
        RefitUp(parent);
    }

    float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        ref var c = ref _nodes[child];
        var union = Area(Vector3.Min(c.Min, lMin), Vector3.Max(c.Max, lMax));
        return c.IsLeaf ? union : union - Area(c.Min, c.Max);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand < 0)
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Release(parent);
            return;
        }
        if (_nodes[grand].Left == parent)
            _nodes[grand].Left = sibling;
        else
            _nodes[grand].Right = sibling;
        _nodes[sibling].Parent = grand;
        Release(parent);
        RefitUp(grand);
    }

    void RefitUp(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var l = ref _nodes[n.Left];
            ref var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>Turns node <paramref name="a"/> when one side is two levels deeper; gives the node now in its place.</summary>
    int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2)
            return a;
        var b = na.Left;
        var c = na.Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
            return Rotate(a, c, b);
        if (balance < -1)
            return Rotate(a, b, c);
        return a;
    }

    // Lifts the deeper child `up` into a's place; a keeps `stay` and the shallower grandchild.
    int Rotate(int a, int up, int stay)
    {
        ref var na = ref _nodes[a];
        ref var nu = ref _nodes[up];
        var f = nu.Left;
        var g = nu.Right;
        nu.Left = a;
        nu.Parent = na.Parent;
        na.Parent = up;
        if (nu.Parent < 0)
            _root = up;
        else if (_nodes[nu.Parent].Left == a)
            _nodes[nu.Parent].Left = up;
        else
            _nodes[nu.Parent].Right = up;

        var (keep, give) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        nu.Right = keep;
        if (na.Left == up)
            na.Left = give;
        else
            na.Right = give;
        _nodes[give].Parent = a;

        ref var ns = ref _nodes[stay];
        ref var ng = ref _nodes[give];
        na.Min = Vector3.Min(ns.Min, ng.Min);
        na.Max = Vector3.Max(ns.Max, ng.Max);
        na.Height = 1 + Math.Max(ns.Height, ng.Height);
        ref var nk = ref _nodes[keep];
        nu.Min = Vector3.Min(na.Min, nk.Min);
        nu.Max = Vector3.Max(na.Max, nk.Max);
        nu.Height = 1 + Math.Max(na.Height, nk.Height);
        return up;
    }

    /// <summary>Checks every link, box and height (tests).</summary>
    internal string? Validate()
    {
        if (_root < 0)
            return LeafCount == 0 ? null : "empty root with leaves counted";
        if (_nodes[_root].Parent != -1)
            return "root has a parent";
        var leaves = 0;
        var why = Check(_root, ref leaves);
        return why ?? (leaves == LeafCount ? null : $"{leaves} leaves found, {LeafCount} counted");
    }

    string? Check(int i, ref int leaves)
    {
        ref var n = ref _nodes[i];
        if (n.IsLeaf)
        {
            leaves++;
            return n.Height == 0 && n.Item != null ? null : $"leaf {i} has height {n.Height} or no item";
        }
        ref var l = ref _nodes[n.Left];
        ref var r = ref _nodes[n.Right];
        if (l.Parent != i || r.Parent != i)
            return $"node {i}: a child does not point back";
        if (n.Height != 1 + Math.Max(l.Height, r.Height))
            return $"node {i}: height {n.Height} is wrong";
        if (n.Min != Vector3.Min(l.Min, r.Min) || n.Max != Vector3.Max(l.Max, r.Max))
            return $"node {i}: box does not fit its children";
        return Check(n.Left, ref leaves) ?? Check(n.Right, ref leaves);
    }
}

/// <summary>What the tree hands each leaf the ray reaches, and the distance beyond which it may stop.</summary>
internal interface ILeafVisitor
{
    float Limit { get; }
    void Visit(BoxCollider collider);
}
