using Microsoft.AspNetCore.SignalR;
using Numora.Server.Chat;
using Numora.Server.Realtime;
using Numora.Server.Stores;
using StackExchange.Redis;

namespace Numora.Server.Cluster;

/// <summary>This node's standing in the cluster, for health and metrics.</summary>
public interface INodeLeaseState
{
    string NodeId { get; }

    /// <summary>False for a node on its own (no Redis): it has no lease and nobody to take over from.</summary>
    bool Clustered { get; }

    /// <summary>The lease was renewed at the last attempt.</summary>
    bool Held { get; }

    DateTimeOffset? LastRenewed { get; }

    /// <summary>Dead nodes whose rooms and chat users this node has released.</summary>
    long NodesReleased { get; }

    long SeatsReleased { get; }

    long ChatUsersReleased { get; }
}

/// <summary>A node with in-memory stores: everything it holds ends with it.</summary>
public sealed class StandaloneNode : INodeLeaseState
{
    public string NodeId { get; } = Guid.NewGuid().ToString("N");
    public bool Clustered => false;
    public bool Held => true;
    public DateTimeOffset? LastRenewed => null;
    public long NodesReleased => 0;
    public long SeatsReleased => 0;
    public long ChatUsersReleased => 0;
}

/// <summary>
/// Keeps this node's lease in Redis and watches the others'. A node whose lease has lapsed is dead: its
/// seats are freed one by one (each by one survivor, whoever pops it), the rooms hear the player-left
/// and master events the game expects, and its chat users who are connected nowhere else go offline
/// for their friends.
/// </summary>
public sealed class NodeLease(
    IConnectionMultiplexer redis,
    string prefix,
    string nodeId,
    TimeSpan lease,
    RedisRoomStore rooms,
    RedisChatStore chat,
    ChatPresence presence,
    IHubContext<RealtimeHub> realtime,
    IHubContext<ChatHub> chatHub,
    ILogger<NodeLease> log) : BackgroundService, INodeLeaseState
{
    private long _nodesReleased;
    private long _seatsReleased;
    private long _chatUsersReleased;
    private volatile bool _held;
    private long _lastRenewedTicks;

    public string NodeId => nodeId;
    public bool Clustered => true;
    public bool Held => _held;

    public DateTimeOffset? LastRenewed =>
        Interlocked.Read(ref _lastRenewedTicks) is var t and > 0 ? new DateTimeOffset(t, TimeSpan.Zero) : null;

    public long NodesReleased => Interlocked.Read(ref _nodesReleased);
    public long SeatsReleased => Interlocked.Read(ref _seatsReleased);
    public long ChatUsersReleased => Interlocked.Read(ref _chatUsersReleased);

    private IDatabase Db => redis.GetDatabase();

    /// <summary>Takes the lease before the node serves anyone, so no seat is ever written under a node without one.</summary>
    /// <remarks>
    /// A node started before its Redis is up does not fail: it reports not ready at /healthz (no load balancer
    /// sends it players) and takes the lease at the next renewal that reaches Redis.
    /// </remarks>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Not connected: a command would only wait out its timeout before failing, and the node would start late.
            if (!redis.IsConnected) throw new RedisConnectionException(ConnectionFailureType.UnableToConnect, "not connected");
            await RenewAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogError("Node {Node}: no lease yet, Redis does not answer ({Error}); retrying", nodeId, e.Message);
        }
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(lease / 3);
        var failing = false;
        while (await WaitAsync(timer, stoppingToken))
        {
            try
            {
                await RenewAsync();
                await ReleaseDeadNodesAsync();
                if (failing) log.LogInformation("Node {Node}: lease renewed again", nodeId);
                failing = false;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                _held = false;
                // One line when renewing starts failing, not one per attempt.
                if (!failing) log.LogError("Node {Node}: lease not renewed ({Error}); retrying", nodeId, e.Message);
                failing = true;
            }
        }
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken token)
    {
        try
        {
            return await timer.WaitForNextTickAsync(token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task RenewAsync()
    {
        var previous = await Db.StringSetAndGetAsync(NodeKeys.Lease(prefix, nodeId), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), lease);
        // A node that stalled past its lease may have been taken for dead: its players were told it left.
        if (previous.IsNull && LastRenewed is not null)
            log.LogError("Node {Node}: lease had lapsed before it was renewed; the other nodes may have released its seats and chat users", nodeId);
        await Db.SetAddAsync(NodeKeys.Nodes(prefix), nodeId);
        _held = true;
        Interlocked.Exchange(ref _lastRenewedTicks, DateTimeOffset.UtcNow.UtcTicks);
    }

    private async Task ReleaseDeadNodesAsync()
    {
        foreach (var member in await Db.SetMembersAsync(NodeKeys.Nodes(prefix)))
        {
            var node = (string)member!;
            if (node == nodeId || await Db.KeyExistsAsync(NodeKeys.Lease(prefix, node))) continue;
            await ReleaseAsync(node);
        }
    }

    /// <summary>Frees what a dead node held. Several survivors may run this at once; each seat and user is handled once.</summary>
    public async Task ReleaseAsync(string node)
    {
        var seats = 0;
        while (await rooms.PopSeatOfAsync(node) is var (room, actor))
        {
            var outcome = await rooms.LeaveSeatOfAsync(node, room, actor);
            await LeaveAnnouncement.SendAsync(realtime.Clients, room, actor, outcome);
            seats++;
        }
        var users = await chat.ReleaseNodeAsync(node);
        foreach (var user in users) await presence.WentOfflineAsync(chatHub.Clients, user, statusStored: true);
        await Db.SetRemoveAsync(NodeKeys.Nodes(prefix), node);
        if (seats == 0 && users.Count == 0) return;
        Interlocked.Increment(ref _nodesReleased);
        Interlocked.Add(ref _seatsReleased, seats);
        Interlocked.Add(ref _chatUsersReleased, users.Count);
        log.LogWarning("Node {Dead} stopped renewing its lease; node {Node} released {Seats} seats and {Users} chat users it held",
            node, nodeId, seats, users.Count);
    }

    /// <summary>A node stopping in order gives its lease back, so the others release what is left at once.</summary>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await Db.KeyDeleteAsync(NodeKeys.Lease(prefix, nodeId));
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            log.LogWarning("Node {Node}: lease not given back ({Error})", nodeId, e.Message);
        }
    }
}
