using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Numora.Online.Wire;
using Microsoft.Extensions.DependencyInjection;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>Every entry the server logs at the levels its appsettings.json lets through, with whether it carried an exception.</summary>
public sealed class FullLog : ILoggerProvider
{
    public ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Error)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(FullLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            logLevel >= (category.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) log.Entries.Enqueue((category, logLevel, formatter(state, exception), exception));
        }
    }
}

[Collection(AloneCollection.Name)]
public sealed class StoreOutageLogTests
{
    [RedisFact]
    public async Task Moves_sent_while_the_store_is_out_count_as_failed_and_log_a_few_lines_without_stack_traces()
    {
        var log = new FullLog();
        var redis = await RedisProcess.StartAsync();
        var owned = new List<IAsyncDisposable>();
        var management = $"http://127.0.0.1:{RedisProcess.FreePort()}";
        var options = new NumoraServerOptions { Redis = redis.Endpoint + ",connectTimeout=300,syncTimeout=300,asyncTimeout=300", RedisKeyPrefix = "outage:" };
        await using var node = await NumoraServerHost.StartAsync("http://127.0.0.1:0", options, l =>
        {
            l.SetMinimumLevel(LogLevel.Information);
            l.AddProvider(log);
        }, managementUrl: management);
        using var http = new HttpClient();
        var nodeId = node.Services.GetRequiredService<Numora.Server.Cluster.NodeIdentity>().BaseId;
        async Task<double> FailedCalls() => MetricsText.Sum(await http.GetStringAsync(management + "/metrics"),
            "numora_messages_dropped_total", $"node=\"{nodeId}\"", "hub=\"RealtimeHub\"", "reason=\"failed\"");
        try
        {
            var (a, b, _) = await SeatedPair.Start(node.Url, node.Url, owned);
            Assert.Equal(0, await FailedCalls());
            await redis.DisposeAsync();
            // Master-only calls ask the store who the master is; sent within the limiter's budget.
            const int moves = 20;
            for (var i = 0; i < moves; i++)
            {
                a.Client.Rpc(1, RemoteCallNames.HideButton, RpcTarget.All);
                await Frames.For(TimeSpan.FromMilliseconds(60), a, b);
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (await FailedCalls() < moves && clock.Elapsed < TimeSpan.FromSeconds(30)) await Frames.For(TimeSpan.FromMilliseconds(100), a, b);
            Assert.Equal(moves, await FailedCalls());

            Assert.DoesNotContain(log.Entries, e => e.Error is not null
                && !e.Category.StartsWith("Microsoft.AspNetCore.SignalR.StackExchangeRedis", StringComparison.Ordinal));
            Assert.True(log.Entries.Count(e => e.Level >= LogLevel.Warning) is >= 1 and <= 8, string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Category + ": " + e.Message)));
        }
        finally
        {
            foreach (var o in owned) await o.DisposeAsync();
        }
    }
}
