/*
 * Builds a small card out of scene objects on a canvas of its own and keeps a level bar on it up
 * to date. The static Show creates the whole tree and returns a dialog that holds just the root
 * and the bar's fill image. The caller then passes levels to the instance Show while sound comes
 * in, and ends with Close, which destroys the root and the card with it.
 */
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Services.Speech;

/// <summary>
/// The listening dialog: a card over the scene with a microphone, the prompt and a level meter.
/// It takes no presses, so the push-to-talk button under it still gets its release.
/// </summary>
internal sealed class ListeningDialog
{
    const float Width = 640f;
    const float Height = 300f;

    readonly Image _meter;

    ListeningDialog(SceneObject root, Image meter)
    {
        Root = root;
        _meter = meter;
    }

    public SceneObject Root { get; }

    public static ListeningDialog Show(World world, string prompt, int sortOrder)
    {
        var root = new SceneObject("ListeningDialog");
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var card = Element("ListeningCard", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Theme.Dialog;
        cardImage.CornerRadius = 28f;
        cardImage.BorderColor = Theme.Accent;
        cardImage.BorderWidth = 3f;
        cardImage.RaycastTarget = false;

        // Anchor and pivot both sit on the card's top edge, so offsets run down from there: the
        // microphone covers 28 to 124, the prompt 136 to 192, and the track, placed from the
        // bottom edge, 230 to 256 of the 300 high card. Changing one size means checking the
        // others.
        var mic = Element("ListeningMic", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(96f, 96f), new Vector2(0.5f, 1f));
        var micImage = mic.AddComponent<Image>();
        micImage.Color = Theme.Accent;
        // Half of the 96 side, which rounds the square into a circle.
        micImage.CornerRadius = 48f;
        micImage.Picture = new Sprite(Icon.Mic);
        micImage.PictureColor = Theme.OnAccent;
        micImage.PicturePadding = 22f;
        micImage.RaycastTarget = false;

        var text = Element("ListeningPrompt", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -136f), new Vector2(Width - 60f, 56f), new Vector2(0.5f, 1f)).AddComponent<Text>();
        text.Value = prompt;
        text.FontSize = 40f;
        text.Bold = true;
        text.Alignment = TextAlign.MiddleCenter;
        text.Color = Theme.Text;

        var track = Element("ListeningMeterTrack", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(Width - 120f, 26f), new Vector2(0.5f, 0f));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Theme.Raised;
        trackImage.CornerRadius = 13f;
        trackImage.RaycastTarget = false;
        var fill = new SceneObject("ListeningMeter", track.Transform);
        // The fill always spans the whole track; only FillAmount changes how much of it is drawn.
        fill.AddComponent<RectTransform>().Stretch();
        var meter = fill.AddComponent<Image>();
        meter.Color = Theme.Accent;
        meter.CornerRadius = 13f;
        meter.FillMethod = FillMethod.Horizontal;
        meter.FillAmount = 0f;
        meter.RaycastTarget = false;
        return new ListeningDialog(root, meter);
    }

    /// <summary>The meter for a level (0-1 of full scale), on a scale where quiet speech is about a third.</summary>
    public void Show(float level)
    {
        // A level may still arrive after the root has been destroyed, and is then dropped.
        if (!Root.IsAlive)
            return;
        // The square root lifts low levels: 0.01 gives 0.2, 0.03 about 0.35, and 0.25 or more
        // fills the bar.
        _meter.FillAmount = Math.Clamp(MathF.Sqrt(Math.Clamp(level, 0f, 1f) * 4f), 0f, 1f);
    }

    public void Close()
    {
        // The check lets Close be called again after the root is gone.
        if (Root.IsAlive)
            Root.Destroy();
    }

    static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return o;
    }
}
