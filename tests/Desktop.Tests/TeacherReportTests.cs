/*
 * Checks the report a teacher gets, from stored attempts to the finished file. ReportFixture
 * supplies one small set of attempts that the grouping, CSV, PDF and command-line tests share, so
 * a changed score or drop there moves expected values in several tests. The tests call
 * ClassReport.Build and the two writers directly, run the command line through Cli.Run on a stub
 * platform, or, in the last test, start the program itself through ProcessRunner. xUnit makes a
 * new instance for each test case, so each one has a temporary folder of its own. The tests that
 * read a PDF's text need pdftotext to be installed.
 */
using System.Diagnostics;
using RarUvud.App.Models;
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Hosting;
using RarUvud.Desktop.Report;
using RarUvud.Desktop.Tests.Faults;
using RarUvud.Engine;
using RarUvud.Services;

namespace RarUvud.Desktop.Tests;

/// <summary>
/// Two players on two levels: Zoë (whose name needs quoting and accents) with three valve attempts
/// and one bolt attempt, and "=Bob" (a name a spreadsheet would run), renamed from "Bob" after his
/// first attempt; one of Zoë's attempts comes twice, as a board may hand a repeated store back.
/// </summary>
static class ReportFixture
{
    /// <summary>
    /// The level ids appear again as plain text in the expected CSV rows and PDF text, so a change
    /// here has to be made there too.
    /// </summary>
    public const string Valve = "valve_level";
    public const string Bolt = "bolt_joint";
    public static readonly LeaderboardPlayer Zoe = new("id-zoe", "Zoë \"Z\" Ødegård, 2b");
    public static readonly LeaderboardPlayer Bob = new("id-bob", "=Bob");

    /// <summary>
    /// Start times count in minutes from here: z3, at 20 minutes, gives 09:20:00 in the CSV. It is
    /// UTC because the CSV prints UTC.
    /// </summary>
    static readonly DateTime T0 = new(2025, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only a right drop names a place; a wrong one leaves it empty.
    /// </summary>
    static LevelDrop Drop(string part, bool right) => new(part, right ? "place" : "", right, 1f);

    /// <summary>
    /// The end is the start plus the seconds, fractions included: z2 runs 75.5 seconds from
    /// 09:10:00, so the CSV shows 09:11:15 as its end and 75.5 as its seconds.
    /// </summary>
    static StoredAttempt At(string id, LeaderboardPlayer who, string level, int minutes, double seconds, long score, params LevelDrop[] drops) =>
        new(id, who, new LevelAttempt(level, T0.AddMinutes(minutes), T0.AddMinutes(minutes).AddSeconds(seconds), score, drops));

    /// <summary>
    /// Builds a new list on each call, so a test cannot disturb the data of another.
    /// </summary>
    public static List<StoredAttempt> Attempts()
    {
        // Kept in a local so that the same attempt can go into the list twice. It also reaches 300
        // ten minutes before z3 does, which settles the date of that best score.
        var z2 = At("z2", Zoe, Valve, 10, 75.5, 300, Drop("Part 1", true), Drop("Part 3", false), Drop("Part 3", true));
        return
        [
            // Out of order on purpose: the report sorts by start.
            At("z3", Zoe, Valve, 20, 60, 300, Drop("Part 3", false), Drop("Part 3", false), Drop("Part 7", false), Drop("Part 3", true)),
            At("z1", Zoe, Valve, 0, 90, 120, Drop("Part 7", false), Drop("Part 1", true)),
            z2,
            z2,
            At("z4", Zoe, Bolt, 30, 40, 50, Drop(BoltJoint.WasherName, true)),
            At("b2", Bob, Bolt, 5, 30, 80, Drop(BoltJoint.NutName, false), Drop("Gizmo", false), Drop(BoltJoint.NutName, true)),
            At("b1", Bob with { Name = "Bob" }, Bolt, 1, 45, -20, Drop(BoltJoint.WasherName, false)),
        ];
    }

    /// <summary>
    /// The report is made one day after T0, at 09:00 UTC on 15 March; the PDF test looks for that
    /// moment in local time.
    /// </summary>
    public static ClassReport Report() => ClassReport.Build("Class board on school", T0.AddDays(1), Attempts());
}

public sealed class TeacherReportTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases and parallel runs out of each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-report-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist beforehand: the program refuses to write into a missing folder, and
    /// some tests check that nothing is left in this one.
    /// </summary>
    public TeacherReportTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The delete is recursive because some tests make a data folder with subfolders in here.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    [Fact]
    public void Groups_attempts_by_player_oldest_first_with_the_best_of_each_level_and_each_attempt_once()
    {
        // Bob's two attempts share the id "id-bob" but not the name, so one player in the result
        // shows that grouping goes by id.
        var report = ReportFixture.Report();

        // By name: "=Bob" sorts before "Zoë"; the renamed player is one, under his latest name.
        Assert.Equal(["=Bob", ReportFixture.Zoe.Name], report.Players.Select(p => p.Player.Name));
        var zoe = report.Players[1];
        // The fixture lists z3, z1, z2, z2, z4; by start time they run 09:00, 09:10, 09:20, 09:30.
        Assert.Equal(["z1", "z2", "z3", "z4"], zoe.Attempts.Select(a => a.AttemptId));
        // Seven entries go in and z2 counts once: four attempts for Zoë and two for Bob.
        Assert.Equal(6, report.AttemptCount);
        // The best of 300 reached twice dates from the first time.
        Assert.Equal(
            [new LevelBest(ReportFixture.Bolt, 50, new DateTime(2025, 3, 14, 9, 30, 0, DateTimeKind.Utc), 1),
             new LevelBest(ReportFixture.Valve, 300, new DateTime(2025, 3, 14, 9, 10, 0, DateTimeKind.Utc), 3)],
            zoe.Best);
        // Index 2 is z3, which has four drops: one right and three wrong.
        var z3 = zoe.Attempts[2];
        Assert.Equal((60.0, 1, 3), (z3.Seconds, z3.RightDrops, z3.WrongDrops));
        // The numbers are wrong drops, then all drops of that part within this attempt. Part 3,
        // shown as "Shaft stem", was dropped three times and was wrong twice; Part 7, shown as
        // "O-ring", was dropped once.
        Assert.Equal([new PartCount("Shaft stem", 2, 3), new PartCount("O-ring", 1, 1)], z3.WrongParts);
        // A negative score is a best all the same when it is the only one.
        Assert.Equal([new LevelBest(ReportFixture.Bolt, 80, new DateTime(2025, 3, 14, 9, 5, 0, DateTimeKind.Utc), 2)], report.Players[0].Best);
    }

