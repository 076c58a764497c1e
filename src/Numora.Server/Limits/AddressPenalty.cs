using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Server.Limits;

/// <summary>
/// What becomes of a new hub connection from an address. Many players share one address (a school's or a
/// family's network), so a flooder among them loses its own connections (the limiter cuts them), never the
/// address: once an address's connections have been cut again and again, its new ones each wait a moment
/// before they go on, which slows a reconnect loop to a crawl and costs an honest newcomer only that moment.
/// Only an address that opens connections faster than any household could is refused them, until it slows down
/// (loopback, where a local balancer puts everyone, only when told to).
/// </summary>
public sealed class AddressPenalty(IOptions<NumoraServerOptions> options, ILogger<AddressPenalty> log)
{
    public enum Admission
    {
        Pass,

        /// <summary>Gets in after a pause: the address's connections keep being cut off.</summary>
        Slowed,

        /// <summary>429 after a pause: the address opens connections faster than a household could.</summary>
        Refused,
    }

    private sealed class Record(TokenBucket opens)
    {
        public readonly TokenBucket Opens = opens;
        public long WindowStart = Stopwatch.GetTimestamp();
        public int Cuts;
        public long SlowedUntil;
        public bool RefusingLogged;
        public long LastSeen = Stopwatch.GetTimestamp();
    }

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Record> _byAddress = new(StringComparer.Ordinal);
    private long _refused;
    private long _slowed;

    /// <summary>Connection attempts refused because their address opened too many.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Connection attempts let in after a pause because their address's connections kept being cut.</summary>
    public long Slowed => Interlocked.Read(ref _slowed);

    private ServerLimits Limits => options.Value.Limits;

    private Record For(string address) =>
        _byAddress.GetOrAdd(address, _ => new Record(new TokenBucket(Limits.ConnectionsPerAddressPerSecond, Limits.ConnectionBurstPerAddress)));

    public void RecordCut(string address)
    {
        var record = For(address);
        bool slowed;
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
            slowed = cuts == Limits.CutsBeforePenalty;
            if (slowed)
            {
                record.SlowedUntil = now + (long)(Limits.PenaltySeconds * Stopwatch.Frequency);
                record.Cuts = 0;
            }
        }
        if (slowed)
            log.LogWarning("Address {Address}: new connections slowed by {Delay} s for {Seconds} s: {Cuts} of its connections cut off within a minute",
                address, Limits.RefusalDelaySeconds, Limits.PenaltySeconds, cuts);
        if (_byAddress.Count > 10_000) Sweep();
    }

    /// <summary>Decides about one new hub connection from the address (and counts it against the address's rate).</summary>
    public Admission Admit(string address)
    {
        var record = For(address);
        var open = (!Limits.LimitLoopbackConnections && IsLoopback(address)) || record.Opens.TryTake();
        bool logRefusal;
        bool slowed;
        lock (record)
        {
            record.LastSeen = Stopwatch.GetTimestamp();
            logRefusal = !open && !record.RefusingLogged;
            record.RefusingLogged = !open;
            slowed = record.LastSeen < record.SlowedUntil;
        }
        if (logRefusal)
            log.LogWarning("Address {Address} refused new connections: it opens more than {Burst} at once or {Rate} a second",
                address, Limits.ConnectionBurstPerAddress, Limits.ConnectionsPerAddressPerSecond);
        if (!open)
        {
            Interlocked.Increment(ref _refused);
            return Admission.Refused;
        }
        if (!slowed) return Admission.Pass;
        Interlocked.Increment(ref _slowed);
        return Admission.Slowed;
    }

    private static bool IsLoopback(string address) =>
        System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip);

    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (address, record) in _byAddress)
        {
            lock (record)
            {
                if (now < record.SlowedUntil || Stopwatch.GetElapsedTime(record.LastSeen, now) <= Window
                    || Stopwatch.GetElapsedTime(record.WindowStart, now) <= Window) continue;
            }
            _byAddress.TryRemove(address, out _);
        }
    }

    /// <summary>HTTP middleware in front of the hubs. Other paths (health, metrics) stay open.</summary>
    public async Task GuardAsync(HttpContext context, Func<Task> next)
    {
        var address = context.Connection.RemoteIpAddress?.ToString();
        var toHub = context.Request.Path.StartsWithSegments(HubPaths.Realtime) || context.Request.Path.StartsWithSegments(HubPaths.Chat);
        var admission = toHub && address is not null ? Admit(address) : Admission.Pass;
        if (admission == Admission.Pass)
        {
            await next();
            return;
        }
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Limits.RefusalDelaySeconds), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (admission == Admission.Slowed) await next();
        else context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
    }
}
