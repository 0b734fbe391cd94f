/*
 * Measures SpeechClip against synthetic clips whose noise level and tone position are known
 * beforehand. Clip makes the samples, FrameLevels turns them into one level a frame, and the tests
 * hand those levels to Voiced, SnrDb or NoiseFloor and compare the answers with the constants and
 * levels the clip was built from. The random seed is fixed, so a failing row fails again with the
 * same samples.
 */
using RarUvud.Services.Speech;

namespace RarUvud.Services.Tests.Speech;

public class SpeechFinderTests
{
    /// <summary>
    /// A frame is 10 ms, as 150 of them make the 1.5 s clip; the burst fills frames 50 to 89.
    /// </summary>
    const int Frames = 150;
    const int BurstStart = 50;
    const int BurstFrames = 40;

    /// <summary>A 1.5 s clip: white noise of level <paramref name="noise"/> (0-1 of full scale), a 440 Hz tone from 0.5 to 0.9 s at <paramref name="snrDb"/> above it (at 0.1 over digital silence).</summary>
    static short[] Clip(float noise, float snrDb, bool tone = true, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new short[Frames * SpeechClip.FrameSamples];
        // Decibels become a ratio of amplitudes: 20 dB over 0.01 gives 0.1. Silence has no level
        // to multiply, so the tone then gets a fixed one.
        var toneLevel = noise > 0 ? noise * MathF.Pow(10f, snrDb / 20f) : 0.1f;
        for (var i = 0; i < samples.Length; i++)
        {
            // Uniform noise of amplitude a has the level a / sqrt(3).
            var x = noise * MathF.Sqrt(3f) * (2f * random.NextSingle() - 1f);
            // Whole division starts and ends the tone exactly on frame edges, which the exact
            // count of voiced frames relies on.
            var frame = i / SpeechClip.FrameSamples;
            if (tone && frame >= BurstStart && frame < BurstStart + BurstFrames)
                x += toneLevel * MathF.Sqrt(2f) * MathF.Sin(2f * MathF.PI * 440f * i / SpeechClip.Rate);
            // The loudest row, noise 0.1 with a tone 10 dB above it, peaks near 0.62 of full
            // scale, so the clamp does not distort the levels tested here.
            samples[i] = (short)Math.Clamp(x * 32767f, short.MinValue, short.MaxValue);
        }
        return samples;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.001f, 30f)]
    [InlineData(0.01f, 20f)]
    [InlineData(0.02f, 10f)]
    [InlineData(0.1f, 10f)]
    public void A_tone_burst_is_found_where_it_is_and_the_noise_around_it_is_not(float noise, float snrDb)
    {
        var voiced = SpeechClip.Voiced(SpeechClip.FrameLevels(Clip(noise, snrDb)));
        var inside = Enumerable.Range(BurstStart, BurstFrames).Count(f => voiced[f]);
        var outside = Enumerable.Range(0, Frames).Count(f => voiced[f]) - inside;
        // Both counts are exact: a single frame lost at the burst's edge, or one added beside it,
        // fails the row.
        Assert.Equal(BurstFrames, inside);
        Assert.Equal(0, outside);
    }

    [Theory]
    [InlineData(0.0005f)]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void Noise_alone_holds_no_speech_however_loud(float noise)
    {
        // Without the tone the 0 dB passed here has no effect.
        var levels = SpeechClip.FrameLevels(Clip(noise, 0f, tone: false));
        Assert.DoesNotContain(true, SpeechClip.Voiced(levels));
        Assert.Equal(0f, SpeechClip.SnrDb(levels));
    }

    [Theory]
    [InlineData(0.01f, 20f)]
    [InlineData(0.02f, 10f)]
    public void The_speech_is_measured_against_its_own_noise(float noise, float snrDb)
    {
        // The voiced frames carry the noise too: their power is the tone's and the noise's.
        var expected = 10f * MathF.Log10(MathF.Pow(10f, snrDb / 10f) + 1f);
        // A tone at 10 dB gives 10 * log10(11), about 10.4 dB, and one at 20 dB about 20.04.
        Assert.InRange(SpeechClip.SnrDb(SpeechClip.FrameLevels(Clip(noise, snrDb))), expected - 1.5f, expected + 1.5f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0005f, true)]
    [InlineData(0.01f, false)]
    public void A_clip_quieter_than_a_room_is_handed_on_with_a_room_s_hiss_and_a_room_s_clip_as_it_is(float noise, bool raised)
    {
        var clip = Clip(noise, 20f);
        var handed = SpeechClip.WithNoiseFloor(clip);
        var floor = SpeechClip.NoiseFloor(SpeechClip.FrameLevels(handed));
        if (raised)
            Assert.InRange(floor, SpeechClip.DecoderFloor * 0.8f, SpeechClip.DecoderFloor * 1.25f);
        else
            Assert.Equal(clip, handed);
        // A second call on the same clip must return the same samples, so any hiss added has to be
        // repeatable.
        Assert.Equal(handed, SpeechClip.WithNoiseFloor(clip));
    }
}
