using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Hosting;

/// <summary>How the window should open.</summary>
public readonly record struct WindowRequest(int Width, int Height, bool Fullscreen, bool Vsync, bool? Msaa = null);

/// <summary>The native window as the host uses it: input, drawing, screenshots, the close button.</summary>
public interface IDesktopWindow : IInputBackend, IFrameRenderer, IScreenCapture, IDisposable
{
    bool CloseRequested { get; }

    IAudioDevice CreateAudioDevice(DebugLog log);

    /// <summary>The rendered frames for components (<see cref="ScreenCapture"/>), as a world module; none by default.</summary>
    IFrameCapture? FrameCapture => null;

    /// <summary>The display's refresh rate in hertz; 0 when unknown.</summary>
    int RefreshRate => 0;

    /// <summary>OpenGL draws in software: an idle animation is drawn at a lower rate.</summary>
    bool DrawsInSoftware => false;

    /// <summary>The window says when it lost what it showed: an unchanged frame is never drawn again.</summary>
    bool KeepsFrames => false;
}

/// <summary>
/// What the games service and the module factories may use: the world, the window, the log, the
/// command line and which board the run may post to. The factories of a run's first world are made
/// on a worker while the window opens, so they see no window yet (nor headless); the host gives the
/// world the window's drawing once it is open.
/// </summary>
public sealed record ModuleContext(World World, IDesktopWindow? Window, DebugLog Log)
{
    public DesktopOptions Options { get; init; } = new();

    /// <summary>
    /// Set for a scripted run in a scratch folder and for a soak: the board of the run's own data
    /// folder only, whatever RARUVUD_LEADERBOARD_URL says, so test runs never post to a class board.
    /// </summary>
    public bool LocalBoardOnly { get; init; }

    /// <summary>The class board a soak started for itself: the games service posts there, whatever the setting or <see cref="LocalBoardOnly"/> says.</summary>
    public RarUvud.Services.LeaderboardUrl? ClassBoard { get; init; }
}

/// <summary>
/// What the host is wired to: the app's scenes, the games service, the window and any further
/// modules (speech, sharing, a camera, extra render passes). The program uses <see cref="Default"/>,
/// made of <see cref="DefaultPlatform"/>'s factories; tests put a small catalogue of their own and
/// no window in.
/// </summary>
public sealed class DesktopPlatform
{
    public required Action<World> RegisterApp { get; init; }

    /// <summary>The games service, or null where it cannot be had (the game then reports sign-in as refused).</summary>
    public required Func<ModuleContext, IGamesService?> CreateGamesService { get; init; }

    /// <summary>The window, or null (with a line on the log) where none can open.</summary>
    public required Func<WindowRequest, DebugLog, IDesktopWindow?> OpenWindow { get; init; }

    /// <summary>Begins what opening the window needs first, on a worker, once the run's folders are known (the MSAA choice given or none).</summary>
    public Action<bool?>? PrepareWindow { get; init; }

    /// <summary>
    /// Made in this order before the first scene loads (on a worker, while the window opens), and
    /// added to the world's modules. A factory gives null, after its own line on the log, where its
    /// device or tool is missing; the program goes on without it. A module whose device or tool is
    /// slow to start should start it when a scene first asks, or after the first frame.
    /// </summary>
    public IReadOnlyList<Func<ModuleContext, object?>> Modules { get; init; } = [];

    /// <summary>Writes the printable marker sheet (--print-markers) to the PDF named; false with the reason. None: the option is refused.</summary>
    public Func<string, (bool Written, string Error)>? PrintMarkers { get; init; }

    /// <summary>The board --report reads, given where its errors go. None: the option is refused.</summary>
    public Func<Action<string>, Report.IReportBoard>? OpenReportBoard { get; init; }

    public static DesktopPlatform Default { get; } = new()
    {
        RegisterApp = DefaultPlatform.RegisterApp,
        CreateGamesService = DefaultPlatform.CreateGamesService,
        OpenWindow = DefaultPlatform.OpenWindow,
        PrepareWindow = RarUvud.Platform.Raylib.RaylibWindow.Prepare,
        Modules = [DefaultPlatform.CreateShareSheet, DefaultPlatform.CreateSpeechRecognizer, DefaultPlatform.CreateSpeaker, DefaultPlatform.CreateCamera],
        PrintMarkers = DefaultPlatform.PrintMarkers,
        OpenReportBoard = Report.ConfiguredReportBoard.Open,
    };
}
