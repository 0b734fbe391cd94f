/*
 * Converts and shades colours with pure functions: shading keeps alpha, fading changes only alpha,
 * and From clamps through Byte.
 */
using System.Numerics;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>Engine colours (RGBA 0-1) to raylib's bytes, and the few shading steps the UI uses.</summary>
internal static class Colors
{
    public static Color From(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    /// <summary>
    /// Moves each channel part of the way to 1: 0.2 with amount 0.25 gives 0.4.
    /// </summary>
    public static Vector4 Lighter(Vector4 c, float amount) => new(c.X + (1f - c.X) * amount, c.Y + (1f - c.Y) * amount, c.Z + (1f - c.Z) * amount, c.W);

    public static Vector4 Darker(Vector4 c, float factor) => new(c.X * factor, c.Y * factor, c.Z * factor, c.W);

    public static Vector4 Faded(Vector4 c, float factor) => c with { W = c.W * factor };

    /// <summary>
    /// NaN and infinities give 0; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    static byte Byte(float v) => float.IsFinite(v) ? (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) : (byte)0;
}
