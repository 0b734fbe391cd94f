using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RarUvud.Services;

namespace RarUvud.PostChild;

/// <summary>
/// Posts the scores 1..TOTAL to the leaderboard at DB through the post queue, at most WINDOW of them
/// unanswered at once, and prints "ack ID SCORE" (flushed) as each one is stored. A run that was cut
/// off is taken up where it stopped: the next score is one past the highest in the store or in the
/// journal, whose posts the queue sends again itself. Prints "ready" once the queue runs and "done"
/// when every score is stored. Usage: DB TOTAL [WINDOW].
/// </summary>
public static class Program
{
    public const string Board = "fault_board";
    public const string PlayerId = "post-child";

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var total))
        {
            Console.Error.WriteLine("usage: RarUvud.PostChild DB TOTAL [WINDOW]");
            return 2;
        }
        var db = args[0];
        var window = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        var next = Math.Max(HighestStored(db), HighestJournalled(db + LeaderboardPostQueue.JournalSuffix)) + 1;

        var stdout = Console.Out;
        var slots = new SemaphoreSlim(window);
        var failed = 0;
        var queue = new LeaderboardPostQueue(db, _ => { }, line => Console.Error.WriteLine(line), PlayerId);
        Say(stdout, "ready");
        var player = new LeaderboardPlayer(PlayerId, "Child");
        for (var score = next; score <= total; score++)
        {
            slots.Wait();
            queue.Enqueue(Board, player, score, DateTime.UtcNow, (post, ok) =>
            {
                if (ok)
                    Say(stdout, $"ack {post.Id} {post.Score}");
                else
                    Interlocked.Increment(ref failed);
                slots.Release();
            });
        }
        // The posts an earlier run left in the journal are answered too, without a slot of their own.
        while (queue.PendingCount > 0)
            Thread.Sleep(5);
        queue.Close(TimeSpan.FromSeconds(5));
        Say(stdout, failed == 0 ? "done" : $"done, {failed} answered false");
        return failed == 0 ? 0 : 1;
    }

    static void Say(TextWriter stdout, string line)
    {
        lock (stdout)
        {
            stdout.WriteLine(line);
            stdout.Flush();
        }
    }

    static long HighestStored(string db)
    {
        if (!File.Exists(db))
            return 0;
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE name = 'scores'";
        if (command.ExecuteScalar() == null)
            return 0;
        command.CommandText = "SELECT COALESCE(MAX(score), 0) FROM scores";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static long HighestJournalled(string journal)
    {
        if (!File.Exists(journal))
            return 0;
        long highest = 0;
        foreach (var line in File.ReadLines(journal))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("score", out var score))
                    highest = Math.Max(highest, score.GetInt64());
            }
            catch (JsonException)
            {
                // A torn line is the queue's to set aside; its post was never acknowledged.
            }
        }
        return highest;
    }
}
