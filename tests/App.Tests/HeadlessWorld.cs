using RarUvud.App.Levels;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests;

/// <summary>
/// A headless world for the app's tests: preferences in a fresh folder, a fixed frame time, and the
/// components' statics reset, since they outlive scenes as they do in the program.
/// </summary>
public class HeadlessWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string _dir;

    public HeadlessWorld(string label, int width = 1280, int height = 720)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"raruvud-{label}-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var log = new DebugLog();
        World = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log),
        });
        DontDestroy.Instance = null;
        LabelManager.labelManager = null;
        LabelManager.isPaused = false;
        LabelManager.ScoreCounter = 0;
        LabelManager.ishit = false;
    }

    public World World { get; }
    public string Folder => _dir;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public bool Logged(string line) => World.LogMemory.Contains(line);

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"No object \"{name}\".");

    public T Find<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{name}\".");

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
        GC.SuppressFinalize(this);
    }
}
