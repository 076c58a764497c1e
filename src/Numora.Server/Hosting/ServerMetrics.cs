using System.Diagnostics;
using System.Diagnostics.Metrics;
using Numora.Server.Chat;
using Numora.Server.Cluster;
using Numora.Server.Limits;
using Numora.Server.Realtime;

namespace Numora.Server.Hosting;

/// <summary>
/// What an operator watches on a node, on the "Numora.Server" meter (exported at /metrics on the management
/// listener): open connections and calls handled, refused or failed per hub, rooms with a player here, limiter
/// cuts, store latency and the cluster lease. Every series carries the node's id and exists from the start at 0,
/// so a rate or an alert never waits for the first event. The open-connection count also tells an embedded
/// server when no game uses it any more.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Numora.Server";

    /// <summary>Store round trips from half a millisecond (a Redis on the same host) to the 2 s the probe waits.</summary>
    public static readonly IReadOnlyList<double> StoreLatencyBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];

    private readonly Meter _meter;
    private readonly Dictionary<string, HubCounts> _hubs;
    private readonly Histogram<double> _storeLatency;
    private readonly KeyValuePair<string, object?> _node;
    private long _lastClosed = Stopwatch.GetTimestamp();

    public ServerMetrics(
        RealtimeSessions sessions, ICallLimiterCounters limiter, INodeLeaseState lease, NodeIdentity identity,
        OperationsState operations, IEnumerable<IReadinessSource> readiness)
    {
        // The node's lasting id, not the lease's incarnation: a node that takes a new lease keeps its series.
        _node = new("node", identity.BaseId);
        _hubs = new[] { nameof(RealtimeHub), nameof(ChatHub) }.ToDictionary(h => h, h => new HubCounts(h), StringComparer.Ordinal);
        _meter = new Meter(MeterName);
        _meter.CreateObservableUpDownCounter("numora.connections", () => PerHub(h => Interlocked.Read(ref h.Open)),
            description: "Open hub connections on this node, by hub");
        _meter.CreateObservableUpDownCounter("numora.rooms", () => Tagged(sessions.RoomCount),
            description: "Rooms with at least one player connected to this node");
        _meter.CreateObservableCounter("numora.messages.relayed", () => PerHub(h => Interlocked.Read(ref h.Handled)),
            description: "Hub calls carried out, by hub");
        _meter.CreateObservableCounter("numora.messages.dropped", Dropped,
            description: "Hub calls not carried out, by hub and reason: refused by the rules, or failed (the store out, a fault)");
        _meter.CreateObservableCounter("numora.limiter.cuts", () => Tagged(limiter.Cuts),
            description: "Connections cut off for sending too much");
        _meter.CreateObservableCounter("numora.limiter.dropped", () => Tagged(limiter.Dropped),
            description: "Messages that had arrived from a connection when it was cut, never read");
        var sources = readiness.ToList();
        _meter.CreateObservableGauge("numora.node.ready",
            () => Tagged(!operations.Draining && sources.All(r => r.NotReadyReason is null) ? 1 : 0),
            description: "1 while this node takes new players: not draining, and its store and lease in order (as /readyz, less its PING)");
        _meter.CreateObservableGauge("numora.cluster.lease_held", () => Tagged(lease.Held ? 1 : 0),
            description: "1 while this node holds its cluster lease (always 1 on its own)");
        _meter.CreateObservableCounter("numora.cluster.nodes_released", () => Tagged(lease.NodesReleased),
            description: "Dead nodes this node cleaned up after, with or without players");
        _meter.CreateObservableCounter("numora.cluster.seats_released", () => Tagged(lease.SeatsReleased),
            description: "Seats of dead nodes this node released (their opponents were told the player left)");
        _meter.CreateObservableCounter("numora.cluster.chat_users_released", () => Tagged(lease.ChatUsersReleased),
            description: "Chat users of dead nodes this node sent offline");
        _storeLatency = _meter.CreateHistogram("numora.store.latency", unit: "s",
            description: "Round trip of the readiness probe to the room and chat store, by outcome (ok, failed)",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = StoreLatencyBuckets });
    }

    public int OpenConnections => _hubs.Values.Sum(h => (int)Interlocked.Read(ref h.Open));

    /// <summary>How long no connection has been open; zero while one is.</summary>
    public TimeSpan IdleFor => OpenConnections > 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastClosed));

    internal void Opened(string hub)
    {
        if (_hubs.TryGetValue(hub, out var h)) Interlocked.Increment(ref h.Open);
    }

    internal void Closed(string hub)
    {
        Interlocked.Exchange(ref _lastClosed, Stopwatch.GetTimestamp());
        if (_hubs.TryGetValue(hub, out var h)) Interlocked.Decrement(ref h.Open);
    }

    internal void Handled(string hub)
    {
        if (_hubs.TryGetValue(hub, out var h)) Interlocked.Increment(ref h.Handled);
    }

    internal void Refused(string hub)
    {
        if (_hubs.TryGetValue(hub, out var h)) Interlocked.Increment(ref h.Refused);
    }

    internal void Failed(string hub)
    {
        if (_hubs.TryGetValue(hub, out var h)) Interlocked.Increment(ref h.Failed);
    }

    internal void StoreRoundTrip(TimeSpan elapsed, bool answered) =>
        _storeLatency.Record(elapsed.TotalSeconds, _node, new("outcome", answered ? "ok" : "failed"));

    private Measurement<long>[] Tagged(long value) => [new(value, _node)];

    private IEnumerable<Measurement<long>> PerHub(Func<HubCounts, long> read) =>
        _hubs.Values.Select(h => new Measurement<long>(read(h), _node, new("hub", h.Name)));

    private IEnumerable<Measurement<long>> Dropped() => _hubs.Values.SelectMany(h => new Measurement<long>[]
    {
        new(Interlocked.Read(ref h.Refused), _node, new("hub", h.Name), new("reason", "refused")),
        new(Interlocked.Read(ref h.Failed), _node, new("hub", h.Name), new("reason", "failed")),
    });

    public void Dispose() => _meter.Dispose();

    private sealed class HubCounts(string name)
    {
        public readonly string Name = name;
        public long Open;
        public long Handled;
        public long Refused;
        public long Failed;
    }
}
