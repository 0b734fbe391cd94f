using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using RarUvud.Vision;

namespace RarUvud.Desktop.Report;

/// <summary>
/// The report to print: an A4 PDF with a title (the board and the date), then a section a player:
/// the best per level, a bar chart of the scores of their attempts in order, and the parts they
/// dropped wrong most often. A block never splits across pages, a heading never ends a page, and
/// every page has its number at the foot.
/// </summary>
public static class PdfReport
{
    const double PageWidth = 595.28; // A4 in points
    const double PageHeight = 841.89;
    const double Margin = 50;
    const double Right = PageWidth - Margin;
    const double Width = Right - Margin;
    const double Bottom = PageHeight - 46;

    /// <summary>Bars drawn in one player's chart at the most: beyond it, their latest attempts (the chart says so).</summary>
    public const int MaxBars = 200;

    /// <summary>Parts listed under "Weakest parts" at the most.</summary>
    public const int MaxWeakParts = 5;

    const double ChartHeight = 80;

    // Told apart in colour and, printed in grey, by their lightness.
    static readonly XColor[] LevelColours =
    [
        XColor.FromArgb(0x1F, 0x5F, 0xA8), XColor.FromArgb(0xE0, 0x8A, 0x1E), XColor.FromArgb(0x3C, 0x9A, 0x4B),
        XColor.FromArgb(0xA8, 0x32, 0x3A), XColor.FromArgb(0x8C, 0x6B, 0xC8), XColor.FromArgb(0x55, 0x55, 0x55),
        XColor.FromArgb(0x2A, 0xA1, 0xA8), XColor.FromArgb(0x8A, 0x5A, 0x2B),
    ];

    /// <summary>Writes the report to <paramref name="to"/> (left open). Throws when the fonts are missing.</summary>
    public static void Write(ClassReport report, Stream to)
    {
        PdfFonts.Install();
        using var document = new PdfDocument();
        document.Info.Title = "RarUvud teacher's report";
        document.Info.Subject = Clean(report.Board);
        document.Options.CompressContentStreams = true;
        var layout = new Layout(document);
        try
        {
            Title(layout, report);
            foreach (var player in report.Players)
                Player(layout, player);
        }
        finally
        {
            layout.Dispose();
        }
        Footers(document, report);
        document.Save(to, closeStream: false);
    }

