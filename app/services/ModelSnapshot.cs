/*
 * Rasterises a list of parts in two passes over their vertices. Render builds a right, up and
 * forward basis from the view direction, measures the projected extent of the parts that Drawn
 * accepts, and packs centre and scale into a View. DrawPart then projects each accepted part with
 * that View and writes into colour and depth arrays shared by the whole picture, so the nearest
 * surface wins whatever the order of the parts. Downsample turns the enlarged colour array into
 * the bytes of the returned frame. No state is kept between calls.
 */
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>
/// Draws model pictures into plain RGB pixels on the processor, so a picture of a model can be had
/// with or without a window: an orthographic view along a direction, framed on the model's outline,
/// each pixel lit per fragment (a key light from the upper left, a fill from the right, Blinn-Phong
/// highlights), over a vertical gradient, drawn at twice the size and averaged down for smooth edges.
/// Translucent parts are left out.
/// </summary>
public static class ModelSnapshot
{
    /// <summary>
    /// Samples along each side of a pixel, so 2 means four per pixel: a 768 by 1024 picture is
    /// drawn at 1536 by 2048, and both working arrays grow with the square of this number.
    /// </summary>
    const int Supersample = 2;
    /// <summary>
    /// Share of the picture kept empty on each side; the outline may span at most 1 - 2 * 0.06 =
    /// 0.88 of the width or height.
    /// </summary>
    const float Margin = 0.06f;

    public static CapturedFrame Render(IReadOnlyList<PicturePart> parts, Vector3 viewDirection, int width, int height, Vector4 top, Vector4 bottom)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // A direction too short to normalise would give NaN in the whole basis, so it falls back
        // to looking along +Z.
        var forward = viewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        // Looking almost straight up or down, Y is nearly parallel to the view and the cross
        // product below would shrink towards zero; Z then serves as the up reference.
        var worldUp = MathF.Abs(forward.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);

        // The outline of every vertex in view space decides the frame.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var part in parts)
        {
            if (!Drawn(part))
                continue;
            foreach (var p in part.Mesh.Positions)
            {
                var w = Vector3.Transform(p, part.Transform);
                var x = Vector3.Dot(w, right);
                var y = Vector3.Dot(w, up);
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }

        var sw = width * Supersample;
        var sh = height * Supersample;
        var color = new Vector3[sw * sh];
        for (var row = 0; row < sh; row++)
        {
            // Runs from 0 on the top row to 1 on the bottom one; the alpha of both gradient
            // colours is dropped.
            var t = row / (float)Math.Max(1, sh - 1);
            var c = Vector4.Lerp(top, bottom, t);
            Array.Fill(color, new Vector3(c.X, c.Y, c.Z), row * sw, sw);
        }

        // With no vertex to draw, the extremes keep their starting values and minX exceeds maxX,
        // so the result is the bare gradient.
        if (minX <= maxX)
        {
            var depth = new float[sw * sh];
            Array.Fill(depth, float.MaxValue);
            var usable = 1f - 2f * Margin;
            // The tighter axis sets one scale for both, which keeps proportions. At 1536 by 2048
            // samples, an outline 2 wide and 4 high gives min(675.84, 450.56) = 450.56 samples per
            // unit. The 1e-6 floor avoids dividing by zero for a flat or single-point outline.
            var scale = MathF.Min(sw * usable / MathF.Max(1e-6f, maxX - minX), sh * usable / MathF.Max(1e-6f, maxY - minY));
            var centre = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
            var view = new View(right, up, forward, centre, scale, sw, sh);
            foreach (var part in parts)
            {
                if (Drawn(part))
                    DrawPart(part, view, color, depth);
            }
        }

        return new CapturedFrame(width, height, 3, Downsample(color, width, height));
    }

    /// <summary>
    /// Used for both framing and drawing, so a part left out of the picture cannot widen the frame
    /// either. An alpha of 0.99 is enough to leave a part out.
    /// </summary>
    static bool Drawn(PicturePart part) =>
        part.Mesh != null && part.Material != null && !part.Material.Translucent && part.Material.Color.W >= 0.999f;

    readonly record struct View(Vector3 Right, Vector3 Up, Vector3 Forward, Vector2 Centre, float Scale, int Width, int Height)
    {
        // Screen x to the right, row downward, depth away from the viewer.
        public Vector3 Project(Vector3 world) => new(
            (Vector3.Dot(world, Right) - Centre.X) * Scale + Width * 0.5f,
            Height * 0.5f - (Vector3.Dot(world, Up) - Centre.Y) * Scale,
            Vector3.Dot(world, Forward));
    }

