using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The assembled joint: two plates clamped between the bolt head (over the washer) and the nut (over
/// the spring washer), the lock nut run down against the nut. The root's origin lies on the bolt's
/// axis in the top face of the upper plate; the axis is +y, the head on top. Parts are children of
/// the root, moved along y only.
/// </summary>
public sealed class BoltJoint
{
    public const string RootName = "BoltJoint";
    public const string BoltName = "Bolt";
    public const string WasherName = "Washer";
    public const string NutName = "Nut";
    public const string LockNutName = "LockNut";
    public const string SpringWasherName = "SpringWasher";
    public const string PlateTopName = "PlateTop";
    public const string PlateBottomName = "PlateBottom";

    BoltJoint(SceneObject root, IReadOnlyDictionary<string, Vector3> positions)
    {
        Root = root;
        AssembledLocalPositions = positions;
        Bolt = Child(BoltName);
        Washer = Child(WasherName);
        Nut = Child(NutName);
        PlateTop = Child(PlateTopName);
        PlateBottom = Child(PlateBottomName);
        LockNut = root.Transform.Find(LockNutName)?.Object;
        SpringWasher = root.Transform.Find(SpringWasherName)?.Object;
    }

    public SceneObject Root { get; }

    public SceneObject Bolt { get; }

    public SceneObject Washer { get; }

    public SceneObject Nut { get; }

    public SceneObject? LockNut { get; }

    public SceneObject? SpringWasher { get; }

    public SceneObject PlateTop { get; }

    public SceneObject PlateBottom { get; }

    /// <summary>Where each part sits in the root when assembled, by part object name (scene units).</summary>
    public IReadOnlyDictionary<string, Vector3> AssembledLocalPositions { get; }

    public static BoltJoint Build(Transform? parent = null, bool withLockNut = true, bool withSpringWasher = true)
    {
        var positions = Layout(withLockNut, withSpringWasher);
        var root = new SceneObject(RootName, parent);
        foreach (var (name, position) in positions)
        {
            var part = Make(name, root.Transform);
            part.Transform.LocalPosition = position;
        }

        return new BoltJoint(root, positions);
    }

    /// <summary>The whole joint for a UI picture, parts where <see cref="Build"/> puts them.</summary>
    public static IReadOnlyList<PicturePart> Picture()
    {
        var parts = new List<PicturePart>();
        foreach (var (name, position) in Layout(true, true))
        {
            var move = Matrix4x4.CreateTranslation(position);
            var (mesh, material) = name switch
            {
                BoltName => (BoltJointParts.BoltMesh, Materials.ZincPlatedSteel),
                WasherName => (BoltJointParts.WasherMesh, Materials.ZincPlatedSteel),
                NutName => (BoltJointParts.NutMesh, Materials.ZincPlatedSteel),
                SpringWasherName => (BoltJointParts.SpringWasherMesh, Materials.ZincPlatedSteel),
                LockNutName => (BoltJointParts.LockNutMesh, Materials.ZincPlatedSteel),
                _ => (BoltJointParts.PlateMesh, Materials.PlateSteel),
            };
            parts.Add(new PicturePart(mesh, material, move));
            if (name == LockNutName)
            {
                parts.Add(new PicturePart(BoltJointParts.LockNutInsertMesh, Materials.BlueNylon, move));
            }
        }

        return parts;
    }

    SceneObject Child(string name) =>
        Root.Transform.Find(name)?.Object ?? throw new InvalidOperationException($"Bolt joint has no part \"{name}\".");

    static SceneObject Make(string name, Transform parent) => name switch
    {
        BoltName => BoltJointParts.Bolt(name, parent),
        WasherName => BoltJointParts.Washer(name, parent),
        NutName => BoltJointParts.Nut(name, parent),
        LockNutName => BoltJointParts.LockNut(name, parent),
        SpringWasherName => BoltJointParts.SpringWasher(name, parent),
        _ => BoltJointParts.Plate(name, parent),
    };

    /// <summary>The stack along the axis, in millimetres from the upper plate's top face, turned into scene units.</summary>
    static Dictionary<string, Vector3> Layout(bool withLockNut, bool withSpringWasher)
    {
        const float plate = BoltJointParts.PlateThickness;
        var underPlates = -2 * plate;
        var nutTop = withSpringWasher ? underPlates - BoltJointParts.SpringWasherHeight : underPlates;
        var nutBottom = nutTop - BoltJointParts.NutHeight;
        var mm = new Dictionary<string, float>
        {
            [PlateTopName] = -plate,
            [PlateBottomName] = underPlates,
            [WasherName] = 0,
            [BoltName] = BoltJointParts.WasherThickness,
        };
        if (withSpringWasher)
        {
            mm[SpringWasherName] = nutTop;
        }

        mm[NutName] = nutBottom;
        if (withLockNut)
        {
            mm[LockNutName] = nutBottom - BoltJointParts.LockNutHeight;
        }

        return mm.ToDictionary(e => e.Key, e => new Vector3(0, e.Value * PartMesh.UnitsPerMm, 0));
    }
}
