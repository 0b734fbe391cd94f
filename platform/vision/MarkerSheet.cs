using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Dictionary = OpenCvSharp.Aruco.Dictionary;

namespace RarUvud.Vision;

/// <summary>
/// One printed card: marker <see cref="Id"/>, <see cref="MarkerSideMm"/> from edge to edge of its
/// black border, on a card of <see cref="CardWidthMm"/> x <see cref="CardHeightMm"/> whose marker
/// centre lies <see cref="MarkerOffsetXMm"/> right of and <see cref="MarkerOffsetYMm"/> above the
/// card's centre, with a title (the part's name) on it.
/// </summary>
public sealed record PrintedCard(int Id, string Title, float MarkerSideMm, float CardWidthMm, float CardHeightMm, float MarkerOffsetXMm = 0f, float MarkerOffsetYMm = 0f);

/// <summary>
/// The printable sheet: an A4 PDF with one card a page, then the calibration board, every length
/// at its true size in millimetres. The markers' cells come from OpenCV's own DICT_4X4_50, the
/// dictionary the detector reads.
/// </summary>
public static class MarkerSheet
{
    const double PageWidthMm = 210;
    const double PageHeightMm = 297;
    const double CardTopMm = 32;

    /// <summary>Writes the sheet; false with the reason when it cannot (no font, a folder that cannot be written).</summary>
    public static bool Write(string path, IReadOnlyList<PrintedCard> cards, out string error)
    {
        error = "";
        try
        {
            PdfFonts.Install();
            using var dictionary = MarkerDetector.CreateDictionary();
            using var document = new PdfDocument();
            document.Info.Title = "RarUvud marker cards";
            foreach (var card in cards)
                CardPage(document, dictionary, card);
            BoardPage(document);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            document.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error = $"the marker sheet could not be written to \"{path}\": {e.Message}";
            return false;
        }
    }

    static double Pt(double mm) => mm * 72.0 / 25.4;

    static (PdfPage Page, XGraphics G) NewPage(PdfDocument document)
    {
        var page = document.AddPage();
        page.Width = XUnit.FromMillimeter(PageWidthMm);
        page.Height = XUnit.FromMillimeter(PageHeightMm);
        return (page, XGraphics.FromPdfPage(page));
    }

    static void CardPage(PdfDocument document, Dictionary dictionary, PrintedCard card)
    {
        var (_, g) = NewPage(document);
        using (g)
        {
            var heading = new XFont(PdfFonts.Family, 11, XFontStyleEx.Regular);
            var titleFont = new XFont(PdfFonts.Family, 22, XFontStyleEx.Bold);
            var small = new XFont(PdfFonts.Family, 9, XFontStyleEx.Regular);
            g.DrawString($"RarUvud marker card, id {card.Id}: cut along the grey line", heading, XBrushes.Black,
                new XRect(Pt(15), Pt(12), Pt(PageWidthMm - 30), Pt(10)), XStringFormats.TopCenter);

            var left = (PageWidthMm - card.CardWidthMm) / 2;
            var top = CardTopMm;
            var cut = new XPen(XColors.Gray, 0.5) { DashStyle = XDashStyle.Dash };
            g.DrawRectangle(cut, Pt(left), Pt(top), Pt(card.CardWidthMm), Pt(card.CardHeightMm));

            var centreX = left + (card.CardWidthMm / 2) + card.MarkerOffsetXMm;
            var centreY = top + (card.CardHeightMm / 2) - card.MarkerOffsetYMm;
            DrawMarker(g, dictionary, card.Id, centreX - (card.MarkerSideMm / 2), centreY - (card.MarkerSideMm / 2), card.MarkerSideMm);

            // The title in the room the marker leaves on the card, above the marker when there is more there.
            var markerTop = centreY - (card.MarkerSideMm / 2);
            var markerBottom = centreY + (card.MarkerSideMm / 2);
            var above = markerTop - top;
            var below = top + card.CardHeightMm - markerBottom;
            // A card with no more room than the marker's quiet zone has its title just above it, off the card.
            var titleY = Math.Max(above, below) < 25 ? top - 11 : above >= below ? top + (above / 2) - 5 : markerBottom + (below / 2) - 5;
            g.DrawString(card.Title, titleFont, XBrushes.Black, new XRect(Pt(left), Pt(titleY), Pt(card.CardWidthMm), Pt(10)), XStringFormats.Center);

            var footer = top + card.CardHeightMm + 8;
            g.DrawString($"Marker {card.Id} of {DictionaryName}: {card.MarkerSideMm:0.#} mm from edge to edge of its black border; card {card.CardWidthMm:0.#} x {card.CardHeightMm:0.#} mm.",
                small, XBrushes.Black, new XRect(Pt(15), Pt(footer), Pt(PageWidthMm - 30), Pt(5)), XStringFormats.TopCenter);
            g.DrawString($"Print at 100 % (no \"fit to page\") and measure the marker: it must be {card.MarkerSideMm:0.#} mm, or the models stand at the wrong distance.",
                small, XBrushes.Black, new XRect(Pt(15), Pt(footer + 5), Pt(PageWidthMm - 30), Pt(5)), XStringFormats.TopCenter);
            DrawScale(g, small, footer + 14);
        }
    }

