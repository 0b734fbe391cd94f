using RarUvud.App;
using RarUvud.App.Services;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;
using RarUvud.Services;
using RarUvud.Services.Speech;
using RarUvud.Vision;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The factories of <see cref="DesktopPlatform.Default"/>: the one place that names the app, the
/// raylib window and the desktop services.
/// </summary>
internal static class DefaultPlatform
{
    public static void RegisterApp(World world) => AppSetup.Register(world);

    /// <summary>
    /// The games service over the leaderboard file in the data folder, or over the class board that
    /// RARUVUD_LEADERBOARD_URL or "leaderboard_url" in the config folder's settings.json names
    /// (never for a run that <see cref="ModuleContext.LocalBoardOnly"/> keeps to its own folder), or
    /// over the soak's own class board (<see cref="ModuleContext.ClassBoard"/>). Added to the world's
    /// modules, it is also the record of attempts that components reach as <c>Services.Attempts</c>.
    /// </summary>
    public static IGamesService? CreateGamesService(ModuleContext context)
    {
        var (world, log) = (context.World, context.Log);
        try
        {
            var db = Path.Combine(AppFolders.DataDir, "leaderboard.db");
            ILeaderboardTarget target = context.ClassBoard is { } board
                ? new RedisLeaderboard(board, log.Info, log.Error)
                : context.LocalBoardOnly
                    ? new LocalLeaderboard(db)
                    : LeaderboardSetting.Target(db, Environment.GetEnvironmentVariable(LeaderboardSetting.EnvironmentVariable), AppFolders.ConfigDir, log.Info, log.Error);
            var games = new DesktopGamesService(world, db, GamesSettings.leaderboard_raruvud, log, target);
            // Joins before the service, so that it is disposed after it and has the last word on the player file.
            world.Modules.Add(new PlayerFileKeeper(games, log));
            return games;
        }
        catch (Exception e)
        {
            log.Error($"The games service could not start ({e.GetType().Name}: {e.Message}); scores cannot be posted in this run.");
            return null;
        }
    }

    /// <summary>The share sheet: copies in the pictures folder, the clipboard and a toast in the window.</summary>
    public static object? CreateShareSheet(ModuleContext context) => new DesktopShareSheet(context.World, context.Log);

    /// <summary>Recognition; without its tools it still runs and says so once.</summary>
    public static object? CreateSpeechRecognizer(ModuleContext context) => new DesktopSpeechRecognizer(context.World, context.Log);

    /// <summary>Speech output; without espeak-ng it still runs and says so once.</summary>
    public static object? CreateSpeaker(ModuleContext context) => new DesktopSpeaker(context.World, context.Log);

    /// <summary>
    /// The camera for the AR scenes: the --camera source or the first webcam, opened off the main
    /// thread. --no-camera, and a headless run not given --camera, look for no device at all.
    /// </summary>
    public static object? CreateCamera(ModuleContext context)
    {
        var o = context.Options;
        var calibration = o.Calibrate ? null : LoadCalibration(context.Log);
        return new CameraTracker(new CameraTrackerOptions
        {
            Source = o.Camera,
            Disabled = o.NoCamera || (o.Headless && o.Camera == null),
            DisabledReason = o.NoCamera ? "--no-camera" : "a headless run looks for no webcam; give --camera to use one",
            MarkerSideMm = MarkerCards.SideMm,
            Calibration = calibration,
            CalibrateTo = o.Calibrate ? CameraCalibration.DefaultPath : null,
        }, context.Log);
    }

    static CameraCalibration? LoadCalibration(DebugLog log)
    {
        var path = CameraCalibration.DefaultPath;
        if (!File.Exists(path))
            return null;
        var calibration = CameraCalibration.Load(path, out var error);
        if (calibration == null)
            log.Error($"The camera's calibration is not used: {error}; run --calibrate to measure it again.");
        else
            log.Info($"The camera's calibration is read from {path}.");
        return calibration;
    }

    /// <summary>The printable sheet of every card and the calibration board.</summary>
    public static (bool Written, string Error) PrintMarkers(string path) =>
        MarkerSheet.Write(path, MarkerCards.All, out var error) ? (true, "") : (false, error);

    public static IDesktopWindow? OpenWindow(WindowRequest request, DebugLog log)
    {
        var window = RaylibWindow.Open(new WindowSettings
        {
            Width = request.Width,
            Height = request.Height,
            Fullscreen = request.Fullscreen,
            Vsync = request.Vsync,
            Msaa = request.Msaa,
        }, log);
        return window == null ? null : new RaylibDesktopWindow(window);
    }

    sealed class RaylibDesktopWindow(RaylibWindow window) : IDesktopWindow, IRaylibBacked, Soak.IGpuResourceCounter
    {
        public Soak.GpuCounts GpuCounts => new(window.GpuMeshCount, window.GpuTextureCount, window.FontAtlasCount, window.ModelPictureCount);

        World? _world;

        public RaylibWindow Raylib => window;

        public bool CloseRequested => window.CloseRequested;

        public void Poll(InputState input, World world) => window.Poll(input, world);

        public bool BeginDraw(World world)
        {
            _world = world;
            return window.BeginDraw(world);
        }

        public void DrawScene(World world) => window.DrawScene(world);

        public void EndDraw(World world) => window.EndDraw(world);

        public IAudioDevice CreateAudioDevice(DebugLog log) => RaylibWindow.CreateAudioDevice(log);

        public IFrameCapture FrameCapture => window.FrameCapture;

        public int RefreshRate => window.RefreshRate;
        public bool DrawsInSoftware => window.DrawsInSoftware;
        public bool KeepsFrames => window.KeepsFrames;

        /// <summary>Draws the world once more, as it stands, and saves that frame.</summary>
        public bool Capture(string path, out string error)
        {
            if (_world == null)
            {
                error = "no frame has been drawn yet";
                return false;
            }
            var full = Path.GetFullPath(path);
            // An older file of that name must not pass for the new one.
            DateTime? before = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : null;
            window.RequestScreenshot(full);
            _world.DrawFrame(window);
            if (File.Exists(full) && File.GetLastWriteTimeUtc(full) != before)
            {
                error = "";
                return true;
            }
            error = $"the screenshot could not be written to \"{full}\" (the log says why)";
            return false;
        }

        public void Dispose() => window.Dispose();
    }
}
