using System.Numerics;
using RarUvud.App.Assets;
using RarUvud.App.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>How a button stands out: the accent for the one main action, raised for the rest.</summary>
public enum ButtonLook
{
    Normal,
    Primary,
    Danger,
}

/// <summary>One button of a popup's row: its object name (the handler's name), caption, picture and handler.</summary>
public readonly record struct PopupAction(string Name, string Caption, Icon Icon, Action OnClick, ButtonLook Look = ButtonLook.Normal);

/// <summary>A built popup: <see cref="Root"/> is the object to show and hide (inactive when built).</summary>
public sealed record Popup(SceneObject Root, Transform Card, Text Title, Text Message, IReadOnlyList<Button> Buttons);

/// <summary>
/// Builders for the UI of every scene, on the 1920 x 1080 reference canvas. Positions and sizes
/// are canvas units; <paramref name="anchor"/> parameters take the points of <see cref="At"/>, and
/// the pivot defaults to the anchor, so <c>At.TopLeft</c> with (40, -40) sits 40 in from the corner.
/// Every button gets the click sound (<see cref="ButtonTapSound"/>) and carries the name it is given:
/// pass the name of the handler it calls, or of the component field that holds it.
/// </summary>
public static class UiKit
{
    /// <summary>Minimum height of anything the user presses: easy to hit with a mouse, a touchpad or a touch screen.</summary>
    public const float TouchHeight = 88f;

    public const float BodySize = 30f;
    public const float CaptionSize = 30f;
    public const float HeadingSize = 40f;
    public const float TitleSize = 54f;

