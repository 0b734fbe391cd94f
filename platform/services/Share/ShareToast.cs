using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// The share bridge's notice in the window: a card at the bottom centre, above every canvas of the
/// scenes, with a title, a line (the saved path, or why nothing was saved), a note that the sheet
/// fills in later (the picture is on the clipboard too, or the folder could not be opened), an
/// "Open folder" button where there is a folder to open, and a close button. It goes by itself after
/// <see cref="DesktopShareSheet.ToastSeconds"/> of real time, and with its scene.
/// </summary>
internal sealed class ShareToast
{
    public const int SortOrder = 1100;
    public const string RootName = "ShareToast";
    public const string TitleName = "ShareToastTitle";
    public const string MessageName = "ShareToastMessage";
    public const string NoteName = "ShareToastNote";
    public const string OpenFolderName = "ShareToastOpenFolder";
    public const string CloseName = "ShareToastClose";
    const float CardWidth = 1120f;
    const float CardHeight = 236f;

    // Clear of a row of buttons along the bottom edge (88 tall, 40 in), so the one just pressed stays in sight.
    const float BottomGap = 168f;

    public ShareToast(string title, string message, bool failed, Action? openFolder, double closesAt)
    {
        ClosesAt = closesAt;
        Root = new SceneObject(RootName);
        Root.AddComponent<Canvas>().SortOrder = SortOrder;

        var card = new SceneObject("ShareToastCard", Root.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, BottomGap), new Vector2(CardWidth, CardHeight), new Vector2(0.5f, 0f));
        var image = card.AddComponent<Image>();
        image.Color = Theme.Dialog;
        image.CornerRadius = 22f;
        image.BorderColor = failed ? Theme.Danger : Theme.Accent;
        image.BorderWidth = 3f;

        var buttonsWidth = openFolder != null ? 300f + 86f : 86f;
        Title = Label(TitleName, card.Transform, title, 34f, failed ? Theme.Danger : Theme.Success, bold: true);
        Place(Title.Object, 36f, 26f, CardWidth - 72f - buttonsWidth, 48f);
        Message = Label(MessageName, card.Transform, message, 26f, Theme.Text, bold: false);
        Place(Message.Object, 36f, 80f, CardWidth - 72f - buttonsWidth, 90f);
        Message.Alignment = TextAlign.UpperLeft;
        Note = Label(NoteName, card.Transform, "", 26f, Theme.TextDim, bold: true);
        // Under the buttons the note has the card's whole width, room for a long folder's path.
        Place(Note.Object, 36f, 176f, CardWidth - 72f, 40f);

        if (openFolder != null)
            Button(card.Transform, OpenFolderName, "Open folder", CardWidth - 36f - 86f - 280f, 280f, Theme.Accent, Theme.OnAccent, () => openFolder());
        Button(card.Transform, CloseName, "\u00d7", CardWidth - 36f - 70f, 70f, Theme.Raised, Theme.Text, Close);
    }

    public SceneObject Root { get; }
    public Text Title { get; }
    public Text Message { get; }
    public Text Note { get; }

    /// <summary>When the toast goes (real seconds); a note put up late keeps it for a full time from then.</summary>
    public double ClosesAt { get; set; }
    public bool IsOpen => Root.IsAlive;

    public void Close()
    {
        if (Root.IsAlive)
            Root.Destroy();
    }

    static void Button(Transform parent, string name, string caption, float x, float width, Vector4 fill, Vector4 ink, Action onClick)
    {
        var o = new SceneObject(name, parent);
        Place(o, x, (CardHeight - 70f) / 2f, width, 70f);
        var image = o.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 14f;
        image.BorderColor = Theme.Border;
        image.BorderWidth = 2f;
        o.AddComponent<Button>().AddClickListener(onClick, name);
        var label = Label(name + "Caption", o.Transform, caption, 30f, ink, bold: true);
        label.Alignment = TextAlign.MiddleCenter;
        label.Object.GetComponent<RectTransform>()!.Stretch();
    }

    static Text Label(string name, Transform parent, string value, float size, Vector4 color, bool bold)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlign.MiddleLeft;
        text.Color = color;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    // By the top-left corner, measured down from the card's top.
    static void Place(SceneObject o, float x, float top, float width, float height)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -top), new Vector2(width, height), new Vector2(0f, 1f));
    }
}
