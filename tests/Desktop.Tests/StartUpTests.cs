using RarUvud.Desktop.Hosting;
using RarUvud.Engine;
using RarUvud.Services.Speech;

namespace RarUvud.Desktop.Tests;

/// <summary>
/// A window run builds its world while the window opens: the first scene still finds its modules,
/// a module that starts late is there when a scene asks, and what is missing is said once.
/// </summary>
public sealed class StartUpTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
    }

    /// <summary>Asks for voice before the first frame and writes what it got to the log.</summary>
    sealed class AsksForVoice : Component
    {
        protected override void Start() =>
            Log.Info("voice: " + ((RarUvud.Engine.Services.Recognizer as DesktopSpeechRecognizer)?.Status ?? "none"));
    }

    [Fact]
    public void A_scene_that_asks_for_voice_gets_it_and_what_is_missing_is_said_once()
    {
        var window = new FakeWindow();
        var platform = new DesktopPlatform
        {
            RegisterApp = w => w.Catalogue.Register("Voice", _ => new SceneObject("Asker").AddComponent<AsksForVoice>()),
            CreateGamesService = _ => null,
            OpenWindow = (_, _) => window,
            Modules = [c => new DesktopSpeechRecognizer(c.World, c.Log, new SpeechTools { Pocketsphinx = "/nonexistent/pocketsphinx_continuous" })],
        };

        var (code, _, err) = Cli.Run(platform, "--scene", "Voice", "--frames", "5", "--data", _data);

        Assert.Equal(0, code);
        Assert.Equal(5, window.Renders);
        var log = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains(log, l => l.EndsWith("voice: " + DesktopSpeechRecognizer.NoTools, StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains(DesktopSpeechRecognizer.NoTools + " (", StringComparison.Ordinal));
        // The sound device starts after the first frame; its absence is still told once.
        Assert.Equal(["No sound device; sound is off."], err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
