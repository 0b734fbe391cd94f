using RarUvud.Services;
using RarUvud.Services.Tests.Leaderboard;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// The program on a class board whose server fails once the program has connected: the last level and
/// its leaderboard run their frames as without a board, the board says it cannot be read, and the
/// score posted meanwhile reaches the board at the next start once the server answers again.
/// </summary>
public sealed class ClassBoardFaultTests : IDisposable
{
    const string Board = "raruvud_knowledge_test";
    // The file the scenario waits for: the test makes it once the server has failed.
    const string Failed = "server-failed";
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-board-faults-" + Guid.NewGuid().ToString("N"));

    public ClassBoardFaultTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, true);

    public enum Fault
    {
        // SIGSTOP: the connection stays open and nothing sent on it is answered, until SIGCONT.
        StopsAnswering,
    }

    public static TheoryData<string, Fault> Faults => new()
    {
        // row, what the server does once the program is connected
        { "a server that stops answering", Fault.StopsAnswering },
    };

    // A frame may take this long: far above what a frame of the level or the board takes, far below
    // the 2 s that a call waiting on the server is held for.
    const int FrameBoundMs = 500;

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task The_frames_run_on_and_the_score_reaches_the_board_when_the_server_is_back(string row, Fault fault)
    {
        Skip.If(RedisServer.SkipReason != null, RedisServer.SkipReason);
        using var server = RedisServer.Start();
        var environment = new Dictionary<string, string?> { [LeaderboardSetting.EnvironmentVariable] = server.Url };
        var scenario = Path.Combine(_data, "last-level.txt");
        File.WriteAllText(scenario, $"""
            wait file {Failed}
            expect scene TestYrKnwNext1
            drag BoltPart to Bolt
            drag WasherPart to Washer
            drag SpringWasherPart to SpringWasher
            drag NutPart to Nut
            drag LockNutPart to LockNut
            expect text score "25"
            wait 1.2
            expect active CompletePopup
            expect log "Posting score to leaderboard"
            press OnClickShowLeaderboard
            frames 2
            expect active LeaderboardOverlay
            expect text LeaderboardLoading "{DesktopGamesService.LoadingLine}"
            expect log "unable to sign in to Google Play Games Services"
            expect log "Leaderboard \"{Board}\" could not be read."
            expect text LeaderboardSummary "The leaderboard cannot be read right now."
            type LeaderboardPromptName "Trainee"
            press LeaderboardPromptUse
            expect inactive LeaderboardNamePrompt
            expect text LeaderboardStatus "Putting Trainee on the board…"
            expect file data/player.json
            expect frame-time {FrameBoundMs}
            """);

        using var program = ProcessRunner.Start(environment, "--headless", "--scene", "TestYrKnwNext1", "--scenario", scenario, "--data", _data);
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        var log = Path.Combine(_data, "state", "raruvud.log");
        var connected = $"Class board {server.Url["redis://".Length..]} is connected.";
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!program.HasExited && !Logged(log, connected) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.True(Logged(log, connected), $"{row}: the program did not connect within 60 s\n{(program.HasExited ? await stdout + await stderr : "")}");
        switch (fault)
        {
            case Fault.StopsAnswering:
                server.Pause();
                break;
        }
        File.WriteAllText(Path.Combine(_data, Failed), "");
        await ProcessRunner.WaitOrKill(program);
        Assert.True(program.ExitCode == 0, $"{row}: exit code {program.ExitCode}\n{await stdout}\n{await stderr}");
        var journal = Path.Combine(_data, "data", "leaderboard.db" + LeaderboardPostQueue.JournalSuffix);
        Assert.Contains("\"score\":25", File.ReadAllText(journal), StringComparison.Ordinal);

        server.Resume();
        var (code, again, errors) = await ProcessRunner.Run(environment, "--headless", "--scene", "WelcomeScreen", "--frames", "30", "--data", _data);
        Assert.True(code == 0, $"{row}: the next start failed ({code})\n{again}\n{errors}");
        Assert.False(File.Exists(journal), $"{row}: the journal is still there after the next start\n{File.ReadAllText(log)}");
        using var board = new RedisLeaderboard(LeaderboardUrl.Parse(server.Url, out _)!, _ => { }, _ => { });
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)));
        using var store = board.OpenStore(message => Assert.Fail(message));
        Assert.Equal([25L], store.TryReadFor(Board, "nobody")!.Top.Select(e => e.Score));
    }

    static bool Logged(string log, string line)
    {
        try
        {
            return File.Exists(log) && File.ReadAllText(log).Contains(line, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
