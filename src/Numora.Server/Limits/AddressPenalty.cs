using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Server.Limits;

/// <summary>
/// An address whose connections are cut off again and again is refused new hub connections for a while.
/// Addresses that never flood are never limited, however many players share them. A refusal is answered
/// only after a pause, so a client reconnecting in a loop costs the server one waiting request at a time.
/// </summary>
public sealed class AddressPenalty(IOptions<NumoraServerOptions> options, ILogger<AddressPenalty> log)
{
    private sealed class Record
    {
        public long WindowStart = Stopwatch.GetTimestamp();
        public int Cuts;
        public long BoxedUntil;
    }

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Record> _byAddress = new(StringComparer.Ordinal);
    private long _refused;

    /// <summary>Connection attempts refused because their address was in the penalty box.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private ServerLimits Limits => options.Value.Limits;

    public void RecordCut(string address)
    {
        var record = _byAddress.GetOrAdd(address, _ => new Record());
        bool boxed;
        int cuts;
        lock (record)
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(record.WindowStart, now) > Window)
            {
                record.WindowStart = now;
                record.Cuts = 0;
            }
            cuts = ++record.Cuts;
            boxed = cuts == Limits.CutsBeforePenalty;
            if (boxed)
            {
                record.BoxedUntil = now + (long)(Limits.PenaltySeconds * Stopwatch.Frequency);
                record.Cuts = 0;
            }
        }
        if (boxed)
            log.LogWarning("Address {Address} refused new connections for {Seconds} s: {Cuts} of its connections cut off within a minute",
                address, Limits.PenaltySeconds, cuts);
        if (_byAddress.Count > 10_000) Sweep();
    }

    public bool IsBoxed(string address)
    {
        if (!_byAddress.TryGetValue(address, out var record)) return false;
        lock (record)
        {
            if (Stopwatch.GetTimestamp() >= record.BoxedUntil) return false;
        }
        Interlocked.Increment(ref _refused);
        return true;
    }

    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (address, record) in _byAddress)
        {
            lock (record)
            {
                if (now < record.BoxedUntil || Stopwatch.GetElapsedTime(record.WindowStart, now) <= Window) continue;
            }
            _byAddress.TryRemove(address, out _);
        }
    }

    /// <summary>HTTP middleware in front of the hubs: a boxed address waits, then gets 429. Other paths (health, metrics) stay open.</summary>
    public async Task GuardAsync(HttpContext context, Func<Task> next)
    {
        var address = context.Connection.RemoteIpAddress?.ToString();
        var toHub = context.Request.Path.StartsWithSegments(HubPaths.Realtime) || context.Request.Path.StartsWithSegments(HubPaths.Chat);
        if (!toHub || address is null || !IsBoxed(address))
        {
            await next();
            return;
        }
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Limits.RefusalDelaySeconds), context.RequestAborted);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
