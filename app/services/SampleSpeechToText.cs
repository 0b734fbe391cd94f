using System.Globalization;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>
/// Voice commands: recognised speech lands in <see cref="inputText"/>, and every frame the whole
/// text of that input is looked up in the command table. A match loads a scene, replays the level
/// or acts on the level manager, and acts again every frame while the text stays the same.
/// </summary>
public sealed class SampleSpeechToText : Component
{
    /// <summary>
    /// The object, input and label references must be set before Start, which uses the labels and
    /// the loading object at once; Update then reads inputText.
    /// </summary>
    public SceneObject loading = null!;
    public InputField inputLocale = null!;
    public InputField inputText = null!;
    /// <summary>
    /// Pitch and rate are read only inside Setting, so a change takes effect at its next call.
    /// </summary>
    public float pitch;
    public float rate;
    public Text txtLocale = null!;
    public Text txtPitch = null!;
    public Text txtRate = null!;

    /// <summary>Every phrase of the command table, as it must be spoken or typed.</summary>
    public static readonly IReadOnlyList<string> Phrases =
    [
        "about us", "with AR", "with Augmented reality", "without AR", "without Augmented reality", "image target", "marker",
        "tutorial", "test your knowledge", "go back", "main menu", "replay", "pause", "resume", "quite", "play video",
        "watch video", "test knowledge",
    ];

    /// <summary>
    /// Keeps Manager from logging on every frame while a phrase stays in the field. It covers all
    /// phrases together: after a logged "replay", a failed "pause" is silent.
    /// </summary>
    bool _noManagerLogged;

    protected override void Start()
    {
        Setting("en-US");
        loading.SetActive(false);
        var recognizer = Engine.Services.Recognizer;
        if (recognizer != null)
        {
            recognizer.ResultHandler = OnResultSpeech;
            recognizer.SpeechBeginsHandler = StartRecording;
        }
    }

    protected override void Update() => Dispatch(inputText.Text);

    /// <summary>
    /// The labels are updated even when neither service exists. Numbers follow the current culture,
    /// so 1.5 may show as "1,5".
    /// </summary>
    public void Setting(string code)
    {
        Engine.Services.SpeechOutput?.SetSpeech(code, pitch, rate);
        Engine.Services.Recognizer?.SetLanguage(code);
        txtLocale.Value = "Locale: " + code;
        txtPitch.Value = "Pitch: " + pitch.ToString("G7", CultureInfo.CurrentCulture);
        txtRate.Value = "Rate: " + rate.ToString("G7", CultureInfo.CurrentCulture);
    }

    public void StartRecording() => Engine.Services.Recognizer?.StartListening("Speak any");

    public void StopRecording() => Engine.Services.Recognizer?.StopListening();

    /// <summary>
    /// Replaces the earlier text and starts nothing itself; the command runs when Update next reads
    /// the field.
    /// </summary>
    void OnResultSpeech(string _data) => inputText.Text = _data;

    /// <summary>
    /// Speaks the same field that Dispatch reads, so text equal to a command phrase also runs that
    /// command.
    /// </summary>
    public void OnClickSpeak() => Engine.Services.SpeechOutput?.Speak(inputText.Text);

    public void OnClickStopSpeak() => Engine.Services.SpeechOutput?.StopSpeaking();

    public void OnClickApply() => Setting(inputLocale.Text);

    /// <summary>
    /// What the phrase does in the scene named <paramref name="scene"/>, or null when it does nothing
    /// there. Pause, resume and quit belong to the knowledge test; there the video and test phrases
    /// do nothing, so that a level is never left by a phrase meant for the menu.
    /// </summary>
    public static VoiceCommand? CommandFor(string t, string scene)
    {
        if (t == "about us")
            return VoiceCommand.LoadScene("About");
        if (t == "with AR" || t == "with Augmented reality")
            return VoiceCommand.LoadScene("ARMode");
        if (t == "without AR" || t == "without Augmented reality")
            return VoiceCommand.LoadScene("WithoutARMode");
        if (t == "image target" || t == "marker")
            return VoiceCommand.LoadScene("ImageTarget");
        if (t == "tutorial")
            return VoiceCommand.LoadScene("Tutorial");
        if (t == "test your knowledge")
            return VoiceCommand.LoadScene("Instruction");
        if (t == "go back" || t == "main menu")
            return VoiceCommand.LoadScene("WelcomeScreen");
        if (t == "replay")
            return new VoiceCommand(VoiceAct.Replay);
        if (scene == "TestYrKnw")
        {
            if (t == "pause")
                return new VoiceCommand(VoiceAct.Pause);
            if (t == "resume")
                return new VoiceCommand(VoiceAct.Resume);
            if (t == "quite")
                return VoiceCommand.LoadScene("WelcomeScreen");
            return null;
        }
        if (t == "play video" || t == "watch video")
            return VoiceCommand.LoadScene("AssembleVideo");
        if (t == "test knowledge")
            return VoiceCommand.LoadScene("TestYrKnw");
        return null;
    }

    void Dispatch(string t)
    {
        switch (CommandFor(t, SceneManager.ActiveScene.Name))
        {
            case { Act: VoiceAct.Load, Scene: { } scene }:
                Load(scene);
                break;
            case { Act: VoiceAct.Replay }:
                Replay();
                break;
            case { Act: VoiceAct.Pause }:
                if (Manager(t) is { } paused)
                {
                    Log.Info("Alexa Called");
                    paused.Pause();
                }
                break;
            case { Act: VoiceAct.Resume }:
                if (Manager(t) is { } resumed)
                {
                    Log.Info("Alexa Called");
                    resumed.Resume();
                }
                break;
        }
    }

    static void Load(string scene)
    {
        Log.Info("Alexa Called");
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// Does nothing without a live manager. The pause flag is static and would outlast the scene,
    /// so it is cleared along with the manager's end-of-game flags before the active scene is
    /// loaded again, and time returns to normal speed.
    /// </summary>
    void Replay()
    {
        if (Manager("replay") is not { } m)
            return;
        LabelManager.isPaused = false;
        m.isGameOver = false;
        m.isGameComplete = false;
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        Time.TimeScale = 1f;
    }

    /// <summary>The level manager of this scene, or none (said once on the log: the command then does nothing here).</summary>
    LabelManager? Manager(string phrase)
    {
        // The static reference can still point at a destroyed manager, so being non-null is not
        // enough.
        var m = LabelManager.labelManager;
        if (m != null && !m.IsDestroyed)
            return m;
        if (!_noManagerLogged)
        {
            _noManagerLogged = true;
            Log.Info($"Voice command \"{phrase}\" needs a level, and this scene has none; it does nothing here.");
        }
        return null;
    }
}
