using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The parts of the M12 bolt joint, each drawn in the attitude it has in the joint, so that the joint
/// is put together by moving parts along y alone:
/// <list type="bullet">
/// <item>the bolt hangs head up from its origin, which lies on the head's bearing face (head 0 to
/// 7.5 mm above, shank 60 mm below);</item>
/// <item>washer, spring washer, nut, lock nut and plate stand on y = 0 and rise along +y; the lock
/// nut's nylon crown is at the bottom, where the bolt's tip comes out.</item>
/// </list>
/// Sizes follow ISO 4014 (bolt, thread length 34 so that the nut always bears on thread), ISO 4032
/// (nut), ISO 7040 (lock nut), ISO 7089 (washer) and DIN 127 B (spring washer); plates are 60 x 60 x 12
/// with a 13 mm clearance hole. Meshes are built once per process.
/// </summary>
public static class BoltJointParts
{
    internal const float ThreadDiameter = 12f;
    internal const float Pitch = 1.75f;
    internal const float BoltLength = 60f;
    internal const float ThreadLength = 34f;
    internal const float HeadHeight = 7.5f;
    internal const float AcrossFlats = 18f;
    internal const float NutHeight = 10.8f;
    internal const float LockNutHeight = 16f;
    internal const float WasherThickness = 2.5f;
    internal const float PlateThickness = 12f;
    internal const float SpringWasherThickness = 2.5f;
    internal const float SpringWasherLift = 1.5f;

    /// <summary>Free height of the spring washer: its section plus the set of its split ends.</summary>
    internal const float SpringWasherHeight = SpringWasherThickness + SpringWasherLift;

    const int Around = 40;
    const int HexAround = 36;
    const int ThreadAround = 30;

    static readonly Lazy<MeshData> BoltLazy = new(() => LevelOfDetail.WithCoarse(BuildBolt));
    static readonly Lazy<MeshData> WasherLazy = new(() => LevelOfDetail.WithCoarse(BuildWasher));
    static readonly Lazy<MeshData> NutLazy = new(() => LevelOfDetail.WithCoarse(BuildNut));
    static readonly Lazy<MeshData> LockNutLazy = new(() => LevelOfDetail.WithCoarse(BuildLockNut));
    static readonly Lazy<MeshData> LockNutInsertLazy = new(() => LevelOfDetail.WithCoarse(BuildLockNutInsert));
    static readonly Lazy<MeshData> SpringWasherLazy = new(() => LevelOfDetail.WithCoarse(BuildSpringWasher));
    static readonly Lazy<MeshData> PlateLazy = new(() => LevelOfDetail.WithCoarse(BuildPlate));

    public static MeshData BoltMesh => BoltLazy.Value;

    public static MeshData WasherMesh => WasherLazy.Value;

    public static MeshData NutMesh => NutLazy.Value;

    /// <summary>The lock nut's steel: hex and crown.</summary>
    public static MeshData LockNutMesh => LockNutLazy.Value;

    /// <summary>The lock nut's nylon ring, drawn by a child of the lock nut object.</summary>
    public static MeshData LockNutInsertMesh => LockNutInsertLazy.Value;

    public static MeshData SpringWasherMesh => SpringWasherLazy.Value;

    public static MeshData PlateMesh => PlateLazy.Value;

    /// <summary>Names accepted by <see cref="Picture"/>.</summary>
    public static IReadOnlyList<string> PictureNames { get; } =
        ["bolt", "washer", "nut", "locknut", "springwasher", "plate", "boltjoint"];

    public static SceneObject Bolt(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([BoltMesh], Materials.ZincPlatedSteel));

    public static SceneObject Washer(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([WasherMesh], Materials.ZincPlatedSteel));

    public static SceneObject Nut(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([NutMesh], Materials.ZincPlatedSteel));

    /// <summary>The lock nut; its nylon ring is a child object named after its material.</summary>
    public static SceneObject LockNut(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([LockNutMesh], Materials.ZincPlatedSteel), ([LockNutInsertMesh], Materials.BlueNylon));