    static void DrawPart(PicturePart part, View view, Vector3[] color, float[] depth)
    {
        var mesh = part.Mesh;
        var n = mesh.Positions.Length;
        var screen = new Vector3[n];
        var normals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            screen[i] = view.Project(Vector3.Transform(mesh.Positions[i], part.Transform));
            var normal = Vector3.TransformNormal(mesh.Normals[i], part.Transform);
            // A normal that vanishes under the transform is replaced by one facing the viewer,
            // since normalising it would give NaN.
            normals[i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -view.Forward;
        }

        var material = part.Material;
        var baseColor = new Vector3(material.Color.X, material.Color.Y, material.Color.Z);
        var toViewer = -view.Forward;
        var key = Vector3.Normalize(-view.Forward * 0.8f + view.Up * 0.65f - view.Right * 0.45f);
        var fill = Vector3.Normalize(-view.Forward * 0.5f + view.Right * 0.8f - view.Up * 0.1f);
        // One half vector serves the whole part because the lights are directions and the view is
        // orthographic, so neither changes from pixel to pixel.
        var half = Vector3.Normalize(key + toViewer);
        // An exponent of 0 would make Pow(0, 0) equal 1 and put a full highlight on surfaces
        // turned away from the light.
        var shininess = MathF.Max(1f, material.Shininess);
        var specular = Math.Clamp(material.Specular, 0f, 1f);
        var indices = mesh.Indices;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            Vector3 a = screen[ia], b = screen[ib], c = screen[ic];
            // Twice the signed area in screen space. Its sign depends on the winding, and both
            // windings are drawn; only near-zero areas are skipped, before the division by area.
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f)
                continue;
            // The bounding box is clipped to the picture, which keeps the array indexes in range;
            // a triangle wholly outside leaves an empty loop.
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var x1 = Math.Min(view.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var y1 = Math.Min(view.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var inv = 1f / area;
            for (var y = y0; y <= y1; y++)
            {
                var py = y + 0.5f;
                for (var x = x0; x <= x1; x++)
                {
                    var px = x + 0.5f;
                    // Barycentric weights of the sample centre. Dividing by the signed area makes
                    // them positive inside the triangle for either winding, and a negative one
                    // means the sample lies outside.
                    var wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                    var wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                    var wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f)
                        continue;
                    var z = wa * a.Z + wb * b.Z + wc * c.Z;
                    var at = y * view.Width + x;
                    // At equal depth the surface drawn first stays.
                    if (z >= depth[at])
                        continue;
                    depth[at] = z;
                    var normal = wa * normals[ia] + wb * normals[ib] + wc * normals[ic];
                    normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : toViewer;
                    // Inner faces seen through an opening are lit as if they faced the viewer.
                    if (Vector3.Dot(normal, toViewer) < 0f)
                        normal = -normal;
                    // Ambient 0.28 is the floor for unlit surfaces; the sum may pass 1 and is only
                    // limited when bytes are made.
                    var diffuse = 0.28f + 0.62f * MathF.Max(0f, Vector3.Dot(normal, key)) + 0.22f * MathF.Max(0f, Vector3.Dot(normal, fill));
                    var highlight = specular * MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), shininess);
                    color[at] = baseColor * diffuse + new Vector3(highlight) + material.Emission;
                }
            }
        }
    }

    /// <summary>
    /// Averages each block of samples before clamping, so an overbright sample counts in full: 2,
    /// 0, 0 and 0 average to 0.5, stored as 128.
    /// </summary>
    static byte[] Downsample(Vector3[] color, int width, int height)
    {
        var sw = width * Supersample;
        var pixels = new byte[width * height * 3];
        const float Share = 1f / (Supersample * Supersample);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (var dy = 0; dy < Supersample; dy++)
                    for (var dx = 0; dx < Supersample; dx++)
                        sum += color[(y * Supersample + dy) * sw + x * Supersample + dx];
                sum *= Share;
                var i = (y * width + x) * 3;
                pixels[i] = ToByte(sum.X);
                pixels[i + 1] = ToByte(sum.Y);
                pixels[i + 2] = ToByte(sum.Z);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Clamped while still an int, because a bare cast to byte would wrap: 1.2 gives 306, which
    /// must become 255 and not 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
