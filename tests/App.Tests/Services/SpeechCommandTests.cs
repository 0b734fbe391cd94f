/*
 * Types phrases into the voice input of real scenes and checks what the command table does with
 * them. Open registers the recognizer and the scene catalogue, loads the scene and returns its
 * speech component, adding a voice bar where there is none. A test then sets the input text and
 * steps the world, since the text is acted on during a frame. FakeRecognizer stands in for both
 * listening and speaking and records the calls in order.
 */
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Services;

/// <summary>The command table acting in the real scenes, through each scene's voice bar (one added where it has none) and the text typed into its input.</summary>
public sealed class SpeechCommandTests : IDisposable
{
    readonly HeadlessWorld _w = new("speech");
    readonly FakeRecognizer _recognizer = new();

    /// <summary>
    /// One object serves both interfaces, so listening, language and speech calls share a single
    /// list and their order can be checked.
    /// </summary>
    sealed class FakeRecognizer : ISpeechRecognizer, ISpeechOutput
    {
        public Action<string>? ResultHandler { get; set; }
        public Action? SpeechBeginsHandler { get; set; }
        public bool PopupEnabled { get; set; } = true;
        public List<string> Calls { get; } = [];
        public void StartListening(string prompt) => Calls.Add("start " + prompt);
        public void StopListening() => Calls.Add("stop");
        public void SetLanguage(string locale) => Calls.Add("language " + locale);
        public void SetSpeech(string locale, float pitch, float rate) => Calls.Add($"speech {locale} {pitch} {rate}");
        public void Speak(string text) => Calls.Add("speak " + text);
        public void StopSpeaking() => Calls.Add("stop speaking");
    }

    /// <summary>
    /// The recognizer must be in place before the load, since the speech component sets it up as it
    /// starts. The catalogue must be registered first too, so that the scene can be loaded by name.
    /// The closing step runs that start.
    /// </summary>
    SampleSpeechToText Open(string scene)
    {
        _w.World.Modules.Add(_recognizer);
        Catalogue.Register(_w.World);
        _w.World.LoadNow(scene);
        // The scene's own bar where it has one; the levels without voice get one added.
        var voice = _w.World.ActiveScene.AllObjects().Select(o => o.GetComponent<SampleSpeechToText>()).OfType<SampleSpeechToText>().FirstOrDefault()
            ?? VoiceBar.Build(UiKit.Canvas("VoiceCanvas", 50).Transform);
        _w.Step();
        return voice;
    }

    /// <summary>
    /// Each row gives the starting scene, the phrase typed there and the scene that must follow.
    /// </summary>
    public static TheoryData<string, string, string> Acting => new()
    {
        { "WelcomeScreen", "about us", "About" },
        { "WelcomeScreen", "with AR", "ARMode" },
        { "WelcomeScreen", "with Augmented reality", "ARMode" },
        { "WelcomeScreen", "without AR", "WithoutARMode" },
        { "WelcomeScreen", "without Augmented reality", "WithoutARMode" },
        { "WelcomeScreen", "image target", "ImageTarget" },
        { "WelcomeScreen", "marker", "ImageTarget" },
        { "WelcomeScreen", "tutorial", "Tutorial" },
        { "WelcomeScreen", "test your knowledge", "Instruction" },
        { "About", "go back", "WelcomeScreen" },
        { "About", "main menu", "WelcomeScreen" },
        { "TestYrKnw", "quite", "WelcomeScreen" },
        { "TestYrKnwNext", "play video", "AssembleVideo" },
        { "TestYrKnwNext1", "watch video", "AssembleVideo" },
        { "TestYrKnwNext", "test knowledge", "TestYrKnw" },
        { "Instruction", "play video", "AssembleVideo" },
        { "About", "about us", "About" },
    };

    [Theory]
    [MemberData(nameof(Acting))]
    public void A_phrase_loads_its_scene(string scene, string phrase, string loaded)
    {
        var voice = Open(scene);
        var before = _w.World.ActiveScene;
        voice.inputText.Text = phrase;
        _w.Step();
        Assert.Equal(loaded, _w.World.ActiveScene.Name);
        // The name alone would not prove a load: "about us" typed in About leads to About again,
        // so the scene object itself must be a new one.
        Assert.NotSame(before, _w.World.ActiveScene);
        Assert.True(_w.Logged("Alexa Called"));
    }

    /// <summary>
    /// Phrases match only exactly, so a capital, a blank at either end or an extra word makes them
    /// inert. Known phrases are inert too in a scene that does not offer them, such as "quite"
    /// outside TestYrKnw.
    /// </summary>
    public static TheoryData<string, string> Inert => new()
    {
        { "WelcomeScreen", "Tutorial" },
        { "WelcomeScreen", " tutorial" },
        { "WelcomeScreen", "tutorial " },
        { "WelcomeScreen", "About us" },
        { "WelcomeScreen", "" },
        { "WelcomeScreen", "tutorial please" },
        { "TestYrKnw", "play video" },
        { "TestYrKnw", "test knowledge" },
        { "TestYrKnwNext", "quite" },
        { "TestYrKnwNext1", "quite" },
        { "WelcomeScreen", "quite" },
        { "WelcomeScreen", "alexa" },
    };

    [Theory]
    [MemberData(nameof(Inert))]
    public void Other_texts_and_phrases_outside_their_scenes_do_nothing(string scene, string text)
    {
        var voice = Open(scene);
        var before = _w.World.ActiveScene;
        voice.inputText.Text = text;
        _w.Step(3);
        Assert.Same(before, _w.World.ActiveScene);
        Assert.False(_w.Logged("Alexa Called"));
    }

