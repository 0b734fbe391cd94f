/*
 * Checks how memory figures are read from the kernel's text and how the report of a bare window
 * run is parsed. The parsing tests work on fixed text and need no particular machine state. Two
 * others are live: one samples the test process itself, and one starts the program as a separate
 * process, which needs an X display. BareWindowTests keeps its frame files in a folder of its own,
 * made in the constructor and deleted in Dispose, which xUnit runs around each case.
 */
using System.Text;
using RarUvud.Desktop.Hosting;
using RarUvud.Platform.Raylib;

namespace RarUvud.Desktop.Tests;

public class MemoryFiguresTests
{
    [Fact]
    public void Resident_and_anonymous_memory_come_from_their_status_lines()
    {
        var status = "Name:\tRarUvud\nVmPeak:\t  900000 kB\nVmRSS:\t  215040 kB\nRssAnon:\t  119808 kB\nRssFile:\t   95232 kB\n"u8;
        // VmPeak and RssFile are near misses that must not be picked up: only the VmRSS and
        // RssAnon lines count, in kB.
        Assert.Equal(new MemorySample(215040, 119808), MemoryFigures.ParseStatus(status));
        // A figure whose line is missing reads as -1, which keeps it apart from a true 0.
        Assert.Equal(new MemorySample(-1, -1), MemoryFigures.ParseStatus("Name:\tsomething else\n"u8));
    }

    [Fact]
    public void Resident_pages_add_up_by_file_name_with_the_heap_and_anonymous_mappings_apart()
    {
        var smaps = Encoding.ASCII.GetBytes(string.Join('\n',
            "7f0000000000-7f0000100000 r-xp 00000000 fe:00 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Size:               1024 kB",
            "Rss:                 600 kB",
            "7f0000100000-7f0000200000 r--p 00100000 fe:00 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:                 400 kB",
            "7f0000200000-7f0000300000 rw-p 00000000 00:00 0 ",
            "Rss:                 300 kB",
            "7f0000300000-7f0000400000 rw-p 00000000 00:00 0                          [anon:dotnet-gc]",
            "Rss:                 200 kB",
            "55dd00a16000-55dd00a19000 rw-p 00000000 00:00 0                          [heap]",
            "Rss:                  50 kB",
            "7f0000400000-7f0000500000 r--p 00000000 fe:00 99                         /opt/dotnet/System.Private.CoreLib.dll",
            "Rss:                   0 kB",
            "VmFlags: rd mr mw me"));
        var holders = new Dictionary<string, long>(StringComparer.Ordinal);
        MemoryFigures.AddSmaps(smaps, holders);
        // The library's two mappings add up to 600 + 400 = 1000. The nameless mapping and the
        // [anon:dotnet-gc] one share "anon", 300 + 200 = 500. The dll with 0 kB resident gets no
        // entry, and the Size line is not added.
        Assert.Equal(new Dictionary<string, long> { ["libLLVM-15.so.1"] = 1000, ["anon"] = 500, ["[heap]"] = 50 }, holders);
        // Megabytes are rounded, not cut: at 1024 kB each, 1000 kB is 0.98 and shows as 1, while
        // 500 kB is 0.49 and shows as 0.
        Assert.Equal("libLLVM-15.so.1 1 MB, anon 0 MB", MemoryFigures.Describe([("libLLVM-15.so.1", 1000), ("anon", 500)]));
    }

    [Fact]
    public void This_process_reads_its_own_memory()
    {
        var now = MemoryFigures.Sample();
        // Anonymous pages are part of the resident ones, so they can't exceed them. The exact
        // numbers differ from run to run, so only such relations are checked.
        Assert.True(now.ResidentKb > 0 && now.AnonKb > 0 && now.AnonKb <= now.ResidentKb, $"{now}");
        var top = MemoryFigures.TopHolders(3);
        Assert.InRange(top.Count, 1, 3);
        Assert.True(top[0].Kb >= top[^1].Kb, "the holders are not largest first");
    }
}

public class BareWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-bare-" + Guid.NewGuid().ToString("N"));

    public BareWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The first line is the start time, the next two are memory samples. A sample line needs two
    /// numbers, so "1000" alone gives -1, as does a missing line.
    /// </summary>
    [Theory]
    [InlineData("12\n1000 400\n1100 420\n", 12, 1000, 1100)]
    [InlineData("12\n", 12, -1, -1)]
    [InlineData("12\n1000\nmany things\n", 12, -1, -1)]
    [InlineData("no window\n", -1, -1, -1)]
    [InlineData("", -1, -1, -1)]
    public void The_bare_windows_report_gives_what_it_holds_and_nothing_for_the_rest(string output, long ms, long firstKb, long afterKb)
    {
        var (startMs, first, after) = Benchmark.ParseBareReport(output);
        Assert.Equal((ms, firstKb, afterKb), (startMs, first.ResidentKb, after.ResidentKb));
    }

    [Theory]
    // the frame file given: none, an empty frame, a file that is no frame
    [InlineData("none", 0)]
    [InlineData("empty", 0)]
    [InlineData("damaged", 1)]
    public async Task The_bare_window_draws_the_frame_file_it_is_given_and_reports_its_start_and_memory(string file, int code)
    {
        // Checked first, so that a missing display is reported as such and not as a puzzling exit
        // code.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        var path = Path.Combine(_dir, "frame.bin");
        if (file == "empty")
            new PlainFrame().Write(path);
        else if (file == "damaged")
            File.WriteAllText(path, "not a frame");
        string[] args = file == "none" ? [Benchmark.BareWindowOption, "320x200", "no-msaa"] : [Benchmark.BareWindowOption, "320x200", "no-msaa", path];

        var (exit, stdout, stderr) = await Faults.ProcessRunner.Run(null, args);

        Assert.True(exit == code, $"exit code {exit}\n{stdout}\n{stderr}");
        if (code != 0)
        {
            // The refusal has to name the file, and there is no report to parse after it.
            Assert.Contains(path, stderr, StringComparison.Ordinal);
            return;
        }
        var (ms, first, after) = Benchmark.ParseBareReport(stdout);
        Assert.True(ms > 0, stdout);
        Assert.True(first.ResidentKb > 0 && after.ResidentKb > 0 && after.AnonKb > 0, stdout);
    }
}
