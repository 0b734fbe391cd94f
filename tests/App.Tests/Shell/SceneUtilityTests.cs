/*
 * Tests the small components that scenes share: the loading indicator, the tap sound, the object
 * kept between scenes, the menu music, the self-hiding hint and the spinner. Some tests build a
 * tiny scene in the load callback of a world made with catalogue: false; others load the
 * application's scenes by name. Sounds are checked through the list of plays that the world keeps,
 * so no sound card is needed. DontDestroy.Instance and AppSounds.MusicAsked are static, so tests
 * compare them with a value taken earlier.
 */
using System.Numerics;
using RarUvud.App.Assets;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Shell;

public sealed class SceneUtilityTests
{
    /// <summary>
    /// The object is hidden before the first frame, so the fill does not begin until a test shows
    /// it.
    /// </summary>
    static void IndicatorFixture(Scene scene)
    {
        var canvas = UiKit.Canvas();
        var o = UiKit.Element("Loading", canvas.Transform, At.Center, Vector2.Zero, new Vector2(100f, 100f)).Object;
        var img = o.AddComponent<Image>();
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0f;
        o.AddComponent<LodingAnimation>().loading = img;
        o.SetActive(false);
    }

    [Fact]
    public void Indicator_fills_in_the_wait_then_hides_and_never_fills_again()
    {
        using var w = new ShellWorld(catalogue: false);
        w.Load("Fixture", IndicatorFixture);
        w.Step();
        var o = w.Object("Loading");
        var img = o.GetComponent<Image>()!;
        // A second spent hidden must leave the fill at 0, which shows that the wait is counted
        // from the first showing.
        w.Run(1f);
        Assert.Equal(0f, img.FillAmount);

        o.SetActive(true);
        w.Run(0.3f);
        // After 0.3 seconds the ring is nearly full but not done; three more frames complete it
        // and switch the image off.
        Assert.InRange(img.FillAmount, 0.9f, 0.999f);
        Assert.True(img.Enabled);
        w.Step(3);
        Assert.Equal(1f, img.FillAmount);
        Assert.False(img.Enabled);

        // The fill and the image are reset by hand, so if the animation ran a second time the
        // amount would leave 0 or the image would go off again.
        o.SetActive(false);
        img.FillAmount = 0f;
        img.Enabled = true;
        o.SetActive(true);
        w.Run(1f);
        Assert.Equal(0f, img.FillAmount);
        Assert.True(img.Enabled);
    }

    /// <summary>
    /// Without a clip the handler must still run on all three taps, with no play and no error
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Tap_sound_plays_on_every_click_beside_the_buttons_own_handler(bool withClip, int expectedPlays)
    {
        var handled = 0;
        using var w = new ShellWorld(catalogue: false);
        w.Load("Fixture", _ =>
        {
            var canvas = UiKit.Canvas();
            var o = UiKit.Element("Button", canvas.Transform, At.Center, Vector2.Zero, new Vector2(200f, 100f)).Object;
            o.AddComponent<Image>();
            o.AddComponent<Button>().AddClickListener(() => handled++, "Handler");
            var sound = o.AddComponent<ButtonTapSound>();
            sound._audioClip = withClip ? AppSounds.Click : null;
            sound._volume = 0.4f;
        });
        w.Step();

        for (var i = 0; i < 3; i++)
            w.Tap("Button");

        Assert.Equal(3, handled);
        var plays = w.World.Audio.Played.Where(p => p.Source == "Button").ToList();
        Assert.Equal(expectedPlays, plays.Count);
        // Passes on an empty list, so in the case without a clip the count above is the real
        // check.
        Assert.All(plays, p => Assert.Equal(("Click", PlayKind.Play, 0.4f), (p.Clip, p.Kind, p.Volume)));
        Assert.Equal(0, w.ErrorCount);
    }

    /// <summary>
    /// The tap leaves the scene that owns the button, so the click has to be on record even though
    /// its source goes away with that scene.
    /// </summary>
    [Fact]
    public void Tap_sound_plays_when_the_press_loads_another_scene()
    {
        using var w = new ShellWorld();
        w.Load("About");
        w.Step();

        w.Tap("BacktoHome");

        Assert.Equal("WelcomeScreen", w.SceneName);
        Assert.Contains(w.World.Audio.Played, p => p.Source == "BacktoHome" && p.Clip == "Click");
    }

    [Fact]
    public void Only_the_first_kept_object_survives_loading_its_scene_again()
    {
        using var w = new ShellWorld();
        w.Load("WelcomeScreen");
        w.Step();
        var first = DontDestroy.Instance;
        Assert.NotNull(first);

        w.Find<WelcomeScript>("WelcomeScript").OnAbout();
        // Gives the change to the About scene time to finish before its name is read.
        w.Run(0.5f);
        Assert.Equal("About", w.SceneName);
        w.Load("WelcomeScreen");
        w.Step();
        w.Load("WelcomeScreen");
        w.Step();

        // Searches every object in the world after two more loads of the menu. Each load brings
        // its own copy, and the later ones must give way to the first.
        var kept = w.World.AllObjects().Where(o => o.GetComponent<DontDestroy>() != null).ToList();
        Assert.Single(kept);
        Assert.Same(first, kept[0].GetComponent<DontDestroy>());
        Assert.Same(first, DontDestroy.Instance);
    }

