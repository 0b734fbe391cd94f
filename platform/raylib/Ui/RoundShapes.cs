using System.Numerics;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Round shapes with enough segments for their size: raylib's own estimate gives small corners
/// two segments, which reads as a chamfer rather than a curve.
/// </summary>
internal static class RoundShapes
{
    /// <summary>Segments for an arc of <paramref name="degrees"/> at <paramref name="radius"/> pixels, the chord never more than 0.15 px off the curve.</summary>
    public static int Segments(float radius, float degrees)
    {
        if (!(radius > 0.3f))
            return 4;
        var full = MathF.PI / MathF.Acos(1f - 0.15f / radius);
        return Math.Clamp((int)MathF.Ceiling(full * MathF.Abs(degrees) / 360f), 3, 512);
    }

    public static void RoundedRect(Rectangle rec, float radius, Color color)
    {
        var shorter = MathF.Min(rec.Width, rec.Height);
        if (shorter <= 0f)
            return;
        radius = MathF.Min(radius, shorter * 0.5f);
        if (radius < 0.5f)
            Gpu.Rect(rec, color);
        else
            Gpu.Rounded(rec, 2f * radius / shorter, Segments(radius, 90f), color);
    }

    /// <summary>An outline of <paramref name="width"/> pixels lying inside <paramref name="rec"/>.</summary>
    public static void RoundedFrame(Rectangle rec, float radius, float width, Color color)
    {
        var inset = new Rectangle(rec.X + width * 0.5f, rec.Y + width * 0.5f, rec.Width - width, rec.Height - width);
        var shorter = MathF.Min(inset.Width, inset.Height);
        if (shorter <= 0f || width <= 0f)
            return;
        var r = Math.Clamp(radius - width * 0.5f, 0f, shorter * 0.5f);
        if (r < 0.5f)
            Gpu.RectLines(rec, width, color);
        else
            Gpu.RoundedLines(inset, 2f * r / shorter, Segments(r + width * 0.5f, 90f), width, color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float from, float to, Color color)
    {
        Gpu.Ring(centre, inner, outer, from, to, Segments(outer, to - from), color);
    }

    /// <summary>A filled circle; raylib's own always takes 36 segments, far more than a small round cap needs.</summary>
    public static void Circle(Vector2 centre, float radius, Color color)
    {
        Gpu.Sector(centre, radius, 0f, 360f, Segments(radius, 360f), color);
    }

    public static void Sector(Vector2 centre, float radius, float from, float to, Color color)
    {
        Gpu.Sector(centre, radius, from, to, Segments(radius, to - from), color);
    }
}
