using System.Runtime.InteropServices;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Textures of sprites that carry their own pixels, made when first drawn and freed with their
/// scene. A sprite whose <see cref="Sprite.Version"/> moved on is uploaded again before it is
/// drawn: the first change turns its texture into a live one (no mipmaps, so each later frame is one
/// upload of the pixels into the same texture); a change of size makes a new texture.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    readonly Dictionary<Sprite, Entry> _textures = new(64, ReferenceEqualityComparer.Instance);
    readonly List<Sprite> _drop = new(16);
    readonly DebugLog _log;

    public SpriteTextures(DebugLog log) => _log = log;

    /// <summary>Sprites with a texture entry now (diagnostics).</summary>
    public int Count => _textures.Count;

    /// <summary>Times the pixels went into an existing texture, and times a texture was made (for tests).</summary>
    internal int Uploads { get; private set; }
    internal int Loads { get; private set; }

    /// <summary>The sprite's texture, up to date; false (and one error line) when its pixels do not match its size.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_textures, sprite, out var exists);
        if (!exists)
        {
            e.Version = sprite.Version;
            e.Texture = Make(sprite, live: false, ref e.Failed);
        }
        else if (e.Version != sprite.Version)
        {
            e.Version = sprite.Version;
            Refresh(sprite, ref e);
        }
        texture = e.Texture;
        return texture.Id != 0;
    }

    void Refresh(Sprite sprite, ref Entry e)
    {
        var pixels = sprite.Pixels!;
        if (e.Live && e.Texture.Id != 0 && e.Texture.Width == sprite.Width && e.Texture.Height == sprite.Height
            && pixels.Length == sprite.Width * sprite.Height * 4)
        {
            fixed (byte* p = pixels)
                RL.UpdateTexture(e.Texture, p);
            Uploads++;
            return;
        }
        if (e.Texture.Id != 0)
            RL.UnloadTexture(e.Texture);
        e.Live = true;
        e.Texture = Make(sprite, live: true, ref e.Failed);
    }

    Texture2D Make(Sprite sprite, bool live, ref bool failed)
    {
        var pixels = sprite.Pixels!;
        if (sprite.Width <= 0 || sprite.Height <= 0 || pixels.Length != (long)sprite.Width * sprite.Height * 4)
        {
            // One line per sprite, however often it changes.
            if (!failed)
                _log.Error($"Picture \"{sprite.Name}\" has {pixels.Length} bytes for {sprite.Width} x {sprite.Height} RGBA pixels; it is not drawn.");
            failed = true;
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
            if (!failed)
                _log.Error($"Picture \"{sprite.Name}\" could not be made into a texture; it is not drawn.");
            failed = true;
            return default;
        }
        Loads++;
        if (live)
        {
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else
        {
            // Pictures are usually drawn smaller than their pixels: mipmaps keep them smooth.
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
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
            var tex = _textures[sprite].Texture;
            if (tex.Id != 0)
                RL.UnloadTexture(tex);
            _textures.Remove(sprite);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
        {
            if (e.Texture.Id != 0)
                RL.UnloadTexture(e.Texture);
        }
        _textures.Clear();
    }

    struct Entry
    {
        public Texture2D Texture;
        public int Version;

        /// <summary>Changed since it was made: no mipmaps, updated in place.</summary>
        public bool Live;

        /// <summary>Its error is logged already.</summary>
        public bool Failed;
    }
}
