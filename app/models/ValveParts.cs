using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>A valve part's meshes, centred on their bounds, where that centre sits in the valve, and its material.</summary>
internal sealed record ValvePartModel(IReadOnlyList<MeshData> Meshes, Vector3 AssembledPosition, Material Material);

/// <summary>
/// The parts of the counter-pressure filling valve and of the valve block on it, drawn in millimetres
/// in valve coordinates: the axis is +y, y = 0 is the vent tube's mouth, the casing's top face is at
/// 180 and the block stage reaches about 267. The valve stage, top down: the casing (flanged, with
/// spanner flats, O-ring grooves and an M34 x 1.5 spigot) carries the sleeve screwed on below it; in
/// the sleeve's windows the filling-valve spring shows, pressing the shaft stem's collar down onto
/// the counter-pressure rod; the rod carries the counter-pressure ring with its O-ring, which seals on
/// the basket ring; below it the deflector umbrella sits on the vent tube, which ends in the bottle
/// with a clamp collar on it. The pressure spring stands in the casing's top counterbore and is
/// compressed by the valve block, which carries the housing, gland, gas pin seal and vacuum pin, and
/// the strap clamp with its bolt.
/// </summary>
internal static class ValveParts
{
    const int Around = 32;
    const int Small = 24;

    static readonly Dictionary<string, Lazy<ValvePartModel>> Models = new(StringComparer.Ordinal)
    {
        ["Part 1"] = Part(() => Casing(), Materials.StainlessSteel),
        ["Part 2"] = Part(() => Sleeve(), Materials.Brass),
        ["Part 3"] = Part(ShaftStem, Materials.StainlessSteel),
        ["Part 4"] = Part(FillingValveSpring, Materials.ZincPlatedSteel),
        ["Part 5"] = Part(CounterPressureRod, Materials.StainlessSteel),
        ["Part 6"] = Part(CounterPressureRing, Materials.Brass),
        ["Part 7"] = Part(ORing, Materials.BlackRubber),
        ["Part 8"] = Part(BasketRing, Materials.StainlessSteel),
        ["Part 9"] = Part(Deflector, Materials.WhitePtfe),
        ["Part 10"] = Part(VentTube, Materials.StainlessSteel),
        ["Part 11"] = Part(Clamp, Materials.ZincPlatedSteel),
        ["PSpring"] = Part(PressureSpring, Materials.ZincPlatedSteel),
        ["GasPin_Seal"] = Part(GasPinSeal, Materials.WhitePtfe),
        ["Grooved_Ring"] = Part(() => GroovedRing(), Materials.StainlessSteel),
        ["Sealingring_DN"] = Part(SealingRingDown, Materials.BlackRubber),
        ["Sealingring_UP"] = Part(SealingRingUp, Materials.BlackRubber),
        ["Vaccuming_Pin"] = Part(VacuumPin, Materials.StainlessSteel),
        ["Housing_part"] = Part(() => Housing(), Materials.Brass),
        ["bolt_part"] = Part(() => BlockBolt(), Materials.ZincPlatedSteel),
        ["Bolt_plate_part"] = Part(BoltPlate, Materials.PlateSteel),
        ["Valve block"] = Part(ValveBlock, Materials.StainlessSteel),
    };

    // Threads that only ever meet their mate inside the assembled valve: the casing's spigot in the
    // sleeve, the housing's neck in the gland nut, the clamp bolt in the block and the strap (only its
    // stretch between them shows). Nothing of them shows while the valve is whole.
    static readonly Dictionary<string, Lazy<IReadOnlyList<MeshData>>> Assembled = new(StringComparer.Ordinal)
    {
        ["Part 1"] = Sealed("Part 1", () => Casing(withThread: false)),
        ["Part 2"] = Sealed("Part 2", () => Sleeve(withThread: false)),
        ["Housing_part"] = Sealed("Housing_part", () => Housing(withThread: false)),
        ["Grooved_Ring"] = Sealed("Grooved_Ring", () => GroovedRing(withThread: false)),
        ["bolt_part"] = Sealed("bolt_part", () => BlockBolt(wholeThread: false)),
    };

    public static bool Exists(string name) => Models.ContainsKey(name);

    /// <summary>
    /// The part's meshes for a valve that stays assembled (never exploded nor taken apart), without
    /// the surfaces its neighbours enclose; placed like <see cref="Get"/>'s meshes.
    /// </summary>
    public static IReadOnlyList<MeshData> AssembledMeshes(string name) =>
        Assembled.TryGetValue(name, out var meshes) ? meshes.Value : Get(name).Meshes;

