/*
 * Checks the matrices and the mouse conversion that join the engine's space to raylib's. The
 * camera tests place a camera in a TestWorld, take view and projection from GlSpace.ForCamera, and
 * compare the projected points with Camera.WorldToScreenPoint, once by multiplying out the
 * matrices and once through the winding of a box's triangles. Both use the same uneven object
 * matrix, so a wrong axis or order of factors shows up. The pointer test at the end needs neither
 * world nor window.
 */
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>
/// The GPU must put every point where the engine's own camera maths (picking, labels, drags)
/// says it is; these run the matrices exactly as the renderer hands them to raylib.
/// </summary>
public class GlSpaceTests
{
    const int W = 1280;
    const int H = 720;

    public static TheoryData<Vector3, Vector3, float, float> Cameras => new()
    {
        // position, look-at point, roll (degrees), field of view
        { new Vector3(0, 1, -10), Vector3.Zero, 0f, 60f },
        { new Vector3(6, 4, -7), new Vector3(0, 1, 0), 0f, 45f },
        { new Vector3(-3, 9, 2), new Vector3(0.5f, 0, 0.5f), 20f, 35f },
        { new Vector3(2, -1, 8), new Vector3(0, 0.5f, 0), -35f, 70f },
    };

    /// <summary>
    /// Points in the object's own space. Under each camera they must lie beyond the near plane, or
    /// the check before the projection fails.
    /// </summary>
    static readonly Vector3[] LocalPoints =
    [
        Vector3.Zero, new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.2f, 0.4f), new(0.3f, -0.5f, -0.5f), new(1.2f, 0.1f, -0.7f),
    ];

    /// <summary>
    /// System.Numerics applies the factors left to right: scale, then rotate, then translate. The
    /// three scales differ and the rotation uses three axes, so a swapped axis cannot cancel out.
    /// </summary>
    static Matrix4x4 ObjectMatrix() =>
        Matrix4x4.CreateScale(1.5f, 0.8f, 2f)
        * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(25f, 140f, 10f))
        * Matrix4x4.CreateTranslation(0.4f, 0.6f, -0.3f);

    /// <summary>
    /// The roll comes after MainCamera has aimed the camera. It turns about the camera's own Z
    /// axis, so the view direction stays on the look-at point.
    /// </summary>
    static Camera Place(Vector3 position, Vector3 lookAt, float roll, float fov)
    {
        var cam = TestWorld.MainCamera(position, lookAt, fov);
        cam.Transform.Rotate(Vector3.UnitZ, roll, Space.Self);
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 200f;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Points_land_on_the_pixel_the_engine_camera_gives(Vector3 position, Vector3 lookAt, float roll, float fov)
    {
        using var tw = new TestWorld(W, H);
        AssertGpuAgreesWithCamera(Place(position, lookAt, roll, fov));
    }

    public static TheoryData<float, float, float, float, int, int> Intrinsics => new()
    {
        // fx, fy, cx, cy, image width, image height (as a webcam calibration gives them)
        { 1000f, 1000f, 639.5f, 359.5f, 1280, 720 },
        { 900f, 940f, 700.25f, 300.75f, 1280, 720 },
        { 610f, 605f, 280f, 265f, 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Intrinsics))]
    public void Points_land_on_the_pixel_the_engine_camera_gives_with_intrinsics(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight)
    {
        // The world's screen size has to match the W and H given to GlSpace.ForCamera, since the
        // two results are compared in pixels.
        using var tw = new TestWorld(W, H);
        var cam = Place(new Vector3(6, 4, -7), new Vector3(0, 1, 0), 10f, 45f);
        // The last row calibrates a 640 x 480 image for a 1280 x 720 screen, so the fit between
        // the two shapes is tested as well.
        Assert.True(cam.SetIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight));
        AssertGpuAgreesWithCamera(cam);
    }

    static void AssertGpuAgreesWithCamera(Camera cam)
    {
        var world = ObjectMatrix();
        var (view, projection) = GlSpace.ForCamera(cam, W, H);
        // What rlgl computes: mvp = model, then view, then projection, applied to column vectors.
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(GlSpace.ToRaylib(GlSpace.FlipZ(world)), GlSpace.ToRaylib(view)), GlSpace.ToRaylib(projection));

        // The expected side stays in engine space throughout; only the GPU side uses flipped and
        // converted values.
        foreach (var local in LocalPoints)
        {
            var expected = cam.WorldToScreenPoint(Vector3.Transform(local, world));
            Assert.True(expected.Z > cam.NearClipPlane, "test point must be in front of the camera");

            // The point is flipped because the world matrix was: one without the other would put
            // the point in the wrong place.
            var p = GlSpace.Flip(local);
            // Written out by hand for a column vector, with the translation in M14, M24 and M34.
            // Vector4.Transform would treat the point as a row vector and read the matrix
            // transposed.
            var clip = new Vector4(
                mvp.M11 * p.X + mvp.M12 * p.Y + mvp.M13 * p.Z + mvp.M14,
                mvp.M21 * p.X + mvp.M22 * p.Y + mvp.M23 * p.Z + mvp.M24,
                mvp.M31 * p.X + mvp.M32 * p.Y + mvp.M33 * p.Z + mvp.M34,
                mvp.M41 * p.X + mvp.M42 * p.Y + mvp.M43 * p.Z + mvp.M44);
            // Dividing by w gives -1 to 1, which is mapped to 0 to W and 0 to H: a clip x of 0
            // lands on pixel 640. Y is not turned over, since the engine's screen also starts at
            // the bottom left.
            var pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * W, (clip.Y / clip.W + 1f) * 0.5f * H);
            Assert.Equal(expected.X, pixel.X, 0.02f);
            Assert.Equal(expected.Y, pixel.Y, 0.02f);
            // Depth: inside the clip volume, and w is the engine's depth in front of the camera.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
            Assert.Equal(expected.Z, clip.W, 0.001f);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Faces_towards_the_camera_are_counter_clockwise_on_screen(Vector3 position, Vector3 lookAt, float roll, float fov)
    {
        // OpenGL culls clockwise triangles; a box must show exactly the faces that look at the camera.
        using var tw = new TestWorld(W, H);
        var cam = Place(position, lookAt, roll, fov);
        var world = ObjectMatrix();
        var (view, projection) = GlSpace.ForCamera(cam, W, H);
        var box = Geometry.Box(Vector3.One);
        var facing = 0;
        for (var i = 0; i < box.Indices.Length; i += 3)
        {
            var a = box.Positions[box.Indices[i]];
            var b = box.Positions[box.Indices[i + 1]];
            var c = box.Positions[box.Indices[i + 2]];
            var sa = GlSpace.ProjectToPixels(a, world, view, projection, W, H);
            var sb = GlSpace.ProjectToPixels(b, world, view, projection, W, H);
            var sc = GlSpace.ProjectToPixels(c, world, view, projection, W, H);
            // Twice the signed area on screen, positive when counter-clockwise with y up: (0,0),
            // (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            var area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);

            var wa = Vector3.Transform(a, world);
            // Engine triangles run clockwise seen from outside: the cross product points inwards.
            var outward = -Vector3.Cross(Vector3.Transform(b, world) - wa, Vector3.Transform(c, world) - wa);
            // Decided in world space alone, without view or projection, so it is an independent
            // check on the sign of the area.
            var towardsCamera = Vector3.Dot(outward, cam.Transform.Position - wa) > 0f;
            if (towardsCamera)
                facing++;
            Assert.True(towardsCamera == area > 0f, $"triangle {i / 3}: facing {towardsCamera}, screen area {area}");
        }
        // From outside, one to three faces of a box can be seen, at two triangles each. The range
        // also catches a loop in which no triangle, or each of them, counts as facing.
        Assert.InRange(facing, 2, 6);
    }
}

public class PointerSpaceTests
{
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(640f, 360f, 720, 640f, 360f)]
    [InlineData(10f, 700f, 720, 10f, 20f)]
    public void Mouse_position_turns_into_bottom_left_screen_space(float mx, float my, int height, float x, float y)
    {
        // Only y changes, to height - y: 700 in a window 720 high becomes 20. The top edge gives
        // 720, not 719.
        Assert.Equal(new System.Numerics.Vector2(x, y), RaylibWindow.PointerToEngine(new System.Numerics.Vector2(mx, my), height));
    }
}
