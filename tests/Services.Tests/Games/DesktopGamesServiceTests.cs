using System.Numerics;
using Microsoft.Data.Sqlite;
using RarUvud.Engine;

namespace RarUvud.Services.Tests.Games;

public sealed class DesktopGamesServiceTests : IDisposable
{
    const string Board = "raruvud_knowledge_test";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-games-test-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> _owned = new();

    public DesktopGamesServiceTests() => Directory.CreateDirectory(_dir);

    string DbPath => Path.Combine(_dir, "leaderboard.db");

    World NewWorld(int width = 1280, int height = 720)
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log),
        });
        world.Catalogue.Register("Level", _ => new SceneObject("Plates"));
        world.LoadNow("Level");
        _owned.Add(world);
        return world;
    }

    DesktopGamesService Service(World world, string? dbPath = null)
    {
        var service = new DesktopGamesService(world, dbPath ?? DbPath, Board, world.Log);
        _owned.Insert(0, service);
        return service;
    }

    static List<bool> Results(out Action<bool> callback)
    {
        var results = new List<bool>();
        callback = results.Add;
        return results;
    }

    public void Dispose()
    {
        foreach (var d in _owned)
            d.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Sign_in_and_a_post_answer_on_the_main_thread_at_the_next_frame_and_the_score_is_kept()
    {
        var world = NewWorld();
        var games = Service(world);
        games.Initialize(games.BuildDefaultConfiguration());
        games.Activate();
        var signIn = Results(out var signedIn);
        games.Authenticate(signedIn);
        var post = Results(out var posted);
        games.ReportScore(55, Board, posted);
        Assert.Empty(signIn);
        Assert.Empty(post);
        world.Step(1f / 60f);
        Assert.Equal([true], signIn);
        Assert.Equal([true], post);
        Assert.True(games.IsSignedIn);
        Assert.Equal(Environment.UserName, games.PlayerName);

        using var store = LeaderboardStore.Open(DbPath, _ => { });
        var page = store.TryRead(Board, games.PlayerName)!;
        Assert.Equal(55, page.Own!.Score);
        Assert.Equal(1, page.TotalPlayers);
    }

    [Theory]
    [InlineData(-5L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void Scores_keep_their_full_64_bit_value_and_sign(long score)
    {
        var world = NewWorld();
        var games = Service(world);
        var post = Results(out var posted);
        games.ReportScore(score, Board, posted);
        world.Step(1f / 60f);
        Assert.Equal([true], post);
        Assert.Equal(score, games.Store.TryRead(Board, games.PlayerName)!.Own!.Score);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_makes_sign_in_and_posts_report_false_with_error_lines()
    {
        var world = NewWorld();
        // A file where the database's folder should be.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "not a folder");
        var games = Service(world, Path.Combine(blocker, "leaderboard.db"));
        var signIn = Results(out var signedIn);
        var post = Results(out var posted);
        games.Authenticate(signedIn);
        games.ReportScore(10, Board, posted);
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);
        Assert.Equal([false], signIn);
        Assert.Equal([false], post);
        Assert.False(games.IsSignedIn);
        Assert.True(world.LogMemory.ErrorCount >= 2);
        var summary = world.Find("LeaderboardSummary")!.GetComponent<Text>()!;
        Assert.Equal("The leaderboard cannot be read right now.", summary.Value);
    }

    [Fact]
    public void A_corrupt_database_is_set_aside_and_a_new_one_takes_the_post()
    {
        File.WriteAllText(DbPath, "this is not a database, it was damaged somehow");
        var world = NewWorld();
        var games = Service(world);
        var post = Results(out var posted);
        games.ReportScore(30, Board, posted);
        world.Step(1f / 60f);
        Assert.Equal([true], post);
        Assert.Single(Directory.GetFiles(_dir, "leaderboard.db.corrupt-*"));
        Assert.Equal(30, games.Store.TryRead(Board, games.PlayerName)!.Own!.Score);
    }

    [Fact]
    public void The_overlay_shows_the_top_ten_and_the_own_rank_outside_them_above_the_scene()
    {
        var world = NewWorld();
        var games = Service(world);
        var t = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 12; i++)
            games.Store.TryPost(Board, $"Trainee {i:00}", 100 + i, t.AddMinutes(i));
        games.ReportScore(20, Board, _ => { });
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);

        var root = games.Overlay!;
        Assert.Equal(DesktopGamesService.OverlaySortOrder, root.GetComponent<Canvas>()!.SortOrder);
        var rows = root.Transform.Find("LeaderboardCard")!.Find("LeaderboardRows")!;
        var ranks = RowTexts(rows, "LeaderboardRank");
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "13"], ranks);
        Assert.Equal("Trainee 11", RowTexts(rows, "LeaderboardPlayer")[0]);
        Assert.Equal("111", RowTexts(rows, "LeaderboardBest")[0]);
        Assert.Equal(t.AddMinutes(11).ToLocalTime().ToString("yyyy-MM-dd"), RowTexts(rows, "LeaderboardDate")[0]);
        Assert.Equal(games.PlayerName + "  (you)", RowTexts(rows, "LeaderboardPlayer")[^1]);
        Assert.NotNull(world.Find("LeaderboardOwnRow"));
        Assert.Contains("13 players", world.Find("LeaderboardSummary")!.GetComponent<Text>()!.Value);

        world.Find("LeaderboardClose")!.GetComponent<Button>()!.Click();
        world.Step(1f / 60f);
        Assert.Null(games.Overlay);
        Assert.Null(world.Find("LeaderboardOverlay"));
    }

    static List<string> RowTexts(Transform rows, string cell)
    {
        var list = new List<string>();
        foreach (var row in rows.Children)
        {
            var c = row.Find(cell);
            if (c != null)
                list.Add(c.Object.GetComponent<Text>()!.Value);
        }
        return list;
    }

    [Fact]
    public void A_name_typed_on_the_board_is_used_for_new_scores_and_remembered_beside_the_database()
    {
        var world = NewWorld();
        var games = Service(world);
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);
        var field = world.Find("LeaderboardName")!;
        var input = field.GetComponent<InputField>()!;
        Assert.Equal(games.PlayerName, input.Text);

        // Click into the field, clear it and type, the way the keyboard does.
        Click(world, field);
        for (var i = 0; i < 40; i++)
        {
            world.Input.SetKey(Key.Backspace, true);
            world.Step(1f / 60f);
            world.Input.SetKey(Key.Backspace, false);
            world.Step(1f / 60f);
        }
        foreach (var c in "  Ana Marić ")
            world.Input.Type(c);
        world.Step(1f / 60f);
        Click(world, world.Find("LeaderboardChangeName")!);

        Assert.Equal("Ana Marić", games.PlayerName);
        Assert.Equal("New scores are posted as Ana Marić.", world.Find("LeaderboardStatus")!.GetComponent<Text>()!.Value);
        Assert.True(File.Exists(Path.Combine(_dir, "player.json")));
        Assert.False(File.Exists(Path.Combine(_dir, "player.json.tmp")));

        // The main menu empties the preference store; the name does not live there.
        world.Preferences.DeleteAll();
        var again = Service(NewWorld());
        Assert.Equal("Ana Marić", again.PlayerName);
        again.ReportScore(40, Board, _ => { });
        Assert.Equal(40, again.Store.TryRead(Board, "Ana Marić")!.Own!.Score);
    }

    [Theory]
    [InlineData("{\"player_name\": 12}")]
    [InlineData("{ not json")]
    [InlineData("{\"player_name\": \"\\n\\t \"}")]
    public void A_bad_player_file_falls_back_to_the_account_name(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "player.json"), content);
        var world = NewWorld();
        var games = Service(world);
        Assert.Equal(Environment.UserName, games.PlayerName);
    }

    [Fact]
    public void An_empty_name_goes_back_to_the_account_name_and_control_characters_are_dropped()
    {
        var world = NewWorld();
        var games = Service(world);
        games.ChangePlayerName("Jo\n\u0007 Bloggs");
        Assert.Equal("Jo Bloggs", games.PlayerName);
        games.ChangePlayerName("   ");
        Assert.Equal(Environment.UserName, games.PlayerName);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    [InlineData(3840, 1600)]
    public void The_card_fits_the_window_at_every_size_and_its_text_stays_inside_it(int width, int height)
    {
        var world = NewWorld(width, height);
        var games = Service(world);
        for (var i = 0; i < 12; i++)
            games.Store.TryPost(Board, $"A rather long trainee name {i:00} here", 100 + i, DateTime.UtcNow);
        games.ReportScore(1, Board, _ => { });
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);

        var card = world.Find("LeaderboardCard")!.GetComponent<RectTransform>()!;
        Assert.True(card.ScreenMin.X >= 0 && card.ScreenMin.Y >= 0, $"{card.ScreenMin}");
        Assert.True(card.ScreenMax.X <= width && card.ScreenMax.Y <= height, $"{card.ScreenMax}");
        // The card takes most of the window's short side, so the text grows with the window.
        Assert.True(card.ScreenSize.Y >= 0.5f * Math.Min(height, width * 1080f / 1920f));
        foreach (var rt in world.Ui.DrawOrder)
        {
            if (!rt.Object.Transform.IsChildOf(card.Transform))
                continue;
            Assert.True(rt.ScreenMin.X >= card.ScreenMin.X - 0.5f && rt.ScreenMax.X <= card.ScreenMax.X + 0.5f, rt.Object.Name);
            Assert.True(rt.ScreenMin.Y >= card.ScreenMin.Y - 0.5f && rt.ScreenMax.Y <= card.ScreenMax.Y + 0.5f, rt.Object.Name);
        }
        // Rows do not overlap one another.
        var rows = world.Ui.DrawOrder.Where(r => r.Object.Name is "LeaderboardRow" or "LeaderboardOwnRow").OrderByDescending(r => r.ScreenMax.Y).ToList();
        Assert.Equal(11, rows.Count);
        for (var i = 1; i < rows.Count; i++)
            Assert.True(rows[i].ScreenMax.Y <= rows[i - 1].ScreenMin.Y + 0.5f);
    }

    static void Click(World world, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>()!;
        world.Input.PointerPosition = rt.ScreenCenter;
        world.Input.PointerButton = true;
        world.Step(1f / 60f);
        world.Input.PointerButton = false;
        world.Step(1f / 60f);
    }
}
