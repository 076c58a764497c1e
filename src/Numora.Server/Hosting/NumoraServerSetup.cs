using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Chat;
using Numora.Server.Cluster;
using Numora.Server.Limits;
using Numora.Server.Realtime;
using Numora.Server.Stores;
using StackExchange.Redis;

namespace Numora.Server.Hosting;

/// <summary>Registers and maps the two hubs with their stores, in a stand-alone server or an embedding app.</summary>
public static class NumoraServerSetup
{
    /// <summary>The SignalR category that writes each hub call with its arguments (at Debug).</summary>
    public const string HubDispatcherLog = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    /// <summary>
    /// The dispatcher's log is never written. A chat sign-in's arguments hold the device secret, and the dispatcher
    /// writes every call with its arguments at Debug; its one useful line, a hub method that threw, is written by
    /// <see cref="HubCallFilter"/> (summed up when it repeats). And while that category is enabled at all, SignalR
    /// builds a tracing activity (tags, a link, an async-local) for every call even with no tracing configured.
    /// An operator who adds a tracing listener still gets the activities. A rule added after the configuration's
    /// wins over one of the same category.
    /// </summary>
    private static void KeepTheDispatcherQuiet(IServiceCollection services) =>
        services.Configure<LoggerFilterOptions>(o => o.Rules.Add(new LoggerFilterRule(null, HubDispatcherLog, LogLevel.None, null)));

