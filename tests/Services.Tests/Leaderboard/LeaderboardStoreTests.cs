using Microsoft.Data.Sqlite;

namespace RarUvud.Services.Tests.Leaderboard;

public sealed class LeaderboardStoreTests : IDisposable
{
    const string Board = "valve-fill";
    static readonly DateTime T0 = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "rarUvud-lb-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _errors = [];

    string DbPath => Path.Combine(_folder, "data", "leaderboard.db");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    LeaderboardStore OpenStore(string? path = null) => LeaderboardStore.Open(path ?? DbPath, _errors.Add);

    // A player known by name alone, as the posts by name make them.
    static LeaderboardEntry Entry(int rank, string name, long score, DateTime utc) => new(rank, name, score, utc, LeaderboardPlayer.IdOfName(name));

    [Fact]
    public void Post_then_read_back_survives_reopening()
    {
        using (var store = OpenStore())
        {
            Assert.True(store.TryPost(Board, "Ana", 420, T0));
        }

        using var reopened = OpenStore();
        var page = reopened.TryRead(Board, "Ana");

        Assert.NotNull(page);
        var expected = Entry(1, "Ana", 420, T0);
        Assert.Equal([expected], page.Top);
        Assert.Equal(expected, page.Own);
        Assert.Equal(1, page.TotalPlayers);
        Assert.Equal(DateTimeKind.Utc, page.Own?.PostedUtc.Kind);
        Assert.Null(reopened.TryRead("other-board", "Ana")!.Own);
        Assert.Empty(_errors);
    }

    // Each post is "player score minute" (minutes after T0); each expected row is "player best minute".
    public static TheoryData<string, string[], string[]> RankingCases => new()
    {
        {
            "best post counts, and its date is the earliest post that reached it, even when posted late",
            ["Ana 10 0", "Ana 30 5", "Ana 20 6", "Ana 30 9", "Ana 30 2", "Ben 25 1"],
            ["Ana 30 2", "Ben 25 1"]
        },
        {
            "equal best scores: earlier time first, then name",
            ["Cid 50 3", "Bea 50 3", "Abe 50 4", "Dan 50 1", "Eve 60 9"],
            ["Eve 60 9", "Dan 50 1", "Bea 50 3", "Cid 50 3", "Abe 50 4"]
        },
        {
            "negative scores are kept and ranked as numbers",
            ["Ana -5 0", "Ben -50 1", "Cid 0 2", "Ana -7 3"],
            ["Cid 0 2", "Ana -5 0", "Ben -50 1"]
        },
        {
            "64-bit extremes are kept exactly",
            [$"Min {long.MinValue} 0", $"Max {long.MaxValue} 1", $"Max {long.MaxValue - 1} 0", "Mid 0 2"],
            [$"Max {long.MaxValue} 1", "Mid 0 2", $"Min {long.MinValue} 0"]
        },
    };

