using System.Numerics;
using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The two assemblies as the scenes place them: one call each, so every scene gets the same model
/// and the models' source can change in this one file. Parts carry their catalogue names
/// ("Part 1" to "Part 11", "PSpring"; "Bolt", "Washer", "Nut", "LockNut", "SpringWasher").
/// Until the detailed models arrive these are simple stand-ins of the right size and layout.
/// </summary>
public static class SceneModels
{
    /// <summary>Model picture names for UI images (<c>new Sprite(SceneModels.ValvePicture)</c>).</summary>
    public const string ValvePicture = "model:valve";
    public const string BoltJointPicture = "model:boltjoint";

    // Millimetres to scene units.
    const float Mm = 0.1f;

    static Material Steel => Materials.StainlessSteel;
    static Material Zinc => Materials.ZincPlatedSteel;
    static Material Brass => Materials.Brass;
    static Material Rubber => Materials.BlackRubber;
    static Material Ptfe => Materials.WhitePtfe;
    static Material PlateSteel => Materials.PlateSteel;

    static readonly Lazy<IReadOnlyList<ModelPart>> ValveParts = new(BuildValveParts);
    static readonly Lazy<IReadOnlyList<ModelPart>> BoltJointParts = new(BuildBoltJointParts);

    /// <summary>One part: its name, mesh, material and place in the model (millimetres).</summary>
    public sealed record ModelPart(string Name, MeshData Mesh, Material Material, Vector3 Position);

    /// <summary>The filling valve standing upright on its base at the parent's origin, about 36 units tall.</summary>
    public static SceneObject Valve(Transform? parent) => Build("FillingValve", parent, ValveParts.Value);

    /// <summary>The bolt joint (two plates, M12 bolt, washers, nut and lock nut), about 8 units tall, standing on the parent's origin.</summary>
    public static SceneObject BoltJoint(Transform? parent) => Build("BoltJoint", parent, BoltJointParts.Value);

    /// <summary>Registers the pictures of both models for UI images.</summary>
    public static void RegisterPictures()
    {
        ModelPictures.Register(ValvePicture, () => Picture(ValveParts.Value), new Vector3(-0.45f, -0.3f, 1f));
        ModelPictures.Register(BoltJointPicture, () => Picture(BoltJointParts.Value), new Vector3(-0.6f, -0.45f, 1f));
    }

    static SceneObject Build(string name, Transform? parent, IReadOnlyList<ModelPart> parts)
    {
        var root = new SceneObject(name, parent);
        var body = new SceneObject("Model", root.Transform);
        body.Transform.LocalScale = new Vector3(Mm);
        foreach (var p in parts)
        {
            var o = new SceneObject(p.Name, body.Transform);
            o.Transform.LocalPosition = p.Position;
            o.Add(new MeshRenderer(p.Mesh, p.Material));
        }
        return root;
    }

    static IReadOnlyList<PicturePart> Picture(IReadOnlyList<ModelPart> parts)
    {
        var list = new List<PicturePart>(parts.Count);
        foreach (var p in parts)
            list.Add(new PicturePart(p.Mesh, p.Material, Matrix4x4.CreateTranslation(p.Position) * Matrix4x4.CreateScale(Mm)));
        return list;
    }

    // The valve's axis is +y; its base (the vent tube's tip) at y = 0.
    static IReadOnlyList<ModelPart> BuildValveParts() =>
    [
        new("Part 1", Geometry.Revolve([new(20f, 0f), new(34f, 0f), new(34f, 8f), new(30f, 12f), new(30f, 96f), new(36f, 100f), new(36f, 110f), new(20f, 110f)], 64, closed: true), Steel, new Vector3(0f, 150f, 0f)),
        new("Part 2", Geometry.Tube(13f, 19.5f, 124f, 48), Ptfe, new Vector3(0f, 143f, 0f)),
        new("Part 3", Geometry.Revolve([new(0f, 0f), new(6f, 0f), new(6f, 170f), new(4f, 176f), new(0f, 176f)], 32), Steel, new Vector3(0f, 120f, 0f)),
        new("Part 4", Geometry.Helix(11f, 1.6f, 8f, 7f, 32, 8), Steel, new Vector3(0f, 262f, 0f)),
        new("Part 5", Geometry.Cylinder(3.5f, 60f, 24), Brass, new Vector3(0f, 296f, 0f)),
        new("Part 6", Geometry.Tube(4f, 16f, 9f, 48), Brass, new Vector3(0f, 318f, 0f)),
        new("Part 7", Geometry.Torus(21f, 2.6f, 64, 12), Rubber, new Vector3(0f, 150f, 0f)),
        new("Part 8", Geometry.Tube(20f, 30f, 14f, 48), Steel, new Vector3(0f, 128f, 0f)),
        new("Part 9", Geometry.Revolve([new(3f, 0f), new(24f, 6f), new(24f, 10f), new(3f, 14f)], 48, closed: true), Steel, new Vector3(0f, 108f, 0f)),
        new("Part 10", Geometry.Tube(2.5f, 4f, 112f, 24), Steel, new Vector3(0f, 0f, 0f)),
        new("Part 11", Geometry.Tube(36f, 42f, 16f, 64), Zinc, new Vector3(0f, 236f, 0f)),
        new("PSpring", Geometry.Helix(16f, 2f, 10f, 4.5f, 32, 8), Steel, new Vector3(0f, 326f, 0f)),
    ];

    // The joint's plates meet at y = 0; the bolt comes from above, the nuts sit below.
    static IReadOnlyList<ModelPart> BuildBoltJointParts() =>
    [
        new("PlateTop", Geometry.Box(new Vector3(90f, 12f, 60f)), PlateSteel, new Vector3(0f, 6f, 0f)),
        new("PlateBottom", Geometry.Box(new Vector3(90f, 12f, 60f)), PlateSteel, new Vector3(0f, -6f, 0f)),
        new("Washer", Geometry.Tube(6.5f, 12f, 2.5f, 48), Zinc, new Vector3(0f, 12f, 0f)),
        new("Bolt", BoltMesh(), Zinc, new Vector3(0f, 14.5f, 0f)),
        new("SpringWasher", Geometry.Tube(6.2f, 10.5f, 3f, 48), Zinc, new Vector3(0f, -15f, 0f)),
        new("Nut", Geometry.HexPrism(18f, 10f, 6f, 1.8f), Zinc, new Vector3(0f, -25f, 0f)),
        new("LockNut", LockNutMesh(), Zinc, new Vector3(0f, -35f, 0f)),
    ];

    // Head on top of y = 0, shank and thread downwards.
    static MeshData BoltMesh()
    {
        var b = new MeshBuilder();
        b.Append(Geometry.HexPrism(18f, 8f, 0f, 1.8f));
        b.Append(Geometry.Thread(12f, 1.75f, 52f, 24), Matrix4x4.CreateTranslation(0f, -52f, 0f));
        return b.Build();
    }

    static MeshData LockNutMesh()
    {
        var b = new MeshBuilder();
        b.Append(Geometry.HexPrism(18f, 7f, 6f, 1.8f), Matrix4x4.CreateTranslation(0f, 3f, 0f));
        b.Append(Geometry.Tube(6f, 8.5f, 3f, 32));
        return b.Build();
    }
}
