namespace RarUvud.Services.Speech;

/// <summary>
/// A recogniser that can be handed a recorded clip in place of the microphone: the clip goes the
/// whole way a push-to-talk recording goes (speech begins, decode, result on the main thread).
/// </summary>
public interface IClipListener
{
    /// <summary>Takes the clip (a 16-bit PCM WAV) as if it had been recorded while push-to-talk was held; false with a reason when it cannot.</summary>
    bool Hear(string wavPath, out string error);

    /// <summary>Whether a clip or recording is still on its way to a result (or to none).</summary>
    bool Busy { get; }

    /// <summary>Speaks the text with speech synthesis into a 16 kHz mono WAV at <paramref name="wavPath"/>; false with a reason when it cannot.</summary>
    bool Synthesize(string text, string voice, string wavPath, out string error);
}
