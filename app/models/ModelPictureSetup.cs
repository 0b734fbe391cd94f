using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// Registers every model picture the UI shows, as "model:" + a name: "model:valve",
/// "model:boltjoint", "model:bolt", "model:washer", "model:nut", "model:locknut",
/// "model:springwasher", "model:plate", and "model:" + each valve and block part name
/// ("model:Part 1", "model:Vaccuming_Pin", "model:Valve block", ...). Meshes are built when a picture
/// is first drawn, not here.
/// </summary>
public static class ModelPictureSetup
{
    public const string Prefix = "model:";

    // From the upper left front, as the scenes light the models; flat parts are seen more from above
    // so their holes read, long parts more from the side so their length does.
    static readonly Vector3 Standard = new(-0.5f, -0.35f, 1f);
    static readonly Vector3 FromAbove = new(-0.45f, -0.9f, 1f);
    static readonly Vector3 FromSide = new(-0.55f, -0.2f, 1f);

    public static void RegisterAll(ModelPictures pictures)
    {
        pictures.Register(Prefix + "valve", FillingValve.Picture, FromSide);
        pictures.Register(Prefix + "boltjoint", () => BoltJointParts.Picture("boltjoint"), Standard);
        foreach (var name in BoltJointParts.PictureNames)
        {
            if (name == "boltjoint")
            {
                continue;
            }

            var view = name is "washer" or "springwasher" or "plate" or "nut" or "locknut" ? FromAbove : FromSide;
            pictures.Register(Prefix + name, () => BoltJointParts.Picture(name), view);
        }

        foreach (var name in FillingValve.ValveStageNames.Concat(FillingValve.BlockStageNames))
        {
            pictures.Register(Prefix + name, () => FillingValve.PartPicture(name), ViewFor(name));
        }
    }

    static Vector3 ViewFor(string name) => name switch
    {
        "Part 7" or "Part 6" or "Part 8" or "Sealingring_DN" or "Sealingring_UP" or "GasPin_Seal" or "Grooved_Ring" => FromAbove,
        "Part 3" or "Part 10" or "Part 5" or "Vaccuming_Pin" or "bolt_part" => FromSide,
        _ => Standard,
    };
}