    [Fact]
    public void The_weakest_parts_are_named_as_the_program_shows_them_most_wrong_drops_first()
    {
        // The counts run over all of a player's levels and attempts: Zoë's shaft stem has 1 wrong
        // of 2 in z2 and 2 wrong of 3 in z3, which makes 3 of 5. Her washer, right the first time,
        // is left out like the casing.
        var report = ReportFixture.Report();

        // "Shaft stem" 3 wrong of 5 drops, "O-ring" 2 of 2; the casing was never wrong and is left out.
        Assert.Equal([new PartCount("Shaft stem", 3, 5), new PartCount("O-ring", 2, 2)], report.Players[1].Weakest);
        // A part the catalogue does not know keeps its object's name; ties go to the larger share wrong, then the name.
        Assert.Equal([new PartCount("Gizmo", 1, 1), new PartCount("Washer", 1, 1), new PartCount("Nut", 1, 2)], report.Players[0].Weakest);
    }

    /// <summary>
    /// An ordinal sort would fail here: it puts "anna" after "Zoë" and "Émile" behind every plain
    /// letter. The expected order ignores case and files É under E, Ł under L and Ø under O, so
    /// "Émile" precedes "Emma" because i comes before m. Latin names come before Cyrillic ones.
    /// </summary>
    [Theory]
    [InlineData("Zoë,Émile,anna,Łukasz,Emma,Bob", "anna,Bob,Émile,Emma,Łukasz,Zoë")]
    [InlineData("Ödön,Otto,Øyvind,Ola", "Ödön,Ola,Otto,Øyvind")]
    [InlineData("Юлия,Zed,Анна", "Zed,Анна,Юлия")]
    public void Players_are_listed_by_name_as_a_class_list_is_whatever_the_accents(string names, string expected)
    {
        var start = new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        // Each name gets its own player id, so none are merged, and equal start times leave the
        // name as the only thing to sort by.
        var attempts = names.Split(',').Select((n, i) => new StoredAttempt($"a{i}", new LeaderboardPlayer($"p{i}", n), new LevelAttempt("v", start, start, 1, [])));

        Assert.Equal(expected, string.Join(',', ClassReport.Build("This computer", start, attempts).Players.Select(p => p.Player.Name)));
    }

