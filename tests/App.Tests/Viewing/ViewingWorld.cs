using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Viewing;

/// <summary>
/// A headless world for the viewing controls: small scenes built in place, a main camera ten units
/// in front of the origin (the origin shows at the screen's centre), and a pointer and touches fed
/// frame by frame as the window feeds them.
/// </summary>
public sealed class ViewingWorld : HeadlessWorld
{
    public static readonly Vector2 Centre = new(640f, 360f);

    public ViewingWorld()
        : base("viewing") => AnimationController.animationController = null;

    /// <summary>Registers a scene (if new) and loads it at once.</summary>
    public void Load(string name, Action<Scene> build)
    {
        if (World.Catalogue.IndexOf(name) < 0)
            World.Catalogue.Register(name, build);
        World.LoadNow(name);
    }

    public static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        return o.AddComponent<Camera>();
    }

    /// <summary>Sets the pointer (position and button) and runs one frame.</summary>
    public void Pointer(Vector2 at, bool held)
    {
        World.Input.PointerPosition = at;
        World.Input.PointerButton = held;
        Step();
    }

    /// <summary>Moves the held (or free) pointer by a step in each of a number of frames.</summary>
    public void Move(Vector2 by, int frames, bool held = true)
    {
        for (var i = 0; i < frames; i++)
            Pointer(World.Input.PointerPosition + by, held);
    }

    /// <summary>
    /// Two touches across the screen's centre, <paramref name="apart"/> pixels apart after moving
    /// <paramref name="spread"/> pixels further apart (negative: closer) since the last frame.
    /// </summary>
    public static Touch[] Pinch(float apart, float spread) =>
    [
        new(0, Centre - new Vector2(apart / 2f, 0f), new Vector2(-spread / 2f, 0f)),
        new(1, Centre + new Vector2(apart / 2f, 0f), new Vector2(spread / 2f, 0f)),
    ];

    public void Touches(params Touch[] touches)
    {
        World.Input.SetTouches(touches);
        Step();
    }
}
