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
        // "alloc" on stdin asks for the bytes this process has allocated so far, its GC pauses and collections (and, when sampling, by type to stderr).
        using var sampler = Environment.GetEnvironmentVariable("NUMORA_ALLOCATION_TYPES") is null ? null : new AllocationSampler();
        var stdinClosed = Task.Run(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                if (line != "alloc") continue;
                Console.WriteLine(GcMark.Now().ToLine());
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

/// <summary>What the server's collector had done at one moment: bytes allocated, time paused, collections by generation.</summary>
public sealed record GcMark(long Allocated, TimeSpan Paused, int Gen0, int Gen1, int Gen2)
{
    private const string Prefix = "ALLOCATED ";

    public static GcMark Now() =>
        new(GC.GetTotalAllocatedBytes(precise: true), GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    public string ToLine() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Prefix}{Allocated} {Paused.Ticks} {Gen0} {Gen1} {Gen2}");

    public static GcMark? Parse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var f = line[Prefix.Length..].Split(' ').Select(x => long.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new GcMark(f[0], TimeSpan.FromTicks(f[1]), (int)f[2], (int)f[3], (int)f[4]);
    }

    public static GcMark operator -(GcMark a, GcMark b) => new(a.Allocated - b.Allocated, a.Paused - b.Paused, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2);
}
