using Microsoft.Extensions.DependencyInjection;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>
/// A private redis-server on a free loopback port and two server nodes sharing it, two more nodes on a Redis
/// Cluster of three masters (made with redis-cli), and beside them one node on its own (in-memory stores),
/// so a case can be shown on each: topologies "single", "cluster" and "sharded".
/// Without a redis-server binary the cluster tests are skipped, or fail under CI=true (see <see cref="TestMachine"/>).
/// </summary>
public sealed class ClusterFixture(Xunit.Abstractions.IMessageSink sink) : IAsyncLifetime
{
    private Numora.Chaos.RedisServer? _redis;
    private Numora.Chaos.RedisCluster? _sharded;

    public LogSink Sink { get; } = new();
    public NumoraServerHost Node1 { get; private set; } = null!;
    public NumoraServerHost Node2 { get; private set; } = null!;
    public NumoraServerHost Single { get; private set; } = null!;
    public NumoraServerHost Shard1 { get; private set; } = null!;
    public NumoraServerHost Shard2 { get; private set; } = null!;
    public string ShardedEndpoints { get; private set; } = "";
    public string RedisEndpoint { get; private set; } = "";
    public string KeyPrefix { get; private set; } = "";

    /// <summary>Limits of every node here; tests that flood know them.</summary>
    public static ServerLimits Limits => new() { MessagesPerSecond = 20, MessageBurst = 40, HandshakeSeconds = 2 };

    /// <summary>
    /// Where two players of a case connect: "single" puts both on the lone node, "cluster" one on each node of the
    /// one redis-server, "sharded" one on each node of the Redis Cluster.
    /// </summary>
    public (string First, string Second) Nodes(string topology) => topology switch
    {
        "single" => (Single.Url, Single.Url),
        "sharded" => (Shard1.Url, Shard2.Url),
        _ => (Node1.Url, Node2.Url),
    };

    /// <summary>
    /// Nodes of their own with other settings: one in-memory node for "single", or two nodes on this Redis
    /// under a fresh key prefix for "cluster". The caller disposes them.
    /// </summary>
    public async Task<NumoraServerHost[]> StartNodesAsync(string topology, Action<NumoraServerOptions> adjust, Action<IServiceCollection>? services = null)
    {
        var options = new NumoraServerOptions { Limits = Limits };
        if (topology == "single")
        {
            adjust(options);
            return [await Servers.StartAsync(Sink, options, services)];
        }
        options.Redis = topology == "sharded" ? ShardedEndpoints : RedisEndpoint;
        options.RedisKeyPrefix = "own" + Guid.NewGuid().ToString("N")[..6] + ":";
        adjust(options);
        NumoraServerHost[] nodes = [await Servers.StartAsync(Sink, options, services), await Servers.StartAsync(Sink, options, services)];
        foreach (var node in nodes) await ReadyAsync(node);
        return nodes;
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
        _sharded = await Numora.Chaos.RedisCluster.StartAsync();
        ShardedEndpoints = _sharded.Connection;
        var sharded = new NumoraServerOptions { Redis = ShardedEndpoints, RedisKeyPrefix = KeyPrefix, Limits = Limits };
        Shard1 = await Servers.StartAsync(Sink, sharded);
        Shard2 = await Servers.StartAsync(Sink, sharded);
        foreach (var node in new[] { Node1, Node2, Shard1, Shard2 }) await ReadyAsync(node);
    }

    /// <summary>Waits for the node's first lease: a cluster's multiplexer may still be learning the slots when the node starts.</summary>
    private static async Task ReadyAsync(NumoraServerHost node)
    {
        var readiness = node.Services.GetRequiredService<Numora.Server.Cluster.IStoreReadiness>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (readiness.Standing != Numora.Server.Cluster.StoreStanding.Ready)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("node not ready: " + readiness.Detail);
            await Task.Delay(20);
        }
    }

    public async Task DisposeAsync()
    {
        try
        {
            if (Node1 is not null) await Node1.DisposeAsync();
            if (Node2 is not null) await Node2.DisposeAsync();
            if (Single is not null) await Single.DisposeAsync();
            if (Shard1 is not null) await Shard1.DisposeAsync();
            if (Shard2 is not null) await Shard2.DisposeAsync();
        }
        finally
        {
            if (_redis is not null) await _redis.DisposeAsync();
            if (_sharded is not null) await _sharded.DisposeAsync();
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
