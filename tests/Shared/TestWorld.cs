using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Tests.Shared;

/// <summary>A headless world with a preference file in a fresh folder and a fixed frame time.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string _dir;

    public TestWorld(int width = 1280, int height = 720)
    {
        _dir = Path.Combine(Path.GetTempPath(), "raruvud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var log = new DebugLog();
        World = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log),
        });
    }

    public World World { get; }
    public string Folder => _dir;

    /// <summary>Registers a scene and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        if (World.Catalogue.IndexOf(name) < 0)
            World.Catalogue.Register(name, build);
        World.LoadNow(name);
        return World.ActiveScene;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        Step(frames);
    }

    public bool Logged(string line) => World.LogMemory.Contains(line);

    /// <summary>The main camera at <paramref name="position"/>, turned to <paramref name="lookAt"/> when given.</summary>
    public static Camera MainCamera(Vector3 position, Vector3? lookAt = null, float fov = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        if (lookAt is { } target)
            o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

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
