/*
 * Checks that pictures asked for by name can be drawn: RegisterAll fills a fresh ModelPictures,
 * the name is looked up there, and the meshes its entry yields must contain triangles. A second
 * test skips the registry and looks for the nylon material in the lock nut's parts from
 * BoltJointParts.
 */
using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Models;

public sealed class ModelPictureSetupTests
{
    [Theory]
    [InlineData("model:valve")]
    [InlineData("model:boltjoint")]
    [InlineData("model:bolt")]
    [InlineData("model:washer")]
    [InlineData("model:nut")]
    [InlineData("model:locknut")]
    [InlineData("model:springwasher")]
    [InlineData("model:Part 1")]
    [InlineData("model:Part 7")]
    [InlineData("model:Part 11")]
    [InlineData("model:PSpring")]
    [InlineData("model:Vaccuming_Pin")]
    [InlineData("model:Valve block")]
    [InlineData("model:Bolt_plate_part")]
    public void Every_picture_the_ui_names_is_registered_with_something_to_draw(string name)
    {
        var pictures = new ModelPictures();
        ModelPictureSetup.RegisterAll(pictures);

        Assert.True(pictures.TryGet(name, out var entry), $"{name} is not registered");
        var parts = entry.Parts();
        // Assert.All passes on an empty list, so a picture without parts has to fail here.
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.Mesh.TriangleCount > 0));
    }

    [Fact]
    public void The_lock_nut_picture_shows_its_nylon_ring()
    {
        var parts = BoltJointParts.Picture("locknut");
        Assert.Contains(parts, p => p.Material == Materials.BlueNylon);
    }
}
