/*
 * Checks the navigation script: its correction of the speech button on one screen size, the scene
 * each handler loads, and the replay of a level. Tests that need full control build a small scene
 * with SpeechFixture or LevelFixture and turn the catalogue off, while the others load the
 * catalogue's scenes by name. Corrections and scene changes are checked after a step, but the
 * resets made by a replay are checked straight after the call.
 */
using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Shell;

public sealed class NavigationTests
{
    // A scene of its own with a speech button where a layout put it, and the navigation script.
    static void SpeechFixture(Scene scene)
    {
        var canvas = UiKit.Canvas();
        var speech = UiKit.Element("speechBtn", canvas.Transform, At.Center, new Vector2(100f, 50f), new Vector2(128f, 128f));
        UiKit.Navigation(speech);
    }

    /// <summary>
    /// The correction needs the exact size and one of two scenes. The rows that must not move miss
    /// by one condition each, such as the sides swapped, a height of 1441 instead of 1440, or the
    /// Instruction scene.
    /// </summary>
    [Theory]
    [InlineData(2960, 1440, "Tutorial", true, 759.8f, 257.6f)]
    [InlineData(2960, 1440, "About", true, 767f, 225f)]
    [InlineData(1440, 2960, "Tutorial", false, 0f, 0f)]
    [InlineData(1440, 2960, "About", false, 0f, 0f)]
    [InlineData(1920, 1080, "Tutorial", false, 0f, 0f)]
    [InlineData(2960, 1441, "About", false, 0f, 0f)]
    [InlineData(2960, 1440, "Instruction", false, 0f, 0f)]
    public void Speech_button_moves_only_on_the_one_tablet_screen_in_tutorial_and_about(
        int width, int height, string scene, bool moves, float x, float y)
    {
        using var w = new ShellWorld(width, height, catalogue: false);
        w.Load(scene, SpeechFixture);
        var speech = w.Find<RectTransform>("speechBtn");
        // The position is read before the first step, because the script corrects the button
        // during that step.
        var laidOut = speech.AnchoredPosition;

        w.Step();

        if (moves)
        {
            Assert.Equal(new Vector2(x, y), speech.AnchoredPosition);
            Assert.Equal(new Vector3(0.78f, 0.76f, 0f), speech.LocalScale);
        }
        else
        {
            Assert.Equal(laidOut, speech.AnchoredPosition);
            Assert.Equal(Vector3.One, speech.LocalScale);
        }
    }

    /// <summary>
    /// The same positions must come out of the catalogue's own layouts, not just of the small
    /// fixture.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", 759.8f, 257.6f)]
    [InlineData("About", 767f, 225f)]
    public void Real_tutorial_and_about_scenes_correct_their_speech_button(string scene, float x, float y)
    {
        using var w = new ShellWorld(2960, 1440);
        w.Load(scene);
        w.Step();

        Assert.Equal(new Vector2(x, y), w.Find<RectTransform>("speechBtn").AnchoredPosition);
    }

    [Theory]
    [InlineData("BacktoHome", "WelcomeScreen")]
    [InlineData("TestYourKnw", "Instruction")]
    [InlineData("GoToTutorial", "Tutorial")]
    [InlineData("GoTestYourKnw", "TestYrKnw")]
    [InlineData("GoToAssembleSquence", "AssembleVideo")]
    public void Navigation_handlers_load_their_scene_at_once(string handler, string scene)
    {
        using var w = new ShellWorld();
        w.Load("Instruction");
        w.Step();
        var nav = w.Find<BacktoWelcomeScript>("Navigation");

        // Handlers are found by name through reflection, which sees public methods only. Renaming
        // one still compiles but makes GetMethod return null here, so change the rows above
        // together with the script.
        typeof(BacktoWelcomeScript).GetMethod(handler)!.Invoke(nav, null);
        w.Step();

        Assert.Equal(scene, w.SceneName);
    }