    /// <summary>A sound card that is there; it records nothing itself (the world's record does).</summary>
    sealed class PresentDevice : IAudioDevice
    {
        public bool IsAvailable => true;
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
        public void Stop(AudioSource source) { }
        /// <summary>
        /// Stays false even after Play, so code that relied on this answer alone to avoid a restart
        /// would play the music twice and fail the test.
        /// </summary>
        public bool IsPlaying(AudioSource source) => false;
        public void SetVolume(AudioSource source, float volume) { }
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void Music_starts_once_when_ready_and_a_return_to_the_menu_does_not_start_it_again()
    {
        using var w = new ShellWorld();
        w.World.Audio.Device = new PresentDevice();
        // The value is thrown away: reading the property ahead of the scene is what gets the clip
        // under way, as the test needs it ready when the menu opens.
        _ = AppSounds.Music;
        w.Load("WelcomeScreen");
        w.Step(2);
        w.Find<WelcomeScript>("WelcomeScript").BacktoHome();
        w.Step(3);

        var music = w.World.Audio.Played.Where(p => p.Clip == "Music").ToList();
        Assert.Single(music);
        Assert.Equal("BackgroundMusic", music[0].Source);
        Assert.True(w.Find<AudioSource>("BackgroundMusic").Loop);
    }

    [Fact]
    public void Without_a_sound_device_the_menu_never_asks_for_its_music()
    {
        using var w = new ShellWorld(catalogue: false);
        // The counter is static and other tests may have raised it, so the test looks for a change
        // from this value and not for 0. It is read before AppSetup.Register, which puts any
        // request made during registration under the check too.
        var asked = AppSounds.MusicAsked;
        AppSetup.Register(w.World);
        w.Load("WelcomeScreen");
        w.Step(10);

        Assert.Equal(asked, AppSounds.MusicAsked);
        Assert.DoesNotContain(w.World.Audio.Played, p => p.Clip == "Music");

        // A device that comes up late still gets its music.
        w.World.Audio.Device = new PresentDevice();
        w.Step(2);
        Assert.True(AppSounds.MusicAsked > asked);
    }

    [Fact]
    public void A_destroyed_kept_object_makes_room_for_the_next()
    {
        using var w = new ShellWorld();
        w.Load("WelcomeScreen");
        w.Step();
        var first = DontDestroy.Instance!;
        first.Object.Destroy();
        // Lets the destruction take effect, so that the next load finds the place free.
        w.Step();

        w.Load("WelcomeScreen");

        Assert.NotNull(DontDestroy.Instance);
        Assert.NotSame(first, DontDestroy.Instance);
        Assert.True(DontDestroy.Instance!.Object.IsAlive);
    }

    [Fact]
    public void Self_disabling_object_goes_one_second_after_start_and_stays_when_shown_again()
    {
        using var w = new ShellWorld(catalogue: false);
        w.Load("Fixture", _ => new SceneObject("Hint").AddComponent<DisableObject>());
        var hint = w.Object("Hint");

        // Frames of 1/60 second make this 59 frames. The next one completes the full second with
        // the hint still shown, and the one after hides it.
        w.Run(59 / 60f);
        Assert.True(hint.ActiveSelf);
        w.Step();
        Assert.True(hint.ActiveSelf);
        w.Step();
        Assert.False(hint.ActiveSelf);

        hint.SetActive(true);
        // Twice the delay, so a timer started again by the second showing would have hidden the
        // hint.
        w.Run(2f);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Rotate_anim_turns_about_its_own_forward_axis()
    {
        using var w = new ShellWorld(catalogue: false);
        w.Load("Fixture", _ =>
        {
            var o = new SceneObject("Spinner");
            // Tilts the object a quarter turn about X, so that its own forward axis is not the
            // world's. A spin about the world axis would then move Forward and fail the first
            // check.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            o.AddComponent<RotateAnim>().speed = 90f;
        });
        var t = w.Object("Spinner").Transform;
        var forward = t.Forward;
        var right = t.Right;

        w.Run(1f);

        Assert.True(Vector3.Distance(forward, t.Forward) < 1e-4f);
        // At 90 degrees a second for one second, the old and new right axes should be
        // perpendicular, with a dot product of 0. The limit of 0.02 allows an error of a little
        // over one degree.
        Assert.True(MathF.Abs(Vector3.Dot(right, t.Right)) < 0.02f, $"right {t.Right} is not a quarter turn from {right}");
    }
}
