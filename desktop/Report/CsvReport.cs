using System.Globalization;
using System.Text;

namespace RarUvud.Desktop.Report;

/// <summary>
/// The report as a spreadsheet: one header row, then one row an attempt, player by player, each
/// player's oldest first. Fields are quoted as spreadsheets expect (RFC 4180, CRLF rows); a text that
/// a spreadsheet would run as a formula is written with a leading apostrophe, numbers as they are.
/// </summary>
public static class CsvReport
{
    public static readonly string[] Header =
    [
        "player", "player id", "level", "start (UTC)", "end (UTC)", "seconds", "score", "right drops", "wrong drops", "best on level", "parts dropped wrong",
    ];

    /// <summary>UTF-8 with its byte order mark, by which spreadsheets know the accents in names.</summary>
    public static readonly Encoding Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    public static void Write(ClassReport report, TextWriter to)
    {
        var row = new StringBuilder(256);
        Row(to, row, Header.Select(Text));
        foreach (var player in report.Players)
        {
            var best = player.Best.ToDictionary(b => b.Level, b => b.Score, StringComparer.Ordinal);
            foreach (var a in player.Attempts)
            {
                Row(to, row,
                [
                    Text(player.Player.Name),
                    Text(player.Player.Id),
                    Text(a.Level),
                    Date(a.StartUtc),
                    Date(a.EndUtc),
                    a.Seconds.ToString("0.0", CultureInfo.InvariantCulture),
                    a.Score.ToString(CultureInfo.InvariantCulture),
                    a.RightDrops.ToString(CultureInfo.InvariantCulture),
                    a.WrongDrops.ToString(CultureInfo.InvariantCulture),
                    best[a.Level].ToString(CultureInfo.InvariantCulture),
                    Text(string.Join("; ", a.WrongParts.Select(p => p.Wrong == 1 ? p.Part : $"{p.Part} x{p.Wrong}"))),
                ]);
            }
        }
    }

    static void Row(TextWriter to, StringBuilder row, IEnumerable<string> fields)
    {
        row.Clear();
        foreach (var field in fields)
        {
            if (row.Length > 0)
                row.Append(',');
            row.Append(field);
        }
        row.Append("\r\n");
        to.Write(row);
    }

    /// <summary>
    /// A text field: a leading =, +, -, @, tab or carriage return gets an apostrophe before it (so it
    /// stays text), and a field holding a comma, a quote, a line break or edge spaces is quoted, its
    /// quotes doubled.
    /// </summary>
    public static string Text(string? value)
    {
        value ??= "";
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            value = "'" + value;
        var quote = value.AsSpan().IndexOfAny(",\"\r\n") >= 0 || (value.Length > 0 && (value[0] == ' ' || value[^1] == ' '));
        return quote ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    /// <summary>A time as spreadsheets read it, in UTC (a time of no stated kind is taken as UTC already).</summary>
    public static string Date(DateTime utc) =>
        (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
