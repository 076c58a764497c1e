namespace Numora.Engine.Core;

/// <summary>
/// A pending delayed call: keep it to cancel the call or to ask whether it is still to run. The default
/// value stands for no call (never pending, cancelling it does nothing).
/// </summary>
public readonly struct DelayedCall
{
    private readonly Scheduler? _scheduler;
    private readonly Scheduler.Timer? _timer;

    internal DelayedCall(Scheduler scheduler, Scheduler.Timer timer)
    {
        _scheduler = scheduler;
        _timer = timer;
    }

    /// <summary>Still to run (for a repeating call: not cancelled).</summary>
    public bool IsPending => _timer is { Cancelled: false } t && !t.Owner.IsDestroyed;

    internal float DueAt => _timer?.Due ?? float.PositiveInfinity;

    public void Cancel()
    {
        if (_timer != null) _scheduler!.Cancel(_timer);
    }
}

/// <summary>
/// Groups the delayed calls and routines of one piece of work (a game, a round) so they can be cancelled
/// together, without a list of what was started.
/// </summary>
public sealed class CallScope
{
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();

    internal void Track(DelayedCall call)
    {
        // Calls that ran or were cancelled are dropped now and then so a long game does not grow the list.
        if (_calls.Count >= 32) _calls.RemoveAll(static c => !c.IsPending);
        _calls.Add(call);
    }

    internal void Track(Routine routine)
    {
        if (_routines.Count >= 32) _routines.RemoveAll(static r => r.IsDone);
        _routines.Add(routine);
    }

    /// <summary>Cancels every call and stops every routine started in this scope; the scope stays usable.</summary>
    public void CancelAll()
    {
        foreach (var call in _calls) call.Cancel();
        foreach (var routine in _routines) routine.Stop();
        _calls.Clear();
        _routines.Clear();
    }
}
