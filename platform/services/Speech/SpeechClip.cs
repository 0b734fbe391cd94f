using System.Buffers.Binary;

namespace RarUvud.Services.Speech;

/// <summary>
/// A sound clip as the recogniser takes it: 16-bit mono samples at 16 kHz. Reads the WAV files of
/// the recorder (whose header may still give the size "unknown" while it grows, or after it was
/// stopped) and of speech synthesis, and writes a clean one for the decoder.
/// </summary>
public static class SpeechClip
{
    public const int Rate = 16000;

    /// <summary>Frames of 10 ms, the decoder's step: the level and the confidence are measured on them.</summary>
    public const int FrameSamples = Rate / 100;

    /// <summary>Where the samples of a WAV start (after the "data" chunk's header), or -1 when the bytes are no 16-bit PCM WAV.</summary>
    public static int DataOffset(ReadOnlySpan<byte> wav, out int channels, out int rate)
    {
        channels = 0;
        rate = 0;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            return -1;
        var at = 12;
        var bits = 0;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && at + 24 <= wav.Length)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(at + 8, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(at + 10, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 12, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(at + 22, 2));
                if (format != 1)
                    return -1;
            }
            else if (id.SequenceEqual("data"u8))
            {
                return bits == 16 && channels >= 1 ? at + 8 : -1;
            }
            var next = (long)at + 8 + size + (size & 1);
            if (next > wav.Length)
                return -1;
            at = (int)next;
        }
        return -1;
    }

    /// <summary>The mono samples of a 16-bit PCM WAV (channels mixed down), or null when it is none; the rate goes to <paramref name="rate"/>.</summary>
    public static short[]? ReadSamples(ReadOnlySpan<byte> wav, out int rate)
    {
        var offset = DataOffset(wav, out var channels, out rate);
        if (offset < 0)
            return null;
        var frameBytes = 2 * channels;
        var n = (wav.Length - offset) / frameBytes;
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
                sum += BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(offset + i * frameBytes + c * 2, 2));
            samples[i] = (short)(sum / channels);
        }
        return samples;
    }

    public static void WriteWav(string path, ReadOnlySpan<short> samples, int rate = Rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + samples.Length * 2));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], samples[i]);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The samples at 16 kHz: linear interpolation, enough for speech that is decoded, not listened to.</summary>
    public static short[] To16k(short[] samples, int rate)
    {
        if (rate == Rate || rate <= 0 || samples.Length == 0)
            return samples;
        var n = (int)((long)samples.Length * Rate / rate);
        var o = new short[n];
        var step = (double)rate / Rate;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var k = (int)x;
            var f = x - k;
            var a = samples[Math.Min(k, samples.Length - 1)];
            var c = samples[Math.Min(k + 1, samples.Length - 1)];
            o[i] = (short)Math.Round(a + (c - a) * f);
        }
        return o;
    }

    /// <summary>Root-mean-square level (0-1 of full scale) of each 10 ms frame.</summary>
    public static float[] FrameLevels(ReadOnlySpan<short> samples)
    {
        var n = samples.Length / FrameSamples;
        var levels = new float[n];
        for (var f = 0; f < n; f++)
            levels[f] = Level(samples.Slice(f * FrameSamples, FrameSamples));
        return levels;
    }

    public static float Level(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0)
            return 0f;
        double sum = 0;
        foreach (var s in samples)
            sum += (double)s * s;
        return (float)(Math.Sqrt(sum / samples.Length) / 32768.0);
    }

    /// <summary>How far above the clip's noise floor a frame must be to count as speech.</summary>
    public const float SpeechMarginDb = 8f;

    /// <summary>The share of a clip's frames, its quietest, taken for the noise floor: a push-to-talk clip pauses at least that long around the words.</summary>
    public const float FloorShare = 0.1f;

    /// <summary>
    /// The level of the clip's noise: that of its quietest frames (<see cref="FloorShare"/> of
    /// them), which a push-to-talk clip has before and after the words.
    /// </summary>
    public static float NoiseFloor(float[] levels)
    {
        if (levels.Length == 0)
            return 0f;
        var sorted = levels.Order().ToArray();
        return sorted[(int)((sorted.Length - 1) * FloorShare)];
    }

    /// <summary>How far below the clip's loudest frame a frame still counts as speech, when the clip is that quiet round the words.</summary>
    public const float SpeechRangeDb = 30f;

    /// <summary>
    /// The frames that carry speech: <see cref="SpeechMarginDb"/> above the clip's own noise floor,
    /// so that a noisy room's hiss is never taken for speech and speech over it still is. In a
    /// quiet clip, also no more than <see cref="SpeechRangeDb"/> below its loudest frame (the fading
    /// breath after a word is not speech a phrase must cover), and never below
    /// <paramref name="minimum"/>, under which a clip of digital silence would put the floor.
    /// </summary>
    public static bool[] Voiced(float[] levels, float minimum = 0.002f)
    {
        var peak = levels.Length == 0 ? 0f : levels.Max();
        var threshold = MathF.Max(NoiseFloor(levels) * MathF.Pow(10f, SpeechMarginDb / 20f),
            MathF.Max(peak * MathF.Pow(10f, -SpeechRangeDb / 20f), minimum));
        var voiced = new bool[levels.Length];
        for (var i = 0; i < levels.Length; i++)
            voiced[i] = levels[i] > threshold;
        return voiced;
    }

    /// <summary>How far the clip's speech (the mean power of its voiced frames) stands above its noise floor, in dB; 0 without speech.</summary>
    public static float SnrDb(float[] levels)
    {
        var voiced = Voiced(levels);
        double power = 0;
        var n = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            if (!voiced[i])
                continue;
            power += (double)levels[i] * levels[i];
            n++;
        }
        var floor = MathF.Max(NoiseFloor(levels), DecoderFloor);
        return n == 0 ? 0f : (float)(10 * Math.Log10(power / n / ((double)floor * floor)));
    }

    /// <summary>The quietest noise floor the decoder is handed (about -50 dB of full scale, as a quiet room's microphone gives).</summary>
    public const float DecoderFloor = 0.003f;

    /// <summary>
    /// The samples with hiss added (the same on every call) where their noise floor is below
    /// <see cref="DecoderFloor"/>, up to it: the decoder's acoustic model was trained on
    /// microphones' recordings, and the digital silence of synthesis and of some sound cards
    /// takes it far from them, so that whole phrases ("main menu") fall out of its search.
    /// A clip of a microphone in a room is left as it is.
    /// </summary>
    public static short[] WithNoiseFloor(ReadOnlySpan<short> samples)
    {
        var o = samples.ToArray();
        var floor = NoiseFloor(FrameLevels(samples));
        if (floor >= DecoderFloor)
            return o;
        // Uniform noise of amplitude a has the level a / sqrt(3).
        var amplitude = MathF.Sqrt(3f * (DecoderFloor * DecoderFloor - floor * floor)) * 32768f;
        var span = (uint)(2 * (int)amplitude + 1);
        var state = 0x9E3779B9u;
        for (var i = 0; i < o.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var hiss = (int)(state % span) - (int)amplitude;
            o[i] = (short)Math.Clamp(o[i] + hiss, short.MinValue, short.MaxValue);
        }
        return o;
    }
}
