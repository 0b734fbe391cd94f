/*
 * Gives a test its own World, log and preference file, and removes the folder afterwards. A test
 * creates it with using, builds a scene through Load, usually with MainCamera inside the build
 * callback, and then steps World itself.
 */
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>A world with its preference file in a fresh folder, and a main camera helper.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string _dir;

    public TestWorld(int width = 1280, int height = 720)
    {
        // A fresh GUID keeps tests apart, so none reads preferences another has saved.
        _dir = Path.Combine(Path.GetTempPath(), "raruvud-raylib-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log = new DebugLog();
        World = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = Log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), Log),
        });
    }

    public World World { get; }
    public DebugLog Log { get; }
    public string Folder => _dir;

    public Scene Load(string name, Action<Scene> build)
    {
        // LoadNow finds the scene by name, so it has to be registered first.
        World.Catalogue.Register(name, build);
        World.LoadNow(name);
        return World.ActiveScene;
    }

    public static Camera MainCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        // The aim depends on where the camera stands, so the position is set before this.
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    public void Dispose()
    {
        // The world goes before the folder that holds its preference file. An IOException from the
        // delete is swallowed, so a leftover folder does not fail the test.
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
