using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using StackExchange.Redis;

namespace Numora.Chaos;

/// <summary>The signals the harness sends to the processes it started (and only those).</summary>
public static partial class Signals
{
    public const int Kill = 9;
    public const int Term = 15;
    public const int Cont = 18;
    public const int Stop = 19;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    public static void Send(Process process, int signal)
    {
        if (!process.HasExited) kill(process.Id, signal);
    }

    public static int FreePort() => Numora.Testing.FreePorts.Take();

    /// <summary>The path of a program on PATH, or null.</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static string Require(string name, string package) =>
        Find(name) ?? throw new InvalidOperationException($"{name} was not found on PATH; install the package {package} (apt-get install {package})");
}

/// <summary>A child process whose output is kept, ended by its id when disposed.</summary>
public class Child : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _output = new();

    protected Child(Func<ConcurrentQueue<string>, Process> launch) => Process = launch(_output);

    public Process Process { get; private set; }

    public IEnumerable<string> Output => _output;

    protected static Process Launch(string program, IEnumerable<string> args, ConcurrentQueue<string>? output = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output?.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output?.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    protected void Replace(Func<ConcurrentQueue<string>, Process> launch) => Process = launch(_output);

    public bool Saw(string text) => _output.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Pause() => Signals.Send(Process, Signals.Stop);

    public void Resume() => Signals.Send(Process, Signals.Cont);

    public async Task KillAsync()
    {
        Signals.Send(Process, Signals.Kill);
        await Process.WaitForExitAsync();
    }

    public virtual async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        if (!Process.HasExited)
        {
            Resume();
            await KillAsync();
        }
        Process.Dispose();
    }
}

/// <summary>A private redis-server on a loopback port with a data folder of its own.</summary>
public sealed class RedisServer : Child
{
    private readonly string[] _extra;

    private RedisServer(int port, string dir, string[] extra) : base(output => LaunchAt(port, dir, extra, output))
    {
        Port = port;
        Dir = dir;
        _extra = extra;
    }

    public int Port { get; }
    public string Dir { get; }
    public string Endpoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Append-only file written on every change: what the operator's guide asks a cluster's Redis to run.</summary>
    public static readonly string[] Persistent = ["--appendonly", "yes", "--appendfsync", "always"];

    public static readonly string[] Volatile = ["--appendonly", "no"];

    public static Task<RedisServer> StartAsync(string[] persistence, params string[] extra) => StartAsync(Signals.FreePort(), persistence, extra);

    /// <summary>Starts one on <paramref name="port"/> and waits until it answers.</summary>
    public static async Task<RedisServer> StartAsync(int port, string[] persistence, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("numora-chaos-redis-").FullName;
        string[] all = [.. persistence, .. extra];
        var server = new RedisServer(port, dir, all);
        await server.WaitUntilAnsweringAsync();
        return server;
    }

