using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// Every scene of the program, by name; the build index is the position in <see cref="Names"/>.
/// The level scenes' indexes are what a replay reloads.
/// </summary>
public static class Catalogue
{
    public static readonly IReadOnlyList<string> Names =
    [
        "WelcomeScreen",
        "About",
        "ImageTarget",
        "Tutorial",
        "ARMode",
        "WithoutARMode",
        "Instruction",
        "TestYrKnw",
        "TestYrKnwNext",
        "TestYrKnwNext1",
        "AssembleVideo",
        "VellBeer",
        "Practice",
        "PracticeValve",
        Progress.SceneName,
    ];

    static readonly Action<Scene>[] Builders =
    [
        WelcomeScreen.Build,
        About.Build,
        ImageTarget.Build,
        Tutorial.Build,
        ARMode.Build,
        WithoutARMode.Build,
        Instruction.Build,
        LevelScenes.BuildLevel1,
        LevelScenes.BuildLevel2,
        LevelScenes.BuildLevel3,
        AssembleVideo.Build,
        VellBeer.Build,
        Practice.Build,
        Practice.BuildValve,
        Progress.Build,
    ];

    /// <summary>Adds every scene to the world's catalogue, in build-index order.</summary>
    public static void Register(World world)
    {
        for (var i = 0; i < Names.Count; i++)
            world.Catalogue.Register(Names[i], Builders[i]);
    }
}