    // A level with a manager whose fields are all filled, a replay button and the navigation script.
    static void LevelFixture(Scene scene)
    {
        // The manager and the navigation script are made first because the buttons below bind to
        // their methods. The manager's fields are filled inside the load, before any step runs.
        var canvas = UiKit.Canvas();
        var manager = new SceneObject("LabelManager").AddComponent<LabelManager>();
        var nav = UiKit.Navigation();
        UiKit.Button("OnReplay", canvas.Transform, "Replay", Icon.Replay, nav.OnReplay, At.Center, Vector2.Zero, new Vector2(240f, 96f));
        manager.startText = UiKit.Label("startText", canvas.Transform, "", 40f, At.Top, Vector2.Zero, new Vector2(200f, 60f));
        manager.score = UiKit.Label("score", canvas.Transform, "", 40f, At.TopRight, Vector2.Zero, new Vector2(200f, 60f));
        manager.ScoreTxt = UiKit.Label("ScoreTxt", canvas.Transform, "Score", 40f, At.TopRight, new Vector2(-200f, 0f), new Vector2(200f, 60f));
        manager.time = UiKit.Label("time", canvas.Transform, "", 40f, At.Top, new Vector2(0f, -60f), new Vector2(200f, 60f));
        manager.pauseBtn = UiKit.Button("pauseBtn", canvas.Transform, null, Icon.Pause, manager.Pause, At.TopLeft, Vector2.Zero, new Vector2(96f, 96f));
        manager.pauseImage = manager.pauseBtn.Object.GetComponent<Image>()!;
        manager.backBtn = UiKit.Button("backBtn", canvas.Transform, null, Icon.Home, nav.BacktoHome, At.TopLeft, new Vector2(120f, 0f), new Vector2(96f, 96f)).Object;
        manager.welldone = Popup("welldone", canvas);
        manager.tryagain = Popup("tryagain", canvas);
        manager.CompletePopup = Popup("CompletePopup", canvas);
        manager.UncompletePopup = Popup("UncompletePopup", canvas);
        manager.PausePopup = Popup("PausePopup", canvas);
        manager.audioSource = manager.Object.AddComponent<AudioSource>();
    }

    static SceneObject Popup(string name, SceneObject canvas) => UiKit.Popup(name, canvas.Transform, name, "", [], dim: false).Root;

    [Theory]
    [InlineData("paused", 1f)]
    [InlineData("paused", 0.25f)]
    [InlineData("game over", 1f)]
    [InlineData("complete", 0.5f)]
    public void Replay_reloads_the_level_running_unpaused_at_normal_speed(string state, float timeScale)
    {
        using var w = new ShellWorld(catalogue: false);
        w.Load("TestYrKnw", LevelFixture);
        w.Step();
        var first = LabelManager.labelManager!;
        switch (state)
        {
            case "paused":
                first.Pause();
                break;
            case "game over":
                // The level lasts ten seconds, so 10.5 seconds without a move ends the game.
                w.Run(10.5f);
                Assert.True(first.isGameOver);
                break;
            default:
                first.isGameComplete = true;
                break;
        }
        // The time scale is set after the state is reached, so it replaces whatever scale that
        // state left behind.
        w.World.Clock.TimeScale = timeScale;
        w.Step();

        w.Find<BacktoWelcomeScript>("Navigation").OnReplay();

        // No step has run yet, so these values come from the OnReplay call itself and not from the
        // reload; the old manager is the one being read.
        Assert.False(LabelManager.isPaused);
        Assert.False(first.isGameOver);
        Assert.False(first.isGameComplete);
        Assert.Equal(1f, Time.TimeScale);
        w.Step(2);
        Assert.Equal("TestYrKnw", w.SceneName);
        var second = LabelManager.labelManager!;
        // A different manager proves that the scene was built anew and not merely reset.
        Assert.NotSame(first, second);
        Assert.False(LabelManager.isPaused);
        Assert.False(second.isGameOver);
        Assert.False(second.isGameComplete);
        w.Run(1f);
        // One second at normal speed takes the countdown from 10 to about 9. If a scale of 0.25
        // had survived the replay, about 9.75 would be left and the check would fail.
        Assert.InRange(second.TimeLeft, 8.9f, 9.1f);
    }

    [Fact]
    public void Replay_outside_a_level_just_reloads_the_scene()
    {
        using var w = new ShellWorld();
        w.Load("Instruction");
        w.Step();
        var before = w.Object("Navigation");

        w.Find<BacktoWelcomeScript>("Navigation").OnReplay();
        w.Step();

        Assert.Equal("Instruction", w.SceneName);
        // The name stays the same on a reload, so a new Navigation object is the proof. No level
        // manager exists here, and its absence must not log an error.
        Assert.NotSame(before, w.Object("Navigation"));
        Assert.Equal(0, w.ErrorCount);
    }
}
