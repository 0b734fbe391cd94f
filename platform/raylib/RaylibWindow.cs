using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The native window: it feeds the engine's input each frame (<see cref="Poll"/>), draws the
/// world (<see cref="Render"/>) and takes screenshots. One window per process, as raylib allows.
/// Nothing here throws out of a frame: failures go to the debug log and the frame goes on.
/// </summary>
public sealed partial class RaylibWindow : IInputBackend, IFrameRenderer, IDisposable
{
    const int MinWidth = 800;
    const int MinHeight = 450;
    const int MaxDistinctErrors = 20;

    static bool s_open;

    readonly DebugLog _log;
    readonly LitShader? _shader;
    readonly MeshCache _meshes;
    readonly SpriteTextures _sprites;
    readonly FontSet _fonts;
    readonly TextPainter _text;
    readonly ModelPictureRenderer _models;
    readonly SceneRenderer _scene;
    readonly LabelPainter _labels;
    readonly UiPainter _ui;
    readonly HashSet<string> _reportedErrors = new(StringComparer.Ordinal);
    readonly HashSet<MeshData> _keepMeshes = new(256, ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> _keepSprites = new(64, ReferenceEqualityComparer.Instance);
    readonly List<Action<CaptureResult>> _captures = new(2);
    readonly List<Action<CaptureResult>> _capturesDone = new(2);
    string? _screenshotPath;
    CaptureResult _captured;
    Scene? _lastScene;
    CursorShape _cursor;
    bool _open;

    RaylibWindow(DebugLog log, string fontDirectory)
    {
        _log = log;
        _shader = LitShader.Load(log);
        _meshes = new MeshCache(log);
        _sprites = new SpriteTextures(log);
        _fonts = new FontSet(fontDirectory, log);
        _text = new TextPainter(_fonts);
        _models = new ModelPictureRenderer(_meshes, _shader, log);
        _scene = new SceneRenderer(_meshes, _shader);
        _labels = new LabelPainter(_fonts);
        _ui = new UiPainter(_text, _sprites, _models, log);
        FrameCapture = new WindowFrameCapture(this);
        _open = true;
    }

    /// <summary>
    /// The window's frame capture as an engine module: add it to the world's modules and
    /// components get frames through <see cref="ScreenCapture"/>. It hands each frame over in the
    /// world's end-of-frame step, after the frame (with its UI) was drawn.
    /// </summary>
    public IFrameCapture FrameCapture { get; }

    /// <summary>
    /// Opens the window, or gives null with one error line naming what is missing (no display
    /// set, an X display that does not answer, no X or OpenGL library, or the window system refused).
    /// </summary>
    public static RaylibWindow? Open(WindowSettings settings, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (s_open)
        {
            log.Error("A window is already open; raylib allows one per program.");
            return null;
        }
        var width = Math.Clamp(settings.Width, 64, 16384);
        var height = Math.Clamp(settings.Height, 64, 16384);
        // raylib crashes the process when the display or a library is missing: ask first.
        try
        {
            var why = DisplayProbe.WhyNoWindow();
            if (why != null)
            {
                log.Error(why);
                return null;
            }

            RaylibTrace.Install(log);
            var flags = ConfigFlags.ResizableWindow;
            if (settings.Msaa)
                flags |= ConfigFlags.Msaa4xHint;
            if (settings.Vsync)
                flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, string.IsNullOrEmpty(settings.Title) ? "RarUvud" : settings.Title);
        }
        finally
        {
            // The probe's connection kept the X server from resetting until the window's own was made.
            DisplayProbe.ReleaseDisplay();
        }
        if (!RL.IsWindowReady())
        {
            log.Error($"no window: the window system on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" refused it (no OpenGL 3.3?)");
            return null;
        }
        s_open = true;
        // Escape is the app's back key, never a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(Math.Min(MinWidth, width), Math.Min(MinHeight, height));
        var window = new RaylibWindow(log, settings.FontDirectory);
        if (settings.Fullscreen)
            window.ToggleFullscreen();
        log.Info($"Window open: {RL.GetScreenWidth()} x {RL.GetScreenHeight()}{(settings.Msaa ? ", MSAA 4x" : "")}{(settings.Vsync ? ", vsync" : "")}.");
        return window;
    }

    /// <summary>
    /// The sound card, or the engine's silent device (with one information line) where there is none.
    /// Works with or without a window.
    /// </summary>
    public static IAudioDevice CreateAudioDevice(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        RaylibTrace.Install(log);
        RaylibTrace.Muted = true;
        try
        {
            // Without a sound card the sound library writes some 35 lines to standard error itself.
            NativeStderr.Silenced(RL.InitAudioDevice);
            if (RL.IsAudioDeviceReady())
                return new RaylibAudioDevice(log);
        }
        catch (Exception e)
        {
            log.Error($"The sound device failed to start: {e.Message}");
            return new SilentAudioDevice();
        }
        finally
        {
            RaylibTrace.Muted = false;
        }
        log.Info("No sound device; sound is off.");
        return new SilentAudioDevice();
    }

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested => _open && RL.WindowShouldClose();

    public int Width => _open ? RL.GetScreenWidth() : 0;
    public int Height => _open ? RL.GetScreenHeight() : 0;

    /// <summary>Meshes drawn in the last frame and meshes held on the GPU (diagnostics and benchmarks).</summary>
    public int MeshesDrawn => _scene.DrawnLastFrame;
    public int GpuMeshCount => _meshes.Count;

    /// <summary>Textures of pixel pictures (freed with their scene), of model pictures (kept for the run) and font atlases (diagnostics and the soak).</summary>
    public int GpuTextureCount => _sprites.Count;
    public int ModelPictureCount => _models.Count;
    public int FontAtlasCount => _fonts.AtlasCount;

    /// <summary>Textures made for pixel sprites, and pixel uploads into existing ones (tests).</summary>
    internal int SpriteLoads => _sprites.Loads;
    internal int SpriteUploads => _sprites.Uploads;

    /// <summary>Switches between the window and borderless full screen at the monitor's size.</summary>
    public void ToggleFullscreen()
    {
        if (!_open)
            return;
        try
        {
            RL.ToggleBorderlessWindowed();
        }
        catch (Exception e)
        {
            _log.Error($"Full screen could not be toggled: {e.Message}");
        }
    }

    /// <summary>Writes the next rendered frame to a PNG at <paramref name="path"/> (its folder is created).</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            _log.Error("Screenshot asked for without a file name; none taken.");
            return;
        }
        _screenshotPath = path;
    }

    /// <summary>
    /// Hands the next rendered frame (RGBA, top row first, the window's size) to
    /// <paramref name="done"/>: read back after the UI is drawn, handed over by
    /// <see cref="DeliverCaptures"/> (the capture module's end-of-frame step).
    /// </summary>
    public void RequestCapture(Action<CaptureResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _captures.Add(done);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _models.Dispose();
        _sprites.Dispose();
        _meshes.Dispose();
        _fonts.Dispose();
        _shader?.Dispose();
        RL.CloseWindow();
        s_open = false;
    }

    void Report(string what, Exception e)
    {
        var line = $"{what} failed: {e.GetType().Name}: {e.Message}";
        if (_reportedErrors.Count < MaxDistinctErrors && _reportedErrors.Add(line))
            _log.Error(line);
    }

    // ----- frames -----

    /// <summary>Draws one frame: background, 3D parts, part labels, UI, then any screenshot asked for.</summary>
    public void Render(World world)
    {
        if (!_open)
            return;
        var drawing = false;
        try
        {
            var width = Math.Max(1, world.ScreenWidth);
            var height = Math.Max(1, world.ScreenHeight);
            // The world laid the UI out in this frame's layout phase.
            world.Ui.EnsureLayout();
            var order = world.Ui.DrawOrder;
            _ui.FindModelPictures(order);
            if (!ReferenceEquals(world.ActiveScene, _lastScene))
            {
                if (_lastScene != null)
                    FreeUnused(world);
                _lastScene = world.ActiveScene;
            }

            RL.BeginDrawing();
            drawing = true;
            _polledByFrame = true;
            if (_models.HasPending)
                _models.RenderPending();

            var camera = world.MainCamera;
            DrawBackground(camera?.BackgroundColor ?? Theme.Background, width, height);
            world.Modules.RenderBeforeScene();
            if (camera != null)
            {
                var (view, projection) = GlSpace.ForCamera(camera, width, height);
                var t = camera.Transform;
                _scene.Collect(world, camera.ViewMatrix);
                _scene.Draw(view, projection, t.Position, t.Rotation);
                _labels.Draw(_scene.Labels, camera, width, height);
            }
            world.Modules.RenderAfterScene();
            _ui.Draw(order, height);
            ShowCursor(world.Input.Cursor);
            ReadBack();
        }
        catch (Exception e)
        {
            Report("Drawing the frame", e);
        }
        finally
        {
            if (drawing)
                RL.EndDrawing();
        }
    }

    void ShowCursor(CursorShape shape)
    {
        if (shape == _cursor)
            return;
        _cursor = shape;
        RL.SetMouseCursor(shape == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    static void DrawBackground(Vector4 c, int width, int height)
    {
        var top = new Vector4(MathF.Min(1f, c.X * 1.55f + 0.025f), MathF.Min(1f, c.Y * 1.55f + 0.025f), MathF.Min(1f, c.Z * 1.55f + 0.03f), 1f);
        var bottom = Colors.Darker(c, 0.62f) with { W = 1f };
        RL.ClearBackground(Colors.From(bottom));
        // The gradient is opaque and covers the whole view: blending it would only read every
        // sample back for nothing, which costs most with multisampling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, width, height, Colors.From(top), Colors.From(bottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>GPU copies of a scene go with it: keeps only what live objects of the scenes now loaded use.</summary>
    void FreeUnused(World world)
    {
        _keepMeshes.Clear();
        _keepSprites.Clear();
        MarkUsed(world.ActiveScene);
        MarkUsed(world.PersistentScene);
        var freed = _meshes.Sweep(_keepMeshes);
        _sprites.Sweep(_keepSprites);
        _text.Sweep();
        if (freed > 0)
            _log.Info($"Freed {freed} GPU meshes of the last scene.");
    }

    void MarkUsed(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            MarkUsed(roots[i].Transform);
    }

    void MarkUsed(RarUvud.Engine.Transform t)
    {
        if (t.Object.IsDestroyed)
            return;
        var comps = t.Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr:
                    for (var k = 0; k < mr.Meshes.Count; k++)
                    {
                        if (mr.Meshes[k] != null)
                            _keepMeshes.Add(mr.Meshes[k]);
                    }
                    break;
                case RarUvud.Engine.Image { Picture.Pixels: not null } image:
                    _keepSprites.Add(image.Picture!);
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            MarkUsed(t.GetChild(i));
    }

    unsafe void ReadBack()
    {
        if (_screenshotPath == null && _captures.Count == 0)
            return;
        var path = _screenshotPath;
        _screenshotPath = null;
        // Everything batched so far must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                _log.Error("The frame could not be read back; no screenshot.");
                HandOver(CaptureResult.Failed("the window could not read the frame back"));
                return;
            }
            if (path != null)
                Export(image, path);
            if (_captures.Count > 0)
            {
                // raylib reads the screen as RGBA, the top row first, with alpha set to 255.
                var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                HandOver(CaptureResult.Of(new CapturedFrame(image.Width, image.Height, 4, pixels)));
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    void HandOver(CaptureResult result)
    {
        if (_captures.Count == 0)
            return;
        _captured = result;
        _capturesDone.AddRange(_captures);
        _captures.Clear();
    }

    void Export(Raylib_cs.Image image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (RL.ExportImage(image, full))
                _log.Info($"Screenshot saved: {full}");
            else
                _log.Error($"Screenshot could not be written to \"{full}\".");
        }
        catch (Exception e)
        {
            _log.Error($"Screenshot could not be written to \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// Calls back the requests whose frame was read back; once the window is closed, those still
    /// waiting learn that no frame will come.
    /// </summary>
    internal void DeliverCaptures()
    {
        if (!_open && _captures.Count > 0)
            HandOver(CaptureResult.Failed("the window is closed"));
        if (_capturesDone.Count == 0)
            return;
        var result = _captured;
        _captured = default;
        // A callback may ask again: that request waits for the next frame.
        var n = _capturesDone.Count;
        for (var i = 0; i < n; i++)
        {
            try
            {
                _capturesDone[i](result);
            }
            catch (Exception e)
            {
                _log.Error($"Screen capture handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _capturesDone.RemoveRange(0, n);
    }

    /// <summary>The window's capture as a world module (not disposable: the host closes the window).</summary>
    sealed class WindowFrameCapture(RaylibWindow window) : IFrameCapture, IWorldModule
    {
        public void RequestCapture(Action<CaptureResult> done) => window.RequestCapture(done);

        public void EndFrame(World world) => window.DeliverCaptures();
    }
}