    [Fact]
    public void Pause_is_applied_again_every_frame_in_the_first_level()
    {
        var voice = Open("TestYrKnw");
        var manager = LabelManager.labelManager!;
        voice.inputText.Text = "pause";
        _w.Step();
        Assert.True(LabelManager.isPaused);
        // The pause is undone by hand while the phrase stays in the input. The next step pauses
        // again, which shows that the text is acted on in each frame and not just when it changes.
        LabelManager.isPaused = false;
        manager.PausePopup.SetActive(false);
        _w.Step();
        Assert.True(LabelManager.isPaused);
        Assert.True(manager.PausePopup.ActiveSelf);
    }

    [Theory]
    [InlineData("TestYrKnwNext", "pause")]
    [InlineData("TestYrKnwNext1", "pause")]
    public void Pause_does_nothing_in_the_later_levels(string scene, string phrase)
    {
        var voice = Open(scene);
        voice.inputText.Text = phrase;
        _w.Step(3);
        Assert.False(LabelManager.isPaused);
        Assert.False(LabelManager.labelManager!.PausePopup.ActiveSelf);
    }

    [Fact]
    public void Resume_resumes_a_paused_level_through_the_level_manager()
    {
        var voice = Open("TestYrKnw");
        LabelManager.labelManager!.Pause();
        voice.inputText.Text = "resume";
        _w.Step();
        // The input is emptied so that the phrase does not act again in every frame of the
        // following second, in which the level comes out of its pause.
        voice.inputText.Text = "";
        _w.Run(1f);
        Assert.False(LabelManager.isPaused);
    }

    [Fact]
    public void Replay_restarts_the_level_at_normal_speed()
    {
        var voice = Open("TestYrKnwNext");
        var before = _w.World.ActiveScene;
        // Starting slowed and paused makes the reset visible; at normal speed the last two
        // assertions would hold without it.
        Time.TimeScale = 0.25f;
        LabelManager.isPaused = true;
        voice.inputText.Text = "replay";
        _w.Step();
        Assert.Equal("TestYrKnwNext", _w.World.ActiveScene.Name);
        Assert.NotSame(before, _w.World.ActiveScene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LabelManager.isPaused);
    }

    [Fact]
    public void Replay_without_a_level_does_nothing_and_says_so_once()
    {
        var voice = Open("Instruction");
        var before = _w.World.ActiveScene;
        voice.inputText.Text = "replay";
        _w.Step(5);
        Assert.Same(before, _w.World.ActiveScene);
        // The phrase stands in the input for five frames, yet the complaint must appear once and
        // not once a frame.
        Assert.Equal(1, _w.World.LogMemory.Recent.Count(l => l.Line.Contains("needs a level", StringComparison.Ordinal)));
    }

    [Fact]
    public void Starting_sets_the_language_the_labels_and_the_handlers()
    {
        var voice = Open("Instruction");
        Assert.Contains("speech en-US 1 1", _recognizer.Calls);
        Assert.Contains("language en-US", _recognizer.Calls);
        Assert.Equal("Locale: en-US", voice.txtLocale.Value);
        Assert.False(voice.loading.ActiveSelf);
        // Calling the handlers directly plays the recognizer's part: a recognised text must land
        // in the input, where the commands read it.
        _recognizer.ResultHandler!("tutorial");
        Assert.Equal("tutorial", voice.inputText.Text);
        _recognizer.SpeechBeginsHandler!();
        Assert.Equal("start Speak any", _recognizer.Calls[^1]);
    }

    /// <summary>
    /// The general format keeps seven significant digits of a float, so 1.2345678 is written as
    /// 1.234568, whereas the default text in .NET would show all the digits.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.75f, "Pitch: 1.5", "Rate: 0.75")]
    [InlineData(0.1f, 1.2345678f, "Pitch: 0.1", "Rate: 1.234568")]
    public void Setting_writes_the_numbers_in_the_general_format(float pitch, float rate, string pitchText, string rateText)
    {
        var voice = Open("Instruction");
        voice.pitch = pitch;
        voice.rate = rate;
        voice.inputLocale.Text = "de-DE";
        voice.OnClickApply();
        Assert.Equal("Locale: de-DE", voice.txtLocale.Value);
        Assert.Equal(pitchText, voice.txtPitch.Value);
        Assert.Equal(rateText, voice.txtRate.Value);
    }

    [Fact]
    public void The_push_to_talk_button_logs_hi_after_listening_starts_and_stops_on_release()
    {
        Open("Instruction");
        var button = _w.Find<Button>("speechBtn");
        var rt = button.Object.GetComponent<RectTransform>()!;
        // The pointer is placed at the midpoint of the button's screen corners, so the press goes
        // through the real hit test wherever the layout puts the button.
        var centre = (rt.ScreenMin + rt.ScreenMax) / 2f;
        _w.World.Input.PointerPosition = centre;
        _w.World.Input.PointerButton = true;
        _w.Step();
        Assert.Equal("start Speak any", _recognizer.Calls[^1]);
        Assert.True(_w.Logged("Hi"));
        // The button was held down over a whole step; letting go before the next one is what makes
        // that step see a release.
        _w.World.Input.PointerButton = false;
        _w.Step();
        Assert.Equal("stop", _recognizer.Calls[^1]);
    }

    public void Dispose() => _w.Dispose();
}
