using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Numora.Server.Hosting;

/// <summary>
/// Where a node listens: the players' addresses, and optionally a management address, the only one that serves
/// /metrics, so the figures stay off the listener the internet reaches.
/// </summary>
public sealed class NodeListeners
{
    /// <summary>Where a node listens when nothing says otherwise: loopback, the game's default address.</summary>
    public const string DefaultPlayersUrl = "http://127.0.0.1:5710";

    public NodeListeners(IReadOnlyList<string> players, string? management)
    {
        Players = players;
        var playerPorts = players.Select(p => PortOf(p, "a players' address")).ToList();
        Management = string.IsNullOrWhiteSpace(management) ? null : management.Trim();
        if (Management is null) return;
        ManagementPort = PortOf(Management, "Numora:Operations:ManagementUrl");
        if (playerPorts.Contains(ManagementPort.Value))
            throw new InvalidOperationException(
                $"The management address {Management} shares its port with the players' addresses ({string.Join(", ", Players)}); give it a port of its own");
    }

    public IReadOnlyList<string> Players { get; }

    private static int PortOf(string address, string what)
    {
        try
        {
            return BindingAddress.Parse(address).Port;
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{what} '{address}' is not an address to listen on (http://HOST:PORT)");
        }
    }

    public string? Management { get; }

    public int? ManagementPort { get; }

    /// <summary>Every address to bind, players' first.</summary>
    public IEnumerable<string> All => Management is null ? Players : Players.Append(Management);

    /// <summary>True for a request that came in on the management listener.</summary>
    public bool IsManagement(HttpContext context) => ManagementPort is { } port && context.Connection.LocalPort == port;

    /// <summary>
    /// The players' addresses as ASP.NET Core reads them (--urls, ASPNETCORE_URLS, "Urls", or the ports of
    /// ASPNETCORE_HTTP_PORTS), else loopback; and the management address of "Numora:Operations:ManagementUrl".
    /// </summary>
    public static NodeListeners FromConfiguration(IConfiguration configuration)
    {
        var players = Split(configuration[WebHostDefaults.ServerUrlsKey]);
        if (players.Count == 0)
        {
            players = Split(configuration[WebHostDefaults.HttpPortsKey]).Select(port => $"http://*:{port}")
                .Concat(Split(configuration[WebHostDefaults.HttpsPortsKey]).Select(port => $"https://*:{port}")).ToList();
        }
        if (players.Count == 0) players = [DefaultPlayersUrl];
        return new NodeListeners(players, configuration["Numora:Operations:ManagementUrl"]);
    }

    private static List<string> Split(string? list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The addresses actually bound (a port 0 replaced by the real one), as Kestrel reports them.</summary>
    public static IReadOnlyList<string> Bound(IServiceProvider services) =>
        services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}

public static class NodeStartup
{
    /// <summary>
    /// A builder whose files are read from beside the executable (appsettings.json, wherever the node is started
    /// from) and that binds the players' and the management listeners.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var listeners = NodeListeners.FromConfiguration(builder.Configuration);
        builder.WebHost.UseUrls([.. listeners.All]);
        builder.Services.AddSingleton(listeners);
        if (TrustedProxies.Parse(builder.Configuration["Numora:Operations:TrustedProxies"]) is { } proxies)
        {
            builder.Services.AddSingleton(proxies);
            builder.Services.Configure<ForwardedHeadersOptions>(proxies.Apply);
        }
        return builder;
    }

    /// <summary>One line an operator can check a start against: the version, the store and the listeners.</summary>
    public static void LogStarted(WebApplication app, NumoraServerOptions options)
    {
        var listeners = app.Services.GetService<NodeListeners>();
        var bound = NodeListeners.Bound(app.Services);
        var management = listeners?.ManagementPort is { } port ? bound.Where(a => BindingAddress.Parse(a).Port == port).ToList() : [];
        app.Logger.LogInformation(
            "Numora server {Version} started: store {Store}; players on {Players}; metrics on {Management}",
            ServerVersion.Text, StoreDescription(options), string.Join(", ", bound.Except(management)),
            management.Count == 0 ? "(none: Numora:Operations:ManagementUrl is empty)" : string.Join(", ", management));
    }

    /// <summary>"memory", or "redis" with its endpoints; never the password or other options of the connection string.</summary>
    public static string StoreDescription(NumoraServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Redis)) return "memory";
        try
        {
            var redis = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis);
            return "redis " + string.Join(",", redis.EndPoints.Select(Describe));
        }
        catch (ArgumentException)
        {
            return "redis (connection string unreadable)";
        }
    }

    private static string Describe(System.Net.EndPoint endpoint) => endpoint switch
    {
        System.Net.DnsEndPoint dns => $"{dns.Host}:{dns.Port}",
        _ => endpoint.ToString() ?? "?",
    };
}

public static class ServerVersion
{
    /// <summary>The release number, with the source revision when the build knew it ("1.0.0+4f2c...").</summary>
    public static string Text { get; } =
        typeof(ServerVersion).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
        ?? typeof(ServerVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
}

/// <summary>
/// The load balancers whose X-Forwarded-For a node believes ("Numora:Operations:TrustedProxies": addresses and
/// networks, comma-separated). Behind a balancer every player would otherwise come from its address, and the limits
/// per address (penalties, new chat ids) would fall on everyone at once; a header from anyone else is ignored.
/// </summary>
public sealed class TrustedProxies
{
    private TrustedProxies(IReadOnlyList<System.Net.IPNetwork> networks) => Networks = networks;

    public IReadOnlyList<System.Net.IPNetwork> Networks { get; }

    /// <summary>Null when the setting is empty; a bad entry stops the start with its name.</summary>
    public static TrustedProxies? Parse(string? setting)
    {
        var entries = (setting ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0) return null;
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in entries)
        {
            if (System.Net.IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address)) networks.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new InvalidOperationException($"Numora:Operations:TrustedProxies: '{entry}' is neither an address nor a network (10.0.0.0/8)");
        }
        return new TrustedProxies(networks);
    }

    internal void Apply(ForwardedHeadersOptions options)
    {
        options.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto;
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in Networks) options.KnownIPNetworks.Add(network);
    }
}
