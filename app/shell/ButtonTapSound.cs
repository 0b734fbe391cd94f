using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>Gives the button on the same object a click sound of its own, beside whatever the button does.</summary>
public sealed class ButtonTapSound : Component
{
    public AudioClip? _audioClip;
    public float _volume = 1.0f;
    AudioSource _audioSource = null!;

    protected override void Created()
    {
        _audioSource = Object.AddComponent<AudioSource>();
        if (_audioClip != null)
            _audioSource.Clip = _audioClip;
        _audioSource.PlayOnCreation = false;
        _audioSource.Volume = _volume;

        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"ButtonTapSound on \"{Name}\" has no button beside it; it stays silent.");
            return;
        }
        // Play restarts the clip, so quick presses each get their click.
        button.AddClickListener(_audioSource.Play);
    }
}
