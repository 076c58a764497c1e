using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.SignalR;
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
    public static IServiceCollection AddNumoraServer(this IServiceCollection services, NumoraServerOptions options)
    {
        services.AddSingleton(Options.Create(options));
        services.AddSingleton<RealtimeSessions>();
        services.AddSingleton<ChatSessions>();
        services.AddSingleton<QuestionIds>();
        services.AddSingleton<RpcRules>();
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
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.Limits.MaxMessageBytes;
            o.EnableDetailedErrors = false;
            o.HandshakeTimeout = handshake;
        });
        services.AddSingleton<ChatPresence>();
        var registrationLifetime = TimeSpan.FromDays(options.ChatIdLifetimeDays);
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            services.AddSingleton<IRoomStore, MemoryRoomStore>();
            services.AddSingleton<IChatStore>(_ => new MemoryChatStore(registrationLifetime));
            services.AddSingleton<INodeLeaseState, StandaloneNode>();
            return services;
        }
        var prefix = options.RedisKeyPrefix;
        var nodeId = Guid.NewGuid().ToString("N");
        var roomLifetime = TimeSpan.FromMinutes(options.RoomLifetimeMinutes);
        // Not aborting on a failed first connect: a node may start before its Redis, and connects when Redis does.
        services.AddSingleton<IConnectionMultiplexer>(_ =>
        {
            var redis = ConfigurationOptions.Parse(options.Redis);
            redis.AbortOnConnectFail = false;
            return ConnectionMultiplexer.Connect(redis);
        });
        services.AddSingleton(sp => new RedisRoomStore(sp.GetRequiredService<IConnectionMultiplexer>(), prefix, nodeId, roomLifetime));
        services.AddSingleton<IRoomStore>(sp => sp.GetRequiredService<RedisRoomStore>());
        services.AddSingleton(sp => new RedisChatStore(sp.GetRequiredService<IConnectionMultiplexer>(), prefix, nodeId, registrationLifetime));
        services.AddSingleton<IChatStore>(sp => sp.GetRequiredService<RedisChatStore>());
        services.AddSingleton(sp => new NodeLease(
            sp.GetRequiredService<IConnectionMultiplexer>(), prefix, nodeId, TimeSpan.FromSeconds(options.NodeLeaseSeconds),
            sp.GetRequiredService<RedisRoomStore>(), sp.GetRequiredService<RedisChatStore>(), sp.GetRequiredService<ChatPresence>(),
            sp.GetRequiredService<IHubContext<RealtimeHub>>(), sp.GetRequiredService<IHubContext<ChatHub>>(),
            sp.GetRequiredService<ILogger<NodeLease>>()));
        services.AddSingleton<INodeLeaseState>(sp => sp.GetRequiredService<NodeLease>());
        services.AddHostedService(sp => sp.GetRequiredService<NodeLease>());
        signalR.AddStackExchangeRedis(options.Redis, o => o.Configuration.ChannelPrefix = RedisChannel.Literal(prefix + "bus"));
        return services;
    }

    public static WebApplication MapNumoraHubs(this WebApplication app)
    {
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
