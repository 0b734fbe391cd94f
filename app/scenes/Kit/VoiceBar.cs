using System.Numerics;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The voice bar along the bottom of a scene: push-to-talk ("speechBtn", also the V key), the
/// command input ("inputText": a phrase typed there acts like a spoken one), speak and stop, the
/// locale field with apply, the three settings labels and the voice status line above the bar.
/// </summary>
public static class VoiceBar
{
    public const float Height = 112f;
    const float Row = UiKit.TouchHeight;

    /// <summary>Builds the bar on <paramref name="canvas"/>, <paramref name="bottom"/> units above its lower edge; returns its <see cref="SampleSpeechToText"/>.</summary>
    public static SampleSpeechToText Build(Transform canvas, float bottom = 24f, float pitch = 1f, float rate = 1f)
    {
        var bar = UiKit.Panel("VoiceBar", canvas, At.Bottom, new Vector2(0f, bottom), new Vector2(1840f, Height), radius: 28f);
        var voice = bar.Object.AddComponent<SampleSpeechToText>();
        voice.pitch = pitch;
        voice.rate = rate;
        var t = bar.Transform;

        var mic = UiKit.Element("speechBtn", t, At.Left, new Vector2(14f, 0f), new Vector2(Row, Row));
        var micImage = mic.Object.AddComponent<Image>();
        micImage.Color = Theme.Accent;
        micImage.CornerRadius = Row / 2f;
        micImage.Picture = new Sprite(Icon.Mic);
        micImage.PictureColor = Theme.OnAccent;
        micImage.PicturePadding = 20f;
        mic.Object.AddComponent<Button>();
        UiKit.AddTapSound(mic.Object);
        mic.Object.AddComponent<SpeechButton>().sample = voice;

        voice.inputText = Field("inputText", t, 118f, 560f, "Hold the mic (or V) and speak, or type a command");
        UiKit.Button("OnClickSpeak", t, "Speak", Icon.Speaker, voice.OnClickSpeak, At.Left, new Vector2(694f, 0f), new Vector2(190f, Row));
        UiKit.Button("OnClickStopSpeak", t, "Stop", Icon.Stop, voice.OnClickStopSpeak, At.Left, new Vector2(896f, 0f), new Vector2(170f, Row));
        voice.inputLocale = Field("inputLocale", t, 1090f, 170f, "en-US");
        UiKit.Button("OnClickApply", t, "Apply", Icon.Globe, voice.OnClickApply, At.Left, new Vector2(1272f, 0f), new Vector2(180f, Row));

        voice.txtLocale = Setting("txtLocale", t, 30f);
        voice.txtPitch = Setting("txtPitch", t, 0f);
        voice.txtRate = Setting("txtRate", t, -30f);

        voice.loading = UiKit.Picture("loading", t, Icon.Mic, At.Right, new Vector2(-20f, 0f), new Vector2(44f, 44f), Theme.TextDim).Object;

        var status = UiKit.Label(DesktopStatusName, t, "", 24f, At.TopLeft, new Vector2(24f, 38f), new Vector2(1200f, 34f),
            TextAlign.MiddleLeft, color: Theme.Danger);
        status.Object.SetActive(false);
        return voice;
    }

    /// <summary>The status line the desktop's speech bridge writes into when voice cannot work here.</summary>
    public const string DesktopStatusName = "VoiceStatus";

    static InputField Field(string name, Transform parent, float x, float width, string placeholder)
    {
        var rt = UiKit.Element(name, parent, At.Left, new Vector2(x, 0f), new Vector2(width, 72f));
        var image = rt.Object.AddComponent<Image>();
        image.Color = Theme.Field;
        image.CornerRadius = 14f;
        image.BorderColor = Theme.Border;
        image.BorderWidth = 2f;
        var field = rt.Object.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = 28f;
        field.CharacterLimit = 80;
        return field;
    }

    static Text Setting(string name, Transform parent, float y) =>
        UiKit.Label(name, parent, "", 22f, At.Left, new Vector2(1474f, y), new Vector2(260f, 30f), TextAlign.MiddleLeft, color: Theme.TextDim);
}
