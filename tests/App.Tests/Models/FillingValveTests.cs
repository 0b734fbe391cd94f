/*
 * Checks the filling valve as a whole and part by part, using bounds, vertices and triangle counts
 * of the built meshes. Two name lists drive the tests: the valve stage, present in both variants,
 * and the block stage, added on request. Positions and radii are measured in world space around
 * the axis x = z = 0, through the ModelWorld helpers. The last test compares the full meshes of
 * each part with the lighter ones used in the assembly and needs no built valve.
 */
using System.Numerics;
using RarUvud.App.Models;
using RarUvud.Engine;
using static RarUvud.App.Tests.Models.ModelWorld;

namespace RarUvud.App.Tests.Models;

public sealed class FillingValveTests : IDisposable
{
    /// <summary>
    /// The order matters: the stacking test reads the first eleven names as neighbours from top to
    /// bottom, so PSpring has to stay after them.
    /// </summary>
    static readonly string[] ValveStage =
        ["Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Part 9", "Part 10", "Part 11", "PSpring"];

    static readonly string[] BlockStage =
        ["GasPin_Seal", "Grooved_Ring", "Sealingring_DN", "Sealingring_UP", "Vaccuming_Pin", "Housing_part", "bolt_part", "Bolt_plate_part", "Valve block"];

    readonly ModelWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_part_is_named_drawn_and_boxed(bool withBlock)
    {
        var valve = FillingValve.Build(null, withBlock);

        var expected = withBlock ? ValveStage.Concat(BlockStage).ToArray() : ValveStage;
        Assert.Equal(expected.Order(), valve.Root.Transform.Children.Select(c => c.Object.Name).Order());
        Assert.Equal(expected.Order(), valve.Parts.Keys.Order());
        foreach (var name in expected)
        {
            // The dictionary and the scene tree must lead to the same object, not to two objects
            // of one name.
            Assert.Same(valve.Parts[name], valve.Root.Transform.Find(name)!.Object);
            BoltJointTests.AssertBoxed(valve.Parts[name]);
        }
    }

    [Fact]
    public void The_valve_stage_stacks_top_down_on_one_axis()
    {
        var valve = FillingValve.Build();
        // Eleven names leave out the spring, which has no place in the top-down order.
        var stage = ValveStage.Take(11).Select(n => (Name: n, Bounds: WorldBounds(valve.Parts[n]))).ToList();

        for (var i = 1; i < stage.Count; i++)
        {
            var upper = stage[i - 1];
            var lower = stage[i];
            // Only the centres are compared, so neighbours may overlap in height.
            Assert.True(upper.Bounds.Center.Y > lower.Bounds.Center.Y, $"{upper.Name} (centre {upper.Bounds.Center.Y}) should be above {lower.Name} ({lower.Bounds.Center.Y})");
        }

        // The axis runs through every part, the clamp's lugs and the block's offset bolt aside.
        foreach (var (name, bounds) in stage)
        {
            // The box must strictly straddle zero in X and Z. That shows the axis passes through
            // it, not that the part is centred on it.
            Assert.True(bounds.Min.X < 0 && bounds.Max.X > 0 && bounds.Min.Z < 0 && bounds.Max.Z > 0, $"{name} is off the axis");
        }

        var stageHeight = stage.Max(s => s.Bounds.Max.Y) - stage.Min(s => s.Bounds.Min.Y);
        // Measured from the highest top to the lowest bottom of the eleven parts, so one part that
        // has drifted away also shows up here.
        Assert.InRange(stageHeight, 16f, 20f);
    }

    [Fact]
    public void The_block_stage_stands_on_the_casing()
    {
        var valve = FillingValve.Build();
        var casingTop = WorldBounds(valve.Parts["Part 1"]).Max.Y;
        foreach (var name in BlockStage)
        {
            // The tolerance lets a block part rest exactly on the casing despite rounding.
            Assert.True(WorldBounds(valve.Parts[name]).Min.Y >= casingTop - 1e-3f, $"{name} reaches down into the valve stage");
        }
    }

