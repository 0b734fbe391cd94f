using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Keeps the whole level in view on any window shape: the camera never moves, only its field of
/// view widens when the window is narrower than the level was laid out for. Depths in front of the
/// camera stay as they are, so a drag in progress keeps its depth.
/// </summary>
public sealed class LevelCamera : Component
{
    public Camera camera = null!;

    /// <summary>Half the width and height, in world units, that must stay visible at <see cref="Distance"/>.</summary>
    public float HalfWidth = 12f;
    public float HalfHeight = 8f;
    public float Distance = 40f;

    int _width;
    int _height;

    /// <summary>Keeps <paramref name="camera"/> showing the half extents at the distance, fitted at once and on every resize.</summary>
    public static LevelCamera Attach(Camera camera, float halfWidth, float halfHeight, float distance)
    {
        var fit = camera.Object.AddComponent<LevelCamera>();
        fit.camera = camera;
        fit.HalfWidth = halfWidth;
        fit.HalfHeight = halfHeight;
        fit.Distance = distance;
        camera.FieldOfView = FieldOfViewFor(Screen.Width, Screen.Height, halfWidth, halfHeight, distance);
        return fit;
    }

    protected override void Created() => Fit();

    protected override void LateUpdate()
    {
        if (Screen.Width != _width || Screen.Height != _height)
            Fit();
    }

    void Fit()
    {
        _width = Screen.Width;
        _height = Screen.Height;
        camera.FieldOfView = FieldOfViewFor(_width, _height, HalfWidth, HalfHeight, Distance);
    }

    /// <summary>The vertical field of view, in degrees, that shows both half extents at that distance.</summary>
    public static float FieldOfViewFor(int width, int height, float halfWidth, float halfHeight, float distance)
    {
        var aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        var tan = MathF.Max(halfHeight / distance, halfWidth / (distance * aspect));
        return 2f * MathF.Atan(tan) * 180f / MathF.PI;
    }
}
