namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// The program's small files with something else in their place: a named pipe that no one writes
/// (opening it would wait for ever), a link to /dev/zero (which claims to be empty and never ends) or
/// a file far too big. The program starts and runs its frames, the thing is set aside beside the
/// file's name, and it costs one error line that says where it went.
/// </summary>
public sealed class NotAFileFaultTests : IDisposable
{
    const long HugeBytes = 300L * 1024 * 1024;

    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-not-a-file-" + Guid.NewGuid().ToString("N"));

    public NotAFileFaultTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, true);

    public enum Thing
    {
        Fifo,
        DevZero,
        Huge,
    }

    public static TheoryData<string, string, Thing> Files => new()
    {
        // row, the file under the data folder, what stands in its place
        { "a named pipe for the preferences", "config/preferences.json", Thing.Fifo },
        { "a named pipe for the player file", "data/player.json", Thing.Fifo },
        { "a named pipe for the settings", "config/settings.json", Thing.Fifo },
        { "a named pipe for the calibration", "config/calibration.json", Thing.Fifo },
        { "a named pipe for the leaderboard journal", "data/leaderboard.db.pending-posts.jsonl", Thing.Fifo },
        { "/dev/zero for the preferences", "config/preferences.json", Thing.DevZero },
        { "/dev/zero for the player file", "data/player.json", Thing.DevZero },
        { "/dev/zero for the settings", "config/settings.json", Thing.DevZero },
        { "/dev/zero for the calibration", "config/calibration.json", Thing.DevZero },
        { "/dev/zero for the leaderboard journal", "data/leaderboard.db.pending-posts.jsonl", Thing.DevZero },
        { "a 300 MB calibration file", "config/calibration.json", Thing.Huge },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task The_program_starts_and_sets_the_thing_aside_with_one_line(string row, string file, Thing thing)
    {
        var path = Path.Combine(_data, file);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        switch (thing)
        {
            case Thing.Fifo:
                OddFiles.Make(path, OddFiles.Kind.Fifo);
                break;
            case Thing.DevZero:
                OddFiles.Make(path, OddFiles.Kind.DevZero);
                break;
            case Thing.Huge:
                // Sparse: it takes no room on the disk, but a reader that trusts it reads 300 MB of zeros.
                using (var huge = File.Create(path))
                    huge.SetLength(HugeBytes);
                break;
        }

        // A child process: on a pipe the run would otherwise hold up the tests until it is killed.
        var (code, stdout, stderr) = await ProcessRunner.Run(null, "--scene", "WelcomeScreen", "--headless", "--frames", "30", "--data", _data);

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains(log, l => l.EndsWith("Scene \"WelcomeScreen\" loaded.", StringComparison.Ordinal));
        var line = Assert.Single(log, l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder), e => e.StartsWith(path + ".", StringComparison.Ordinal));
        Assert.Contains(aside, line);
        Assert.True(thing switch
        {
            Thing.Fifo => OddFiles.Is(aside, OddFiles.Kind.Fifo),
            Thing.DevZero => OddFiles.Is(aside, OddFiles.Kind.DevZero),
            _ => new FileInfo(aside).Length == HugeBytes,
        }, $"{row}: {aside} is not what stood at {path}");
    }
}
