using RarUvud.App.Assets;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// Starts the music loop on the audio source beside it as soon as the music has been made; the
/// menu opens at once and the music fades in a moment later rather than holding up the first frame.
/// </summary>
public sealed class BackgroundMusic : Component
{
    public AudioSource source = null!;

    protected override void Update()
    {
        if (!AppSounds.TryGetMusic(out var clip))
            return;
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        // Its work is done; no more per-frame calls.
        Enabled = false;
    }
}
