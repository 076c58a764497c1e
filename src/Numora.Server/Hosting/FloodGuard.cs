using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Numora.Server.Hosting;

/// <summary>Per-connection token bucket over hub invocations; a client that floods is cut off.</summary>
public sealed class FloodGuard(IOptions<NumoraServerOptions> options, ILogger<FloodGuard> log) : IHubFilter
{
    private sealed class Bucket(double capacity)
    {
        public double Tokens = capacity;
        public long Stamp = Stopwatch.GetTimestamp();
    }

    private static readonly object Key = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var limits = options.Value.Limits;
        var items = context.Context.Items;
        Bucket bucket;
        lock (items)
        {
            if (items.TryGetValue(Key, out var b) && b is Bucket existing) bucket = existing;
            else items[Key] = bucket = new Bucket(limits.MessageBurst);
        }
        bool allowed;
        lock (bucket)
        {
            var now = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Stamp = now;
            bucket.Tokens = Math.Min(limits.MessageBurst, bucket.Tokens + elapsed * limits.MessagesPerSecond);
            allowed = bucket.Tokens >= 1;
            if (allowed) bucket.Tokens -= 1;
        }
        if (!allowed)
        {
            log.LogWarning("Connection {Connection} flooded {Hub}.{Method}; disconnecting",
                context.Context.ConnectionId, context.Hub.GetType().Name, context.HubMethodName);
            context.Context.Abort();
            throw new HubException("Too many messages.");
        }
        return await next(context);
    }
}
