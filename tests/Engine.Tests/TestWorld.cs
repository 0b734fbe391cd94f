/*
 * Gives tests a world that runs without a window and moves only when told to. Load builds a scene,
 * then Step or Run advances it by a fixed frame time, so results do not depend on the clock. Probe
 * is a component to put in such a scene: it counts the calls it gets from the engine, for a test
 * to compare after stepping.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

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
        // A name is registered once. Loading it again rebuilds the scene with the first build
        // action, and the one passed now is ignored.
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
        // Rounded because a float division can land just below a whole number, which the cast
        // would cut down. Half a second gives 30 frames; 0.005 seconds is 0.3 of a frame and gives
        // none.
        var frames = (int)MathF.Round(seconds / Frame);
        Step(frames);
    }

    public bool Logged(string line) => World.LogMemory.Contains(line);

    public SceneObject Camera(Vector3 position)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = position;
        cam.AddComponent<Camera>();
        return cam;
    }

    public void Dispose()
    {
        // The world goes first, so that it is finished with the folder before the folder is
        // deleted. A failed delete with an IOException does not fail the test.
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

/// <summary>Records every engine step it receives, in order.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public int Updates;
    public int Starts;
    public int Creates;
    public int Drags;
    public int Physics;

    protected override void Created()
    {
        Creates++;
        Calls.Add("created");
    }

    protected override void Start()
    {
        Starts++;
        Calls.Add("start");
    }

    protected override void Update()
    {
        Updates++;
        // Only the first three updates are listed, which keeps Calls short enough to compare in
        // long runs; Updates holds the full count.
        if (Updates <= 3)
            Calls.Add("update");
    }

    protected override void PhysicsStep() => Physics++;

    protected override void OnPointerDrag() => Drags++;

    protected override void Destroyed() => Calls.Add("destroyed");
}
