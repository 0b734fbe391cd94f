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

    public void Dispose() => _world.Dispose();
}