    static void Title(Layout l, ClassReport report)
    {
        l.Text("Teacher's report", l.TitleFont, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 30;
        l.Text(Clean(report.Board), l.Heading, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 18;
        var made = ToLocal(report.MadeUtc);
        var count = report.Players.Count;
        l.Text($"Made on {made:yyyy-MM-dd} at {made:HH:mm}: {count:N0} player{(count == 1 ? "" : "s")}, {report.AttemptCount:N0} attempt{(report.AttemptCount == 1 ? "" : "s")}.",
            l.Body, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 16;
        if (count == 0)
        {
            l.Text("No attempt is stored on this board yet.", l.Body, XBrushes.Black, Margin, l.Y + 10, Width);
            l.Y += 26;
        }
        l.Y += 8;
    }

    static void Player(Layout l, PlayerReport p)
    {
        var levels = p.Best.Select(b => b.Level).ToList();
        var legendRows = LegendRows(l, levels);
        var headingHeight = 34.0;
        var bestHeight = 16 + 14 + (p.Best.Count * 13) + 8;
        var chartHeight = 16 + ChartHeight + 18 + (legendRows * 12) + 8;
        var weakCount = Math.Max(1, Math.Min(MaxWeakParts, p.Weakest.Count));
        var weakHeight = 16 + (weakCount * 13) + 10;
        // The whole section on one page where it fits there; else each block on the page that has room for it.
        l.Ensure(headingHeight + bestHeight + chartHeight + weakHeight);

        l.Ensure(headingHeight + 16 + 14 + 13);
        l.G.DrawLine(l.Rule, Margin, l.Y, Right, l.Y);
        l.Y += 6;
        l.Text(Clean(p.Player.Name), l.Heading, XBrushes.Black, Margin, l.Y, Width * 0.6);
        var first = p.Attempts.Count > 0 ? ToLocal(p.Attempts[0].StartUtc) : default;
        var last = p.Attempts.Count > 0 ? ToLocal(p.Attempts[^1].StartUtc) : default;
        var span = first.Date == last.Date ? $"{first:yyyy-MM-dd}" : $"{first:yyyy-MM-dd} to {last:yyyy-MM-dd}";
        l.Text($"{p.Attempts.Count} attempt{(p.Attempts.Count == 1 ? "" : "s")}, {span}", l.Small, l.Grey, Margin + (Width * 0.6), l.Y + 4, Width * 0.4, XStringFormats.TopRight);
        l.Y += headingHeight - 6;

        // Best per level: a small table.
        l.Ensure(16 + 14 + 13);
        l.Text("Best per level", l.Bold, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 16;
        double[] columns = [Margin + 10, Margin + 250, Margin + 330, Margin + 400];
        l.Text("Level", l.SmallBold, l.Grey, columns[0], l.Y, 230);
        l.Text("Best score", l.SmallBold, l.Grey, columns[1], l.Y, 70);
        l.Text("Attempts", l.SmallBold, l.Grey, columns[2], l.Y, 60);
        l.Text("Best made on", l.SmallBold, l.Grey, columns[3], l.Y, 95);
        l.Y += 14;
        for (var i = 0; i < p.Best.Count; i++)
        {
            var b = p.Best[i];
            l.Ensure(13);
            l.G.DrawRectangle(new XSolidBrush(LevelColour(i)), columns[0] - 9, l.Y + 2.5, 6, 6);
            l.Text(LevelName(b.Level), l.Body, XBrushes.Black, columns[0], l.Y, 230);
            l.Text(b.Score.ToString(CultureInfo.InvariantCulture), l.Body, XBrushes.Black, columns[1], l.Y, 70);
            l.Text(b.Attempts.ToString(CultureInfo.InvariantCulture), l.Body, XBrushes.Black, columns[2], l.Y, 60);
            l.Text($"{ToLocal(b.WhenUtc):yyyy-MM-dd HH:mm}", l.Body, XBrushes.Black, columns[3], l.Y, 95);
            l.Y += 13;
        }
        l.Y += 8;

        l.Ensure(chartHeight);
        Chart(l, p, levels, legendRows);
        l.Y += 8;

        l.Ensure(16 + 13);
        l.Text("Weakest parts", l.Bold, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 16;
        if (p.Weakest.Count == 0)
        {
            l.Text("No part was dropped wrong.", l.Body, XBrushes.Black, Margin + 10, l.Y, Width - 10);
            l.Y += 13;
        }
        foreach (var part in p.Weakest.Take(MaxWeakParts))
        {
            l.Ensure(13);
            l.Text(Clean(part.Part), l.Body, XBrushes.Black, Margin + 10, l.Y, 230);
            l.Text($"{part.Wrong} wrong of {part.Drops} drop{(part.Drops == 1 ? "" : "s")}", l.Body, XBrushes.Black, Margin + 250, l.Y, 200);
            l.Y += 13;
        }
        l.Y += 10;
    }

    /// <summary>The scores in the order of the attempts, one bar each in its level's colour, from a zero line.</summary>
    static void Chart(Layout l, PlayerReport p, List<string> levels, int legendRows)
    {
        var shown = p.Attempts.Count > MaxBars ? p.Attempts.Skip(p.Attempts.Count - MaxBars).ToList() : p.Attempts;
        var caption = shown.Count == p.Attempts.Count ? "Scores per attempt" : $"Scores per attempt (the latest {shown.Count} of {p.Attempts.Count})";
        l.Text(caption, l.Bold, XBrushes.Black, Margin, l.Y, Width);
        l.Y += 16;

        var top = l.Y;
        var left = Margin + 44;
        var width = Right - left;
        long max = 0, min = 0;
        foreach (var a in shown)
        {
            max = Math.Max(max, a.Score);
            min = Math.Min(min, a.Score);
        }
        if (max == min)
            max = min + 1;
        var scale = ChartHeight / ((double)max - min);
        var zero = top + (max * scale);
        l.G.DrawRectangle(l.ChartBack, left, top, width, ChartHeight);
        // The axis: the top, zero and the bottom when below zero, each where it leaves the others room.
        l.Text(max.ToString(CultureInfo.InvariantCulture), l.Small, l.Grey, Margin, top - 4, 40, XStringFormats.TopRight);
        if (zero - top >= 10)
            l.Text("0", l.Small, l.Grey, Margin, zero - 5, 40, XStringFormats.TopRight);
        if (min < 0 && top + ChartHeight - zero >= 10)
            l.Text(min.ToString(CultureInfo.InvariantCulture), l.Small, l.Grey, Margin, top + ChartHeight - 6, 40, XStringFormats.TopRight);

        var brushes = new XSolidBrush[levels.Count];
        for (var i = 0; i < levels.Count; i++)
            brushes[i] = new XSolidBrush(LevelColour(i));
        var index = levels.Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i, StringComparer.Ordinal);
        var slot = width / Math.Max(1, shown.Count);
        var bar = Math.Max(0.4, Math.Min(slot * 0.8, 24));
        for (var i = 0; i < shown.Count; i++)
        {
            var a = shown[i];
            var h = Math.Abs(a.Score * scale);
            if (h <= 0)
                continue;
            var x = left + (i * slot) + ((slot - bar) / 2);
            l.G.DrawRectangle(brushes[index[a.Level]], x, a.Score > 0 ? zero - h : zero, bar, h);
        }
        l.G.DrawLine(l.Axis, left, zero, Right, zero);
        l.Y += ChartHeight + 4;
        l.Text("oldest", l.Small, l.Grey, left, l.Y, 80);
        l.Text("latest", l.Small, l.Grey, Right - 80, l.Y, 80, XStringFormats.TopRight);
        l.Y += 14;

        // The legend: a swatch and the level's name, as many to a row as fit.
        var x0 = left;
        var row = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            var w = LegendWidth(l, levels[i]);
            if (x0 > left && x0 + w > Right)
            {
                x0 = left;
                row++;
            }
            l.G.DrawRectangle(brushes[i], x0, l.Y + (row * 12) + 2, 7, 7);
            l.Text(LevelName(levels[i]), l.Small, XBrushes.Black, x0 + 10, l.Y + (row * 12), Math.Min(w, Right - x0) - 10);
            x0 += w;
        }
        l.Y += legendRows * 12;
    }

    static double LegendWidth(Layout l, string level) => Math.Min(l.G.MeasureString(LevelName(level), l.Small).Width + 24, Right - Margin - 44);

    static int LegendRows(Layout l, List<string> levels)
    {
        var (x, rows) = (0.0, levels.Count > 0 ? 1 : 0);
        var room = Right - Margin - 44;
        foreach (var level in levels)
        {
            var w = LegendWidth(l, level);
            if (x > 0 && x + w > room)
            {
                rows++;
                x = 0;
            }
            x += w;
        }
        return rows;
    }

    static XColor LevelColour(int i) => LevelColours[i % LevelColours.Length];

    static string LevelName(string level) => level.Length == 0 ? "(no level)" : Clean(ClassReport.ShownLevelName(level));

    static void Footers(PdfDocument document, ClassReport report)
    {
        var font = new XFont(PdfFonts.Family, 8, XFontStyleEx.Regular);
        var board = Clean(report.Board);
        for (var i = 0; i < document.PageCount; i++)
        {
            using var g = XGraphics.FromPdfPage(document.Pages[i], XGraphicsPdfPageOptions.Append);
            var text = $"RarUvud teacher's report, {board}: page {i + 1} of {document.PageCount}";
            g.DrawString(Fit(g, text, font, Width), font, XBrushes.Gray, new XRect(Margin, PageHeight - 32, Width, 10), XStringFormats.TopCenter);
        }
    }

    static DateTime ToLocal(DateTime utc) => utc.Kind == DateTimeKind.Local ? utc : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();

    /// <summary>A name as one line: control characters (a line break in a name) become spaces.</summary>
    static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (!text.Any(char.IsControl))
            return text;
        return string.Create(text.Length, text, static (span, t) =>
        {
            for (var i = 0; i < t.Length; i++)
                span[i] = char.IsControl(t[i]) ? ' ' : t[i];
        });
    }

    /// <summary>The text, cut with an ellipsis where it is wider than <paramref name="width"/>.</summary>
    static string Fit(XGraphics g, string text, XFont font, double width)
    {
        if (width <= 0 || text.Length == 0 || g.MeasureString(text, font).Width <= width)
            return text;
        var (lo, hi) = (0, text.Length);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (g.MeasureString(text[..mid] + "…", font).Width <= width)
                lo = mid;
            else
                hi = mid - 1;
        }
        return text[..lo].TrimEnd() + "…";
    }

    /// <summary>Where the next line goes: the page being drawn, its graphics and the height used on it.</summary>
    sealed class Layout : IDisposable
    {
        readonly PdfDocument _document;
        XGraphics? _g;

        public Layout(PdfDocument document)
        {
            _document = document;
            TitleFont = new XFont(PdfFonts.Family, 22, XFontStyleEx.Bold);
            Heading = new XFont(PdfFonts.Family, 14, XFontStyleEx.Bold);
            Bold = new XFont(PdfFonts.Family, 10, XFontStyleEx.Bold);
            Body = new XFont(PdfFonts.Family, 9, XFontStyleEx.Regular);
            Small = new XFont(PdfFonts.Family, 7.5, XFontStyleEx.Regular);
            SmallBold = new XFont(PdfFonts.Family, 7.5, XFontStyleEx.Bold);
            NewPage();
        }

        public XFont TitleFont { get; }
        public XFont Heading { get; }
        public XFont Bold { get; }
        public XFont Body { get; }
        public XFont Small { get; }
        public XFont SmallBold { get; }
        public XBrush Grey { get; } = new XSolidBrush(XColor.FromArgb(0x60, 0x60, 0x60));
        public XBrush ChartBack { get; } = new XSolidBrush(XColor.FromArgb(0xF3, 0xF3, 0xF3));
        public XPen Rule { get; } = new(XColor.FromArgb(0xA0, 0xA0, 0xA0), 0.6);
        public XPen Axis { get; } = new(XColor.FromArgb(0x40, 0x40, 0x40), 0.6);

        public XGraphics G => _g!;

        public double Y { get; set; }

        /// <summary>A new page unless <paramref name="height"/> more fits on this one (a block taller than a page starts one all the same).</summary>
        public void Ensure(double height)
        {
            if (Y + height > Bottom && Y > Margin)
                NewPage();
        }

        void NewPage()
        {
            _g?.Dispose();
            var page = _document.AddPage();
            page.Width = XUnit.FromPoint(PageWidth);
            page.Height = XUnit.FromPoint(PageHeight);
            _g = XGraphics.FromPdfPage(page);
            Y = Margin;
        }

        public void Text(string text, XFont font, XBrush brush, double x, double y, double width, XStringFormat? format = null) =>
            G.DrawString(Fit(G, text, font, width), font, brush, new XRect(x, y, width, font.Size * 1.3), format ?? XStringFormats.TopLeft);

        public void Dispose() => _g?.Dispose();
    }
}
