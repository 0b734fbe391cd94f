using PdfSharp.Fonts;

namespace RarUvud.Desktop.Report;

/// <summary>
/// DejaVu Sans for the report, whose glyphs cover the accents of names in Latin, Greek and Cyrillic
/// letters: the copy beside the program first, else the system's (the marker sheet reads the same
/// files). PDFsharp takes one font resolver a process; one already set (the marker sheet's, which
/// resolves to DejaVu Sans too) is kept.
/// </summary>
internal sealed class ReportFonts : IFontResolver
{
    public const string Family = "DejaVu Sans";

    static readonly string[] Folders = [Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];
    static readonly Lock Gate = new();

    /// <summary>Sets the resolver; throws <see cref="InvalidOperationException"/> naming the package when the font is missing.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (GlobalFontSettings.FontResolver != null)
                return;
            if (Find("DejaVuSans.ttf") == null)
                throw new InvalidOperationException("the font DejaVu Sans is missing (Debian's package fonts-dejavu-core brings it)");
            GlobalFontSettings.FontResolver = new ReportFonts();
        }
    }

    static string? Find(string file) => Folders.Select(f => Path.Combine(f, file)).FirstOrDefault(File.Exists);

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        new(bold ? "DejaVuSans-Bold" : "DejaVuSans");

    public byte[]? GetFont(string faceName)
    {
        var path = Find(faceName + ".ttf") ?? Find("DejaVuSans.ttf");
        return path == null ? null : File.ReadAllBytes(path);
    }
}