    /// <summary>A root canvas; higher sort orders draw on top and get presses first.</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle for grouping or layout.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    /// <summary>A rectangle over the whole parent, <paramref name="inset"/> in from each edge.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Stretch(inset);
    }

    /// <summary>A rounded card. It does not take presses, so it never swallows one meant for the 3D view.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null, float radius = 24f, Vector2? pivot = null)
    {
        var rt = Element(name, parent, anchor, position, size, pivot);
        var img = rt.Object.AddComponent<Image>();
        img.Color = color ?? Theme.Card;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text block; it wraps at the box width and is aligned inside the box.</summary>
    public static Text Label(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlign align = TextAlign.UpperLeft, bool bold = false, Vector4? color = null, Vector2? pivot = null)
    {
        var rt = Element(name, parent, anchor, position, size, pivot);
        var t = rt.Object.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Bold = bold;
        t.Color = color ?? Theme.Text;
        return t;
    }

    /// <summary>An icon drawn on its own, without a card behind it.</summary>
    public static Image Picture(string name, Transform parent, Icon icon, Vector2 anchor, Vector2 position, Vector2 size, Vector4? tint = null, Vector2? pivot = null) =>
        Picture(name, parent, new Sprite(icon), anchor, position, size, tint, pivot);

    /// <summary>A picture (an icon, a model picture, pixels) drawn on its own, without a card behind it.</summary>
    public static Image Picture(string name, Transform parent, Sprite picture, Vector2 anchor, Vector2 position, Vector2 size, Vector4? tint = null, Vector2? pivot = null)
    {
        var rt = Element(name, parent, anchor, position, size, pivot);
        var img = rt.Object.AddComponent<Image>();
        img.Picture = picture;
        img.PictureOnly = true;
        img.PictureColor = tint ?? Vector4.One;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The bar across the top of a scene with its title (and a smaller subtitle). Leaves the left
    /// 260 units free for the home button and the right 260 for a corner control.
    /// </summary>
    public static Text TitleBar(Transform canvas, string title, string? subtitle = null)
    {
        var bar = Panel("TitleBar", canvas, At.Top, Vector2.Zero, new Vector2(0f, subtitle == null ? 128f : 150f), Theme.Card, 0f);
        bar.Rect!.AnchorMin = new Vector2(0f, 1f);
        bar.Rect.AnchorMax = new Vector2(1f, 1f);
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        var titleText = Label("Title", bar.Transform, title, TitleSize, At.Top, new Vector2(0f, -14f), new Vector2(1300f, 74f),
            TextAlign.MiddleCenter, bold: true);
        if (subtitle != null)
        {
            Label("Subtitle", bar.Transform, subtitle, 28f, At.Top, new Vector2(0f, -90f), new Vector2(1300f, 44f),
                TextAlign.MiddleCenter, color: Theme.TextDim);
        }
        // A thin accent line under the bar ties the scenes together.
        var line = Panel("TitleAccent", bar.Transform, At.Bottom, Vector2.Zero, new Vector2(0f, 4f), Theme.Accent, 0f);
        line.Rect!.AnchorMin = Vector2.Zero;
        line.Rect.AnchorMax = new Vector2(1f, 0f);
        line.Rect.Pivot = new Vector2(0.5f, 1f);
        return titleText;
    }

    /// <summary>
    /// A rounded button with an icon and a caption (no icon: <see cref="Icon.None"/>; no caption: null). Wide buttons put the
    /// picture left of the caption, tall ones above it. The handler is bound under the object's name.
    /// </summary>
    public static Button Button(string name, Transform parent, string? caption, Icon icon, Action onClick,
        Vector2 anchor, Vector2 position, Vector2 size, ButtonLook look = ButtonLook.Normal, Vector2? pivot = null)
    {
        var rt = Element(name, parent, anchor, position, size, pivot);
        var o = rt.Object;
        var (back, fore) = Colours(look);
        var img = o.AddComponent<Image>();
        img.Color = back;
        img.CornerRadius = MathF.Min(28f, MathF.Min(size.X, size.Y) * 0.3f);
        img.BorderColor = look == ButtonLook.Normal ? Theme.Border : Vector4.Zero;
        img.BorderWidth = look == ButtonLook.Normal ? 2f : 0f;

        if (caption == null && icon != Icon.None)
        {
            img.Picture = new Sprite(icon);
            img.PictureColor = fore;
            img.PicturePadding = MathF.Min(size.X, size.Y) * 0.22f;
        }
        else if (caption != null)
        {
            var tall = size.Y >= size.X * 0.75f;
            if (icon != Icon.None)
                AddIconAndCaption(o.Transform, caption, icon, size, fore, tall);
            else
                Label("Caption", o.Transform, caption, CaptionSize, At.Center, Vector2.Zero, size - new Vector2(24f, 8f), TextAlign.MiddleCenter, bold: true, color: fore);
        }

        var button = o.AddComponent<Button>();
        button.AddClickListener(onClick, name);
        AddTapSound(o);
        return button;
    }

    /// <summary>
    /// A flat row of a list panel (the viewer's parts, the video's steps): a borderless row button
    /// with its caption at the left, <paramref name="height"/> tall with a small gap to the next row.
    /// </summary>
    public static (Image Back, Text Caption) ListRow(string name, Transform parent, string caption, Action onClick, Vector2 position,
        float width, float height)
    {
        var button = Button(name, parent, null, Icon.None, onClick, At.TopLeft, position, new Vector2(width, height - 3f));
        var back = button.Object.GetComponent<Image>()!;
        back.Color = Theme.Row;
        back.BorderWidth = 0f;
        back.CornerRadius = 8f;
        var text = Label("Caption", button.Transform, caption, 24f, At.Left, new Vector2(16f, 0f), new Vector2(width - 24f, height - 4f),
            TextAlign.MiddleLeft);
        return (back, text);
    }

    /// <summary>The home control, top left: a button named "BacktoHome" calling <paramref name="backtoHome"/>.</summary>
    public static Button HomeButton(Transform canvas, Action backtoHome) =>
        Button("BacktoHome", canvas, "Home", Icon.Home, backtoHome, At.TopLeft, new Vector2(24f, -20f), new Vector2(210f, TouchHeight));

    /// <summary>
    /// The scene's navigation handlers (<see cref="BacktoWelcomeScript"/>) on an object named
    /// "Navigation"; bind buttons to its methods. The tutorial and about scenes pass their voice bar's push-to-talk button.
    /// </summary>
    public static BacktoWelcomeScript Navigation(RectTransform? speechBtn = null)
    {
        var nav = new SceneObject("Navigation").AddComponent<BacktoWelcomeScript>();
        if (speechBtn != null)
            nav.speechBtn = speechBtn;
        return nav;
    }

    /// <summary>Gives a button object the click sound; <see cref="Button"/> does it already.</summary>
    public static ButtonTapSound AddTapSound(SceneObject button)
    {
        var sound = button.AddComponent<ButtonTapSound>();
        sound._audioClip = AppSounds.Click;
        return sound;
    }

    /// <summary>
    /// A popup: a card centred on the canvas with a title, a message and a row of buttons, over a
    /// dim backdrop that keeps presses from the buttons behind it (set <paramref name="dim"/> false
    /// for a brief notice that must not block the scene). Inactive until shown.
    /// </summary>
    public static Popup Popup(string name, Transform canvas, string title, string message, IReadOnlyList<PopupAction> actions,
        Vector2? cardSize = null, bool dim = true, float buttonWidth = 260f)
    {
        var root = Fill(name, canvas).Object;
        if (dim)
        {
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = Theme.Dim;
        }
        var size = cardSize ?? new Vector2(820f, actions.Count > 0 ? 460f : 300f);
        var card = Panel("Card", root.Transform, At.Center, Vector2.Zero, size, Theme.Dialog, 32f);
        card.BorderColor = Theme.Accent;
        card.BorderWidth = 3f;
        var titleText = Label("Title", card.Transform, title, 46f, At.Top, new Vector2(0f, -30f), new Vector2(size.X - 60f, 64f),
            TextAlign.MiddleCenter, bold: true, color: Theme.Accent);
        var buttonRow = actions.Count > 0 ? TouchHeight + 40f : 0f;
        var messageText = Label("Message", card.Transform, message, BodySize, At.Top, new Vector2(0f, -104f),
            new Vector2(size.X - 80f, size.Y - 104f - buttonRow - 24f), TextAlign.UpperCenter, color: Theme.Text);

        var buttons = new List<Button>(actions.Count);
        if (actions.Count > 0)
        {
            const float gap = 24f;
            var width = MathF.Min(buttonWidth, (size.X - 60f - gap * (actions.Count - 1)) / actions.Count);
            var rowWidth = width * actions.Count + gap * (actions.Count - 1);
            for (var i = 0; i < actions.Count; i++)
            {
                var a = actions[i];
                var x = -rowWidth / 2f + width / 2f + i * (width + gap);
                buttons.Add(Button(a.Name, card.Transform, a.Caption, a.Icon, a.OnClick, At.Bottom, new Vector2(x, 32f),
                    new Vector2(width, TouchHeight), a.Look, pivot: new Vector2(0.5f, 0f)));
            }
        }
        root.SetActive(false);
        return new Popup(root, card.Transform, titleText, messageText, buttons);
    }

    /// <summary>A horizontal bar that fills from the left: set the returned image's FillAmount (0-1).</summary>
    public static Image ProgressBar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var track = Panel(name + "Track", parent, anchor, position, size, Theme.Raised, size.Y / 2f, pivot);
        var fill = Panel(name, track.Transform, At.Center, Vector2.Zero, Vector2.Zero, Theme.Accent, size.Y / 2f);
        fill.Rect!.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>
    /// A slider named <paramref name="name"/>, <paramref name="size"/> being the row that takes the
    /// press: a thin track across it, filled in the accent colour up to a round knob.
    /// </summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Action<float> changed,
        float value = 0f)
    {
        var rt = Element(name, parent, anchor, position, size);
        var o = rt.Object;
        // The row itself is clear; it is there to take the press.
        o.AddComponent<Image>().Color = Vector4.Zero;
        var button = o.AddComponent<Button>();
        AddTapSound(o);
        var knobSize = MathF.Min(40f, size.Y - 8f);
        var trackHeight = 12f;
        var track = Panel("Track", o.Transform, At.Center, Vector2.Zero, new Vector2(size.X - knobSize, trackHeight), Theme.Raised,
            trackHeight / 2f);
        track.RaycastTarget = false;
        var fill = Panel("Fill", track.Transform, At.Center, Vector2.Zero, Vector2.Zero, Theme.Accent, trackHeight / 2f);
        fill.Rect!.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var knob = Panel("Knob", track.Transform, At.Left, Vector2.Zero, new Vector2(knobSize, knobSize), Theme.Text, knobSize / 2f,
            pivot: new Vector2(0.5f, 0.5f));
        knob.BorderColor = Theme.Accent;
        knob.BorderWidth = 4f;
        knob.RaycastTarget = false;
        var slider = o.AddComponent<Slider>();
        slider.button = button;
        slider.track = track.Rect!;
        slider.fill = fill;
        slider.knob = knob.Rect!;
        slider.changed = changed;
        slider.SetValue(value);
        return slider;
    }

    static void AddIconAndCaption(Transform button, string caption, Icon icon, Vector2 size, Vector4 fore, bool tall)
    {
        if (tall)
        {
            var iconSize = MathF.Min(size.X * 0.5f, size.Y * 0.5f);
            Picture("Icon", button, icon, At.Top, new Vector2(0f, -size.Y * 0.12f), new Vector2(iconSize, iconSize), fore);
            Label("Caption", button, caption, CaptionSize, At.Bottom, new Vector2(0f, size.Y * 0.08f),
                new Vector2(size.X - 20f, size.Y * 0.3f), TextAlign.MiddleCenter, bold: true, color: fore);
        }
        else
        {
            var iconSize = size.Y * 0.5f;
            var pad = size.Y * 0.3f;
            Picture("Icon", button, icon, At.Left, new Vector2(pad, 0f), new Vector2(iconSize, iconSize), fore);
            var textLeft = pad + iconSize + 14f;
            Label("Caption", button, caption, CaptionSize, At.Left, new Vector2(textLeft, 0f),
                new Vector2(size.X - textLeft - pad * 0.6f, size.Y - 8f), TextAlign.MiddleLeft, bold: true, color: fore);
        }
    }

    static (Vector4 Back, Vector4 Fore) Colours(ButtonLook look) => look switch
    {
        ButtonLook.Primary => (Theme.Accent, Theme.OnAccent),
        ButtonLook.Danger => (Theme.Danger, Theme.Text),
        _ => (Theme.Raised, Theme.Text),
    };
}
