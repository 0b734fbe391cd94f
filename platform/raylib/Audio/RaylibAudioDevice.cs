/*
 * Turns play requests into raylib calls by way of two caches: clip data, built on a clip's first
 * use and kept until disposal, and voices, one per source. Play picks a looping stream or a sound
 * alias for the voice, while one-shots go into a list of their own that sources do not control.
 * Update has to run regularly, because it feeds the streams and releases what is finished or
 * orphaned. Everything handed out borrows from the clip data, so teardown runs from voices and
 * one-shots to clips to the device. NativeStderr stands apart and wraps a single call so that
 * native error output is dropped.
 */
using System.Runtime.InteropServices;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The sound card through raylib. Each clip becomes one sound, made once; each source has its own
/// voice (an alias of the clip's sound, or a looping music stream), so a replay restarts that
/// voice only; one-shots get voices of their own and overlap freely.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipData
    {
        /// <summary>
        /// Never played itself: voices and one-shots play aliases, which share its samples but keep
        /// their own position and volume. It must therefore outlive them all.
        /// </summary>
        public Sound Sound;
        /// <summary>
        /// Unmanaged copy of the encoded WAV, owned here and freed in Dispose. It stays null if
        /// loading fails before the copy is made.
        /// </summary>
        public byte* Wav;
        public int WavSize;
        public bool Failed;
    }

    sealed class Voice
    {
        /// <summary>
        /// Null before the first Play and after Release, so the next Play sees a different clip and
        /// rebuilds the voice.
        /// </summary>
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool Loop;
        public float Volume = 1f;
    }

    /// <summary>
    /// Keyed by reference, so two clips with equal content still get separate entries.
    /// </summary>
    readonly Dictionary<AudioClip, ClipData> _clips = new(32, ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(32, ReferenceEqualityComparer.Instance);
    readonly List<Sound> _oneShots = new(16);
    readonly DebugLog _log;
    bool _disposed;

    /// <summary>
    /// Only stores the log. No device is opened here although Dispose closes one, so it must
    /// already be open when the first clip plays.
    /// </summary>
    internal RaylibAudioDevice(DebugLog log) => _log = log;

    public bool IsAvailable => !_disposed;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (_disposed)
            return;
        var data = ClipOf(clip);
        if (data.Failed)
            return;
        var voice = VoiceOf(source);
        // Stopping also rewinds a stream, so replaying the same looping clip starts at its
        // beginning.
        StopVoice(voice);
        // A voice holds a stream or an alias, not both. Clip A played once and then looped drops
        // the alias and opens a stream; A looped twice keeps its stream. Release clears Clip, so
        // the new values are stored after it.
        if (voice.Clip != clip || voice.Loop != loop)
            Release(voice);
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Volume = volume;
        if (loop)
        {
            if (!voice.HasMusic)
            {
                var music = LoadMusic(data);
                if (music.FrameCount == 0)
                {
                    _log.Error($"Sound \"{clip.Name}\" could not be streamed for looping; it plays once.");
                    // Marks the voice as a plain one, so IsPlaying asks the alias and a later
                    // non-looping Play of this clip reuses it. A later looping Play differs from
                    // this value and tries the stream again.
                    voice.Loop = false;
                    PlayOnce(voice, data);
                    return;
                }
                // Music is a struct passed to raylib by value, so the flag has to be on the copy
                // that the voice keeps.
                music.Looping = true;
                voice.Music = music;
                voice.HasMusic = true;
            }
            RL.SetMusicVolume(voice.Music, volume);
            RL.PlayMusicStream(voice.Music);
            return;
        }
        PlayOnce(voice, data);
    }

    void PlayOnce(Voice voice, ClipData data)
    {
        if (!voice.HasAlias)
        {
            voice.Alias = RL.LoadSoundAlias(data.Sound);
            voice.HasAlias = true;
        }
        RL.SetSoundVolume(voice.Alias, voice.Volume);
        // Playing a voice again starts it from the beginning.
        RL.PlaySound(voice.Alias);
    }

    /// <summary>
    /// The source is not recorded, so Stop, SetVolume and IsPlaying do not reach a one-shot; it
    /// keeps its starting volume and runs until it ends or the device is disposed.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (_disposed)
            return;
        var data = ClipOf(clip);
        if (data.Failed)
            return;
        var alias = RL.LoadSoundAlias(data.Sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out var voice))
            StopVoice(voice);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out var voice))
            return false;
        if (voice.HasMusic && voice.Loop)
            return RL.IsMusicStreamPlaying(voice.Music);
        return voice.HasAlias && RL.IsSoundPlaying(voice.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_disposed || !_voices.TryGetValue(source, out var voice))
            return;
        voice.Volume = volume;
        if (voice.HasMusic)
            RL.SetMusicVolume(voice.Music, volume);
        if (voice.HasAlias)
            RL.SetSoundVolume(voice.Alias, volume);
    }

    /// <summary>Feeds the looping streams and lets finished one-shots and the voices of destroyed sources go.</summary>
    public void Update()
    {
        if (_disposed)
            return;
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed)
            {
                StopVoice(voice);
                Release(voice);
                // Dictionary permits Remove while it is being enumerated in current .NET; adding
                // an entry here would make the loop throw.
                _voices.Remove(source);
            }
            else if (voice.HasMusic && RL.IsMusicStreamPlaying(voice.Music))
            {
                // raylib decodes a stream in small pieces, so without regular calls the loop runs
                // dry and stutters.
                RL.UpdateMusicStream(voice.Music);
            }
        }
        // Goes backwards because RemoveAt shifts later items down: removing index 1 of 3 moves
        // item 2 to 1, and that one has already been checked.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!RL.IsSoundPlaying(_oneShots[i]))
            {
                RL.UnloadSoundAlias(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        return voice;
    }

    static void StopVoice(Voice voice)
    {
        if (voice.HasMusic)
            RL.StopMusicStream(voice.Music);
        if (voice.HasAlias)
            RL.StopSound(voice.Alias);
    }

    /// <summary>
    /// Safe to repeat, since the flags are cleared and a second call unloads nothing. The clip's
    /// own sound stays loaded for other voices.
    /// </summary>
    static void Release(Voice voice)
    {
        if (voice.HasMusic)
            RL.UnloadMusicStream(voice.Music);
        if (voice.HasAlias)
            RL.UnloadSoundAlias(voice.Alias);
        voice.HasMusic = false;
        voice.HasAlias = false;
        voice.Clip = null;
    }

    ClipData ClipOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data))
            return data;
        data = new ClipData();
        // Stored before loading, so a failure is remembered too: the clip is tried and logged
        // once, and later plays return early on Failed.
        _clips[clip] = data;
        try
        {
            var wav = WavEncoder.Encode(clip);
            var wave = RL.LoadWaveFromMemory(".wav", wav);
            if (wave.Data == null || wave.SampleCount == 0)
            {
                data.Failed = true;
                _log.Error($"Sound \"{clip.Name}\" could not be loaded; it stays silent.");
                return data;
            }
            data.Sound = RL.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the decoded wave can go.
            RL.UnloadWave(wave);
            if (data.Sound.FrameCount == 0)
            {
                data.Failed = true;
                _log.Error($"Sound \"{clip.Name}\" could not be loaded; it stays silent.");
                return data;
            }
            // Music streams read the file in place, so a copy stays put outside the managed heap.
            data.WavSize = wav.Length;
            data.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(data.Wav, wav.Length));
        }
        catch (Exception e)
        {
            data.Failed = true;
            _log.Error($"Sound \"{clip.Name}\" could not be loaded: {e.Message}");
        }
        return data;
    }

    static Music LoadMusic(ClipData data)
    {
        // Native code expects a C string, and a span does not promise a terminator, hence the
        // explicit zero byte.
        ReadOnlySpan<byte> type = ".wav\0"u8;
        fixed (byte* t = type)
            return RL.LoadMusicStreamFromMemory((sbyte*)t, data.Wav, data.WavSize);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first, so a second Dispose returns at once and the other public methods do nothing
        // from here on.
        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            StopVoice(voice);
            Release(voice);
        }
        _voices.Clear();
        foreach (var alias in _oneShots)
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
        _oneShots.Clear();
        // Only now are the samples and WAV bytes free of users: the aliases and streams that read
        // them were unloaded above.
        foreach (var data in _clips.Values)
        {
            if (!data.Failed)
                RL.UnloadSound(data.Sound);
            if (data.Wav != null)
                NativeMemory.Free(data.Wav);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Keeps native libraries quiet for one call: the sound library behind raylib (miniaudio, ALSA)
/// writes its complaints about a missing sound card straight to the process's standard error,
/// around raylib's log. File descriptor 2 points at /dev/null while the call runs and is restored
/// after it, whatever happens. Where the C library cannot be reached the call runs as it is.
/// </summary>
internal static unsafe class NativeStderr
{
    const int StandardError = 2;
    const int WriteOnly = 1;

    static readonly nint Libc = LoadLibc();

    /// <summary>
    /// Runs the call exactly once on every path, silenced or not, and lets its exceptions through.
    /// </summary>
    public static void Silenced(Action call)
    {
        if (Libc == 0
            || !NativeLibrary.TryGetExport(Libc, "dup", out var dup)
            || !NativeLibrary.TryGetExport(Libc, "dup2", out var dup2)
            || !NativeLibrary.TryGetExport(Libc, "open", out var open)
            || !NativeLibrary.TryGetExport(Libc, "close", out var close))
        {
            call();
            return;
        }
        var Dup = (delegate* unmanaged[Cdecl]<int, int>)dup;
        var Dup2 = (delegate* unmanaged[Cdecl]<int, int, int>)dup2;
        var Open = (delegate* unmanaged[Cdecl]<byte*, int, int>)open;
        var Close = (delegate* unmanaged[Cdecl]<int, int>)close;

        // What the program wrote so far goes out before the descriptor moves.
        Console.Error.Flush();
        // Keeps a second descriptor to the real standard error, the only way back once descriptor
        // 2 is replaced.
        var saved = Dup(StandardError);
        int nothing;
        fixed (byte* path = "/dev/null\0"u8)
            nothing = Open(path, WriteOnly);
        // Any failed step returns -1. Then only the descriptors that were really opened are
        // closed, and the call runs with its output visible.
        if (saved < 0 || nothing < 0 || Dup2(nothing, StandardError) < 0)
        {
            if (saved >= 0) Close(saved);
            if (nothing >= 0) Close(nothing);
            call();
            return;
        }
        try
        {
            call();
        }
        finally
        {
            // Restoring comes before closing, because the saved descriptor is the source of the
            // restore.
            Dup2(saved, StandardError);
            Close(saved);
            Close(nothing);
        }
    }

    /// <summary>
    /// Returns 0 on other systems or when the library does not load, which makes Silenced run the
    /// call directly. The handle is kept for the life of the process.
    /// </summary>
    static nint LoadLibc()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var handle))
            return handle;
        if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/usr/lib/libSystem.dylib", out handle))
            return handle;
        return 0;
    }
}
