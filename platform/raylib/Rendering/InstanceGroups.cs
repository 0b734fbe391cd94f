using System.Numerics;
using System.Runtime.InteropServices;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Sorts a frame's opaque draws into groups of the same mesh, material and highlight, in the order
/// each group first shows up (so near parts still come first). A group of
/// <see cref="Threshold"/> or more is drawn in one instanced call; smaller ones one draw each. Groups
/// and their transform lists are kept from frame to frame: a steady frame allocates nothing.
/// </summary>
internal sealed class InstanceGroups
{
    /// <summary>Draws of one mesh with one material and highlight, and their OpenGL world matrices.</summary>
    internal sealed class Group
    {
        public MeshData Mesh = null!;
        public Material Material = null!;
        public Vector3 Highlight;
        public readonly List<Matrix4x4> Worlds = new(8);

        public int Count => Worlds.Count;

        public ReadOnlySpan<Matrix4x4> WorldSpan => CollectionsMarshal.AsSpan(Worlds);
    }

    readonly record struct Key(MeshData Mesh, Material Material, Vector3 Highlight);

    readonly Dictionary<Key, int> _index = new(64);
    readonly List<Group> _groups = new(64);
    int _count;

    /// <summary>Fewest equal draws that go as one instanced call; 0 or less never instances.</summary>
    public int Threshold { get; set; } = 8;

    /// <summary>Groups gathered since the last <see cref="Clear"/>, in order of first appearance.</summary>
    public int Count => _count;

    public Group this[int i] => _groups[i];

    public bool Instanced(Group g) => Threshold > 0 && g.Count >= Threshold;

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _groups[i].Worlds.Clear();
            _groups[i].Mesh = null!;
            _groups[i].Material = null!;
        }
        _index.Clear();
        _count = 0;
    }

    public void Add(MeshData mesh, Material material, Vector3 highlight, in Matrix4x4 glWorld)
    {
        var key = new Key(mesh, material, highlight);
        if (!_index.TryGetValue(key, out var at))
        {
            at = _count++;
            if (at == _groups.Count)
                _groups.Add(new Group());
            var g = _groups[at];
            g.Mesh = mesh;
            g.Material = material;
            g.Highlight = highlight;
            _index[key] = at;
        }
        _groups[at].Worlds.Add(glWorld);
    }
}
