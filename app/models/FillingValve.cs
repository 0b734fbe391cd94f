using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The counter-pressure filling valve with the valve block on top, about 180 mm for the valve stage
/// and 267 mm with the block, 44 mm across the casing flange. The root's origin lies on the valve's
/// axis (+y) at the vent tube's mouth, the lowest point. Each part is a child of the root at the
/// centre of its bounds, its mesh centred on its own origin, so a part built alone with
/// <see cref="Part"/> stands centred where it is put.
/// </summary>
public sealed class FillingValve
{
    public const string RootName = "FillingValve";

    FillingValve(SceneObject root, IReadOnlyDictionary<string, SceneObject> parts)
    {
        Root = root;
        Parts = parts;
    }

    /// <summary>The valve stage in assembly order, top down, then the pressure spring.</summary>
    public static IReadOnlyList<string> ValveStageNames { get; } =
        [.. PartCatalogue.OfValve.Where(p => p.Group != PartGroup.ValveBlock).Select(p => p.Object)];

    /// <summary>The block stage; "Valve block" last, as it carries the rest.</summary>
    public static IReadOnlyList<string> BlockStageNames { get; } =
        [.. PartCatalogue.OfValve.Where(p => p.Group == PartGroup.ValveBlock).Select(p => p.Object)];

    public SceneObject Root { get; }

    /// <summary>The parts by their names.</summary>
    public IReadOnlyDictionary<string, SceneObject> Parts { get; }

    /// <summary>Where a part's object sits in the root when assembled (scene units), for any part name.</summary>
    public static Vector3 AssembledLocalPosition(string name) => ValveParts.Get(name).AssembledPosition;

    public static FillingValve Build(Transform? parent = null, bool withBlock = true)
    {
        var root = new SceneObject(RootName, parent);
        var parts = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var name in withBlock ? ValveStageNames.Concat(BlockStageNames) : ValveStageNames)
        {
            var part = Part(name, root.Transform);
            part.Transform.LocalPosition = ValveParts.Get(name).AssembledPosition;
            parts.Add(name, part);
        }

        return new FillingValve(root, parts);
    }

    /// <summary>One part alone, centred on the origin of <paramref name="parent"/>.</summary>
    public static SceneObject Part(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var model = ValveParts.Get(name);
        return PartObject.Create(name, parent, (model.Meshes, model.Material));
    }

    /// <summary>A part's meshes in scene units, centred; built once and shared.</summary>
    public static IReadOnlyList<MeshData> Meshes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ValveParts.Get(name).Meshes;
    }

    public static Material MaterialOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ValveParts.Get(name).Material;
    }

    /// <summary>The whole valve with its block, for UI pictures.</summary>
    public static IReadOnlyList<PicturePart> Picture()
    {
        var parts = new List<PicturePart>();
        foreach (var name in ValveStageNames.Concat(BlockStageNames))
        {
            var model = ValveParts.Get(name);
            parts.AddRange(PartObject.Picture(model.Meshes, model.Material, model.AssembledPosition));
        }

        return parts;
    }

    /// <summary>One part, centred, for UI pictures.</summary>
    public static IReadOnlyList<PicturePart> PartPicture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var model = ValveParts.Get(name);
        return [.. PartObject.Picture(model.Meshes, model.Material)];
    }
}
