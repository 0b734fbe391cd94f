using System.Diagnostics;
using System.Globalization;
using RarUvud.Services;

// Times the two leaderboard calls the program makes at the end of a run: one post, and one read of
// the top ten plus the player's own rank, against a store already holding a long history.
// Run in Release: dotnet run -c Release --project benchmarks/Services.Benchmarks [-- scores players samples]

var scores = ArgOr(0, 100_000);
var players = ArgOr(1, 2_000);
var samples = ArgOr(2, 2_000);
const string Board = "valve-fill";
const double GoalMs = 5.0;

var folder = Path.Combine(Path.GetTempPath(), "rarUvud-lb-bench-" + Guid.NewGuid().ToString("N"));
var errors = 0;
try
{
    using var store = LeaderboardStore.Open(Path.Combine(folder, "leaderboard.db"), message =>
    {
        errors++;
        Console.Error.WriteLine(message);
    });

    var random = new Random(20250314);
    var clock = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    string PlayerName(int i) => $"Trainee {i:0000}";

    var seeding = Stopwatch.StartNew();
    for (var i = 0; i < scores; i++)
    {
        clock = clock.AddSeconds(random.Next(1, 120));
        store.TryPost(Board, PlayerName(i % players), random.NextInt64(-1_000, 1_000_000), clock);
    }

    seeding.Stop();
    Console.WriteLine($"seeded {scores:N0} scores over {players:N0} players in {seeding.Elapsed.TotalSeconds:F1} s "
        + $"({seeding.Elapsed.TotalMilliseconds * 1000 / Math.Max(scores, 1):F0} µs a post)");

    // Warm the caches and the JIT before measuring.
    for (var i = 0; i < 200; i++)
    {
        store.TryRead(Board, PlayerName(random.Next(players)));
    }

    var postTimes = new double[samples];
    var readTimes = new double[samples];
    var checksum = 0L;
    for (var i = 0; i < samples; i++)
    {
        var player = PlayerName(random.Next(players));
        clock = clock.AddSeconds(random.Next(1, 120));
        var score = random.NextInt64(-1_000, 1_000_000);

        var start = Stopwatch.GetTimestamp();
        store.TryPost(Board, player, score, clock);
        postTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        start = Stopwatch.GetTimestamp();
        var page = store.TryRead(Board, PlayerName(random.Next(players)));
        readTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        checksum += page?.Own?.Rank ?? 0;
    }

    var fileBytes = new FileInfo(store.FilePath).Length;
    Console.WriteLine($"database file {fileBytes / 1024.0 / 1024.0:F1} MiB, {samples:N0} samples each, errors logged: {errors}, checksum {checksum}");
    Report("post", postTimes);
    Report("read top 10 + own rank", readTimes);

    // A post as the game makes it: the call on the main thread (a journal append), then the worker's
    // store; each is timed from the call to the answer.
    store.Dispose();
    var queued = Math.Min(samples, 500);
    var callTimes = new double[queued];
    var answerTimes = new double[queued];
    using (var queue = new LeaderboardPostQueue(store.FilePath, _ => { }, message =>
    {
        errors++;
        Console.Error.WriteLine(message);
    }))
    {
        using var answered = new SemaphoreSlim(0);
        var stored = 0;
        for (var i = 0; i < queued; i++)
        {
            clock = clock.AddSeconds(random.Next(1, 120));
            var start = Stopwatch.GetTimestamp();
            queue.Enqueue(Board, PlayerName(random.Next(players)), random.NextInt64(-1_000, 1_000_000), clock, (_, ok) =>
            {
                stored += ok ? 1 : 0;
                answered.Release();
            });
            callTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            answered.Wait();
            answerTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Console.WriteLine($"{queued:N0} posts through the queue, {stored:N0} stored, errors logged: {errors}");
        Report("queued post: the call", callTimes);
        Report("queued post: stored", answerTimes);

        // Lets the worker close its connection (and fold the write-ahead log back) before the reopen below.
        queue.Close(TimeSpan.FromSeconds(5));
    }

    // Opening runs an integrity check over the whole file, once at start-up.
    var opening = Stopwatch.StartNew();
    using (var reopened = LeaderboardStore.Open(store.FilePath, message => Console.Error.WriteLine(message)))
    {
        opening.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open with integrity check {opening.Elapsed.TotalMilliseconds:F1} ms (open: {reopened.IsOpen})"));
    }
}
finally
{
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }
}

static void Report(string what, double[] times)
{
    Array.Sort(times);
    var median = Percentile(times, 0.50);
    var p95 = Percentile(times, 0.95);
    var verdict = p95 < GoalMs ? "within" : "OVER";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-24} median {median,7:F3} ms   p95 {p95,7:F3} ms   max {times[^1],7:F3} ms   ({verdict} the {GoalMs} ms goal)"));
}

static double Percentile(double[] sorted, double fraction) =>
    sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

int ArgOr(int index, int fallback) =>
    args.Length > index && int.TryParse(args[index], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
