namespace Numora.Server.Hosting;

/// <summary>A Numora server running inside another process (the game's embedded default, tests, the load harness).</summary>
public sealed class NumoraServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private NumoraServerHost(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The address actually bound (a requested port 0 is replaced by the real one).</summary>
    public string Url { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Starts the hubs on <paramref name="url"/> (for example "http://127.0.0.1:5055", or port 0 for any free port),
    /// and /metrics on <paramref name="managementUrl"/> when one is given (a fixed port: it is told apart by its port).
    /// Nothing is read from appsettings files: the caller's options are the configuration; <paramref name="services"/>
    /// may put in services of its own (a test's clock).
    /// </summary>
    public static async Task<NumoraServerHost> StartAsync(
        string url,
        NumoraServerOptions? options = null,
        Action<ILoggingBuilder>? logging = null,
        CancellationToken cancellationToken = default,
        string? managementUrl = null,
        Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(NumoraServerHost).Assembly.GetName().Name });
        var listeners = new NodeListeners([url], managementUrl);
        builder.WebHost.UseKestrel().UseUrls([.. listeners.All]);
        builder.Services.AddSingleton(listeners);
        builder.Services.AddRouting();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        // Before the server's own services, so what the caller gives (a clock of its own) is what they get.
        services?.Invoke(builder.Services);
        builder.Services.AddNumoraServer(options ?? new NumoraServerOptions());
        var app = builder.Build();
        app.UseRouting();
        app.MapNumoraHubs();
        await app.StartAsync(cancellationToken);
        var bound = NodeListeners.Bound(app.Services).FirstOrDefault(a => BindingAddress.Parse(a).Port != listeners.ManagementPort) ?? url;
        return new NumoraServerHost(app, bound);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default) => await _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(cts.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
