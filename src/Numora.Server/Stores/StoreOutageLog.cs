namespace Numora.Server.Stores;

/// <summary>
/// One log line for a run of calls the store could not take, not one (with its stack) per call: an outage
/// under load would otherwise write megabytes of the same line.
/// </summary>
public sealed class StoreOutageLog(TimeProvider time)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(10);

    private long _lastLogged = long.MinValue;
    private long _failed;
    private long _sinceLogged;

    /// <summary>Calls refused or failed because the store was out.</summary>
    public long FailedCalls => Interlocked.Read(ref _failed);

    public void Failed(ILogger log, string what, Exception e)
    {
        Interlocked.Increment(ref _failed);
        var skipped = Interlocked.Increment(ref _sinceLogged);
        var last = Interlocked.Read(ref _lastLogged);
        if (last != long.MinValue && time.GetElapsedTime(last) < Quiet) return;
        if (Interlocked.CompareExchange(ref _lastLogged, time.GetTimestamp(), last) != last) return;
        Interlocked.Exchange(ref _sinceLogged, 0);
        log.LogWarning("Store unavailable: {What} failed ({Error}); {Count} calls failed so far this way", what, e.Message, skipped);
    }
}

/// <summary>
/// Any hub call the store fails (no answer, no lease) ends as a plain refusal with one line of log, instead
/// of an error SignalR would log with its stack for every call; a disconnect whose clean-up fails is logged the same way.
/// </summary>
public sealed class StoreFailureHubFilter(StoreOutageLog outage, ILogger<StoreFailureHubFilter> log) : Microsoft.AspNetCore.SignalR.IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(
        Microsoft.AspNetCore.SignalR.HubInvocationContext context,
        Func<Microsoft.AspNetCore.SignalR.HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            return await next(context);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            outage.Failed(log, context.HubMethodName, e);
            throw new Microsoft.AspNetCore.SignalR.HubException("Try again later!");
        }
    }

    public async Task OnDisconnectedAsync(
        Microsoft.AspNetCore.SignalR.HubLifetimeContext context, Exception? exception,
        Func<Microsoft.AspNetCore.SignalR.HubLifetimeContext, Exception?, Task> next)
    {
        try
        {
            await next(context, exception);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            outage.Failed(log, "disconnect", e);
        }
    }
}
