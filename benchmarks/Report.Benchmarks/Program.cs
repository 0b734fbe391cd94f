using System.Diagnostics;
using RarUvud.Desktop.Report;
using RarUvud.Engine;
using RarUvud.Services;

// Times the teacher's report over a big class: 10,000 attempts of 200 players with about 20 drops
// each, aggregated, then written as CSV and as PDF through the same whole-or-nothing file writer
// that --report uses. Each stage's first run (as --report makes it, once a process) and the median of
// the runs after it are printed, with the goal of the whole report (aggregation and one file) in under a second.
// Run in Release: dotnet run -c Release --project benchmarks/Report.Benchmarks [-- attempts players runs]

var attemptCount = ArgOr(0, 10_000);
var playerCount = ArgOr(1, 200);
var runs = ArgOr(2, 5);
const double GoalMs = 1000;

string[] levels = ["raruvud_knowledge_test", "valve_level", "bolt_joint_level_1", "bolt_joint_level_2"];
string[] parts = ["Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Part 9", "Part 10", "Part 11", "PSpring", "Washer", "Bolt", "Nut", "LockNut"];
var random = new Random(20250314);
var players = Enumerable.Range(0, playerCount).Select(i => new LeaderboardPlayer($"id-{i:0000}", $"Trainee {i:000} Ødegård")).ToArray();
var clock = new DateTime(2025, 1, 6, 8, 0, 0, DateTimeKind.Utc);
var attempts = new List<StoredAttempt>(attemptCount);
var dropTotal = 0;
for (var i = 0; i < attemptCount; i++)
{
    clock = clock.AddSeconds(random.Next(5, 90));
    var drops = new LevelDrop[random.Next(15, 26)];
    for (var d = 0; d < drops.Length; d++)
        drops[d] = new LevelDrop(parts[random.Next(parts.Length)], "", random.Next(4) != 0, d * 3.5f);
    dropTotal += drops.Length;
    var seconds = random.Next(40, 300);
    attempts.Add(new StoredAttempt(Guid.NewGuid().ToString("N"), players[random.Next(playerCount)],
        new LevelAttempt(levels[random.Next(levels.Length)], clock, clock.AddSeconds(seconds), random.NextInt64(-200, 5_000), drops)));
}
Console.WriteLine($"{attemptCount:N0} attempts of {playerCount:N0} players, {dropTotal:N0} drops ({(double)dropTotal / Math.Max(1, attemptCount):F1} an attempt)");

var folder = Path.Combine(Path.GetTempPath(), "raruvud-report-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var csv = Path.Combine(folder, "report.csv");
    var pdf = Path.Combine(folder, "report.pdf");
    ClassReport report = null!;
    var failures = 0;
    void Write(string path, Action<Stream> write)
    {
        if (!ReportFile.TryWrite(path, write, out var error))
        {
            failures++;
            Console.Error.WriteLine(error);
        }
    }

    var build = Time(runs, () => report = ClassReport.Build("Class board on bench", DateTime.UtcNow, attempts));
    var csvTime = Time(runs, () => Write(csv, s =>
    {
        using var writer = new StreamWriter(s, CsvReport.Encoding, 1 << 16, leaveOpen: true);
        CsvReport.Write(report, writer);
    }));
    var pdfTime = Time(runs, () => Write(pdf, s => PdfReport.Write(report, s)));

    Console.WriteLine($"             first run   median of {runs}");
    Console.WriteLine($"aggregate  {build.First,8:F1} ms  {build.Median,8:F1} ms");
    Console.WriteLine($"CSV        {csvTime.First,8:F1} ms  {csvTime.Median,8:F1} ms  ({new FileInfo(csv).Length / 1024.0:N0} KiB)");
    Console.WriteLine($"PDF        {pdfTime.First,8:F1} ms  {pdfTime.Median,8:F1} ms  ({new FileInfo(pdf).Length / 1024.0:N0} KiB, {PageCount(pdf)} pages)");
    // The first run is what --report costs (it makes one report a process): the JIT and the fonts' loading included.
    Report("report as CSV, first run", build.First + csvTime.First);
    Report("report as PDF, first run", build.First + pdfTime.First);
    Report("report as CSV, median", build.Median + csvTime.Median);
    Report("report as PDF, median", build.Median + pdfTime.Median);
    if (args.Contains("--keep"))
        Console.WriteLine($"the files are kept in {folder}");
    return failures == 0 ? 0 : 1;
}
finally
{
    if (!args.Contains("--keep"))
        Directory.Delete(folder, recursive: true);
}

static void Report(string what, double ms) =>
    Console.WriteLine($"{what}: {ms:F0} ms (goal under {GoalMs:F0} ms: {(ms < GoalMs ? "met" : "missed")})");

// The first run (the JIT's and the fonts' cost in it), and the median of the runs after it.
static (double First, double Median) Time(int runs, Action stage)
{
    var cold = Stopwatch.GetTimestamp();
    stage();
    var first = Stopwatch.GetElapsedTime(cold).TotalMilliseconds;
    var times = new double[Math.Max(1, runs)];
    for (var i = 0; i < times.Length; i++)
    {
        var start = Stopwatch.GetTimestamp();
        stage();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    return (first, times[times.Length / 2]);
}

// The PDF's pages, counted by their page objects (enough for a figure; the tests read the text back).
static int PageCount(string pdf)
{
    using var document = PdfSharp.Pdf.IO.PdfReader.Open(pdf, PdfSharp.Pdf.IO.PdfDocumentOpenMode.Import);
    return document.PageCount;
}

int ArgOr(int index, int fallback) =>
    index < args.Length && int.TryParse(args[index], out var value) && value > 0 ? value : fallback;
