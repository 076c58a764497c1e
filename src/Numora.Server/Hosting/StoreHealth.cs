using System.Diagnostics;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Numora.Server.Cluster;
using StackExchange.Redis;

namespace Numora.Server.Hosting;

/// <summary>
/// Readiness: a node is ready only when its store answers and no <see cref="IReadinessSource"/> objects. With Redis,
/// that is a PING that comes back; with the in-process store, the node is its own store. A clustered node also needs
/// its lease. Each probe's round trip is recorded as store latency.
/// </summary>
public sealed class StoreHealthCheck(
    IServiceProvider services, IOptions<NumoraServerOptions> settings, INodeLeaseState lease, ServerMetrics metrics, OperationsState state,
    IEnumerable<IReadinessSource> sources) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (state.Draining) return HealthCheckResult.Unhealthy("draining: shutting down");
        foreach (var source in sources)
        {
            if (source.NotReadyReason is { } reason) return HealthCheckResult.Unhealthy(reason);
        }
        if (string.IsNullOrWhiteSpace(settings.Value.Redis)) return HealthCheckResult.Healthy("in-process store");
        var clock = Stopwatch.StartNew();
        try
        {
            // The multiplexer is made on first use; while Redis is down that throws, and the next probe tries again.
            var redis = services.GetRequiredService<IConnectionMultiplexer>();
            await redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellationToken);
            metrics.StoreRoundTrip(clock.Elapsed, answered: true);
            // Seats are written only under a live lease, so a node that has none yet serves nobody.
            return lease.Held ? HealthCheckResult.Healthy("redis answers") : HealthCheckResult.Unhealthy("redis answers; no node lease yet");
        }
        catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
        {
            metrics.StoreRoundTrip(clock.Elapsed, answered: false);
            return HealthCheckResult.Unhealthy("redis does not answer: " + e.Message);
        }
    }
}

/// <summary>Whether this node is shutting down; a draining node takes no new connections and reports not ready.</summary>
public sealed class OperationsState
{
    private volatile bool _draining;

    public bool Draining => _draining;

    public void BeginDraining() => _draining = true;
}

/// <summary>Probes the store every few seconds, so the store latency shows in the metrics whether or not a balancer asks /healthz.</summary>
public sealed class StoreProbe(StoreHealthCheck check, IOptions<NumoraServerOptions> settings, ILogger<StoreProbe> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (string.IsNullOrWhiteSpace(settings.Value.Redis)) return;
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // A failed probe is a figure like any other; it must never stop the node.
                try { await check.CheckHealthAsync(new HealthCheckContext(), stoppingToken); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Store probe failed: {Error}", e.Message); }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }
}
