using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (z) axis. Screen points are pixels
/// with the origin at the bottom left; a screen point's z is the depth in front of the camera.
/// The camera has one projection (<see cref="ProjectionMatrix"/>, see <see cref="Projections"/>
/// for its form): by default from <see cref="FieldOfView"/>, the screen's aspect and the clip
/// planes, or from a calibrated camera's intrinsics (<see cref="SetIntrinsics"/>) until
/// <see cref="ResetProjection"/>. Picking and the renderer both use it. A camera image
/// (<see cref="BackgroundImage"/>) is drawn behind the scene in <see cref="ImageRectFor"/>, the
/// same rectangle the intrinsics' image fills, so the scene and the image agree.
/// </summary>
public sealed class Camera : Component
{
    float _fov = 60f;
    bool _hasIntrinsics;
    float _fx, _fy, _cx, _cy;
    int _imageWidth, _imageHeight;

    /// <summary>Vertical field of view in degrees (1 to 179); not used while intrinsics are set.</summary>
    public float FieldOfView
    {
        get => _fov;
        set
        {
            if (float.IsFinite(value))
                _fov = Math.Clamp(value, 1f, 179f);
        }
    }

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Background colour (linear 0-1 RGBA); the renderer paints its gradient from it.</summary>
    public Vector4 BackgroundColor { get; set; } = Theme.Background;

    /// <summary>
    /// A camera image drawn behind the scene instead of the gradient, filling the window as
    /// <see cref="ImageRectFor"/> says (its pixels may change in place: <see cref="Sprite.Version"/>).
    /// </summary>
    public Sprite? BackgroundImage { get; set; }

    /// <summary>False: the renderer draws only the background (and the UI), no 3D scene and no labels.</summary>
    public bool ShowsScene { get; set; } = true;

    public static Camera? Main => World.Current?.MainCamera;

    public int PixelWidth => Math.Max(1, Object.World.ScreenWidth);
    public int PixelHeight => Math.Max(1, Object.World.ScreenHeight);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>True while the projection comes from <see cref="SetIntrinsics"/>.</summary>
    public bool HasIntrinsics => _hasIntrinsics;

    /// <summary>
    /// Takes the projection from a calibrated camera: focal lengths and principal point in pixels
    /// of an image of <paramref name="imageWidth"/> x <paramref name="imageHeight"/>, with the image
    /// origin at the centre of its top-left pixel and y down (as calibration gives them). The image
    /// fills the screen keeping its aspect, centred and cropped where the screen's shape differs
    /// (<see cref="ImageRectFor"/>). Unusable values (a focal length not above 0, an empty image, NaN) are
    /// logged and leave the projection as it was; the result says which happened.
    /// </summary>
    public bool SetIntrinsics(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight)
    {
        if (!Projections.TryFromIntrinsics(fx, fy, cx, cy, imageWidth, imageHeight, NearClipPlane, FarClipPlane, out _))
        {
            Object.World.Log.Error($"Camera \"{Object.Name}\": unusable intrinsics (fx {fx}, fy {fy}, cx {cx}, cy {cy}, image {imageWidth} x {imageHeight}); the projection stays as it was.");
            return false;
        }
        (_fx, _fy, _cx, _cy, _imageWidth, _imageHeight) = (fx, fy, cx, cy, imageWidth, imageHeight);
        _hasIntrinsics = true;
        return true;
    }

    /// <summary>Back to the projection from <see cref="FieldOfView"/>, the screen's aspect and the clip planes.</summary>
    public void ResetProjection() => _hasIntrinsics = false;

    /// <summary>The projection for the screen as it is now: camera space to clip space (see <see cref="Projections"/>).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(PixelWidth, PixelHeight);

    /// <summary>The projection for a view of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public Matrix4x4 ProjectionFor(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_hasIntrinsics)
        {
            // The image's pixels scaled by s and shifted to the fill rectangle are the screen's:
            // the intrinsics of a camera whose image is the screen itself.
            var (min, size) = ImageRectFor(width, height);
            var s = size.X / _imageWidth;
            var cx = min.X + (_cx + 0.5f) * s - 0.5f;
            var cy = min.Y + (_cy + 0.5f) * s - 0.5f;
            if (Projections.TryFromIntrinsics(_fx * s, _fy * s, cx, cy, width, height, NearClipPlane, FarClipPlane, out var p))
                return p;
        }
        return Projections.Perspective(_fov, (float)width / height, NearClipPlane, FarClipPlane);
    }

    /// <summary>
    /// Where the camera image lies on a view of <paramref name="width"/> x <paramref name="height"/>
    /// pixels, in pixels from the view's top-left corner (y down): the image of the intrinsics (else
    /// of <see cref="BackgroundImage"/>) scaled evenly until it covers the view, centred, so it is
    /// cropped at two edges where the shapes differ. With neither, the whole view.
    /// </summary>
    public (Vector2 Min, Vector2 Size) ImageRectFor(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var (iw, ih) = _hasIntrinsics ? (_imageWidth, _imageHeight)
            : BackgroundImage is { Width: > 0, Height: > 0 } image ? (image.Width, image.Height) : (width, height);
        var s = MathF.Max((float)width / iw, (float)height / ih);
        var size = new Vector2(iw * s, ih * s);
        return (new Vector2((width - size.X) * 0.5f, (height - size.Y) * 0.5f), size);
    }

    /// <summary>World space to the camera's own space (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), ProjectionMatrix);
        // w is the depth; a point on the camera's own plane is pushed just off it.
        var w = clip.W;
        if (MathF.Abs(w) < 1e-6f)
            w = w < 0 ? -1e-6f : 1e-6f;
        return new Vector3((clip.X / w + 1f) * 0.5f * PixelWidth, (clip.Y / w + 1f) * 0.5f * PixelHeight, c.Z);
    }

    /// <summary>The world point at screen (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraSpace(screen.X, screen.Y, screen.Z);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    Vector3 ScreenToCameraSpace(float x, float y, float depth)
    {
        if (!float.IsFinite(x)) x = PixelWidth * 0.5f;
        if (!float.IsFinite(y)) y = PixelHeight * 0.5f;
        if (!float.IsFinite(depth)) depth = NearClipPlane;
        var ndcX = x / PixelWidth * 2f - 1f;
        var ndcY = y / PixelHeight * 2f - 1f;
        // The projection read backwards: ndc = (s·x + o·z) / z, so x = (ndc − o)·z / s.
        var p = ProjectionMatrix;
        return new Vector3((ndcX - p.M31) * depth / p.M11, (ndcY - p.M32) * depth / p.M22, depth);
    }
}
