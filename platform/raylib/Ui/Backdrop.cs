using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The window's background: a vertical gradient from a lighter shade of the camera's colour at the
/// top to a darker one at the bottom. It is a texture one pixel wide and as high as the window, made
/// when the colour or the height changes and stretched over the view in one quad, drawn without
/// blending (it is opaque and covers everything, so blending would only read every pixel back).
/// </summary>
internal sealed class Backdrop : IDisposable
{
    Texture2D _texture;
    Vector4 _color;
    int _height;

    /// <summary>Gradient textures made since the start (tests).</summary>
    public int Made { get; private set; }

    /// <summary>Draw the gradient as a coloured quad each frame instead of from its texture (the benchmark's comparison).</summary>
    public bool Direct { get; set; }

    public static (Vector4 Top, Vector4 Bottom) Shades(Vector4 c)
    {
        var top = new Vector4(MathF.Min(1f, c.X * 1.55f + 0.025f), MathF.Min(1f, c.Y * 1.55f + 0.025f), MathF.Min(1f, c.Z * 1.55f + 0.03f), 1f);
        var bottom = Colors.Darker(c, 0.62f) with { W = 1f };
        return (top, bottom);
    }

    public void Draw(Vector4 c, int width, int height)
    {
        var (top, bottom) = Shades(c);
        Gpu.Clear(Colors.From(bottom));
        if (Direct || !Ready(c, height))
        {
            Gpu.Gradient(0, 0, width, height, Colors.From(top), Colors.From(bottom));
            return;
        }
        Gpu.ColorBlend(false);
        Gpu.Quad(_texture, new Rectangle(0, 0, 1, _height), new Rectangle(0, 0, width, height), Color.White);
        Gpu.ColorBlend(true);
    }

    unsafe bool Ready(Vector4 c, int height)
    {
        if (_texture.Id != 0 && _height == height && _color == c)
            return true;
        Free();
        var (top, bottom) = Shades(c);
        var image = RL.GenImageColor(1, height, Colors.From(bottom));
        var pixels = (Color*)image.Data;
        if (pixels == null)
            return false;
        // Each row the colour the gradient quad gives at that row's centre.
        for (var y = 0; y < height; y++)
        {
            var t = (y + 0.5f) / height;
            pixels[y] = Colors.From(Vector4.Lerp(top, bottom, t));
        }
        _texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (_texture.Id == 0)
            return false;
        RL.SetTextureWrap(_texture, TextureWrap.Clamp);
        _color = c;
        _height = height;
        Made++;
        return true;
    }

    void Free()
    {
        if (_texture.Id == 0)
            return;
        RL.UnloadTexture(_texture);
        _texture = default;
    }

    public void Dispose() => Free();
}
