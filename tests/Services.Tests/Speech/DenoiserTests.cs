/*
 * Measures SpeechDenoiser on sound whose clean part is known. Parts makes a tone and noise apart,
 * Mix adds them into a clip, and SnrDb compares any clip with the tone alone, so an improvement
 * can be given in dB. The last two tests go through PocketSphinxDecoder.ForDecoding, which decides
 * whether a clip is denoised at all. Random seeds are fixed, so each run works on the same
 * samples.
 */
using RarUvud.Services.Speech;

namespace RarUvud.Services.Tests.Speech;

public class DenoiserTests
{
    /// <summary>
    /// Sample counts that stand for 1.5 s, 0.5 s and 0.9 s at 16000 samples a second; they would
    /// have to change along with SpeechClip.Rate.
    /// </summary>
    const int Samples = 24000;
    const int ToneStart = 8000;
    const int ToneEnd = 14400;

    /// <summary>1.5 s: a 440 Hz tone from 0.5 to 0.9 s of level <paramref name="tone"/>, and white noise of level <paramref name="noise"/> throughout (0-1 of full scale), apart.</summary>
    static (double[] Tone, double[] Noise) Parts(float tone, float noise, int seed = 3)
    {
        var random = new Random(seed);
        var t = new double[Samples];
        var n = new double[Samples];
        for (var i = 0; i < Samples; i++)
        {
            // Uniform noise of amplitude a has the level a / sqrt(3).
            n[i] = noise * Math.Sqrt(3) * (2 * random.NextDouble() - 1) * 32767;
            // A sine of amplitude a has the level a / sqrt(2), hence the factor: level 0.1 gives a
            // peak of 0.141 of full scale, about 4634.
            if (i >= ToneStart && i < ToneEnd)
                t[i] = tone * Math.Sqrt(2) * Math.Sin(2 * Math.PI * 440 * i / SpeechClip.Rate) * 32767;
        }
        return (t, n);
    }

    /// <summary>
    /// The clamp holds a sum beyond 16 bits at the limit, where a bare cast could turn a loud peak
    /// into a wrong value.
    /// </summary>
    static short[] Mix(double[] tone, double[] noise) =>
        tone.Select((t, i) => (short)Math.Clamp(Math.Round(t + noise[i]), short.MinValue, short.MaxValue)).ToArray();

    /// <summary>The tone's power against that of everything else in <paramref name="clip"/>, in dB.</summary>
    static double SnrDb(double[] tone, short[] clip)
    {
        // The error is all that differs from the tone, so noise left over and damage to the tone
        // both lower the result. The clip must be in step with the tone and no longer than it; a
        // shifted clip would count as error.
        double signal = 0, error = 0;
        for (var i = 0; i < clip.Length; i++)
        {
            signal += tone[i] * tone[i];
            error += (clip[i] - tone[i]) * (clip[i] - tone[i]);
        }
        return 10 * Math.Log10(signal / error);
    }

    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.1f, 0.03f)]
    [InlineData(0.03f, 0.01f)]
    [InlineData(0.3f, 0.03f)]
    [InlineData(0.01f, 0.003f)]
    public void A_tone_in_white_noise_comes_out_clearer_and_as_long(float tone, float noise)
    {
        var (t, n) = Parts(tone, noise);
        var noisy = Mix(t, n);
        var denoised = SpeechDenoiser.Denoise(noisy);
        Assert.Equal(noisy.Length, denoised.Length);
        // 6 dB more means that the error power has fallen to about a quarter.
        Assert.True(SnrDb(t, denoised) > SnrDb(t, noisy) + 6, $"{SnrDb(t, noisy):F1} dB in, {SnrDb(t, denoised):F1} dB out");
    }

    [Fact]
    public void The_tone_keeps_its_level_while_the_noise_around_it_falls()
    {
        var (t, n) = Parts(0.1f, 0.03f);
        var denoised = SpeechDenoiser.Denoise(Mix(t, n));
        // Leaves out 800 samples (50 ms) at each end of the tone, where frames hold both tone and
        // plain noise; 4800 samples, or 0.3 s, remain.
        var tone = SpeechClip.Level(denoised.AsSpan(ToneStart + 800, ToneEnd - ToneStart - 1600));
        var before = SpeechClip.Level(denoised.AsSpan(0, ToneStart - 800));
        Assert.InRange(tone, 0.09f, 0.11f);
        // The limit is 0.009, about 10.5 dB below the noise that went in.
        Assert.True(before < 0.03f * 0.3f, $"noise left at {before:F4}");
    }

    [Theory]
    [InlineData(24000)]
    [InlineData(400)]
    [InlineData(16001)]
    public void Pure_silence_stays_silence(int length)
    {
        Assert.All(SpeechDenoiser.Denoise(new short[length]), s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(SpeechDenoiser.FrameLength - 1)]
    public void A_clip_shorter_than_one_frame_comes_back_unchanged(int length)
    {
        var random = new Random(length);
        var clip = Enumerable.Range(0, length).Select(_ => (short)random.Next(-3000, 3000)).ToArray();
        Assert.Equal(clip, SpeechDenoiser.Denoise(clip));
    }

    /// <summary>
    /// A Floor of 1 leaves no room to lower any gain, so only cutting into frames and adding them
    /// up again is tested. The lengths include exactly one frame, the shortest clip that is
    /// processed; a difference of 1 is allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(24000)]
    [InlineData(SpeechDenoiser.FrameLength)]
    [InlineData(9999)]
    public void With_no_gain_taken_off_the_frames_put_back_give_the_clip_again(int length)
    {
        var (t, n) = Parts(0.1f, 0.03f);
        var clip = Mix(t, n)[..length];
        var same = SpeechDenoiser.Denoise(clip, new DenoiseSettings { Floor = 1 });
        Assert.Equal(clip.Length, same.Length);
        for (var i = 0; i < clip.Length; i++)
            Assert.InRange(same[i] - clip[i], -1, 1);
    }

    /// <summary>
    /// The ratio alone does not decide. 0.1 over 0.0316 is 10 dB and is denoised, 0.3 over 0.003 is
    /// 40 dB and is left, but 0.01 over 0.002 is only 14 dB and is left as well, because its noise
    /// is so faint.
    /// </summary>
    [Theory]
    // Speech 10 dB over a room's noise: denoised.
    [InlineData(0.1f, 0.0316f, true)]
    [InlineData(0.05f, 0.02f, true)]
    // Clear speech over the same noise: decoded as it is.
    [InlineData(0.3f, 0.003f, false)]
    [InlineData(0.5f, 0.01f, false)]
    // Faint speech over noise quieter than the decoder's hiss: nothing worth taking out.
    [InlineData(0.01f, 0.002f, false)]
    [InlineData(0.005f, 0f, false)]
    public void Only_a_clip_with_speech_close_to_a_noise_louder_than_the_decoders_hiss_is_denoised(float tone, float noise, bool denoised)
    {
        var (t, n) = Parts(tone, noise);
        var clip = Mix(t, n);
        var decoded = PocketSphinxDecoder.ForDecoding(clip, new DecoderSettings());
        Assert.Equal(!denoised, clip.AsSpan().SequenceEqual(decoded));
    }

    [Fact]
    public void With_denoising_off_a_noisy_clip_is_decoded_as_it_is()
    {
        var (t, n) = Parts(0.1f, 0.0316f);
        var clip = Mix(t, n);
        // The same levels as the first case above, which the default settings do denoise, so only
        // the 0 can be what turns it off.
        Assert.Equal(clip, PocketSphinxDecoder.ForDecoding(clip, new DecoderSettings { DenoiseSnrDb = 0 }));
    }
}
