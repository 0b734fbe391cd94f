using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>
/// A redis-server of the test's own, on a free loopback port with its own folder, killed (by its
/// process) when disposed. Stop and Start again keep the port and the folder, so that a server with
/// an append-only file comes back with what it had.
/// </summary>
sealed class RedisServer : IDisposable
{
    static readonly Lazy<string?> Executable = new(() =>
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/local/bin"))
        {
            var path = Path.Combine(dir, "redis-server");
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    });

    /// <summary>Why the tests that need a server are skipped here, or null when redis-server is installed.</summary>
    public static string? SkipReason => Executable.Value == null ? "redis-server is not installed (apt-get install redis-server)" : null;

    readonly string? _password;
    readonly bool _appendOnly;
    Process? _process;

    RedisServer(string? password, bool appendOnly)
    {
        _password = password;
        _appendOnly = appendOnly;
        Folder = Path.Combine(Path.GetTempPath(), "raruvud-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public int Port { get; private set; }

    /// <summary>The server's address with its password, as a setting would give it.</summary>
    public string Url => $"redis://{(_password == null ? "" : ":" + Uri.EscapeDataString(_password) + "@")}127.0.0.1:{Port}";

    /// <summary>The address with another password (or none).</summary>
    public string UrlWith(string? password) => $"redis://{(password == null ? "" : ":" + Uri.EscapeDataString(password) + "@")}127.0.0.1:{Port}";

    /// <summary>A new server; with <paramref name="appendOnly"/> every write reaches its file before it is answered.</summary>
    public static RedisServer Start(string? password = null, bool appendOnly = false)
    {
        var server = new RedisServer(password, appendOnly);
        try
        {
            // A port found free may be taken before the server binds it; another one is tried then.
            for (var attempt = 0; ; attempt++)
            {
                server.Port = FreePort();
                if (server.TryStart(out var problem))
                    return server;
                if (attempt == 4)
                    throw new InvalidOperationException($"redis-server did not start: {problem}");
            }
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Starts the server again on its port and folder.</summary>
    public void Start()
    {
        if (!TryStart(out var problem))
            throw new InvalidOperationException($"redis-server did not start again on port {Port}: {problem}");
    }

    /// <summary>Kills the server at once, as a crash or a pulled cable would end it, and waits for it to be gone.</summary>
    public void Kill()
    {
        if (_process is { } process)
        {
            _process = null;
            try
            {
                process.Kill();
                process.WaitForExit(30_000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    /// <summary>
    /// Stops the server's process (SIGSTOP), as a server that hangs would: its connections stay open
    /// and nothing it is sent is answered until <see cref="Resume"/>.
    /// </summary>
    public void Pause() => Signal("STOP");

    /// <summary>Lets a paused server go on (SIGCONT): what it was sent meanwhile is answered now.</summary>
    public void Resume() => Signal("CONT");

    void Signal(string signal)
    {
        var pid = (_process ?? throw new InvalidOperationException("the server is not running")).Id;
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
            throw new InvalidOperationException($"kill -{signal} {pid} failed with code {kill.ExitCode}");
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    bool TryStart(out string problem)
    {
        var start = new ProcessStartInfo(Executable.Value ?? throw new InvalidOperationException(SkipReason))
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
        };
        foreach (var arg in (string[])["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", Folder, "--save", "", "--logfile", Path.Combine(Folder, "redis.log"), "--daemonize", "no"])
            start.ArgumentList.Add(arg);
        foreach (var arg in _appendOnly ? ["--appendonly", "yes", "--appendfsync", "always"] : (string[])["--appendonly", "no"])
            start.ArgumentList.Add(arg);
        if (_password != null)
        {
            start.ArgumentList.Add("--requirepass");
            start.ArgumentList.Add(_password);
        }
        var process = Process.Start(start)!;
        _process = process;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                _process = null;
                problem = $"it exited with code {process.ExitCode}: {LogTail()}";
                process.Dispose();
                return false;
            }
            if (Answers())
            {
                problem = "";
                return true;
            }
            Thread.Sleep(20);
        }
        Kill();
        problem = "it did not answer within 30 s: " + LogTail();
        return false;
    }

    // PING answered with PONG, or refused for want of a password: either way the server is up (and has
    // loaded its append-only file, before which it answers LOADING).
    bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            stream.ReadTimeout = 2000;
            stream.Write("PING\r\n"u8);
            var buffer = new byte[64];
            var n = stream.Read(buffer);
            var reply = Encoding.ASCII.GetString(buffer, 0, n);
            return reply.StartsWith("+PONG", StringComparison.Ordinal) || reply.StartsWith("-NOAUTH", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    string LogTail()
    {
        try
        {
            var lines = File.ReadAllLines(Path.Combine(Folder, "redis.log"));
            return string.Join(" | ", lines.TakeLast(3));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A fact that needs redis-server; skipped, saying why, where it is not installed.</summary>
sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = RedisServer.SkipReason;
}

/// <summary>A theory that needs redis-server; skipped, saying why, where it is not installed.</summary>
sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() => Skip = RedisServer.SkipReason;
}
