namespace RarUvud.App.Assets;

/// <summary>
/// Makes every sound of the program in code, so no audio files have to ship and each build
/// sounds the same. All results are mono samples in [-1, 1]; the same sample rate always gives
/// the same samples.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    // Below 8 kHz the chime's overtones fold back into audible noise; above 192 kHz a buffer of
    // the music loop would grow to tens of MiB for no audible gain.
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    const double TwoPi = 2.0 * Math.PI;
    const double LoopSeconds = 20.0;
    const double ChordSeconds = LoopSeconds / 4.0;
    const double PluckStepSeconds = ChordSeconds / 8.0;

    // C major, I - vi - IV - V: bass note, then four pad notes, as MIDI note numbers.
    static readonly int[][] Chords =
    [
        [48, 60, 64, 67, 71], // Cmaj7
        [45, 57, 60, 64, 67], // Am7
        [41, 53, 57, 60, 64], // Fmaj7
        [43, 55, 59, 62, 64], // G6
    ];

    // Which pad note (1..4) each of the eight pluck steps of a chord plays, 0 for a rest;
    // the rests keep the arpeggio from ticking like a metronome.
    static readonly int[] PluckPattern = [1, 0, 3, 2, 0, 4, 3, 0];
    static readonly double[] PluckVelocity = [1.0, 0, 0.75, 0.8, 0, 0.9, 0.7, 0];

    /// <summary>A soft, short tick for buttons (40 ms).</summary>
    public static float[] ButtonClick(int sampleRate)
    {
        CheckRate(sampleRate);
        var buf = new double[SampleCount(0.040, sampleRate)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / sampleRate;
            // A woody body under a brief bright edge: the edge gives the click its presence,
            // the body keeps it from sounding like a sharp tick.
            buf[i] = Math.Sin(TwoPi * 1250 * t) * Math.Exp(-t / 0.008)
                + 0.35 * Math.Sin(TwoPi * 2500 * t) * Math.Exp(-t / 0.004)
                + 0.5 * Math.Sin(TwoPi * 420 * t) * Math.Exp(-t / 0.012);
        }
        return Finish(buf, sampleRate, fadeIn: 0.0008, fadeOut: 0.010, peak: 0.45);
    }

    /// <summary>A rising major arpeggio (C5 E5 G5) for a right answer, about 0.55 s.</summary>
    public static float[] Correct(int sampleRate)
    {
        CheckRate(sampleRate);
        var buf = new double[SampleCount(0.55, sampleRate)];
        AddBell(buf, sampleRate, 0.00, Midi(72), 0.80, 0.16);
        AddBell(buf, sampleRate, 0.10, Midi(76), 0.90, 0.18);
        AddBell(buf, sampleRate, 0.20, Midi(79), 1.00, 0.22);
        return Finish(buf, sampleRate, fadeIn: 0.002, fadeOut: 0.060, peak: 0.6);
    }

    /// <summary>A low falling two-pulse buzz for a wrong answer, about 0.35 s.</summary>
    public static float[] Wrong(int sampleRate)
    {
        CheckRate(sampleRate);
        var buf = new double[SampleCount(0.35, sampleRate)];
        AddBuzz(buf, sampleRate, 0.00, 0.14, Midi(50), 1.0);
        AddBuzz(buf, sampleRate, 0.16, 0.19, Midi(45), 0.9);
        return Finish(buf, sampleRate, fadeIn: 0.003, fadeOut: 0.030, peak: 0.55);
    }

    /// <summary>
    /// A calm 20 s loop of pads, bass and a sparse arpeggio. The loop is rendered on a ring,
    /// so a note ringing past the end carries on at the start: played back to back the join is
    /// as smooth as any other sample. Its first sample sits on a zero crossing so starting it
    /// from silence does not click. Peak 0.3, to sit under speech.
    /// </summary>
    public static float[] BackgroundMusic(int sampleRate)
    {
        CheckRate(sampleRate);
        var ring = new double[SampleCount(LoopSeconds, sampleRate)];
        for (var c = 0; c < Chords.Length; c++)
        {
            var chord = Chords[c];
            var start = c * ChordSeconds;
            // The pad's release overlaps the next chord's attack, which makes the change a
            // crossfade instead of a cut.
            AddPadNote(ring, sampleRate, start, Midi(chord[0]), 0.28, ChordSeconds, 2.5);
            for (var n = 1; n < chord.Length; n++)
            {
                AddPadNote(ring, sampleRate, start, Midi(chord[n]), 0.12, ChordSeconds, 2.5);
            }
            for (var s = 0; s < PluckPattern.Length; s++)
            {
                if (PluckPattern[s] == 0)
                {
                    continue;
                }
                var note = chord[PluckPattern[s]] + 12;
                AddPluck(ring, sampleRate, start + s * PluckStepSeconds, Midi(note), 0.2 * PluckVelocity[s]);
            }
        }

        var rotate = QuietZeroCrossing(ring, (int)(0.05 * sampleRate));
        var scale = 0.3 / PeakOf(ring);
        var result = new float[ring.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (float)(ring[(i + rotate) % ring.Length] * scale);
        }
        return result;
    }

    static void CheckRate(int sampleRate)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"Sample rate must be between {MinSampleRate} and {MaxSampleRate} Hz.");
        }
    }

    static int SampleCount(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    static double Midi(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    static void AddBell(double[] buf, int sampleRate, double at, double freq, double amp, double decay)
    {
        var first = SampleCount(at, sampleRate);
        var attack = 0.004 * sampleRate;
        for (var i = first; i < buf.Length; i++)
        {
            var k = i - first;
            var t = (double)k / sampleRate;
            var env = k < attack ? Smooth(k / attack) : 1.0;
            // Upper partials die first, so each note starts bright and settles into a pure tone.
            var tone = Math.Sin(TwoPi * freq * t) * Math.Exp(-t / decay)
                + 0.30 * Math.Sin(TwoPi * 2 * freq * t) * Math.Exp(-t / (decay * 0.5))
                + 0.08 * Math.Sin(TwoPi * 3 * freq * t) * Math.Exp(-t / (decay * 0.3));
            buf[i] += amp * env * tone;
        }
    }

    static void AddBuzz(double[] buf, int sampleRate, double at, double length, double freq, double amp)
    {
        var first = SampleCount(at, sampleRate);
        var count = Math.Min(SampleCount(length, sampleRate), buf.Length - first);
        var attack = 0.005 * sampleRate;
        var release = 0.030 * sampleRate;
        var phase = 0.0;
        for (var k = 0; k < count; k++)
        {
            var t = (double)k / sampleRate;
            var env = Math.Min(Smooth(k / attack), Smooth((count - 1 - k) / release)) * Math.Exp(-t / 0.3);
            // A slight downward bend makes the buzz sound deflated rather than like a tone.
            phase += TwoPi * freq * (1.0 - 0.06 * t / length) / sampleRate;
            // Four harmonics of a sawtooth: buzzy enough to read as "no", too few to rasp.
            var tone = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase)
                + 0.3 * Math.Sin(3 * phase) + 0.15 * Math.Sin(4 * phase);
            buf[first + k] += amp * env * tone;
        }
    }

    static void AddPadNote(double[] ring, int sampleRate, double at, double freq, double amp, double hold, double release)
    {
        var first = SampleCount(at, sampleRate);
        var attackN = 1.5 * sampleRate;
        var holdN = hold * sampleRate;
        var releaseN = release * sampleRate;
        var count = (int)(holdN + releaseN);
        for (var k = 0; k < count; k++)
        {
            var t = (double)k / sampleRate;
            var env = k < attackN ? Smooth(k / attackN)
                : k < holdN ? 1.0
                : Smooth(1.0 - (k - holdN) / releaseN);
            // Two voices detuned by a few cents beat slowly against each other, which gives the
            // pad its gentle movement without any modulation.
            var tone = 0.5 * Math.Sin(TwoPi * freq * 0.998 * t)
                + 0.5 * Math.Sin(TwoPi * freq * 1.002 * t + 1.3)
                + 0.12 * Math.Sin(TwoPi * freq * 2 * t);
            ring[(first + k) % ring.Length] += amp * env * tone;
        }
    }

    static void AddPluck(double[] ring, int sampleRate, double at, double freq, double amp)
    {
        var first = SampleCount(at, sampleRate);
        var count = SampleCount(2.5, sampleRate);
        var attack = 0.004 * sampleRate;
        var releaseFrom = count - 0.2 * sampleRate;
        for (var k = 0; k < count; k++)
        {
            var t = (double)k / sampleRate;
            var env = k < attack ? Smooth(k / attack)
                : k > releaseFrom ? Smooth((count - k) / (count - releaseFrom))
                : 1.0;
            var tone = Math.Sin(TwoPi * freq * t) * Math.Exp(-t / 0.5)
                + 0.2 * Math.Sin(TwoPi * 2 * freq * t) * Math.Exp(-t / 0.15);
            ring[(first + k) % ring.Length] += amp * env * tone;
        }
    }

    // Raised cosine from 0 at x = 0 to 1 at x = 1: no corner at either end, so no click.
    static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>
    /// Index near the ring's start where the signal changes sign with the smallest values on
    /// both sides, so the rotated loop begins and ends as close to zero as the waveform allows.
    /// </summary>
    static int QuietZeroCrossing(double[] ring, int window)
    {
        var n = ring.Length;
        var best = 0;
        var bestLevel = double.MaxValue;
        for (var d = -window; d <= window; d++)
        {
            var j = ((d % n) + n) % n;
            var before = ring[(j - 1 + n) % n];
            var at = ring[j];
            if ((before < 0) == (at < 0))
            {
                continue;
            }
            var level = Math.Max(Math.Abs(before), Math.Abs(at));
            if (level < bestLevel)
            {
                bestLevel = level;
                best = j;
            }
        }
        return best;
    }

    static double PeakOf(double[] buf)
    {
        var peak = 0.0;
        foreach (var v in buf)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    static float[] Finish(double[] buf, int sampleRate, double fadeIn, double fadeOut, double peak)
    {
        var inN = Math.Max(1, fadeIn * sampleRate);
        var outN = Math.Max(1, fadeOut * sampleRate);
        var last = buf.Length - 1;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= Math.Min(Smooth(i / inN), Smooth((last - i) / outN));
        }
        var scale = peak / PeakOf(buf);
        var result = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            result[i] = (float)(buf[i] * scale);
        }
        return result;
    }
}