    /// <summary>
    /// In the first row B leads with 3 wrong; A and C both have 2, and C's share of 2/3 beats A's
    /// 2/5. In the second row all have 1 wrong, so Washer leads with a half, and Bolt precedes Nut
    /// by name. Parts with no wrong drop disappear, which can leave the list empty.
    /// </summary>
    [Theory]
    // part:wrong/drops ..., the expected order
    [InlineData("A:2/5 B:3/9 C:2/3", "B C A")]
    [InlineData("Nut:1/4 Bolt:1/4 Washer:1/2", "Washer Bolt Nut")]
    [InlineData("A:0/4 B:1/1", "B")]
    [InlineData("A:0/3", "")]
    public void Weakest_parts_break_ties_by_share_wrong_then_by_name(string counts, string expected)
    {
        // Splitting at both signs turns "A:2/5" into A, 2 and 5: the key, then the wrong drops and
        // all drops as a pair.
        var table = counts.Split(' ').Select(c => c.Split(':', '/')).ToDictionary(c => c[0], c => (int.Parse(c[1]), int.Parse(c[2])));

        Assert.Equal(expected, string.Join(' ', ClassReport.WeakestFirst(table).Select(p => p.Part)));
    }

    [Fact]
    public void Half_filled_records_from_a_board_neither_crash_the_report_nor_count()
    {
        var start = new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        // The null-forgiving marks let the test build records that the types forbid but a board's
        // stored data might still yield.
        StoredAttempt?[] attempts =
        [
            null,
            new("x1", new LeaderboardPlayer("p", "Pat"), null!),
            // No drops, no level, and an end the clock put before the start.
            new("x2", new LeaderboardPlayer("p", "Pat"), new LevelAttempt(null!, start, start.AddSeconds(-5), 10, null!)),
            new("x3", new LeaderboardPlayer(null!, null!), new LevelAttempt("v", start, start, 1, [new LevelDrop(null!, null!, false, float.NaN)])),
        ];

        var report = ClassReport.Build("This computer", start, attempts);

        // The null entry and x1, which has no level attempt, are skipped; x2 and x3 count in spite
        // of their gaps.
        Assert.Equal(2, report.AttemptCount);
        // Single also proves that x1 and x2 did not make two players named Pat.
        var pat = report.Players.Single(p => p.Player.Name == "Pat");
        // An end five seconds before the start gives 0 seconds, not -5, and a missing drop list
        // counts as no drops.
        Assert.Equal((0.0, 0, 0), (pat.Attempts[0].Seconds, pat.Attempts[0].RightDrops, pat.Attempts[0].WrongDrops));
        // A missing player name becomes an empty one, and a drop without a part is counted under
        // "(no part)".
        Assert.Equal([new PartCount("(no part)", 1, 1)], report.Players.Single(p => p.Player.Name == "").Weakest);
        // Both writers take it too.
        using var csv = new StringWriter();
        CsvReport.Write(report, csv);
        using var pdf = new MemoryStream();
        PdfReport.Write(report, pdf);
        // Getting here without an exception is the main point; the length only shows that
        // something was written.
        Assert.True(pdf.Length > 0);
    }

