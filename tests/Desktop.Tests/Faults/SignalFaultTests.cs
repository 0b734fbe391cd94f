using System.Globalization;
using Microsoft.Data.Sqlite;
using RarUvud.Services;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT while the knowledge test's score is on its way to the leaderboard (in
/// flight, or waiting because another program holds the board): the program ends cleanly, the post is
/// in the database or in the journal, and the next start stores it once.
/// </summary>
public sealed class SignalFaultTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-signal-faults-" + Guid.NewGuid().ToString("N"));

    public SignalFaultTests() => Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);

    string DbPath => Path.Combine(_data, "data", "leaderboard.db");

    string JournalPath => DbPath + LeaderboardPostQueue.JournalSuffix;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, true);
    }

    public static TheoryData<string, string, bool> Signals => new()
    {
        // row, signal, whether another program holds the board's write lock all through the run
        { "SIGTERM with the post waiting on a locked board", "TERM", true },
        { "SIGHUP with the post waiting on a locked board", "HUP", true },
        { "SIGINT with the post waiting on a locked board", "INT", true },
        { "SIGTERM with the post in flight", "TERM", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Signals))]
    public async Task The_post_survives_the_signal_and_the_next_start_stores_it_once(string row, string signal, bool locked)
    {
        Skip.If(signal == "INT" && IgnoresSigint(), "this test process was started with SIGINT ignored (a background job), and its children inherit that");
        // The three levels of the knowledge test, then a wait that only the signal ends.
        var steps = File.ReadAllLines(Path.Combine(ProcessRunner.RepoRoot(), "tests", "scenarios", "knowledge-test.txt")).ToList();
        var last = steps.IndexOf("expect text score \"55\"");
        Assert.True(last > 0, "the knowledge test no longer reaches 55 points");
        var scenario = Path.Combine(_data, "post-then-wait.txt");
        File.WriteAllLines(scenario, [.. steps.Take(last + 1), "wait 100000"]);

        using (var store = LeaderboardStore.Open(DbPath, message => Assert.Fail(message)))
            Assert.True(store.TryReadFor("any", "nobody") != null);
        var holder = locked ? HoldWriteLock() : null;

        using var program = ProcessRunner.Start(null, "--headless", "--scenario", scenario, "--data", _data);
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!program.HasExited && !PostIsWrittenDown() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        if (program.HasExited)
            Assert.Fail($"{row}: the program ended before the post\n{await stdout}\n{await stderr}");
        Assert.True(PostIsWrittenDown(), $"{row}: no post of 55 within 90 s");

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, program.Id.ToString(CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        await ProcessRunner.WaitOrKill(program);

        // Ended by the signal, between frames: the waiting step is cut short and says why.
        Assert.Contains("did not finish: the run was interrupted", await stdout);
        var log = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains("RarUvud ends: the run was interrupted.", log);
        Assert.True(Count(55) + (Journalled() ? 1 : 0) >= 1, $"{row}: the post is neither stored nor in the journal\n{log}");
        if (locked)
            Assert.Contains("not stored before closing; it stays in", log);
        holder?.Dispose();

        var (code, again, errors) = await ProcessRunner.Run(null, "--scene", "WelcomeScreen", "--headless", "--frames", "30", "--data", _data);
        Assert.True(code == 0, again + errors);
        Assert.Equal(1, Count(55));
        Assert.False(File.Exists(JournalPath), "the journal is still there after the next start");
    }

    bool PostIsWrittenDown() => Journalled() || File.Exists(DbPath) && Count(55) > 0;

    bool Journalled()
    {
        try
        {
            return File.Exists(JournalPath) && File.ReadAllText(JournalPath).Contains("\"score\":55", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    long Count(long score)
    {
        // Not read-only: such a connection cannot take part in the running program's write-ahead log and waits.
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False;Default Timeout=5");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = $"SELECT COUNT(*) FROM scores WHERE score = {score}";
        return (long)query.ExecuteScalar()!;
    }

    SqliteConnection HoldWriteLock()
    {
        var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return other;
    }

    // Bit 2 (SIGINT) of the ignored signals in /proc/self/status.
    static bool IgnoresSigint()
    {
        var line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) : null;
        return line != null && (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 2) != 0;
    }
}
