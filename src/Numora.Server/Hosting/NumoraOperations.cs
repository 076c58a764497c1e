using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Numora.Server.Hosting;

/// <summary>Settings of a node's shutdown (section "Numora:Operations" of appsettings.json).</summary>
public sealed class OperationsOptions
{
    /// <summary>How long a stopping node waits for running matches to end before it closes the connections left.</summary>
    public double DrainSeconds { get; set; } = 30;

    /// <summary>The management listener, the only one serving /metrics (read at start-up by <see cref="NodeListeners"/>); empty serves none.</summary>
    public string ManagementUrl { get; set; } = "";
}

/// <summary>
/// What an operator needs of every node: liveness at /livez, readiness at /readyz (and /healthz, its older name),
/// metrics at /metrics on the management listener only, and a draining stop.
/// </summary>
public static class NumoraOperations
{
    /// <summary>SignalR's own meter: connections by transport and how long they lasted.</summary>
    private const string SignalRConnectionsMeter = "Microsoft.AspNetCore.Http.Connections";

    /// <summary>
    /// Gauges the runtime and process instrumentation name "...count": Prometheus keeps that suffix for the
    /// sample count of a histogram, and its linter refuses it on anything else.
    /// </summary>
    private static readonly (string Name, string PrometheusFriendly)[] CountGaugeNames =
    [
        ("dotnet.assembly.count", "dotnet.assemblies.loaded"),
        ("dotnet.process.cpu.count", "dotnet.process.cpus"),
        ("dotnet.timer.count", "dotnet.timers"),
        ("process.thread.count", "process.threads"),
        ("process.unix.file_descriptor.count", "process.unix.file_descriptors"),
    ];

    public static IServiceCollection AddNumoraOperations(this IServiceCollection services)
    {
        services.TryAddSingleton<ServerMetrics>();
        services.TryAddSingleton<HubCallFilter>();
        services.TryAddSingleton<OperationsState>();
        // Registered before the hubs' own filters, so calls those refuse count as dropped.
        services.Configure<HubOptions>(o => o.AddFilter<HubCallFilter>());
        services.TryAddSingleton<StoreHealthCheck>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        services.AddHostedService<StoreProbe>();
        services.AddOpenTelemetry()
            .ConfigureResource(r => r
                .AddService("numora-server", serviceVersion: ServerVersion.Text, autoGenerateServiceInstanceId: false)
                .AddDetector(sp => new NodeResource(sp.GetRequiredService<NodeIdentity>().BaseId)))
            .WithMetrics(m =>
            {
                m.AddMeter(ServerMetrics.MeterName, SignalRConnectionsMeter)
                    .AddAspNetCoreInstrumentation()
                    .AddRuntimeInstrumentation()
                    .AddProcessInstrumentation()
                    .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0);
                foreach (var (name, prometheusFriendly) in CountGaugeNames) m.AddView(name, prometheusFriendly);
            });
        return services;
    }

    public static WebApplication MapNumoraOperations(this WebApplication app)
    {
        var state = app.Services.GetRequiredService<OperationsState>();
        app.Use(async (context, next) =>
        {
            if (state.Draining && (context.Request.Path.StartsWithSegments(HubPaths.Realtime) || context.Request.Path.StartsWithSegments(HubPaths.Chat)))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            await next(context);
        });
        // Alive means the process answers HTTP; whether it should take players is the readiness checks' business.
        app.MapHealthChecks("/livez", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz");
        app.MapHealthChecks("/healthz");
        if (app.Services.GetService<NodeListeners>() is { ManagementPort: not null } listeners)
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(
                meterProvider: null,
                predicate: context => listeners.IsManagement(context) && context.Request.Path == "/metrics",
                path: null,
                configureBranchedPipeline: null,
                optionsName: null);
        }
        return app;
    }

    /// <summary>
    /// Stops taking connections and waits up to <paramref name="limit"/> for the open ones to end by themselves
    /// (matches finish, players leave). Returns how many were still open when the time ran out.
    /// </summary>
    public static async Task<int> DrainAsync(IServiceProvider services, TimeSpan limit, CancellationToken cancellationToken = default)
    {
        var metrics = services.GetRequiredService<ServerMetrics>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(NumoraOperations).FullName!);
        services.GetRequiredService<OperationsState>().BeginDraining();
        log.LogInformation("Draining: no new connections; waiting up to {Seconds} s for {Open} open connections",
            limit.TotalSeconds, metrics.OpenConnections);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(limit);
        try
        {
            while (metrics.OpenConnections > 0) await Task.Delay(100, deadline.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { }
        var left = metrics.OpenConnections;
        if (left > 0) log.LogWarning("Drain time over; closing {Open} connections (their players are told the server went away)", left);
        else log.LogInformation("Drained: no connection left");
        return left;
    }

    /// <summary>
    /// Makes SIGTERM and SIGINT drain the node (see <see cref="RunDrainingAsync"/>) instead of stopping it at once:
    /// the host's own console lifetime would stop it on the signal, and stopping closes every connection.
    /// </summary>
    public static WebApplicationBuilder UseDrainingStop(this WebApplicationBuilder builder)
    {
        builder.Services.Configure<OperationsOptions>(builder.Configuration.GetSection("Numora:Operations"));
        builder.Services.AddSingleton<IHostLifetime, SignalsLeftToTheNode>();
        return builder;
    }

    /// <summary>A host lifetime that leaves the signals to <see cref="RunDrainingAsync"/>.</summary>
    private sealed class SignalsLeftToTheNode : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Runs the node until SIGTERM or SIGINT, then drains for the configured time before stopping,
    /// instead of dropping every match at once.
    /// </summary>
    public static async Task RunDrainingAsync(this WebApplication app, Action? started = null)
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        await app.StartAsync();
        started?.Invoke();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        await Task.WhenAny(stop.Task, Task.Delay(Timeout.Infinite, lifetime.ApplicationStopping));
        var options = app.Services.GetRequiredService<IOptions<OperationsOptions>>().Value;
        if (!lifetime.ApplicationStopping.IsCancellationRequested)
            await DrainAsync(app.Services, TimeSpan.FromSeconds(Math.Max(0, options.DrainSeconds)));
        await app.StopAsync();
    }
}

/// <summary>Names the node in the exported resource (service.instance.id), the same id its lease and metrics carry.</summary>
internal sealed class NodeResource(string nodeId) : IResourceDetector
{
    public Resource Detect() => new([new KeyValuePair<string, object>("service.instance.id", nodeId)]);
}
