/*
 * Runs two games services, each with its own player, database and journal, against a real Redis
 * server that the tests kill, restart, pause and resume. Both services hang on one world, so a
 * single Step delivers the answers of both to the main thread. Calls return at once and answer
 * through callbacks, so each check follows a wait for its answer. Posts that fail stay in the
 * service's journal and must arrive once the server is back, without being posted again.
 */
using System.Diagnostics;
using RarUvud.Engine;
using RarUvud.Services.Tests.Leaderboard;

namespace RarUvud.Services.Tests.Games;

/// <summary>Two programs, each with its own data folder, on one class board.</summary>
public sealed class ClassBoardTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    const string Board = "raruvud_knowledge_test";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-classboard-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled in order of creation and disposed backwards, so the services go before the world they
    /// answer on, and the world before the server.
    /// </summary>
    readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    World NewWorld()
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });
        world.Catalogue.Register("Level", _ => new SceneObject("Plates"));
        world.LoadNow("Level");
        _owned.Add(world);
        return world;
    }

    /// <summary>
    /// The name serves as both the player's name and the data folder. Setting it needs an answer
    /// from the server, so call this before the server is killed or paused.
    /// </summary>
    DesktopGamesService Program(World world, string name, string url)
    {
        var board = new RedisLeaderboard(LeaderboardUrl.Parse(url, out _)!, world.Log.Info, world.Log.Error);
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)));
        var games = new DesktopGamesService(world, Path.Combine(_dir, name, "leaderboard.db"), Board, world.Log, board);
        _owned.Add(games);
        var named = new List<bool>();
        // Null from the call itself means the name was accepted; whether the board took it comes
        // later through the callback.
        Assert.Null(games.ChangePlayerName(name, (saved, _) => named.Add(saved)));
        StepUntil(world, () => named.Count > 0, "the rename's answer");
        Assert.Equal([true], named);
        return games;
    }

    // The answers of sign-in, pages and renames have all reached the main thread.
    static void Settle(World world, DesktopGamesService games) =>
        StepUntil(world, () => games.ReadsInFlight == 0 && world.MainThread.Pending == 0, "the board's answers");

    static void StepUntil(World world, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(condition(), what);
    }

    /// <summary>
    /// Returns whether the post reached the board now. False does not mean the score is lost, as it
    /// can still be waiting in the journal.
    /// </summary>
    static bool PostAndWait(World world, DesktopGamesService games, long score)
    {
        var answers = new List<bool>();
        games.ReportScore(score, Board, answers.Add);
        StepUntil(world, () => answers.Count > 0, "the post's answer");
        return Assert.Single(answers);
    }

    /// <summary>
    /// Null when the object is missing as well as when it has no text, so a comparison with != also
    /// holds once the object is gone.
    /// </summary>
    static string? TextOf(World world, string name) => world.Find(name)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Needs the overlay to have been shown. Each row becomes player and best joined by a space,
    /// and rows without either text drop out; the double space in "Ana  (you) 30" belongs to the
    /// player's label.
    /// </summary>
    static List<string> Rows(DesktopGamesService games) =>
        games.Overlay!.Transform.Find("LeaderboardCard")!.Find("LeaderboardRows")!.Children
            .Select(c => c.Find("LeaderboardPlayer")?.Object.GetComponent<Text>()?.Value + " " + c.Find("LeaderboardBest")?.Object.GetComponent<Text>()?.Value)
            .Where(r => r.Trim().Length > 0).ToList();

    [RedisFact]
    public void Two_programs_share_one_board_and_a_post_made_while_the_server_is_down_appears_when_it_is_back()
    {
        // Kill gives the server no chance to save, so it writes an append-only file; otherwise
        // Ana's 30 would be missing after the restart.
        var server = RedisServer.Start(appendOnly: true);
        _owned.Add(server);
        var world = NewWorld();
        var ana = Program(world, "Ana", server.Url);
        var ben = Program(world, "Ben", server.Url);
        var signIn = new List<bool>();
        ana.Authenticate(signIn.Add);
        Assert.True(PostAndWait(world, ana, 30));
        Assert.True(PostAndWait(world, ben, 40));
        StepUntil(world, () => signIn.Count > 0, "the sign-in's answer");
        Assert.Equal([true], signIn);

        // The board's name is there at once, but the rows come with the server's answer, hence
        // Settle before they are compared. The board is opened anew after each change to get a
        // fresh reading.
        ana.ShowLeaderboard(Board);
        Assert.Equal("Class board on 127.0.0.1", TextOf(world, "LeaderboardWhere"));
        Settle(world, ana);
        Assert.Equal(["Ben 40", "Ana  (you) 30"], Rows(ana));

        server.Kill();
        Assert.False(PostAndWait(world, ben, 50));
        // Each service has its own connection, so Ben's failed post tells Ana's nothing. Without
        // this wait her board could open before she has noticed the loss.
        StepUntil(world, () => ana.Target.Unreachable != null, "the other program sees the server gone");
        ana.ShowLeaderboard(Board);
        Settle(world, ana);
        Assert.Equal(RedisLeaderboard.UnreachableLine, TextOf(world, "LeaderboardUnreachable"));
        Assert.True(File.Exists(ben.PostJournalPath));

        // The same server object is started again because both services keep the address they were
        // created with.
        server.Start();
        // Nobody posts again here: stepping the world is enough for the waiting 50 to be sent, and
        // it then replaces Ben's 40.
        StepUntil(world, () => !File.Exists(ben.PostJournalPath), "the post kept in the journal is sent when the server is back");
        ana.ShowLeaderboard(Board);
        Settle(world, ana);
        Assert.Equal(["Ben 50", "Ana  (you) 30"], Rows(ana));
        Assert.Null(world.Find("LeaderboardUnreachable"));
        Assert.Contains("2 players", TextOf(world, "LeaderboardSummary"), StringComparison.Ordinal);
    }

    // A frame, or a call of the service, may take this long while the server hangs: far above the few
    // milliseconds either takes, far below the 2 s that a call waiting on the server is held for.
    static readonly TimeSpan FrameBound = TimeSpan.FromMilliseconds(500);

    [RedisFact]
    public void A_server_that_stops_answering_holds_up_no_frame_and_the_post_made_meanwhile_is_stored_when_it_answers_again()
    {
        // No append-only file is needed, as a paused server keeps its data in memory.
        var server = RedisServer.Start();
        _owned.Add(server);
        var world = NewWorld();
        var ana = Program(world, "Ana", server.Url);
        // Holds only the slowest call so far and its name, so a failure can say which one took too
        // long.
        var longest = (Time: TimeSpan.Zero, What: "");
        void Timed(string what, Action call)
        {
            var clock = Stopwatch.StartNew();
            call();
            if (clock.Elapsed > longest.Time)
                longest = (clock.Elapsed, what);
        }
        // Like StepUntil, but with the clock on each frame; the sleep between frames stays outside
        // the measurement.
        void StepTimedUntil(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                Timed("a frame", () => world.Step(1f / 60f));
                Thread.Sleep(5);
            }
            Assert.True(condition(), what);
        }

        // Unlike a killed server, a paused one refuses nothing: calls get no answer and fail only
        // after waiting. That wait is what must not reach the main thread.
        server.Pause();
        // The last level as the program plays it: sign-in at its start, the score at its end, then the
        // board, and a new name typed on it.
        var signIn = new List<bool>();
        Timed("sign-in", () => ana.Authenticate(signIn.Add));
        Timed("the post", () => ana.ReportScore(55, Board, _ => { }));
        Timed("the board's opening", () => ana.ShowLeaderboard(Board));
        // No frame has been stepped since the board was opened, so the loading line has to come
        // from the call itself.
        Assert.Equal(DesktopGamesService.LoadingLine, TextOf(world, "LeaderboardLoading"));
        world.Find("LeaderboardName")!.GetComponent<InputField>()!.Text = "Zed";
        Timed("the rename", () => world.Find("LeaderboardChangeName")!.GetComponent<Button>()!.Click());
        // The new name holds locally and is on disk before the server has answered; only the
        // board's copy is still pending.
        Assert.Equal("Zed", ana.PlayerName);
        Assert.Contains("\"Zed\"", File.ReadAllText(ana.PlayerFilePath!));
        Assert.Equal("Putting Zed on the board\u2026", TextOf(world, "LeaderboardStatus"));

        // Every answer comes while the server still hangs, each once its call has failed.
        StepTimedUntil(() => signIn.Count > 0 && TextOf(world, "LeaderboardStatus") != "Putting Zed on the board\u2026"
            && world.Find("LeaderboardLoading") == null, "the answers while the server hangs");
        Assert.Equal([false], signIn);
        Assert.Equal("The leaderboard cannot be read right now.", TextOf(world, "LeaderboardSummary"));
        Assert.Equal("New scores are posted as Zed; the board could not be renamed now.", TextOf(world, "LeaderboardStatus"));
        output.WriteLine($"While the server hung the longest was {longest.What}: {longest.Time.TotalMilliseconds:0.0} ms.");
        Assert.True(longest.Time < FrameBound, $"{longest.What} took {longest.Time.TotalMilliseconds:0} ms while the server hung");
        Assert.True(File.Exists(ana.PostJournalPath));

        server.Resume();
        StepUntil(world, () => !File.Exists(ana.PostJournalPath), "the post kept in the journal is stored once the server answers");
        // The list already holds the failed sign-in; emptied, it shows only the answer of the new
        // one.
        signIn.Clear();
        ana.Authenticate(signIn.Add);
        ana.ShowLeaderboard(Board);
        Settle(world, ana);
        Assert.Equal([true], signIn);
        Assert.Equal("55", world.Find("LeaderboardOwnRow")!.Transform.Find("LeaderboardBest")!.Object.GetComponent<Text>()!.Value);
        // The score was posted before the rename to Zed, yet the board counts one player, so the
        // change of name has not split Ana in two.
        Assert.Contains("1 player", TextOf(world, "LeaderboardSummary"), StringComparison.Ordinal);
    }
}
