/*
 * Drives the desktop games service from the outside: a real SQLite file, a world stepped by hand
 * and the board's own UI objects. A test builds a world with NewWorld and a service on it with
 * Service, asks for something, then runs frames through StepUntil or Settle, because answers reach
 * callbacks only while the world steps. Checks then read the callbacks, the store, the journal or
 * the scene. Everything on disk lives in one folder per test case, so a second world and service
 * in the same test play the next start of the program. Dispose tears down services, then worlds,
 * then the folder.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using RarUvud.Engine;

namespace RarUvud.Services.Tests.Games;

public sealed partial class DesktopGamesServiceTests : IDisposable
{
    /// <summary>
    /// The journal test cuts a line off in the middle of this name, so a change here has to be
    /// carried over to that literal.
    /// </summary>
    const string Board = "raruvud_knowledge_test";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid keeps the databases, journals and
    /// player files of two cases apart even when test classes run in parallel.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-games-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Services go in at the front and worlds at the end. After two starts the list reads service
    /// 2, service 1, world 1, world 2, so First and Last over its worlds give the oldest and the
    /// newest.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    public DesktopGamesServiceTests() => Directory.CreateDirectory(_dir);

    string DbPath => Path.Combine(_dir, "leaderboard.db");

    /// <summary>
    /// The level is loaded before this returns, so a service made next finds a live scene to put
    /// its overlay over. Objects a test needs in the level are made by the scene callback inside
    /// the loader, not afterwards. Preferences sit in the shared folder, so a second world is given
    /// the same file.
    /// </summary>
    World NewWorld(int width = 1280, int height = 720, Action? scene = null)
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Log = log,
            Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log),
        });
        world.Catalogue.Register("Level", _ =>
        {
            new SceneObject("Plates");
            scene?.Invoke();
        });
        world.Catalogue.Register("Menu", _ => new SceneObject("Menu"));
        world.LoadNow("Level");
        _owned.Add(world);
        return world;
    }

    DesktopGamesService Service(World world, string? dbPath = null)
    {
        var service = new DesktopGamesService(world, dbPath ?? DbPath, Board, world.Log);
        // At the front, so that teardown disposes the service while its world still exists; the
        // service holds that world and its log.
        _owned.Insert(0, service);
        return service;
    }

    /// <summary>
    /// The journal sits beside the database under the database's own name. Tests take the file's
    /// absence to mean that no post is waiting any more, since it is gone once the last one is
    /// dealt with.
    /// </summary>
    string JournalPath => DbPath + ".pending-posts.jsonl";

    /// <summary>
    /// The callback appends to the list, so comparing the list with [true] checks both the answer
    /// and that it came once; a second call would give [true, true].
    /// </summary>
    static List<bool> Results(out Action<bool> callback)
    {
        var results = new List<bool>();
        callback = results.Add;
        return results;
    }

    // Posts are stored off the main thread; frames go on until the condition holds (or a generous time passes).
    static void StepUntil(World world, Func<bool> condition, string what)
    {
        // The limit is wall-clock time and not a number of frames, because the wait is for a
        // worker thread and the disk. It only bounds a failing test; a passing one leaves the loop
        // as soon as the condition holds.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            // The pause gives the worker time to run between frames; without it the loop would
            // spin through frames while the store is still busy.
            Thread.Sleep(5);
        }
        // The condition is asked once more after the loop, so one that came true during the last
        // frame before the deadline still passes.
        Assert.True(condition(), what);
    }

    // Sign-in, the board's pages and renames answer from the post worker: frames go on until every
    // one asked for has reached the main thread, and what it asked in turn has too.
    static void Settle(World world, DesktopGamesService games) =>
        StepUntil(world, () => games.ReadsInFlight == 0 && world.MainThread.Pending == 0, "the board's answers");

    /// <summary>
    /// Returns what the callback was told, and fails if it was called more than once by then. The
    /// journal may still hold the line at this point, so tests that look at the file wait for it
    /// separately.
    /// </summary>
    static bool PostAndWait(World world, DesktopGamesService games, long score)
    {
        var post = Results(out var posted);
        games.ReportScore(score, Board, posted);
        StepUntil(world, () => post.Count > 0, "the post's callback");
        return Assert.Single(post);
    }

    /// <summary>
    /// BEGIN EXCLUSIVE on a connection of its own stands for another program writing to the same
    /// file: no other connection can write until the transaction ends. Pooling is off so that
    /// disposing the connection really closes it. The caller owns the result and hands it to
    /// Release.
    /// </summary>
    static SqliteConnection HoldWriteLock(string path)
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return other;
    }

    /// <summary>
    /// Nothing was written under the lock, so a rollback is enough to end it, and the database is
    /// left as it was.
    /// </summary>
    static void Release(SqliteConnection other)
    {
        using var rollback = other.CreateCommand();
        rollback.CommandText = "ROLLBACK";
        rollback.ExecuteNonQuery();
        other.Dispose();
    }

    /// <summary>
    /// Matches the level exactly and keeps the order of the log. It reads the log's memory, not the
    /// scene, so it can still be used after the world has been disposed.
    /// </summary>
    static List<string> Lines(World world, LogLevel level) =>
        Enumerable.Range(0, world.LogMemory.Recent.Count).Select(i => world.LogMemory.Recent[i]).Where(l => l.Level == level).Select(l => l.Line).ToList();

    /// <summary>
    /// The order is services, worlds, pooled connections, folder. Some tests dispose their world or
    /// service themselves, so both have to accept a second Dispose here. A folder that cannot be
    /// deleted is left in the temp directory instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _owned)
            d.Dispose();
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file stops the folder from being deleted.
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
    public void Sign_in_and_a_post_answer_on_the_main_thread_in_a_later_frame_and_the_score_is_kept()
    {
        var world = NewWorld();
        var games = Service(world);
        // Other tests, such as the one for 64-bit scores, post without these two calls, so posting
        // must not come to depend on them.
        games.Initialize(games.BuildDefaultConfiguration());
        games.Activate();
        var signIn = Results(out var signedIn);
        games.Authenticate(signedIn);
        var post = Results(out var posted);
        // The test's own thread is the one that calls Step, which makes it the main thread the
        // callback has to arrive on.
        var mainThread = Environment.CurrentManagedThreadId;
        var postThread = -1;
        games.ReportScore(55, Board, ok =>
        {
            postThread = Environment.CurrentManagedThreadId;
            posted(ok);
        });
        // No frame has run since the two requests, so any answer here would mean a callback was
        // called from inside the request itself or from the worker.
        Assert.Empty(signIn);
        Assert.Empty(post);
        StepUntil(world, () => signIn.Count > 0 && post.Count > 0, "the sign-in's and the post's callbacks");
        Assert.Equal([true], signIn);
        Assert.Equal([true], post);
        Assert.Equal(mainThread, postThread);
        StepUntil(world, () => !File.Exists(JournalPath), "the journal emptied");
        Assert.True(games.IsSignedIn);
        Assert.Equal(Environment.UserName, games.PlayerName);

        // A second store opened on the same file reads what really reached the disk, not what the
        // service may hold in memory.
        using var store = LeaderboardStore.Open(DbPath, _ => { });
        var page = store.TryReadFor(Board, games.PlayerId)!;
        Assert.Equal(55, page.Own!.Score);
        Assert.Equal(1, page.TotalPlayers);
    }

    /// <summary>
    /// The extremes would show any detour through a narrower type: long.MaxValue is
    /// 9223372036854775807, which a double rounds up to 9223372036854775808. The -5 shows that a
    /// negative score is not raised to zero.
    /// </summary>
    [Theory]
    [InlineData(-5L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void Scores_keep_their_full_64_bit_value_and_sign(long score)
    {
        var world = NewWorld();
        var games = Service(world);
        Assert.True(PostAndWait(world, games, score));
        Assert.Equal(score, games.Store.TryReadFor(Board, games.PlayerId)!.Own!.Score);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_makes_sign_in_and_posts_report_false_with_error_lines()
    {
        var world = NewWorld();
        // A file where the database's folder should be.
        var blocker = Path.Combine(_dir, "blocked");
        // With a plain file named "blocked", the path blocked/leaderboard.db can be neither opened
        // nor created on any platform, whatever rights the account has.
        File.WriteAllText(blocker, "not a folder");
        var games = Service(world, Path.Combine(blocker, "leaderboard.db"));
        var signIn = Results(out var signedIn);
        var post = Results(out var posted);
        games.Authenticate(signedIn);
        games.ReportScore(10, Board, posted);
        games.ShowLeaderboard(Board);
        StepUntil(world, () => post.Count > 0, "the post's callback");
        Settle(world, games);
        Assert.Equal([false], signIn);
        Assert.Equal([false], post);
        Assert.False(games.IsSignedIn);
        // Sign-in, post and board each meet the broken store. The test asks for at least two error
        // lines and not an exact count, so the board's read is free to log as well.
        Assert.True(world.LogMemory.ErrorCount >= 2);
        var summary = world.Find("LeaderboardSummary")!.GetComponent<Text>()!;
        Assert.Equal("The leaderboard cannot be read right now.", summary.Value);
    }

    [Fact]
    public void A_corrupt_database_is_set_aside_and_a_new_one_takes_the_post()
    {
        // The text lacks the header that SQLite expects at the start of a file, so the file is
        // rejected as not being a database. The post still has to answer true, which means the
        // replacement happens before the post is given up. Assert.Single also shows that the file
        // is set aside only once.
        File.WriteAllText(DbPath, "this is not a database, it was damaged somehow");
        var world = NewWorld();
        var games = Service(world);
        Assert.True(PostAndWait(world, games, 30));
        Assert.Single(Directory.GetFiles(_dir, "leaderboard.db.corrupt-*"));
        Assert.Equal(30, games.Store.TryReadFor(Board, games.PlayerId)!.Own!.Score);
    }

    [Fact]
    public void The_overlay_shows_the_top_ten_and_the_own_rank_outside_them_above_the_scene()
    {
        var world = NewWorld();
        var games = Service(world);
        // Noon UTC can be another day locally: at UTC+13 this is 01:00 on 2 March. The date
        // expected below is therefore converted to local time, as the board does.
        var t = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // Twelve different names give twelve players with scores from 100 to 111, so Trainee 11
        // leads with 111. The player's own 20 comes last of 13, which leaves ranks 1 to 10 and
        // then 13 on the board.
        for (var i = 0; i < 12; i++)
            games.Store.TryPost(Board, $"Trainee {i:00}", 100 + i, t.AddMinutes(i));
        Assert.True(PostAndWait(world, games, 20));
        games.ShowLeaderboard(Board);
        Settle(world, games);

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
        Assert.Equal("This computer", world.Find("LeaderboardWhere")!.GetComponent<Text>()!.Value);

        // After the click and one frame, both the service's reference and the object in the scene
        // have to be gone; either one left behind would count as a board still open.
        world.Find("LeaderboardClose")!.GetComponent<Button>()!.Click();
        world.Step(1f / 60f);
        Assert.Null(games.Overlay);
        Assert.Null(world.Find("LeaderboardOverlay"));
    }

    /// <summary>
    /// Reads one named cell from each row in child order, which is the order the board lists its
    /// ranks in. Rows without that cell are skipped, so an index into the list matches the row only
    /// when all rows have the cell.
    /// </summary>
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
        ChooseName(world, games, "Ana");
        games.ShowLeaderboard(Board);
        Settle(world, games);
        var field = world.Find("LeaderboardName")!;
        var input = field.GetComponent<InputField>()!;
        Assert.Equal(games.PlayerName, input.Text);

        // Click into the field, clear it and type, the way the keyboard does.
        Click(world, field);
        // Forty is more than the 32 characters a name keeps, so the field ends empty whatever the
        // account name is. Each press needs a frame with the key down and one with it up, or the
        // next press would not count as new.
        for (var i = 0; i < 40; i++)
        {
            world.Input.SetKey(Key.Backspace, true);
            world.Step(1f / 60f);
            world.Input.SetKey(Key.Backspace, false);
            world.Step(1f / 60f);
        }
        // The outer spaces have to be trimmed while the inner one stays, and the ć shows that
        // letters outside ASCII survive the field, the player file and the next start.
        foreach (var c in "  Ana Marić ")
            world.Input.Type(c);
        world.Step(1f / 60f);
        Click(world, world.Find("LeaderboardChangeName")!);

        Assert.Equal("Ana Marić", games.PlayerName);
        Settle(world, games);
        Assert.Equal("Every score of yours now shows as Ana Marić.", world.Find("LeaderboardStatus")!.GetComponent<Text>()!.Value);
        Assert.True(File.Exists(Path.Combine(_dir, "player.json")));
        Assert.False(File.Exists(Path.Combine(_dir, "player.json.tmp")));

        // The main menu empties the preference store; the name does not live there.
        world.Preferences.DeleteAll();
        var again = Service(NewWorld());
        Assert.Equal("Ana Marić", again.PlayerName);
        Assert.Equal(games.PlayerId, again.PlayerId);
        // The last world in the list is the one just made for this second service: NewWorld
        // appends, while Service inserts at the front. Stepping the first world would not deliver
        // this service's callback.
        Assert.True(PostAndWait(_owned.OfType<World>().Last(), again, 40));
        Assert.Equal(40, again.Store.TryReadFor(Board, again.PlayerId)!.Own!.Score);
    }

    /// <summary>
    /// The four rows are a value of the wrong type, text that is not JSON, a name of white space
    /// only and a name of invisible characters only. The doubled backslashes leave the escapes for
    /// the JSON reader to decode. None of them may throw out of the constructor.
    /// </summary>
    [Theory]
    [InlineData("{\"player_name\": 12}")]
    [InlineData("{ not json")]
    [InlineData("{\"player_name\": \"\\n\\t \"}")]
    [InlineData("{\"player_name\": \"\\u200B\\u200D\\uFEFF\"}")]
    public void A_bad_player_file_falls_back_to_the_account_name(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "player.json"), content);
        var world = NewWorld();
        var games = Service(world);
        Assert.Equal(Environment.UserName, games.PlayerName);
    }

    /// <summary>
    /// The newline and the bell are removed, not turned into spaces, so only the typed space
    /// remains between the words. An empty string is an accepted way back to the account name,
    /// unlike a name of blanks, which is refused in the test below.
    /// </summary>
    [Fact]
    public void An_empty_name_goes_back_to_the_account_name_and_control_characters_are_dropped()
    {
        var world = NewWorld();
        var games = Service(world);
        games.ChangePlayerName("Jo\n\u0007 Bloggs");
        Assert.Equal("Jo Bloggs", games.PlayerName);
        games.ChangePlayerName("");
        Assert.Equal(Environment.UserName, games.PlayerName);
    }

    /// <summary>
    /// The rows hold different kinds of nothing: white space, zero-width and direction marks,
    /// control characters, filler letters that draw blank, and combining marks with no letter to
    /// sit on. Testing for white space alone would let several of them through.
    /// </summary>
    [Theory]
    [InlineData(" \t ")]
    [InlineData("\u200B\u200D")]
    [InlineData("\u2060\uFEFF\u200E \u00AD")]
    [InlineData("\u0007\n\u001F\u0085")]
    [InlineData("\u3164\u115F\u2800")]
    [InlineData("\u0301\u034F\uFE0F")]
    // Past the 32 characters kept, so what is kept shows nothing.
    [InlineData("\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200BBen")]
    public void A_name_with_nothing_visible_in_it_is_refused_on_the_board_and_the_old_name_stays(string name)
    {
        var world = NewWorld();
        var games = Service(world);
        ChooseName(world, games, "Ana");
        games.ShowLeaderboard(Board);
        Settle(world, games);
        var input = world.Find("LeaderboardName")!.GetComponent<InputField>()!;
        input.Text = name;
        Click(world, world.Find("LeaderboardChangeName")!);

        Assert.Equal("Ana", games.PlayerName);
        // The field goes back to the name in use, so that it does not show a name that was never
        // taken.
        Assert.Equal("Ana", input.Text);
        var status = world.Find("LeaderboardStatus")!.GetComponent<Text>()!.Value;
        Assert.Contains("visible", status);
        Assert.Contains("Ana", status);
        Assert.Contains("\"Ana\"", File.ReadAllText(Path.Combine(_dir, "player.json")));
        Assert.Contains("visible", games.ChangePlayerName(name, (_, _) => Assert.Fail("a refused name is not put on the board")));
        // The frames run here would deliver a late callback, and with it the Assert.Fail above, if
        // the refused name had been sent to the board after all.
        Settle(world, games);
    }

    /// <summary>
    /// The least height asked of the card is half the smaller of the window's height and the height
    /// a 16:9 window of that width would have. At 1080 by 1920 that is half of 607.5, about 304
    /// pixels; at 3840 by 1600 the height is the smaller one and gives 800.
    /// </summary>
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
        Assert.True(PostAndWait(world, games, 1));
        games.ShowLeaderboard(Board);
        Settle(world, games);

        var card = world.Find("LeaderboardCard")!.GetComponent<RectTransform>()!;
        Assert.True(card.ScreenMin.X >= 0 && card.ScreenMin.Y >= 0, $"{card.ScreenMin}");
        Assert.True(card.ScreenMax.X <= width && card.ScreenMax.Y <= height, $"{card.ScreenMax}");
        // The card takes most of the window's short side, so the text grows with the window.
        Assert.True(card.ScreenSize.Y >= 0.5f * Math.Min(height, width * 1080f / 1920f));
        foreach (var rt in world.Ui.DrawOrder)
        {
            if (!rt.Object.Transform.IsChildOf(card.Transform))
                continue;
            // Half a pixel of slack absorbs rounding in the scaled layout.
            Assert.True(rt.ScreenMin.X >= card.ScreenMin.X - 0.5f && rt.ScreenMax.X <= card.ScreenMax.X + 0.5f, rt.Object.Name);
            Assert.True(rt.ScreenMin.Y >= card.ScreenMin.Y - 0.5f && rt.ScreenMax.Y <= card.ScreenMax.Y + 0.5f, rt.Object.Name);
        }
        // Rows do not overlap one another.
        var rows = world.Ui.DrawOrder.Where(r => r.Object.Name is "LeaderboardRow" or "LeaderboardOwnRow").OrderByDescending(r => r.ScreenMax.Y).ToList();
        // The ten best of the twelve trainees, and the player's own row, whose score of 1 ranks
        // 13th. Screen Y grows upwards, so the descending sort lists the rows from the top and
        // each row's top edge must not pass the bottom edge of the one before.
        Assert.Equal(11, rows.Count);
        for (var i = 1; i < rows.Count; i++)
            Assert.True(rows[i].ScreenMax.Y <= rows[i - 1].ScreenMin.Y + 0.5f);
    }

    [Fact]
    public void A_post_made_while_another_program_holds_the_write_lock_returns_at_once_and_arrives_once_the_lock_goes()
    {
        var world = NewWorld();
        var games = Service(world);
        // Asked before the lock is taken, so that the database is already open and the lock meets
        // the post, not the opening of the file.
        Assert.True(games.Store.IsOpen);
        var other = HoldWriteLock(DbPath);
        var post = Results(out var posted);
        games.ReportScore(77, Board, posted);

        // Back from the call while the lock is still held: the post cannot be stored yet, but it is on disk.
        Assert.Contains("\"score\":77", File.ReadAllText(JournalPath));
        world.Step(1f / 60f);
        Assert.Empty(post);
        // Holds the lock long enough for the worker to run into it and wait. The error count at
        // the end shows that such a wait is not reported as a failure.
        Thread.Sleep(1000);
        Release(other);

        StepUntil(world, () => post.Count > 0, "the post's callback");
        Assert.Equal([true], post);
        Assert.Equal(77, games.Store.TryReadFor(Board, games.PlayerId)!.Own!.Score);
        StepUntil(world, () => !File.Exists(JournalPath), "the journal emptied");
        Assert.Equal(0, world.LogMemory.ErrorCount);
    }

    [Fact]
    public void Posts_left_in_the_journal_by_a_killed_run_are_stored_exactly_once_at_the_next_start()
    {
        // The killed run had stored "a1" but not yet taken it off the journal, had not stored "b2",
        // and was cut off in the middle of writing a third line.
        using (var store = LeaderboardStore.Open(DbPath, message => Assert.Fail(message)))
            Assert.True(store.TryPost(Board, "Ana", 10, new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc), postId: "a1"));
        var torn = "{\"id\":\"c3\",\"board\":\"raruvud_kno";
        // Both whole lines are in the journal, but "a1" is also in the database under the same
        // post id, so replaying it must add nothing. Only "b2" is new.
        File.WriteAllText(JournalPath,
            $"{{\"id\":\"a1\",\"board\":\"{Board}\",\"player\":\"Ana\",\"score\":10,\"posted_utc\":\"2025-03-01T12:00:00.0000000Z\"}}\n"
            + $"{{\"id\":\"b2\",\"board\":\"{Board}\",\"player\":\"Ben\",\"score\":-20,\"posted_utc\":\"2025-03-01T12:05:00.0000000Z\"}}\n"
            + torn);

        // The first pass empties the journal; the second starts on the result and has to see the
        // same page, which shows that nothing is stored again.
        for (var run = 0; run < 2; run++)
        {
            var world = NewWorld();
            var games = Service(world);
            StepUntil(world, () => !File.Exists(JournalPath), "the journal emptied");
            // Lines of that build carry no player id: they are the current player's, under the current name.
            var page = games.Store.TryReadFor(Board, games.PlayerId)!;
            // "a1" was stored for Ana with 10 and stays a player of its own, so the replayed -20
            // takes rank 2 of 2. The time is the one from the journal line, not that of the
            // replay.
            Assert.Equal(new LeaderboardEntry(2, games.PlayerName, -20, new DateTime(2025, 3, 1, 12, 5, 0, DateTimeKind.Utc), games.PlayerId), page.Own);
            Assert.Equal(2, page.TotalPlayers);
            // Closed before the next pass, as a program that has ended would be, so the two
            // services never work on the files together.
            games.Dispose();
        }

        Assert.Equal(2, Leaderboard.LeaderboardStoreTests.RowCount(DbPath, "scores"));
        // The torn line is kept aside, not lost, and said once.
        Assert.Equal(torn, File.ReadAllText(JournalPath + ".unreadable").TrimEnd('\n'));
        // The first world is the run that met the torn line, so its log has to hold the one error
        // about it.
        var world0 = _owned.OfType<World>().First();
        Assert.Single(Lines(world0, LogLevel.Error), l => l.Contains(".unreadable"));
    }

    [Fact]
    public void A_post_pending_when_the_program_quits_logs_its_outcome_and_one_that_cannot_be_stored_waits_for_the_next_start()
    {
        var world = NewWorld();
        var games = Service(world);
        // Back key right after the last level: the post is made and the program quits before another frame.
        games.ReportScore(42, Board, _ => Assert.Fail("no frame runs after the world is gone"));
        // The world goes first, so no frame can deliver the callback. Disposing the service then
        // has to finish the pending post before it returns, because the log and the journal are
        // checked straight afterwards.
        world.Dispose();
        games.Dispose();
        Assert.Single(Lines(world, LogLevel.Info), l => l.Contains("42") && l.Contains("stored"));
        Assert.Equal(0, world.LogMemory.ErrorCount);
        Assert.False(File.Exists(JournalPath));

        // Now with another program holding the board through the quit: the score stays in the journal.
        var second = NewWorld();
        var held = Service(second);
        Assert.True(held.Store.IsOpen);
        var other = HoldWriteLock(DbPath);
        held.ReportScore(43, Board, _ => { });
        second.Dispose();
        held.Dispose();
        // With the callback unable to run, the log is the only place that tells what became of the
        // score, so the line has to name both the score and the file it waits in.
        var error = Assert.Single(Lines(second, LogLevel.Error));
        Assert.Contains("43", error);
        Assert.Contains(JournalPath, error);
        Release(other);

        var third = NewWorld();
        var next = Service(third);
        StepUntil(third, () => !File.Exists(JournalPath), "the journal emptied");
        Assert.Equal(43, next.Store.TryReadFor(Board, next.PlayerId)!.Own!.Score);
        Assert.Equal(2, Leaderboard.LeaderboardStoreTests.RowCount(DbPath, "scores"));
    }

    // A player who named themselves on an earlier visit: the board opens without asking.
    static void ChooseName(World world, DesktopGamesService games, string name)
    {
        // ChangePlayerName answers in two steps: at once, with null for an accepted name or the
        // reason for a refusal, and later through the callback, when the stored runs have been
        // renamed. The exact list shows that the callback came once.
        var answers = new List<(bool Saved, string Message)>();
        Assert.Null(games.ChangePlayerName(name, (saved, message) => answers.Add((saved, message))));
        Assert.False(games.AsksForName);
        Settle(world, games);
        Assert.Equal([(true, $"Every score of yours now shows as {name}.")], answers);
    }

    /// <summary>
    /// Press and release take a frame each at the centre of the object. The click goes through the
    /// pointer and not to the button directly, so an object covered by another does not receive it.
    /// </summary>
    static void Click(World world, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>()!;
        world.Input.PointerPosition = rt.ScreenCenter;
        world.Input.PointerButton = true;
        world.Step(1f / 60f);
        world.Input.PointerButton = false;
        world.Step(1f / 60f);
    }

    // The back key of a level scene: Escape leaves the program, or the scene.
    sealed class BackKey : Component
    {
        /// <summary>
        /// True quits the program and false loads "Menu". The two outcomes let a test tell which
        /// way an Escape that got past the board was taken.
        /// </summary>
        public bool quits;

        protected override void Update()
        {
            if (!Input.GetKeyDown(Key.Escape))
                return;
            if (quits)
                Application.Quit();
            else
                SceneManager.LoadScene("Menu");
        }
    }

    /// <summary>
    /// The key is down for exactly one frame and up for the next, so two calls in a row count as
    /// two presses.
    /// </summary>
    static void PressKey(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Step(1f / 60f);
        world.Input.SetKey(key, false);
        world.Step(1f / 60f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_with_the_board_open_closes_only_the_board_and_the_next_one_reaches_the_scene(bool quits)
    {
        var world = NewWorld(scene: () => new SceneObject("BackKey").AddComponent<BackKey>().quits = quits);
        var games = Service(world);
        // The tests that press Escape register the service with the world, so that it takes part
        // in the world's frames and can take the key before BackKey sees it.
        world.Modules.Add(games);
        ChooseName(world, games, "Ana");
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);

        PressKey(world, Key.Escape);
        Assert.Null(games.Overlay);
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.False(world.QuitRequested);

        PressKey(world, Key.Escape);
        Assert.True(quits ? world.QuitRequested : world.ActiveScene.Name == "Menu");
    }

    /// <summary>
    /// The Rec. 709 weights add up to 1, so white gives 1 and black 0; the alpha in W is left out.
    /// </summary>
    static float Luminance(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    [Fact]
    public void The_name_field_has_its_caret_from_the_first_frame_and_Enter_moves_every_run_of_the_player_to_the_new_name()
    {
        var world = NewWorld();
        var games = Service(world);
        Assert.True(PostAndWait(world, games, 30));
        Assert.True(PostAndWait(world, games, 50));
        Assert.True(games.Store.TryPost(Board, "Other", 40, DateTime.UtcNow));
        ChooseName(world, games, "Ana");
        games.ShowLeaderboard(Board);
        Settle(world, games);

        var field = world.Find("LeaderboardName")!;
        var input = field.GetComponent<InputField>()!;
        Assert.True(input.IsFocused);
        Assert.True(input.CaretVisible);
        Assert.Equal(input.Text.Length, input.CaretPosition);
        // The dark theme: a dark well with light text and the accent caret.
        Assert.Equal(Theme.Field, field.GetComponent<Image>()!.Color);
        Assert.Equal(Theme.FieldText, input.TextColor);
        Assert.Equal(Theme.Accent, input.CaretColor);
        Assert.True(Luminance(Theme.Field) < Luminance(Theme.Dialog) && Luminance(Theme.FieldText) > 0.8f);

        // What is typed and Enter in one frame: the typed text is the name applied.
        input.Text = "";
        foreach (var c in "Zed")
            world.Input.Type(c);
        PressKey(world, Key.Enter);

        Assert.Equal("Zed", games.PlayerName);
        Assert.True(input.IsFocused);
        Settle(world, games);
        Assert.Equal("Every score of yours now shows as Zed.", world.Find("LeaderboardStatus")!.GetComponent<Text>()!.Value);
        var rows = world.Find("LeaderboardRows")!.Transform;
        Assert.Equal(["Zed  (you)", "Other"], RowTexts(rows, "LeaderboardPlayer"));
        Assert.Equal(["50", "40"], RowTexts(rows, "LeaderboardBest"));
        // The board shows only the best run of each player, so the count in the table is what
        // proves that the 30 was renamed along with the 50, not dropped.
        Assert.Equal(2, ScoresOf(games.PlayerId));
    }

    /// <summary>
    /// Counts with plain SQL on a read-only connection, so the check does not lean on the store it
    /// is checking. SQLite returns COUNT(*) as a 64-bit integer, hence the cast to long.
    /// </summary>
    long ScoresOf(string playerId)
    {
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM scores WHERE player_id = $id";
        query.Parameters.AddWithValue("$id", playerId);
        return (long)query.ExecuteScalar()!;
    }

    // A player of an earlier build: a player file with the name alone, or none (the account name).
    [Theory]
    [InlineData("{\"player_name\": \"Ana\"}")]
    [InlineData(null)]
    public void A_player_of_an_earlier_build_gets_an_id_once_and_keeps_the_runs_of_their_name(string? playerFile)
    {
        // With no player file the old runs stand under the account name in its normalised form,
        // and they are found by that name only if it is written the same way here.
        var name = playerFile == null ? PlayerNames.Normalize(Environment.UserName) : "Ana";
        if (playerFile != null)
            File.WriteAllText(Path.Combine(_dir, "player.json"), playerFile);
        var t = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        using (var old = LeaderboardStore.Open(DbPath, message => Assert.Fail(message)))
        {
            Assert.True(old.TryPost(Board, name, 70, t));
            Assert.True(old.TryPost(Board, name, 20, t.AddDays(1)));
            Assert.True(old.TryPost(Board, "Ben", 50, t));
        }

        var world = NewWorld();
        var games = Service(world);
        Assert.Equal(name, games.PlayerName);
        Assert.False(games.PlayerId.StartsWith(LeaderboardPlayer.NameIdPrefix, StringComparison.Ordinal));
        Assert.True(PostAndWait(world, games, 10));
        var page = games.Store.TryReadFor(Board, games.PlayerId)!;
        Assert.Equal(new LeaderboardEntry(1, name, 70, t, games.PlayerId), page.Own);
        Assert.Equal(2, page.TotalPlayers);
        // The two old runs of 70 and 20 and the new 10 all carry the new id. The best is still the
        // 70 with its old date, and Ben's 50 is left as the second player.
        Assert.Equal(3, ScoresOf(games.PlayerId));
        Assert.Equal(0, world.LogMemory.ErrorCount);

        var again = Service(NewWorld());
        Assert.Equal(games.PlayerId, again.PlayerId);
        Assert.Equal(name, again.PlayerName);
    }
}
