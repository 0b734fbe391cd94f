using System.Numerics;
using RarUvud.App.Explode;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// Thirteen parts of the filling valve and the whole valve, one at a time, each on its printed
/// marker card on the desk: a column of part buttons on the left, the card with its part in the
/// middle, what the part does on the right. Part k's card carries ArUco marker k + 1; the marker lies on the near half of
/// the card and the part stands on the far half, so the part never hides the marker from the camera.
/// Parts are scaled to the card (the valve's casing and an O-ring come out about the same size), and
/// each one turns by a drag and zooms by the wheel or a pinch (<see cref="rotObj"/>).
/// The whole valve is offered first.
/// <para>With a running camera (<see cref="ArCamera"/>) the part on offer stands on its real card:
/// the camera image behind it, the virtual desk and cards hidden, and a hint to show that card while
/// it is out of view (<see cref="ImageTargetCards"/>). Without one the virtual desk shows, with a
/// line saying why.</para>
/// </summary>
public static class ImageTarget
{
    /// <summary>
    /// One card: the handler that offers it and the valve part it shows (none: the whole valve). Its
    /// caption and what it tells come from <see cref="PartCatalogue"/>, so the printed card, the
    /// button and the text name the part as every other scene does.
    /// </summary>
    public sealed record PartCard(string Handler, string? Model)
    {
        public string Caption => Model == null ? PartCatalogue.ValveName : PartCatalogue.NameOf(Model);

        public string Description => Model == null
            ? PartCatalogue.ValveAbout
            : PartCatalogue.Part(Model).About ?? throw new InvalidOperationException($"The catalogue tells nothing about \"{Model}\" for its card.");
    }

    /// <summary>The parts in the order of <see cref="ImageTargetSelection.Handlers"/>.</summary>
    public static readonly IReadOnlyList<PartCard> Parts =
    [
        new(nameof(ImageTargetSelection.BasketRing), "Part 8"),
        new(nameof(ImageTargetSelection.Casing), "Part 1"),
        new(nameof(ImageTargetSelection.Clamp), "Part 11"),
        new(nameof(ImageTargetSelection.CounterPressureRing), "Part 6"),
        new(nameof(ImageTargetSelection.CounterPressureRod), "Part 5"),
        new(nameof(ImageTargetSelection.Deflector), "Part 9"),
        new(nameof(ImageTargetSelection.FillingValveSpring), "Part 4"),
        new(nameof(ImageTargetSelection.Oring), "Part 7"),
        new(nameof(ImageTargetSelection.ShaftStem), "Part 3"),
        new(nameof(ImageTargetSelection.Sleeve), "Part 2"),
        new(nameof(ImageTargetSelection.Vaccuming), "Vaccuming_Pin"),
        new(nameof(ImageTargetSelection.ValveBlock), "Valve block"),
        new(nameof(ImageTargetSelection.Ventube), "Part 10"),
        new(nameof(ImageTargetSelection.FiilingValve), null),
    ];

    /// <summary>The card's size (x by z) and its marker: 1.8-unit cells, a 10.8-unit marker on the near half.</summary>
    public static readonly Vector2 CardSize = new(15f, 22f);

    public const float MarkerCell = 1.8f;

    public static readonly Vector2 MarkerCentre = new(0f, -3.5f);

    /// <summary>Where a part stands on its card (x, z), behind the marker.</summary>
    public static readonly Vector2 PartSpot = new(0f, 7.2f);

    /// <summary>A part is scaled so that its bounding sphere has this radius, unless its footprint would then outgrow <see cref="MaxFootprint"/>.</summary>
    public const float PartRadius = 8.5f;

    public const float MaxFootprint = 12f;

    const int FirstPart = 13;

