using System.Collections.Concurrent;
using System.Diagnostics;

namespace Numora.LoadTest;

/// <summary>
/// Send times per sender, matched in order by the receiver: messages of one sender to one
/// receiver arrive in order, so the oldest pending send is the one that just arrived.
/// </summary>
public sealed class Flow
{
    private readonly ConcurrentQueue<long> _pending = new();

    public void Sent() => _pending.Enqueue(Stopwatch.GetTimestamp());

    public double? Arrived() => _pending.TryDequeue(out var t) ? Stopwatch.GetElapsedTime(t).TotalMilliseconds : null;

    public int Pending => _pending.Count;
}

public sealed class Stats
{
    private readonly ConcurrentBag<double> _latencies = [];
    private long _sent;
    private long _received;
    private long _unmatched;

    public bool Recording { get; set; }

    /// <summary>What was measured so far, sends and receipts counted from the given marks; the latencies start again empty.</summary>
    public Stats TakeMeasurement(long sentMark, long receivedMark)
    {
        var taken = new Stats { _sent = SentCount - sentMark, _received = ReceivedCount - receivedMark, _unmatched = Unmatched };
        while (_latencies.TryTake(out var ms)) taken._latencies.Add(ms);
        return taken;
    }

    public void Sent(Flow flow)
    {
        flow.Sent();
        Interlocked.Increment(ref _sent);
    }

    public void Received(Flow flow)
    {
        Interlocked.Increment(ref _received);
        if (flow.Arrived() is not { } ms) Interlocked.Increment(ref _unmatched);
        else if (Recording) _latencies.Add(ms);
    }

    public long SentCount => Interlocked.Read(ref _sent);
    public long ReceivedCount => Interlocked.Read(ref _received);
    public long Unmatched => Interlocked.Read(ref _unmatched);

    public (double P50, double P99, double Max, int Samples) Percentiles()
    {
        var (p50, p99, _, max, samples) = Tail();
        return (p50, p99, max, samples);
    }

    public (double P50, double P99, double P999, double Max, int Samples) Tail()
    {
        var sorted = _latencies.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return (double.NaN, double.NaN, double.NaN, double.NaN, 0);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.50), At(0.99), At(0.999), sorted[^1], sorted.Length);
    }
}
