using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The surfaces the parts are made of, in sRGB. The instances are shared by every scene: to change a
/// colour for one object (a hover tint), give it a copy from <see cref="Material.With"/> instead of
/// changing these.
/// </summary>
public static class Materials
{
    /// <summary>Polished stainless (AISI 304): near white with a tight, strong highlight.</summary>
    public static Material StainlessSteel { get; } = new("Stainless steel", new Vector4(0.80f, 0.81f, 0.83f, 1f), 96f, 0.9f);

    /// <summary>Bright zinc plating: silver with a cool blue cast and a softer highlight.</summary>
    public static Material ZincPlatedSteel { get; } = new("Zinc-plated steel", new Vector4(0.71f, 0.75f, 0.81f, 1f), 48f, 0.65f);

    public static Material Brass { get; } = new("Brass", new Vector4(0.80f, 0.63f, 0.31f, 1f), 64f, 0.75f);

    public static Material BlackRubber { get; } = new("Black rubber", new Vector4(0.075f, 0.075f, 0.08f, 1f), 8f, 0.12f);

    public static Material WhitePtfe { get; } = new("White PTFE", new Vector4(0.92f, 0.92f, 0.89f, 1f), 12f, 0.18f);

    /// <summary>The lock nut's insert.</summary>
    public static Material BlueNylon { get; } = new("Blue nylon", new Vector4(0.13f, 0.36f, 0.80f, 1f), 24f, 0.3f);

    /// <summary>Mill-finish plate: darker than the fasteners and satin, so the joint reads as two materials.</summary>
    public static Material PlateSteel { get; } = new("Plate steel", new Vector4(0.44f, 0.46f, 0.49f, 1f), 20f, 0.35f);

    /// <summary>The see-through stand-in of a part at its place until the part is dropped there.</summary>
    public static Material Ghost { get; } = new("Ghost", new Vector4(0.78f, 0.88f, 1.0f, 0.28f), 16f, 0.2f, translucent: true);

    /// <summary>The dark shell over a part that still has to be placed in the last level.</summary>
    public static Material Blueprint { get; } = new("Blueprint", new Vector4(0.07f, 0.12f, 0.26f, 1f), 16f, 0.25f)
    {
        Emission = new Vector3(0.02f, 0.05f, 0.12f),
    };

    /// <summary>Amber for hints and the part under the pointer.</summary>
    public static Material Accent { get; } = new("Accent", new Vector4(1.0f, 0.69f, 0.16f, 1f), 32f, 0.5f)
    {
        Emission = new Vector3(0.22f, 0.13f, 0.0f),
    };

    /// <summary>Gives every renderer of <paramref name="root"/> and its children the one material (ghosts, shells).</summary>
    public static void Apply(SceneObject root, Material material)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(material);
        foreach (var component in root.Components)
        {
            if (component is MeshRenderer renderer)
            {
                renderer.Material = material;
            }
        }

        foreach (var child in root.Transform.Children)
        {
            Apply(child.Object, material);
        }
    }
}