    public static void Build(Scene scene)
    {
        // The card on offer is chosen before the camera follows it, in every frame.
        var cards = new SceneObject("ImageTargetCards").AddComponent<ImageTargetCards>();
        var ar = new SceneObject("ArCamera").AddComponent<ArCamera>();
        var camera = Stage.MainCamera(new Vector3(0f, 30f, -60f), Vector3.Zero);
        var desk = Stage.Desk("Desk", null, new Vector3(0f, 0f, 50f), new Vector3(200f, 3f, 160f));
        var selection = new SceneObject("ImageTargetSelection").AddComponent<ImageTargetSelection>();
        for (var k = 0; k < Parts.Count; k++)
            selection.imageTargets.Add(Target(Parts[k], k + 1, camera));
        ar.camera = camera;
        ar.virtualDesk.Add(desk);
        foreach (var target in selection.imageTargets)
            ar.virtualDesk.Add(target.Transform.Find("Card")!.Object);
        cards.ar = ar;
        cards.selection = selection;
        Stage.Frame(camera, new Vector3(0f, 5f, 1f), 15f, new Vector3(0f, -0.5f, 1f), heightShare: 0.86f, shiftX: -0.06f, shiftY: -0.2f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Image target", "Pick a part: it stands on its printed card. Drag it to turn, scroll or pinch to zoom.");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        var list = UiKit.Panel("PartList", canvas.Transform, At.TopLeft, new Vector2(24f, -174f), new Vector2(548f, 882f));
        UiKit.Label("PartListTitle", list.Transform, "Parts", UiKit.HeadingSize, At.TopLeft, new Vector2(28f, -20f), new Vector2(492f, 56f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        var buttons = new Button[Parts.Count];
        for (var k = 0; k < Parts.Count; k++)
        {
            var column = k % 2;
            var row = k / 2;
            var button = UiKit.Button(Parts[k].Handler, list.Transform, Parts[k].Caption, Icon.None, selection.HandlerFor(k),
                At.TopLeft, new Vector2(20f + column * 258f, -90f - row * 112f), new Vector2(250f, 100f));
            var caption = button.Transform.Find("Caption")!.Object.GetComponent<Text>()!;
            caption.FontSize = 26f;
            buttons[k] = button;
        }
        foreach (var button in buttons)
            button.AddClickListener(() => ShowSelected(selection, buttons));

        var info = UiKit.Panel("PartInfo", canvas.Transform, At.TopRight, new Vector2(-24f, -174f), new Vector2(600f, 660f));
        for (var k = 0; k < Parts.Count; k++)
            selection.imageTargetsTXT.Add(Description(info.Transform, Parts[k], k + 1));
        cards.turnHint = UiKit.Label("TurnHint", info.Transform, ImageTarget.DeskTurnHint, 26f, At.BottomLeft,
            new Vector2(36f, 28f), new Vector2(528f, 90f), TextAlign.LowerLeft, color: Theme.TextDim);

        // Under the title bar, between the part list and the text: no control there.
        (ar.problemLine, ar.problemText) = ArCamera.ProblemLine(canvas.Transform, At.Top, new Vector2(-26f, -160f), new Vector2(700f, 64f));
        (cards.hint, cards.hintText) = ArCamera.Hint("CardHint", canvas.Transform, "", new Vector2(-26f, 0f), new Vector2(680f, 150f));

        selection.Select(FirstPart);
        ShowSelected(selection, buttons);
    }

    /// <summary>What the hint asks for while the card of part <paramref name="index"/> is out of view.</summary>
    /// <summary>How the part is turned and zoomed on the virtual desk, and on the camera's picture (where the card's distance is the zoom).</summary>
    public const string DeskTurnHint = "Drag the part to turn it.\nScroll or pinch to zoom in and out.";
    public const string CameraTurnHint = "Drag the part to turn it.\nBring the card nearer the camera to see it larger.";

    public static string CardHint(int index) => $"Show the card of the {Parts[index].Caption.ToLowerInvariant()} (marker {index + 1}) to the camera";

    /// <summary>"ImageTarget " + handler: the card with marker <paramref name="id"/> and the part standing on it, turned and zoomed by <see cref="rotObj"/>.</summary>
    static SceneObject Target(PartCard part, int id, Camera camera)
    {
        var target = new SceneObject("ImageTarget " + part.Handler);
        MarkerCard.Build("Card", target.Transform, id, MarkerCell, CardSize, MarkerCentre);

        // The part turns about its own centre: a pivot there carries the one collider a drag lands on.
        var pivot = new SceneObject("Model " + part.Handler, target.Transform);
        var model = part.Model == null ? SceneModels.Valve(pivot.Transform) : FillingValve.Part(part.Model, pivot.Transform);
        foreach (var collider in Colliders(model))
            collider.Enabled = false;
        var bounds = Stage.WorldBounds(model);
        var footprint = MathF.Max(bounds.Size.X, bounds.Size.Z);
        var scale = MathF.Min(PartRadius / (bounds.Size.Length() * 0.5f), MaxFootprint / footprint);
        model.Transform.LocalPosition = -bounds.Center;
        pivot.Transform.LocalScale = new Vector3(scale);
        pivot.Transform.LocalPosition = new Vector3(PartSpot.X, MarkerCard.Thickness + (bounds.Size.Y * scale * 0.5f), PartSpot.Y);
        Stage.ContactShadow(target.Transform, new Vector3(PartSpot.X, MarkerCard.Thickness, PartSpot.Y), footprint * scale * 0.6f, strength: 0.8f);
        var box = pivot.AddComponent<BoxCollider>();
        box.Size = bounds.Size;
        pivot.AddComponent<rotObj>().mainCamera = camera;
        target.SetActive(false);
        return target;
    }

    /// <summary>"ImageText " + handler: the part's name, its card's marker and what it does.</summary>
    static SceneObject Description(Transform panel, PartCard part, int id)
    {
        var text = UiKit.Fill("ImageText " + part.Handler, panel).Object;
        UiKit.Label("Name", text.Transform, part.Caption, UiKit.HeadingSize, At.TopLeft, new Vector2(36f, -28f), new Vector2(528f, 60f),
            TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
        UiKit.Label("Marker", text.Transform, $"Card: ArUco 4x4 marker, id {id}", 26f, At.TopLeft, new Vector2(36f, -92f), new Vector2(528f, 36f),
            TextAlign.MiddleLeft, color: Theme.TextDim);
        UiKit.Label("Description", text.Transform, part.Description, UiKit.BodySize, At.TopLeft, new Vector2(36f, -150f), new Vector2(528f, 390f),
            TextAlign.UpperLeft);
        text.SetActive(false);
        return text;
    }

    /// <summary>The button of the part on offer takes the accent; the others stay raised.</summary>
    static void ShowSelected(ImageTargetSelection selection, Button[] buttons)
    {
        for (var k = 0; k < buttons.Length; k++)
        {
            var on = selection.imageTargets[k].ActiveSelf;
            buttons[k].Object.GetComponent<Image>()!.Color = on ? Theme.Accent : Theme.Raised;
            buttons[k].Transform.Find("Caption")!.Object.GetComponent<Text>()!.Color = on ? Theme.OnAccent : Theme.Text;
        }
    }

    static IEnumerable<BoxCollider> Colliders(SceneObject root)
    {
        foreach (var c in root.Components)
            if (c is BoxCollider box)
                yield return box;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            foreach (var box in Colliders(root.Transform.GetChild(i).Object))
                yield return box;
    }
}

/// <summary>
/// Points the <see cref="ArCamera"/> at the card of the part on offer (the one image target of
/// <see cref="ImageTargetSelection"/> that is active; part k's card carries marker k + 1), and shows
/// the hint to show that card while the camera image shows and the card is out of view.
/// </summary>
public sealed class ImageTargetCards : Component
{
    public ArCamera ar = null!;
    public ImageTargetSelection selection = null!;
    public SceneObject hint = null!;
    public Text hintText = null!;
    public Text? turnHint;

    int _offered = -1;

    protected override void Update()
    {
        var offered = -1;
        for (var k = 0; k < selection.imageTargets.Count && offered < 0; k++)
            if (selection.imageTargets[k].ActiveSelf)
                offered = k;
        if (offered != _offered)
        {
            _offered = offered;
            ar.markerId = offered + 1;
            ar.markerCard = offered >= 0 ? selection.imageTargets[offered].Transform.Find("Card")!.Object : null;
            if (offered >= 0)
                hintText.Value = ImageTarget.CardHint(offered);
        }
        var shown = ar.CardGone && offered >= 0;
        if (hint.ActiveSelf != shown)
            hint.SetActive(shown);
        // On the camera's picture the card's distance is the zoom: the wheel and pinch do not change it.
        if (turnHint != null)
        {
            var text = ar.ShowsCameraImage ? ImageTarget.CameraTurnHint : ImageTarget.DeskTurnHint;
            if (!ReferenceEquals(turnHint.Value, text))
                turnHint.Value = text;
        }
    }
}
