/*
 * Tests the log and its sinks: fan-out to several sinks, the in-memory ring, the file with its
 * buffering, repeat counts and rotation, and the standard error writer. Lines go in through a
 * DebugLog or straight into a sink, and the result is read back from memory, a StringWriter or the
 * file on disk. Time comes from ManualTime, whose timers fire inside Advance on the test's own
 * thread, so stamps and flush moments are exact. File contents are read either through ReadShared
 * while the sink is still open, or after disposal, which writes out what is buffered, including a
 * pending repeat count.
 */
using System.Text.RegularExpressions;

namespace RarUvud.Engine.Tests;

public sealed class DebugLogTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs apart. The folder is not created here: the
    /// file sink makes it when it opens its file, and tests that put something there beforehand
    /// create it themselves.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-log-test-" + Guid.NewGuid().ToString("N"));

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
        // Added first, so its exception comes before the other sinks have had the line; they must
        // still get it.
        log.AddSink(failing);
        log.AddSink(memory);
        log.AddSink(new StderrLogSink(text));
        // Adding the same sink again has no effect: the ring below holds each line once, and the
        // second RemoveSink returns false.
        log.AddSink(memory);

        log.Info("one");
        log.Error("two");
        log.Info("three");

        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Error, "two"), (LogLevel.Info, "three")], memory.Recent);
        Assert.Equal("info: one\nerror: two\ninfo: three\n", text.ToString().ReplaceLineEndings("\n"));
        // One call for three lines: the sink was dropped at its first exception.
        Assert.Equal(1, failing.Calls);

        Assert.True(log.RemoveSink(memory));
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
        // Contains compares whole lines, so neither a prefix nor a trailing blank matches.
        Assert.False(memory.Contains("Scene"));
        Assert.False(memory.Contains("boom "));
        Assert.Equal(3, memory.Count);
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
        // Count covers every write, including those the ring has dropped.
        Assert.Equal(total, memory.Count);
    }

    [Theory]
    [InlineData("a b c", "a b c", "")]
    [InlineData("a b c d", "b c d", "a")]
    [InlineData("a b c a d", "c a d", "b")] // writing a line again makes it the newest
    [InlineData("a b c c c d", "b c d", "a")]
    [InlineData("a b c d a", "c d a", "b")] // a forgotten line comes back when written again
    [InlineData("a b c d e f g", "e f g", "a b c d")]
    public void ContainsForgetsTheLeastRecentlyWrittenOfMoreDistinctLinesThanItKeeps(string written, string kept, string forgotten)
    {
        // The ring is smaller than the set of remembered lines, so Contains cannot be answering
        // from Recent: after "a b c" the ring holds only b and c, yet a is still known. In "a b c
        // a d" the second a refreshes it, which leaves b as the oldest when d needs room.
        var memory = new MemoryLogSink(capacity: 2, distinctLines: 3);
        foreach (var line in written.Split(' '))
            memory.Write(LogLevel.Info, line);

        // An empty column would otherwise split into one empty string and be checked as if it were
        // a line.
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
        // Two seconds of writes take the sinks through their first write and several timer
        // flushes, so one-time allocations are over before measuring starts.
        for (var i = 0; i < 20; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            log.Info(line);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Crosses the once-a-second flush a hundred times as well.
            time.Advance(TimeSpan.FromMilliseconds(10));
            log.Info(line);
        }
        // Timer callbacks run on this thread inside Advance, so what a flush allocates is counted
        // too, and so is anything ManualTime itself allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1020, memory.Count);
    }

    [Fact]
    public void FileSinkStampsLinesAndFlushesOnErrorsOnItsTimerAndOnDispose()
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "nested", "raruvud.log");
        var errors = new StringWriter();
        var sink = new FileLogSink(path, time, errors);

        sink.Write(LogLevel.Info, "first");
        // Empty but present: ReadShared throws on a missing file, so this also shows that the
        // nested folder and the file have been made while the line is still buffered.
        Assert.Equal("", ReadShared(path));

        sink.Write(LogLevel.Error, "boom");
        Assert.Equal("2026-12-23T10:00:00.123Z INFO  first\n2026-12-23T10:00:00.123Z ERROR boom\n", ReadShared(path));

        // Many lines between two of the timer's ticks reach the file together at the tick, not one by one.
        time.Advance(TimeSpan.FromMilliseconds(400));
        // Starts at 400 ms and moves 1 ms after each write, so "busy 0" is stamped .523 and "busy
        // 49" .572, and the clock ends at 450 ms, short of the tick.
        for (var i = 0; i < 50; i++)
        {
            sink.Write(LogLevel.Info, "busy " + i);
            time.Advance(TimeSpan.FromMilliseconds(1));
        }
        Assert.DoesNotContain("busy", ReadShared(path));
        // Lands exactly on the tick, which counts as reached because Advance includes its end
        // time.
        time.Advance(FileLogSink.FlushEvery - TimeSpan.FromMilliseconds(450));
        // Each stamped when written, not when the tick wrote it out.
        Assert.Contains("ERROR boom\n2026-12-23T10:00:00.523Z INFO  busy 0\n", ReadShared(path));
        Assert.EndsWith("00.572Z INFO  busy 49\n", ReadShared(path));

        sink.Write(LogLevel.Info, "last");
        sink.Dispose();
        Assert.EndsWith("INFO  last\n", ReadShared(path));
        // Dispose must also stop the flush timer, or it would go on firing into a closed file.
        Assert.Equal(0, time.ActiveTimers);
        Assert.Equal("", errors.ToString());
    }

    // The sink is made at 0; a line written this long after must be in the file a second later with no line after it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(499)]
    [InlineData(500)]
    [InlineData(501)]
    [InlineData(999)]
    [InlineData(2_345)]
    public void ALineReachesTheFileWithinASecondWithoutAnotherLineAfterIt(int writtenAfterMilliseconds)
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "raruvud.log");
        using var sink = new FileLogSink(path, time, new StringWriter());
        // Ticks up to this moment find nothing to write, so only a later one can bring the line
        // out. Written at 2,345 ms, it is picked up by the tick at 2,500 ms.
        time.Advance(TimeSpan.FromMilliseconds(writtenAfterMilliseconds));

        sink.Write(LogLevel.Info, "loaded");
        Assert.Equal("", ReadShared(path));
        time.Advance(TimeSpan.FromSeconds(1));

        Assert.EndsWith(" INFO  loaded\n", ReadShared(path));
    }

    // Written: lines by blanks, "_" for a blank within one, "E:" before an error's text, "*N" after a
    // line written N times in a row.
    // In the file, after the log is closed: each line's level and text, by "|".
    [Theory]
    [InlineData("a", "I a")]
    [InlineData("a*2", "I a|I the line above was repeated 1 time")]
    [InlineData("a*3", "I a|I the line above was repeated 2 times")]
    [InlineData("-----_:True*4347", "I ----- :True|I the line above was repeated 4,346 times")]
    [InlineData("a*1234568 b", "I a|I the line above was repeated 1,234,567 times|I b")]
    [InlineData("a b a", "I a|I b|I a")] // a line between ends the run
    [InlineData("a*2 b*3 a*2", "I a|I the line above was repeated 1 time|I b|I the line above was repeated 2 times|I a|I the line above was repeated 1 time")]
    [InlineData("a E:a*3 a", "I a|E a|E the line above was repeated 2 times|I a")] // the same text at another level is another line
    [InlineData("E:boom*5", "E boom|E the line above was repeated 4 times")] // the flush after each error does not end the run
    [InlineData("a a_ A", "I a|I a |I A")] // exact text only
    public void AFileWritesARepeatedLineOnceAndThenItsCountWhileMemoryKeepsEveryLine(string written, string inFile)
    {
        var path = Path.Combine(_dir, "raruvud.log");
        var memory = new MemoryLogSink(capacity: 5);
        var expected = new List<(LogLevel, string)>();
        // Closing the log before the file is read matters: a run still open at the end gets its
        // count line only then.
        using (var log = new DebugLog())
        {
            log.AddSink(memory);
            // This clock is never advanced, so no tick can split a run, and every line carries the
            // same stamp.
            log.AddSink(new FileLogSink(path, new ManualTime(), new StringWriter()));
            foreach (var item in written.Split(' '))
            {
                // "a*3" gives the text "a" and 3 writes; without a star the whole item is the
                // text, written once.
                var star = item.LastIndexOf('*');
                var times = star < 0 ? 1 : int.Parse(item[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                var line = (star < 0 ? item : item[..star]).Replace('_', ' ');
                var level = line.StartsWith("E:", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Info;
                line = level == LogLevel.Error ? line[2..] : line;
                for (var i = 0; i < times; i++)
                {
                    // Built afresh each time, as a line made every frame is.
                    var copy = new string(line.AsSpan());
                    // A new string object each time means repeats have to be recognised by
                    // content; comparing references would miss them.
                    if (level == LogLevel.Error)
                        log.Error(copy);
                    else
                        log.Info(copy);
                    expected.Add((level, line));
                }
            }
        }

        var lines = File.ReadAllLines(path);
        foreach (var l in lines)
            Assert.Matches(@"^2026-12-23T10:00:00\.123Z (INFO |ERROR) ", l);
        // The stamp takes 24 characters, then come a blank, the level padded to five, and another
        // blank, so 24..30 holds the level and the text starts at 31. Only the level's first
        // letter is kept.
        Assert.Equal(inFile, string.Join('|', lines.Select(l => l[24..30].Trim()[0] + " " + l[31..])));
        Assert.Equal(expected.Count, memory.Count);
        Assert.Equal(expected.Count(e => e.Item1 == LogLevel.Error), memory.ErrorCount);
        // Memory does not fold repeats: its last five entries are the last five writes, even
        // inside a long run.
        Assert.Equal(expected.TakeLast(5), memory.Recent);
    }

    [Fact]
    public void ALongRunShowsItsCountWithinASecondAndGoesOnUnderTheLineWrittenAgain()
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "raruvud.log");
        var sink = new FileLogSink(path, time, new StringWriter());
        // This line at 0 ms opens the run. The repeats at 10 to 490 ms make 49; the tick at 500 ms
        // fires inside Advance, before that step's write, so it writes the count and the write at
        // 500 ms appears in full again.
        sink.Write(LogLevel.Info, "----- :True");
        // Through 1.5 s: the ticks at 0.5, 1 and 1.5 s each found a run half a second old (the line
        // written again after the last of them waits for the next tick).
        Frames(150);
        Assert.Equal(
            "2026-12-23T10:00:00.123Z INFO  ----- :True\n" +
            "2026-12-23T10:00:00.623Z INFO  the line above was repeated 49 times\n" +
            "2026-12-23T10:00:00.623Z INFO  ----- :True\n" +
            "2026-12-23T10:00:01.123Z INFO  the line above was repeated 49 times\n" +
            "2026-12-23T10:00:01.123Z INFO  ----- :True\n" +
            "2026-12-23T10:00:01.623Z INFO  the line above was repeated 49 times\n", ReadShared(path));

        // Writes at 1,510 to 1,990 ms are 49 repeats. The one at 2,000 ms is written in full, and
        // those at 2,010 to 2,450 ms are the 45 counted by the tick at 2,500 ms.
        Frames(95);
        // Repeats that stop are counted within a second of their line, with no line after them.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.EndsWith(
            "2026-12-23T10:00:02.123Z INFO  the line above was repeated 49 times\n" +
            "2026-12-23T10:00:02.123Z INFO  ----- :True\n" +
            "2026-12-23T10:00:02.623Z INFO  the line above was repeated 45 times\n", ReadShared(path));

        // The count line closed the run, so the same text is written in full once more and only
        // the second write is a repeat, counted at Dispose.
        sink.Write(LogLevel.Info, "----- :True");
        sink.Write(LogLevel.Info, "----- :True");
        sink.Dispose();
        Assert.EndsWith("03.573Z INFO  ----- :True\n2026-12-23T10:00:03.573Z INFO  the line above was repeated 1 time\n", ReadShared(path));

        // The line again every 10 ms.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                time.Advance(TimeSpan.FromMilliseconds(10));
                sink.Write(LogLevel.Info, "----- :True");
            }
        }
    }

    [Fact]
    public void StandardErrorWritesARepeatedLineOnceAndItsCountWhenAnotherComesAfterASecondAndAtTheEnd()
    {
        var time = new ManualTime();
        var text = new StringWriter();
        using (var log = new DebugLog())
        {
            log.AddSink(new StderrLogSink(text, time));
            log.Info("loaded");
            // The first write is shown in full. The repeats at 10 to 1,000 ms make 100, and the
            // one arriving at a full second brings out the count. The next write is shown again,
            // and the remaining 48 are counted when "boom" ends the run: 1 + 100 + 1 + 48 = 150.
            for (var i = 0; i < 150; i++)
            {
                log.Info("----- :True");
                time.Advance(TimeSpan.FromMilliseconds(10));
            }
            log.Error("boom");
            log.Error("boom");
        }

        Assert.Equal(
            "info: loaded\ninfo: ----- :True\ninfo: the line above was repeated 100 times\n" +
            "info: ----- :True\ninfo: the line above was repeated 48 times\nerror: boom\nerror: the line above was repeated 1 time\n",
            text.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AnErrorLineIsFlushedToEverySinkWithTheLinesBeforeIt()
    {
        var time = new ManualTime();
        var path = Path.Combine(_dir, "raruvud.log");
        using var log = new DebugLog();
        log.AddSink(new FileLogSink(path, time, new StringWriter()));
        // Shows lines only after Flush is called, so it reveals whether the log itself passes a
        // flush on to its sinks.
        var held = new HoldingSink();
        log.AddSink(held);

        log.Info("loading");
        Assert.Equal("", ReadShared(path));
        Assert.Equal("", held.Flushed);

        log.Error("boom");
        Assert.Equal("2026-12-23T10:00:00.123Z INFO  loading\n2026-12-23T10:00:00.123Z ERROR boom\n", ReadShared(path));
        // The error line is included, so the flush comes after the write and not before it.
        Assert.Equal("loading\nboom\n", held.Flushed);
    }

    [Fact]
    public void FileSinkThatCannotOpenReportsOnceAndDoesNothing()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        // An ordinary file where the sink needs a folder makes opening fail.
        File.WriteAllText(blocker, "x");
        var errors = new StringWriter();
        using var log = new DebugLog();
        var sink = new FileLogSink(Path.Combine(blocker, "raruvud.log"), new ManualTime(), errors);
        log.AddSink(sink);

        log.Info("one");
        // The second line, the error's flush, the explicit Flush and two disposals (this one and
        // that of the using) each give the sink a chance to report again; a single line must
        // remain.
        log.Error("two");
        log.Flush();
        log.Dispose();

        Assert.False(sink.IsOpen);
        var lines = errors.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        var line = Assert.Single(lines);
        Assert.StartsWith("error: log file " + Path.Combine(blocker, "raruvud.log") + " cannot be opened", line);
    }

    [Fact]
    public void FileSinkStartsAFreshFileWhenTheOldOneIsTooLarge()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "raruvud.log");
        // Sets the length without writing the content. One byte over the limit is enough for the
        // file to be moved aside on opening.
        using (var big = File.Create(path))
            big.SetLength(FileLogSink.RotateAtBytes + 1);
        File.WriteAllText(path + ".1", "older copy");

        using (var sink = new FileLogSink(path, new ManualTime(), new StringWriter()))
            sink.Write(LogLevel.Info, "fresh");

        // The length is that of the large file, so it has replaced the older copy.
        Assert.Equal(FileLogSink.RotateAtBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Matches(new Regex(@"^\S+Z INFO  fresh\n$"), File.ReadAllText(path));

        // A file under the limit is appended to.
        using (var sink = new FileLogSink(path, new ManualTime(), new StringWriter()))
            sink.Write(LogLevel.Error, "again");
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Theory]
    [InlineData("the file")]
    [InlineData("its folder")]
    public void FileSinkMakesARemovedFileAgainAtTheNextFlushAndSaysSoOnce(string removed)
    {
        var time = new ManualTime();
        var folder = Path.Combine(_dir, "state");
        var path = Path.Combine(folder, "raruvud.log");
        var errors = new StringWriter();
        using var sink = new FileLogSink(path, time, errors);
        // Written as an error so that it is on disk before the removal. It is lost with the file
        // and does not appear in the new one.
        sink.Write(LogLevel.Error, "before");

        if (removed == "the file")
            File.Delete(path);
        else
            Directory.Delete(folder, true);
        // Stays buffered, so the removal is noticed only by the flush that the next error causes.
        sink.Write(LogLevel.Info, "waiting in the buffer");
        sink.Write(LogLevel.Error, "after");
        sink.Write(LogLevel.Error, "and on");

        // The lines still buffered go into the new file, the notice after them, once.
        var lines = ReadShared(path).TrimEnd('\n').Split('\n').Select(l => l[25..]).ToList();
        // Waiting line, error, notice, last error: the second flush finds the new file in place
        // and adds no further notice.
        Assert.Equal(4, lines.Count);
        Assert.Equal(["INFO  waiting in the buffer", "ERROR after"], lines[..2]);
        Assert.StartsWith($"ERROR Log file {path} was gone", lines[2]);
        Assert.Equal("ERROR and on", lines[3]);
        Assert.True(sink.IsOpen);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public async Task FileSinkSetsANamedPipeAtItsPathAsideInsteadOfWaitingOnIt()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "raruvud.log");
        OddFiles.MakeFifo(path);
        var errors = new StringWriter();

        // Opening a named pipe for writing can block until a reader comes, so the sink runs on
        // another thread and a hang becomes a failed assertion after 30 seconds.
        var opening = Task.Run(() =>
        {
            using var sink = new FileLogSink(path, new ManualTime(), errors);
            sink.Write(LogLevel.Error, "written");
        });

        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))) == opening, "the sink waited on the pipe");
        Assert.EndsWith("ERROR written\n", File.ReadAllText(path));
        // The pipe was moved, not deleted: the only other entry in the folder is still a pipe, and
        // the single error line names its new path.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir), e => e != path);
        Assert.True(OddFiles.Is(aside, OddFiles.Kind.Fifo));
        Assert.Contains(aside, Assert.Single(errors.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')));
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
            // Content in the folder keeps it from being removed as an empty one to make room.
            File.WriteAllText(Path.Combine(path + ".1", "x"), "x");
        }
        var errors = new StringWriter();
        var memory = new MemoryLogSink();
        // Two lines make 78 bytes and the third makes 117, so files end after three lines. Seven
        // writes put 00 to 02 aside, then 03 to 05 over them, and leave 06 in the current file.
        var file = new FileLogSink(path, new ManualTime(), errors, rotateAtBytes: 100);
        using (var log = new DebugLog())
        {
            log.AddSink(memory);
            log.AddSink(file);
            for (var i = 0; i < written; i++)
                log.Info($"line {i:00}");
            // A failed move must not close the file, since later lines still go to it.
            Assert.True(file.IsOpen);
        }

        // An empty string means the file exists without lines, as right after a rotation; a
        // missing file gives null instead.
        Assert.Equal(current, Texts(path));
        Assert.Equal(previous, Directory.Exists(path + ".1") ? "folder" : Texts(path + ".1"));
        Assert.Equal(written, memory.Count);
        var report = errors.ToString();
        if (reported)
            Assert.StartsWith($"error: log file {path} could not be moved to {path}.1", Assert.Single(report.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')));
        else
            Assert.Equal("", report);

        static string? Texts(string path) =>
            File.Exists(path) ? string.Join(' ', File.ReadAllLines(path).Select(l => l[(l.IndexOf("INFO  line ", StringComparison.Ordinal) + 11)..])) : null;
    }

    // As above, a limit of 100 bytes; a count line ("... the line above was repeated 4 times") is 67.
    [Theory]
    [InlineData("00*5 01", "01", "00 (4)")] // the count passes the limit: it stays under its line
    [InlineData("00 01 02*2 03", "02 03", "00 01 02")] // the line passes it: its repeat is written in full in the fresh file
    public void ARunOfRepeatsKeepsItsCountInTheFileOfItsLine(string written, string current, string previous)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "raruvud.log");
        // In the first case 39 bytes and a count line of 67 make 106: the file is moved only after
        // the count is in it, and 01 opens the next. In the second, the first 02 brings the file
        // to 117 bytes and ends it, so the repeat has no line above it in the fresh file and is
        // written out.
        using (var sink = new FileLogSink(path, new ManualTime(), new StringWriter(), rotateAtBytes: 100))
        {
            foreach (var item in written.Split(' '))
            {
                var parts = item.Split('*');
                for (var i = 0; i < (parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1); i++)
                    sink.Write(LogLevel.Info, "line " + parts[0]);
            }
        }

        Assert.Equal(current, Texts(path));
        Assert.Equal(previous, Texts(path + ".1"));

        // Count lines are reduced to their number in brackets, the last word but one: "repeated 4
        // times" becomes "(4)".
        static string Texts(string path) => string.Join(' ', File.ReadAllLines(path).Select(l =>
            l.EndsWith(" times", StringComparison.Ordinal) || l.EndsWith(" time", StringComparison.Ordinal)
                ? $"({l.Split(' ')[^2]})"
                : l[(l.IndexOf("INFO  line ", StringComparison.Ordinal) + 11)..]));
    }

    static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so sharing must allow that; a narrower
        // mode can be refused.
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
        // Counted before throwing, so the failed call shows in the total.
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
    /// The held text is not cleared, so Flushed has everything written so far, not just what came
    /// since the last flush.
    /// </summary>
    public void Flush() => Flushed = _held.ToString();
}

