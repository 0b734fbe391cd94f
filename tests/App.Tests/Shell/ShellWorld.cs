using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Shell;

/// <summary>
/// A headless world with the program's scene catalogue, preferences in a fresh folder, a fixed
/// frame time, and a pointer that taps the way the mouse does (down one frame, up the next).
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string _dir;

    public ShellWorld(int width = 1920, int height = 1080, bool catalogue = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "raruvud-shell-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var log = new DebugLog();
        World = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log),
        });
        // Statics outlive scenes, as in the program; every test starts from a fresh process state.
        DontDestroy.Instance = null;
        LabelManager.labelManager = null;
        LabelManager.isPaused = false;
        LabelManager.ScoreCounter = 0;
        LabelManager.ishit = false;
        if (catalogue)
            Catalogue.Register(World);
    }

    public World World { get; }
    public string SceneName => World.ActiveScene.Name;

    /// <summary>Loads a catalogued scene, or registers <paramref name="build"/> under the name first.</summary>
    public void Load(string name, Action<Scene>? build = null)
    {
        if (build != null && World.Catalogue.IndexOf(name) < 0)
            World.Catalogue.Register(name, build);
        World.LoadNow(name);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"No object \"{name}\".");

    public T Find<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{name}\".");

    /// <summary>Presses and releases at a screen point: the click lands in the second frame.</summary>
    public void Tap(Vector2 screenPoint)
    {
        World.Input.PointerPosition = screenPoint;
        World.Input.PressPointer();
        Step(2);
    }

    /// <summary>Taps the middle of the active object of that name (laid out in an earlier frame).</summary>
    public void Tap(string name)
    {
        var rect = World.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)?.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"No active UI element \"{name}\".");
        Tap(rect.ScreenCenter);
    }

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    public int ErrorCount => World.LogMemory.ErrorCount;

    public IEnumerable<string> Errors => World.LogMemory.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
