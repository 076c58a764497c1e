using Microsoft.AspNetCore.SignalR;
using Numora.Server.Hosting;

namespace Numora.LoadTest;

/// <summary>A hub that only forwards: the yardstick the Numora relay is measured against.</summary>
public sealed class BareRelayHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Send(string group, string payload) => Clients.OthersInGroup(group).SendAsync("r", payload);
}

/// <summary>A server in a child process, so its memory is measured apart from the clients'. It stops when its stdin closes.</summary>
public static class ChildServer
{
    public const string BareRelayPath = "/relay";

    public static async Task<int> RunAsync(string kind, TimeSpan maxLifetime)
    {
        await using var redis = kind is "numora-redis" or "numora-pair" ? await Numora.Chaos.RedisServer.StartAsync(Numora.Chaos.RedisServer.Volatile) : null;
        await using var stop = kind switch
        {
            "numora" => await StartNumora(null),
            "numora-redis" => await StartNumora(redis!.Endpoint),
            "numora-pair" => await StartNumora(redis!.Endpoint),
            "relay" => await StartRelay(),
            _ => throw new ArgumentException("unknown server kind " + kind),
        };
        // A pair is two nodes on one Redis in this process: each room's two players are seated one on each.
        await using var second = kind == "numora-pair" ? await StartNumora(redis!.Endpoint) : null;
        Console.WriteLine("LISTENING " + stop.Url + (second is null ? "" : " " + second.Url));
        // "alloc" on stdin asks for the bytes this process has allocated so far (and, when sampling, by type to stderr).
        using var sampler = Environment.GetEnvironmentVariable("NUMORA_ALLOCATION_TYPES") is null ? null : new AllocationSampler();
        var stdinClosed = Task.Run(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                if (line != "alloc") continue;
                Console.WriteLine("ALLOCATED " + GC.GetTotalAllocatedBytes(precise: true));
                if (sampler is not null) Console.Error.WriteLine($"allocations by type ({kind}):{Environment.NewLine}{sampler.TakeTop(25)}");
            }
        });
        await Task.WhenAny(stdinClosed, Task.Delay(maxLifetime));
        return 0;
    }

    private sealed class Running(string url, Func<ValueTask> dispose) : IAsyncDisposable
    {
        public string Url { get; } = url;

        public ValueTask DisposeAsync() => dispose();
    }

    private static async Task<Running> StartNumora(string? redis)
    {
        // Warnings and errors go to stdout, where the harness measures how much the server logs.
        var options = redis is null ? null : new NumoraServerOptions { Redis = redis, RedisKeyPrefix = "load:" };
        var host = await NumoraServerHost.StartAsync("http://127.0.0.1:0", options, logging => logging.AddSimpleConsole(o => o.SingleLine = true));
        return new Running(host.Url, host.DisposeAsync);
    }

    private static async Task<Running> StartRelay()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRouting();
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.UseRouting();
        app.UseWebSockets();
        app.MapHub<BareRelayHub>(BareRelayPath);
        await app.StartAsync();
        return new Running(app.Urls.First(), app.DisposeAsync);
    }
}