    private static Process LaunchAt(int port, string dir, string[] extra, ConcurrentQueue<string>? output) =>
        Launch(Signals.Require("redis-server", "redis-server"),
            ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--dir", dir, .. extra], output);

    /// <summary>Starts it again on the same port, with its data folder as it is (emptied first when <paramref name="wipe"/>).</summary>
    public async Task RestartAsync(bool wipe)
    {
        if (!Process.HasExited) await KillAsync();
        if (wipe)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Dir))
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }
        }
        Replace(output => LaunchAt(Port, Dir, _extra, output));
        await WaitUntilAnsweringAsync();
    }

    /// <summary>Ends it as an operator would, letting it finish writing its files.</summary>
    public async Task StopAsync()
    {
        Signals.Send(Process, Signals.Term);
        await Process.WaitForExitAsync();
    }

    public async Task WaitUntilAnsweringAsync()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Process.HasExited) throw new InvalidOperationException($"redis-server on {Port} exited with code {Process.ExitCode}: {string.Join(" | ", Output.TakeLast(3))}");
            try
            {
                await using var probe = await ConnectionMultiplexer.ConnectAsync(Endpoint + ",connectTimeout=500");
                await probe.GetDatabase().PingAsync();
                return;
            }
            catch (RedisException) when (clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                await Task.Delay(100);
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>redis-sentinel watching one master with a quorum of one.</summary>
public sealed class Sentinel : Child
{
    public const string Service = "numora";

    private Sentinel(string config, int port, string dir) : base(output => Launch(Signals.Require("redis-sentinel", "redis-sentinel"), [config], output))
    {
        Port = port;
        Dir = dir;
    }

    public int Port { get; }
    public string Dir { get; }

    /// <summary>What a node is given as its Redis: the sentinel, which names the master.</summary>
    public string Connection => $"127.0.0.1:{Port},serviceName={Service}";

    /// <summary>Starts one that takes the master for down after <paramref name="downAfter"/> of silence, then fails over.</summary>
    public static async Task<Sentinel> StartAsync(RedisServer master, TimeSpan downAfter)
    {
        var port = Signals.FreePort();
        var dir = Directory.CreateTempSubdirectory("numora-chaos-sentinel-").FullName;
        var config = Path.Combine(dir, "sentinel.conf");
        await File.WriteAllLinesAsync(config,
        [
            $"port {port}", "bind 127.0.0.1", $"dir {dir}",
            $"sentinel monitor {Service} 127.0.0.1 {master.Port} 1",
            $"sentinel down-after-milliseconds {Service} {(int)downAfter.TotalMilliseconds}",
            $"sentinel failover-timeout {Service} 10000",
        ]);
        var sentinel = new Sentinel(config, port, dir);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, port);
                return sentinel;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                await Task.Delay(100);
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A Redis Cluster of three masters (no replicas), made with redis-cli --cluster create.</summary>
public sealed class RedisCluster : IAsyncDisposable
{
    private readonly RedisServer[] _masters;

    private RedisCluster(RedisServer[] masters) => _masters = masters;

    public string Connection => string.Join(",", _masters.Select(m => m.Endpoint));

    public static async Task<RedisCluster> StartAsync()
    {
        var masters = new RedisServer[3];
        for (var i = 0; i < masters.Length; i++)
        {
            masters[i] = await RedisServer.StartAsync(RedisServer.Volatile,
                // No master here is ever taken down, so a long node timeout costs nothing, and a busy machine's
                // stall of a second or two must not get a master marked failed and the whole cluster refusing.
                "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", "15000",
                // The bus would take port + 10000 by default, a number nobody claimed.
                "--cluster-port", Signals.FreePort().ToString(CultureInfo.InvariantCulture));
        }
        var cluster = new RedisCluster(masters);
        try
        {
            var create = Process.Start(new ProcessStartInfo(Signals.Require("redis-cli", "redis-tools"),
                ["--cluster", "create", .. masters.Select(m => m.Endpoint), "--cluster-replicas", "0", "--cluster-yes"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var said = await create.StandardOutput.ReadToEndAsync();
            await create.WaitForExitAsync();
            if (create.ExitCode != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + said);
            // Each master turns ok on its own (one started later can still refuse with CLUSTERDOWN): wait for all.
            var clock = Stopwatch.StartNew();
            foreach (var master in masters)
            {
                while (true)
                {
                    await using var probe = await ConnectionMultiplexer.ConnectAsync(master.Endpoint);
                    var info = (string?)await probe.GetServer(master.Endpoint).ExecuteAsync("CLUSTER", "INFO") ?? "";
                    if (info.Contains("cluster_state:ok", StringComparison.Ordinal)) break;
                    if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the cluster did not reach state ok");
                    await Task.Delay(200);
                }
            }
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var m in _masters) if (m is not null) await m.DisposeAsync();
    }
}

/// <summary>A server node in a process of its own, so it can be killed, frozen or stopped like a real one.</summary>
public sealed class ServerNode : Child
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(2) };

    private ServerNode(string url, string[] args) : base(output => Launch("dotnet", args, output, AppContext.BaseDirectory)) => Url = url;

    public string Url { get; }

    public static async Task<ServerNode> StartAsync(string redis, string prefix, double drainSeconds = 30)
    {
        var port = Signals.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var dll = Path.Combine(AppContext.BaseDirectory, "Numora.Server.dll");
        var node = new ServerNode(url,
        [
            dll, "--Urls", url, "--Numora:Redis", redis, "--Numora:RedisKeyPrefix", prefix,
            "--Numora:Operations:DrainSeconds", drainSeconds.ToString(CultureInfo.InvariantCulture), "--Numora:Operations:ManagementUrl=",
        ]);
        var process = node.Process;
        var clock = Stopwatch.StartNew();
        while (await node.ReadyAsync() != true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the node exited with code {process.ExitCode}");
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                await node.DisposeAsync();
                throw new TimeoutException("the node did not turn ready");
            }
            await Task.Delay(100);
        }
        return node;
    }

    /// <summary>True or false by /readyz; null when the node does not answer at all.</summary>
    public async Task<bool?> ReadyAsync()
    {
        try
        {
            using var response = await Http.GetAsync(Url + "/readyz");
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    /// <summary>SIGTERM: the node drains.</summary>
    public void Terminate() => Signals.Send(Process, Signals.Term);
}
