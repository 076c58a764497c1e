namespace Numora.Engine.Timing;

/// <summary>Frame time as scripts see it: scaled game time, the frame delta and the wall clocks.</summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private double _lastFrame;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _lastFrame = clock.NowSeconds;
    }

    public IClock Clock => _clock;
    /// <summary>Scaled seconds since the app started; stands still while <see cref="TimeScale"/> is 0.</summary>
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public DateTime UtcNow => _clock.UtcNow;
    public DateTime LocalNow => _clock.LocalNow;

    /// <summary>Longest step one frame may take, so a stall does not fire a burst of timers at once.</summary>
    public float MaxDelta { get; set; } = 0.25f;

    /// <summary>Measures the next frame's step from now: the time taken to load and open before the first frame is not played.</summary>
    internal void StartFromNow() => _lastFrame = _clock.NowSeconds;

    internal void BeginFrame()
    {
        double now = _clock.NowSeconds;
        float raw = (float)Math.Clamp(now - _lastFrame, 0, MaxDelta);
        _lastFrame = now;
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        UnscaledTime += raw;
        Time += DeltaTime;
        FrameCount++;
    }
}
