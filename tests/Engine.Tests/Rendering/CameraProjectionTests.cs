using System.Numerics;

namespace RarUvud.Engine.Tests;

public class CameraProjectionTests
{
    static Camera Place(TestWorld w, Vector3 position, Vector3 euler)
    {
        Camera? cam = null;
        w.Load("s", _ =>
        {
            var o = TestWorld.MainCamera(position).Object;
            o.Transform.EulerAngles = euler;
            cam = o.GetComponent<Camera>();
        });
        return cam!;
    }

    public static TheoryData<float, float, float, float, int, int, int, int> Intrinsics => new()
    {
        // fx, fy, cx, cy, image size, screen size
        { 1000f, 1000f, 639.5f, 359.5f, 1280, 720, 1280, 720 },
        { 900f, 950f, 700.25f, 250.75f, 1280, 720, 1280, 720 },
        // A 4:3 webcam image shown on a 16:9 screen: scaled evenly to its width, cropped at the top and bottom.
        { 610f, 605f, 300f, 200f, 640, 480, 1920, 1080 },
        // A portrait image on a landscape screen, and a landscape one on a portrait screen: cropped at the other edges.
        { 500f, 520f, 250f, 330f, 480, 640, 1280, 720 },
        { 700f, 690f, 330f, 250f, 640, 480, 600, 900 },
    };

    [Theory]
    [MemberData(nameof(Intrinsics))]
    public void A_calibrated_camera_puts_points_where_its_image_shows_them_and_picks_them_back(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight, int screenWidth, int screenHeight)
    {
        using var w = new TestWorld(screenWidth, screenHeight);
        var cam = Place(w, new Vector3(1, 2, -10), new Vector3(10, 20, 5));
        Assert.True(cam.SetIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight));
        Vector3[] cameraPoints = [new(0, 0, 4), new(0.7f, -0.4f, 3f), new(-1.5f, 0.9f, 6f), new(2f, 1.2f, 20f)];
        foreach (var local in cameraPoints)
        {
            var world = Vector3.Transform(local, cam.Transform.Rotation) + cam.Transform.Position;
            // The image pixel a calibrated camera gives (origin at the top-left pixel's centre, y down)...
            var u = cx + fx * local.X / local.Z;
            var v = cy - fy * local.Y / local.Z;
            // ...is this screen point (origin at the bottom-left corner, y up), the image scaled evenly
            // to cover the screen and centred on it.
            var s = MathF.Max((float)screenWidth / imageWidth, (float)screenHeight / imageHeight);
            var left = (screenWidth - imageWidth * s) / 2f;
            var top = (screenHeight - imageHeight * s) / 2f;
            var expected = new Vector2(left + (u + 0.5f) * s, screenHeight - (top + (v + 0.5f) * s));

            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(expected.X, screen.X, 0.01f);
            Assert.Equal(expected.Y, screen.Y, 0.01f);
            Assert.Equal(local.Z, screen.Z, 1e-3f);
            Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);
            var ray = cam.ScreenPointToRay(screen);
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"the ray through {screen} misses {world}");
        }
    }

    [Fact]
    public void The_projection_maps_the_clip_planes_to_minus_one_and_one_and_resets_to_the_field_of_view()
    {
        using var w = new TestWorld(1280, 720);
        var cam = Place(w, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 80f;
        var byFov = cam.ProjectionMatrix;
        Assert.True(cam.SetIntrinsics(800f, 800f, 100f, 600f, 1280, 720));
        foreach (var p in new[] { byFov, cam.ProjectionMatrix })
        {
            Assert.Equal(-1f, Ndc(p, 0.5f), 1e-4f);
            Assert.Equal(1f, Ndc(p, 80f), 1e-4f);
        }
        // The principal point is the view's centre of perspective: the optical axis lands on it.
        var axis = cam.WorldToScreenPoint(new Vector3(0, 0, 7));
        Assert.Equal(100.5f, axis.X, 1e-3f);
        Assert.Equal(720f - 600.5f, axis.Y, 1e-3f);

        cam.ResetProjection();
        Assert.False(cam.HasIntrinsics);
        Assert.Equal(byFov, cam.ProjectionMatrix);
        Assert.Equal(640f, cam.WorldToScreenPoint(new Vector3(0, 0, 7)).X, 1e-3f);
    }

    static float Ndc(Matrix4x4 p, float depth)
    {
        var clip = Vector4.Transform(new Vector4(0, 0, depth, 1), p);
        return clip.Z / clip.W;
    }

    public static TheoryData<float, float, float, float, int, int> BadIntrinsics => new()
    {
        { 0f, 800f, 320f, 240f, 640, 480 },
        { 800f, -1f, 320f, 240f, 640, 480 },
        { float.NaN, 800f, 320f, 240f, 640, 480 },
        { 800f, 800f, float.PositiveInfinity, 240f, 640, 480 },
        { 800f, 800f, 320f, 240f, 0, 480 },
    };

    [Theory]
    [MemberData(nameof(BadIntrinsics))]
    public void Unusable_intrinsics_are_logged_and_leave_the_projection_as_it_was(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight)
    {
        using var w = new TestWorld(1280, 720);
        var cam = Place(w, Vector3.Zero, Vector3.Zero);
        Assert.True(cam.SetIntrinsics(700f, 700f, 600f, 300f, 1280, 720));
        var before = cam.ProjectionMatrix;

        Assert.False(cam.SetIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight));

        Assert.Equal(before, cam.ProjectionMatrix);
        Assert.True(cam.HasIntrinsics);
        Assert.Equal(1, w.World.LogMemory.ErrorCount);
    }
}
