using RarUvud.App.Assets;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// Starts the music loop on the audio source beside it as soon as the music has been made; the
/// menu opens at once and the music fades in a moment later rather than holding up the first frame.
/// Without a sound device the music is never made at all: 20 s of samples nobody can hear would
/// only cost the start its CPU and memory. A device that comes up late (it starts off the first
/// frame's path) still gets its music.
/// </summary>
public sealed class BackgroundMusic : Component
{
    public AudioSource source = null!;

    bool _framePassed;

    protected override void Update()
    {
        // The first frame this object sees is left alone: the synthesis begins once it is on screen.
        if (!_framePassed)
        {
            _framePassed = true;
            return;
        }
        if (!World.Current!.Audio.Device.IsAvailable)
            return;
        AppSounds.WarmUpMusic();
        if (!AppSounds.TryGetMusic(out var clip))
            return;
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        // Its work is done; no more per-frame calls.
        Enabled = false;
    }
}
