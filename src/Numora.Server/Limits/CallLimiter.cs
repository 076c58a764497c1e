using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Numora.Server.Hosting;

namespace Numora.Server.Limits;

/// <summary>What the limiter has done so far on this node, for health and metrics.</summary>
public interface ICallLimiterCounters
{
    /// <summary>Messages of every kind (handshakes, calls, unknown or malformed calls, pings) let through.</summary>
    long Admitted { get; }

    /// <summary>Connections cut off for sending too much.</summary>
    long Cuts { get; }

    /// <summary>New connections refused because their address had too many connections cut off.</summary>
    long Refused { get; }

    /// <summary>Messages that had already arrived from a connection when it was cut, and were never read.</summary>
    long Dropped { get; }
}

/// <summary>A token bucket: a burst, then a steady rate.</summary>
internal sealed class TokenBucket(double rate, double burst)
{
    private readonly Lock _gate = new();
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _stamp = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + Stopwatch.GetElapsedTime(_stamp, now).TotalSeconds * rate);
            _stamp = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}

/// <summary>
/// Counts every message a connection sends before SignalR reads it, against a bucket of its own and,
/// once the connection has signed in as a user, a bucket shared by all that user's connections on this
/// node. A sender over either budget is cut off: what it sent past the budget is never parsed, and the
/// cut is logged once, with its counts.
/// </summary>
public sealed class CallLimiter(IOptions<NumoraServerOptions> options, AddressPenalty penalty, ILogger<CallLimiter> log) : ICallLimiterCounters
{
    private sealed class UserBucket(TokenBucket bucket)
    {
        public readonly TokenBucket Bucket = bucket;
        public int Connections;
    }

    /// <summary>The per-connection state, also kept in the connection's items so a hub can name its user.</summary>
    internal sealed class ConnectionBudget(CallLimiter owner, ConnectionContext connection, string hub)
    {
        public string Address { get; } =
            Microsoft.AspNetCore.Http.Connections.HttpConnectionContextExtensions.GetHttpContext(connection)?.Connection.RemoteIpAddress?.ToString() ?? "unknown";

        private readonly TokenBucket _own = owner.NewBucket();
        private UserBucket? _user;
        private string? _userId;

        public long Admitted;
        public string Hub => hub;
        public string ConnectionId => connection.ConnectionId;
        public string? UserId => _userId;

        public bool TryAdmit()
        {
            if (!_own.TryTake() || _user?.Bucket.TryTake() == false) return false;
            Admitted++;
            Interlocked.Increment(ref owner._admitted);
            return true;
        }

        public void BindUser(string userId)
        {
            if (_userId is not null) return;
            _userId = userId;
            _user = owner.AcquireUser(userId);
        }

        public void Release()
        {
            if (_userId is { } user) owner.ReleaseUser(user);
            _userId = null;
            _user = null;
        }

        public void Abort() => connection.Abort(new ConnectionAbortedException("Too many messages."));
    }

    private static readonly object ItemKey = new();

    private readonly ConcurrentDictionary<string, UserBucket> _users = new(StringComparer.Ordinal);
    private long _admitted;
    private long _cuts;
    private long _dropped;

    public long Admitted => Interlocked.Read(ref _admitted);
    public long Cuts => Interlocked.Read(ref _cuts);
    public long Dropped => Interlocked.Read(ref _dropped);
    public long Refused => penalty.Refused;

    private TokenBucket NewBucket()
    {
        var limits = options.Value.Limits;
        return new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst);
    }

    private UserBucket AcquireUser(string userId)
    {
        while (true)
        {
            var entry = _users.GetOrAdd(userId, _ => new UserBucket(NewBucket()));
            lock (entry)
            {
                // A bucket being removed by its last connection is not reused.
                if (entry.Connections < 0) continue;
                entry.Connections++;
                return entry;
            }
        }
    }

    private void ReleaseUser(string userId)
    {
        if (!_users.TryGetValue(userId, out var entry)) return;
        lock (entry)
        {
            if (--entry.Connections > 0) return;
            entry.Connections = -1;
            _users.TryRemove(new KeyValuePair<string, UserBucket>(userId, entry));
        }
    }

    /// <summary>Puts the limiter in front of a hub: every byte the connection sends passes the budget first.</summary>
    public ConnectionDelegate Guard(string hub, ConnectionDelegate next) => async connection =>
    {
        var budget = new ConnectionBudget(this, connection, hub);
        connection.Items[ItemKey] = budget;
        var transport = connection.Transport;
        var input = new CountingReader(transport.Input, budget, this);
        connection.Transport = new GuardedPipe(input, transport.Output);
        // The socket's request activity (made for the log's scope, even with no tracing) would otherwise be the current
        // one for the connection's whole life, and SignalR takes it off and puts it back around every call, at a few
        // objects each time. With tracing configured, hub calls still get their own activities.
        System.Diagnostics.Activity.Current = null;
        try
        {
            await next(connection);
        }
        finally
        {
            budget.Release();
        }
    };

    /// <summary>Counts the connection's messages against its user's budget too, from now on.</summary>
    public static void BindUser(IDictionary<object, object?> connectionItems, string userId)
    {
        if (connectionItems.TryGetValue(ItemKey, out var b) && b is ConnectionBudget budget) budget.BindUser(userId);
    }

    internal void ReportCut(ConnectionBudget budget, long unread)
    {
        Interlocked.Increment(ref _cuts);
        Interlocked.Add(ref _dropped, unread);
        var limits = options.Value.Limits;
        log.LogWarning(
            "Connection {Connection} on {Hub} ({User}, {Address}) cut off for flooding: {Admitted} messages let through, {Unread} more unread; limit {Rate}/s, burst {Burst}",
            budget.ConnectionId, budget.Hub, budget.UserId ?? "no user", budget.Address, budget.Admitted, unread, limits.MessagesPerSecond, limits.MessageBurst);
        penalty.RecordCut(budget.Address);
    }

    private sealed class GuardedPipe(System.IO.Pipelines.PipeReader input, System.IO.Pipelines.PipeWriter output) : System.IO.Pipelines.IDuplexPipe
    {
        public System.IO.Pipelines.PipeReader Input { get; } = input;
        public System.IO.Pipelines.PipeWriter Output { get; } = output;
    }
}
