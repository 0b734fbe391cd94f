using System.Diagnostics;
using System.Numerics;
using RarUvud.Desktop.Hosting;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

/// <summary>
/// Two small scenes that give every scenario step something to act on. "Menu": a button that
/// loads "Other", a score text, a text input, an inactive button, a UI element outside any
/// canvas ("Loose"), two buttons sharing the name
/// "BacktoHome" (only the second active), a slider "Volume" at 0, and a watcher that quits on Escape and reports held
/// keys, pinches, focus and background. "Other": a camera, a box with a collider that reports
/// drags, right-clicks and how long each press was held, a target point without a collider, a
/// box behind the camera, and a label scaled -0.5 in Y under a holder scaled 2.
/// </summary>
public static class Fixture
{
    public static void Register(World world)
    {
        world.Catalogue.Register("Menu", BuildMenu);
        world.Catalogue.Register("Other", BuildOther);
    }

    /// <summary>A platform with the fixture scenes, no games service, and the given window (none: it cannot open).</summary>
    public static DesktopPlatform Platform(IDesktopWindow? window = null, Action? onRegister = null) => new()
    {
        RegisterApp = w =>
        {
            onRegister?.Invoke();
            Register(w);
        },
        CreateGamesService = _ => null,
        OpenWindow = (_, _) => window,
    };

    static void BuildMenu(Scene scene)
    {
        new SceneObject("Watcher").AddComponent<Watcher>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        var go = Button(canvas, "GoOther", new Vector2(0.25f, 0.5f));
        go.GetComponent<Button>()!.AddClickListener(() =>
        {
            Prefs.SetInt("visits", Prefs.GetInt("visits") + 1);
            SceneManager.LoadScene("Other");
        }, "GoOther");

        var score = Element(canvas, "score", new Vector2(0.5f, 0.9f));
        score.AddComponent<Text>().Value = "10";

        var input = Element(canvas, "inputText", new Vector2(0.5f, 0.2f));
        input.AddComponent<Image>();
        input.AddComponent<InputField>();

        Button(canvas, "Hidden", new Vector2(0.75f, 0.5f)).SetActive(false);
        new SceneObject("Loose").AddComponent<RectTransform>();

        var popup = Element(canvas, "Popup", new Vector2(0.5f, 0.5f));
        Button(popup, "BacktoHome", new Vector2(0.5f, 0.5f)).GetComponent<Button>()!.AddClickListener(() => Log.Info("home 1"));
        popup.SetActive(false);
        Button(canvas, "BacktoHome", new Vector2(0.5f, 0.6f)).GetComponent<Button>()!.AddClickListener(() => Log.Info("home 2"));
        App.Scenes.Kit.UiKit.Slider("Volume", canvas.Transform, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(400, 60), _ => { });
    }

    static void BuildOther(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.AddComponent<DragReporter>();
        box.AddComponent<PressReporter>();

        new SceneObject("Target").Transform.Position = new Vector3(3, 0, 0);
        new SceneObject("Behind").Transform.Position = new Vector3(0, 0, -20);

        var holder = new SceneObject("LabelHolder");
        holder.Transform.Position = new Vector3(0, 3, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        new SceneObject("Label Box", holder.Transform).Transform.LocalScale = new Vector3(1, -0.5f, 1);
    }

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Place(anchor, Vector2.Zero, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        return o;
    }

    public static SceneObject Button(SceneObject parent, string name, Vector2 anchor)
    {
        var o = Element(parent, name, anchor);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>A headless world on the fixture, with its preferences in a fresh folder.</summary>
    public sealed class Run : IDisposable
    {
        readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-desktop-test-" + Guid.NewGuid().ToString("N"));

        /// <summary>On a fixture scene, or on <paramref name="build"/> registered as <paramref name="scene"/>.</summary>
        public Run(string scene = "Menu", Action<Scene>? build = null)
        {
            var log = new DebugLog();
            World = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });
            Register(World);
            if (build != null)
                World.Catalogue.Register(scene, build);
            World.LoadNow(scene);
        }

        public World World { get; }
        public StringWriter Output { get; } = new();

        /// <summary>Parses and runs a scenario; fails the test on a parse error.</summary>
        public ScenarioExecutor Play(string scenario, int maxFrames = 100_000, IInputBackend? realInput = null)
        {
            var steps = ScenarioParser.Parse(scenario, out var errors);
            Assert.Empty(errors);
            var executor = new ScenarioExecutor(World, steps, Output, realInput);
            World.InputBackend = executor;
            executor.RunHeadless(maxFrames);
            return executor;
        }

        public void Dispose()
        {
            World.Dispose();
            if (Directory.Exists(_dir))
                Directory.Delete(_dir, true);
        }
    }
}