    [Fact]
    public void The_vent_tube_runs_through_the_deflector_and_the_clamp()
    {
        var valve = FillingValve.Build();
        var tube = WorldVertices(valve.Parts["Part 10"]).Max(Radius);
        foreach (var name in new[] { "Part 9", "Part 11" })
        {
            var bounds = WorldBounds(valve.Parts[name]);
            // The smallest radius is taken away from both end faces, so vertices within 0.02 of
            // them do not decide the bore.
            var bore = WorldVertices(valve.Parts[name]).Where(p => p.Y > bounds.Min.Y + 0.02f && p.Y < bounds.Max.Y - 0.02f).Min(Radius);
            // Equal radii pass, so the tube may touch the bore all round.
            Assert.True(tube <= bore + 1e-4f, $"vent tube radius {tube} does not pass the bore {bore} of {name}");
        }
    }

    [Theory]
    [InlineData("Part 1")]
    [InlineData("Part 4")]
    [InlineData("Part 10")]
    [InlineData("Vaccuming_Pin")]
    [InlineData("Valve block")]
    public void A_part_alone_stands_centred_and_shares_the_assembled_mesh(string name)
    {
        var valve = FillingValve.Build();
        // Built beside the assembled valve so that the two can be compared: the mesh is shared,
        // but the single part has to be centred on the origin.
        var alone = FillingValve.Part(name);

        Assert.Equal(name, alone.Name);
        BoltJointTests.AssertBoxed(alone);
        var centre = WorldBounds(alone).Center;
        Assert.True(centre.Length() < 1e-3f, $"{name} alone is centred at {centre}");
        Assert.Same(valve.Parts[name].GetComponent<MeshRenderer>()!.Meshes[0], alone.GetComponent<MeshRenderer>()!.Meshes[0]);
        // The lookup by name must give exactly the position that Build used, since no tolerance is
        // applied.
        Assert.Equal(FillingValve.AssembledLocalPosition(name), valve.Parts[name].Transform.LocalPosition);
    }

    [Fact]
    public void An_unknown_part_name_is_refused_with_its_name()
    {
        // One past the last numbered part, so it resembles a real name without being one.
        var error = Assert.Throws<ArgumentException>(() => FillingValve.Part("Part 12"));
        Assert.Contains("Part 12", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_valve_keeps_within_its_drawing_budget()
    {
        var valve = FillingValve.Build();
        var meshes = valve.Parts.Values.SelectMany(p => p.GetComponent<MeshRenderer>()!.Meshes).ToList();
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, MeshData.MaxVertices));
        Assert.InRange(meshes.Sum(m => m.TriangleCount), 1, 150_000);
    }

    [Fact]
    public void Assembled_meshes_only_drop_enclosed_surfaces_and_stay_in_the_parts_bounds()
    {
        // Counts the parts whose assembled mesh is smaller. Without it the test would also pass if
        // nothing were ever dropped.
        var lighter = 0;
        foreach (var name in ValveStage.Concat(BlockStage))
        {
            var full = ValveParts.Get(name).Meshes;
            var assembled = ValveParts.AssembledMeshes(name);
            var fullTriangles = full.Sum(m => m.TriangleCount);
            var assembledTriangles = assembled.Sum(m => m.TriangleCount);
            Assert.True(assembledTriangles > 0, name);
            Assert.True(assembledTriangles <= fullTriangles, $"{name}: {assembledTriangles} > {fullTriangles}");
            if (assembledTriangles < fullTriangles)
                lighter++;
            // Joins the boxes of the part's full meshes into one. Aggregate has no seed here and
            // throws on an empty list, so a part without meshes fails at this point.
            var fb = full.Select(m => m.Bounds).Aggregate((a, b) => a.Encapsulate(b));
            foreach (var m in assembled)
            {
                // Min equals the widened corner only if the mesh does not go below it. With a full
                // minimum of -2 the limit is -2.001: a mesh starting at -1.9 passes, while one at
                // -2.1 makes Min return -2.1 and fails.
                Assert.True(Vector3.Min(m.Bounds.Min, fb.Min - new Vector3(1e-3f)) == fb.Min - new Vector3(1e-3f), name);
                Assert.True(Vector3.Max(m.Bounds.Max, fb.Max + new Vector3(1e-3f)) == fb.Max + new Vector3(1e-3f), name);
            }
        }
        Assert.True(lighter > 0, "no part has a lighter assembled mesh");
    }
}
