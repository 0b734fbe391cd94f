using System.Buffers.Binary;

namespace RarUvud.App.Assets;

/// <summary>Packs float samples into an in-memory WAV file, the form raylib loads sounds from.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>
    /// A RIFF/WAVE file of 16-bit PCM mono. Samples outside [-1, 1] are clipped to full scale
    /// (a wrapped value would flip sign and crack); NaN becomes silence.
    /// </summary>
    public static byte[] ToWav16(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // The byte rate field is 32 bits wide and holds twice the sample rate.
        if (sampleRate <= 0 || sampleRate > int.MaxValue / 2)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        }
        if (samples.Length > (int.MaxValue - HeaderSize) / 2)
        {
            throw new ArgumentException($"{samples.Length} samples do not fit in one WAV file.", nameof(samples));
        }

        var dataSize = samples.Length * 2;
        var wav = new byte[HeaderSize + dataSize];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16); // size of the fmt chunk
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2); // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16); // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var data = span[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
        }
        return wav;
    }

    static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample))
        {
            return 0;
        }
        // Symmetric scale: +1 and -1 map to the same magnitude, so a clipped wave stays centred.
        var clipped = Math.Clamp(sample, -1f, 1f);
        return (short)Math.Round(clipped * 32767.0, MidpointRounding.AwayFromZero);
    }
}
