using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>
/// A private redis-server on a free loopback port and two server nodes sharing it, and beside them
/// one node on its own (in-memory stores), so a case can be shown on both.
/// Without a redis-server binary the cluster tests are skipped, or fail under CI=true (see <see cref="TestMachine"/>).
/// </summary>
public sealed class ClusterFixture(Xunit.Abstractions.IMessageSink sink) : IAsyncLifetime
{
    private Numora.Chaos.RedisServer? _redis;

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

    /// <summary>
    /// Nodes of their own with other settings: one in-memory node for "single", or two nodes on this Redis
    /// under a fresh key prefix for "cluster". The caller disposes them.
    /// </summary>
    public async Task<NumoraServerHost[]> StartNodesAsync(string topology, Action<NumoraServerOptions> adjust)
    {
        var options = new NumoraServerOptions { Limits = Limits };
        if (topology == "single")
        {
            adjust(options);
            return [await Servers.StartAsync(Sink, options)];
        }
        options.Redis = RedisEndpoint;
        options.RedisKeyPrefix = "own" + Guid.NewGuid().ToString("N")[..6] + ":";
        adjust(options);
        return [await Servers.StartAsync(Sink, options), await Servers.StartAsync(Sink, options)];
    }

    public static int FreePort() => Numora.Chaos.Signals.FreePort();

    public async Task InitializeAsync()
    {
        TestMachine.AnnounceSkip(sink, TestMachine.RedisSkipReason);
        if (TestMachine.RedisSkipReason != null) return;
        _redis = await Numora.Chaos.RedisServer.StartAsync(Numora.Chaos.RedisServer.Volatile);
        RedisEndpoint = _redis.Endpoint;
        KeyPrefix = "test" + Guid.NewGuid().ToString("N")[..6] + ":";
        var options = new NumoraServerOptions { Redis = RedisEndpoint, RedisKeyPrefix = KeyPrefix, Limits = Limits };
        Node1 = await Servers.StartAsync(Sink, options);
        Node2 = await Servers.StartAsync(Sink, options);
        Single = await Servers.StartAsync(Sink, new NumoraServerOptions { Limits = Limits });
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
            if (_redis is not null) await _redis.DisposeAsync();
        }
    }
}

/// <summary>A private redis-server on a loopback port with no persistence (the chaos harness's), ended by its process id.</summary>
public static class RedisProcess
{
    public static int FreePort() => Numora.Chaos.Signals.FreePort();

    public static Task<Numora.Chaos.RedisServer> StartAsync(int port = 0) =>
        Numora.Chaos.RedisServer.StartAsync(port == 0 ? FreePort() : port, Numora.Chaos.RedisServer.Volatile);
}
