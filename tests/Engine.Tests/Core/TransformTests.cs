/*
 * Pins down the angle conventions, parent-child maths and change tracking of Transform. Two tests
 * feed EulerMath directly; the others open a TestWorld first, build SceneObjects and read poses
 * back through their Transform. Computed vectors go through Near, which absorbs float rounding,
 * while refused values and version numbers are compared exactly. The expected numbers rest on +Z
 * as forward, +X as right and +Y as up.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not per component. A NaN in either vector makes the comparison false,
    /// so it fails the test instead of slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds three angles in degrees, a vector, and where it must end up: yaw 90 takes (0,
    /// 0, 1) to (1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)] // yaw turns forward to the right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // pitch tips forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)] // roll turns right to up
    public void Positive_angles_turn_clockwise_looking_along_the_axis(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = EulerMath.FromEuler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// Near does not wrap angles, so reading back 359.99 where 0 is expected fails. For example -10
    /// must come back as 350 and 765 as 45. Pitch stays within 90 degrees of level in these rows,
    /// which keeps the angle triple unambiguous.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, 0f, 0f, 350f, 0f)]
    [InlineData(350f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, 0f, 720f + 45f, 0f, 0f, 45f)]
    [InlineData(30f, 200f, 10f, 30f, 200f, 10f)]
    [InlineData(-30f, 20f, 0f, 330f, 20f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), o.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Order_is_roll_then_pitch_then_yaw()
    {
        var combined = EulerMath.FromEuler(30f, 40f, 50f);
        // A quaternion product applies its right factor first, so this rolls, then pitches, then
        // yaws. UnitX is a useful probe because roll moves it; UnitZ would stay put under roll and
        // hide a mistake there.
        var stepwise = EulerMath.FromEuler(0, 40f, 0) * EulerMath.FromEuler(30f, 0, 0) * EulerMath.FromEuler(0, 0, 50f);
        Near(Vector3.Transform(Vector3.UnitX, stepwise), Vector3.Transform(Vector3.UnitX, combined));
    }

    [Fact]
    public void Parent_chain_converts_points_and_keeps_world_pose_on_reparent()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is doubled by the parent's scale, turned to +X by its yaw,
        // then moved by 10: 2 + 10 = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
        // The way back undoes the steps in reverse order: minus 10 gives (2, 0, 0), unturned (0,
        // 0, 2), halved (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.UnitX, child.Transform.Forward);

        // Without a parent, local values are world values, so the inherited scale of 2 has to move
        // into the child's own LocalScale. Moving the old parent afterwards must leave the child
        // alone.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(12, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void RotateAround_moves_and_turns_and_LookAt_points_forward()
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        // A quarter turn about +Y takes +X to -Z, and the object's own yaw has to turn by the same
        // 90 degrees.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), o.Transform.Position);
        Near(new Vector3(0, 90, 0), o.Transform.EulerAngles, 0.01f);

        // The object stands at (0, 0, -1), so this looks straight up. A Y up vector cannot settle
        // the roll in that direction, hence only Forward is checked here.
        o.Transform.LookAt(new Vector3(0, 5, -1));
        Near(Vector3.UnitY, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(5, 0, -1), Vector3.UnitY);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void Non_finite_values_are_refused()
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        // Non-finite input is dropped without an exception, and the previous pose survives
        // exactly.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        o.Transform.Rotate(Vector3.UnitY, float.PositiveInfinity);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Theory]
    [InlineData("parent position")]
    [InlineData("parent rotation")]
    [InlineData("parent scale")]
    [InlineData("child rotation")]
    public void World_to_local_follows_every_change_after_it_was_read_and_setting_the_same_value_changes_nothing(string change)
    {
        using var w = new TestWorld();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 1, 0);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var p = new Vector3(0.5f, -1f, 4f);
        // Reads both directions before anything changes, so a conversion remembered from here and
        // not renewed would show up in the checks at the end.
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        var version = child.Transform.Version;

        // The same values again: nothing changed, so nothing is recomputed.
        parent.Transform.LocalPosition = parent.Transform.LocalPosition;
        parent.Transform.LocalRotation = parent.Transform.LocalRotation;
        child.Transform.LocalScale = child.Transform.LocalScale;
        Assert.Equal(version, child.Transform.Version);

        // There is no default case: a row whose text matches nothing changes nothing and fails at
        // the Version check below.
        switch (change)
        {
            case "parent position":
                parent.Transform.Position = new Vector3(-2, 5, 7);
                break;
            case "parent rotation":
                parent.Transform.EulerAngles = new Vector3(20, 70, 0);
                break;
            case "parent scale":
                parent.Transform.LocalScale = new Vector3(2, 0.5f, 3);
                break;
            case "child rotation":
                child.Transform.LookAt(new Vector3(9, 9, 9));
                break;
        }
        // The child's version has to rise even when only its parent changed.
        Assert.True(child.Transform.Version > version);
        var world = child.Transform.TransformPoint(p);
        Near(p, child.Transform.InverseTransformPoint(world));
        // TransformPoint and the published matrix must agree, not just be inverses of each other.
        Near(world, Vector3.Transform(p, child.Transform.LocalToWorldMatrix));
    }
}