    [Fact]
    public void The_csv_has_a_header_and_one_quoted_row_an_attempt()
    {
        using var text = new StringWriter();
        CsvReport.Write(ReportFixture.Report(), text);

        // The name holds a comma and quotes, so the whole field is quoted and each inner quote is
        // doubled.
        const string zoe = "\"Zoë \"\"Z\"\" Ødegård, 2b\",id-zoe";
        // Rows go by player, then by start. "best on level" repeats the player's best on each row
        // of that level, so the 120-point attempt shows 300 as well. Both of Bob's rows carry his
        // latest name, and a part dropped wrong more than once gets a count, as in "Shaft stem
        // x2". The empty last item comes from the line end after the last row.
        Assert.Equal(
            [
                "player,player id,level,start (UTC),end (UTC),seconds,score,right drops,wrong drops,best on level,parts dropped wrong",
                "'=Bob,id-bob,bolt_joint,2025-03-14 09:01:00,2025-03-14 09:01:45,45.0,-20,0,1,80,Washer",
                "'=Bob,id-bob,bolt_joint,2025-03-14 09:05:00,2025-03-14 09:05:30,30.0,80,1,2,80,Gizmo; Nut",
                zoe + ",valve_level,2025-03-14 09:00:00,2025-03-14 09:01:30,90.0,120,1,1,300,O-ring",
                zoe + ",valve_level,2025-03-14 09:10:00,2025-03-14 09:11:15,75.5,300,2,1,300,Shaft stem",
                zoe + ",valve_level,2025-03-14 09:20:00,2025-03-14 09:21:00,60.0,300,1,3,300,Shaft stem x2; O-ring",
                zoe + ",bolt_joint,2025-03-14 09:30:00,2025-03-14 09:30:40,40.0,50,1,0,50,",
                "",
            ],
            text.ToString().Split("\r\n"));
    }

    /// <summary>
    /// Two rules meet here. A text that starts with =, +, -, @ or a tab gets an apostrophe in
    /// front; a text with a comma, a quote, a line break or a leading space is quoted. The
    /// HYPERLINK row needs both, and its apostrophe lands inside the quotes. Only the first
    /// character counts for the apostrophe, so "Ann=Bob" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Smith, Ann", "\"Smith, Ann\"")]
    [InlineData("Ann \"Jo\"", "\"Ann \"\"Jo\"\"\"")]
    [InlineData("Ann\nLee", "\"Ann\nLee\"")]
    [InlineData("Ann\r\nLee", "\"Ann\r\nLee\"")]
    [InlineData(" Ann", "\" Ann\"")]
    [InlineData("=SUM(A1:A9)", "'=SUM(A1:A9)")]
    [InlineData("+49 151", "'+49 151")]
    [InlineData("-2+3", "'-2+3")]
    [InlineData("@cmd", "'@cmd")]
    [InlineData("\tTab", "'\tTab")]
    [InlineData("=HYPERLINK(\"x\",\"y\")", "\"'=HYPERLINK(\"\"x\"\",\"\"y\"\")\"")]
    [InlineData("Ann=Bob", "Ann=Bob")]
    [InlineData("", "")]
    public void A_csv_text_is_quoted_when_it_must_be_and_never_runs_as_a_formula(string value, string field)
    {
        Assert.Equal(field, CsvReport.Text(value));
    }

    [Fact]
    public void The_pdf_names_the_board_every_player_and_level_and_the_weakest_parts_in_accented_letters()
    {
        var pdf = Path.Combine(_dir, "report.pdf");
        // The braces close the file before pdftotext opens it; otherwise the end of the document
        // might not be on disk yet.
        using (var file = File.Create(pdf))
            PdfReport.Write(ReportFixture.Report(), file);

        var text = PdfText(pdf);
        Assert.Contains("Class board on school", text);
        // The PDF gives the time in the zone of the computer, so the expected text is converted
        // too and the test passes in any zone.
        Assert.Contains($"Made on {new DateTime(2025, 3, 15, 9, 0, 0, DateTimeKind.Utc).ToLocalTime():yyyy-MM-dd' at 'HH:mm}", text);
        Assert.Contains("Zoë \"Z\" Ødegård, 2b", text);
        Assert.Contains("=Bob", text);
        Assert.Contains("valve_level", text);
        Assert.Contains("bolt_joint", text);
        Assert.Contains("Shaft stem", text);
        Assert.Contains("3 wrong of 5 drops", text);
        Assert.Contains("page 1 of 1", text);
    }

