using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Numora.Server.Hosting;
using StackExchange.Redis;

namespace Numora.Online.Tests;

/// <summary>
/// A private redis-server on a free loopback port and two server nodes sharing it, and beside them
/// one node on its own (in-memory stores), so a case can be shown on both.
/// Without a redis-server binary the cluster tests are skipped, or fail under CI=true (see <see cref="TestMachine"/>).
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    private Process? _redis;
    private string? _dataDir;

    public LogSink Sink { get; } = new();
    public NumoraServerHost Node1 { get; private set; } = null!;
    public NumoraServerHost Node2 { get; private set; } = null!;
    public NumoraServerHost Single { get; private set; } = null!;
    public string RedisEndpoint { get; private set; } = "";
    public string KeyPrefix { get; private set; } = "";

    /// <summary>Limits of every node here; tests that flood know them.</summary>
    public static ServerLimits Limits => new() { MessagesPerSecond = 20, MessageBurst = 40, HandshakeSeconds = 2 };

    /// <summary>Where two players of a case connect: "single" puts both on the lone node, "cluster" one on each Redis node.</summary>
    public (string First, string Second) Nodes(string topology) =>
        topology == "single" ? (Single.Url, Single.Url) : (Node1.Url, Node2.Url);

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async Task InitializeAsync()
    {
        if (TestMachine.RedisSkipReason != null) return;
        var binary = TestMachine.RequireProgram("redis-server", "redis-server");
        var port = FreePort();
        _dataDir = Directory.CreateTempSubdirectory("numora-redis-").FullName;
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dataDir })
            start.ArgumentList.Add(arg);
        _redis = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        _redis.OutputDataReceived += (_, _) => { };
        _redis.ErrorDataReceived += (_, _) => { };
        _redis.BeginOutputReadLine();
        _redis.BeginErrorReadLine();

        var endpoint = $"127.0.0.1:{port}";
        await WaitForRedis(endpoint);
        RedisEndpoint = endpoint;
        KeyPrefix = "test" + Guid.NewGuid().ToString("N")[..6] + ":";
        var options = new NumoraServerOptions { Redis = endpoint, RedisKeyPrefix = KeyPrefix, Limits = Limits };
        Node1 = await Servers.StartAsync(Sink, options);
        Node2 = await Servers.StartAsync(Sink, options);
        Single = await Servers.StartAsync(Sink, new NumoraServerOptions { Limits = Limits });
    }

    private async Task WaitForRedis(string endpoint)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (_redis!.HasExited) throw new InvalidOperationException($"redis-server exited at start with code {_redis.ExitCode}");
            try
            {
                await using var probe = await ConnectionMultiplexer.ConnectAsync(endpoint + ",connectTimeout=500");
                await probe.GetDatabase().PingAsync();
                return;
            }
            catch (RedisConnectionException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(100);
            }
        }
    }

    public async Task DisposeAsync()
    {
        try
        {
            if (Node1 is not null) await Node1.DisposeAsync();
            if (Node2 is not null) await Node2.DisposeAsync();
            if (Single is not null) await Single.DisposeAsync();
        }
        finally
        {
            if (_redis is { HasExited: false })
            {
                _redis.Kill(entireProcessTree: true);
                await _redis.WaitForExitAsync();
            }
            _redis?.Dispose();
            if (_dataDir is not null) Directory.Delete(_dataDir, recursive: true);
        }
    }
}
