using System.Numerics;

namespace RarUvud.Engine;

/// <summary>One mesh of a model picture, placed in the picture's own space.</summary>
public readonly record struct PicturePart(MeshData Mesh, Material Material, Matrix4x4 Transform);

/// <summary>
/// Pictures rendered from models for UI images, one registry per world
/// (<see cref="World.ModelPictures"/>): the app registers a model under a name, and an image whose
/// picture has that name shows the model, lit, from the given view. The renderer draws each picture
/// once and keeps it.
/// </summary>
public sealed class ModelPictures
{
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public sealed record Entry(Func<IReadOnlyList<PicturePart>> Parts, Vector3 ViewDirection, Vector4 Background);

    /// <summary>Registers a model picture; <paramref name="viewDirection"/> points from the camera at the model.</summary>
    public void Register(string name, Func<IReadOnlyList<PicturePart>> parts, Vector3? viewDirection = null, Vector4? background = null)
    {
        lock (_entries)
            _entries[name] = new Entry(parts, viewDirection ?? new Vector3(-0.5f, -0.35f, 1f), background ?? Vector4.Zero);
    }

    public bool TryGet(string name, out Entry entry)
    {
        lock (_entries)
            return _entries.TryGetValue(name, out entry!);
    }

    public static Sprite Sprite(string name) => new(name);
}
