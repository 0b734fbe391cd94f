using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The two assemblies as the scenes place them: one call each, so every scene gets the same model
/// and the models' source can change in this one file. Parts carry their catalogue names
/// ("Part 1" to "Part 11", "PSpring", the block parts; "Bolt", "Washer", "Nut", "LockNut",
/// "SpringWasher", "PlateTop", "PlateBottom").
/// </summary>
public static class SceneModels
{
    /// <summary>Model picture names for UI images (<c>ModelPictures.Sprite(SceneModels.ValvePicture)</c>).</summary>
    public const string ValvePicture = ModelPictureSetup.Prefix + "valve";
    public const string BoltJointPicture = ModelPictureSetup.Prefix + "boltjoint";

    /// <summary>The filling valve with its block, upright, the vent tube's mouth at the parent's origin (about 27 units tall).</summary>
    public static SceneObject Valve(Transform? parent) => FillingValve.Build(parent).Root;

    /// <summary>The bolt joint, bolt upright, the upper plate's top face at the parent's origin.</summary>
    public static SceneObject BoltJoint(Transform? parent) => Models.BoltJoint.Build(parent).Root;

    /// <summary>Registers the pictures of both models and of every part for the world's UI images.</summary>
    public static void RegisterPictures(World world) => ModelPictureSetup.RegisterAll(world.ModelPictures);
}
