using RarUvud.Engine;
using RarUvud.Services.Speech;

namespace RarUvud.Services.Tests.Speech;

public sealed class SpeakerTests : IDisposable
{
    readonly World _world = new(new WorldOptions { Log = new DebugLog() });

    [Theory]
    [InlineData(1f, 1f, 50, 175)]
    [InlineData(0f, 0.5f, 0, 88)]
    [InlineData(2f, 2f, 99, 350)]
    [InlineData(-3f, 0f, 0, 80)]
    [InlineData(float.NaN, float.PositiveInfinity, 50, 175)]
    public void Pitch_and_rate_map_onto_espeak_ranges(float pitch, float rate, int espeakPitch, int words) =>
        Assert.Equal((espeakPitch, words), DesktopSpeaker.EspeakSettings(pitch, rate));

    // espeak-ng is missing in every row, so nothing plays; each fault is one error line however often it is met.
    [Theory]
    [InlineData("en-gb", new[] { "is not installed; nothing is spoken" })]
    [InlineData("-w /tmp/x", new[] { "is not a language tag; the voice stays en-us", "is not installed; nothing is spoken" })]
    public void A_fault_in_speech_output_is_said_once_and_nothing_is_left_speaking(string locale, string[] says)
    {
        using var speaker = new DesktopSpeaker(_world, _world.Log, new SpeechTools { Espeak = "/nonexistent/espeak-ng" });
        speaker.SetSpeech(locale, 1f, 1f);
        speaker.Speak("pause");
        speaker.Speak("pause");
        Assert.Null(speaker.Speaking);
        var errors = Enumerable.Range(0, _world.LogMemory.Recent.Count).Select(i => _world.LogMemory.Recent[i]).Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
        Assert.Equal(says.Length, errors.Count);
        foreach (var line in says)
            Assert.Single(errors, e => e.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_is_made_at_the_rate_the_recogniser_takes()
    {
        var path = Path.Combine(Path.GetTempPath(), "raruvud-speaker-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Assert.True(DesktopSpeaker.SynthesizeClip(new SpeechTools(), "pause", "en-us", path, out var error), error);
            var samples = SpeechClip.ReadSamples(File.ReadAllBytes(path), out var rate);
            Assert.Equal(SpeechClip.Rate, rate);
            Assert.NotNull(samples);
            Assert.Contains(SpeechClip.FrameLevels(samples), level => level > DesktopSpeechRecognizer.SpeechLevel);
            Assert.False(File.Exists(path + ".raw.wav"), "espeak-ng's own clip was left beside the one made");
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A stand-in espeak-ng that fails on its own: reported, once, and the line says why.
    [Theory]
    [InlineData("echo 'no such voice' >&2\nexit 1", "failed: no such voice")]
    [InlineData("exit 3", "failed: espeak-stand-in exited with code 3 and wrote no error")]
    [InlineData("kill -9 $$", "failed: espeak-stand-in was ended by signal 9 (SIGKILL) from outside the program and wrote no error")]
    public void A_voice_that_fails_by_itself_is_reported_with_the_reason(string body, string says)
    {
        using var speaker = new DesktopSpeaker(_world, _world.Log, new SpeechTools { Espeak = StandIn("cat > /dev/null\n" + body) });
        speaker.Speak("pause");
        Assert.True(SpinWait.SpinUntil(() => speaker.LastWatch.IsCompleted, 20_000), "the stand-in did not end");
        // The failure comes from a worker thread through the main thread's queue.
        _world.Step(0.02f);
        Assert.Equal(1, _world.LogMemory.ErrorCount);
        Assert.EndsWith(says, _world.LogMemory.Recent[^1].Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A stand-in that speaks until it is killed: stopping it, speaking the next text over it or
    /// disposing the speaker kills it, and none of these is a failure of the voice.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("next text")]
    [InlineData("dispose")]
    public void Stopping_speech_is_no_failure(string how)
    {
        var speaker = new DesktopSpeaker(_world, _world.Log, new SpeechTools { Espeak = StandIn("cat > /dev/null\nexec sleep 60") });
        var watches = new List<Task>();
        for (var i = 0; i < 20; i++)
        {
            speaker.Speak("pause " + i);
            watches.Add(speaker.LastWatch);
            // The next text ends this one, or the speaker is told to.
            if (how == "stop")
                speaker.StopSpeaking();
            else if (how == "dispose" && i == 19)
                speaker.Dispose();
        }
        speaker.StopSpeaking();
        Assert.True(SpinWait.SpinUntil(() => watches.All(w => w.IsCompleted), 20_000), "a stopped stand-in was still running");
        _world.Step(0.02f);
        speaker.Dispose();
        Assert.Equal(0, _world.LogMemory.ErrorCount);
    }

    /// <summary>An executable shell script in its own file, named espeak-stand-in, removed with the test.</summary>
    string StandIn(string body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "raruvud-espeak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        var script = Path.Combine(dir, "espeak-stand-in");
        File.WriteAllText(script, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    readonly List<string> _dirs = new();

    public void Dispose()
    {
        _world.Dispose();
        foreach (var dir in _dirs)
            Directory.Delete(dir, true);
    }
}
