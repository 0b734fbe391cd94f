using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Models;

/// <summary>
/// The assembled filling valve at a coarse level of detail, for views where it is small and many
/// (the showcase filler carries ten): the same outline and materials as <see cref="FillingValve"/>,
/// in valve coordinates (axis +y, the vent tube's mouth at the origin, about 27 units tall), from
/// a few lathe profiles with 12 sides instead of 32, no threads, windows, springs nor bores. One
/// mesh per material, shared by every copy.
/// </summary>
public static class CoarseValve
{
    public const string RootName = "CoarseValve";
    const int Sides = 12;

    static readonly Lazy<IReadOnlyList<(MeshData Mesh, Material Material)>> Pieces = new(Build);

    /// <summary>The meshes (in scene units) with their materials.</summary>
    public static IReadOnlyList<(MeshData Mesh, Material Material)> Meshes => Pieces.Value;

    /// <summary>Triangles of one copy.</summary>
    public static int TriangleCount => Meshes.Sum(p => p.Mesh.TriangleCount);

    /// <summary>A copy under <paramref name="parent"/>: a root with one renderer per material.</summary>
    public static SceneObject Create(Transform? parent)
    {
        var root = new SceneObject(RootName, parent);
        foreach (var (mesh, material) in Meshes)
            new SceneObject(material.Name, root.Transform).Add(new MeshRenderer(mesh, material));
        return root;
    }

    static IReadOnlyList<(MeshData, Material)> Build()
    {
        // Stainless steel: casing with its flange and spanner hex, basket ring, vent tube, valve
        // block, vacuum pin.
        var steel = new PartMesh()
            .Add(PartGeometry.Lathe(Sides, 0, 136, 19, 136, 19, 150, 17, 150, 17, 172, 22, 172, 22, 180, 0, 180))
            .Add(Geometry.HexPrism(36, 12, 0, 1.2f, 12), new Vector3(0, 150, 0))
            .Add(PartGeometry.Lathe(Sides, 0, 70, 18, 70, 18, 85.6f, 0, 85.6f))
            .Add(PartGeometry.Lathe(8, 0, 0, 3, 0, 3, 88, 0, 88))
            .Add(PartGeometry.Block(new Vector3(72, 40, 50), 2, [], 4), new Vector3(0, 202, 0))
            .Add(PartGeometry.Lathe(8, 0, 248, 3, 248, 3, 256, 7, 256, 7, 264.2f, 4.4f, 266.4f, 0, 266.7f));
        // Brass: the sleeve below the casing, the counter-pressure ring and the housing on the block.
        var brass = new PartMesh()
            .Add(PartGeometry.Lathe(Sides, 0, 104, 21, 104, 21, 136, 0, 136))
            .Add(PartGeometry.Lathe(Sides, 0, 86, 15, 86, 15, 94, 0, 94))
            .Add(PartGeometry.Lathe(Sides, 0, 222, 18, 222, 18, 227, 11, 227, 11, 242, 13, 242, 13, 250.5f, 0, 250.5f))
            .Add(Geometry.HexPrism(24, 8, 0, 1f, 12), new Vector3(0, 234, 0));
        // White PTFE: the deflector umbrella.
        var ptfe = new PartMesh()
            .Add(PartGeometry.Lathe(Sides, 0, 56.6f, 15.4f, 56.6f, 16, 57.4f, 5, 65.5f, 5, 69, 0, 69));
        // Zinc-plated steel: the clamp collar on the vent tube and the strap clamp's bolt head.
        var zinc = new PartMesh()
            .Add(PartGeometry.Lathe(Sides, 0, 10, 7, 10, 7, 16, 0, 16))
            .Add(Geometry.HexPrism(13, 5, 0, 0.8f, 6), new Vector3(26, 233, 0))
            .Add(PartGeometry.Block(new Vector3(23, 6, 22), 0.6f, [], 4), new Vector3(23.5f, 230, 0));
        // Black rubber: the O-ring and the sealing rings between casing and block.
        var rubber = new PartMesh()
            .Add(PartGeometry.Lathe(Sides, 0, 85.6f, 15.2f, 85.6f, 15.2f, 88.8f, 0, 88.8f))
            .Add(PartGeometry.Lathe(Sides, 0, 180, 19, 180, 19, 182, 0, 182));
        return
        [
            (steel.BuildSingle(), Materials.StainlessSteel),
            (brass.BuildSingle(), Materials.Brass),
            (ptfe.BuildSingle(), Materials.WhitePtfe),
            (zinc.BuildSingle(), Materials.ZincPlatedSteel),
            (rubber.BuildSingle(), Materials.BlackRubber),
        ];
    }
}