    [Theory]
    [MemberData(nameof(RankingCases))]
    public void Ranks_players_by_their_best_post(string scenario, string[] posts, string[] expected)
    {
        using var store = OpenStore();
        foreach (var post in posts)
        {
            var (player, score, minute) = Parse(post);
            Assert.True(store.TryPost(Board, player, score, T0.AddMinutes(minute)), scenario);
        }

        var page = store.TryRead(Board, "Nobody");

        Assert.NotNull(page);
        var wanted = expected.Select((row, i) =>
        {
            var (player, score, minute) = Parse(row);
            return Entry(i + 1, player, score, T0.AddMinutes(minute));
        });
        Assert.Equal(wanted, page.Top);
        Assert.Equal(expected.Length, page.TotalPlayers);
        Assert.Null(page.Own);

        static (string, long, int) Parse(string text)
        {
            var parts = text.Split(' ');
            return (parts[0], long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Own_row_is_given_when_outside_the_top()
    {
        using var store = OpenStore();
        for (var i = 0; i <= 10; i++)
        {
            Assert.True(store.TryPost(Board, $"P{i:00}", 100 - i, T0.AddSeconds(i)));
        }

        // Mia ties on score with all of these: Zoe and Zed were earlier, Lea was as early with a lower
        // name; Abe was later, Noa as early with a higher name, Low scored less.
        (string Player, long Score, int Second)[] field =
        [
            ("Abe", 80, 30), ("Noa", 80, 20), ("Mia", 80, 20), ("Lea", 80, 20), ("Zoe", 80, 10), ("Zed", 80, 5),
            ("Low", 79, 0), ("Mia", 80, 40), ("Mia", 79, 3600),
        ];
        foreach (var (player, score, second) in field)
        {
            Assert.True(store.TryPost(Board, player, score, T0.AddSeconds(second)));
        }

        var page = store.TryRead(Board, "Mia");
        var inTop = store.TryRead(Board, "P03", top: 5);

        Assert.NotNull(page);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"P{i:00}"), page.Top.Select(e => e.Player));
        Assert.Equal(Enumerable.Range(1, 10), page.Top.Select(e => e.Rank));
        Assert.Equal(Entry(15, "Mia", 80, T0.AddSeconds(20)), page.Own);
        Assert.Equal(18, page.TotalPlayers);
        Assert.NotNull(inTop);
        Assert.Equal(5, inTop.Top.Count);
        Assert.Equal(Entry(4, "P03", 97, T0.AddSeconds(3)), inTop.Own);
        Assert.Same(inTop.Top[3], inTop.Own);
    }

    [Fact]
    public void Every_post_is_kept_with_its_time()
    {
        using var store = OpenStore();
        var local = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.True(store.TryPost(Board, "Ana", 7, T0));
        Assert.True(store.TryPost(Board, "Ana", 7, T0));
        Assert.True(store.TryPost(Board, "Ana", 3, T0.AddDays(1)));
        Assert.True(store.TryPost("other", "Ana", 9, local));

        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = "SELECT leaderboard_id, name, score, posted_utc FROM scores JOIN players USING (player_id) ORDER BY id";
        using var reader = query.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)} {reader.GetString(3)}");
        }

        var localAsUtc = local.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            [
                $"{Board} Ana 7 2025-03-14T09:26:53.0000000Z",
                $"{Board} Ana 7 2025-03-14T09:26:53.0000000Z",
                $"{Board} Ana 3 2025-03-15T09:26:53.0000000Z",
                $"other Ana 9 {localAsUtc}.0000000Z",
            ],
            rows);
    }

    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

    public static TheoryData<string?, string> Names => new()
    {
        { "Robert'); DROP TABLE scores;--", "Robert'); DROP TABLE scores;--" },
        { "x\" OR 1=1 --", "x\" OR 1=1 --" },
        { "  Ана 李 🙂\t ", "Ана 李 🙂" },
        { "\u200B\u200D\u2060\uFEFF", "Player" },
        { " \t ", "Player" },
        { null, "Player" },
        { "abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345" },
        // A cut never splits an emoji or an accent: a family of 18 bytes is one character, seven of them
        // fill what 128 bytes hold; a letter with its mark counts two, sixteen of them fill 32.
        { string.Concat(Enumerable.Repeat(Family, 33)), string.Concat(Enumerable.Repeat(Family, 7)) },
        { string.Concat(Enumerable.Repeat("e\u0301", 40)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },
        { new string('a', 31) + "  b", new string('a', 31) },
        { "nul\0inside", "nul\0inside" },
        { "lone \uD800 half", "lone \uFFFD half" },
    };

    // A name this program would not store (written by hand, by another program or an older build)
    // comes back as it would have stored it, on the board and with the attempts: a read of it costs
    // no more than one of a short name.
    [Theory]
    [MemberData(nameof(NameCases.Rows), MemberType = typeof(NameCases))]
    public void A_stored_name_of_any_length_reads_back_within_the_limits(string row)
    {
        var (name, kept) = NameCases.Of(row);
        using (var store = OpenStore())
        {
            Assert.True(store.TryPost(Board, new LeaderboardPlayer("g1", "Ana"), 5, T0));
            Assert.Equal(PostOutcome.Stored, store.StoreAttempt(new StoredAttempt("a1", new LeaderboardPlayer("g1", "Ana"),
                new Engine.LevelAttempt(Board, T0, T0.AddSeconds(9), 5, [])), out _));
        }
        using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            db.Open();
            using var rename = db.CreateCommand();
            rename.CommandText = "UPDATE players SET name = $name WHERE player_id = 'g1'";
            rename.Parameters.AddWithValue("$name", name);
            Assert.Equal(1, rename.ExecuteNonQuery());
        }

        using var reopened = OpenStore();
        var page = reopened.TryReadFor(Board, "g1")!;
        Assert.Equal(kept, page.Top[0].Player);
        Assert.Equal(kept, page.Own!.Player);
        Assert.Equal(kept, Assert.Single(reopened.TryReadAttempts("g1")!).Player.Name);
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Player_names_are_stored_verbatim_after_trimming(string? name, string stored)
    {
        using var store = OpenStore();
        Assert.True(store.TryPost(Board, "Zed", 1, T0));

        Assert.True(store.TryPost(Board, name!, 5, T0));
        var page = store.TryRead(Board, name!);

        Assert.NotNull(page);
        Assert.Equal(stored, page.Own?.Player);
        Assert.Equal([stored, "Zed"], page.Top.Select(e => e.Player));
        Assert.Equal(stored, PlayerNames.Normalize(name));
    }

    public static TheoryData<string, Func<string, byte[]>> DamagedFiles => new()
    {
        { "garbage bytes", _ => [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251))] },
        { "a text file, not a database at all", _ => "name,score\nAna,5\n"u8.ToArray() },
        { "truncated database", TruncatedDatabase },
        // Files of another shape are not ours to change: they are set aside like a damaged one.
        { "another program's database", folder => Database(folder, "CREATE TABLE users (id INTEGER PRIMARY KEY, email TEXT)") },
        { "a table scores with other columns", folder => Database(folder, "CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT, points INTEGER)") },
        { "our board with the bests table dropped", folder => OurDatabase(folder, "DROP TABLE bests") },
        { "our board with an extra column", folder => OurDatabase(folder, "ALTER TABLE scores ADD COLUMN note TEXT") },
        { "our board with a column missing", folder => OurDatabase(folder, "ALTER TABLE scores DROP COLUMN posted_utc") },
        { "our board with the players table dropped", folder => OurDatabase(folder, "DROP TABLE players") },
        { "our board with the drops of its attempts dropped", folder => OurDatabase(folder, "DROP TABLE attempt_drops") },
        { "our board with an index of another kind", folder => OurDatabase(folder, "CREATE INDEX extra ON players (name)") },
    };

    // A database made by hand, in the rollback journal mode, so that all of it is in the one file.
    static byte[] Database(string folder, string sql)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }

    // A board this program wrote, then changed by hand.
    static byte[] OurDatabase(string folder, string change)
    {
        var path = Path.Combine(folder, "ours.db");
        using (var store = LeaderboardStore.Open(path, message => Assert.Fail(message)))
        {
            Assert.True(store.TryPost(Board, "Ana", 5, T0));
        }

        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = DELETE; " + change;
            command.ExecuteNonQuery();
        }

        Assert.False(File.Exists(path + "-wal"));
        return File.ReadAllBytes(path);
    }

    // Boards of the earlier schemas, as those builds wrote them: Ana twice, Ben once (from schema 2 on with a post id).
    public static TheoryData<int> EarlierSchemas => new() { 1, 2, 3 };

    static string EarlierBoard(int version) => version == 3
        ? """
            CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, named_utc TEXT NOT NULL) STRICT, WITHOUT ROWID;
            CREATE TABLE scores (id INTEGER PRIMARY KEY, leaderboard_id TEXT NOT NULL, player_id TEXT NOT NULL, score INTEGER NOT NULL,
                posted_utc TEXT NOT NULL, post_id TEXT) STRICT;
            CREATE TABLE bests (leaderboard_id TEXT NOT NULL, player_id TEXT NOT NULL, score INTEGER NOT NULL, posted_utc TEXT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id)) STRICT, WITHOUT ROWID;
            CREATE UNIQUE INDEX scores_by_post_id ON scores (post_id);
            CREATE INDEX bests_by_rank ON bests (leaderboard_id, score DESC, posted_utc, player_id);
            INSERT INTO players VALUES ('name:Ana', 'Ana', '2025-03-15T09:26:53.0000000Z'), ('name:Ben', 'Ben', '2025-03-14T09:26:53.0000000Z');
            INSERT INTO scores (leaderboard_id, player_id, score, posted_utc, post_id) VALUES ('valve-fill', 'name:Ana', 40, '2025-03-14T09:26:53.0000000Z', NULL);
            INSERT INTO scores (leaderboard_id, player_id, score, posted_utc, post_id) VALUES ('valve-fill', 'name:Ana', 25, '2025-03-15T09:26:53.0000000Z', NULL);
            INSERT INTO scores (leaderboard_id, player_id, score, posted_utc, post_id) VALUES ('valve-fill', 'name:Ben', 60, '2025-03-14T09:26:53.0000000Z', 'p1');
            INSERT INTO bests VALUES ('valve-fill', 'name:Ana', 40, '2025-03-14T09:26:53.0000000Z');
            INSERT INTO bests VALUES ('valve-fill', 'name:Ben', 60, '2025-03-14T09:26:53.0000000Z');
            PRAGMA user_version = 3;
            """
        : $"""
            CREATE TABLE scores (id INTEGER PRIMARY KEY, leaderboard_id TEXT NOT NULL, player TEXT NOT NULL,
                score INTEGER NOT NULL, posted_utc TEXT NOT NULL) STRICT;
            CREATE TABLE bests (leaderboard_id TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
                posted_utc TEXT NOT NULL, PRIMARY KEY (leaderboard_id, player)) STRICT, WITHOUT ROWID;
            CREATE INDEX bests_by_rank ON bests (leaderboard_id, score DESC, posted_utc, player);
            {(version == 2 ? "ALTER TABLE scores ADD COLUMN post_id TEXT; CREATE UNIQUE INDEX scores_by_post_id ON scores (post_id);" : "")}
            INSERT INTO scores (leaderboard_id, player, score, posted_utc) VALUES ('valve-fill', 'Ana', 40, '2025-03-14T09:26:53.0000000Z');
            INSERT INTO scores (leaderboard_id, player, score, posted_utc) VALUES ('valve-fill', 'Ana', 25, '2025-03-15T09:26:53.0000000Z');
            INSERT INTO scores (leaderboard_id, player, score, posted_utc) VALUES ('valve-fill', 'Ben', 60, '2025-03-14T09:26:53.0000000Z');
            {(version == 2 ? "UPDATE scores SET post_id = 'p1' WHERE player = 'Ben';" : "")}
            INSERT INTO bests VALUES ('valve-fill', 'Ana', 40, '2025-03-14T09:26:53.0000000Z');
            INSERT INTO bests VALUES ('valve-fill', 'Ben', 60, '2025-03-14T09:26:53.0000000Z');
            PRAGMA user_version = {version};
            """;

    [Theory]
    [MemberData(nameof(EarlierSchemas))]
    public void A_board_of_an_earlier_schema_is_brought_up_to_date_in_place_keeping_every_score(int version)
    {
        var bytes = Database(Path.Combine(_folder, "source"), EarlierBoard(version));
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, bytes);

        using (var store = OpenStore())
        {
            var page = store.TryRead(Board, "Ana")!;
            Assert.Equal([Entry(1, "Ben", 60, T0), Entry(2, "Ana", 40, T0)], page.Top);
            Assert.Equal(Entry(2, "Ana", 40, T0), page.Own);
            // A post id kept from schema 2 on still makes a second send a no-op; new ones work in all.
            Assert.True(store.TryPost(Board, "Ben", 70, T0, postId: "p1"));
            Assert.True(store.TryPost(Board, "Ben", 70, T0, postId: "p2"));
            Assert.True(store.TryPost(Board, "Ben", 70, T0, postId: "p2"));
            // Attempts are kept from now on, by the players the board already had.
            var attempt = new StoredAttempt("t1", LeaderboardPlayer.FromName("Ana"), new Engine.LevelAttempt(Board, T0, T0.AddMinutes(2), 40, [new("Spring", "Seat", true, 3.5f)]));
            Assert.Equal(PostOutcome.Stored, store.StoreAttempt(attempt, out var problem));
            Assert.Equal(PostOutcome.AlreadyStored, store.StoreAttempt(attempt, out problem));
            Assert.Equal([AttemptChecks.Line(attempt, "Ana")], AttemptChecks.Lines(store.TryReadAttempts(attempt.Player.Id)));
        }

        Assert.Equal(version == 1 ? 5 : 4, RowCount(DbPath, "scores"));
        using (var again = OpenStore())
        {
            Assert.Equal(2, again.TryRead(Board, "Ben")!.TotalPlayers);
            Assert.Single(again.TryReadAttempts(null)!);
        }

        Assert.Equal(LeaderboardStore.SchemaVersion, UserVersion(DbPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "leaderboard.db.corrupt-*"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Attempts_are_kept_once_with_every_drop_and_read_back_oldest_first_and_after_reopening()
    {
        using (var store = OpenStore())
            AttemptChecks.Run(store);
        using var reopened = OpenStore();
        Assert.Equal(4, reopened.TryReadAttempts(null)!.Count);
        Assert.Equal(35, RowCount(DbPath, "attempt_drops"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_player_of_an_old_board_given_an_id_takes_their_attempts_along()
    {
        using var store = OpenStore();
        var byName = new StoredAttempt("t1", LeaderboardPlayer.FromName("Ana"), new Engine.LevelAttempt(Board, T0, T0.AddMinutes(1), 9, [new("Spring", "Seat", true, 2f)]));
        Assert.Equal(PostOutcome.Stored, store.StoreAttempt(byName, out _));

        Assert.True(store.TryMergePlayer(byName.Player.Id, new LeaderboardPlayer("g1", "Ana"), T0.AddHours(1)));

        Assert.Empty(store.TryReadAttempts(byName.Player.Id)!);
        Assert.Equal(["t1 g1 Ana"], store.TryReadAttempts("g1")!.Select(a => $"{a.AttemptId} {a.Player.Id} {a.Player.Name}"));
    }

    [Fact]
    public void A_renamed_player_shows_every_run_under_the_new_name_and_a_late_post_under_the_old_one_does_not_undo_it()
    {
        using var store = OpenStore();
        var ana = new LeaderboardPlayer("id-1", "Ana");
        Assert.True(store.TryPost(Board, ana, 10, T0));
        Assert.True(store.TryPost(Board, ana, 30, T0.AddMinutes(1)));
        Assert.True(store.TryPost("other", ana, 5, T0));
        // Someone else of the same name is another player.
        Assert.True(store.TryPost(Board, "Ana", 20, T0));

        Assert.True(store.TryRenamePlayer("id-1", "Zed", T0.AddHours(1)));
        // Sent late from the journal: made before the rename, under the old name.
        Assert.True(store.TryPost(Board, ana, 1, T0.AddMinutes(2)));

        var page = store.TryReadFor(Board, "id-1")!;
        Assert.Equal([new LeaderboardEntry(1, "Zed", 30, T0.AddMinutes(1), "id-1"), Entry(2, "Ana", 20, T0)], page.Top);
        Assert.Equal("Zed", store.TryReadFor("other", "id-1")!.Own!.Player);
        Assert.Equal(2, page.TotalPlayers);

        Assert.True(store.TryPost(Board, ana with { Name = "Ann" }, 2, T0.AddHours(2)));
        Assert.Equal("Ann", store.TryReadFor(Board, "id-1")!.Own!.Player);
    }

    static long UserVersion(string path)
    {
        using var check = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = "PRAGMA user_version";
        return (long)query.ExecuteScalar()!;
    }

    internal static long RowCount(string path, string table)
    {
        using var check = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        check.Open();
        using var query = check.CreateCommand();
        query.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)query.ExecuteScalar()!;
    }

    [Fact]
    public void An_empty_file_becomes_a_new_board_in_place()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, []);

        using var store = OpenStore();

        Assert.True(store.TryPost(Board, "Ana", 1, T0));
        Assert.Equal(1, store.TryRead(Board, "Ana")?.TotalPlayers);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "leaderboard.db.corrupt-*"));
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_set_aside_and_a_new_store_starts(string kind, Func<string, byte[]> makeFile)
    {
        var bytes = makeFile(Path.Combine(_folder, "source"));
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, bytes);

        using var store = OpenStore();

        var error = Assert.Single(_errors);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "leaderboard.db.corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Contains(aside, error);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.True(store.TryPost(Board, "Ana", 1, T0), kind);
        Assert.Equal(1, store.TryRead(Board, "Ana")?.TotalPlayers);
        Assert.Single(_errors);

        // The next run finds the new board and uses it without another word.
        store.Dispose();
        using var again = OpenStore();
        Assert.True(again.TryPost(Board, "Ben", 2, T0), kind);
        Assert.Equal(2, again.TryRead(Board, "Ben")?.TotalPlayers);
        Assert.Single(_errors);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    // A real store with enough posts to span many pages, cut to its first half.
    static byte[] TruncatedDatabase(string folder)
    {
        var path = Path.Combine(folder, "full.db");
        using (var store = LeaderboardStore.Open(path, message => Assert.Fail(message)))
        {
            for (var i = 0; i < 3000; i++)
            {
                store.TryPost(Board, $"Player {i % 300}", i, T0.AddSeconds(i));
            }
        }

        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 16 * 4096, "the source database should span many pages");
        return bytes[..(bytes.Length / 2)];
    }

    public static TheoryData<string, Func<string, string>> UnusablePaths => new()
    {
        { "a folder where the file should be", folder => Directory.CreateDirectory(Path.Combine(folder, "taken.db")).FullName },
        {
            "a path under a regular file",
            folder =>
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "file.db"), "not a folder");
                return Path.Combine(folder, "file.db", "ab.db");
            }
        },
        { "an empty path", _ => "" },
        {
            "a store written by a newer version",
            folder =>
            {
                var path = Path.Combine(folder, "newer.db");
                Directory.CreateDirectory(folder);
                using var newer = new SqliteConnection($"Data Source={path};Pooling=False");
                newer.Open();
                using var command = newer.CreateCommand();
                command.CommandText = "PRAGMA user_version = 99";
                command.ExecuteNonQuery();
                return path;
            }
        },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void Unusable_path_reports_failure_without_throwing(string kind, Func<string, string> makePath)
    {
        var path = makePath(_folder);
        var before = Directory.Exists(_folder) ? Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories) : [];

        using var store = OpenStore(path);
        var opened = _errors.Count;
        var posted = store.TryPost(Board, "Ana", 1, T0);
        var afterPost = _errors.Count;
        var page = store.TryRead(Board, "Ana");

        Assert.False(store.IsOpen, kind);
        Assert.Equal(1, opened);
        Assert.False(posted);
        Assert.Equal(2, afterPost);
        Assert.Null(page);
        Assert.Equal(3, _errors.Count);
        Assert.All(_errors, e => Assert.Contains("Leaderboard", e));
        var after = Directory.Exists(_folder) ? Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories) : [];
        Assert.Equal(before.Order(), after.Order());
    }

    [Fact]
    public void Store_recovers_once_the_obstacle_is_gone_and_fails_after_dispose()
    {
        Directory.CreateDirectory(DbPath);
        var store = OpenStore();
        Assert.False(store.TryPost(Board, "Ana", 1, T0));

        Directory.Delete(DbPath);
        Assert.True(store.TryPost(Board, "Ana", 2, T0));
        Assert.Equal(2, store.TryRead(Board, "Ana")?.Own?.Score);

        store.Dispose();
        var logged = _errors.Count;
        Assert.False(store.TryPost(Board, "Ana", 3, T0));
        Assert.Null(store.TryRead(Board, "Ana"));
        Assert.Equal(logged + 2, _errors.Count);
    }
}
