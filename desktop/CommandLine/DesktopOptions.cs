namespace RarUvud.Desktop.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "WelcomeScreen";

    public string Scene { get; init; } = DefaultScene;

    /// <summary>True when --scene was given (the benchmark then times that scene alone).</summary>
    public bool SceneGiven { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>--msaa or --no-msaa; none leaves it to the OpenGL renderer (off in software, on with a graphics card).</summary>
    public bool? Msaa { get; init; }
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; none runs until the program or the window asks to quit.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }
    public string? Scenario { get; init; }

    /// <summary>One folder for the preferences, leaderboard and logs instead of the user's XDG folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>Frames a second in the window: none for the display's refresh, 0 for no cap (and no idle drawing).</summary>
    public int? FrameCap { get; init; }

    /// <summary>--camera: a webcam (/dev/videoN), a video file or a folder of images instead of the first webcam.</summary>
    public string? Camera { get; init; }

    /// <summary>--no-camera: no webcam is looked for; the AR scenes show their virtual desk.</summary>
    public bool NoCamera { get; init; }

    /// <summary>--calibrate: collect views of the printed board and save the camera's calibration.</summary>
    public bool Calibrate { get; init; }

    /// <summary>--print-markers: write the printable sheet of markers to this PDF and quit.</summary>
    public string? PrintMarkers { get; init; }

    /// <summary>--report: write the teacher's report of the board to this CSV or PDF and quit.</summary>
    public string? Report { get; init; }

    public bool Verbose { get; init; }
    public bool Benchmark { get; init; }

    /// <summary>A soak run of this many seconds of wall-clock time (<see cref="Soak"/>).</summary>
    public double? SoakSeconds { get; init; }

    /// <summary>A soak run of exactly this many frames: the frame-exact replay of a soak.</summary>
    public int? SoakFrames { get; init; }

    /// <summary>The seed of the soak's random user; none takes one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>A soak in the window (a soak is headless otherwise).</summary>
    public bool Window { get; init; }

    /// <summary>--soak-board: the soak must run with its class board (by default it does when redis-server is installed).</summary>
    public bool SoakBoard { get; init; }

    public bool Soak => SoakSeconds != null || SoakFrames != null;
    public bool Help { get; init; }
}
