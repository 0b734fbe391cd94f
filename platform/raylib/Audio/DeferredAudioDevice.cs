using System.Diagnostics;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The world's sound device while the real one is not started yet: the sound library takes tens of
/// milliseconds to start (or to find that there is no card), which the first frame need not wait
/// for. It starts the real device in its <see cref="StartAfterFrames"/>-th <see cref="Update"/> (the
/// world calls it once a frame, on the main thread, as the sound library wants), then hands every
/// call on. The own voices asked for before then start on the real device where they would still
/// be heard: loops, and clips whose length has not run out.
/// </summary>
public sealed class DeferredAudioDevice : IAudioDevice
{
    /// <summary>The frame in which the real device starts: the second, so the first goes to the screen without it.</summary>
    public const int StartAfterFrames = 2;

    readonly Func<IAudioDevice> _start;
    readonly Action<IAudioDevice>? _started;
    readonly Dictionary<AudioSource, Pending> _pending = new(ReferenceEqualityComparer.Instance);
    IAudioDevice? _device;
    int _updates;
    bool _disposed;

    /// <param name="start">Makes the real device (main thread); a device it cannot make is the silent one.</param>
    /// <param name="started">Told the device once it is made, on the main thread (the program says when there is none).</param>
    public DeferredAudioDevice(Func<IAudioDevice> start, Action<IAudioDevice>? started = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        _start = start;
        _started = started;
    }

    /// <summary>The real device, once started.</summary>
    public IAudioDevice? Device => _device;

    public bool IsAvailable => _device?.IsAvailable ?? false;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (_device != null)
        {
            _device.Play(source, clip, volume, loop);
            return;
        }
        _pending[source] = new Pending(clip, volume, loop, Stopwatch.GetTimestamp());
    }

    // A one-shot is over before the device would start; it is not played late.
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => _device?.PlayOneShot(source, clip, volume);

    public void Stop(AudioSource source)
    {
        if (_device != null)
            _device.Stop(source);
        else
            _pending.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => _device?.IsPlaying(source) ?? false;

    public void SetVolume(AudioSource source, float volume)
    {
        if (_device != null)
            _device.SetVolume(source, volume);
        else if (_pending.TryGetValue(source, out var p))
            _pending[source] = p with { Volume = volume };
    }

    public void Update()
    {
        if (_device == null && !_disposed && ++_updates >= StartAfterFrames)
            Start();
        _device?.Update();
    }

    /// <summary>Starts the real device now, if it is not started yet (main thread).</summary>
    public void Start()
    {
        if (_device != null || _disposed)
            return;
        IAudioDevice device;
        try
        {
            device = _start();
        }
        catch (Exception e)
        {
            Log.Error($"The sound device failed to start: {e.Message}");
            device = new SilentAudioDevice();
        }
        _device = device;
        if (device.IsAvailable)
        {
            foreach (var (source, p) in _pending)
            {
                var heard = p.Loop || Stopwatch.GetElapsedTime(p.Since).TotalSeconds < p.Clip.Length;
                if (heard && !source.IsDestroyed)
                    device.Play(source, p.Clip, p.Volume, p.Loop);
            }
        }
        _pending.Clear();
        _started?.Invoke(device);
    }

    public void Dispose()
    {
        _disposed = true;
        _pending.Clear();
        _device?.Dispose();
    }

    readonly record struct Pending(AudioClip Clip, float Volume, bool Loop, long Since);
}