    static Lazy<IReadOnlyList<MeshData>> Sealed(string name, Func<PartMesh> draw) =>
        new(() =>
        {
            var origin = Get(name).AssembledPosition / PartMesh.UnitsPerMm;
            var meshes = draw().Build(origin);
            LevelOfDetail.Link(meshes, LevelOfDetail.Coarse(() => draw().Build(origin)));
            return meshes;
        });

    public static ValvePartModel Get(string name) =>
        Models.TryGetValue(name, out var model)
            ? model.Value
            : throw new ArgumentException($"The filling valve has no part \"{name}\".", nameof(name));

    static Lazy<ValvePartModel> Part(Func<PartMesh> draw, Material material) => new(() =>
    {
        var part = draw();
        var centre = part.BoundsMm.Center;
        var meshes = part.Build(centre);
        LevelOfDetail.Link(meshes, LevelOfDetail.Coarse(() => draw().Build(centre)));
        return new ValvePartModel(meshes, centre * PartMesh.UnitsPerMm, material);
    });

    static float Minor(float diameter, float pitch) => (diameter - (1.0825f * pitch)) / 2;

    static float Clamp01(float t) => Math.Clamp(t, 0, 1);

    // ---- Valve stage -------------------------------------------------------------------------

    static PartMesh Casing(bool withThread = true)
    {
        var spigot = Minor(34, 1.5f);
        var part = new PartMesh()
            .Add(PartGeometry.Lathe(
                Around,
                12.8f, 180, 21.2f, 180, 22, 179.2f, 22, 172.6f, 21.4f, 172,
                17, 172, 17, 150,
                18.4f, 150, 19, 149.4f,
                19, 146.3f, 17.2f, 146.3f, 17.2f, 143.7f, 19, 143.7f,
                19, 140.3f, 17.2f, 140.3f, 17.2f, 137.7f, 19, 137.7f,
                19, 136.6f, 18.4f, 136,
                spigot, 136, spigot, 128,
                5.4f, 128, 4.6f, 128.8f, 4.6f, 138, 8, 138, 8, 170, 12, 170, 12, 179.2f, 12.8f, 180))
            .Add(Geometry.HexPrism(36, 12, 16.8f, 2.4f, 48), new Vector3(0, 150, 0));
        // Chamfered where it starts and run out where it meets the shoulder.
        return withThread
            ? part.Add(PartGeometry.ThreadSurface(34, 1.5f, 8, Around, maxRadius: y => spigot + MathF.Min(y, 8 - y)), new Vector3(0, 128, 0))
            : part;
    }

    static PartMesh Sleeve(bool withThread = true)
    {
        var part = new PartMesh()
            .Add(PartGeometry.Lathe(
                Around,
                17.6f, 136, 20.4f, 136, 21, 135.4f, 21, 126.6f, 20.4f, 126, 18.6f, 126, 18, 125.4f, 18, 122,
                12, 122, 12, 127.4f, 12.6f, 128, 17.6f, 128, 17.6f, 136))
            .Add(PartGeometry.Lathe(Around, 12, 109, 18, 109, 18, 104.6f, 17.4f, 104, 12.6f, 104, 12, 104.6f, 12, 109));
        if (withThread)
        {
            // Thread relief at the bottom of the internal thread, countersink at its mouth.
            part.Add(
                PartGeometry.ThreadSurface(34.2f, 1.5f, 8, Around, minRadius: y => MathF.Max(17.1f - y, 17.6f - (8 - y)), inside: true),
                new Vector3(0, 128, 0));
        }

        // Four posts leave windows through which the spring can be seen working.
        for (var i = 0; i < 4; i++)
        {
            var mid = i * MathF.PI / 2;
            // Posts reach a little into the rings so no seam opens where their edges meet.
            part.Add(PartGeometry.RingSector(12, 18, 108.7f, 122.3f, mid - 0.35f, mid + 0.35f, 10));
        }

        return part;
    }

    static PartMesh ShaftStem()
    {
        var minor = Minor(8, 1.25f);
        const float tip = 3.1f;
        return new PartMesh()
            .Add(PartGeometry.Lathe(
                Small,
                0, 148, tip, 148, tip, 140, 4, 140,
                4, 105, 8.4f, 105, 9, 104.4f, 9, 102.6f, 8.4f, 102, 4, 102,
                4, 90.5f, 3.2f, 89.7f, 3.2f, 89, 0, 89))
            .Add(
                PartGeometry.ThreadSurface(
                    8, 1.25f, 8, Around,
                    minRadius: y => 4 - ((4 - minor) * Clamp01(y / 2.5f)),
                    maxRadius: y => tip + (8 - y)),
                new Vector3(0, 140, 0));
    }

