namespace RarUvud.Platform.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Starts borderless at the monitor's size.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>4x multisampling of the window (smooth edges on parts and rounded buttons).</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Waits for the display's refresh; off for benchmarks.</summary>
    public bool Vsync { get; init; } = true;

    public string Title { get; init; } = "RarUvud";

    /// <summary>Folder with OpenSans-Regular.ttf and OpenSans-Bold.ttf (the app copies them to assets/fonts next to the program).</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}
