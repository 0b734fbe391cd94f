/*
 * Checks the bytes WavWriter produces from float samples: a 44-byte header followed by 16-bit
 * little-endian mono data. The header is compared field by field at fixed offsets, the samples
 * through the values they convert to, and unusable arguments by the exception they raise.
 */
using System.Buffers.Binary;
using System.Text;
using RarUvud.App.Assets;
using Xunit;

namespace RarUvud.App.Tests;

public class WavWriterTests
{
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(3, 22050)]
    [InlineData(44100, 48000)]
    public void Header_describes_16_bit_mono_pcm(int count, int sampleRate)
    {
        // Silence will do, as only the count matters here. A count of 0 must still give a complete
        // 44-byte header.
        var wav = WavWriter.ToWav16(new float[count], sampleRate);

        Assert.Equal(44 + count * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(wav.Length - 8, Int32At(wav, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, Int32At(wav, 16));
        Assert.Equal(1, Int16At(wav, 20)); // PCM
        Assert.Equal(1, Int16At(wav, 22)); // channels
        Assert.Equal(sampleRate, Int32At(wav, 24));
        // Bytes per second: one channel of 2 bytes per sample.
        Assert.Equal(sampleRate * 2, Int32At(wav, 28));
        Assert.Equal(2, Int16At(wav, 32));
        Assert.Equal(16, Int16At(wav, 34));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(count * 2, Int32At(wav, 40));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.0001f, 32767)]
    [InlineData(-1.5f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-1000f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void Sample_converts_and_clips_instead_of_wrapping(float sample, short expected)
    {
        // The neighbours catch a value written to the wrong offset.
        var wav = WavWriter.ToWav16([0.25f, sample, -0.25f], 44100);

        Assert.Equal(8192, Int16At(wav, 44));
        // The expected values fit a scale of 32767 rounded to nearest: 0.5 gives 16383.5, stored
        // as 16384. Full scale is symmetric, so -1 becomes -32767 and not -32768, and NaN becomes
        // silence.
        Assert.Equal(expected, Int16At(wav, 46));
        Assert.Equal(-8192, Int16At(wav, 48));
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => WavWriter.ToWav16(null!, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavWriter.ToWav16([0f], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavWriter.ToWav16([0f], -8000));
    }

    static int Int32At(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    static short Int16At(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
}
