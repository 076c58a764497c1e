using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Chat;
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
        services.AddSingleton<RpcRules>();
        services.AddSingleton<FloodGuard>();
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.Limits.MaxMessageBytes;
            o.EnableDetailedErrors = false;
            o.AddFilter<FloodGuard>();
        });
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            services.AddSingleton<IRoomStore, MemoryRoomStore>();
            services.AddSingleton<IChatStore, MemoryChatStore>();
            return services;
        }
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(options.Redis));
        services.AddSingleton<IRoomStore>(sp => new RedisRoomStore(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisKeyPrefix));
        services.AddSingleton<IChatStore>(sp => new RedisChatStore(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisKeyPrefix));
        signalR.AddStackExchangeRedis(options.Redis, o => o.Configuration.ChannelPrefix = RedisChannel.Literal(options.RedisKeyPrefix + "bus"));
        return services;
    }

    public static WebApplication MapNumoraHubs(this WebApplication app)
    {
        app.UseWebSockets();
        app.MapHub<RealtimeHub>(HubPaths.Realtime);
        app.MapHub<ChatHub>(HubPaths.Chat);
        app.MapGet("/", () => "Numora online services");
        return app;
    }

    /// <summary>Reads the "Numora" section; limits missing there keep their defaults.</summary>
    public static NumoraServerOptions ReadOptions(IConfiguration configuration) =>
        configuration.GetSection("Numora").Get<NumoraServerOptions>() ?? new NumoraServerOptions();
}
