/*
 * Checks that BoundedFile reads regular files up to a limit and refuses whatever else can stand at
 * a path. Each test puts one thing at FilePath through Make, then calls Read, which reports a
 * status, or ReadAllBytes, which throws and moves what it refused aside. The pipes, devices and
 * /proc files used here need a Unix-like system, and /proc/self/status needs Linux.
 */
using System.Text;

namespace RarUvud.Engine.Tests;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each row, so each has its own folder and finds no leftovers
    /// from another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(_dir);

    string FilePath => Path.Combine(_dir, "file.json");

    /// <summary>
    /// The recursive delete removes a link itself and does not follow it, so /dev/zero and other
    /// targets outside the folder are not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    public enum Setup
    {
        Text,
        Nothing,
        Fifo,
        DevZero,
        Folder,
        LinkToText,
        DanglingLink,
    }

    /// <summary>
    /// The limit counts bytes and is inclusive: ten characters pass a limit of 10 and eleven give
    /// TooLong. The row text goes into the failure messages.
    /// </summary>
    public static TheoryData<string, Setup, string, int, BoundedFile.Status> Reads => new()
    {
        // row, what stands at the path, the text of a file, the limit, what the read gives
        { "a small file is read whole", Setup.Text, "{\"a\":1}", 100, BoundedFile.Status.Read },
        { "a file of the limit exactly is read whole", Setup.Text, "0123456789", 10, BoundedFile.Status.Read },
        { "an empty file is read, empty", Setup.Text, "", 10, BoundedFile.Status.Read },
        { "a file one byte over the limit is refused", Setup.Text, "0123456789A", 10, BoundedFile.Status.TooLong },
        { "a link to a file is read through", Setup.LinkToText, "{}", 10, BoundedFile.Status.Read },
        { "nothing there is missing", Setup.Nothing, "", 10, BoundedFile.Status.Missing },
        { "a link to nothing is missing", Setup.DanglingLink, "", 10, BoundedFile.Status.Missing },
        { "a named pipe is refused without waiting for a writer", Setup.Fifo, "", 10, BoundedFile.Status.NotAFile },
        { "a link to /dev/zero is refused without reading", Setup.DevZero, "", 1 << 20, BoundedFile.Status.NotAFile },
        { "a folder is refused", Setup.Folder, "", 10, BoundedFile.Status.NotAFile },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Only_a_regular_file_within_the_limit_is_read(string row, Setup setup, string text, int limit, BoundedFile.Status expected)
    {
        Make(setup, text);

        // Run aside, so that a read that waits on the pipe fails the row instead of holding the tests up.
        var read = Task.Run(() => BoundedFile.Read(FilePath, limit));
        // WhenAny returns whichever task ends first, so a stuck read costs 30 seconds at most.
        var finished = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30)));

        // This has to come before the await below, which would itself wait without end on a read
        // that never returns.
        Assert.True(finished == read, $"{row}: the read did not return");
        var result = await read;
        Assert.True(expected == result.Status, $"{row}: {result.Status} ({result.Problem})");
        // An empty file and a refusal both give no bytes, so only the status tells them apart.
        if (expected == BoundedFile.Status.Read)
            Assert.Equal(text, Encoding.UTF8.GetString(result.Bytes));
        else
            Assert.Empty(result.Bytes);
        if (setup == Setup.DevZero)
            Assert.Contains("/dev/zero", result.Problem);
    }

    [Fact]
    public void A_file_longer_than_the_size_it_gives_is_held_to_the_limit()
    {
        // Files under /proc say they are empty and then give more.
        Assert.Equal(0, new FileInfo("/proc/self/status").Length);

        // The reported length of 0 is within 16, so a check of the length alone would let this
        // through; TooLong has to come from the bytes that arrive.
        var result = BoundedFile.Read("/proc/self/status", 16);

        Assert.Equal(BoundedFile.Status.TooLong, result.Status);
        // With room to spare the same file gives more than 16 bytes, which proves that the refusal
        // above was due.
        Assert.True(BoundedFile.Read("/proc/self/status", 1 << 20).Bytes.Length > 16);
    }

    public static TheoryData<string, Setup, string, string> Refusals => new()
    {
        // row, what stands at the path, the text of a file, the start of the name it is moved to
        { "a named pipe is moved aside whole", Setup.Fifo, "", "file.json.not-a-file-" },
        { "a link to /dev/zero is moved aside as the link", Setup.DevZero, "", "file.json.not-a-file-" },
        { "a file too long is moved aside untouched", Setup.Text, new string('x', 64), "file.json.too-big-" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ReadAllBytes_sets_a_refused_file_aside_and_says_where(string row, Setup setup, string text, string asideStart)
    {
        Make(setup, text);

        // The limit of 16 matters only to the row with 64 characters; the other two are refused
        // for what they are.
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(FilePath, 16));

        // LinkTarget looks at the link itself, so a link left behind counts as taking the path
        // whatever it points to.
        Assert.False(Path.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null, $"{row}: the path is still taken");
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "file.json.*"));
        Assert.StartsWith(asideStart, Path.GetFileName(aside));
        // The message must hold the full new path, as that is how a user finds the file again.
        Assert.Contains(aside, e.Message);
        switch (setup)
        {
            // A rename keeps the kind of the entry. A copy would have had to open the pipe or read
            // the endless device.
            case Setup.Fifo:
                Assert.True(OddFiles.Is(aside, OddFiles.Kind.Fifo), row);
                break;
            case Setup.DevZero:
                Assert.True(OddFiles.Is(aside, OddFiles.Kind.DevZero), row);
                break;
            default:
                Assert.Equal(text, File.ReadAllText(aside));
                break;
        }
    }

    [Fact]
    public void ReadAllBytes_of_nothing_throws_file_not_found_and_moves_nothing()
    {
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(FilePath, 16));
        // No file may be made under an aside name when there was nothing to move.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    void Make(Setup setup, string text)
    {
        switch (setup)
        {
            case Setup.Text:
                File.WriteAllText(FilePath, text);
                break;
            case Setup.LinkToText:
                // The target's name does not begin with file.json, so it can't be taken for a file
                // set aside.
                var target = Path.Combine(_dir, "elsewhere.json");
                File.WriteAllText(target, text);
                File.CreateSymbolicLink(FilePath, target);
                break;
            case Setup.DanglingLink:
                // gone.json is never created, which leaves the link dangling.
                File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "gone.json"));
                break;
            case Setup.Fifo:
                OddFiles.Make(FilePath, OddFiles.Kind.Fifo);
                break;
            case Setup.DevZero:
                OddFiles.Make(FilePath, OddFiles.Kind.DevZero);
                break;
            case Setup.Folder:
                OddFiles.Make(FilePath, OddFiles.Kind.Folder);
                break;
        }
    }
}
