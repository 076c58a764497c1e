using System.Collections.Concurrent;

namespace Numora.Server.Cluster;

/// <summary>
/// Seats whose players left while the store could not take the leave. The lease retries them once the
/// store answers again, so the opponent still hears "left" and no seat stays taken by nobody.
/// </summary>
public sealed class LeaveRetries
{
    public readonly record struct PendingLeave(string Holder, string Room, int Actor);

    private readonly ConcurrentQueue<PendingLeave> _pending = new();

    public int Count => _pending.Count;

    public void Add(string holder, string room, int actor) => _pending.Enqueue(new PendingLeave(holder, room, actor));

    /// <summary>Takes what is waiting now; what fails again is added back by the caller.</summary>
    public List<PendingLeave> TakeAll()
    {
        var taken = new List<PendingLeave>();
        while (_pending.TryDequeue(out var p)) taken.Add(p);
        return taken;
    }
}