/// <summary>
/// A clock that moves only when told, starting at 2026-12-23T10:00:00.123Z. Its timers fire as
/// <see cref="Advance"/> passes their times, each at its own time, in order, on the caller's thread.
/// </summary>
file sealed class ManualTime : TimeProvider
{
    readonly List<ManualTimer> _timers = [];
    DateTimeOffset _now = new(2026, 12, 23, 10, 0, 0, 123, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Taken from the same clock as the UTC time, with a frequency in ticks, so elapsed times
    /// measured from timestamps match what Advance was given.
    /// </summary>
    public override long GetTimestamp() => _now.UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// A timer without a due time is stopped or disposed; it stays in the list but no longer
    /// counts.
    /// </summary>
    public int ActiveTimers => _timers.Count(t => t.Due != null);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        _timers.Add(timer);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        var until = _now + by;
        // The search starts again after each callback, because firing moves the timer's due time
        // and a callback may change timers. Advancing 1 s past a timer with a 500 ms period
        // therefore fires it twice.
        while (Next(until) is { } timer)
        {
            // The clock stands at the timer's own due time while its callback runs, so a line
            // stamped there gets the tick's time and not the end of the advance.
            _now = timer.Due!.Value;
            timer.Fire();
        }
        _now = until;
    }

    ManualTimer? Next(DateTimeOffset until)
    {
        ManualTimer? next = null;
        foreach (var timer in _timers)
        {
            // A due time equal to the end counts as reached. The strict comparison between timers
            // lets the one created first win a tie.
            if (timer.Due is { } due && due <= until && (next == null || due < next.Due))
                next = timer;
        }
        return next;
    }

    sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        TimeSpan _period;

        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // An infinite due time switches the timer off; any other counts from the clock's
            // current time.
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
            _period = period;
            return true;
        }

        public void Fire()
        {
            // Set before the callback, so a Change or Dispose made inside it is not overwritten. A
            // one-shot timer loses its due time here; otherwise Advance would find it due again
            // and never end. The next time is counted from the last due time, so ticks do not
            // drift.
            Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? null : Due + _period;
            callback(state);
        }

        public void Dispose() => Due = null;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
