using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;

namespace Numora.Server.Hosting;

/// <summary>
/// How the hub call being served ended, when it returned normally: a hub marks a call it turned down by its rules
/// as refused, and one it could not carry out because the store failed as failed, so neither counts as carried out.
/// One per connection, cleared as each call starts: SignalR runs one call of a connection at a time, and an object
/// per call (a scoped service) would be made for every move.
/// </summary>
public sealed class CallOutcome
{
    private static readonly object ItemKey = new();

    public bool Refused { get; private set; }

    public bool Failed { get; private set; }

    public void Refuse() => Refused = true;

    public void Fail() => Failed = true;

    internal void Clear() => (Refused, Failed) = (false, false);

    /// <summary>The outcome of the call <paramref name="caller"/>'s connection is making now.</summary>
    public static CallOutcome Of(HubCallerContext caller)
    {
        var items = caller.Items;
        if (items.TryGetValue(ItemKey, out var o) && o is CallOutcome outcome) return outcome;
        outcome = new CallOutcome();
        items[ItemKey] = outcome;
        return outcome;
    }
}

/// <summary>
/// Feeds <see cref="ServerMetrics"/> from every hub (connections opened and closed; calls carried out, refused or
/// failed). A call that throws anything but a <see cref="HubException"/> (which is meant for the caller, store
/// outages included) is a fault of ours: it is logged with its stack, but a run of them from one call is summed up
/// every few seconds instead of told one by one.
/// </summary>
public sealed class HubCallFilter(ServerMetrics metrics, ILogger<HubCallFilter> log) : IHubFilter
{
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<string, FailureRun> _runs = new(StringComparer.Ordinal);

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var hub = context.Hub.GetType().Name;
        var outcome = CallOutcome.Of(context.Context);
        outcome.Clear();
        try
        {
            var result = await next(context);
            if (outcome.Failed) metrics.Failed(hub);
            else if (outcome.Refused) metrics.Refused(hub);
            else metrics.Handled(hub);
            return result;
        }
        catch (HubException)
        {
            metrics.Failed(hub);
            throw;
        }
        catch (Exception e)
        {
            metrics.Failed(hub);
            LogFault(hub + "." + context.HubMethodName, e);
            // A call that answers nothing (a move) has nobody to tell; left to SignalR, each would be logged again.
            if (AnswersNothing(context)) return null;
            throw;
        }
    }

    private static bool AnswersNothing(HubInvocationContext context) =>
        context.HubMethod.ReturnType == typeof(void) || context.HubMethod.ReturnType == typeof(Task) || context.HubMethod.ReturnType == typeof(ValueTask);

    private void LogFault(string call, Exception e)
    {
        var run = _runs.GetOrAdd(call, _ => new FailureRun());
        long unreported;
        lock (run)
        {
            run.Unreported++;
            if (run.Reported is { } last && Stopwatch.GetElapsedTime(last) < SummaryInterval) return;
            unreported = run.Unreported;
            run.Unreported = 0;
            run.Reported = Stopwatch.GetTimestamp();
        }
        log.LogError(e, "Hub call {Call} failed {Count} time(s) since the last report", call, unreported);
    }

    private sealed class FailureRun
    {
        public long Unreported;
        public long? Reported;
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        var hub = context.Hub.GetType().Name;
        metrics.Opened(hub);
        try { await next(context); }
        catch
        {
            // SignalR does not call OnDisconnected for a connection whose OnConnected threw.
            metrics.Closed(hub);
            throw;
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try { await next(context, exception); }
        finally { metrics.Closed(context.Hub.GetType().Name); }
    }
}
