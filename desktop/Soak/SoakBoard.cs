using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using RarUvud.Services;
using StackExchange.Redis;

namespace RarUvud.Desktop.Soak;

/// <summary>
/// A class board of the soak's own: a redis-server started on a free port of 127.0.0.1, with no
/// password, nothing saved to disk and its folder in the run's data folder, stopped (killed, since
/// nothing of it is kept) when the soak ends. The soak's worlds post to it as to any class board,
/// and at the end <see cref="ReadPosts"/> reads back every post it stored.
/// </summary>
public sealed class SoakBoard : IDisposable
{
    /// <summary>The program the board runs on.</summary>
    public const string Server = "redis-server";

    /// <summary>How long the server is given to answer after it starts.</summary>
    static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);

    readonly Process _server;

    SoakBoard(Process server, LeaderboardUrl url, string folder)
    {
        _server = server;
        Url = url;
        Folder = folder;
    }

    /// <summary>Where the board is: redis://127.0.0.1:PORT.</summary>
    public LeaderboardUrl Url { get; }

    /// <summary>The server's folder (its log is there).</summary>
    public string Folder { get; }

    /// <summary>The server's full path on PATH, or null when it is not installed.</summary>
    public static string? FindServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, Server);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>
    /// Starts the server at <paramref name="serverPath"/> with its folder in <paramref name="folder"/>;
    /// null with the reason when it does not answer. A port taken between the look for a free one and
    /// the server's start is met by trying another, three times in all.
    /// </summary>
    public static SoakBoard? Start(string serverPath, string folder, out string error)
    {
        error = "";
        Directory.CreateDirectory(folder);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = FreePort();
            var psi = new ProcessStartInfo(serverPath)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = folder,
            };
            foreach (var a in (string[])["--port", Invariant(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                         "--dir", folder, "--logfile", Path.Combine(folder, "redis.log"), "--daemonize", "no", "--databases", "1"])
                psi.ArgumentList.Add(a);
            Process? server;
            try
            {
                server = Process.Start(psi);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                error = $"{serverPath} could not start: {e.Message}";
                return null;
            }
            if (server == null)
            {
                error = $"{serverPath} could not start";
                return null;
            }
            // It writes to its log file; what it prints before that (a bad option) is read for the reason.
            var output = server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            if (WaitForAnswer(server, port))
                return new SoakBoard(server, new LeaderboardUrl("127.0.0.1", port, null, 0, false), folder);
            Stop(server);
            var said = FirstLine(output.IsCompleted ? output.Result : "") is { Length: > 0 } o ? o : FirstLine(errors.IsCompleted ? errors.Result : "");
            var logged = LastLogLine(Path.Combine(folder, "redis.log"));
            error = $"{Server} on port {port} did not answer within {StartWait.TotalSeconds:0} s"
                + (logged.Length > 0 ? $" (its log: {logged})" : said.Length > 0 ? $" ({said})" : server.HasExited ? $" (it exited with code {server.ExitCode})" : "");
            server.Dispose();
        }
        return null;
    }

    /// <summary>Every post the board stored, on every board id, in the order it stored them; null with the reason when it cannot be read.</summary>
    public IReadOnlyList<BoardPost>? ReadPosts(out string error)
    {
        error = "";
        try
        {
            using var connection = ConnectionMultiplexer.Connect(new ConfigurationOptions
            {
                EndPoints = { { Url.Host, Url.Port } },
                ConnectTimeout = 5000,
                SyncTimeout = 10000,
                AbortOnConnectFail = true,
            });
            var db = connection.GetDatabase();
            var posts = new List<BoardPost>();
            // The class board's keys: a set of its board ids, and a stream of every post of each.
            foreach (var board in db.SetMembers(RedisLeaderboard.ClassKeyPrefix(LeaderboardClass.Default) + "boards").Select(b => b.ToString()).Order(StringComparer.Ordinal))
            {
                foreach (var entry in db.StreamRange(RedisLeaderboard.ClassKeyPrefix(LeaderboardClass.Default) + "board:" + board + ":posts"))
                {
                    string Field(string name) => entry.Values.FirstOrDefault(v => v.Name == name).Value.ToString();
                    _ = long.TryParse(Field("score"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score);
                    posts.Add(new BoardPost(board, Field("post_id"), Field("player_id"), score));
                }
            }
            return posts;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    static bool WaitForAnswer(Process server, int port)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < StartWait && !server.HasExited)
        {
            if (Pings(port))
                return true;
            Thread.Sleep(25);
        }
        return false;
    }

    /// <summary>Whether a server on the port answers PING.</summary>
    static bool Pings(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            client.ReceiveTimeout = 1000;
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return n >= 5 && buffer.AsSpan(0, 5).SequenceEqual("+PONG"u8);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    static string LastLogLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    static string FirstLine(string text)
    {
        var t = text.Trim();
        var nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl].Trim();
    }

    static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One post as the class board stored it.</summary>
public readonly record struct BoardPost(string Board, string PostId, string PlayerId, long Score);
