using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>Makes the scene object of a part: its renderer and a box collider fitted to what it draws.</summary>
internal static class PartObject
{
    /// <summary>
    /// A part of one material, or of several: every layer after the first becomes a child object named
    /// after its material (the lock nut's nylon ring), and the collider covers them all.
    /// </summary>
    public static SceneObject Create(string name, Transform? parent, params (IReadOnlyList<MeshData> Meshes, Material Material)[] layers)
    {
        if (layers.Length == 0)
        {
            throw new ArgumentException("A part needs at least one mesh.", nameof(layers));
        }

        var obj = new SceneObject(name, parent);
        obj.Add(new MeshRenderer(layers[0].Meshes, layers[0].Material));
        var bounds = BoundsOf(layers[0].Meshes);
        for (var i = 1; i < layers.Length; i++)
        {
            var child = new SceneObject(layers[i].Material.Name, obj.Transform);
            child.Add(new MeshRenderer(layers[i].Meshes, layers[i].Material));
            bounds = bounds.Encapsulate(BoundsOf(layers[i].Meshes));
        }

        var collider = obj.AddComponent<BoxCollider>();
        collider.Center = bounds.Center;
        collider.Size = bounds.Size;
        return obj;
    }

    public static Bounds BoundsOf(IReadOnlyList<MeshData> meshes)
    {
        var b = meshes[0].Bounds;
        for (var i = 1; i < meshes.Count; i++)
        {
            b = b.Encapsulate(meshes[i].Bounds);
        }

        return b;
    }

    /// <summary>Picture parts of one model placed at <paramref name="offset"/> (scene units).</summary>
    public static IEnumerable<PicturePart> Picture(IReadOnlyList<MeshData> meshes, Material material, Vector3 offset = default)
    {
        var transform = Matrix4x4.CreateTranslation(offset);
        foreach (var mesh in meshes)
        {
            yield return new PicturePart(mesh, material, transform);
        }
    }
}
