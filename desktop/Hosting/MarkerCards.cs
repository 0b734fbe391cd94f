using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.Vision;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The printed cards the scenes stand their models on, at the sizes the scenes draw them (1 unit =
/// 10 mm): the valve level's marker 0 on its 12-unit card with 1.5-unit cells, and part k's card
/// with marker k + 1. The printed sheet and the tracker both read this one table, so the tracker
/// assumes the size that was printed.
/// </summary>
public static class MarkerCards
{
    /// <summary>The valve level's card and its marker's cells, as its stage builds them.</summary>
    public const float ValveCardUnits = 12f;

    public const float ValveCellUnits = 1.5f;

    public static IReadOnlyList<PrintedCard> All { get; } = Build();

    static IReadOnlyList<PrintedCard> Build()
    {
        const float mm = CameraFrame.MillimetresPerUnit;
        var cards = new List<PrintedCard>
        {
            new(0, "Valve level", ValveCellUnits * ArucoMarkers.GridCells * mm, ValveCardUnits * mm, ValveCardUnits * mm),
        };
        for (var k = 0; k < ImageTarget.Parts.Count; k++)
        {
            cards.Add(new PrintedCard(k + 1, ImageTarget.Parts[k].Caption, ImageTarget.MarkerCell * ArucoMarkers.GridCells * mm,
                ImageTarget.CardSize.X * mm, ImageTarget.CardSize.Y * mm, ImageTarget.MarkerCentre.X * mm, ImageTarget.MarkerCentre.Y * mm));
        }
        return cards;
    }

    /// <summary>The printed side of marker <paramref name="id"/> in mm; 0 for an id no card carries.</summary>
    public static float SideMm(int id)
    {
        foreach (var card in All)
        {
            if (card.Id == id)
                return card.MarkerSideMm;
        }
        return 0f;
    }
}
