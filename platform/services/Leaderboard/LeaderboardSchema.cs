using System.Text;
using Microsoft.Data.Sqlite;

namespace RarUvud.Services;

/// <summary>
/// Every schema the leaderboard file has had, and the steps that bring an older file up to this
/// build's. A file is known as ours when its tables have exactly the shape of its version.
/// </summary>
internal static class LeaderboardSchema
{
    /// <summary>The schema this build writes.</summary>
    public const int Version = 4;

    // Schema 1: players by name alone. `scores` is the record of every post. `bests` holds each
    // player's best post, kept in step with `scores` inside the same transaction, so that a read walks
    // a few index entries instead of grouping every post the board has ever had.
    const string SchemaV1Sql = """
        CREATE TABLE scores (
            id INTEGER PRIMARY KEY,
            leaderboard_id TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL
        ) STRICT;
        CREATE TABLE bests (
            leaderboard_id TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL,
            PRIMARY KEY (leaderboard_id, player)
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX bests_by_rank ON bests (leaderboard_id, score DESC, posted_utc, player);
        PRAGMA user_version = 1;
        """;

    // Schema 2: the id a post was sent under, so that sending it again is a no-op. Posts without an id
    // (NULL) never clash.
    const string MigrateToV2Sql = """
        ALTER TABLE scores ADD COLUMN post_id TEXT;
        CREATE UNIQUE INDEX scores_by_post_id ON scores (post_id);
        PRAGMA user_version = 2;
        """;

    // Schema 3: scores and bests belong to a player id; `players` holds each id's name and the time it
    // was given, so that a post sent late (from the journal) does not undo a later rename.
    const string SchemaV3Tables = """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            named_utc TEXT NOT NULL
        ) STRICT, WITHOUT ROWID;
        CREATE TABLE scores_v3 (
            id INTEGER PRIMARY KEY,
            leaderboard_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL,
            post_id TEXT
        ) STRICT;
        CREATE TABLE bests_v3 (
            leaderboard_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            posted_utc TEXT NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        ) STRICT, WITHOUT ROWID;
        """;

    const string SchemaV3Indexes = """
        ALTER TABLE scores_v3 RENAME TO scores;
        ALTER TABLE bests_v3 RENAME TO bests;
        CREATE UNIQUE INDEX scores_by_post_id ON scores (post_id);
        CREATE INDEX bests_by_rank ON bests (leaderboard_id, score DESC, posted_utc, player_id);
        PRAGMA user_version = 3;
        """;

    const string SchemaV3Sql = SchemaV3Tables + SchemaV3Indexes;

    // Schema 4: every attempt at a level, with its drops in order. An attempt carries the id it was
    // recorded under, so that sending it again is a no-op; its player's name is the one in `players`.
    // A drop's time is seconds on the level's clock.
    const string MigrateToV4Sql = """
        CREATE TABLE attempts (
            id INTEGER PRIMARY KEY,
            attempt_id TEXT NOT NULL,
            leaderboard_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            start_utc TEXT NOT NULL,
            end_utc TEXT NOT NULL
        ) STRICT;
        CREATE UNIQUE INDEX attempts_by_attempt_id ON attempts (attempt_id);
        CREATE INDEX attempts_by_player ON attempts (player_id, start_utc);
        CREATE TABLE attempt_drops (
            attempt INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            part TEXT NOT NULL,
            place TEXT NOT NULL,
            is_right INTEGER NOT NULL,
            seconds REAL NOT NULL,
            PRIMARY KEY (attempt, seq)
        ) STRICT, WITHOUT ROWID;
        PRAGMA user_version = 4;
        """;

    const string SchemaV4Sql = SchemaV3Sql + MigrateToV4Sql;

    // From schema 2: every name becomes the player whose id is derived from it, named as of its last post.
    const string MigrateToV3Sql = SchemaV3Tables + """
        INSERT INTO players (player_id, name, named_utc)
            SELECT 'name:' || player, player, MAX(posted_utc) FROM scores GROUP BY player;
        INSERT OR IGNORE INTO players (player_id, name, named_utc)
            SELECT 'name:' || player, player, posted_utc FROM bests WHERE true;
        INSERT INTO scores_v3 (id, leaderboard_id, player_id, score, posted_utc, post_id)
            SELECT id, leaderboard_id, 'name:' || player, score, posted_utc, post_id FROM scores;
        INSERT INTO bests_v3 (leaderboard_id, player_id, score, posted_utc)
            SELECT leaderboard_id, 'name:' || player, score, posted_utc FROM bests;
        DROP TABLE scores;
        DROP TABLE bests;
        """ + SchemaV3Indexes;

    static readonly string[] OurTables = ["scores", "bests", "players", "attempts", "attempt_drops"];

    // The shape of our tables at each schema version, read from a database built in memory.
    static readonly Lazy<string[]> ShapeOfVersion = new(() =>
        [ShapeOf(""), ShapeOf(SchemaV1Sql), ShapeOf(SchemaV1Sql + MigrateToV2Sql), ShapeOf(SchemaV3Sql), ShapeOf(SchemaV4Sql)]);

    /// <summary>The statements that bring a file of <paramref name="version"/> up to <see cref="Version"/>; none when it is there already.</summary>
    public static string StepsFrom(int version) => version switch
    {
        0 => SchemaV4Sql,
        1 => MigrateToV2Sql + MigrateToV3Sql + MigrateToV4Sql,
        2 => MigrateToV3Sql + MigrateToV4Sql,
        3 => MigrateToV4Sql,
        _ => "",
    };

    /// <summary>Whether the connection's tables are exactly those of schema <paramref name="version"/> (0 to <see cref="Version"/>).</summary>
    public static bool IsShapeOf(SqliteConnection connection, int version) => ShapeOf(connection) == ShapeOfVersion.Value[version];

    // Our tables' columns (name, type, not-null, key position) and their indexes, as one line.
    static string ShapeOf(SqliteConnection connection)
    {
        var shape = new StringBuilder();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT 'column', c.name, c.type, c."notnull", c.pk FROM pragma_table_info($table) c
            UNION ALL
            SELECT 'index', l.name, l."unique", l.partial, group_concat(i.name || ' ' || x.desc, ',')
            FROM pragma_index_list($table) l, pragma_index_info(l.name) i, pragma_index_xinfo(l.name) x
            WHERE x.seqno = i.seqno GROUP BY l.name
            """;
        var table = command.Parameters.Add("$table", SqliteType.Text);
        foreach (var name in OurTables)
        {
            table.Value = name;
            shape.Append(name).Append(':');
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    shape.Append(reader.IsDBNull(i) ? "" : reader.GetString(i)).Append(i + 1 < reader.FieldCount ? " " : "; ");
                }
            }

            shape.Append('\n');
        }

        return shape.ToString();
    }

    static string ShapeOf(string schemaSql)
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        if (schemaSql.Length > 0)
        {
            using var create = connection.CreateCommand();
            create.CommandText = schemaSql;
            create.ExecuteNonQuery();
        }

        return ShapeOf(connection);
    }
}
