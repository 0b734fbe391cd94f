/*
 * Drives the menu scene headlessly and reads back what a user would notice: the active scene, the
 * quit flag, the stored preferences and the state of the menu's entries. Each test makes its own
 * world, usually through Menu(), and then taps, presses keys and steps frames by hand. A tap by
 * name needs an object laid out in an earlier frame, and it runs two frames itself, with the click
 * landing in the second. The frame counts after a tap are therefore counted from the click, and
 * changing them changes what a test proves.
 */
using RarUvud.App.Scenes;
using RarUvud.App.Services;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Shell;

public sealed class WelcomeScriptTests
{
    /// <summary>
    /// The extra frame after the load lays the UI out, so that a following tap by name finds real
    /// rectangles. The caller owns the world and disposes it.
    /// </summary>
    static ShellWorld Menu()
    {
        var w = new ShellWorld();
        w.Load("WelcomeScreen");
        w.Step();
        return w;
    }

    /// <summary>
    /// The key "other" belongs to no score, so a menu that removed only the level scores would not
    /// pass.
    /// </summary>
    static void FillStore(ShellWorld w)
    {
        w.World.Preferences.SetInt("Level1Score", 15);
        w.World.Preferences.SetInt("Level2ScorePoint", 30);
        w.World.Preferences.SetString("other", "x");
    }

