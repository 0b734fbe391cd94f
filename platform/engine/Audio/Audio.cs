namespace RarUvud.Engine;

/// <summary>A sound: mono or interleaved PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
        Channels = Math.Max(1, channels);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => (float)Samples.Length / Channels / SampleRate;
}

public enum PlayKind
{
    /// <summary>The source's own voice, from the start of its clip (a replay restarts it).</summary>
    Play,

    /// <summary>An extra voice that plays the clip once beside whatever the source plays.</summary>
    OneShot,
}

/// <summary>One playback, as the engine recorded it.</summary>
public readonly record struct PlayRecord(int Frame, string Clip, string Source, PlayKind Kind, float Volume);

/// <summary>Where sounds go: the sound card, or nowhere.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void Update();
}

/// <summary>A device that plays nothing; the engine's record still shows what would have played.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The world's audio: the device and the record of everything played.</summary>
public sealed class AudioSystem : IDisposable, IComponentIndex
{
    const int MaxRecords = 1000;
    readonly List<PlayRecord> _played = new(64);
    readonly List<AudioSource> _sources = new(32);

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// <summary>The last thousand playbacks, oldest first.</summary>
    public IReadOnlyList<PlayRecord> Played => _played;

    public void ClearRecord() => _played.Clear();

    internal void Record(AudioSource source, AudioClip clip, PlayKind kind, float volume)
    {
        if (_played.Count >= MaxRecords)
            _played.RemoveAt(0);
        _played.Add(new PlayRecord(Time.FrameCount, clip.Name, source.Object.Name, kind, volume));
    }

    internal void Track(AudioSource s) => _sources.Add(s);

    // Sources join when they are created (their object first active), not when they are added.
    void IComponentIndex.Register(Component c)
    {
    }

    void IComponentIndex.RemoveDestroyed() => _sources.RemoveAll(s => s.IsDestroyed);

    internal void Update(float dt)
    {
        try
        {
            Device.Update();
        }
        catch (Exception e)
        {
            Log.Error($"Audio device failed: {e.Message}; sound is off from now on.");
            Device = new SilentAudioDevice();
        }
        foreach (var s in _sources)
            s.Tick(dt);
    }

    public void Dispose() => Device.Dispose();
}

/// <summary>Plays clips at its object: its own voice (<see cref="Play"/>) and one-shot voices.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    float _playingFor = -1f;

    public AudioClip? Clip { get; set; }
    public bool PlayOnCreation { get; set; } = true;
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            if (WasCreated && !IsDestroyed)
                Device.SetVolume(this, _volume);
        }
    }

    /// <summary>The own voice is playing (from the device where there is one, else by the clip's length).</summary>
    public bool IsPlaying => Device.IsAvailable ? Device.IsPlaying(this) : _playingFor >= 0f;

    AudioSystem Sys => Object.World.Audio;
    IAudioDevice Device => Sys.Device;

    protected override void Created()
    {
        Sys.Track(this);
        if (PlayOnCreation && Clip != null)
            Play();
    }

    /// <summary>Plays the clip from its start; a missing clip plays nothing.</summary>
    public void Play()
    {
        if (Clip == null || IsDestroyed)
            return;
        Sys.Record(this, Clip, PlayKind.Play, _volume);
        _playingFor = 0f;
        try
        {
            Device.Play(this, Clip, _volume, Loop);
        }
        catch (Exception e)
        {
            Log.Error($"Playing \"{Clip.Name}\" failed: {e.Message}");
        }
    }

    /// <summary>Plays a clip once beside the own voice; a missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || IsDestroyed)
            return;
        var v = Math.Clamp(_volume * (float.IsFinite(volumeScale) ? volumeScale : 1f), 0f, 1f);
        Sys.Record(this, clip, PlayKind.OneShot, v);
        try
        {
            Device.PlayOneShot(this, clip, v);
        }
        catch (Exception e)
        {
            Log.Error($"Playing \"{clip.Name}\" failed: {e.Message}");
        }
    }

    public void Stop()
    {
        _playingFor = -1f;
        Device.Stop(this);
    }

    internal void Tick(float dt)
    {
        if (_playingFor < 0f || Clip == null)
            return;
        _playingFor += dt;
        if (!Loop && _playingFor >= Clip.Length)
            _playingFor = -1f;
    }

    protected override void Destroyed()
    {
        if (WasCreated)
            Device.Stop(this);
    }
}
