/*
 * Checks the sound side of the platform: the WAV bytes made from a clip, the device opened on this
 * machine, and the device that puts off opening until the second frame. The encoder test reads
 * header fields and samples back at fixed offsets. The device test accepts a machine with or
 * without a sound card. The deferred test steps a world over a recording double, so it needs no
 * card and can compare the exact calls handed on.
 */
using System.Buffers.Binary;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

public class WavEncoderTests
{
    [Fact]
    public void Writes_a_16_bit_pcm_wav_that_clips_and_silences_bad_samples()
    {
        // The samples cover silence, rounding, full scale, clipping both ways and NaN; the seventh
        // has no partner on the second channel.
        var clip = new AudioClip("tick", [0f, 0.5f, -1f, 2f, float.NaN, -3f, 1f], 22050, channels: 2);
        var wav = WavEncoder.Encode(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        // Seven samples on two channels: the odd one out is dropped, leaving three frames.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives 16383.5,
        // rounded to 16384; 2 and -3 clip, and NaN becomes 0.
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
        // Which branch runs depends on the machine, so each has to be a full test by itself.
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
            // The source must stay quiet on loading, so that the calls below are what starts and
            // stops it.
            source.PlayOnCreation = false;
        });
        var speaker = tw.World.Find("Speaker")!.GetComponent<AudioSource>()!;
        // One second of mono tone, long enough to be still playing when IsPlaying is asked
        // straight after Play.
        var tone = new AudioClip("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.2f).ToArray(), 44100);
        device.Play(speaker, tone, 0.1f, loop: false);
        Assert.True(device.IsPlaying(speaker));
        device.Stop(speaker);
        Assert.False(device.IsPlaying(speaker));
        Assert.Equal(0, lines.ErrorCount);
    }
}

public class DeferredAudioDeviceTests
{
    /// <summary>A card that is there (or not), and what it was asked to play.</summary>
    sealed class RecordingDevice(bool available) : IAudioDevice
    {
        public List<string> Calls { get; } = [];
        public bool IsAvailable => available;
        /// <summary>
        /// The volume and the loop flag are in the text, so the comparison at the end also catches
        /// a voice handed over with stale settings.
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Calls.Add($"play {source.Object.Name} {clip.Name} {volume} {(loop ? "loop" : "once")}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"one-shot {source.Object.Name} {clip.Name}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Object.Name}");
        public bool IsPlaying(AudioSource source) => false;
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {source.Object.Name} {volume}");
        public void Update() { }
        public void Dispose() => Calls.Add("disposed");
    }

    /// <summary>
    /// At 8000 samples a second, 0.1 s makes 800 samples and 0.01 s makes 80.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_device_starts_in_the_second_frame_and_takes_over_the_voices_still_heard(bool card)
    {
        var real = new RecordingDevice(card);
        var starts = 0;
        var told = new List<IAudioDevice>();
        using var tw = new TestWorld();
        // The factory counts its runs, and told collects the device passed to the second argument.
        var deferred = new DeferredAudioDevice(() =>
        {
            starts++;
            return real;
        }, told.Add);
        // Set before the load, because the three sources start playing as the scene is made and
        // those calls must reach the deferred device.
        tw.World.Audio.Device = deferred;
        tw.Load("Sound", _ =>
        {
            var music = new SceneObject("Music").AddComponent<AudioSource>();
            music.Clip = Clip("loop", 0.1f);
            music.Loop = true;
            var voice = new SceneObject("Voice").AddComponent<AudioSource>();
            voice.Clip = Clip("long", 600f);
            var stopped = new SceneObject("Stopped").AddComponent<AudioSource>();
            stopped.Clip = Clip("long", 600f);
        });
        var world = tw.World;
        // Changed while no real device exists yet: the hand-over must give 0.5, not the volume the
        // loop started with.
        world.Find("Music")!.GetComponent<AudioSource>()!.Volume = 0.5f;
        // The tick lasts 0.01 s, less than one frame of about 0.0167 s.
        world.Find("Voice")!.GetComponent<AudioSource>()!.PlayOneShot(Clip("tick", 0.01f));
        world.Find("Stopped")!.GetComponent<AudioSource>()!.Stop();

        world.Step(1f / 60f);
        Assert.Equal((0, false), (starts, deferred.IsAvailable));
        world.Step(1f / 60f);
        // A third frame shows that the factory is not run again, even when the device it gave is
        // unavailable.
        world.Step(1f / 60f);

        Assert.Equal(1, starts);
        Assert.Equal([real], told);
        Assert.Equal(card, deferred.IsAvailable);
        // Without a card nothing is handed on; with one, the loop at its new volume and the long clip, not the stopped one nor the one-shot.
        Assert.Equal(card ? ["play Music loop 0.5 loop", "play Voice long 1 once"] : [], real.Calls);
        // The engine's record is the same either way.
        Assert.Equal(["long", "long", "loop", "tick"], world.Audio.Played.Select(p => p.Clip).Order());
    }
}
