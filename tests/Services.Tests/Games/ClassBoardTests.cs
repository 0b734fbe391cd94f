/*
 * Runs two games services against one real Redis server and checks that each sees the other's
 * scores. Both services live in a single world and one thread steps its frames, so either
 * program's answers arrive through the same loop. Each program keeps its database and post journal
 * in a folder named after its player. The test goes through three states in order: server up,
 * server killed, server started again; the last depends on the post journalled in the second.
 */
using RarUvud.Engine;
using RarUvud.Services.Tests.Leaderboard;

namespace RarUvud.Services.Tests.Games;

/// <summary>Two programs, each with its own data folder, on one class board.</summary>
public sealed class ClassBoardTests : IDisposable
{
    const string Board = "raruvud_knowledge_test";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-classboard-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Last added goes first: the services, then their world, then the Redis server, so no
        // service outlives the world or the server it uses.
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

    DesktopGamesService Program(World world, string name, string url)
    {
        var board = new RedisLeaderboard(LeaderboardUrl.Parse(url, out _)!, world.Log.Info, world.Log.Error);
        // The connection is made in the background. Waiting here means the first post meets a
        // connected board instead of a race with the connection.
        Assert.True(board.Connecting.Wait(TimeSpan.FromSeconds(30)));
        // The folder per name keeps the journals apart, so a journal found under Ben's path can
        // only be Ben's post.
        var games = new DesktopGamesService(world, Path.Combine(_dir, name, "leaderboard.db"), Board, world.Log, board);
        _owned.Add(games);
        Assert.True(games.ChangePlayerName(name).Saved);
        return games;
    }

    static void StepUntil(World world, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        // The condition is asked once more after the loop, so a frame that fulfils it just at the
        // deadline still counts.
        Assert.True(condition(), what);
    }

    static bool PostAndWait(World world, DesktopGamesService games, long score)
    {
        var answers = new List<bool>();
        games.ReportScore(score, Board, answers.Add);
        StepUntil(world, () => answers.Count > 0, "the post's answer");
        return Assert.Single(answers);
    }

    static string? TextOf(World world, string name) => world.Find(name)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// A child without the two cells gives a lone space, which the filter drops; a player's row
    /// reads like "Ben 40".
    /// </summary>
    static List<string> Rows(DesktopGamesService games) =>
        games.Overlay!.Transform.Find("LeaderboardCard")!.Find("LeaderboardRows")!.Children
            .Select(c => c.Find("LeaderboardPlayer")?.Object.GetComponent<Text>()?.Value + " " + c.Find("LeaderboardBest")?.Object.GetComponent<Text>()?.Value)
            .Where(r => r.Trim().Length > 0).ToList();

    [RedisFact]
    public void Two_programs_share_one_board_and_a_post_made_while_the_server_is_down_appears_when_it_is_back()
    {
        // The append-only file lets scores outlive the kill. Ana's 30 is not posted again, yet it
        // must be on the board after the restart.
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

        ana.ShowLeaderboard(Board);
        Assert.Equal("Class board on 127.0.0.1", TextOf(world, "LeaderboardWhere"));
        Assert.Equal(["Ben 40", "Ana  (you) 30"], Rows(ana));

        server.Kill();
        // False means not on the class board yet, not lost: the journal checked below still holds
        // the 50.
        Assert.False(PostAndWait(world, ben, 50));
        StepUntil(world, () => ana.Target.Unreachable != null, "the other program sees the server gone");
        ana.ShowLeaderboard(Board);
        Assert.Equal(RedisLeaderboard.UnreachableLine, TextOf(world, "LeaderboardUnreachable"));
        Assert.True(File.Exists(ben.PostJournalPath));

        server.Start();
        StepUntil(world, () => !File.Exists(ben.PostJournalPath), "the post kept in the journal is sent when the server is back");
        ana.ShowLeaderboard(Board);
        // Ben's 50 takes the place of his 40, as the board shows one best score per player, so
        // there are still two players.
        Assert.Equal(["Ben 50", "Ana  (you) 30"], Rows(ana));
        Assert.Null(world.Find("LeaderboardUnreachable"));
        Assert.Contains("2 players", TextOf(world, "LeaderboardSummary"), StringComparison.Ordinal);
    }
}