    [Fact]
    public void A_long_pdf_breaks_its_pages_between_sections_and_numbers_them()
    {
        var start = new DateTime(2025, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        var attempts = new List<StoredAttempt>();
        // Trainees have from one to seven attempts (p = 0 has one, p = 6 seven, p = 7 one again),
        // so the sections differ in length and page ends fall at different points in them.
        for (var p = 0; p < 30; p++)
        {
            var who = new LeaderboardPlayer($"id{p}", $"Trainee {p:00}");
            for (var a = 0; a < 1 + (p % 7); a++)
                attempts.Add(new StoredAttempt($"{p}-{a}", who, new LevelAttempt(a % 2 == 0 ? "valve" : "bolt", start.AddHours(a), start.AddHours(a).AddMinutes(2), (p * 10) + a, [new LevelDrop("Part 3", "", false, 1f)])));
        }
        var pdf = Path.Combine(_dir, "long.pdf");
        using (var file = File.Create(pdf))
            PdfReport.Write(ClassReport.Build("This computer", start, attempts), file);

        // pdftotext ends each page with a form feed, so the piece after the last one is dropped
        // along with any blank page.
        var pages = PdfText(pdf).Split('\f', StringSplitOptions.RemoveEmptyEntries).Where(p => p.Trim().Length > 0).ToList();
        Assert.True(pages.Count > 2, $"{pages.Count} pages");
        for (var i = 0; i < pages.Count; i++)
        {
            // Each section whole on its page: as many starts of sections as ends of them.
            Assert.Equal(Count(pages[i], "Best per level"), Count(pages[i], "Weakest parts"));
            Assert.Contains($"page {i + 1} of {pages.Count}", pages[i]);
        }
        // Exactly one hit for each name means that no section was lost or printed twice. Two
        // digits keep "Trainee 01" from matching inside "Trainee 10".
        for (var p = 0; p < 30; p++)
            Assert.Equal(1, Count(string.Join('\n', pages), $"Trainee {p:00}"));
    }

    /// <summary>
    /// The capitals in "report.PDF" check that the ending is recognised whatever its case.
    /// </summary>
    [Theory]
    [InlineData("report.csv")]
    [InlineData("report.PDF")]
    public void The_report_is_written_without_a_window_and_the_program_exits_0(string name)
    {
        var path = Path.Combine(_dir, name);
        // A file already at the path has to be replaced, not refused or appended to.
        File.WriteAllText(path, "an older report");

        var (code, stdout, stderr) = Cli.Run(Platform(() => ReportFixture.Attempts()), "--report", path);

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // The summary counts attempts after the repeated one is removed: 6, though the board hands
        // over 7.
        Assert.Equal($"report: {path} (2 players, 6 attempts, Class board on test)", stdout.Trim());
        var bytes = File.ReadAllBytes(path);
        // The CSV has to start with the UTF-8 byte order mark, 3 bytes, followed by the 7 bytes of
        // "player,", hence 10; for the PDF the 4 bytes of its signature are enough.
        Assert.Equal(name.EndsWith(".csv", StringComparison.Ordinal) ? "\uFEFFplayer,"u8.ToArray() : "%PDF"u8.ToArray(), bytes[..(name.EndsWith(".csv", StringComparison.Ordinal) ? 10 : 4)]);
        // The report is the only file in the folder, so no temporary file stayed behind.
        Assert.Equal([name], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Exit code 2 means that the command line itself was wrong, 1 that the report could not be
    /// made. Attribute values must be constants, so {dir} stands for the folder that is known only
    /// at run time.
    /// </summary>
    [Theory]
    // board: ok, null (cannot be read, after logging why) or throws; path; exit code; the one line on standard error
    [InlineData("ok", "{dir}/missing/report.csv", 1, "error: the report cannot be written to \"{dir}/missing/report.csv\": the folder \"{dir}/missing\" does not exist")]
    [InlineData("ok", "/proc/raruvud-report.pdf", 1, "error: the report cannot be written to \"/proc/raruvud-report.pdf\": ")]
    [InlineData("null", "{dir}/report.csv", 1, "error: the attempts on the board \"Class board on test\" cannot be read: connection refused by test")]
    [InlineData("throws", "{dir}/report.pdf", 1, "error: the board cannot be read: IOException: the disk is gone")]
    [InlineData("ok", "{dir}/report.xlsx", 2, "error: --report writes a CSV or a PDF: the name must end in .csv or .pdf, got \"{dir}/report.xlsx\"")]
    [InlineData("ok", "{dir}", 2, "error: --report needs a file name, but \"{dir}\" is a folder")]
    public void A_report_that_cannot_be_made_says_why_in_one_line_and_leaves_no_file(string board, string path, int code, string line)
    {
        path = path.Replace("{dir}", _dir, StringComparison.Ordinal);
        // The null case relies on Platform to log the reason before it passes the null on.
        Func<IReadOnlyList<StoredAttempt>?> read = board switch
        {
            "ok" => ReportFixture.Attempts,
            "null" => () => null,
            _ => () => throw new IOException("the disk is gone"),
        };

        var (exit, stdout, stderr) = Cli.Run(Platform(read), "--report", path);

        Assert.Equal(code, exit);
        // Only the start is compared, because the /proc row ends in a message that comes from the
        // system; the next check makes sure there is just one line.
        Assert.StartsWith(line.Replace("{dir}", _dir, StringComparison.Ordinal), stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Equal("", stdout);
        // This looks at folders as well as files, so creating the missing folder would fail the
        // test too.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_older_file_and_leaves_no_temporary_one()
    {
        var path = Path.Combine(_dir, "report.csv");
        File.WriteAllText(path, "the older report");

        var written = ReportFile.TryWrite(path, s =>
        {
            // Some bytes have to go out before the exception, or the test would not cover a file
            // that is half written.
            s.Write("player,"u8);
            throw new IOException("No space left on device");
        }, out var error);

        Assert.False(written);
        // The text carries no "error: " in front; the command line adds that when it prints the
        // line.
        Assert.Equal($"the report cannot be written to \"{path}\": No space left on device", error);
        Assert.Equal("the older report", File.ReadAllText(path));
        // The older report is the only file left, so the half-written one was removed.
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The value may follow as the next word or after an equals sign, and other options may come
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("--report r.csv --data d", "r.csv")]
    [InlineData("--report=out/Class.PDF --verbose", "out/Class.PDF")]
    public void Reads_the_report_option(string line, string file)
    {
        var o = CommandLineParser.Parse(line.Split(' '), out var error);

        Assert.True(o != null, error);
        Assert.Equal(file, o.Report);
    }

    /// <summary>
    /// An option after --report is not taken for the file name, only the last ending of the name
    /// counts, and options that need a run of the program are refused beside it.
    /// </summary>
    [Theory]
    [InlineData("--report", "--report needs a file name ending in .csv or .pdf")]
    [InlineData("--report --verbose", "--report needs a file name ending in .csv or .pdf")]
    [InlineData("--report report.csv.txt", "--report writes a CSV or a PDF: the name must end in .csv or .pdf, got \"report.csv.txt\"")]
    [InlineData("--report report", "--report writes a CSV or a PDF")]
    [InlineData("--report r.pdf --frames 5", "--report only writes the report; it cannot be combined with")]
    [InlineData("--report r.pdf --print-markers m.pdf", "--report only writes the report")]
    [InlineData("--report r.csv --soak 5", "--report only writes the report")]
    public void Refuses_a_bad_report_option(string line, string expected)
    {
        Assert.Null(CommandLineParser.Parse(line.Split(' '), out var error));
        Assert.StartsWith(expected, error);
    }

    [SkippableFact]
    public void This_computers_board_with_no_file_yet_gives_an_empty_report_and_creates_nothing()
    {
        // With this variable set, the run could read a class board instead of the one on this
        // computer, and the expected board name would be wrong.
        Skip.If(!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(LeaderboardSetting.EnvironmentVariable)), "a class board is set in this environment");
        // The folder is deliberately not created: a first run with no data has to work as well.
        var data = Path.Combine(_dir, "data-root");
        var csv = Path.Combine(_dir, "empty.csv");

        var (code, stdout, stderr) = Cli.Run(DesktopPlatform.Default, "--report", csv, "--data", data);

        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("(0 players, 0 attempts, This computer)", stdout);
        // An empty board still gives a complete CSV: the byte order mark, the header row and its
        // line end.
        Assert.Equal([.. CsvReport.Encoding.GetPreamble(), .. CsvReport.Encoding.GetBytes(string.Join(',', CsvReport.Header) + "\r\n")], File.ReadAllBytes(csv));
        // Making a report only reads, so it must not leave a new database behind.
        Assert.False(File.Exists(Path.Combine(data, "data", "leaderboard.db")));
    }

    [SkippableFact]
    public void A_class_board_that_cannot_be_reached_fails_the_report_naming_the_board()
    {
        Skip.If(!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(LeaderboardSetting.EnvironmentVariable)), "a class board is set in this environment");
        var data = Path.Combine(_dir, "data-root");
        // The setting is read from the config folder under the data root, so the file has to be in
        // place before the run.
        Directory.CreateDirectory(Path.Combine(data, "config"));
        // Nothing listens on port 1.
        File.WriteAllText(Path.Combine(data, "config", LeaderboardSetting.FileName), "{\"leaderboard_url\": \"redis://127.0.0.1:1\"}");
        var csv = Path.Combine(_dir, "class.csv");

        var (code, _, stderr) = Cli.Run(DesktopPlatform.Default, "--report", csv, "--data", data);

        Assert.Equal(1, code);
        // The board is named by its host alone, without the port. The reason after the colon
        // depends on the system and is not compared.
        Assert.StartsWith("error: the attempts on the board \"Class board on 127.0.0.1\" cannot be read: ", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.False(File.Exists(csv));
    }

    /// <summary>A platform whose window and app must not be touched, and whose board reads through <paramref name="read"/>.</summary>
    static DesktopPlatform Platform(Func<IReadOnlyList<StoredAttempt>?> read) => new()
    {
        RegisterApp = _ => throw new InvalidOperationException("a report registers no scenes"),
        CreateGamesService = _ => throw new InvalidOperationException("a report starts no games service"),
        OpenWindow = (_, _) => throw new InvalidOperationException("a report opens no window"),
        OpenReportBoard = logError => new ReportBoard("Class board on test", () =>
        {
            // The read happens when the report asks for it, not when the platform is built, so an
            // exception from it surfaces inside the program's own handling.
            var attempts = read();
            if (attempts == null)
                logError("connection refused by test");
            return attempts;
        }),
    };

    /// <summary>
    /// Counts matches that do not overlap, since the search goes on behind each hit. The text
    /// looked for must not be empty, or the loop would never end.
    /// </summary>
    static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    // The whole way: a scripted run of the program keeps two attempts on this computer's board, and
    // the program's report of that board holds both, under the name the player gave.
    [Fact]
    public async Task A_scripted_run_keeps_two_attempts_and_the_report_of_its_board_holds_them()
    {
        var data = Path.Combine(_dir, "data");
        var scenario = Path.Combine(ProcessRunner.RepoRoot(), "tests", "scenarios", "two-attempts.txt");
        // Both runs get the same data folder; that is how the report finds the attempts that the
        // scenario stored.
        var run = await ProcessRunner.Run(null, "--headless", "--scenario", scenario, "--data", data);
        Assert.True(run.Code == 0, $"the scenario failed ({run.Code})\n{run.Stdout}\n{run.Stderr}");

        var csv = Path.Combine(_dir, "class.csv");
        var made = await ProcessRunner.Run(null, "--report", csv, "--data", data);
        Assert.True(made.Code == 0, made.Stdout + made.Stderr);
        // The header row is skipped, which leaves one row for each attempt.
        var rows = File.ReadAllLines(csv).Skip(1).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.StartsWith("Trainee,", r, StringComparison.Ordinal));
        Assert.Contains(rows, r => r.Contains("_level1,", StringComparison.Ordinal) && r.Contains(",1,", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.Contains("_level2,", StringComparison.Ordinal));

        var pdf = Path.Combine(_dir, "class.pdf");
        made = await ProcessRunner.Run(null, "--report", pdf, "--data", data);
        Assert.True(made.Code == 0, made.Stdout + made.Stderr);
        var text = PdfText(pdf);
        Assert.Contains("Trainee", text, StringComparison.Ordinal);
        // The PDF shows these levels by title, while the CSV keeps the ids ending in _level1 and
        // _level2.
        Assert.Contains("Level 1: ", text, StringComparison.Ordinal);
        Assert.Contains("Level 2: ", text, StringComparison.Ordinal);
    }

    /// <summary>The document's text as poppler's pdftotext reads it, pages parted by form feeds.</summary>
    static string PdfText(string pdf)
    {
        // The dash sends the text to standard output instead of to a file beside the PDF.
        var start = new ProcessStartInfo("pdftotext", [pdf, "-"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // The output is read before the wait: a process that fills its pipe with nobody reading
        // would stop there and never exit.
        var text = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "pdftotext failed: " + errors);
        return text;
    }
}
