/*
 * Passes presses and releases of the button beside it to `sample`, which a scene must set; a
 * separate voice command also starts recording, then sets the recognizer's popup by the input
 * text.
 */
using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>Push-to-talk: listening runs while the primary pointer is held down on this button.</summary>
public sealed class SpeechButton : Component
{
    public SampleSpeechToText sample = null!;

    protected override void Created()
    {
        var button = GetComponent<Button>();
        // Without a Button on this object neither handler is registered, and no error is logged.
        button?.AddPointerDownListener(PointerDown);
        button?.AddPointerUpListener(PointerUp);
    }

    void PointerDown()
    {
        sample.StartRecording();
        Log.Info("Hi");
    }

    void PointerUp() => sample.StopRecording();

    void VoiceCommand()
    {
        Log.Info("Invoke is Calling");
        sample.StartRecording();
        var recognizer = Engine.Services.Recognizer;
        // The match is exact and case-sensitive: "Alexa" turns the popup off.
        if (sample.inputText.Text == "alexa")
        {
            if (recognizer != null)
                recognizer.PopupEnabled = true;
            Log.Info("Hi alexa");
        }
        else if (recognizer != null)
        {
            recognizer.PopupEnabled = false;
        }
    }
}
