/*
 * Checks how DebugLog hands lines to its sinks and how the memory and file sinks keep, flush and
 * rotate them. File tests work below a folder of their own, which Dispose removes. ManualTime
 * replaces the clock, so stamps and the one-second flush are exact without waiting. FailingSink
 * and HoldingSink stand in for a broken and a buffering sink, and ReadShared looks into a log file
 * while its sink still has it open.
 */
using System.Text.RegularExpressions;

namespace RarUvud.Engine.Tests;

public sealed class DebugLogTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. xUnit creates a new instance for each test case,
    /// so the fresh Guid keeps cases apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-log-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each case. Cases that never touched the disk have no folder, and deleting a
    /// missing one would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    [Fact]
    public void EverySinkGetsEachLineAndAFailingSinkIsDroppedWithoutStoppingTheOthers()
    {
        var log = new DebugLog();
        var memory = new MemoryLogSink();
        var text = new StringWriter();
        var failing = new FailingSink();
        // Added first, so its exception comes before the other sinks have seen the line.
        log.AddSink(failing);
        log.AddSink(memory);
        log.AddSink(new StderrLogSink(text));
        // Adding the same sink twice must count once; otherwise each line would appear twice in
        // Recent.
        log.AddSink(memory);

        log.Info("one");
        log.Error("two");
        log.Info("three");

        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Error, "two"), (LogLevel.Info, "three")], memory.Recent);
        Assert.Equal("info: one\nerror: two\ninfo: three\n", text.ToString().ReplaceLineEndings("\n"));
        // The sink threw on "one" and was dropped, so "two" and "three" never reached it.
        Assert.Equal(1, failing.Calls);

        Assert.True(log.RemoveSink(memory));
        // The second removal finds nothing, which also shows the double add left no second entry.
        Assert.False(log.RemoveSink(memory));
        log.Info("four");
        Assert.Equal(3, memory.Count);
    }

    [Fact]
    public void MemorySinkAnswersExactLinesAndClears()
    {
        var memory = new MemoryLogSink();
        memory.Write(LogLevel.Info, "Scene \"Menu\" loaded.");
        memory.Write(LogLevel.Error, "boom");
        memory.Write(LogLevel.Error, "boom");

        Assert.True(memory.Contains("Scene \"Menu\" loaded."));
        Assert.True(memory.Contains("boom"));
        // Contains compares whole lines: neither a part of a line nor one with an extra space
        // matches.
        Assert.False(memory.Contains("Scene"));
        Assert.False(memory.Contains("boom "));
        Assert.Equal(3, memory.Count);
        // Repeats count each time, so "boom" written twice gives two errors and three lines in
        // all.
        Assert.Equal(2, memory.ErrorCount);

        memory.Clear();
        Assert.False(memory.Contains("boom"));
        Assert.Empty(memory.Recent);
        Assert.Equal(0, memory.Count);
        Assert.Equal(0, memory.ErrorCount);

        memory.Write(LogLevel.Info, "after");
        Assert.Equal([(LogLevel.Info, "after")], memory.Recent);
    }

    [Fact]
    public void MemoryRingKeepsTheNewestLinesAndContainsRemembersEveryLineOfTheLastDistinctOnes()
    {
        var memory = new MemoryLogSink();
        var total = MemoryLogSink.DefaultCapacity + 5;
        for (var i = 0; i < total; i++)
            memory.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, "line " + i);

        Assert.Equal(MemoryLogSink.DefaultCapacity, memory.Recent.Count);
        Assert.Equal("line 5", memory.Recent[0].Line);
        Assert.Equal(LogLevel.Error, memory.Recent[0].Level);
        Assert.Equal("line " + (total - 1), memory.Recent[^1].Line);
        Assert.Equal(memory.Recent.Select(e => e.Line), Enumerable.Range(5, MemoryLogSink.DefaultCapacity).Select(i => "line " + i));
        Assert.True(memory.Contains("line 5"));
        Assert.True(memory.Contains("line " + (total - 1)));
        Assert.False(memory.Contains("line 4"));
        // Count goes on counting lines that have left the ring.
        Assert.Equal(total, memory.Count);
    }

    /// <summary>
    /// Columns are lines written, lines still known and lines forgotten, with room for three
    /// distinct ones. In "a b c a d" the second a moves behind c, giving b c a, so d pushes out b
    /// and leaves c a d.
    /// </summary>
    [Theory]
    [InlineData("a b c", "a b c", "")]
    [InlineData("a b c d", "b c d", "a")]
    [InlineData("a b c a d", "c a d", "b")] // writing a line again makes it the newest
    [InlineData("a b c c c d", "b c d", "a")]
    [InlineData("a b c d a", "c d a", "b")] // a forgotten line comes back when written again
    [InlineData("a b c d e f g", "e f g", "a b c d")]
    public void ContainsForgetsTheLeastRecentlyWrittenOfMoreDistinctLinesThanItKeeps(string written, string kept, string forgotten)
    {
        // The ring is smaller than the set of distinct lines, so an answer taken from the ring
        // alone would fail: after "a b c" the ring has lost a, yet Contains must still know it.
        var memory = new MemoryLogSink(capacity: 2, distinctLines: 3);
        foreach (var line in written.Split(' '))
            memory.Write(LogLevel.Info, line);

        // Splitting an empty column would otherwise yield one empty line to check.
        foreach (var line in kept.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(memory.Contains(line), line);
        foreach (var line in forgotten.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.False(memory.Contains(line), line);
        Assert.Equal(written.Split(' ').Length, memory.Count);
    }

    [Fact]
    public void RepeatingALineAllocatesNothing()
    {
        var time = new ManualTime();
        using var log = new DebugLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        log.AddSink(new FileLogSink(Path.Combine(_dir, "raruvud.log"), time, new StringWriter()));
        var line = "Valve pressure 2.5 bar";
        // Warms up over two seconds of clock time, so one-off allocations, such as buffers filled
        // at the first flush, happen before measuring starts.
        for (var i = 0; i < 20; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            log.Info(line);
        }

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure. Work moved to another thread would not be seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // A thousand steps of 10 ms make ten seconds of clock time, so timed flushes are part of
        // what must not allocate.
        for (var i = 0; i < 1000; i++)
        {
            // Crosses the once-a-second flush a hundred times as well.
            time.Advance(TimeSpan.FromMilliseconds(10));
            log.Info(line);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1020, memory.Count);
    }

    [Fact]
    public void FileSinkStampsLinesAndFlushesOnErrorsAfterASecondAndOnDispose()
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "nested", "raruvud.log");
        var errors = new StringWriter();
        var sink = new FileLogSink(path, time, errors);

        sink.Write(LogLevel.Info, "first");
        // The file already exists, in folders the sink had to create, but the line is still
        // buffered.
        Assert.Equal("", ReadShared(path));

        sink.Write(LogLevel.Error, "boom");
        // The error brings out the line before it as well. INFO is padded to the width of ERROR so
        // that the texts line up.
        Assert.Equal("2026-12-23T10:00:00.123Z INFO  first\n2026-12-23T10:00:00.123Z ERROR boom\n", ReadShared(path));

        time.Advance(TimeSpan.FromMilliseconds(400));
        sink.Write(LogLevel.Info, "soon");
        Assert.DoesNotContain("soon", ReadShared(path));
        // 400 + 700 ms is 1.1 s since the last flush, so the next write brings out both lines.
        // "soon" keeps the stamp of its own writing, 00.523, not that of the flush.
        time.Advance(TimeSpan.FromMilliseconds(700));
        sink.Write(LogLevel.Info, "a second later");
        Assert.EndsWith("00.523Z INFO  soon\n2026-12-23T10:00:01.223Z INFO  a second later\n", ReadShared(path));

        sink.Write(LogLevel.Info, "last");
        // The clock has not moved since "last" was written, so only Dispose can have flushed it.
        sink.Dispose();
        Assert.EndsWith("INFO  last\n", ReadShared(path));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void AnErrorLineIsFlushedToEverySinkWithTheLinesBeforeIt()
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "raruvud.log");
        using var log = new DebugLog();
        log.AddSink(new FileLogSink(path, time, new StringWriter()));
        // HoldingSink ignores the level, so its lines can only come out if the log itself calls
        // Flush on its sinks after an error.
        var held = new HoldingSink();
        log.AddSink(held);

        log.Info("loading");
        Assert.Equal("", ReadShared(path));
        Assert.Equal("", held.Flushed);

        log.Error("boom");
        Assert.Equal("2026-12-23T10:00:00.123Z INFO  loading\n2026-12-23T10:00:00.123Z ERROR boom\n", ReadShared(path));
        Assert.Equal("loading\nboom\n", held.Flushed);
    }

    [Fact]
    public void FileSinkThatCannotOpenReportsOnceAndDoesNothing()
    {
        Directory.CreateDirectory(_dir);
        // A plain file where a folder is needed makes opening fail without relying on access
        // rights.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var errors = new StringWriter();
        using var log = new DebugLog();
        var sink = new FileLogSink(Path.Combine(blocker, "raruvud.log"), new ManualTime(), errors);
        log.AddSink(sink);

        log.Info("one");
        log.Error("two");
        log.Flush();
        // The using disposes the log again at the end of the test, so a second Dispose has to be
        // harmless.
        log.Dispose();

        Assert.False(sink.IsOpen);
        var lines = errors.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        // Opening, two writes, a flush and a dispose must together leave a single report, and none
        // of them may throw.
        var line = Assert.Single(lines);
        Assert.StartsWith("error: log file " + Path.Combine(blocker, "raruvud.log") + " cannot be opened", line);
    }

    [Fact]
    public void FileSinkStartsAFreshFileWhenTheOldOneIsTooLarge()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "raruvud.log");
        // SetLength reaches one byte past the limit without writing that much text.
        using (var big = File.Create(path))
            big.SetLength(FileLogSink.RotateAtBytes + 1);
        File.WriteAllText(path + ".1", "older copy");

        using (var sink = new FileLogSink(path, new ManualTime(), new StringWriter()))
            sink.Write(LogLevel.Info, "fresh");

        // The length proves that the large file took the place of "older copy".
        Assert.Equal(FileLogSink.RotateAtBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Matches(new Regex(@"^\S+Z INFO  fresh\n$"), File.ReadAllText(path));

        // A file under the limit is appended to.
        using (var sink = new FileLogSink(path, new ManualTime(), new StringWriter()))
            sink.Write(LogLevel.Error, "again");
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    // Each line below is 39 bytes in the file (stamp, level, "line 00", newline), so a limit of 100
    // is passed by every third line of a file.
    [Theory]
    [InlineData("", 2, "00 01", null, false)]
    [InlineData("", 3, "", "00 01 02", false)] // the line that passes the limit ends the file
    [InlineData("", 4, "03", "00 01 02", false)]
    [InlineData("file", 4, "03", "00 01 02", false)] // the older copy is replaced
    [InlineData("", 7, "06", "03 04 05", false)] // and so is the copy of the first rotation at the second
    [InlineData("folder", 4, "00 01 02 03", "folder", true)] // the move fails: the lines go on in the file
    [InlineData("folder", 7, "00 01 02 03 04 05 06", "folder", true)] // reported once, not at every try
    public void FileSinkMovesAFileThatPassesItsLimitAsideAndGoesOnInAFreshOne(string previousBefore, int written, string current, string? previous, bool reported)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "raruvud.log");
        if (previousBefore == "file")
            File.WriteAllText(path + ".1", "older copy");
        if (previousBefore == "folder")
        {
            // A folder in the way of the move, as a folder that cannot be written to is.
            Directory.CreateDirectory(path + ".1");
            // With something inside, the folder cannot be removed by a plain, non-recursive
            // delete.
            File.WriteAllText(Path.Combine(path + ".1", "x"), "x");
        }
        var errors = new StringWriter();
        var memory = new MemoryLogSink();
        var file = new FileLogSink(path, new ManualTime(), errors, rotateAtBytes: 100);
        // The clock stands still and there are no errors, so lines left in the buffer reach the
        // file when the log is disposed. The files may only be read after this block.
        using (var log = new DebugLog())
        {
            log.AddSink(memory);
            log.AddSink(file);
            for (var i = 0; i < written; i++)
                log.Info($"line {i:00}");
            // Must hold after a failed move too: the sink goes on with the file it has.
            Assert.True(file.IsOpen);
        }

        Assert.Equal(current, Texts(path));
        Assert.Equal(previous, Directory.Exists(path + ".1") ? "folder" : Texts(path + ".1"));
        // No line is lost on the way to the other sink, and a failed move is reported to the error
        // writer, not logged as an extra line.
        Assert.Equal(written, memory.Count);
        var report = errors.ToString();
        if (reported)
            Assert.StartsWith($"error: log file {path} could not be moved to {path}.1", Assert.Single(report.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')));
        else
            Assert.Equal("", report);

        // Gives the numbers of the lines, "" for an empty file and null for none. The 11 is the
        // length of "INFO  line ", so a stamped line is cut down to "03".
        static string? Texts(string path) =>
            File.Exists(path) ? string.Join(' ', File.ReadAllLines(path).Select(l => l[(l.IndexOf("INFO  line ", StringComparison.Ordinal) + 11)..])) : null;
    }

    static string ReadShared(string path)
    {
        // The sink still has the file open for writing. Windows refuses a second opening that does
        // not share writing, so the sharing here must stay this wide.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

file sealed class FailingSink : ILogSink
{
    public int Calls;

    public void Write(LogLevel level, string line)
    {
        // Counts before throwing, so the failed call is included.
        Calls++;
        throw new InvalidOperationException("sink broke");
    }

    public void Flush()
    {
    }
}

/// <summary>Keeps its lines back until flushed, as a buffered file or stream does.</summary>
file sealed class HoldingSink : ILogSink
{
    readonly System.Text.StringBuilder _held = new();

    public string Flushed { get; private set; } = "";

    public void Write(LogLevel level, string line) => _held.Append(line).Append('\n');

    /// <summary>
    /// Nothing is removed from the buffer, so Flushed shows everything written up to the latest
    /// flush.
    /// </summary>
    public void Flush() => Flushed = _held.ToString();
}

/// <summary>A clock that moves only when told, starting at 2026-12-23T10:00:00.123Z.</summary>
file sealed class ManualTime : TimeProvider
{
    DateTimeOffset _now = new(2026, 12, 23, 10, 0, 0, 123, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Timestamps come from the same _now as the stamps, in ticks that match TimestampFrequency.
    /// Elapsed time therefore follows Advance exactly: 700 ms is 7,000,000 ticks.
    /// </summary>
    public override long GetTimestamp() => _now.UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => _now += by;
}