    public static SceneObject SpringWasher(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([SpringWasherMesh], Materials.ZincPlatedSteel));

    public static SceneObject Plate(string name, Transform? parent = null) =>
        PartObject.Create(name, parent, ([PlateMesh], Materials.PlateSteel));

    /// <summary>
    /// A part, or the whole joint ("boltjoint"), for a UI picture, in scene units with each part in its
    /// own space (the joint assembled around its root). Names as in <see cref="PictureNames"/>.
    /// </summary>
    public static IReadOnlyList<PicturePart> Picture(string which)
    {
        ArgumentNullException.ThrowIfNull(which);
        return which.ToLowerInvariant() switch
        {
            "bolt" => [new PicturePart(BoltMesh, Materials.ZincPlatedSteel, Matrix4x4.Identity)],
            "washer" => [new PicturePart(WasherMesh, Materials.ZincPlatedSteel, Matrix4x4.Identity)],
            "nut" => [new PicturePart(NutMesh, Materials.ZincPlatedSteel, Matrix4x4.Identity)],
            // Crown up, as lock nuts are shown in catalogues, so the nylon ring is seen.
            "locknut" =>
            [
                new PicturePart(LockNutMesh, Materials.ZincPlatedSteel, CrownUp),
                new PicturePart(LockNutInsertMesh, Materials.BlueNylon, CrownUp),
            ],
            "springwasher" => [new PicturePart(SpringWasherMesh, Materials.ZincPlatedSteel, Matrix4x4.Identity)],
            "plate" => [new PicturePart(PlateMesh, Materials.PlateSteel, Matrix4x4.Identity)],
            "boltjoint" => BoltJoint.Picture(),
            _ => throw new ArgumentException(
                $"No bolt joint picture \"{which}\"; known: {string.Join(", ", PictureNames)}.", nameof(which)),
        };
    }