/// <summary>Quits on Escape; reports how long Q and Shift were held, each middle drag's motion, each finished pinch (its span, and how far its movements spread the fingers), focus and background.</summary>
public sealed class Watcher : Component
{
    int _qFrames;
    int _shiftFrames;
    Vector3 _middleFrom;
    float _pinchStart = -1f;
    float _pinchLast;
    float _spread;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
        if (Input.GetKey(Key.Q))
        {
            _qFrames++;
        }
        else if (_qFrames > 0)
        {
            Log.Info($"Q held {_qFrames} frames");
            _qFrames = 0;
        }
        if (Input.GetKey(Key.Shift))
        {
            _shiftFrames++;
        }
        else if (_shiftFrames > 0)
        {
            Log.Info($"Shift held {_shiftFrames} frames");
            _shiftFrames = 0;
        }
        if (Input.GetMouseButtonDown(2))
            _middleFrom = Input.MousePosition;
        if (Input.GetMouseButtonUp(2))
        {
            var d = Input.MousePosition - _middleFrom;
            Log.Info($"middle drag {d.X:+0;-0} {d.Y:+0;-0}{(Input.GetMouseButton(0) ? " with the primary held" : "")}");
        }
        if (Input.TouchCount == 2)
        {
            var (a, b) = (Input.GetTouch(0), Input.GetTouch(1));
            _pinchLast = Vector2.Distance(a.Position, b.Position);
            _spread += _pinchLast - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            if (_pinchStart < 0)
                _pinchStart = _pinchLast;
        }
        else if (_pinchStart >= 0)
        {
            Log.Info($"pinch {_pinchLast - _pinchStart:+0;-0}");
            Log.Info($"pinch spread {_spread:+0;-0}");
            _pinchStart = -1f;
            _spread = 0f;
        }
    }

    protected override void OnFocus(bool hasFocus) => Log.Info($"focus {hasFocus}");

    protected override void OnBackground(bool paused) => Log.Info($"background {paused}");
}

/// <summary>Reports a press on its object: how many frames it was dragged and which way the pointer went.</summary>
public sealed class DragReporter : Component
{
    Vector3 _downAt;
    int _drags;

    protected override void OnPointerDown()
    {
        _downAt = Input.MousePosition;
        _drags = 0;
    }

    protected override void OnPointerDrag() => _drags++;

    protected override void OnPointerUp()
    {
        var dx = Input.MousePosition.X - _downAt.X;
        var way = dx > 50 ? "right" : dx < -50 ? "left" : "nowhere";
        Log.Info($"Box dragged {_drags} frames, {way}");
    }
}

/// <summary>
/// Reports what the pointer does over its object, found by the ray a click casts: "right-click on
/// Box" when the secondary button goes down there, and on the primary button's release after a
/// press there, "Box held 0.6 s, still" (or "moved" when the pointer left the point meanwhile).
/// </summary>
public sealed class PressReporter : Component
{
    double _downAt = -1;
    Vector3 _downPos;
    bool _moved;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(1) && UnderPointer())
            Log.Info($"right-click on {Object.Name}");
        if (Input.GetMouseButtonDown(0) && UnderPointer())
        {
            _downAt = Time.UnscaledNow;
            _downPos = Input.MousePosition;
            _moved = false;
            return;
        }
        if (_downAt < 0)
            return;
        _moved |= Input.MousePosition != _downPos;
        if (Input.GetMouseButtonUp(0))
        {
            var held = Time.UnscaledNow - _downAt;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Object.Name} held {held:0.0} s, {(_moved ? "moved" : "still")}"));
            _downAt = -1;
        }
    }

    bool UnderPointer()
    {
        var camera = Camera.Main;
        return camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit) && hit.Object == Object;
    }
}

/// <summary>A window that draws nothing: it counts frames, writes screenshot files and asks to close after a number of frames.</summary>
public sealed class FakeWindow(int closeAfterFrames = int.MaxValue) : IDesktopWindow
{
    public int Renders { get; private set; }
    public List<string> Screenshots { get; } = new();
    public bool Disposed { get; private set; }

    public bool CloseRequested => Renders >= closeAfterFrames;

    public void Poll(InputState input, World world)
    {
    }

    public bool BeginDraw(World world)
    {
        Renders++;
        return true;
    }

    public void DrawScene(World world)
    {
    }

    public void EndDraw(World world)
    {
    }

    public bool Capture(string path, out string error)
    {
        Screenshots.Add(path);
        error = "";
        return true;
    }

    public IAudioDevice CreateAudioDevice(DebugLog log) => new SilentAudioDevice();

    public void Dispose() => Disposed = true;
}

/// <summary>Runs the program's entry with captured output.</summary>
public static class Cli
{
    public static (int Code, string Out, string Err) Run(DesktopPlatform platform, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = DesktopApp.Run(args, platform, stdout, stderr, Stopwatch.StartNew());
        return (code, stdout.ToString(), stderr.ToString());
    }
}
