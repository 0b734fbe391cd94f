using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>
/// A headless world for the level tests: preferences in a fresh folder, a fixed frame time, and a
/// pointer driven the way the mouse drives it (position and button, frame by frame).
/// </summary>
public sealed class LevelWorld(int width = 1280, int height = 720) : HeadlessWorld("level", width, height)
{
    public PreferenceStore Prefs => World.Preferences;

    /// <summary>Registers a scene (if new) and loads it at once.</summary>
    public void Load(string name, Action<Scene> build)
    {
        if (World.Catalogue.IndexOf(name) < 0)
            World.Catalogue.Register(name, build);
        World.LoadNow(name);
    }

    public int Count(string line)
    {
        var n = 0;
        foreach (var (_, l) in World.LogMemory.Recent)
            if (l == line)
                n++;
        return n;
    }

    /// <summary>Where an object's origin shows on the screen.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var p = World.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOf(string name) => ScreenOf(Object(name));

    public void PointerAt(Vector2 screen) => World.Input.PointerPosition = screen;

    public void Press(Vector2 screen)
    {
        World.Input.PointerPosition = screen;
        World.Input.PointerButton = true;
        Step();
    }

    public void Release()
    {
        World.Input.PointerButton = false;
        Step();
    }

    /// <summary>Moves the pointer (held or not) to a point over a few frames, as a hand would.</summary>
    public void MoveTo(Vector2 screen, int frames = 6)
    {
        var from = World.Input.PointerPosition;
        for (var i = 1; i <= frames; i++)
        {
            World.Input.PointerPosition = Vector2.Lerp(from, screen, (float)i / frames);
            Step();
        }
    }

    /// <summary>Presses on one object, drags to the other and lets go there.</summary>
    public void Drag(string part, string onto)
    {
        Press(ScreenOf(part));
        MoveTo(ScreenOf(onto));
        Release();
    }

    public void DragTo(string part, Vector2 screen)
    {
        Press(ScreenOf(part));
        MoveTo(screen);
        Release();
    }

    /// <summary>A press and release on the spot.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }
}

/// <summary>A games service that records what it was asked and answers on the main thread.</summary>
public sealed class RecordingGames(World world) : IGamesService, IScoreNotes
{
    /// <summary>The line the service says of each score with its answer.</summary>
    public string Note { get; set; } = "Your score is on the leaderboard.";

    /// <summary>Says a later line of the latest score, as a service does when the score moves on.</summary>
    public Action<string>? LatestNote { get; private set; }

    public readonly List<long> Posted = new();
    public readonly List<string> Boards = new();
    public readonly List<string> Calls = new();
    public bool Succeeds { get; set; } = true;

    public GamesClientConfiguration BuildDefaultConfiguration()
    {
        Calls.Add("configure");
        return new GamesClientConfiguration();
    }

    public void Initialize(GamesClientConfiguration configuration) => Calls.Add("initialize");

    public void Activate() => Calls.Add("activate");

    public void Authenticate(Action<bool> callback)
    {
        Calls.Add("authenticate");
        var ok = Succeeds;
        world.MainThread.Post(() => callback(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Calls.Add("report");
        Posted.Add(score);
        Boards.Add(leaderboardId);
        var ok = Succeeds;
        world.MainThread.Post(() => callback(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback, Action<string> note)
    {
        ReportScore(score, leaderboardId, callback);
        var line = Note;
        world.MainThread.Post(() => note(line));
        LatestNote = later => world.MainThread.Post(() => note(later));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        Calls.Add("show");
        Boards.Add(leaderboardId);
    }
}
