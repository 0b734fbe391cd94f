using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>Textures of sprites that carry their own pixels, made once per sprite and freed with their scene.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> _textures = new(64, ReferenceEqualityComparer.Instance);
    readonly List<Sprite> _drop = new(16);
    readonly DebugLog _log;

    public SpriteTextures(DebugLog log) => _log = log;

    /// <summary>The sprite's texture; false (and one error line) when its pixels do not match its size.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (!_textures.TryGetValue(sprite, out texture))
        {
            texture = Make(sprite);
            _textures[sprite] = texture;
        }
        return texture.Id != 0;
    }

    Texture2D Make(Sprite sprite)
    {
        var pixels = sprite.Pixels!;
        if (sprite.Width <= 0 || sprite.Height <= 0 || pixels.Length != sprite.Width * sprite.Height * 4)
        {
            _log.Error($"Picture \"{sprite.Name}\" has {pixels.Length} bytes for {sprite.Width} x {sprite.Height} RGBA pixels; it is not drawn.");
            return default;
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            _log.Error($"Picture \"{sprite.Name}\" could not be made into a texture; it is not drawn.");
            return default;
        }
        // Pictures are usually drawn smaller than their pixels: mipmaps keep them smooth.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Frees the textures of sprites not in <paramref name="keep"/>.</summary>
    public void Sweep(HashSet<Sprite> keep)
    {
        _drop.Clear();
        foreach (var (sprite, _) in _textures)
        {
            if (!keep.Contains(sprite))
                _drop.Add(sprite);
        }
        foreach (var sprite in _drop)
        {
            var tex = _textures[sprite];
            if (tex.Id != 0)
                RL.UnloadTexture(tex);
            _textures.Remove(sprite);
        }
    }

    public void Dispose()
    {
        foreach (var tex in _textures.Values)
        {
            if (tex.Id != 0)
                RL.UnloadTexture(tex);
        }
        _textures.Clear();
    }
}
