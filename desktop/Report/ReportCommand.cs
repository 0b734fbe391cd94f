using RarUvud.Desktop.CommandLine;
using RarUvud.Engine;

namespace RarUvud.Desktop.Report;

/// <summary>
/// --report FILE.csv|FILE.pdf: reads every attempt on the board, writes the report and quits, with no
/// window. Exit 0 with the file's path on standard output; 1 with one line on standard error when the
/// board cannot be read or the file cannot be written (nothing is left half-written).
/// </summary>
public static class ReportCommand
{
    public static int Run(DesktopOptions o, Func<Action<string>, IReportBoard>? openBoard, TextWriter stdout, TextWriter stderr, DateTime? nowUtc = null)
    {
        if (o.Report == null)
            throw new ArgumentException("no --report was given", nameof(o));
        if (openBoard == null)
            return Fail("this build cannot read a board for a report", stderr);
        if (o.DataDir != null)
            AppFolders.UseRoot(o.DataDir);
        try
        {
            return Make(o.Report, openBoard, stdout, stderr, o.Verbose, nowUtc ?? DateTime.UtcNow);
        }
        finally
        {
            if (o.DataDir != null)
                AppFolders.UseRoot(null);
        }
    }

    static int Make(string path, Func<Action<string>, IReportBoard> openBoard, TextWriter stdout, TextWriter stderr, bool verbose, DateTime nowUtc)
    {
        var reasons = new List<string>();
        void LogError(string line)
        {
            reasons.Add(line);
            if (verbose)
                stderr.WriteLine(line);
        }

        ClassReport report;
        try
        {
            using var board = openBoard(LogError);
            var attempts = board.TryReadAttempts();
            if (attempts == null)
            {
                var why = reasons.Count > 0 ? reasons[^1] : "the board gave no reason";
                return Fail($"the attempts on the board \"{board.Title}\" cannot be read: {why}", stderr);
            }
            report = ClassReport.Build(board.Title, nowUtc, attempts);
        }
        catch (Exception e)
        {
            return Fail($"the board cannot be read: {e.GetType().Name}: {e.Message}", stderr);
        }

        string error;
        bool written;
        try
        {
            written = path.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)
                ? ReportFile.TryWrite(path, s => PdfReport.Write(report, s), out error)
                : ReportFile.TryWrite(path, s => WriteCsv(report, s), out error);
        }
        catch (Exception e)
        {
            // The fonts missing, or a fault of the writer itself: said in one line, no file left behind.
            return Fail($"the report cannot be written to \"{path}\": {e.Message}", stderr);
        }
        if (!written)
            return Fail(error, stderr);

        var players = report.Players.Count;
        stdout.WriteLine($"report: {Path.GetFullPath(path)} ({players} player{(players == 1 ? "" : "s")}, {report.AttemptCount} attempt{(report.AttemptCount == 1 ? "" : "s")}, {report.Board})");
        return 0;
    }

    static void WriteCsv(ClassReport report, Stream to)
    {
        using var writer = new StreamWriter(to, CsvReport.Encoding, 1 << 16, leaveOpen: true);
        CsvReport.Write(report, writer);
    }

    static int Fail(string message, TextWriter stderr)
    {
        stderr.WriteLine("error: " + message.ReplaceLineEndings(" "));
        return 1;
    }
}
