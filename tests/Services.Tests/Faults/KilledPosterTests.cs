using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RarUvud.Services.Tests.Faults;

/// <summary>
/// A child process posts 1,000 scores through the real post queue and is killed with SIGKILL at 20
/// seeded moments (right after it starts, while it replays its journal, between any two posts);
/// after each kill the database passes its integrity check and holds every post the child had
/// acknowledged, and after the last, uncut run every score is stored once and only once.
/// </summary>
public sealed class KilledPosterTests : IDisposable
{
    const int Total = 1000;
    const int Kills = 20;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-killed-poster-" + Guid.NewGuid().ToString("N"));

    public KilledPosterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    string Db => Path.Combine(_dir, "leaderboard.db");

    [Theory]
    [InlineData(1114)]
    public async Task No_acknowledged_post_is_lost_and_every_post_is_stored_once_through_twenty_kills(int seed)
    {
        var random = new Random(seed);
        var acknowledged = new Dictionary<string, long>(StringComparer.Ordinal);
        var remaining = Total;
        for (var kill = 0; kill < Kills; kill++)
        {
            // Spread over what is left, so that the kills reach the end of the run; 0 is a kill at once.
            var afterAcks = random.Next(0, 2 * remaining / (Kills - kill + 1) + 1);
            var extraMs = random.Next(0, 4);
            var run = await RunChild(acknowledged, afterAcks, extraMs);
            Assert.True(run.Killed, $"run {kill + 1} ended on its own before its kill after {afterAcks} acks:\n{run.Errors}");
            Assert.Equal("ok", IntegrityCheck());
            var stored = StoredPosts();
            var lost = acknowledged.Keys.Where(id => !stored.ContainsKey(id)).ToList();
            Assert.True(lost.Count == 0, $"after kill {kill + 1}: {lost.Count} acknowledged posts are not stored ({string.Join(", ", lost.Take(5))})");
            // The child posts anew only past what is stored or journalled; a kill set after more acks than
            // that would find the run ended.
            remaining = Total - (int)Math.Max(stored.Values.DefaultIfEmpty(0).Max(), HighestJournalled());
        }

        var last = await RunChild(acknowledged, killAfterAcks: null, extraMs: 0);
        Assert.True(last.Lines.Contains("done"), $"the last run did not finish:\n{string.Join('\n', last.Lines.TakeLast(5))}\n{last.Errors}");
        Assert.Equal("ok", IntegrityCheck());
        Assert.False(File.Exists(Db + LeaderboardPostQueue.JournalSuffix), "the journal is still there after the last run");

        var posts = StoredPosts();
        var scores = posts.Values.Order().ToList();
        Assert.Equal(Enumerable.Range(1, Total).Select(n => (long)n), scores);
        foreach (var (id, score) in acknowledged)
            Assert.Equal(score, posts[id]);
        // Posts whose child was killed before their answer were stored from the journal by a later run.
        Assert.True(acknowledged.Count < Total, "no kill landed while a post was pending, so no journal was replayed");
    }

    sealed record ChildRun(bool Killed, List<string> Lines, string Errors);

    // Starts the child and kills it once it has printed `killAfterAcks` acknowledgements (and a few
    // milliseconds more); null lets it run to its end.
    async Task<ChildRun> RunChild(Dictionary<string, long> acknowledged, int? killAfterAcks, int extraMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RarUvud.PostChild.dll"));
        start.ArgumentList.Add(Db);
        start.ArgumentList.Add(Total.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var lines = new List<string>();
        var acks = 0;
        var killed = false;
        try
        {
            string? line;
            while ((line = await child.StandardOutput.ReadLineAsync(timeout.Token)) != null)
            {
                lines.Add(line);
                if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ');
                    Assert.True(acknowledged.TryAdd(parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture)), $"post {parts[1]} acknowledged twice");
                    acks++;
                }
                if (killAfterAcks is { } target && (line == "ready" && target == 0 || line.StartsWith("ack ", StringComparison.Ordinal) && acks == target))
                {
                    if (extraMs > 0)
                        Thread.Sleep(extraMs);
                    child.Kill();
                    killed = true;
                    break;
                }
            }
            // What the child printed before the kill landed was acknowledged all the same.
            while (killed && (line = await child.StandardOutput.ReadLineAsync(timeout.Token)) != null)
            {
                lines.Add(line);
                if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ');
                    Assert.True(acknowledged.TryAdd(parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture)), $"post {parts[1]} acknowledged twice");
                }
            }
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill();
            Assert.Fail("the child did not end within a minute:\n" + string.Join('\n', lines.TakeLast(5)));
        }
        if (!killed)
            Assert.True(child.ExitCode == 0, $"the child exited with {child.ExitCode}:\n{await errors}");
        return new ChildRun(killed, lines, await errors);
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Db};Pooling=False");
        connection.Open();
        return connection;
    }

    string IntegrityCheck()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
            lines.Add(reader.GetString(0));
        return string.Join("; ", lines);
    }

    long HighestJournalled()
    {
        var journal = Db + LeaderboardPostQueue.JournalSuffix;
        if (!File.Exists(journal))
            return 0;
        long highest = 0;
        foreach (var line in File.ReadLines(journal))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("score", out var score))
                    highest = Math.Max(highest, score.GetInt64());
            }
            catch (System.Text.Json.JsonException)
            {
                // A torn line holds no post the child will skip.
            }
        }
        return highest;
    }

    Dictionary<string, long> StoredPosts()
    {
        var posts = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(Db))
            return posts;
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE name = 'scores'";
        if (command.ExecuteScalar() == null)
            return posts;
        command.CommandText = "SELECT post_id, score FROM scores";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            Assert.True(posts.TryAdd(reader.GetString(0), reader.GetInt64(1)), $"post {reader.GetString(0)} is stored twice");
        return posts;
    }
}