    static PartMesh FillingValveSpring() =>
        new PartMesh().Add(Geometry.Helix(8, 1.0f, 21f / 6.5f, 7, 24, 8), new Vector3(0, 105, 0));

    static PartMesh CounterPressureRod() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Small,
            4.2f, 101.5f, 5.4f, 101.5f, 6, 100.9f, 6, 98, 7.4f, 98, 8, 97.4f, 8, 94.6f, 7.4f, 94, 6, 94,
            6, 84.6f, 5.4f, 84, 3.05f, 84, 3.05f, 88, 1.5f, 88, 1.5f, 88.5f, 4.2f, 88.5f, 4.2f, 101.5f));

    static PartMesh CounterPressureRing() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Around,
            6.05f, 94, 14.4f, 94, 15, 93.4f, 15, 89.4f, 11.9f, 89.4f, 11.9f, 86.5f, 11.4f, 86, 6.65f, 86, 6.05f, 86.6f, 6.05f, 94));

    static PartMesh ORing() => new PartMesh().Add(Geometry.Torus(13.5f, 1.6f, 48, 12), new Vector3(0, 87.2f, 0));

    static PartMesh BasketRing()
    {
        var part = new PartMesh()
            .Add(PartGeometry.Lathe(Around, 12.4f, 85.6f, 17.4f, 85.6f, 18, 85, 18, 82.6f, 12.4f, 82.6f, 12.4f, 85.6f))
            .Add(PartGeometry.Lathe(Around, 12.4f, 73, 18, 73, 18, 70.6f, 17.4f, 70, 13, 70, 12.4f, 70.6f, 12.4f, 73));
        // The basket: six bars with the windows between them that the beer runs out through.
        for (var i = 0; i < 6; i++)
        {
            var mid = (i * MathF.PI / 3) + (MathF.PI / 6);
            part.Add(PartGeometry.RingSector(12.4f, 18, 72.7f, 82.9f, mid - 0.19f, mid + 0.19f, 5));
        }

        return part;
    }

    static PartMesh Deflector() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Around,
            3.05f, 69, 4.4f, 69, 5, 68.4f, 5, 65.5f,
            15.4f, 58.2f, 16, 57.4f, 15.7f, 56.7f, 15.2f, 56.6f,
            5, 63.8f, 5, 60.6f, 4.4f, 60, 3.05f, 60, 3.05f, 69));

    static PartMesh VentTube() => new PartMesh()
        .Add(PartGeometry.Lathe(32, 2.2f, 88, 2.8f, 88, 3, 87.8f, 3, 0.4f, 2.7f, 0, 2.2f, 0, 2.2f, 88));

    /// <summary>A split collar on the vent tube, pulled tight by a cap screw and nut through two lugs.</summary>
    static PartMesh Clamp()
    {
        const float y = 13;
        const float gap = 0.09f;
        const float screwX = 9.4f;
        var part = new PartMesh()
            .Add(PartGeometry.Sweep(PartGeometry.ChamferedRect(3, 7, 10, 16, 0.2f, 0.5f), gap, (2 * MathF.PI) - gap, 48));
        foreach (var side in new[] { -1f, 1f })
        {
            part.Add(PartGeometry.Block(new Vector3(5.6f, 6, 2.2f), 0.4f, [], 8), new Vector3(8.6f, y, side * 1.75f));
        }

        // Stood on +y, a piece is turned onto +z or -z.
        var toFront = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var toBack = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        return part
            .Add(Geometry.Cylinder(1.25f, 8.6f, 20), toFront * Matrix4x4.CreateTranslation(screwX, y, -4.3f))
            // Cap screw head with its hex socket, and the nut on the far side.
            .Add(PartGeometry.Lathe(24, 0, 0, 2.0f, 0, 2.25f, 0.25f, 2.25f, 2.3f, 1.95f, 2.6f, 1.2f, 2.6f, 1.2f, 1.9f, 0, 1.5f), toFront * Matrix4x4.CreateTranslation(screwX, y, 2.85f))
            .Add(Geometry.HexPrism(5f, 2.0f, 1.3f, 0.45f, 24), toBack * Matrix4x4.CreateTranslation(screwX, y, -2.85f));
    }

    static PartMesh PressureSpring() =>
        new PartMesh().Add(Geometry.Helix(10, 1.1f, (20 - 2.2f) / 4.5f, 5, 28, 8), new Vector3(0, 170, 0));

    // ---- Block stage -------------------------------------------------------------------------

    const float BlockBottom = 182;
    const float BlockTop = 222;
    const float BlockCentre = (BlockBottom + BlockTop) / 2;
    const float BlockBoltX = 26;

    static PartMesh SealingRingDown() =>
        new PartMesh().Add(PartGeometry.Lathe(Around, 12.5f, 180, 19, 180, 19, 182, 12.5f, 182, 12.5f, 180));

    static PartMesh ValveBlock()
    {
        const float h = (BlockTop - BlockBottom) / 2;
        var openings = new[]
        {
            new BlockOpening(BlockFace.Top, 0, 0, 13.8f),
            new BlockOpening(BlockFace.Top, BlockBoltX, 0, 4.0f),
            new BlockOpening(BlockFace.Bottom, 0, 0, 12.8f),
            new BlockOpening(BlockFace.Front, -18, -4, 5.8f),
            new BlockOpening(BlockFace.Left, 0, 4, 4.8f),
        };
        var centre = new Vector3(0, BlockCentre, 0);
        return new PartMesh()
            .Add(PartGeometry.Block(new Vector3(72, 2 * h, 50), 2, openings, Around), centre)
            // Seat for the pressure spring below, a gas passage, and the housing's bore above.
            .Add(PartGeometry.Bore(Around, 12.8f, -h, 12, -h + 0.8f, 12, -12, 4, -12, 4, 4, 13, 4, 13, h - 0.8f, 13.8f, h), centre)
            // Tapped hole for the strap clamp's bolt, drilled with a 118° point.
            .Add(PartGeometry.Bore(Small, 4.0f, h, 3.4f, h - 0.6f, 3.4f, 4, 0, 2), centre + new Vector3(BlockBoltX, 0, 0))
            // Gas connection in the front face.
            .Add(
                PartGeometry.Bore(Small, 5.8f, 0, 5, 0.8f, 5, 14, 0, 17),
                Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-18, BlockCentre - 4, -25))
            // Vacuum connection in the side face.
            .Add(
                PartGeometry.Bore(Small, 4.8f, 0, 4, 0.8f, 4, 10, 0, 12.4f),
                Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-36, BlockCentre + 4, 0));
    }

    static PartMesh SealingRingUp() =>
        new PartMesh().Add(PartGeometry.Lathe(Around, 13.2f, 222, 17.5f, 222, 17.5f, 223.5f, 13.2f, 223.5f, 13.2f, 222));

    static PartMesh Housing(bool withThread = true)
    {
        var minor = Minor(18, 1.5f);
        const float core = 8.1f;
        var part = new PartMesh()
            .Add(PartGeometry.Lathe(
                Around,
                3.3f, 206.5f, 12.3f, 206.5f, 12.9f, 207.1f, 12.9f, 223.5f,
                17.4f, 223.5f, 18, 224.1f, 18, 226.4f, 17.4f, 227, 11, 227,
                11, 242, core, 242, core, 248, 3.9f, 248, 3.3f, 247.4f, 3.3f, 206.5f))
            .Add(Geometry.HexPrism(24, 8, 10.6f, 1.6f, 48), new Vector3(0, 234, 0));
        return withThread
            ? part.Add(
                PartGeometry.ThreadSurface(18, 1.5f, 6, Around, maxRadius: y => MathF.Min(minor + y, core + (6 - y))),
                new Vector3(0, 242, 0))
            : part;
    }

    /// <summary>Gland nut on the housing's neck, grooved round for grip; it holds the gas pin seal.</summary>
    static PartMesh GroovedRing(bool withThread = true)
    {
        var profile = new List<float> { 9.5f, 242.5f, 12.4f, 242.5f, 13, 243.1f };
        for (var g = 0; g < 3; g++)
        {
            var y = 244 + (2 * g);
            profile.AddRange([13, y, 12.4f, y, 12.4f, y + 0.8f, 13, y + 0.8f]);
        }

        profile.AddRange([13, 249.9f, 12.4f, 250.5f, 6.1f, 250.5f, 6.1f, 249.5f, 3.5f, 249.5f, 3.5f, 248, 9.5f, 248, 9.5f, 242.5f]);
        var part = new PartMesh().Add(PartGeometry.Lathe(Around, [.. profile]));
        return withThread
            ? part.Add(
                PartGeometry.ThreadSurface(18.2f, 1.5f, 5.5f, Around, minRadius: y => MathF.Max(9.5f - y, 9.1f - (5.5f - y)), inside: true),
                new Vector3(0, 242.5f, 0))
            : part;
    }

    /// <summary>Lip seal round the vacuum pin: the V in its top face is the lip.</summary>
    static PartMesh GasPinSeal() => new PartMesh()
        .Add(PartGeometry.Lathe(
            Small,
            3.05f, 249.5f, 6, 249.5f, 6, 252.4f, 5.4f, 253, 4.8f, 253, 4.3f, 252.2f, 3.8f, 253, 3.05f, 253, 3.05f, 249.5f));

    static PartMesh VacuumPin()
    {
        var profile = new List<float>
        {
            0, 196, 2.2f, 196, 3, 196.8f, 3, 200, 2.3f, 200.4f, 2.3f, 201.4f, 3, 201.8f, 3, 256,
            6.4f, 256, 7, 256.6f,
        };
        // Knurl-like grip rings on the knob.
        for (var g = 0; g < 3; g++)
        {
            var y = 258 + (2 * g);
            profile.AddRange([7, y, 6.5f, y + 0.4f, 7, y + 0.8f]);
        }

        profile.AddRange([7, 264.2f, 6.2f, 265.6f, 4.4f, 266.4f, 0, 266.7f]);
        return new PartMesh().Add(PartGeometry.Lathe(Small, [.. profile]));
    }

    const float PlateTop = 233;

    static PartMesh BlockBolt(bool wholeThread = true)
    {
        const float length = 25;
        const float head = 5.3f;
        var minor = Minor(8, 1.25f);
        const float tip = 3.1f;
        var hex = PartGeometry.Deform(Geometry.HexPrism(13, head - 0.3f, 0, 1.2f, 48), (p, n) =>
            p.Y < (head - 0.3f) / 2 ? (p with { Y = 0 }, n.Y < -0.1f ? -Vector3.UnitY : n) : (p, n));
        const float threaded = length - 1.5f;
        var thread = PartGeometry.ThreadSurface(
            8, 1.25f, threaded, Around,
            minRadius: y => y < threaded - 2 ? 0 : minor + ((4 - minor) * Clamp01((y - (threaded - 2)) / 2)),
            maxRadius: y => tip + y);
        if (!wholeThread)
        {
            // Between the block's top and the strap's underside, with a pitch to spare each way for glancing views into the holes.
            const float from = BlockTop - (PlateTop - length) - 1.25f;
            const float to = PlateTop - 6 - (PlateTop - length) + 1.25f;
            bool Shows(int i) => thread.Positions[i].Y >= from && thread.Positions[i].Y <= to;
            thread = PartGeometry.KeepTriangles(thread, (a, b, c) => Shows(a) || Shows(b) || Shows(c));
        }

        return new PartMesh()
            .Add(hex, new Vector3(BlockBoltX, PlateTop + 0.3f, 0))
            .Add(
                PartGeometry.Lathe(Small, 0, 0.35f, 5.8f, 0.35f, 5.8f, 0, 4.4f, 0, 4, -0.4f, 4, -1.5f, tip, -1.5f, tip, -length, 0, -length),
                new Vector3(BlockBoltX, PlateTop, 0))
            .Add(thread, new Vector3(BlockBoltX, PlateTop - length, 0));
    }

    /// <summary>Strap clamp: its inner end holds the housing's flange down, its heel stands on the block.</summary>
    static PartMesh BoltPlate()
    {
        const float x0 = 12;
        const float x1 = 35;
        const float thick = 6;
        var centre = new Vector3((x0 + x1) / 2, PlateTop - (thick / 2), 0);
        var hole = BlockBoltX - centre.X;
        var openings = new[]
        {
            new BlockOpening(BlockFace.Top, hole, 0, 4.9f),
            new BlockOpening(BlockFace.Bottom, hole, 0, 4.9f),
        };
        const float heelHeight = PlateTop - thick - BlockTop;
        return new PartMesh()
            .Add(PartGeometry.Block(new Vector3(x1 - x0, thick, 22), 0.6f, openings, Small), centre)
            .Add(PartGeometry.Bore(Small, 4.9f, 3, 4.5f, 2.6f, 4.5f, -2.6f, 4.9f, -3), centre + new Vector3(hole, 0, 0))
            .Add(PartGeometry.Block(new Vector3(4, heelHeight, 22), 0.6f, [], 8), new Vector3(x1 - 2, BlockTop + (heelHeight / 2), 0));
    }
}
