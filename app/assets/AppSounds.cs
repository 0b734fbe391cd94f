using RarUvud.Engine;

namespace RarUvud.App.Assets;

/// <summary>
/// The program's sounds as engine clips, each synthesised once on first use and shared by every
/// scene. The music takes about half a second to make, so <see cref="WarmUpMusic"/> starts it on
/// a worker once there is a device to play it (<see cref="Scenes.Kit.BackgroundMusic"/> asks), and
/// scenes ask <see cref="TryGetMusic"/> instead of waiting for it.
/// </summary>
public static class AppSounds
{
    const int Rate = SoundSynth.DefaultSampleRate;

    static readonly Lazy<AudioClip> ClickClip = new(() => new AudioClip("Click", SoundSynth.ButtonClick(Rate), Rate));
    static readonly Lazy<AudioClip> CorrectClip = new(() => new AudioClip("Correct", SoundSynth.Correct(Rate), Rate));
    static readonly Lazy<AudioClip> WrongClip = new(() => new AudioClip("Wrong", SoundSynth.Wrong(Rate), Rate));
    static readonly Lazy<AudioClip> MusicClip = new(() => new AudioClip("Music", SoundSynth.BackgroundMusic(Rate), Rate));
    static int _warming;
    static int _musicAsked;

    /// <summary>Times <see cref="WarmUpMusic"/> was called (tests: the music is asked for only where it can play).</summary>
    internal static int MusicAsked => Volatile.Read(ref _musicAsked);

    /// <summary>The button tick (40 ms).</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>The chime of a correct drop.</summary>
    public static AudioClip Correct => CorrectClip.Value;

    /// <summary>The buzz of a wrong drop.</summary>
    public static AudioClip Wrong => WrongClip.Value;

    /// <summary>The 20 s music loop; blocks until it is made. Frame code uses <see cref="TryGetMusic"/>.</summary>
    public static AudioClip Music => MusicClip.Value;

    /// <summary>Starts making the music on a worker thread, once; later calls do nothing.</summary>
    public static void WarmUpMusic()
    {
        Interlocked.Increment(ref _musicAsked);
        if (Interlocked.Exchange(ref _warming, 1) == 1)
            return;
        Task.Run(() =>
        {
            try
            {
                _ = MusicClip.Value;
            }
            catch (Exception e)
            {
                // The program runs on in silence; the log, written on the main thread, says why.
                var line = $"Making the background music failed: {e.Message}";
                World.Current?.MainThread.Post(() => Log.Error(line));
            }
        });
    }

    /// <summary>The music if it is ready; never waits.</summary>
    public static bool TryGetMusic(out AudioClip clip)
    {
        if (MusicClip.IsValueCreated)
        {
            clip = MusicClip.Value;
            return true;
        }
        clip = null!;
        return false;
    }
}
