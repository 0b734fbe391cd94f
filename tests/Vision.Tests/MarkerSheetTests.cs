/*
 * Holds the printed sheet, the tracker's card sizes, the part catalogue and the cards drawn in the
 * scenes to one another. MarkerSheet.Write puts a PDF in a TrackerRun's folder; Render turns it
 * into images for the marker and chessboard detectors, and PageText extracts its words. Both
 * helpers start poppler's command-line programs, which must be installed. The last test needs no
 * PDF and compares the drawn cells directly with the detector's dictionary.
 */
using System.Diagnostics;
using OpenCvSharp;
using RarUvud.App.Models;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.Desktop.Hosting;
using RarUvud.Vision;

namespace RarUvud.Vision.Tests;

/// <summary>The printable sheet, rendered as a printer would and read back with the tracker's own detector.</summary>
public class MarkerSheetTests
{
    /// <summary>
    /// Used both to render the pages and to turn pixels back into millimetres, so the two cannot
    /// drift apart. One pixel is 0.254 mm, and a 90 mm side is about 354 pixels.
    /// </summary>
    const int Dpi = 100;

    [Fact]
    public void Every_printed_card_is_found_at_the_size_the_tracker_assumes_and_the_board_after_them()
    {
        using var run = new TrackerRun();
        var pdf = Path.Combine(run.Folder, "markers.pdf");
        Assert.True(MarkerSheet.Write(pdf, MarkerCards.All, out var error), error);
        var pages = Render(pdf, run.Folder);
        // One page a card, in the order of MarkerCards.All, and the calibration board on the last;
        // the indexing below depends on this.
        Assert.Equal(MarkerCards.All.Count + 1, pages.Count);

        using var detector = new MarkerDetector();
        var found = new List<MarkerCorners>();
        for (var i = 0; i < MarkerCards.All.Count; i++)
        {
            var card = MarkerCards.All[i];
            using var page = Cv2.ImRead(pages[i]);
            detector.Find(page, found);
            // The list is reused from page to page, so this also needs Find to drop what the page
            // before left in it.
            var marker = Assert.Single(found);
            Assert.Equal(card.Id, marker.Id);
            // Printed at the side the tracker measures poses with: the four edges, in mm.
            var c = marker.Corners;
            // The mean of the four edges evens out small errors in single corners; 354.3 pixels *
            // 25.4 / 100 come to 90 mm.
            var side = (Point2f.Distance(c[0], c[1]) + Point2f.Distance(c[1], c[2]) + Point2f.Distance(c[2], c[3]) + Point2f.Distance(c[3], c[0])) / 4 * 25.4 / Dpi;
            Assert.InRange(side, MarkerCards.SideMm(card.Id) * 0.99, MarkerCards.SideMm(card.Id) * 1.01);
            // Upright as printed: the marker's top edge is its top in the page.
            Assert.True(c[0].Y < c[3].Y && c[0].X < c[1].X, $"card {card.Id} is not upright on its page");
        }

        using var board = Cv2.ImRead(pages[^1], ImreadModes.Grayscale);
        Assert.True(Cv2.FindChessboardCorners(board, CalibrationBoard.InnerCorners, out var corners), "the calibration board is not found");
        // Despite its name this is the distance in mm between the first and last inner corners,
        // which lie diagonally opposite. One long span checks the scale in both directions.
        var square = Point2f.Distance(corners[0], corners[^1]) * 25.4 / Dpi;
        // InnerCorners counts corners, and there is one square fewer than corners along a side,
        // hence the - 1. A grid of 9 x 6 corners with 25 mm squares would give 25 * sqrt(64 + 25),
        // about 235.8 mm.
        var diagonal = CalibrationBoard.SquareMm * Math.Sqrt(Math.Pow(CalibrationBoard.InnerCorners.Width - 1, 2) + Math.Pow(CalibrationBoard.InnerCorners.Height - 1, 2));
        Assert.InRange(square, diagonal * 0.99, diagonal * 1.01);
    }

