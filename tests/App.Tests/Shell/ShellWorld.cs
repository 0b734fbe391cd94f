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
public sealed class ShellWorld : HeadlessWorld
{
    public ShellWorld(int width = 1920, int height = 1080, bool catalogue = true)
        : base("shell", width, height)
    {
        if (catalogue)
            Catalogue.Register(World);
    }

    public string SceneName => World.ActiveScene.Name;

    /// <summary>Loads a catalogued scene, or registers <paramref name="build"/> under the name first.</summary>
    public void Load(string name, Action<Scene>? build = null)
    {
        if (build != null && World.Catalogue.IndexOf(name) < 0)
            World.Catalogue.Register(name, build);
        World.LoadNow(name);
    }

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

    /// <summary>The screen point of a 3D object: its box collider's centre, else its position, through the main camera.</summary>
    public Vector2 ScreenOf(string name)
    {
        var o = Object(name);
        var box = o.GetComponent<BoxCollider>();
        var at = box != null ? o.Transform.TransformPoint(box.Center) : o.Transform.Position;
        var p = World.MainCamera!.WorldToScreenPoint(at);
        return new Vector2(p.X, p.Y);
    }

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    public int ErrorCount => World.LogMemory.ErrorCount;

    public IEnumerable<string> Errors => World.LogMemory.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
}
