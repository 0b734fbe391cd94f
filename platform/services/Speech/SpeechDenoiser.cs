namespace RarUvud.Services.Speech;

/// <summary>How hard the denoiser works: the over-subtraction, the floor of its gain and how much the gain remembers.</summary>
public sealed record DenoiseSettings
{
    /// <summary>How many times the noise's power is taken off: above 1 the noise's own peaks go too, which would sound as chirps.</summary>
    public double OverSubtraction { get; init; } = 1.5;

    /// <summary>The lowest gain of a frequency bin: some noise is left evenly, rather than in isolated chirps the decoder takes for phones.</summary>
    public double Floor { get; init; } = 0.2;

    /// <summary>How much of a bin's speech estimate comes from the frame before (decision-directed smoothing), so that the gain moves no faster than speech does.</summary>
    public double Smoothing { get; init; } = 0.9;
}

/// <summary>
/// Takes the steady noise of a room (a fan's or a microphone's hiss) out of a clip, from the
/// clip's own quietest frames: a push-to-talk clip has noise alone before and after the words,
/// and its spectrum is what each frame's bins are weighed against (a Wiener gain with
/// over-subtraction and a floor). Frames of 25 ms every 10 ms, as the decoder's own, under a Hann
/// window, put back by weighted overlap-add.
/// </summary>
public static class SpeechDenoiser
{
    /// <summary>25 ms at 16 kHz.</summary>
    public const int FrameLength = 400;

    /// <summary>10 ms at 16 kHz.</summary>
    public const int Hop = 160;

    const int FftSize = 512;
    const int Bins = FftSize / 2 + 1;

    /// <summary>The share of the frames, the quietest, whose spectrum is taken for the noise's.</summary>
    public const double NoiseShare = 0.1;

    /// <summary>The clip with its steady noise taken out; a clip shorter than one frame, or one of silence, comes back as it is.</summary>
    public static short[] Denoise(ReadOnlySpan<short> samples, DenoiseSettings? settings = null)
    {
        settings ??= new DenoiseSettings();
        if (samples.Length < FrameLength)
            return samples.ToArray();
        // The clip mirrored at either end, so that its first and last samples lie under as many
        // frames as the others: under the tail of one window alone, dividing by that window
        // would blow up what the gains smear there.
        const int Pad = FrameLength - Hop;
        var padded = new double[samples.Length + 2 * Pad];
        for (var i = 0; i < padded.Length; i++)
        {
            var j = i - Pad;
            j = j < 0 ? -j : j >= samples.Length ? 2 * (samples.Length - 1) - j : j;
            padded[i] = samples[j];
        }
        var frames = 1 + (padded.Length - FrameLength + Hop - 1) / Hop;
        var window = new double[FrameLength];
        for (var i = 0; i < FrameLength; i++)
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i + 0.5) / FrameLength);

        // Every frame's spectrum, kept for the second pass.
        var re = new double[frames][];
        var im = new double[frames][];
        var energy = new double[frames];
        for (var m = 0; m < frames; m++)
        {
            var r = new double[FftSize];
            var x = new double[FftSize];
            var start = m * Hop;
            for (var i = 0; i < FrameLength && start + i < padded.Length; i++)
                r[i] = padded[start + i] * window[i];
            Fft(r, x, false);
            re[m] = r;
            im[m] = x;
            for (var k = 0; k < Bins; k++)
                energy[m] += r[k] * r[k] + x[k] * x[k];
        }

        // The noise: the mean spectrum of the quietest frames.
        var order = Enumerable.Range(0, frames).OrderBy(m => energy[m]).ToArray();
        var count = Math.Max(1, (int)Math.Ceiling(frames * NoiseShare));
        var noise = new double[Bins];
        for (var j = 0; j < count; j++)
        {
            var m = order[j];
            for (var k = 0; k < Bins; k++)
                noise[k] += (re[m][k] * re[m][k] + im[m][k] * im[m][k]) / count;
        }
        if (noise.Sum() <= 0)
            return samples.ToArray();

        var alpha = settings.OverSubtraction;
        var floor = settings.Floor;
        var a = settings.Smoothing;
        var previous = new double[Bins];
        var output = new double[padded.Length];
        var norm = new double[padded.Length];
        for (var m = 0; m < frames; m++)
        {
            var r = re[m];
            var x = im[m];
            for (var k = 0; k < Bins; k++)
            {
                var n = Math.Max(noise[k], 1e-9);
                var power = r[k] * r[k] + x[k] * x[k];
                // Decision-directed: the speech-to-noise ratio of a bin, from what was kept of it the frame before and what is over the noise now.
                var now = Math.Max(power / (alpha * n) - 1, 0);
                var prior = m == 0 ? now : a * previous[k] / (alpha * n) + (1 - a) * now;
                var gain = Math.Max(prior / (1 + prior), floor);
                previous[k] = gain * gain * power;
                r[k] *= gain;
                x[k] *= gain;
                if (k > 0 && k < FftSize / 2)
                {
                    r[FftSize - k] *= gain;
                    x[FftSize - k] *= gain;
                }
            }
            Fft(r, x, true);
            var start = m * Hop;
            for (var i = 0; i < FrameLength && start + i < padded.Length; i++)
            {
                output[start + i] += r[i] * window[i];
                norm[start + i] += window[i] * window[i];
            }
        }
        var o = new short[samples.Length];
        for (var i = 0; i < o.Length; i++)
            o[i] = (short)Math.Clamp(Math.Round(output[i + Pad] / norm[i + Pad]), short.MinValue, short.MaxValue);
        return o;
    }

    /// <summary>An in-place radix-2 FFT of a power-of-two length; the inverse is scaled by 1/N.</summary>
    static void Fft(double[] re, double[] im, bool inverse)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = (inverse ? 2 : -2) * Math.PI / len;
            var wr = Math.Cos(angle);
            var wi = Math.Sin(angle);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var j = 0; j < len / 2; j++)
                {
                    var ur = re[i + j];
                    var ui = im[i + j];
                    var vr = re[i + j + len / 2] * cr - im[i + j + len / 2] * ci;
                    var vi = re[i + j + len / 2] * ci + im[i + j + len / 2] * cr;
                    re[i + j] = ur + vr;
                    im[i + j] = ui + vi;
                    re[i + j + len / 2] = ur - vr;
                    im[i + j + len / 2] = ui - vi;
                    var t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
        if (inverse)
        {
            for (var i = 0; i < n; i++)
            {
                re[i] /= n;
                im[i] /= n;
            }
        }
    }
}
