using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

public class SectionSideTests
{
    // A unit box about the origin, moved, turned about y and scaled; the plane x = 1 cuts away x > 1.
    [Theory]
    [InlineData(3f, 0f, 1f, 1)] // wholly beyond the plane: not drawn
    [InlineData(-1f, 0f, 1f, -1)] // wholly on the kept side: drawn as usual
    [InlineData(1f, 0f, 1f, 0)] // across it
    [InlineData(0.6f, 0f, 1f, 0)] // its face at x = 1.1 is past the plane
    [InlineData(0.5f, 0f, 1f, 0)] // its face lies in the plane: kept with the cut, not lost to rounding
    [InlineData(1.6f, 45f, 1f, 0)] // turned, a corner reaches back over the plane (0.707 from the centre)
    [InlineData(1.8f, 45f, 1f, 1)]
    [InlineData(2.5f, 0f, 3f, 0)] // scaled up, it reaches back over the plane
    [InlineData(-2f, 0f, 0.5f, -1)]
    public void A_box_is_beyond_before_or_across_the_plane(float x, float turnDegrees, float scale, int side)
    {
        var plane = new SectionPlane { Normal = Vector3.UnitX, Offset = 1f };
        var local = new Bounds(new Vector3(-0.5f), new Vector3(0.5f));
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, 0f, 0f);
        Assert.Equal(side, SceneRenderer.SideOf(plane, local, world));
    }
}
