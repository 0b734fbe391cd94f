/*
 * Checks the generated sound effects and the music as raw samples, without playing them. Render
 * maps a short name to a generator, so the table-driven tests can run the same checks over several
 * sounds and sample rates. The remaining tests measure what a listener would notice: whether the
 * music loops without a seam, and whether the correct and wrong sounds differ in pitch. Bend, Rms
 * and CrossingHz are the small measuring tools for that.
 */
using RarUvud.App.Assets;
using Xunit;

namespace RarUvud.App.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// An unknown name throws a plain ArgumentException. Assert.Throws wants the exact type, so a
    /// mistyped name cannot pass for a refused sample rate.
    /// </summary>
    static float[] Render(string sound, int sampleRate) => sound switch
    {
        "click" => SoundSynth.ButtonClick(sampleRate),
        "correct" => SoundSynth.Correct(sampleRate),
        "wrong" => SoundSynth.Wrong(sampleRate),
        "music" => SoundSynth.BackgroundMusic(sampleRate),
        _ => throw new ArgumentException(sound),
    };

    public static TheoryData<string, int, double, double, double> Sounds => new()
    {
        // sound, sample rate, shortest and longest length in seconds, loudest allowed peak
        { "click", SoundSynth.DefaultSampleRate, 0.02, 0.06, 1.0 },
        { "click", 22050, 0.02, 0.06, 1.0 },
        { "correct", SoundSynth.DefaultSampleRate, 0.4, 0.7, 1.0 },
        { "correct", 48000, 0.4, 0.7, 1.0 },
        { "wrong", SoundSynth.DefaultSampleRate, 0.25, 0.45, 1.0 },
        { "wrong", 8000, 0.25, 0.45, 1.0 },
        { "music", SoundSynth.DefaultSampleRate, 16, 24, 0.35 },
        { "music", 22050, 16, 24, 0.35 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sound_is_in_range_audible_clickless_and_repeatable(
        string sound, int sampleRate, double minSeconds, double maxSeconds, double maxPeak)
    {
        var samples = Render(sound, sampleRate);

        var seconds = (double)samples.Length / sampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= maxPeak, $"sample {s}"));

        // The range check alone would accept pure silence, so the average level must exceed 0.02
        // as well.
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{sound} is nearly silent (RMS {rms:F4})");

        // A sound that starts or stops away from zero clicks when played from silence.
        Assert.InRange(samples[0], -0.01f, 0.01f);
        Assert.InRange(samples[^1], -0.01f, 0.01f);

        // Renders a second time and compares sample by sample, so a generator using unseeded
        // randomness or leftover state would fail.
        Assert.Equal(samples, Render(sound, sampleRate));
    }

    [Fact]
    public void Music_loop_end_runs_into_its_start_like_any_other_sample()
    {
        // The seam is judged against its own surroundings rather than a fixed limit, since how far
        // neighbouring samples may differ depends on the music.
        var rate = SoundSynth.DefaultSampleRate;
        var x = SoundSynth.BackgroundMusic(rate);

        // Played as a loop the listener hears ...end, start...: lay the two side by side.
        var w = rate / 20;
        // The last w samples come first, so joined[w - 1] is the end of the loop and joined[w] its
        // start. With w = rate / 20 each side covers about 50 ms.
        var joined = x[^w..].Concat(x[..w]).ToArray();
        var stepAcross = Math.Abs(joined[w] - joined[w - 1]);
        // Bend looks two samples back, so both index w and index w + 1 reach across the seam.
        var bendAcross = Math.Max(Bend(joined, w), Bend(joined, w + 1));
        var maxStep = 0.0;
        var maxBend = 0.0;
        for (var i = 2; i < joined.Length; i++)
        {
            // Leaves the seam out of the reference values; otherwise it would be compared with
            // itself and could not fail.
            if (i == w || i == w + 1)
            {
                continue;
            }
            maxStep = Math.Max(maxStep, Math.Abs(joined[i] - joined[i - 1]));
            maxBend = Math.Max(maxBend, Bend(joined, i));
        }
        Assert.True(stepAcross <= maxStep, $"seam jumps {stepAcross:F5}, nearby at most {maxStep:F5}");
        Assert.True(bendAcross <= maxBend, $"seam bends {bendAcross:F6}, nearby at most {maxBend:F6}");

        // A loop whose notes stop dead at the end and start from nothing is smooth sample by
        // sample yet still jumps in loudness at the seam.
        var endRms = Rms(joined.AsSpan(0, w));
        var startRms = Rms(joined.AsSpan(w));
        Assert.InRange(endRms / startRms, 0.7, 1.4);

        var peak = x.Max(Math.Abs);
        Assert.InRange(peak, 0.25f, 0.35f);
    }

    /// <summary>
    /// Second difference, the change of slope at i, which needs i &gt;= 2. A straight run 1, 2, 3
    /// gives 0, while 0, 1, 3 gives 1.
    /// </summary>
    static double Bend(float[] x, int i) => Math.Abs(x[i] - 2.0 * x[i - 1] + x[i - 2]);

    static double Rms(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var v in x)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / x.Length);
    }

    [Fact]
    public void Correct_rises_in_pitch_and_wrong_stays_low()
    {
        var rate = SoundSynth.DefaultSampleRate;
        var correct = SoundSynth.Correct(rate);
        var early = CrossingHz(correct, rate, 0.0, 0.09);
        var late = CrossingHz(correct, rate, 0.25, 0.5);
        // Asks for a rise of more than 20 percent, which leaves room for the roughness of the
        // pitch estimate.
        Assert.True(late > early * 1.2, $"correct goes from {early:F0} Hz to {late:F0} Hz");

        var wrong = SoundSynth.Wrong(rate);
        var pitch = CrossingHz(wrong, rate, 0.0, 0.35);
        Assert.True(pitch < 300, $"wrong sits at {pitch:F0} Hz");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(SoundSynth.MinSampleRate - 1)]
    [InlineData(SoundSynth.MaxSampleRate + 1)]
    public void Unusable_sample_rate_is_refused(int sampleRate)
    {
        foreach (var sound in new[] { "click", "correct", "wrong", "music" })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => Render(sound, sampleRate));
        }
    }

    // Dominant pitch from sign changes: rough, but enough to tell high from low.
    static double CrossingHz(float[] x, int rate, double from, double to)
    {
        var a = (int)(from * rate);
        // Clamped because a caller may ask for more than the sound holds; the division below uses
        // the clamped length, so the pitch stays right.
        var b = Math.Min(x.Length, (int)(to * rate));
        var crossings = 0;
        for (var i = a + 1; i < b; i++)
        {
            if ((x[i] < 0) != (x[i - 1] < 0))
            {
                crossings++;
            }
        }
        // A wave changes sign twice per cycle, so 80 crossings in 0.1 s give 80 / 2 / 0.1 = 400
        // Hz.
        return crossings / 2.0 / ((double)(b - a) / rate);
    }
}
