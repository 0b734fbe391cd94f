using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (z) axis. Screen points are pixels
/// with the origin at the bottom left; a screen point's z is the depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    float _fov = 60f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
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

    public static Camera? Main => World.Current?.MainCamera;

    public int PixelWidth => Math.Max(1, Object.World.ScreenWidth);
    public int PixelHeight => Math.Max(1, Object.World.ScreenHeight);
    public float Aspect => (float)PixelWidth / PixelHeight;

    float TanHalf => MathF.Tan(_fov * MathF.PI / 360f);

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
        var z = c.Z;
        if (MathF.Abs(z) < 1e-6f)
            z = z < 0 ? -1e-6f : 1e-6f;
        var t = TanHalf;
        var ndcX = c.X / (z * t * Aspect);
        var ndcY = c.Y / (z * t);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, c.Z);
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
        var t = TanHalf;
        return new Vector3(ndcX * t * Aspect * depth, ndcY * t * depth, depth);
    }
}