    [Fact]
    public void Every_printed_part_card_is_titled_with_the_catalogue_s_name_of_its_part()
    {
        using var run = new TrackerRun();
        var pdf = Path.Combine(run.Folder, "markers.pdf");
        Assert.True(MarkerSheet.Write(pdf, MarkerCards.All, out var error), error);

        for (var k = 0; k < ImageTarget.Parts.Count; k++)
        {
            var model = ImageTarget.Parts[k].Model;
            // A part without a model goes by the valve's name, as there is no model to look up in
            // the catalogue.
            var name = model == null ? PartCatalogue.ValveName : PartCatalogue.NameOf(model);
            // Card k is marker k + 1, printed after the valve level's card.
            var page = PageText(pdf, MarkerCards.All.ToList().FindIndex(c => c.Id == k + 1) + 1);
            // The colon stops "id 1" from being satisfied by "id 10".
            Assert.Contains($"id {k + 1}:", page);
            // Compares whole lines, so a name that is only a piece of a longer line does not pass.
            // Trimming removes the spaces that -layout adds to keep the columns.
            Assert.Contains(name, page.Split('\n').Select(l => l.Trim()));
        }
    }

    [Fact]
    public void A_sheet_that_cannot_be_written_says_where_and_leaves_no_file()
    {
        using var run = new TrackerRun();
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the user has; a read-only folder would not stop root.
        var file = Path.Combine(run.Folder, "notes.txt");
        File.WriteAllText(file, "a file, not a folder");
        var pdf = Path.Combine(file, "markers.pdf");

        Assert.False(MarkerSheet.Write(pdf, MarkerCards.All, out var error));
        Assert.StartsWith($"the marker sheet could not be written to \"{pdf}\"", error);
        Assert.False(File.Exists(pdf));
    }

    [Fact]
    public void The_cards_the_scenes_draw_are_the_dictionary_s_markers()
    {
        using var dictionary = MarkerDetector.CreateDictionary();
        using var cells = new Mat();
        for (var id = 0; id < ArucoMarkers.Count; id++)
        {
            // A side of GridCells pixels gives one pixel a cell, so row and column address the
            // same cell in both. The border, one cell wide, is part of that grid and is compared
            // too.
            dictionary.GenerateImageMarker(id, ArucoMarkers.GridCells, cells, 1);
            for (var row = 0; row < ArucoMarkers.GridCells; row++)
            {
                // The comparison with 128 binds tighter than ==, so the assertion sets one yes or
                // no against the other.
                for (var column = 0; column < ArucoMarkers.GridCells; column++)
                    Assert.True(ArucoMarkers.IsWhite(id, row, column) == cells.At<byte>(row, column) >= 128, $"marker {id}, row {row}, column {column}");
            }
        }
    }

    /// <summary>The text of one page (from 1) as poppler's pdftotext reads it.</summary>
    static string PageText(string pdf, int page)
    {
        var number = page.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Giving the same number to -f and -l limits the output to that page, and the final "-"
        // sends the text to standard output instead of a file.
        var start = new ProcessStartInfo("pdftotext", ["-f", number, "-l", number, "-layout", pdf, "-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "pdftotext failed: " + errors);
        return text;
    }

    /// <summary>The PDF's pages as PNG files, in page order, by poppler's pdftoppm.</summary>
    static List<string> Render(string pdf, string folder)
    {
        var start = new ProcessStartInfo("pdftoppm", ["-r", Dpi.ToString(System.Globalization.CultureInfo.InvariantCulture), "-png", pdf, Path.Combine(folder, "page")])
        {
            RedirectStandardError = true,
        };
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program cannot be started, most often because it
            // is missing; the new message names the package to install.
            throw new InvalidOperationException("pdftoppm (Debian's poppler-utils) renders the sheet for this test: " + e.Message, e);
        }
        using (process)
        {
            // Read to its end before waiting: a child that fills the pipe would block on it and
            // never exit.
            var errors = process!.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "pdftoppm failed: " + errors);
        }
        // pdftoppm pads the page numbers in its file names to equal width, so ordinal order is
        // page order. The pattern leaves out the PDF and whatever else is in the folder.
        return Directory.GetFiles(folder, "page*.png").Order(StringComparer.Ordinal).ToList();
    }
}
