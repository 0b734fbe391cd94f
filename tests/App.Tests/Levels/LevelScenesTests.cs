using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>The real level scenes, played with the pointer at the screen points of their objects.</summary>
public class LevelScenesTests
{
    static void Register(LevelWorld w)
    {
        w.World.Catalogue.Register("WelcomeScreen", _ => new SceneObject("Menu"));
        w.World.Catalogue.Register("TestYrKnw", LevelScenes.BuildLevel1);
        w.World.Catalogue.Register("TestYrKnwNext", LevelScenes.BuildLevel2);
        w.World.Catalogue.Register("TestYrKnwNext1", LevelScenes.BuildLevel3);
    }

    /// <summary>Where the scripted runs press an object: its collider's centre, else its position.</summary>
    static Vector2 PointOf(LevelWorld w, string name)
    {
        var o = w.World.AllObjects().First(x => x.Name == name && x.ActiveInHierarchy);
        var box = o.GetComponent<BoxCollider>();
        var p = w.World.MainCamera!.WorldToScreenPoint(box != null ? box.WorldCenter : o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    static void Drag(LevelWorld w, string part, string place)
    {
        w.Press(PointOf(w, part));
        w.MoveTo(PointOf(w, place), 12);
        w.Release();
    }

    [Fact]
    public void Debug_level_1()
    {
        using var w = new LevelWorld();
        Register(w);
        w.World.LoadNow("TestYrKnw");
        w.Step();
        var lm = LabelManager.labelManager!;
        Drag(w, "WasherPart1", "Washer");
        Drag(w, "BoltPart2", "Bolt");
        var nut = PointOf(w, "Nut");
        var ray = w.World.MainCamera!.ScreenPointToRay(new Vector3(nut, 0));
        w.World.Physics.Raycast(ray, out var hit);
        Console.WriteLine($"nut point {nut}, hit {hit.Object?.Name}");
        var np = PointOf(w, "NutPart3");
        w.World.Physics.Raycast(w.World.MainCamera!.ScreenPointToRay(new Vector3(np, 0)), out hit);
        Console.WriteLine($"nutpart point {np}, hit {hit.Object?.Name}");
        Drag(w, "NutPart3", "Nut");
        foreach (var (_, l) in w.World.LogMemory.Recent)
            if (!l.StartsWith(" Score counter"))
                Console.WriteLine(l);
        Assert.Equal("15", lm.score.Value);
    }
}
