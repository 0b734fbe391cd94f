using System.Diagnostics;
using System.Globalization;
using RarUvud.Engine;
using RarUvud.Services;
using StackExchange.Redis;

// Times the leaderboard calls the program makes at the end of a run: one post, one read of the top
// ten plus the player's own rank, and the store of the attempt (30 drops), against a store already
// holding a long history; then what the main thread pays for a post and for an attempt. Then the
// same against a class board on a redis-server that the benchmark starts (skipped, saying so, where
// redis-server is not installed).
// Run in Release: dotnet run -c Release --project benchmarks/Services.Benchmarks [-- scores players samples] [--class-board]

// --class-board leaves this computer's board out and times the class board alone.
var classBoardOnly = args.Contains("--class-board");
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var scores = ArgOr(0, 100_000);
var players = ArgOr(1, 2_000);
var samples = ArgOr(2, 2_000);
const string Board = "valve-fill";
const double GoalMs = 5.0;

if (!classBoardOnly)
{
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

        var attemptTimes = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var attempt = Attempts.WithThirtyDrops(PlayerName(random.Next(players)), clock.AddSeconds(i));
            var start = Stopwatch.GetTimestamp();
            store.StoreAttempt(attempt, out _);
            attemptTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var fileBytes = new FileInfo(store.FilePath).Length;
        Console.WriteLine($"database file {fileBytes / 1024.0 / 1024.0:F1} MiB, {samples:N0} samples each, errors logged: {errors}, checksum {checksum}");
        Report("post", postTimes);
        Report("read top 10 + own rank", readTimes);
        Report("attempt of 30 drops", attemptTimes);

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

        // What a level's end costs the main thread: the score it reports and the attempt it records. Both
        // only write their journal line and hand over to the worker; each is timed alone, the worker idle.
        var mainThread = Math.Min(samples, 500);
        var reportTimes = new double[mainThread];
        var recordTimes = new double[mainThread];
        using (var world = new World(new WorldOptions { Log = new DebugLog(), Preferences = new PreferenceStore(Path.Combine(folder, "preferences.json"), new DebugLog()) }))
        using (var games = new DesktopGamesService(world, store.FilePath, Board, world.Log))
        {
            var journal = games.PostJournalPath!;
            void Idle()
            {
                while (File.Exists(journal))
                {
                    Thread.Sleep(1);
                }
            }

            for (var i = -20; i < mainThread; i++)
            {
                var attempt = Attempts.WithThirtyDrops(games.PlayerName, clock.AddSeconds(i)).Attempt;
                Idle();
                var start = Stopwatch.GetTimestamp();
                games.ReportScore(random.NextInt64(-1_000, 1_000_000), Board, static _ => { });
                var report = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Idle();
                start = Stopwatch.GetTimestamp();
                games.Record(attempt);
                var record = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The first calls warm the JIT and the file system.
                if (i >= 0)
                {
                    reportTimes[i] = report;
                    recordTimes[i] = record;
                }
            }

            Idle();
            Console.WriteLine($"main thread, {mainThread:N0} samples each (the worker idle before each call), errors logged: {world.LogMemory.ErrorCount}");
            Report("ReportScore call", reportTimes);
            Report("Record call, 30 drops", recordTimes);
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
}

// The class board: the same two calls against a redis-server of the benchmark's own on a loopback
// port, then fifty clients posting at once.
RedisBenchmark.Run(Math.Min(scores, 20_000), players, samples);

// Sorts the caller's array in place, so the order in which the samples were taken is lost. The
// goal is judged on the 95th percentile, not on the median.
static void Report(string what, double[] times)
{
    Array.Sort(times);
    var median = Percentile(times, 0.50);
    var p95 = Percentile(times, 0.95);
    var verdict = p95 < GoalMs ? "within" : "OVER";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-24} median {median,7:F3} ms   p95 {p95,7:F3} ms   max {times[^1],7:F3} ms   ({verdict} the {GoalMs} ms goal)"));
}

// Takes the nearest rank of an ascending array: for 10 samples at 0.95, 9.5 rounds up to 10, which
// is index 9, the largest. It needs at least one sample, because an empty array gives Clamp an
// upper bound of -1 and it throws.
static double Percentile(double[] sorted, double fraction) =>
    sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

