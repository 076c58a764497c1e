using Microsoft.AspNetCore.SignalR;
using Numora.Server.Chat;
using Numora.Server.Realtime;
using Numora.Server.Stores;
using StackExchange.Redis;

namespace Numora.Server.Cluster;

/// <summary>This node's standing in the cluster, for health and metrics.</summary>
public interface INodeLeaseState
{
    /// <summary>The incarnation the node writes under now (its fencing token), or its base id while it has none.</summary>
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

    /// <summary>Times this node found it had been taken for dead and closed its players' connections.</summary>
    long TimesFenced { get; }

    /// <summary>Times this node found the store wiped and put its rooms back.</summary>
    long StoreWipes { get; }
}

/// <summary>A node with in-memory stores: everything it holds ends with it.</summary>
public sealed class StandaloneNode : INodeLeaseState, IStoreReadiness
{
    public string NodeId { get; } = Guid.NewGuid().ToString("N");
    public bool Clustered => false;
    public bool Held => true;
    public DateTimeOffset? LastRenewed => null;
    public long NodesReleased => 0;
    public long SeatsReleased => 0;
    public long ChatUsersReleased => 0;
    public long TimesFenced => 0;
    public long StoreWipes => 0;
    public StoreStanding Standing => StoreStanding.Ready;
    public string Detail => "in-process store";
}

