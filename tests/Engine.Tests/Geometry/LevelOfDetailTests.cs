/*
 * Pins down how a mesh gets a coarse twin and when a renderer picks it. UseCoarse chooses by the
 * requested level or by the pixel size that ProjectedPixels estimates. Coarse runs an ordinary
 * builder in a mode where Segments hands out fewer segments, so the same Build call yields both
 * versions here. WithCoarse and Link then attach the result to the full mesh. That mode outlives
 * the builder's call unless it is reset, so two tests check that full detail returns afterwards.
 */
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Engine.Tests;

public class LevelOfDetailTests
{
    /// <summary>
    /// The half-pixel case and the exact threshold show that the comparison is strict: a size equal
    /// to CoarseBelowPixels is still drawn in full. Coarse and Full ignore the size, hence 5000 px
    /// drawn coarse and 1 px drawn full.
    /// </summary>
    [Theory]
    [InlineData(DetailLevel.Auto, 10f, true)]
    [InlineData(DetailLevel.Auto, LevelOfDetail.CoarseBelowPixels - 0.5f, true)]
    [InlineData(DetailLevel.Auto, LevelOfDetail.CoarseBelowPixels, false)]
    [InlineData(DetailLevel.Auto, float.PositiveInfinity, false)]
    [InlineData(DetailLevel.Coarse, 5000f, true)]
    [InlineData(DetailLevel.Full, 1f, false)]
    public void A_renderer_draws_coarse_when_it_asks_or_is_small(DetailLevel detail, float pixels, bool coarse) =>
        Assert.Equal(coarse, LevelOfDetail.UseCoarse(detail, pixels));

    [Fact]
    public void Projected_size_halves_with_twice_the_depth_and_is_huge_at_or_behind_the_eye()
    {
        // 60° field of view: cot(30°) = 1.732; a 1-unit part 10 units away on a 720 px screen.
        var near = LevelOfDetail.ProjectedPixels(1f, 10f, 1.732f, 720, orthographic: false);
        // The size is scaled by the cotangent and half the screen height, then divided by depth: 1
        // * 1.732 * 360 / 10 = 62.35.
        Assert.Equal(62.35f, near, 0.05f);
        Assert.Equal(near / 2, LevelOfDetail.ProjectedPixels(1f, 20f, 1.732f, 720, orthographic: false), 0.01f);
        // Dividing by a zero or negative depth would give no usable size. Infinity is above every
        // threshold, so Auto keeps full detail for a part that reaches the eye.
        Assert.Equal(float.PositiveInfinity, LevelOfDetail.ProjectedPixels(1f, 0f, 1.732f, 720, orthographic: false));
        Assert.Equal(float.PositiveInfinity, LevelOfDetail.ProjectedPixels(1f, -3f, 1.732f, 720, orthographic: false));
        // An orthographic camera shows a part at the same size at any depth.
        Assert.Equal(LevelOfDetail.ProjectedPixels(1f, 5f, 0.1f, 720, true), LevelOfDetail.ProjectedPixels(1f, 50f, 0.1f, 720, true));
    }

    public static TheoryData<string> Builders => new() { "revolve", "thread", "hex", "torus", "helix" };

    static MeshData Build(string which) => which switch
    {
        "revolve" => Geometry.Revolve([new(0, 0), new(2, 0), new(2, 1), new(1.5f, 3), new(0, 3)], 40),
        "thread" => Geometry.Thread(12, 1.75f, 20, 30),
        "hex" => Geometry.HexPrism(18, 10, 6, 1.6f, 36),
        "torus" => Geometry.Torus(3, 0.5f, 48, 16),
        _ => Geometry.Helix(3, 0.4f, 2, 4, 32, 12),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void A_coarse_build_has_fewer_triangles_the_same_bounds_and_stays_a_closed_solid(string which)
    {
        var full = Build(which);
        var coarse = LevelOfDetail.Coarse(() => Build(which));

        // At least a third of the triangles must go, and the lower bound of 1 stops an empty mesh
        // from passing.
        Assert.InRange(coarse.TriangleCount, 1, full.TriangleCount * 2 / 3);
        // Fewer segments move the extreme points of a round shape slightly, so the corners may
        // drift by up to 5% of the bounds' diagonal.
        var tolerance = full.Bounds.Size.Length() * 0.05f;
        Assert.True(Vector3.Distance(full.Bounds.Min, coarse.Bounds.Min) < tolerance, $"min {coarse.Bounds.Min} against {full.Bounds.Min}");
        Assert.True(Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < tolerance, $"max {coarse.Bounds.Max} against {full.Bounds.Max}");
        // The thread is held only to the triangle count and the bounds.
        if (which != "thread")
            MeshCheck.AssertClosedSolid(coarse);
        // Outside the coarse build, the same call gives the full mesh again.
        Assert.Equal(full.TriangleCount, Build(which).TriangleCount);
    }

    [Fact]
    public void A_failing_coarse_build_leaves_later_builds_at_full_detail()
    {
        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // return type to infer.
        Assert.Throws<InvalidOperationException>(() => LevelOfDetail.Coarse<MeshData>(() => throw new InvalidOperationException("boom")));
        Assert.False(LevelOfDetail.BuildingCoarse);
        Assert.Equal(40, LevelOfDetail.Segments(40, 6));
    }

    [Fact]
    public void Coarse_copies_link_only_when_they_are_coarser_and_match_mesh_for_mesh()
    {
        var linked = LevelOfDetail.WithCoarse(() => Geometry.Cylinder(1, 2, 48));
        Assert.NotNull(linked.Coarse);
        Assert.True(linked.Coarse!.TriangleCount < linked.TriangleCount);

        // A box has no segments to drop: its coarse build is no coarser and is not kept.
        Assert.Null(LevelOfDetail.WithCoarse(() => Geometry.Box(Vector3.One)).Coarse);

        // Lists that split differently keep their full detail.
        var a = Geometry.Cylinder(1, 2, 48);
        var b = Geometry.Cylinder(1, 2, 48);
        // Two full meshes against one coarse mesh cannot be paired by position, so neither gets a
        // link, not even the first.
        LevelOfDetail.Link([a, b], [Geometry.Cylinder(1, 2, 12)]);
        Assert.Null(a.Coarse);
        Assert.Null(b.Coarse);
    }
}