    static readonly Matrix4x4 CrownUp =
        Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, LockNutHeight * PartMesh.UnitsPerMm, 0);

    static float MinorRadius(float diameter, float pitch) => (diameter - (1.0825f * pitch)) / 2;

    static MeshData BuildBolt()
    {
        const float r = ThreadDiameter / 2;
        var minor = MinorRadius(ThreadDiameter, Pitch);
        // The tip is chamfered to just under the root (ISO 4753), so the first turn starts cleanly.
        var tip = minor - 0.2f;
        const float washerFace = 0.45f;
        const float hexHeight = HeadHeight - washerFace;
        const float shankEnd = -(BoltLength - ThreadLength);
        var part = new PartMesh();

        // Hex head chamfered on top only: the underside is flat and bears through the washer face.
        var hex = Geometry.HexPrism(AcrossFlats, hexHeight, 0, 1.6f, HexAround);
        hex = PartGeometry.Deform(hex, (p, n) =>
        {
            if (p.Y >= hexHeight / 2)
            {
                return (p, n);
            }

            var flatNormal = n.Y < -0.1f ? -Vector3.UnitY : n;
            return (p with { Y = 0 }, flatNormal);
        });
        part.Add(hex, new Vector3(0, washerFace, 0));

        // Washer face, fillet under the head (kept inside the washer's 13 mm hole), shank, and the core the
        // thread is wrapped round.
        part.Add(PartGeometry.Lathe(
            Around,
            0, washerFace + 0.05f,
            8.3f, washerFace + 0.05f,
            8.3f, 0.1f,
            8.2f, 0,
            r + 0.45f, 0,
            r + 0.15f, -0.12f,
            r + 0.04f, -0.3f,
            r, -0.5f,
            r, shankEnd,
            tip, shankEnd,
            tip, -BoltLength,
            0, -BoltLength));

        var runout = 2.5f * Pitch;
        part.Add(
            PartGeometry.ThreadSurface(
                ThreadDiameter, Pitch, ThreadLength, ThreadAround,
                minRadius: y => y <= ThreadLength - runout ? 0 : minor + ((r - minor) * (y - (ThreadLength - runout)) / runout),
                maxRadius: y => tip + y),
            new Vector3(0, -BoltLength, 0));
        return part.BuildSingle();
    }

    static MeshData BuildWasher() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Around,
            6.5f, 0,
            11.75f, 0,
            12f, 0.25f,
            12f, WasherThickness - 0.25f,
            11.75f, WasherThickness,
            6.5f, WasherThickness,
            6.5f, 0))
        .BuildSingle();

    /// <summary>
    /// The nut's thread is cut a little wider than the bolt's (6H over 6g), so the two surfaces never
    /// coincide; 90° countersinks open both faces.
    /// </summary>
    static PartMesh NutBody(float height, float countersink)
    {
        return new PartMesh()
            .Add(Geometry.HexPrism(AcrossFlats, height, countersink, 1.6f, HexAround))
            .Add(PartGeometry.ThreadSurface(
                ThreadDiameter + 0.2f, Pitch, height, ThreadAround,
                minRadius: y => countersink - MathF.Min(y, height - y),
                inside: true));
    }

    static MeshData BuildNut() => NutBody(NutHeight, 6.5f).BuildSingle();

    // The lock nut: an 10.5 mm hex over a 5.5 mm crown whose lip is rolled over the nylon ring.
    const float CrownHeight = 5.5f;
    const float CrownRadius = 8.4f;
    const float InsertInner = 5.25f;
    const float InsertOuter = 7.4f;
    const float InsertBottom = 0.7f;
    const float InsertTop = 4.4f;

    static MeshData BuildLockNut()
    {
        var hexHeight = LockNutHeight - CrownHeight;
        var part = new PartMesh().Add(NutBody(hexHeight, 6.5f), new Vector3(0, CrownHeight, 0));

        var crown = new List<float> { 6.5f, CrownHeight + 0.2f, CrownRadius, CrownHeight + 0.2f, CrownRadius, 2.0f };
        // The rolled lip: a quarter ellipse from the collar in to the lip's face.
        for (var i = 1; i <= 6; i++)
        {
            var t = i / 6f * MathF.PI / 2;
            crown.Add(6.9f + (1.5f * MathF.Cos(t)));
            crown.Add(2.0f - (2.0f * MathF.Sin(t)));
        }

        crown.AddRange([6.6f, 0, 6.6f, InsertBottom, InsertOuter, InsertBottom, InsertOuter, InsertTop, 6.5f, InsertTop, 6.5f, CrownHeight + 0.2f]);
        part.Add(PartGeometry.Lathe(Around, [.. crown]));
        return part.BuildSingle();
    }

    static MeshData BuildLockNutInsert() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Around,
            InsertInner + 0.3f, InsertBottom,
            InsertOuter, InsertBottom,
            InsertOuter, InsertTop,
            InsertInner, InsertTop,
            InsertInner, InsertBottom + 0.3f,
            InsertInner + 0.3f, InsertBottom))
        .BuildSingle();

    // The split faces the front right, where the scenes' cameras stand, so it can be seen.
    static MeshData BuildSpringWasher() => new PartMesh()
        .Add(PartGeometry.SplitRing(6.1f, 4.4f, SpringWasherThickness, SpringWasherLift, 0.2f, -MathF.PI / 4, 0.35f, 72))
        .BuildSingle();

    static MeshData BuildPlate()
    {
        const float side = 60f;
        const float hole = 6.5f;
        const float edge = 0.5f;
        const float half = PlateThickness / 2;
        var openings = new[]
        {
            new BlockOpening(BlockFace.Top, 0, 0, hole + edge),
            new BlockOpening(BlockFace.Bottom, 0, 0, hole + edge),
        };
        return new PartMesh()
            .Add(PartGeometry.Block(new Vector3(side, PlateThickness, side), 1f, openings, Around), new Vector3(0, half, 0))
            .Add(PartGeometry.Bore(Around, hole + edge, half, hole, half - edge, hole, edge - half, hole + edge, -half), new Vector3(0, half, 0))
            .BuildSingle();
    }
}
