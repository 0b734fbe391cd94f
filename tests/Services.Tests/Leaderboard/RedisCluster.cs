using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace RarUvud.Services.Tests.Leaderboard;

/// <summary>
/// A Redis Cluster of the tests' own on loopback: three masters and a replica of each, every node a
/// redis-server with its own folder on a free port (whose cluster bus, 10000 above, is free too), joined
/// by redis-cli. Every node is killed, by its process, when disposed.
/// </summary>
sealed class RedisCluster : IDisposable
{
    static readonly Lazy<string?> Cli = new(() => Tool("redis-cli"));
    static readonly Lazy<string?> Server = new(() => Tool("redis-server"));

    /// <summary>Why the cluster tests are skipped here, or null when both tools are installed.</summary>
    public static string? SkipReason => Server.Value == null ? "redis-server is not installed (apt-get install redis-server)"
        : Cli.Value == null ? "redis-cli is not installed (apt-get install redis-tools)" : null;

    readonly List<Process> _nodes = [];

    RedisCluster() => Folder = Directory.CreateTempSubdirectory("raruvud-cluster-").FullName;

    public string Folder { get; }

    public List<int> Ports { get; } = [];

    /// <summary>The address as a school would give it: the three masters it was made with.</summary>
    public string Url => "redis://" + string.Join(",", Ports.Take(3).Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)));

    public static RedisCluster Start()
    {
        var cluster = new RedisCluster();
        try
        {
            foreach (var port in FreePorts(6))
                cluster.StartNode(port);
            var create = new List<string> { "--cluster", "create" };
            create.AddRange(cluster.Ports.Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)));
            create.AddRange(["--cluster-replicas", "1", "--cluster-yes"]);
            var (code, output) = RunCli(create);
            if (code != 0)
                throw new InvalidOperationException($"redis-cli --cluster create failed ({code}): {output}");
            // Every node sees every slot served, and every replica has its master's data.
            cluster.WaitFor(() => cluster.Ports.All(p => cluster.Run(p, "CLUSTER", "INFO").Contains("cluster_state:ok", StringComparison.Ordinal)), "cluster_state:ok on every node");
            cluster.WaitFor(() => cluster.Ports.Count(p => cluster.Run(p, "INFO", "replication").Contains("master_link_status:up", StringComparison.Ordinal)) == 3, "three replicas in sync");
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>Runs a command on one node and returns what it printed.</summary>
    public string Run(int port, params string[] command)
    {
        var (_, output) = RunCli(["-p", port.ToString(CultureInfo.InvariantCulture), .. command]);
        return output;
    }

    /// <summary>Whether the node on <paramref name="port"/> says it is a master now.</summary>
    public bool IsMaster(int port) => Run(port, "ROLE").StartsWith("master", StringComparison.Ordinal);

    public void WaitFor(Func<bool> condition, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the cluster: no {what} after {seconds} s");
            Thread.Sleep(50);
        }
    }

    void StartNode(int port)
    {
        var folder = Path.Combine(Folder, port.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(Server.Value!) { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var arg in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
            "--cluster-enabled", "yes", "--cluster-config-file", $"nodes-{port}.conf", "--cluster-node-timeout", "3000",
            "--save", "", "--appendonly", "no", "--logfile", Path.Combine(folder, "redis.log"), "--daemonize", "no"])
            start.ArgumentList.Add(arg);
        _nodes.Add(Process.Start(start)!);
        Ports.Add(port);
        WaitFor(() => Run(port, "PING").StartsWith("PONG", StringComparison.Ordinal), $"answer from the node on {port}", 30);
    }

    static (int Code, string Output) RunCli(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Cli.Value!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            return (-1, output + " (redis-cli did not end)");
        }
        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        foreach (var node in _nodes)
        {
            try
            {
                node.Kill();
                node.WaitForExit(30_000);
            }
            catch (InvalidOperationException)
            {
            }
            node.Dispose();
        }
        _nodes.Clear();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Ports whose cluster bus port, 10000 above, is free as well.
    static List<int> FreePorts(int count)
    {
        var ports = new List<int>();
        var random = new Random();
        while (ports.Count < count)
        {
            var port = random.Next(20000, 55000);
            if (!ports.Contains(port) && !ports.Contains(port + 10000) && !ports.Contains(port - 10000) && IsFree(port) && IsFree(port + 10000))
                ports.Add(port);
        }
        return ports;
    }

    static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/local/bin"))
        {
            var path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    }
}

/// <summary>One cluster for all the tests of a class, started by the first test that needs it.</summary>
public sealed class RedisClusterFixture : IDisposable
{
    readonly Lazy<RedisCluster> _cluster = new(RedisCluster.Start);

    internal RedisCluster Cluster => _cluster.Value;

    public void Dispose()
    {
        if (_cluster.IsValueCreated)
            _cluster.Value.Dispose();
    }
}

/// <summary>A fact that needs a cluster; skipped, saying why, where redis-server or redis-cli is not installed.</summary>
sealed class RedisClusterFactAttribute : FactAttribute
{
    public RedisClusterFactAttribute() => Skip = RedisCluster.SkipReason;
}

/// <summary>A theory that needs a cluster; skipped, saying why, where redis-server or redis-cli is not installed.</summary>
sealed class RedisClusterTheoryAttribute : TheoryAttribute
{
    public RedisClusterTheoryAttribute() => Skip = RedisCluster.SkipReason;
}
