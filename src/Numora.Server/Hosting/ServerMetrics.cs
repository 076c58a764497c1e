using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.SignalR;
using Numora.Server.Cluster;
using Numora.Server.Limits;
using Numora.Server.Realtime;

namespace Numora.Server.Hosting;

/// <summary>
/// What an operator watches on a node: open connections, rooms with a player here, messages relayed and
/// dropped, limiter cuts, store latency and the cluster lease, on the "Numora.Server" meter (exported at /metrics).
/// The open-connection count also tells an embedded server when no game uses it any more.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Numora.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _relayed;
    private readonly Counter<long> _dropped;
    private readonly Histogram<double> _storeLatency;
    private int _open;
    private long _lastClosed = Stopwatch.GetTimestamp();

    public ServerMetrics(RealtimeSessions sessions, ICallLimiterCounters limiter, INodeLeaseState lease)
    {
        _meter = new Meter(MeterName);
        _meter.CreateObservableUpDownCounter("numora.connections", () => Volatile.Read(ref _open),
            description: "Open hub connections (realtime and chat)");
        _meter.CreateObservableUpDownCounter("numora.rooms", () => sessions.RoomCount,
            description: "Rooms with at least one player connected to this node");
        _relayed = _meter.CreateCounter<long>("numora.messages.relayed", description: "Hub calls handled");
        _dropped = _meter.CreateCounter<long>("numora.messages.dropped", description: "Hub calls refused or failed");
        _meter.CreateObservableCounter("numora.limiter.cuts", () => limiter.Cuts, description: "Connections cut off for sending too much");
        _meter.CreateObservableCounter("numora.limiter.dropped", () => limiter.Dropped,
            description: "Messages that had arrived from a connection when it was cut, never read");
        _meter.CreateObservableGauge("numora.cluster.lease_held", () => lease.Held ? 1 : 0,
            description: "1 while this node holds its cluster lease (always 1 on its own)");
        _meter.CreateObservableCounter("numora.cluster.nodes_released", () => lease.NodesReleased,
            description: "Dead nodes whose seats and chat users this node released");
        _meter.CreateObservableCounter("numora.cluster.seats_released", () => lease.SeatsReleased);
        _storeLatency = _meter.CreateHistogram<double>("numora.store.latency", unit: "ms",
            description: "Round trip of the readiness probe to the room and chat store");
    }

    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>How long no connection has been open; zero while one is.</summary>
    public TimeSpan IdleFor => OpenConnections > 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastClosed));

    internal void Opened() => Interlocked.Increment(ref _open);

    internal void Closed()
    {
        Interlocked.Exchange(ref _lastClosed, Stopwatch.GetTimestamp());
        Interlocked.Decrement(ref _open);
    }

    internal void Relayed(string hub) => _relayed.Add(1, new KeyValuePair<string, object?>("hub", hub));

    public void Dropped(string hub) => _dropped.Add(1, new KeyValuePair<string, object?>("hub", hub));

    internal void StoreRoundTrip(TimeSpan elapsed) => _storeLatency.Record(elapsed.TotalMilliseconds);

    public void Dispose() => _meter.Dispose();
}

/// <summary>Feeds <see cref="ServerMetrics"/> from every hub: connections opened and closed, calls handled or refused.</summary>
public sealed class MetricsHubFilter(ServerMetrics metrics) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var hub = context.Hub.GetType().Name;
        try
        {
            var result = await next(context);
            metrics.Relayed(hub);
            return result;
        }
        catch
        {
            metrics.Dropped(hub);
            throw;
        }
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        metrics.Opened();
        try { await next(context); }
        catch
        {
            // SignalR does not call OnDisconnected for a connection whose OnConnected threw.
            metrics.Closed();
            throw;
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try { await next(context, exception); }
        finally { metrics.Closed(); }
    }
}
