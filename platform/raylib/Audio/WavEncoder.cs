using System.Buffers.Binary;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib;

/// <summary>An engine clip as a 16-bit PCM WAV file in memory, the form raylib loads sounds and music streams from.</summary>
internal static class WavEncoder
{
    const int HeaderSize = 44;

    public static byte[] Encode(AudioClip clip)
    {
        var channels = Math.Clamp(clip.Channels, 1, 8);
        var samples = clip.Samples;
        // A trailing partial frame would shift every channel; it is dropped.
        var count = samples.Length - samples.Length % channels;
        var data = count * 2;
        var wav = new byte[HeaderSize + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        var pcm = s[HeaderSize..];
        for (var i = 0; i < count; i++)
        {
            var v = samples[i];
            // Out-of-range samples clip, broken ones are silence: a bad clip never becomes noise.
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}
