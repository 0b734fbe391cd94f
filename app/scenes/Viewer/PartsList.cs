using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// The list of parts beside the model, one page per assembly ("Valve", "Bolt joint"): an entry
/// picks its part and shows its label; the picked entry is lit, a hidden part's entry dimmed.
/// Entries are named "List " + the part's object name. The "All labels" toggle in its header
/// ("ShowAllLabels") shows every label of the open page's assembly.
/// </summary>
public sealed class PartsList : Component
{
    public ViewerControls controls = null!;
    public SceneObject valvePage = null!;
    public SceneObject boltJointPage = null!;
    public Image valveTab = null!;
    public Image boltJointTab = null!;
    public Image allLabelsToggle = null!;

    /// <summary>
    /// Filled once, in Build, from the controls' parts at that moment; a part added to them later
    /// gets no entry.
    /// </summary>
    readonly List<(ViewerPart Part, Image Back, Text Caption)> _rows = new();

    /// <summary>
    /// Distance from one row's top to the next. Buttons are 3 shorter, which leaves the gap between
    /// them, and a 730 high page holds 21 rows (21 x 34 = 714).
    /// </summary>
    public const float RowHeight = 34f;

    public void ShowValve() => ShowPage(false);

    public void ShowBoltJoint() => ShowPage(true);

    /// <summary>Whether the bolt joint's page is the open one.</summary>
    public bool BoltJointOpen => boltJointPage.ActiveSelf;

    void ShowPage(bool boltJoint)
    {
        valvePage.SetActive(!boltJoint);
        boltJointPage.SetActive(boltJoint);
        valveTab.Color = boltJoint ? Theme.Raised : Theme.Accent;
        boltJointTab.Color = boltJoint ? Theme.Accent : Theme.Raised;
        SetTabInk(valveTab, !boltJoint);
        SetTabInk(boltJointTab, boltJoint);
        controls.PageShown(boltJoint);
    }

    void LightToggle(bool on)
    {
        allLabelsToggle.Color = on ? Theme.Accent : Theme.Raised;
        SetTabInk(allLabelsToggle, on);
    }

    static void SetTabInk(Image tab, bool on)
    {
        var caption = tab.Object.GetComponentInChildren<Text>();
        if (caption != null)
            caption.Color = on ? Theme.OnAccent : Theme.Text;
    }

    /// <summary>Lights the entry of <paramref name="selected"/> (none: no entry) and turns to its page.</summary>
    public void Highlight(ViewerPart? selected)
    {
        // Repaints all rows, so the previously lit entry needs no tracking. With null no row
        // matches and the open page stays as it is.
        foreach (var (part, back, caption) in _rows)
        {
            var on = part == selected;
            back.Color = on ? Theme.Accent : Theme.Row;
            // Selection wins over hiding: a part that is both gets the lit ink, not the dimmed
            // one. The factor scales only alpha, to 55%.
            caption.Color = on ? Theme.OnAccent : part.Hidden ? Theme.TextDim * new Vector4(1f, 1f, 1f, 0.55f) : Theme.Text;
        }
        // Refresh passes through here too, so it also turns back to the selected part's page if
        // the other tab was open.
        if (selected != null)
            ShowPage(selected.InBoltJoint);
    }

    /// <summary>Shows which parts are hidden.</summary>
    public void Refresh() => Highlight(controls.Selected);

    /// <summary>Builds the list in a card at the left edge under the title bar, with the valve's page open.</summary>
    public static PartsList Build(Transform canvas, ViewerControls controls)
    {
        var card = UiKit.Panel("PartsList", canvas, At.TopLeft, new Vector2(24f, -174f), new Vector2(340f, 882f));
        var list = card.Object.AddComponent<PartsList>();
        list.controls = controls;
        UiKit.Label("PartsTitle", card.Transform, "Parts", 34f, At.TopLeft, new Vector2(24f, -14f), new Vector2(120f, 46f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        list.allLabelsToggle = UiKit.Button("ShowAllLabels", card.Transform, "All labels", Icon.None, controls.ToggleAllLabels, At.TopRight,
            new Vector2(-20f, -10f), new Vector2(170f, 52f)).Object.GetComponent<Image>()!;
        controls.allLabelsChanged = list.LightToggle;
        list.valveTab = UiKit.Button("ValveTab", card.Transform, "Valve", Icon.None, list.ShowValve, At.TopLeft,
            new Vector2(20f, -68f), new Vector2(144f, 56f)).Object.GetComponent<Image>()!;
        list.boltJointTab = UiKit.Button("BoltJointTab", card.Transform, "Bolt joint", Icon.None, list.ShowBoltJoint, At.TopLeft,
            new Vector2(176f, -68f), new Vector2(144f, 56f)).Object.GetComponent<Image>()!;
        foreach (var tab in new[] { list.valveTab, list.boltJointTab, list.allLabelsToggle })
        {
            var caption = tab.Object.GetComponentInChildren<Text>()!;
            caption.FontSize = 26f;
        }
        list.valvePage = UiKit.Element("ValvePage", card.Transform, At.TopLeft, new Vector2(0f, -140f), new Vector2(340f, 730f)).Object;
        list.boltJointPage = UiKit.Element("BoltJointPage", card.Transform, At.TopLeft, new Vector2(0f, -140f), new Vector2(340f, 730f)).Object;
        int valveRow = 0, boltRow = 0;
        foreach (var part in controls.parts)
        {
            var page = part.InBoltJoint ? list.boltJointPage : list.valvePage;
            var row = part.InBoltJoint ? boltRow++ : valveRow++;
            var entry = part;
            var (back, caption) = UiKit.ListRow("List " + part.Part.Name, page.Transform, part.Caption, () => controls.Select(entry),
                new Vector2(16f, -row * RowHeight), 308f, RowHeight);
            list._rows.Add((part, back, caption));
        }
        list.ShowPage(false);
        return list;
    }
}
