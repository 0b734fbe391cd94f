/*
 * Checks the coarse copies of the part meshes and which objects of a level are drawn with them.
 * The mesh tests compare a full mesh with its Coarse copy by triangle count and, for the bolt
 * joint, by the corners of its bounds. The scene test loads a real level and reads the Detail of
 * the renderers that the Renderers helper gathers under named objects.
 */
using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

public class DetailLevelTests
{
    public static TheoryData<string> BoltJointMeshes => new() { "bolt", "washer", "nut", "locknut", "insert", "springwasher", "plate" };

    /// <summary>
    /// The last arm takes any name not listed above it, so a new entry in BoltJointMeshes needs its
    /// own arm here or the plate is tested in its place.
    /// </summary>
    static MeshData Mesh(string name) => name switch
    {
        "bolt" => BoltJointParts.BoltMesh,
        "washer" => BoltJointParts.WasherMesh,
        "nut" => BoltJointParts.NutMesh,
        "locknut" => BoltJointParts.LockNutMesh,
        "insert" => BoltJointParts.LockNutInsertMesh,
        "springwasher" => BoltJointParts.SpringWasherMesh,
        _ => BoltJointParts.PlateMesh,
    };

    [Theory]
    [MemberData(nameof(BoltJointMeshes))]
    public void Every_bolt_joint_part_has_a_coarse_copy_of_its_shape(string name)
    {
        var full = Mesh(name);
        var coarse = full.Coarse;
        Assert.NotNull(coarse);
        // Integer arithmetic drops the fraction: a full mesh of 101 triangles allows 303 / 5 = 60.
        Assert.True(coarse!.TriangleCount <= full.TriangleCount * 3 / 5, $"{coarse.TriangleCount} of {full.TriangleCount} triangles");
        // The silhouette keeps its size: a tenth of a millimetre at most on any side.
        Assert.True(Vector3.Distance(full.Bounds.Min, coarse.Bounds.Min) < 0.04f, $"min {coarse.Bounds.Min} against {full.Bounds.Min}");
        Assert.True(Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < 0.04f, $"max {coarse.Bounds.Max} against {full.Bounds.Max}");
    }

    [Fact]
    public void Every_valve_part_has_a_coarse_copy_for_each_of_its_meshes()
    {
        foreach (var name in new[] { "Part 1", "Part 4", "PSpring", "bolt_part", "Valve block" })
        {
            var meshes = ValveParts.Get(name).Meshes;
            Assert.All(meshes, m => Assert.True(m.Coarse != null && m.Coarse.TriangleCount < m.TriangleCount, name));
        }
    }

    static List<MeshRenderer> Renderers(Transform t, List<MeshRenderer>? into = null)
    {
        // The outermost call makes the list and the recursion passes the same one down, so a
        // parent's renderer comes before those of its children.
        into ??= new List<MeshRenderer>();
        if (t.Object.GetComponent<MeshRenderer>() is { } r)
            into.Add(r);
        for (var i = 0; i < t.ChildCount; i++)
            Renderers(t.GetChild(i), into);
        return into;
    }

    [Fact]
    public void Level_three_draws_shells_and_tray_parts_coarse_and_the_fitted_parts_in_full()
    {
        using var w = new LevelWorld();
        w.World.Modules.Add(new RecordingGames(w.World));
        Catalogue.Register(w.World);
        w.World.LoadNow("TestYrKnwNext1");
        w.Step();

        foreach (var name in new[] { "BoltShell", "LockNutShell", "NutShell", "BoltPart", "LockNutPart", "WasherPart" })
        {
            var renderers = Renderers(w.Object(name).Transform);
            // Assert.All passes on an empty list, so the renderers must be shown to exist first.
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.Equal(DetailLevel.Coarse, r.Detail));
        }
        foreach (var name in new[] { "BoltFitted", "LockNutFitted", "PlateTop" })
            Assert.All(Renderers(w.Object(name).Transform), r => Assert.Equal(DetailLevel.Auto, r.Detail));
    }
}