    public static IServiceCollection AddNumoraServer(this IServiceCollection services, NumoraServerOptions options)
    {
        services.AddSingleton(Options.Create(options));
        services.AddSingleton<RealtimeSessions>();
        services.AddSingleton<ChatSessions>();
        services.AddSingleton<QuestionIds>();
        services.AddSingleton<RpcRules>();
        services.AddSingleton<RealtimeHubServices>();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<NodeIdentity>();
        services.AddSingleton<LeaveRetries>();
        services.AddSingleton<StoreOutageLog>();
        services.AddSingleton<StoreFailureHubFilter>();
        services.AddSingleton<AddressPenalty>();
        services.AddSingleton<CallLimiter>();
        services.AddSingleton<ICallLimiterCounters>(sp => sp.GetRequiredService<CallLimiter>());
        var handshake = TimeSpan.FromSeconds(options.Limits.HandshakeSeconds);
        // A socket that never finishes its request or its hub handshake is closed after a few seconds.
        services.Configure<KestrelServerOptions>(k =>
        {
            k.Limits.KeepAliveTimeout = handshake;
            k.Limits.RequestHeadersTimeout = handshake;
        });
        services.AddNumoraOperations();
        KeepTheDispatcherQuiet(services);
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.Limits.MaxMessageBytes;
            o.EnableDetailedErrors = false;
            o.HandshakeTimeout = handshake;
            o.AddFilter<StoreFailureHubFilter>();
        }).AddJsonProtocol(o =>
        {
            o.PayloadSerializerOptions.Converters.Add(new MoveJson.ToPlayersConverter());
            o.PayloadSerializerOptions.Converters.Add(new MoveJson.TextsConverter());
        });
        services.AddSingleton<ChatPresence>();
        var registrationLifetime = TimeSpan.FromDays(options.ChatIdLifetimeDays);
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            services.AddSingleton<IRoomStore, MemoryRoomStore>();
            services.AddSingleton<IChatStore>(sp => new MemoryChatStore(registrationLifetime, sp.GetRequiredService<TimeProvider>()));
            services.AddSingleton<StandaloneNode>();
            services.AddSingleton<INodeLeaseState>(sp => sp.GetRequiredService<StandaloneNode>());
            services.AddSingleton<IStoreReadiness>(sp => sp.GetRequiredService<StandaloneNode>());
            services.AddSingleton(sp => ActivatorUtilities.CreateInstance<RoomRelay>(sp));
            return services;
        }
        var prefix = options.RedisKeyPrefix;
        var roomLifetime = TimeSpan.FromMinutes(options.RoomLifetimeMinutes);
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(StoreConnection(options.Redis)));
        services.AddSingleton(sp => new RedisRoomStore(sp.GetRequiredService<IConnectionMultiplexer>(), prefix, sp.GetRequiredService<NodeIdentity>(), roomLifetime));
        services.AddSingleton<IRoomStore>(sp => sp.GetRequiredService<RedisRoomStore>());
        services.AddSingleton(sp => new RedisChatStore(sp.GetRequiredService<IConnectionMultiplexer>(), prefix, sp.GetRequiredService<NodeIdentity>(), registrationLifetime));
        services.AddSingleton<IChatStore>(sp => sp.GetRequiredService<RedisChatStore>());
        services.AddSingleton(sp => ActivatorUtilities.CreateInstance<NodeLease>(sp, prefix, TimeSpan.FromSeconds(options.NodeLeaseSeconds)));
        services.AddSingleton<INodeLeaseState>(sp => sp.GetRequiredService<NodeLease>());
        services.AddSingleton<IStoreReadiness>(sp => sp.GetRequiredService<NodeLease>());
        services.AddSingleton<IReadinessSource>(sp => sp.GetRequiredService<NodeLease>());
        services.AddHostedService(sp => sp.GetRequiredService<NodeLease>());
        services.AddSingleton(sp => ActivatorUtilities.CreateInstance<RoomRelay>(sp, sp.GetRequiredService<IConnectionMultiplexer>()));
        // The backplane shares the node's connection, so readiness (which watches it) covers the events it carries too.
        signalR.AddStackExchangeRedis(o => o.Configuration.ChannelPrefix = RedisChannel.Literal(prefix + "bus"));
        services.AddOptions<Microsoft.AspNetCore.SignalR.StackExchangeRedis.RedisOptions>()
            .Configure<IServiceProvider>((o, sp) => o.ConnectionFactory = _ => Task.FromResult(sp.GetRequiredService<IConnectionMultiplexer>()));
        return services;
    }

    /// <summary>
    /// How a node talks to Redis: it may start before Redis and connects when Redis does; a command sent while
    /// the connection is down fails at once instead of waiting in a backlog (a player is told to try again
    /// later, a move is dropped rather than delivered in a burst later), and one Redis does not answer fails
    /// within two seconds.
    /// </summary>
    public static ConfigurationOptions StoreConnection(string connection)
    {
        var redis = ConfigurationOptions.Parse(connection);
        redis.AbortOnConnectFail = false;
        redis.BacklogPolicy = BacklogPolicy.FailFast;
        redis.AsyncTimeout = Math.Min(redis.AsyncTimeout, StoreTimeoutMs);
        redis.SyncTimeout = Math.Min(redis.SyncTimeout, StoreTimeoutMs);
        redis.ConnectTimeout = Math.Min(redis.ConnectTimeout, StoreTimeoutMs);
        return redis;
    }

    /// <summary>The longest a store command waits for its answer.</summary>
    public const int StoreTimeoutMs = 2000;

    public static WebApplication MapNumoraHubs(this WebApplication app)
    {
        // First, so every limit per address sees the player's address, not the balancer's.
        if (app.Services.GetService<TrustedProxies>() is not null) app.UseForwardedHeaders();
        var penalty = app.Services.GetRequiredService<AddressPenalty>();
        app.Use((context, next) => penalty.GuardAsync(context, () => next(context)));
        app.UseWebSockets();
        MapGuardedHub<RealtimeHub>(app, HubPaths.Realtime);
        MapGuardedHub<ChatHub>(app, HubPaths.Chat);
        app.MapGet("/", () => "Numora online services");
        app.MapNumoraOperations();
        return app;
    }

    // What MapHub does, with the limiter between the socket and the hub and WebSockets as the only transport.
    private static void MapGuardedHub<THub>(WebApplication app, string path) where THub : Hub
    {
        var limiter = app.Services.GetRequiredService<CallLimiter>();
        var endpoint = app.MapConnections(path, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets }, connection =>
        {
            connection.Use(next => limiter.Guard(typeof(THub).Name, next));
            connection.UseHub<THub>();
        });
        endpoint.WithMetadata(new HubMetadata(typeof(THub)));
    }

    /// <summary>Reads the "Numora" section; limits missing there keep their defaults.</summary>
    public static NumoraServerOptions ReadOptions(IConfiguration configuration) =>
        configuration.GetSection("Numora").Get<NumoraServerOptions>() ?? new NumoraServerOptions();
}