int ArgOr(int index, int fallback) =>
    numbers.Length > index && int.TryParse(numbers[index], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

static class RedisBenchmark
{
    const string Board = "valve-fill";
    const double LatencyGoal = 1.5;
    const double ThroughputGoal = 0.8;

    public static void Run(int scores, int players, int samples)
    {
        var executable = Installed("redis-server");
        if (executable == null)
        {
            Console.WriteLine("class board: skipped, redis-server is not installed");
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "rarUvud-redis-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        using var server = Process.Start(ServerStart(executable, port, folder))!;
        var errors = 0;
        void Error(string message)
        {
            Interlocked.Increment(ref errors);
            Console.Error.WriteLine(message);
        }

        try
        {
            var url = LeaderboardUrl.Parse($"redis://127.0.0.1:{port}", out _)!;
            RedisLeaderboard Connect()
            {
                for (var attempt = 0; ; attempt++)
                {
                    var board = new RedisLeaderboard(url, _ => { }, attempt < 50 ? _ => { } : Error);
                    board.Connecting.Wait();
                    if (board.IsConnected || attempt >= 50)
                    {
                        return board;
                    }

                    board.Dispose();
                    Thread.Sleep(100);
                }
            }

            using var board = Connect();
            using var store = board.OpenStore(Error);
            // The bare command beside the post: a connection of its own, made as the board makes its (admin
            // for the server's own figures).
            using var raw = ConnectionMultiplexer.Connect(new ConfigurationOptions { EndPoints = { { "127.0.0.1", port } }, ClientName = "raruvud", AllowAdmin = true });
            var direct = raw.GetDatabase();
            var random = new Random(20250314);
            var clock = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            string PlayerName(int i) => $"Trainee {i:0000}";
            LeaderboardPlayer Player(int i) => new($"id{i:0000}", PlayerName(i));

            var seeding = Stopwatch.StartNew();
            for (var i = 0; i < scores; i++)
            {
                clock = clock.AddSeconds(random.Next(1, 120));
                store.TryPost(Board, Player(i % players), random.NextInt64(-1_000, 1_000_000), clock, Guid.NewGuid().ToString("N"));
            }

            seeding.Stop();
            Console.WriteLine($"class board: seeded {scores:N0} scores over {players:N0} players in {seeding.Elapsed.TotalSeconds:F1} s");

            for (var i = 0; i < 200; i++)
            {
                store.TryReadFor(Board, Player(random.Next(players)).Id);
                direct.SortedSetAdd("bench:zadd", "element:" + random.Next(100_000), 0);
            }

            // A post and a bare ZADD taken turn about, so that both see the same machine.
            var postTimes = new double[samples];
            var zaddTimes = new double[samples];
            var readTimes = new double[samples];
            var checksum = 0L;
            for (var i = 0; i < samples; i++)
            {
                clock = clock.AddSeconds(random.Next(1, 120));
                var player = Player(random.Next(players));
                var score = random.NextInt64(-1_000, 1_000_000);
                var id = Guid.NewGuid().ToString("N");
                RedisValue element = "element:" + random.Next(100_000);
                var begin = Stopwatch.GetTimestamp();
                store.TryPost(Board, player, score, clock, id);
                postTimes[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;

                begin = Stopwatch.GetTimestamp();
                direct.SortedSetAdd("bench:zadd", element, 0);
                zaddTimes[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;

                begin = Stopwatch.GetTimestamp();
                var page = store.TryReadFor(Board, Player(random.Next(players)).Id);
                readTimes[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                checksum += page?.Own?.Rank ?? 0;
            }

            var attemptTimes = new double[samples];
            for (var i = 0; i < samples; i++)
            {
                var attempt = Attempts.WithThirtyDrops(PlayerName(random.Next(players)), clock.AddSeconds(i));
                var begin = Stopwatch.GetTimestamp();
                store.StoreAttempt(attempt, out _);
                attemptTimes[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            }

            Console.WriteLine($"class board: {samples:N0} samples each, errors logged: {errors}, checksum {checksum}");
            var post = Report("class board post", postTimes);
            var zadd = Report("bare ZADD, same thread", zaddTimes);
            Report("class board read top 10", readTimes);
            Report("class board attempt, 30 drops", attemptTimes);
            Goal("post median / ZADD median", post / zadd, "x", $"<= {LatencyGoal:F1}x", post / zadd <= LatencyGoal);

            // Fifty programs at once, each on its own connection and its own thread, each posting as
            // its worker does: one call, then the next once it is answered.
            const int Clients = 50;
            const int Each = 1_000;
            var boards = Enumerable.Range(0, Clients).Select(_ => Connect()).ToArray();
            var times = new double[Clients * Each];
            using var go = new Barrier(Clients + 1);
            var threads = boards.Select((b, c) => new Thread(() =>
            {
                using var s = b.OpenStore(Error);
                var who = new LeaderboardPlayer($"c{c:00}", $"Client {c}");
                go.SignalAndWait();
                for (var i = 0; i < Each; i++)
                {
                    var begin = Stopwatch.GetTimestamp();
                    s.TryPost("fifty", who, i, DateTime.UtcNow, $"{c}-{i}");
                    times[c * Each + i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                }
            })).ToList();
            var info = raw.GetServer("127.0.0.1", port);
            var before = ServerTime(info, "evalsha");
            threads.ForEach(t => t.Start());
            go.SignalAndWait();
            var wall = Stopwatch.StartNew();
            threads.ForEach(t => t.Join());
            wall.Stop();
            var postServer = ServerTime(info, "evalsha") - before;
            var total = store.TryReadFor("fifty", "c00", 0)?.TotalPlayers ?? -1;
            var kept = (long)direct.StreamLength(RedisLeaderboard.ClassKeyPrefix(board.ClassName) + "board:fifty:posts");
            var perSecond = Clients * Each / wall.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"class board: {Clients} clients x {Each} posts in {wall.Elapsed.TotalSeconds:F2} s ({perSecond:F0} posts/s), {total} players, {kept} posts kept, errors logged: {errors}"));
            Report("class board post, 50 at once", times);
            foreach (var b in boards)
            {
                b.Dispose();
            }

            // The bare ZADD the same way: fifty connections and threads of this program, one call after another.
            var raws = Enumerable.Range(0, Clients).Select(_ => ConnectionMultiplexer.Connect(new ConfigurationOptions { EndPoints = { { "127.0.0.1", port } } })).ToArray();
            var rawThreads = raws.Select((r, c) => new Thread(() =>
            {
                var db = r.GetDatabase();
                go.SignalAndWait();
                for (var i = 0; i < Each; i++)
                {
                    db.SortedSetAdd("bench:fifty", $"{c}-{i}", i);
                }
            })).ToList();
            rawThreads.ForEach(t => t.Start());
            go.SignalAndWait();
            wall.Restart();
            rawThreads.ForEach(t => t.Join());
            wall.Stop();
            var rawPerSecond = Clients * Each / wall.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare ZADD, {Clients} clients of this program the same way: {rawPerSecond:F0} requests/s"));
            foreach (var r in raws)
            {
                r.Dispose();
            }

            // Against redis-benchmark's own ZADD on the same server, run on this program's cores: the
            // fifty above, whose figure is this client library's as much as the server's, and the post
            // itself sent by redis-benchmark, fifty connections of one post at a time each: a post under
            // the player's best, as most are, and a new player's first post, the longest way through
            // the script (the board grows to 200,000 players).
            before = ServerTime(info, "zadd");
            var zaddPerSecond = RedisBenchmark_(port, ["-t", "zadd"]);
            var zaddServer = ServerTime(info, "zadd") - before;
            if (zaddPerSecond > 0)
            {
                var keys = board.Keys;
                var time = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
                var sha = Convert.ToHexStringLower(raw.GetServer("127.0.0.1", port).ScriptLoad(RedisLeaderboard.Post.Text));
                double Script(string boardName, string playerId) => RedisBenchmark_(port,
                [
                    "-r", "100000000", "EVALSHA", sha, "7",
                    keys.SeenPosts!, keys.Ranks(boardName)!, keys.Best(boardName)!, keys.Posts(boardName)!, keys.Names!, keys.Named!, keys.Boards!,
                    "__rand_int__", playerId, "Trainee", "420", RedisLeaderboard.Ticks(time), RedisLeaderboard.RankKey(420, time), boardName,
                    time.ToString("O", CultureInfo.InvariantCulture),
                ]);
                before = ServerTime(info, "evalsha");
                var underBest = Script("under-best", "p1");
                var underBestServer = ServerTime(info, "evalsha") - before;
                before = ServerTime(info, "evalsha");
                var firstPosts = Script("first-posts", "p__rand_int__");
                var firstServer = ServerTime(info, "evalsha") - before;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"redis-benchmark -c 50 -n 200000: ZADD {zaddPerSecond:F0}/s; the post's script under the best {underBest:F0}/s, a first post {firstPosts:F0}/s ({firstPosts / zaddPerSecond:F2}x)"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"the server's own time a call: ZADD {zaddServer.PerCall:F2} µs; the post under the best {underBestServer.PerCall:F2} µs, a first post {firstServer.PerCall:F2} µs, the fifty's (each a new best) {postServer.PerCall:F2} µs"));
                Goal("fifty clients / ZADD", perSecond / zaddPerSecond, "x", $">= {ThroughputGoal:F1}x", perSecond / zaddPerSecond >= ThroughputGoal);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  (the same fifty's bare ZADD: {rawPerSecond / zaddPerSecond:F2}x, the most this client library reaches on these cores; the posts are {perSecond / rawPerSecond:F2}x of it)"));
                Goal("post script / ZADD", underBest / zaddPerSecond, "x", $">= {ThroughputGoal:F1}x", underBest / zaddPerSecond >= ThroughputGoal);
            }
            else
            {
                Console.WriteLine("redis-benchmark: skipped, it is not installed or gave no figure");
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit(10_000);
            Directory.Delete(folder, recursive: true);
        }
    }

    // The server, on the cores this program is not bound to when it is bound to some (taskset -c N):
    // the clients measured and the server they wait on do not take turns on one core.
    static ProcessStartInfo ServerStart(string executable, int port, string folder)
    {
        string[] args = ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
            "--save", "", "--appendonly", "no", "--logfile", Path.Combine(folder, "redis.log")];
        var others = OtherCores();
        var taskset = Installed("taskset");
        var start = new ProcessStartInfo(others != null && taskset != null ? taskset : executable) { UseShellExecute = false, RedirectStandardInput = true };
        if (others != null && taskset != null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(others);
            start.ArgumentList.Add(executable);
            Console.WriteLine($"class board: redis-server on cores {others}, the clients on the others");
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    // The machine's cores outside this process's affinity, as taskset lists them, or null when it may
    // run on every one (the runtime's processor count is that of the affinity, so the machine's own
    // list of cores is read).
    static string? OtherCores()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/sys/devices/system/cpu/online"))
        {
            return null;
        }

        var mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
        var online = File.ReadAllText("/sys/devices/system/cpu/online").Trim().Split(',', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(r => r.Split('-') is [var from, var to] ? Enumerable.Range(int.Parse(from, CultureInfo.InvariantCulture), int.Parse(to, CultureInfo.InvariantCulture) - int.Parse(from, CultureInfo.InvariantCulture) + 1)
                : [int.Parse(r, CultureInfo.InvariantCulture)]);
        var others = online.Where(c => c < 63 && (mask & (1L << c)) == 0).ToArray();
        return others.Length == 0 ? null : string.Join(',', others);
    }

    // Requests a second of redis-benchmark with 50 clients and 200,000 requests (the test or command
    // given), or 0 when it cannot be run.
    static double RedisBenchmark_(int port, string[] what)
    {
        var executable = Installed("redis-benchmark");
        if (executable == null)
        {
            return 0;
        }

        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in ((string[])["-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-c", "50", "-n", "200000", "-q"]).Concat(what))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        // -q prints its progress with carriage returns, and the figure last: "ZADD: 58616.00 requests per second, ...".
        var figure = System.Text.RegularExpressions.Regex.Matches(output, @"([0-9.]+) requests per second").LastOrDefault()?.Groups[1].Value;
        return double.TryParse(figure, NumberStyles.Float, CultureInfo.InvariantCulture, out var perSecond) ? perSecond : 0;
    }

    // The calls of one command the server has run and the microseconds they took (INFO commandstats).
    static CommandTime ServerTime(IServer server, string command)
    {
        var line = (server.InfoRaw("commandstats") ?? "").Split('\n').FirstOrDefault(l => l.StartsWith("cmdstat_" + command + ":", StringComparison.Ordinal)) ?? "";
        long Field(string name) => System.Text.RegularExpressions.Regex.Match(line, name + "=([0-9]+)") is { Success: true } m
            ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return new CommandTime(Field("calls"), Field("usec"));
    }

    readonly record struct CommandTime(long Calls, long Microseconds)
    {
        public double PerCall => Calls == 0 ? 0 : (double)Microseconds / Calls;

        public static CommandTime operator -(CommandTime a, CommandTime b) => new(a.Calls - b.Calls, a.Microseconds - b.Microseconds);
    }

    static string? Installed(string name) =>
        new[] { "/usr/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    static double Report(string what, double[] times)
    {
        Array.Sort(times);
        var median = Percentile(times, 0.50);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-29} median {median,7:F3} ms   p99 {Percentile(times, 0.99),7:F3} ms   max {times[^1],7:F3} ms"));
        return median;
    }

    static void Goal(string what, double figure, string unit, string goal, bool met) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-29} {figure,7:F2}{unit}   goal {goal}   {(met ? "met" : "MISSED")}"));

    static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener closes on return, which leaves the
    /// port for the server to bind.
    /// </summary>
    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}

static class Attempts
{
    /// <summary>An attempt as the valve level records one: thirty drops, a few of them wrong, over four minutes.</summary>
    public static StoredAttempt WithThirtyDrops(string player, DateTime start) =>
        new(Guid.NewGuid().ToString("N"), LeaderboardPlayer.FromName(player), new LevelAttempt("valve-fill", start, start.AddMinutes(4), 420,
            [.. Enumerable.Range(0, 30).Select(i => new LevelDrop($"Part{i % 14:00}", $"Place{i % 14:00}", i % 5 != 2, i * 8.25f))]));
}