    [Theory]
    [InlineData("launch")]
    [InlineData("home button of another scene")]
    [InlineData("menu's own BacktoHome")]
    public void Store_is_empty_after_every_start_of_the_menu(string route)
    {
        using var w = new ShellWorld();
        switch (route)
        {
            case "launch":
                // Filled before the load, because here the first start of the menu is what has to
                // empty the store.
                FillStore(w);
                w.Load("WelcomeScreen");
                break;
            case "home button of another scene":
                w.Load("About");
                w.Step();
                // Filled only once About is running, so nothing but the return to the menu can
                // have cleared it.
                FillStore(w);
                w.Tap("BacktoHome");
                break;
            default:
                w.Load("WelcomeScreen");
                w.Step();
                FillStore(w);
                w.Find<WelcomeScript>("WelcomeScript").BacktoHome();
                w.Step();
                break;
        }
        Assert.Equal("WelcomeScreen", w.SceneName);
        w.Step();

        Assert.False(w.World.Preferences.HasKey("Level1Score"));
        Assert.False(w.World.Preferences.HasKey("Level2ScorePoint"));
        Assert.False(w.World.Preferences.HasKey("other"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("OnAbout")]
    [InlineData("OnWithAR")]
    public void Back_key_quits_at_once_also_while_a_mode_is_loading(string? pressedFirst)
    {
        using var w = Menu();
        if (pressedFirst != null)
        {
            // The tap and five frames stay well inside the wait: the menu is still the active
            // scene twenty frames after a click.
            w.Tap(pressedFirst);
            w.Step(5);
        }
        Assert.False(w.World.QuitRequested);

        w.PressKey(Key.Escape);

        Assert.True(w.World.QuitRequested);
    }

    // The board opens over the menu by its button or the L key, but an L typed into the command field is a letter.
    [Theory]
    [InlineData("button", true)]
    [InlineData("key", true)]
    [InlineData("key while typing", false)]
    public void The_leaderboard_opens_over_the_menu_by_its_button_or_the_L_key(string how, bool shown)
    {
        using var w = Menu();
        // Added before the press, so that it records the calls the press leads to.
        var games = new Levels.RecordingGames(w.World);
        w.World.Modules.Add(games);
        switch (how)
        {
            case "button":
                w.Tap(WelcomeScreen.LeaderboardButtonName);
                break;
            case "key":
                w.PressKey(Key.L);
                break;
            default:
                w.Tap("inputText");
                w.PressKey(Key.L);
                break;
        }
        w.Step(20);

        // Compared as a list, so a board opened twice by one press fails as well as one that never
        // opens.
        Assert.Equal(shown ? ["show"] : [], games.Calls.Where(c => c == "show"));
        Assert.Equal(shown ? [GamesSettings.leaderboard_raruvud] : [], games.Boards);
        Assert.Equal("WelcomeScreen", w.SceneName);
        Assert.False(w.World.QuitRequested);
    }

    /// <summary>
    /// The two numbers are indexes into SelectionBtn: the pressed entry, then its loading
    /// indicator. The flag marks the two modes whose Button component is switched off as well as
    /// their picture.
    /// </summary>
    [Theory]
    [InlineData("OnAbout", 0, 3, false, "About")]
    [InlineData("OnTestYourKnw", 1, 4, false, "Instruction")]
    [InlineData("OnImageTarget", 2, 5, false, "ImageTarget")]
    [InlineData("OnTutorial", 6, 7, false, "Tutorial")]
    [InlineData("OnWithAR", 8, 9, true, "ARMode")]
    [InlineData("OnWithoutAR", 10, 11, true, "WithoutARMode")]
    [InlineData("OnPractice", 12, 13, false, "Practice")]
    public void Mode_press_hides_the_picture_shows_the_indicator_and_loads_after_the_wait(
        string handler, int button, int indicator, bool losesButton, string scene)
    {
        using var w = Menu();
        var menu = w.Find<WelcomeScript>("WelcomeScript");
        var entry = menu.SelectionBtn[button];
        var loading = menu.SelectionBtn[indicator];
        Assert.Equal(handler, entry.Name);
        Assert.False(loading.ActiveSelf);

        w.Tap(handler);

        Assert.False(entry.GetComponent<Image>()!.Enabled);
        Assert.Equal(!losesButton, entry.GetComponent<Button>()!.Enabled);
        Assert.True(loading.ActiveInHierarchy);
        Assert.True(loading.GetComponent<Image>()!.Enabled);
        // Only this mode's entries changed.
        for (var i = 0; i < menu.SelectionBtn.Count; i++)
        {
            if (i == button || i == indicator)
                continue;
            var other = menu.SelectionBtn[i];
            var img = other.GetComponent<Image>()!;
            // An entry without a Button is an indicator and must still be inactive; one with a
            // Button must still show its picture.
            Assert.True(other.GetComponent<Button>() == null ? !other.ActiveSelf : img.Enabled, $"entry {i} changed");
        }

        // Twenty frames after the click the menu is still there, and the twenty-first brings the
        // new scene.
        w.Step(20);
        Assert.Equal("WelcomeScreen", w.SceneName);
        w.Step();
        Assert.Equal(scene, w.SceneName);
    }

    [Fact]
    public void A_second_mode_pressed_during_the_wait_loses_to_the_first()
    {
        using var w = Menu();
        w.Tap("OnAbout");
        w.Step(6);
        w.Tap("OnTutorial");

        // 6 + 2 + 13 frames make 21 since the first click, when About is due, but only 13 since
        // the second.
        w.Step(13);

        Assert.Equal("About", w.SceneName);
    }

    [Fact]
    public void Caption_of_a_tile_still_presses_its_button_during_the_wait()
    {
        using var w = Menu();
        var menu = w.Find<WelcomeScript>("WelcomeScript");
        var caption = menu.SelectionBtn[0].Transform.Find("Caption")!.Object.GetComponent<RectTransform>()!;
        w.Tap("OnAbout");
        // Counted after the first tap, so the one extra sound can only come from the tap on the
        // caption.
        var clicks = w.World.Audio.Played.Count(p => p.Source == "OnAbout");

        w.Tap(caption.ScreenCenter);

        Assert.Equal(clicks + 1, w.World.Audio.Played.Count(p => p.Source == "OnAbout"));
    }

    /// <summary>Notes, while the frame is drawn, what the user sees.</summary>
    sealed class FrameProbe : IFrameRenderer
    {
        public readonly List<(string Scene, bool Beer, bool MainScreen)> Frames = new();

        public bool BeginDraw(World world)
        {
            // An object that is not in the scene counts as not shown.
            var beer = world.Find("beer");
            var main = world.Find("MainScreen");
            Frames.Add((world.ActiveScene.Name, beer?.ActiveInHierarchy ?? false, main?.ActiveInHierarchy ?? false));
            return true;
        }

        public void DrawScene(World world)
        {
        }

        public void EndDraw(World world)
        {
        }
    }

    [Fact]
    public void Showcase_loads_at_once_with_its_panel_in_place_of_the_menu_until_then()
    {
        using var w = Menu();
        var menu = w.Find<WelcomeScript>("WelcomeScript");
        var probe = new FrameProbe();
        // Set after Menu() has run its frame, so Frames[0] is the press and Frames[1] the release,
        // where the click lands.
        w.World.Renderer = probe;

        w.Tap("vellBtn");

        Assert.Equal(("WelcomeScreen", false, true), probe.Frames[0]);
        Assert.Equal(("WelcomeScreen", true, false), probe.Frames[1]);
        Assert.False(menu.vellImage.Enabled);
        Assert.False(menu.vellBtn.Interactable);
        Assert.False(menu.vellBtn.Enabled);
        // The second frame was still drawn in WelcomeScreen, so the load follows the drawing of
        // that same frame.
        Assert.Equal("VellBeer", w.SceneName);
    }
}
