/*
 * Builds and switches the viewer's help card, a full-canvas overlay whose rows come from one
 * static table. Build creates the object tree once, hands its root to the component as the
 * overlay, and leaves it inactive. After that, opening and closing only flip the root's active
 * flag, which is also the sole record of whether help is open.
 */
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>The help overlay of the viewer: every mouse, key and button control on one card, over a dim backdrop.</summary>
public sealed class ViewerHelp : Component
{
    /// <summary>
    /// Set by Build to the object that also carries this component; the members below dereference
    /// it, so they need it assigned first.
    /// </summary>
    public SceneObject overlay = null!;

    /// <summary>What each control does, in the order the card lists them.</summary>
    public static readonly IReadOnlyList<(string Control, string Action)> Controls =
    [
        ("Drag", "Turn the view round the turntable"),
        ("Wheel or pinch", "Zoom in and out"),
        ("Click a part", "Show its name; the view holds still"),
        ("Click empty space", "Clear the selection; the view turns again"),
        ("Shift+drag or middle drag", "Pan: slide the centre the view turns about"),
        ("Home or double-click", "Reset the view and its centre"),
        ("F  or  Fit", "Fit what is shown into the window"),
        ("H  /  I", "Hide the selected part  /  show only it"),
        ("A  or  Show all", "Bring every part back"),
        ("X  or  X-ray", "See through the outer shells; clicks reach the parts inside"),
        ("C  or  Section", "Cut both open; X, Y, Z turn the cut, the slider moves it"),
        ("Parts list", "Pick a part and show its name"),
        ("All labels", "Show every label of the list's assembly"),
        ("Explode  /  Spread", "Take the bolt joint apart, lay out the valve; again: back"),
        ("Take apart", "Slide both apart step by step, the last part on first off"),
        ("Q / E", "Raise or lower the view"),
        ("?  or  F1", "Open or close this help"),
        ("Escape", "Close this help, clear the selection, hide the labels; then leave"),
    ];

    public bool IsOpen => overlay.ActiveSelf;

    public void Toggle() => overlay.SetActive(!overlay.ActiveSelf);

    public void Close() => overlay.SetActive(false);

    /// <summary>Builds the overlay on <paramref name="canvas"/>, closed, and its component.</summary>
    public static ViewerHelp Build(Transform canvas)
    {
        var root = UiKit.Fill("HelpOverlay", canvas).Object;
        root.AddComponent<Image>().Color = Theme.Dim;
        const float rowHeight = 46f;
        // The card grows with the table: 18 entries give 240 + 46 * 18 = 1068 units of height, the
        // 240 being room for the title and the Close button.
        var size = new Vector2(1160f, 240f + rowHeight * Controls.Count);
        var card = UiKit.Panel("HelpCard", root.Transform, At.Center, Vector2.Zero, size, Theme.Dialog, 32f);
        card.BorderColor = Theme.Accent;
        card.BorderWidth = 3f;
        UiKit.Label("HelpTitle", card.Transform, "Viewer controls", 46f, At.Top, new Vector2(0f, -28f), new Vector2(size.X - 60f, 60f),
            TextAlign.MiddleCenter, bold: true, color: Theme.Accent);
        for (var i = 0; i < Controls.Count; i++)
        {
            var (control, action) = Controls[i];
            // Offsets run downwards from the card's top, so the first row is at -110 and the
            // eighteenth at -110 - 17 * 46 = -892.
            var y = -110f - i * rowHeight;
            // Even indices get a stripe, created before the row's labels so that the text is drawn
            // over it.
            if (i % 2 == 0)
            {
                // The stripe is 6 units taller than the labels; raising it by 3 leaves an equal
                // margin above and below the text.
                var stripe = UiKit.Panel("HelpRow", card.Transform, At.Top, new Vector2(0f, y + 3f), new Vector2(size.X - 80f, rowHeight), Theme.Row, 10f);
                stripe.RaycastTarget = false;
            }
            UiKit.Label("HelpKey", card.Transform, control, 28f, At.TopLeft, new Vector2(70f, y), new Vector2(420f, rowHeight - 6f),
                TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
            UiKit.Label("HelpAction", card.Transform, action, 28f, At.TopLeft, new Vector2(500f, y), new Vector2(size.X - 560f, rowHeight - 6f),
                TextAlign.MiddleLeft);
        }
        var help = root.AddComponent<ViewerHelp>();
        help.overlay = root;
        UiKit.Button("CloseHelp", card.Transform, "Close", Icon.Close, help.Close, At.Bottom, new Vector2(0f, 24f),
            new Vector2(240f, 72f), ButtonLook.Primary, pivot: new Vector2(0.5f, 0f));
        // Hides the whole tree at once, the component included, so a closed overlay has to be
        // opened by a call from outside it.
        root.SetActive(false);
        return help;
    }
}
