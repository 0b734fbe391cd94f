using RarUvud.App;
using RarUvud.App.Services;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;
using RarUvud.Services;
using RarUvud.Services.Speech;

namespace RarUvud.Desktop.Hosting;

/// <summary>The one place that names the app, the raylib window and the desktop services.</summary>
internal static class PlatformBindings
{
    public static void RegisterApp(World world) => AppSetup.Register(world);

    /// <summary>The games service over the leaderboard file in the data folder.</summary>
    public static IGamesService? CreateGamesService(World world, DebugLog log)
    {
        try
        {
            var db = Path.Combine(AppFolders.DataDir, "leaderboard.db");
            return new DesktopGamesService(world, db, GamesSettings.leaderboard_raruvud, log);
        }
        catch (Exception e)
        {
            log.Error($"The games service could not start ({e.GetType().Name}: {e.Message}); scores cannot be posted in this run.");
            return null;
        }
    }

    /// <summary>The share sheet: copies in the pictures folder, the clipboard and a toast in the window.</summary>
    public static object? CreateShareSheet(ModuleContext context) => new DesktopShareSheet(context.World, context.Log);

    /// <summary>Recognition and speech output; without its tools it still runs and says so once.</summary>
    public static object? CreateSpeech(ModuleContext context) => new DesktopSpeech(context.World, context.Log);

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

    sealed class RaylibDesktopWindow(RaylibWindow window) : IDesktopWindow, Soak.IGpuResourceCounter
    {
        public Soak.GpuCounts GpuCounts => new(window.GpuMeshCount, window.GpuTextureCount, window.FontAtlasCount, window.ModelPictureCount);

        World? _world;

        public bool CloseRequested => window.CloseRequested;

        public void Poll(InputState input, World world) => window.Poll(input, world);

        public void Render(World world)
        {
            _world = world;
            window.Render(world);
        }

        public IAudioDevice CreateAudioDevice(DebugLog log) => RaylibWindow.CreateAudioDevice(log);

        public IFrameCapture FrameCapture => window.FrameCapture;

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
            window.Render(_world);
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