    public const string DictionaryName = "DICT_4X4_50";

    /// <summary>The marker's 6 x 6 cells (its border included) as OpenCV draws them, one black square per black cell.</summary>
    static void DrawMarker(XGraphics g, Dictionary dictionary, int id, double leftMm, double topMm, double sideMm)
    {
        using var cells = new Mat();
        dictionary.GenerateImageMarker(id, 6, cells, 1);
        var cell = sideMm / 6;
        for (var row = 0; row < 6; row++)
        {
            for (var column = 0; column < 6; column++)
            {
                if (cells.At<byte>(row, column) >= 128)
                    continue;
                // A hair of overlap, so that no white seam shows between neighbouring black cells.
                g.DrawRectangle(XBrushes.Black, Pt(leftMm + (column * cell)), Pt(topMm + (row * cell)), Pt(cell) + 0.05, Pt(cell) + 0.05);
            }
        }
    }

    /// <summary>A 100 mm ruler to check the print's scale.</summary>
    static void DrawScale(XGraphics g, XFont font, double yMm)
    {
        var x0 = (PageWidthMm - 100) / 2;
        var pen = new XPen(XColors.Black, 0.6);
        g.DrawLine(pen, Pt(x0), Pt(yMm), Pt(x0 + 100), Pt(yMm));
        for (var mm = 0; mm <= 100; mm += 10)
            g.DrawLine(pen, Pt(x0 + mm), Pt(yMm - (mm % 50 == 0 ? 3 : 1.5)), Pt(x0 + mm), Pt(yMm));
        g.DrawString("100 mm", font, XBrushes.Black, new XRect(Pt(x0), Pt(yMm + 1), Pt(100), Pt(4)), XStringFormats.TopCenter);
    }

    static void BoardPage(PdfDocument document)
    {
        var (_, g) = NewPage(document);
        using (g)
        {
            var heading = new XFont(PdfFonts.Family, 16, XFontStyleEx.Bold);
            var small = new XFont(PdfFonts.Family, 9, XFontStyleEx.Regular);
            g.DrawString("Calibration board", heading, XBrushes.Black, new XRect(Pt(15), Pt(14), Pt(PageWidthMm - 30), Pt(10)), XStringFormats.TopCenter);
            const int across = CalibrationBoard.SquaresAcross, down = CalibrationBoard.SquaresDown;
            const double square = CalibrationBoard.SquareMm;
            var left = (PageWidthMm - (across * square)) / 2;
            const double top = 40;
            for (var row = 0; row < down; row++)
            {
                for (var column = 0; column < across; column++)
                {
                    if ((row + column) % 2 == 0)
                        g.DrawRectangle(XBrushes.Black, Pt(left + (column * square)), Pt(top + (row * square)), Pt(square) + 0.05, Pt(square) + 0.05);
                }
            }
            var y = top + (down * square) + 10;
            string[] lines =
            [
                $"{across} x {down} squares of {square:0} mm ({across - 1} x {down - 1} inner corners). Print at 100 % and glue it flat onto card.",
                "Run RarUvud --calibrate and hold the board in front of the webcam: near and far, tilted left, right, up and down,",
                "and in every part of the picture. After 15 views the calibration is saved and used from then on.",
            ];
            foreach (var line in lines)
            {
                g.DrawString(line, small, XBrushes.Black, new XRect(Pt(15), Pt(y), Pt(PageWidthMm - 30), Pt(5)), XStringFormats.TopCenter);
                y += 5;
            }
            DrawScale(g, small, y + 8);
        }
    }
}
