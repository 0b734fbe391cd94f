using RarUvud.Engine;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The UI's fonts: Open Sans regular and bold, with DejaVu Sans (regular and bold) for what Open
/// Sans cannot draw. Each style is rasterised on first use at the pixel sizes text is drawn at:
/// every whole pixel up to 40 px, then a ladder 5% apart. Faces no text drew while a scene was
/// shown are freed when the next scene comes.
/// </summary>
internal sealed class FontSet : IDisposable
{
    const int FirstSize = 6;
    const int EveryPixelTo = 40;
    static readonly int[] Sizes = Ladder(FirstSize, EveryPixelTo, 200, 1.05f);

    readonly FontFace?[,] _faces = new FontFace?[2, Sizes.Length];
    readonly DebugLog _log;
    readonly Task<FontStyle[]> _reading;
    FontStyle[]? _styles;
    FontFace? _builtIn;

    public FontSet(string directory, DebugLog log)
    {
        _log = log;
        // The files are read and their tables parsed while the window opens and the first scene
        // loads; the first text drawn waits for them.
        _reading = Task.Run(() => ReadStyles(directory));
    }

    public bool HasFont => Styles[0].HasFiles;

    FontStyle[] Styles => _styles ??= _reading.GetAwaiter().GetResult();

    FontStyle[] ReadStyles(string directory)
    {
        try
        {
            return ReadFiles(directory);
        }
        catch (Exception e)
        {
            _log.Error($"The fonts could not be read ({e.GetType().Name}: {e.Message}); text is drawn in raylib's built-in font.");
            var none = new FontStyle(null, null);
            return [none, none];
        }
    }

    FontStyle[] ReadFiles(string directory)
    {
        var regular = Read(directory, "OpenSans-Regular.ttf", true);
        var bold = Read(directory, "OpenSans-Bold.ttf", true) ?? regular;
        var wide = Read(directory, "DejaVuSans.ttf", false);
        var wideBold = Read(directory, "DejaVuSans-Bold.ttf", false) ?? wide;
        var styles = new FontStyle[2];
        styles[0] = new FontStyle(regular, wide);
        styles[1] = regular == null && bold == null ? styles[0] : new FontStyle(bold, wideBold);
        return styles;
    }

    /// <summary>The face to draw text of <paramref name="pixels"/> size with.</summary>
    public FontFace Get(bool bold, float pixels)
    {
        var b = bold ? 1 : 0;
        var style = Styles[b];
        if (!style.HasFiles)
            return _builtIn ??= new FontFace(RL.GetFontDefault(), _log);
        var k = Nearest(pixels);
        var face = _faces[b, k] ??= new FontFace(style, Sizes[k], _log);
        face.Used = true;
        if (face.IsStale)
            face.Refresh();
        return face;
    }

    /// <summary>Frees the faces no text has used since the last sweep.</summary>
    public int Sweep()
    {
        var freed = 0;
        for (var b = 0; b < 2; b++)
        {
            for (var k = 0; k < Sizes.Length; k++)
            {
                var f = _faces[b, k];
                if (f == null)
                    continue;
                if (!f.Used)
                {
                    f.Dispose();
                    _faces[b, k] = null;
                    freed++;
                }
                else
                {
                    f.Used = false;
                }
            }
        }
        return freed;
    }

    TrueTypeFont? Read(string directory, string name, bool main)
    {
        var path = Path.Combine(directory ?? "", name);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error(main
                ? $"Font file \"{path}\" could not be read ({e.GetType().Name}); text is drawn in another font."
                : $"Font file \"{path}\" could not be read ({e.GetType().Name}); characters the main font lacks are drawn as boxes.");
            return null;
        }
        var font = TrueTypeFont.Parse(data, out var error);
        if (font == null)
            _log.Error($"Font file \"{path}\" is not usable: {error}.");
        return font;
    }

    /// <summary>The ladder step nearest to <paramref name="pixels"/>.</summary>
    internal static int Nearest(float pixels)
    {
        if (!(pixels > FirstSize))
            return 0;
        if (pixels < EveryPixelTo + 0.5f)
            return (int)MathF.Round(pixels) - FirstSize;
        if (pixels >= Sizes[^1])
            return Sizes.Length - 1;
        var hi = Array.BinarySearch(Sizes, (int)MathF.Ceiling(pixels));
        if (hi < 0)
            hi = ~hi;
        if (hi >= Sizes.Length)
            return Sizes.Length - 1;
        var lo = hi - 1;
        return MathF.Log(Sizes[hi] / pixels) < MathF.Log(pixels / Sizes[lo]) ? hi : lo;
    }

    internal static int SizeAt(int step) => Sizes[step];

    static int[] Ladder(int from, int everyPixelTo, int to, float ratio)
    {
        var list = new List<int>();
        for (var s = from; s <= everyPixelTo; s++)
            list.Add(s);
        while (list[^1] < to)
            list.Add(Math.Max(list[^1] + 1, (int)MathF.Round(list[^1] * ratio)));
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _faces)
            f?.Dispose();
        Array.Clear(_faces);
    }

    /// <summary>Font atlases on the GPU now, over every face.</summary>
    public int AtlasCount
    {
        get
        {
            var n = 0;
            foreach (var f in _faces)
                n += f?.AtlasCount ?? 0;
            return n;
        }
    }
}
