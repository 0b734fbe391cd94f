using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The native window: it feeds the engine's input each frame (<see cref="Poll"/>), draws the
/// world in the steps of <see cref="IFrameRenderer"/> and takes screenshots. One window per process, as raylib allows.
/// Nothing here throws out of a frame: failures go to the debug log and the frame goes on.
/// </summary>
public sealed partial class RaylibWindow : IInputBackend, IFrameRenderer, IDisposable
{
    const int MinWidth = Canvas.MinWindowWidth;
    const int MinHeight = Canvas.MinWindowHeight;
    const int MaxDistinctErrors = 20;

    static bool s_open;
    static Task<(string? Why, string? Renderer)>? s_probe;
    static bool? s_probeAsked;

    readonly DebugLog _log;
    readonly LitShader? _shader;
    readonly MeshCache _meshes;
    readonly SpriteTextures _sprites;
    readonly FontSet _fonts;
    readonly TextPainter _text;
    readonly Backdrop _backdrop = new();
    readonly DrawRecorder _recorder = new();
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
    bool _recordNext;

    // Texts destroyed while their scene stays (rows and popups made again) give their GPU meshes
    // back this often, in drawn frames, not only when the scene changes.
    const int TextSweepFrames = 300;
    int _framesSinceTextSweep;

    RaylibWindow(DebugLog log, string fontDirectory)
    {
        _log = log;
        _shader = LitShader.Load(log);
        _meshes = new MeshCache(log);
        _sprites = new SpriteTextures(log);
        _fonts = new FontSet(fontDirectory, log);
        FontDirectory = fontDirectory;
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
    /// Starts, on a worker, what <see cref="Open"/> asks first: whether a window can open, and the
    /// OpenGL renderer when <paramref name="msaa"/> leaves multisampling to it. The renderer the last
    /// window saw (<see cref="RendererMemory"/>) spares the probe its own OpenGL context, which costs
    /// more than it saves once the world is built on a worker too. Optional: <see cref="Open"/> asks
    /// itself when it was not called.
    /// </summary>
    public static void Prepare(bool? msaa)
    {
        if (s_open || s_probe != null)
            return;
        s_probeAsked = msaa;
        s_probe = Task.Run(() =>
        {
            var why = DisplayProbe.WhyNoWindow();
            return (why, why == null && msaa == null ? Renderer() : null);
        });
    }

    /// <summary>The renderer the last window saw, else the one a probe's own OpenGL context reports.</summary>
    static string? Renderer() => RendererMemory.Read(RendererMemory.DefaultPath) ?? DisplayProbe.GlRenderer();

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
        bool msaa;
        Task<(nint Setter, string Why)>? locating = null;
        try
        {
            var probe = s_probe;
            s_probe = null;
            var (why, renderer) = probe != null && s_probeAsked == settings.Msaa ? probe.GetAwaiter().GetResult() : (DisplayProbe.WhyNoWindow(), null);
            if (why != null)
            {
                log.Error(why);
                return null;
            }

            // The renderer is asked only when the command line left multisampling to it.
            if (settings.Msaa == null)
                renderer ??= Renderer();
            (msaa, var choice) = MsaaChoice.Decide(settings.Msaa, renderer);
            log.Info(choice);
            RaylibTrace.Install(log);
            var flags = ConfigFlags.ResizableWindow;
            if (msaa)
                flags |= ConfigFlags.Msaa4xHint;
            if (settings.Vsync)
                flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            // raylib is loaded now: its refresh setter is looked for on a worker while the window opens.
            locating = Task.Run(() => (WindowRefresh.Locate(out var why), why));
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
        var current = DisplayProbe.CurrentRenderer();
        RendererMemory.Remember(RendererMemory.DefaultPath, current);
        // Escape is the app's back key, never a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(Math.Min(MinWidth, width), Math.Min(MinHeight, height));
        var window = new RaylibWindow(log, settings.FontDirectory) { MsaaOn = msaa, DrawsInSoftware = MsaaChoice.IsSoftware(current) };
        var (setter, noRefresh) = locating?.GetAwaiter().GetResult() ?? (0, "raylib was not loaded");
        window.KeepsFrames = WindowRefresh.Install(setter, ref noRefresh);
        if (!window.KeepsFrames)
            log.Info($"The window cannot hear when it must be drawn again ({noRefresh}): an unchanged frame is drawn a few times a second.");
        if (settings.Fullscreen)
            window.ToggleFullscreen();
        log.Info($"Window open: {RL.GetScreenWidth()} x {RL.GetScreenHeight()}{(msaa ? ", MSAA 4x" : "")}{(settings.Vsync ? ", vsync" : "")}.");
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

    /// <summary>True when OpenGL draws in software here (llvmpipe and the like): every frame drawn costs the processor.</summary>
    public bool DrawsInSoftware { get; private init; }

    /// <summary>
    /// True when the window hears from the window system that it lost what it showed (an expose),
    /// so that, with resizes and focus changes, the world learns of every moment a frame that
    /// nothing changed must be drawn again.
    /// </summary>
    public bool KeepsFrames { get; private set; }

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested => _open && RL.WindowShouldClose();

    /// <summary>The refresh rate of the monitor the window is on, in hertz; 0 when the display does not say.</summary>
    public int RefreshRate
    {
        get
        {
            if (!_open)
                return 0;
            try
            {
                return Math.Max(0, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
            }
            catch (Exception e)
            {
                Report("Reading the refresh rate", e);
                return 0;
            }
        }
    }

    public int Width => _open ? RL.GetScreenWidth() : 0;
    public int Height => _open ? RL.GetScreenHeight() : 0;

    /// <summary>Meshes drawn in the last frame and meshes held on the GPU (diagnostics and benchmarks).</summary>
    public int MeshesDrawn => _scene.DrawnLastFrame;
    public int GpuMeshCount => _meshes.Count;

    /// <summary>Triangles and draw calls of the last frame's 3D view, at the level of detail drawn (benchmarks).</summary>
    public long TrianglesDrawn => _scene.TrianglesLastFrame;
    public int DrawCalls => _scene.DrawCallsLastFrame;
    public int InstancedDrawCalls => _scene.InstancedCallsLastFrame;

    /// <summary>Fewest equal opaque parts in a frame drawn as one instanced call; 0 or less draws each alone.</summary>
    public int InstanceThreshold
    {
        get => _scene.InstanceThreshold;
        set => _scene.InstanceThreshold = value;
    }

    /// <summary>UI texts laid out, glyph quads built, texts holding them, and background gradients made (tests).</summary>
    internal int TextLayouts => _text.Layouts;
    internal int TextBuilds => _text.Renders;
    internal int TextsHeld => _text.Held;
    internal int BackdropsMade => _backdrop.Made;

    /// <summary>Draws texts glyph by glyph, and the gradient as a coloured quad, as they were before they were cached (tests and comparisons).</summary>
    internal bool DirectText
    {
        get => _text.Direct;
        set => _text.Direct = value;
    }

    internal bool DirectBackdrop
    {
        get => _backdrop.Direct;
        set => _backdrop.Direct = value;
    }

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
        _text.Dispose();
        _backdrop.Dispose();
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

    // The world draws a frame in three steps (World.DrawFrame) with the modules' hooks between them;
    // what one step found for the next lives here until the frame ends.
    bool _drawing;
    bool _failed;
    int _frameWidth;
    int _frameHeight;
    Camera? _frameCamera;
    IReadOnlyList<RectTransform>? _frameOrder;

    /// <summary>
    /// Starts a frame and draws the camera's picture or the background gradient; false, with
    /// nothing begun, when the window is closed or the frame could not start.
    /// </summary>
    public bool BeginDraw(World world)
    {
        if (!_open || _drawing)
            return false;
        _failed = false;
        try
        {
            _frameWidth = Math.Max(1, world.ScreenWidth);
            _frameHeight = Math.Max(1, world.ScreenHeight);
            // The world laid the UI out in this frame's layout phase.
            world.Ui.EnsureLayout();
            _frameOrder = world.Ui.DrawOrder;
            _ui.FindModelPictures(_frameOrder, world.ModelPictures);
            if (!ReferenceEquals(world.ActiveScene, _lastScene))
            {
                if (_lastScene != null)
                    FreeUnused(world);
                _lastScene = world.ActiveScene;
            }

            RL.BeginDrawing();
            _drawing = true;
            _polledByFrame = true;
            if (++_framesSinceTextSweep >= TextSweepFrames)
            {
                _framesSinceTextSweep = 0;
                _text.SweepDestroyed();
            }
            if (_models.HasPending)
                _models.RenderPending();
            if (_recordNext)
                Gpu.Record(_recorder);

            _frameCamera = world.MainCamera;
            if (!DrawCameraImage(_frameCamera, _frameWidth, _frameHeight))
                _backdrop.Draw(_frameCamera?.BackgroundColor ?? Theme.Background, _frameWidth, _frameHeight);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        return _drawing;
    }

    /// <summary>The 3D parts and their labels, when the camera shows the scene.</summary>
    public void DrawScene(World world)
    {
        if (!_drawing || _failed)
            return;
        try
        {
            if (_frameCamera is { ShowsScene: true } camera)
            {
                var (view, projection) = GlSpace.ForCamera(camera, _frameWidth, _frameHeight);
                var t = camera.Transform;
                _scene.Collect(world, camera.ViewMatrix);
                _scene.Draw(view, projection, t.Position, t.Rotation);
                var labels = System.Diagnostics.Stopwatch.GetTimestamp();
                _labels.Draw(_scene.Labels, camera, _frameWidth, _frameHeight, _frameOrder!);
                LastUiTicks = System.Diagnostics.Stopwatch.GetTimestamp() - labels;
            }
            else
            {
                LastUiTicks = 0;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The UI, then any screenshot or capture asked for, and the frame is presented.</summary>
    public void EndDraw(World world)
    {
        if (!_drawing)
            return;
        try
        {
            // After a failed step the frame shows what was drawn until then, as a frame that threw always did.
            if (!_failed)
            {
                var ui = System.Diagnostics.Stopwatch.GetTimestamp();
                _ui.Draw(_frameOrder!, _frameHeight, world.ModelPictures);
                LastUiTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ui;
                if (_recordNext)
                {
                    Gpu.StopRecording();
                    _recordNext = false;
                }
                ShowCursor(world.Input.Cursor);
                ReadBack();
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        finally
        {
            _drawing = false;
            _frameCamera = null;
            _frameOrder = null;
            Gpu.StopRecording();
            RL.EndDrawing();
        }
    }

    void Fail(Exception e)
    {
        _failed = true;
        Report("Drawing the frame", e);
    }

    // ----- benchmarks -----

    /// <summary>True when the window was opened with 4x multisampling.</summary>
    public bool MsaaOn { get; private init; }

    /// <summary>The OpenGL renderer and whether the window multisamples, for reports.</summary>
    public string Describe() => $"OpenGL renderer \"{DisplayProbe.CurrentRenderer() ?? "?"}\", MSAA {(MsaaOn ? "4x" : "off")}";

    /// <summary>Stopwatch ticks the last frame spent painting the UI and the part labels.</summary>
    public long LastUiTicks { get; private set; }

    /// <summary>The raylib calls of the next frame drawn are recorded, for <see cref="RunBarePass"/>.</summary>
    public void RecordNextFrame() => _recordNext = true;

    /// <summary>What the recorded frame holds: its lit mesh draws, their triangles, the GPU draw calls and all raylib draw calls.</summary>
    public RecordedFrame Recorded => new(_recorder.LitDraws, _recorder.Triangles, _recorder.DrawCalls, _recorder.Count);

    /// <summary>The folder of the TTF files the window's texts are drawn in.</summary>
    public string FontDirectory { get; }

    /// <summary>The last recorded frame as plain data, for the plain pass (take it while the frame's meshes are loaded).</summary>
    public PlainFrame TakePlainFrame()
    {
        // The uploaded meshes keep no vertices on the CPU: the copy reads them made again from the engine's data.
        _meshes.FillCopies(_recorder.MeshesInPlace);
        try
        {
            return PlainFrame.From(_recorder);
        }
        finally
        {
            _meshes.DropCopies(_recorder.MeshesInPlace);
        }
    }

    /// <summary>The calls of the last recorded frame (tests).</summary>
    internal DrawRecorder Recorder => _recorder;

    /// <summary>
    /// Replays the recorded frame with raw raylib calls (no engine, no UI), <paramref name="ticks"/>.Length
    /// timed frames after <paramref name="warmUp"/> untimed ones; each entry gets one frame's ticks.
    /// </summary>
    public void RunBarePass(int warmUp, Span<long> ticks)
    {
        if (_open)
            BarePass.Run(_recorder, warmUp, ticks);
    }

    void ShowCursor(CursorShape shape)
    {
        if (shape == _cursor)
            return;
        _cursor = shape;
        RL.SetMouseCursor(shape == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>
    /// The camera's <see cref="Camera.BackgroundImage"/> over the whole view, in the rectangle its
    /// projection assumes (<see cref="Camera.ImageRectFor"/>), opaque; false when there is none to draw.
    /// </summary>
    bool DrawCameraImage(Camera? camera, int width, int height)
    {
        if (camera?.BackgroundImage is not { Pixels: not null } image || !_sprites.TryGet(image, out var texture))
            return false;
        var (min, size) = camera.ImageRectFor(width, height);
        Gpu.Clear(Color.Black);
        Gpu.ColorBlend(false);
        Gpu.Quad(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(min.X, min.Y, size.X, size.Y), Color.White);
        Gpu.ColorBlend(true);
        return true;
    }

    /// <summary>GPU copies of a scene go with it: keeps only what live objects of the scenes now loaded use.</summary>
    void FreeUnused(World world)
    {
        _keepMeshes.Clear();
        _keepSprites.Clear();
        MarkUsed(world.ActiveScene);
        MarkUsed(world.PersistentScene);
        if (world.MainCamera?.BackgroundImage is { } cameraImage)
            _keepSprites.Add(cameraImage);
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
                        {
                            _keepMeshes.Add(mr.Meshes[k]);
                            if (mr.Meshes[k].Coarse is { } coarse)
                                _keepMeshes.Add(coarse);
                        }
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
