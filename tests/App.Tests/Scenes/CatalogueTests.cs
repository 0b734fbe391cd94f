/*
 * Loads the app's scenes one at a time in a headless shell and checks what they have in common.
 * The theory pins a scene's name to its build index and looks for errors, a camera, a way home and
 * a click sound on the buttons. The second test takes its names from Catalogue.Names and taps the
 * home control for real, so it covers the behaviour where the first only checks that the handler
 * is attached.
 */
using RarUvud.App.Scenes;
using RarUvud.App.Shell;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

public sealed class CatalogueTests
{
    /// <summary>
    /// One row per scene, with indices 0 to 14. The count of 15 asserted below means that a newly
    /// registered scene fails the test until it gets a row and the count is raised.
    /// </summary>
    [Theory]
    [InlineData("WelcomeScreen", 0)]
    [InlineData("About", 1)]
    [InlineData("ImageTarget", 2)]
    [InlineData("Tutorial", 3)]
    [InlineData("ARMode", 4)]
    [InlineData("WithoutARMode", 5)]
    [InlineData("Instruction", 6)]
    [InlineData("TestYrKnw", 7)]
    [InlineData("TestYrKnwNext", 8)]
    [InlineData("TestYrKnwNext1", 9)]
    [InlineData("AssembleVideo", 10)]
    [InlineData("VellBeer", 11)]
    [InlineData("Practice", 12)]
    [InlineData("PracticeValve", 13)]
    [InlineData("Progress", 14)]
    public void Every_scene_builds_cleanly_with_a_home_control_and_a_sound_on_every_button(string name, int buildIndex)
    {
        using var w = new ShellWorld();
        Assert.Equal(15, w.World.Catalogue.Count);

        w.Load(name);
        w.Step(3);

        Assert.Equal(name, w.SceneName);
        Assert.Equal(buildIndex, w.World.ActiveScene.BuildIndex);
        Assert.True(w.ErrorCount == 0, string.Join("\n", w.Errors));
        Assert.NotNull(w.World.MainCamera);
        var objects = w.World.ActiveScene.AllObjects().ToList();
        // The menu is home itself, so its WelcomeScript stands in for the button that the other
        // scenes need.
        var home = name == "WelcomeScreen"
            ? objects.Any(o => o.GetComponent<WelcomeScript>() != null)
            : objects.Any(o => o.Name == "BacktoHome" && o.GetComponent<Button>()?.HandlerNames.Contains("BacktoHome") == true);
        Assert.True(home, "no home control");
        foreach (var button in objects.Select(o => o.GetComponent<Button>()).OfType<Button>())
        {
            var sound = button.Object.GetComponent<ButtonTapSound>();
            // Fails both when the sound component is missing and when it has no clip.
            Assert.True(sound?._audioClip != null, $"button \"{button.Name}\" has no click sound");
        }
    }

    [Fact]
    public void Every_home_control_leads_back_to_the_menu()
    {
        using var w = new ShellWorld();
        // One world serves the whole loop, so each scene after the first is loaded from the menu
        // that the last tap led to.
        foreach (var name in Catalogue.Names.Where(n => n != "WelcomeScreen"))
        {
            w.Load(name);
            w.Step();
            w.Tap("BacktoHome");
            Assert.True(w.SceneName == "WelcomeScreen", $"home in {name} led to {w.SceneName}");
        }
    }
}
