using PdfSharp.Fonts;

namespace RarUvud.Vision;

/// <summary>
/// DejaVu Sans for the program's printed documents, the marker sheet and the teacher's report
/// (PDFsharp finds no fonts of its own here), whose glyphs cover the accents of names in Latin,
/// Greek and Cyrillic letters: the copy the program ships beside itself first, else the system's.
/// PDFsharp takes one font resolver a process, so both documents share this one.
/// </summary>
public sealed class PdfFonts : IFontResolver
{
    public const string Family = "DejaVu Sans";

    static readonly string[] Folders = [Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];
    static readonly Lock Gate = new();

    /// <summary>Sets the resolver once; throws <see cref="InvalidOperationException"/> naming the package when the font is missing.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (GlobalFontSettings.FontResolver is PdfFonts)
                return;
            if (Find("DejaVuSans.ttf") == null)
                throw new InvalidOperationException("the font DejaVu Sans is missing (Debian's package fonts-dejavu-core brings it)");
            GlobalFontSettings.FontResolver = new PdfFonts();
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
