/*
 * Checks the WAV bytes made from a clip, and playback on whatever sound hardware the machine has.
 * The encoder test reads header fields and samples at their fixed offsets. The device test takes
 * one of two paths, so on a machine without sound it covers only the silent device and its log
 * line.
 */
using System.Buffers.Binary;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

public class WavEncoderTests
{
    [Fact]
    public void Writes_a_16_bit_pcm_wav_that_clips_and_silences_bad_samples()
    {
        var clip = new AudioClip("tick", [0f, 0.5f, -1f, 2f, float.NaN, -3f, 1f], 22050, channels: 2);
        var wav = WavEncoder.Encode(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        // Seven samples on two channels: the odd one out is dropped, leaving three frames.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // The scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384, while 2 and -3 are
        // clipped and NaN becomes silence. The seventh sample has no partner and is missing here.
        short[] expected = [0, 16384, -32767, 32767, 0, -32767];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)));
    }
}

public class AudioDeviceTests
{
    [Fact]
    public void Without_a_sound_card_sound_is_off_with_one_line_otherwise_clips_play()
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var device = RaylibWindow.CreateAudioDevice(log);
        if (!device.IsAvailable)
        {
            Assert.IsType<SilentAudioDevice>(device);
            Assert.Equal(["No sound device; sound is off."], lines.Recent.Select(l => l.Line));
            return;
        }

        using var tw = new TestWorld();
        tw.Load("Sound", _ =>
        {
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            // Off, so that only the direct Play call below starts a sound.
            source.PlayOnCreation = false;
        });
        var speaker = tw.World.Find("Speaker")!.GetComponent<AudioSource>()!;
        // 44100 samples at 44100 a second last one second, long enough to be still playing when
        // asked right after Play.
        var tone = new AudioClip("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.2f).ToArray(), 44100);
        device.Play(speaker, tone, 0.1f, loop: false);
        Assert.True(device.IsPlaying(speaker));
        device.Stop(speaker);
        Assert.False(device.IsPlaying(speaker));
        Assert.Equal(0, lines.ErrorCount);
    }
}
