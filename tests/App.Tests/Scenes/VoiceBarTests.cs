/*
 * Loads each scene that has voice into a 1280 by 720 world and checks the screen space its voice
 * bar takes. AssertClear compares the bar's rectangle with the buttons in the UI draw order,
 * leaving out what Within finds inside the bar itself. Where the bar has a toggle, the card is
 * opened by its handler name, checked the same way and closed again.
 */
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The voice bar in every scene that has voice: one of each control, and clear of every other button.</summary>
public sealed class VoiceBarTests
{
    public static TheoryData<string> VoiceScenes => new() { "WelcomeScreen", "About", "Tutorial", "ARMode", "WithoutARMode", "Instruction", "TestYrKnw" };

    [Theory]
    [MemberData(nameof(VoiceScenes))]
    public void Each_voice_scene_has_one_bar_that_covers_no_other_button(string scene)
    {
        using var w = new ShellWorld(1280, 720);
        w.Load(scene);
        w.Step(2);

        var objects = w.World.ActiveScene.AllObjects().ToList();
        Assert.Single(objects, o => o.Name == "speechBtn");
        Assert.Single(objects, o => o.Name == "inputText");
        var bar = w.Object("VoiceBar");
        AssertClear(w, bar);

        // The compact form opens its card; open, the card too stays clear of the scene's buttons.
        var toggle = bar.GetComponent<VoiceBarToggle>();
        if (toggle != null)
        {
            w.Tap(nameof(VoiceBarToggle.Open));
            w.Step();
            var card = w.Object("VoiceCard");
            Assert.True(card.ActiveInHierarchy);
            AssertClear(w, bar);
            AssertClear(w, card);
            w.Tap(nameof(VoiceBarToggle.Close));
            w.Step();
            Assert.False(card.ActiveInHierarchy);
        }
    }

    static void AssertClear(ShellWorld w, SceneObject area)
    {
        var rect = area.GetComponent<RectTransform>()!;
        foreach (var other in w.World.Ui.DrawOrder)
        {
            // The hint bar counts as an obstacle even without a Button component. The area's own
            // descendants are skipped, since they lie on it by design.
            var isButton = other.Object.GetComponent<Button>() != null;
            if (!(isButton || other.Object.Name == "HintBar") || Within(other.Object.Transform, area.Transform))
                continue;
            // The comparisons are strict, so rectangles that only share an edge pass: an area
            // ending at X 200 is clear of a button starting at X 200.
            var overlaps = rect.ScreenMin.X < other.ScreenMax.X && other.ScreenMin.X < rect.ScreenMax.X &&
                rect.ScreenMin.Y < other.ScreenMax.Y && other.ScreenMin.Y < rect.ScreenMax.Y;
            Assert.False(overlaps, $"{area.Name} {rect.ScreenMin}-{rect.ScreenMax} overlaps {other.Object.Name} {other.ScreenMin}-{other.ScreenMax}");
        }
    }

    static bool Within(Transform t, Transform root)
    {
        // The walk starts at t itself, so an area also counts as within itself.
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }
        return false;
    }
}
