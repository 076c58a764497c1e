namespace Numora.Engine.Timing;

/// <summary>The only source of real time in the engine; tests replace it with <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start, monotonic.</summary>
    double NowSeconds { get; }
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double NowSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime _utcStart;
    public ManualClock(DateTime? utcStart = null) => _utcStart = utcStart ?? new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
    public double NowSeconds { get; private set; }
    public DateTime UtcNow => _utcStart.AddSeconds(NowSeconds);
    public DateTime LocalNow => UtcNow.ToLocalTime();
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        NowSeconds += seconds;
    }
}
