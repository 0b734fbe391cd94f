using System.Numerics;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The voice bar: push-to-talk ("speechBtn", also the V key), the command input ("inputText": a
/// phrase typed there acts like a spoken one), speak and stop, the locale field with apply, the
/// three settings labels and the voice status line. <see cref="Build"/> lays it along the bottom of
/// a scene with room for it; <see cref="BuildCompact"/> makes the corner form for busy scenes: the
/// microphone and a toggle that opens the rest on a card above them.
/// </summary>
public static class VoiceBar
{
    public const float Height = 112f;
    const float Row = UiKit.TouchHeight;

    /// <summary>Size of the compact form's pill: the microphone and the toggle.</summary>
    public static readonly Vector2 CompactSize = new(220f, Height);

    /// <summary>Width of the compact form's status line above the pill: the longest status on one line.</summary>
    const float StatusWidth = 400f;

    /// <summary>Size of the card the compact form opens.</summary>
    public static readonly Vector2 CardSize = new(520f, 324f);

    /// <summary>Builds the bar on <paramref name="canvas"/>, <paramref name="bottom"/> units above its lower edge; returns its <see cref="SampleSpeechToText"/>.</summary>
    public static SampleSpeechToText Build(Transform canvas, float bottom = 24f, float pitch = 1f, float rate = 1f)
    {
        var bar = UiKit.Panel("VoiceBar", canvas, At.Bottom, new Vector2(0f, bottom), new Vector2(1840f, Height), radius: 28f);
        var voice = Voice(bar.Object, pitch, rate);
        var t = bar.Transform;

        Mic(t, voice, At.Left, new Vector2(14f, 0f));
        voice.inputText = Field("inputText", t, At.Left, new Vector2(118f, 0f), 460f, "Hold the mic (or V), or type a command");
        UiKit.Button("OnClickSpeak", t, "Speak", Icon.Speaker, voice.OnClickSpeak, At.Left, new Vector2(594f, 0f), new Vector2(180f, Row));
        UiKit.Button("OnClickStopSpeak", t, "Stop", Icon.Stop, voice.OnClickStopSpeak, At.Left, new Vector2(786f, 0f), new Vector2(160f, Row));
        voice.inputLocale = Field("inputLocale", t, At.Left, new Vector2(970f, 0f), 150f, "en-US");
        UiKit.Button("OnClickApply", t, "Apply", Icon.Globe, voice.OnClickApply, At.Left, new Vector2(1132f, 0f), new Vector2(170f, Row));
        Settings(voice, t, At.Left, 1324f, 0f);

        voice.loading = UiKit.Picture("loading", t, Icon.Mic, At.Right, new Vector2(-20f, 0f), new Vector2(44f, 44f), Theme.TextDim).Object;
        // The status has the bar's right end to itself, two short lines at most.
        Status(t, At.Right, new Vector2(-80f, 0f), new Vector2(280f, Row), TextAlign.MiddleLeft, 24f);
        return voice;
    }

    /// <summary>
    /// Builds the compact form: a pill with the microphone and a toggle at <paramref name="anchor"/>
    /// of <paramref name="canvas"/> (pivot there too), and the card with the rest of the bar, which
    /// opens above the pill, its right edge on the pill's; closed until the toggle opens it.
    /// </summary>
    public static SampleSpeechToText BuildCompact(Transform canvas, Vector2 anchor, Vector2 position, float pitch = 1f, float rate = 1f)
    {
        var pill = UiKit.Panel("VoiceBar", canvas, anchor, position, CompactSize, radius: Height / 2f);
        var voice = Voice(pill.Object, pitch, rate);
        var t = pill.Transform;
        Mic(t, voice, At.Left, new Vector2(12f, 0f));

        // The card stands above the pill, clear of the status line between them.
        var card = UiKit.Panel("VoiceCard", t, At.TopRight, new Vector2(0f, 92f), CardSize, radius: 28f, pivot: At.BottomRight);
        card.BorderColor = Theme.Border;
        card.BorderWidth = 2f;
        var c = card.Transform;
        voice.inputText = Field("inputText", c, At.TopLeft, new Vector2(20f, -20f), CardSize.X - 40f, "Type a command, or hold the mic (or V)");
        UiKit.Button("OnClickSpeak", c, "Speak", Icon.Speaker, voice.OnClickSpeak, At.TopLeft, new Vector2(20f, -112f), new Vector2(180f, Row));
        UiKit.Button("OnClickStopSpeak", c, "Stop", Icon.Stop, voice.OnClickStopSpeak, At.TopLeft, new Vector2(212f, -112f), new Vector2(160f, Row));
        voice.loading = UiKit.Picture("loading", c, Icon.Mic, At.TopRight, new Vector2(-24f, -134f), new Vector2(44f, 44f), Theme.TextDim).Object;
        voice.inputLocale = Field("inputLocale", c, At.TopLeft, new Vector2(20f, -224f), 140f, "en-US");
        UiKit.Button("OnClickApply", c, "Apply", Icon.Globe, voice.OnClickApply, At.TopLeft, new Vector2(172f, -216f), new Vector2(170f, Row));
        Settings(voice, c, At.BottomLeft, 360f, 20f + Row / 2f);
        card.Object.SetActive(false);

        var toggle = pill.Object.AddComponent<VoiceBarToggle>();
        toggle.card = card.Object;
        toggle.openBtn = UiKit.Button(nameof(VoiceBarToggle.Open), t, "Aa", Icon.None, toggle.Open, At.Right, new Vector2(-12f, 0f),
            new Vector2(Row, Row)).Object;
        toggle.closeBtn = UiKit.Button(nameof(VoiceBarToggle.Close), t, null, Icon.Close, toggle.Close, At.Right, new Vector2(-12f, 0f),
            new Vector2(Row, Row)).Object;
        toggle.closeBtn.SetActive(false);

        // The status has the strip between the pill and the card to itself, right-aligned on the pill
        // and high enough to clear a hint bar beside the pill.
        Status(t, At.TopRight, new Vector2(0f, 40f), new Vector2(StatusWidth, 48f), TextAlign.LowerRight, Canvas.SmallestText, pivot: At.BottomRight);
        return voice;
    }

    /// <summary>The push-to-talk button of a bar built here.</summary>
    public static RectTransform SpeechButtonOf(SampleSpeechToText voice) =>
        voice.Object.GetComponentInChildren<SpeechButton>()!.Object.GetComponent<RectTransform>()!;

    /// <summary>The status line the desktop's speech bridge writes into when voice cannot work here.</summary>
    public const string DesktopStatusName = "VoiceStatus";

    static SampleSpeechToText Voice(SceneObject o, float pitch, float rate)
    {
        var voice = o.AddComponent<SampleSpeechToText>();
        voice.pitch = pitch;
        voice.rate = rate;
        return voice;
    }

    static void Mic(Transform parent, SampleSpeechToText voice, Vector2 anchor, Vector2 position)
    {
        var mic = UiKit.Element("speechBtn", parent, anchor, position, new Vector2(Row, Row));
        var micImage = mic.Object.AddComponent<Image>();
        micImage.Color = Theme.Accent;
        micImage.CornerRadius = Row / 2f;
        micImage.Picture = new Sprite(Icon.Mic);
        micImage.PictureColor = Theme.OnAccent;
        micImage.PicturePadding = 20f;
        mic.Object.AddComponent<Button>();
        UiKit.AddTapSound(mic.Object);
        mic.Object.AddComponent<SpeechButton>().sample = voice;
    }

    /// <summary>The line saying why voice is off here; hidden while it works.</summary>
    static void Status(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align, float fontSize, Vector2? pivot = null)
    {
        var status = UiKit.Label(DesktopStatusName, parent, "", fontSize, anchor, position, size, align, color: Theme.TextDim,
            pivot: pivot ?? new Vector2(1f, 0.5f));
        status.LineSpacing = 0.1f;
        status.Object.SetActive(false);
    }

    static InputField Field(string name, Transform parent, Vector2 anchor, Vector2 position, float width, string placeholder)
    {
        var rt = UiKit.Element(name, parent, anchor, position, new Vector2(width, 72f));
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

    // The three settings labels stacked round the middle line at y.
    static void Settings(SampleSpeechToText voice, Transform parent, Vector2 anchor, float x, float y)
    {
        voice.txtLocale = Setting("txtLocale", parent, anchor, x, y + 30f);
        voice.txtPitch = Setting("txtPitch", parent, anchor, x, y);
        voice.txtRate = Setting("txtRate", parent, anchor, x, y - 30f);
    }

    static Text Setting(string name, Transform parent, Vector2 anchor, float x, float y) =>
        UiKit.Label(name, parent, "", Canvas.SmallestText, anchor, new Vector2(x, y), new Vector2(180f, 30f), TextAlign.MiddleLeft, color: Theme.TextDim,
            pivot: new Vector2(0f, 0.5f));
}

/// <summary>Opens and closes the card of the compact voice bar; the toggle shows "Aa" while closed and a cross while open.</summary>
public sealed class VoiceBarToggle : Component
{
    public SceneObject card = null!;
    public SceneObject openBtn = null!;
    public SceneObject closeBtn = null!;

    public void Open() => Show(true);

    public void Close() => Show(false);

    void Show(bool open)
    {
        card.SetActive(open);
        openBtn.SetActive(!open);
        closeBtn.SetActive(open);
    }
}
