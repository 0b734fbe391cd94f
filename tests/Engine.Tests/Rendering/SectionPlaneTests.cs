using System.Numerics;

namespace RarUvud.Engine.Tests;

public class SectionPlaneTests
{
    static MeshRenderer Box(string name, Vector3 at, float size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Add(new MeshRenderer(Geometry.Box(new Vector3(size)), new Material(name, Vector4.One)));
    }

    [Theory]
    // The plane z = 0 with its normal to -z: what lies at z < 0 is cut away.
    // From in front, looking along +z: kept from the plane on.
    [InlineData(-10f, 1f, true, 10f, 100f)]
    // From behind the plane looking back at it: kept until the plane.
    [InlineData(5f, -1f, true, 0f, 5f)]
    // From in front looking away from it: none of the ray is kept.
    [InlineData(-10f, -1f, false, 0f, 0f)]
    public void A_ray_keeps_the_stretch_on_the_kept_side(float z, float direction, bool kept, float from, float to)
    {
        var plane = new SectionPlane { On = true };
        plane.Through(Vector3.Zero, -Vector3.UnitZ);
        var ray = new Ray(new Vector3(0f, 0f, z), new Vector3(0f, 0f, direction));
        Assert.Equal(kept, plane.KeptSpan(ray, 100f, out var a, out var b));
        if (kept)
        {
            Assert.Equal(from, a, 3);
            Assert.Equal(to, b, 3);
        }
        Assert.True(plane.Removes(new Vector3(0f, 0f, -1f)));
        Assert.False(plane.Removes(new Vector3(0f, 0f, 1f)));
        plane.On = false;
        Assert.False(plane.Removes(new Vector3(0f, 0f, -1f)));
    }

    [Fact]
    public void A_pick_goes_through_a_part_the_cut_took_away_to_the_part_behind_it_and_into_a_part_laid_open()
    {
        using var w = new TestWorld();
        MeshRenderer front = null!, back = null!;
        w.Load("s", _ =>
        {
            front = Box("front", new Vector3(0f, 0f, -3f), 2f);
            back = Box("back", new Vector3(0f, 0f, 3f), 2f);
        });
        var ray = new Ray(new Vector3(0f, 0f, -20f), Vector3.UnitZ);
        var plane = new SectionPlane();
        plane.Through(new Vector3(0f, 0f, 0.5f), -Vector3.UnitZ);

        // Without the cut the front box's near face takes the ray.
        Assert.True(MeshPick.Nearest(front, ray, plane, 100f, out var t));
        Assert.Equal(16f, t, 3);

        // With the cut the front box is gone entirely; the back one is met at its near face.
        plane.On = true;
        Assert.False(MeshPick.Nearest(front, ray, plane, 100f, out _));
        Assert.True(MeshPick.Nearest(back, ray, plane, 100f, out t));
        Assert.Equal(22f, t, 3);

        // A cut through the back box's middle lays it open: the ray meets its far face from inside.
        plane.Through(new Vector3(0f, 0f, 3f), -Vector3.UnitZ);
        Assert.True(MeshPick.Nearest(back, ray, plane, 100f, out t));
        Assert.Equal(24f, t, 3);

        // Nothing beyond the distance asked for.
        Assert.False(MeshPick.Nearest(back, ray, plane, 23f, out _));
    }
}
