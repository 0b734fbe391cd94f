namespace RarUvud.Platform.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Starts borderless at the monitor's size.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>
    /// 4x multisampling of the window (smooth edges on parts and rounded buttons); null chooses by
    /// the OpenGL renderer (see <see cref="MsaaChoice"/>): off where software draws, on where a graphics card does.
    /// </summary>
    public bool? Msaa { get; init; }

    /// <summary>Waits for the display's refresh; off for benchmarks.</summary>
    public bool Vsync { get; init; } = true;

    public string Title { get; init; } = "RarUvud";

    /// <summary>Folder with OpenSans-Regular.ttf and OpenSans-Bold.ttf (the app copies them to assets/fonts next to the program).</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}

/// <summary>
/// Multisampling on or off: software rasterisers (Mesa's llvmpipe, softpipe, swrast, or any
/// "Software Rasterizer") pay about 1.7x a frame for it, a graphics card next to nothing.
/// </summary>
public static class MsaaChoice
{
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "software rasterizer", "swrast"];

    /// <summary>True when the renderer's name (GL_RENDERER) is that of a software rasteriser.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
            return false;
        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether to multisample, and the one line that says why. What the command line asked wins;
    /// else off on a software renderer, on for any other, and on when the renderer is not known.
    /// </summary>
    public static (bool On, string Line) Decide(bool? asked, string? renderer)
    {
        if (asked is { } forced)
            return (forced, $"MSAA {(forced ? "on" : "off")}: asked for on the command line.");
        if (string.IsNullOrEmpty(renderer))
            return (true, "MSAA on: the OpenGL renderer could not be asked (--no-msaa turns it off).");
        return IsSoftware(renderer)
            ? (false, $"MSAA off: the OpenGL renderer \"{renderer}\" draws in software (--msaa turns it on).")
            : (true, $"MSAA on: the OpenGL renderer \"{renderer}\" is a graphics card (--no-msaa turns it off).");
    }
}