/// <summary>
/// Keeps this node's lease in Redis and watches the others'. The lease is the store's own time of the last
/// renewal, so the nodes' clocks never matter. A node silent for longer than the lease is dead: one survivor
/// claims its lease, frees its seats room by room in batches (the rooms hear the player-left and master
/// events the game expects) and sends its chat users who are connected nowhere else offline.
/// </summary>
/// <remarks>
/// A survivor releases anyone only after it has itself renewed without a break for a whole lease: after a
/// store outage or failover every lease looks old, and the nodes that come back renew theirs within that
/// time, so only those that did not are taken for dead. A node that finds its own lease claimed (it stalled)
/// closes all its connections at once and takes a new incarnation, so it never plays on in seats that were
/// given away; its old writes are refused by the seat checks. A store found without its epoch key lost its
/// data: the node puts back the seats its players hold.
/// </remarks>
public sealed class NodeLease(
    IConnectionMultiplexer redis,
    string prefix,
    NodeIdentity identity,
    TimeSpan lease,
    RedisRoomStore rooms,
    RedisChatStore chat,
    ChatPresence presence,
    RealtimeSessions realtimeSessions,
    RoomRelay relay,
    ChatSessions chatSessions,
    LeaveRetries retries,
    IHubContext<RealtimeHub> realtime,
    IHubContext<ChatHub> chatHub,
    TimeProvider time,
    ILogger<NodeLease> log) : BackgroundService, INodeLeaseState, IStoreReadiness
{
    /// <summary>Rooms of a dead node released at once, each its own script, sent together.</summary>
    private const int ReleaseBatch = 64;

    private const string CreateScript = """
        local t = redis.call('TIME')
        redis.call('HSET', KEYS[1], 'renewed', t[1] * 1000 + math.floor(t[2] / 1000))
        redis.call('PEXPIRE', KEYS[1], ARGV[1])
        return 1
        """;

    // 0 when the lease is gone: a survivor claimed it, this incarnation is over.
    private const string RenewScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local t = redis.call('TIME')
        redis.call('HSET', KEYS[1], 'renewed', t[1] * 1000 + math.floor(t[2] / 1000))
        redis.call('PEXPIRE', KEYS[1], ARGV[1])
        return 1
        """;

    // 1 when the lease is older than ARGV[1] ms (it is deleted, so its node learns it is over) or already gone.
    private const string ClaimScript = """
        local r = redis.call('HGET', KEYS[1], 'renewed')
        if r then
          local t = redis.call('TIME')
          if t[1] * 1000 + math.floor(t[2] / 1000) - tonumber(r) < tonumber(ARGV[1]) then return 0 end
          redis.call('DEL', KEYS[1])
        end
        return 1
        """;

    private long _nodesReleased;
    private long _seatsReleased;
    private long _chatUsersReleased;
    private long _fenced;
    private long _wipes;
    private long _lastRenewedTicks;
    private volatile bool _held;
    private volatile bool _reachable;
    private volatile bool _rebuilding;
    private volatile bool _subscribed;
    private long _contactSince = -1;
    private long _lastCycle = -1;
    private readonly SemaphoreSlim _cycleGate = new(1, 1);
    private string? _storeEpoch;

    public string NodeId => identity.Incarnation ?? identity.BaseId;
    public bool Clustered => true;
    public bool Held => _held;

    public DateTimeOffset? LastRenewed =>
        Interlocked.Read(ref _lastRenewedTicks) is var t and > 0 ? new DateTimeOffset(t, TimeSpan.Zero) : null;

    public long NodesReleased => Interlocked.Read(ref _nodesReleased);
    public long SeatsReleased => Interlocked.Read(ref _seatsReleased);
    public long ChatUsersReleased => Interlocked.Read(ref _chatUsersReleased);
    public long TimesFenced => Interlocked.Read(ref _fenced);
    public long StoreWipes => Interlocked.Read(ref _wipes);

    // Read on every move, so it reads fields only; the subscriptions' state is looked at by each cycle.
    public StoreStanding Standing =>
        _rebuilding ? StoreStanding.Rebuilding
        : Asleep || identity.Incarnation is null ? StoreStanding.NoLease
        : !_reachable || !_subscribed ? StoreStanding.Unreachable
        : !_held ? StoreStanding.NoLease
        : StoreStanding.Ready;

    /// <summary>
    /// No cycle has ended for longer than a lease and a store timeout: the process was frozen (stopped, a long
    /// pause), so its lease may have been claimed meanwhile. Until the next cycle ends, the node relays nothing:
    /// its players must not play on in seats that may have been given away. Under a store outage the cycles
    /// still end, failing, within that time.
    /// </summary>
    private bool Asleep => Interlocked.Read(ref _lastCycle) is var t and >= 0 && time.GetElapsedTime(t) > lease + StoreTimeout;

    private static readonly TimeSpan StoreTimeout = TimeSpan.FromMilliseconds(Hosting.NumoraServerSetup.StoreTimeoutMs);

    public string Detail => Standing switch
    {
        StoreStanding.Ready => "redis answers; lease held",
        StoreStanding.Unreachable => "redis does not answer (or its subscriptions, which carry moves between nodes, are not back)",
        StoreStanding.NoLease => "redis answers; no node lease yet",
        _ => "redis lost its data; putting this node's rooms back",
    };

    private IDatabase Db => redis.GetDatabase();

    /// <summary>How long a lease is kept in the store after its last renewal, far beyond any judgement of death.</summary>
    private long RetentionMs => (long)Math.Max(lease.TotalMilliseconds * 20, TimeSpan.FromMinutes(10).TotalMilliseconds);

    /// <summary>Takes the lease before the node serves anyone, so no seat is ever written under a node without one.</summary>
    /// <remarks>
    /// A node started before its Redis is up does not fail: it reports not ready (no load balancer sends it
    /// players) and takes the lease at the next cycle that reaches Redis.
    /// </remarks>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // A connection that drops may come back to a store that restarted without its data: nothing is
        // seated until a cycle has looked at the store's epoch again.
        redis.ConnectionFailed += (_, _) => _reachable = _subscribed = false;
        redis.ConnectionRestored += (_, _) => _ = CycleAsync(firstAttempt: false);
        // A cluster's connections may still be opening: give them the connect timeout. Not connected then, a
        // command would only fail, and the node would log it twice.
        var waited = time.GetTimestamp();
        while (!redis.IsConnected && time.GetElapsedTime(waited) < StoreTimeout) await Task.Delay(50, cancellationToken);
        if (redis.IsConnected) await CycleAsync(firstAttempt: true);
        else log.LogError("Node {Node}: no lease yet, Redis does not answer; retrying", identity.BaseId);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(lease / 3, time);
        while (await WaitAsync(timer, stoppingToken)) await CycleAsync(firstAttempt: false);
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

    /// <summary>One renewal and one look at the others. Nothing thrown here may stop the node.</summary>
    internal async Task CycleAsync(bool firstAttempt)
    {
        await _cycleGate.WaitAsync();
        try
        {
            await RenewAsync();
            _subscribed = redis.GetSubscriber().IsConnected() && relay.ListeningToEveryRoom();
            if (!_reachable && !firstAttempt) log.LogWarning("Node {Node}: Redis answers again; lease renewed", NodeId);
            if (!_reachable) Interlocked.Exchange(ref _contactSince, time.GetTimestamp());
            _reachable = true;
            if (time.GetElapsedTime(Interlocked.Read(ref _contactSince)) >= lease) await ReleaseDeadNodesAsync();
            await RetryLeavesAsync();
        }
        catch (Exception e)
        {
            _held = false;
            // One line when the store starts failing, not one per attempt; a fault of our own is logged in full.
            if (_reachable || firstAttempt)
            {
                if (StoreUnavailableException.IsStoreFailure(e))
                    log.LogError("Node {Node}: lease not renewed, Redis does not answer ({Error}); live matches go on, new rooms are refused", NodeId, e.Message);
                else log.LogError(e, "Node {Node}: lease cycle failed", NodeId);
            }
            _reachable = false;
        }
        finally
        {
            Interlocked.Exchange(ref _lastCycle, time.GetTimestamp());
            _cycleGate.Release();
        }
    }

    private async Task RenewAsync()
    {
        var wiped = await CheckStoreEpochAsync();
        if (wiped)
        {
            Interlocked.Increment(ref _wipes);
            _rebuilding = true;
            try
            {
                log.LogError("Node {Node}: Redis lost its data (its epoch key is gone); putting back the rooms of this node's players", NodeId);
                await TakeIncarnationAsync();
                await RebuildAsync();
            }
            finally
            {
                _rebuilding = false;
            }
        }
        else if (identity.Incarnation is not { } incarnation)
        {
            await TakeIncarnationAsync();
        }
        else if ((int)await Db.ScriptEvaluateAsync(RenewScript, [NodeKeys.Lease(prefix, incarnation)], [RetentionMs]) == 0)
        {
            await FencedAsync(incarnation);
        }
        _held = true;
        Interlocked.Exchange(ref _lastRenewedTicks, time.GetUtcNow().UtcTicks);
    }

    /// <summary>True when the store lost what this node knew it held (restarted without data, or replaced by an empty one).</summary>
    private async Task<bool> CheckStoreEpochAsync()
    {
        var key = NodeKeys.StoreEpoch(prefix);
        var seen = await Db.StringGetAsync(key);
        if (seen.HasValue && (string?)seen == _storeEpoch) return false;
        if (seen.IsNull)
        {
            await Db.StringSetAsync(key, Guid.NewGuid().ToString("N"), when: When.NotExists);
            seen = await Db.StringGetAsync(key);
        }
        var known = _storeEpoch;
        _storeEpoch = seen;
        return known is not null;
    }

    private async Task TakeIncarnationAsync()
    {
        var epoch = await Db.StringIncrementAsync(NodeKeys.Epochs(prefix));
        identity.Take(epoch);
        var incarnation = identity.Incarnation!;
        await Db.ScriptEvaluateAsync(CreateScript, [NodeKeys.Lease(prefix, incarnation)], [RetentionMs]);
        await Db.SetAddAsync(NodeKeys.Nodes(prefix), incarnation);
    }

    /// <summary>
    /// The others took this node for dead and gave its seats away. Its players must not play on in them:
    /// every connection is closed (the games reconnect), and the node starts again under a new incarnation.
    /// </summary>
    private async Task FencedAsync(string incarnation)
    {
        Interlocked.Increment(ref _fenced);
        identity.Drop();
        var closed = realtimeSessions.AbortAll() + chatSessions.AbortAll();
        log.LogError("Node {Node}: its lease had lapsed and was claimed by another node, which released its seats; closed its {Count} connections",
            incarnation, closed);
        await TakeIncarnationAsync();
    }

    /// <summary>Puts back every seat this node's players hold; a seat whose room name now belongs to another match ends that player's match.</summary>
    private async Task RebuildAsync()
    {
        var restored = 0;
        var ended = 0;
        foreach (var session in realtimeSessions.Seated())
        {
            if (session.Seat is not { } seat) continue;
            if (await rooms.RestoreSeatAsync(seat))
            {
                restored++;
                continue;
            }
            ended++;
            session.Caller?.Abort();
        }
        foreach (var user in chatSessions.SignedIn()) await chat.AddConnectionAsync(user);
        log.LogWarning("Node {Node}: after the store lost its data, put back {Restored} seats; ended {Ended} whose room name was taken meanwhile",
            NodeId, restored, ended);
    }

    private async Task ReleaseDeadNodesAsync()
    {
        var mine = identity.Incarnation;
        var stale = (long)lease.TotalMilliseconds;
        foreach (var member in await Db.SetMembersAsync(NodeKeys.Nodes(prefix)))
        {
            var node = (string)member!;
            if (node == mine) continue;
            if ((int)await Db.ScriptEvaluateAsync(ClaimScript, [NodeKeys.Lease(prefix, node)], [stale]) == 0) continue;
            await ReleaseAsync(node);
        }
    }

    /// <summary>Frees what a dead incarnation held. Several survivors may run this at once; each room and user is handled once.</summary>
    public async Task ReleaseAsync(string node)
    {
        var seats = 0;
        while (await rooms.RoomsOfAsync(node, ReleaseBatch) is { Length: > 0 } batch)
        {
            var freed = await Task.WhenAll(batch.Select(room => rooms.ReleaseSeatsAsync(node, room)));
            for (var i = 0; i < batch.Length; i++)
            {
                foreach (var (actor, outcome) in freed[i])
                {
                    await LeaveAnnouncement.SendAsync(realtime.Clients, batch[i], actor, outcome);
                    seats++;
                }
            }
            await rooms.ForgetRoomsOfAsync(node, batch);
        }
        var users = await chat.ReleaseNodeAsync(node);
        foreach (var user in users) await presence.WentOfflineAsync(chatHub.Clients, user, statusStored: true);
        // Of several survivors, the one that takes the node off the list reports it, even when it held nobody.
        var forgotten = await Db.SetRemoveAsync(NodeKeys.Nodes(prefix), node);
        if (!forgotten && seats == 0 && users.Count == 0) return;
        Interlocked.Increment(ref _nodesReleased);
        Interlocked.Add(ref _seatsReleased, seats);
        Interlocked.Add(ref _chatUsersReleased, users.Count);
        log.LogWarning("Node {Dead} stopped renewing its lease; node {Node} released {Seats} seats and {Users} chat users it held",
            node, NodeId, seats, users.Count);
    }

    private async Task RetryLeavesAsync()
    {
        foreach (var p in retries.TakeAll())
        {
            try
            {
                await LeaveAnnouncement.SendAsync(realtime.Clients, p.Room, p.Actor, await rooms.LeaveAsAsync(p.Holder, p.Room, p.Actor));
            }
            catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
            {
                retries.Add(p.Holder, p.Room, p.Actor);
            }
        }
    }

    /// <summary>A node stopping in order gives its lease back, so the others release what is left at once.</summary>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        if (identity.Incarnation is not { } incarnation) return;
        try
        {
            await Db.KeyDeleteAsync(NodeKeys.Lease(prefix, incarnation));
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e) || e is ObjectDisposedException)
        {
            log.LogWarning("Node {Node}: lease not given back ({Error})", incarnation, e.Message);
        }
    }
}
