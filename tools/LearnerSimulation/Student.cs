namespace Numora.Tools;

/// <summary>
/// A simulated child. Each fact has a memory stability S in days: the chance of recalling it after t days is
/// 0.9^(t / S), an exponential forgetting curve (half-life 6.58 S). A correct recall raises S the more the
/// longer the fact had to fade (spaced recalls grow memory, massed ones hardly), even when a slip then makes the
/// answer wrong; a failed recall drops it. A fact not recalled is worked out the slow way. Every parameter is in <see cref="StudentParameters"/> with its source.
/// </summary>
public sealed class Student
{
    private sealed class Memory
    {
        public double Stability;
        public double LastDay;
        public int Recalls;
    }

    private readonly StudentParameters _p;
    private readonly Random _random;
    private readonly Dictionary<int, Memory> _memory = new();

    public Student(StudentParameters parameters, int seed)
    {
        _p = parameters;
        _random = new Random(seed);
    }

    public double Retrievability(int fact, double day) =>
        _memory.TryGetValue(fact, out var m) ? Math.Pow(0.9, Math.Max(0, day - m.LastDay) / m.Stability) : 0;

    /// <summary>The child answers a fact at <paramref name="day"/> (days, fractional) and sees the right answer after.</summary>
    public (bool Right, double Seconds) Answer(int fact, double day)
    {
        bool seen = _memory.TryGetValue(fact, out var m);
        double r = seen ? Retrievability(fact, day) : 0;
        bool recalled = seen && _random.NextDouble() < r;
        bool right = recalled ? _random.NextDouble() >= _p.SlipRate : _random.NextDouble() < _p.WorkedOutAccuracy;
        double seconds = _p.InputSeconds + (recalled
            ? _p.RecallFloorSeconds + _p.RecallPracticeSeconds * Math.Pow(m!.Recalls + 1, -_p.PracticeExponent)
            : _p.WorkedOutSeconds * (0.75 + 0.5 * _random.NextDouble()));

        if (!seen)
        {
            _memory[fact] = new Memory { Stability = _p.FirstStability, LastDay = day };
        }
        else if (recalled)
        {
            // A slip is a recall and then a wrong tap: the fact was retrieved, so its memory grows as after any
            // recall. Only the answer is wrong, and the game judges it so, unable to tell a slip from forgetting.
            m!.Stability *= 1 + Math.Exp(_p.W8) * (11 - _p.Difficulty) * Math.Pow(m.Stability, -_p.W9) * (Math.Exp(_p.W10 * (1 - r)) - 1);
            m.Recalls++;
            m.LastDay = day;
        }
        else
        {
            double lapse = _p.W11 * Math.Pow(_p.Difficulty, -_p.W12) * (Math.Pow(m!.Stability + 1, _p.W13) - 1) * Math.Exp(_p.W14 * (1 - r));
            m.Stability = Math.Max(_p.FirstStability, Math.Min(m.Stability, lapse));
            m.LastDay = day;
        }
        return (right, seconds);
    }

    /// <summary>
    /// Another try at the question just missed (the board keeps it on show): worked out afresh, which leaves the
    /// memory as the missed answer left it; the child sees the right answer once it is found.
    /// </summary>
    public (bool Right, double Seconds) TryAgain() =>
        (_random.NextDouble() < _p.WorkedOutAccuracy, _p.InputSeconds + _p.WorkedOutSeconds * (0.75 + 0.5 * _random.NextDouble()));

    /// <summary>Mastered: recalled with 90 % or more after a further gap of <paramref name="gapDays"/> without practice.</summary>
    public bool Masters(int fact, double day, double gapDays) => Retrievability(fact, day + gapDays) >= 0.9;

    public bool HasSeen(int fact) => _memory.ContainsKey(fact);
}

/// <summary>
/// The simulated child's parameters, each with where it comes from. They are fixed before any run and are the
/// same for both ways of choosing questions; they are not fitted to either.
/// </summary>
public sealed record StudentParameters
{
    // Memory growth and loss: the published default weights of the FSRS v4 scheduler's memory model
    // (Ye, Su & Cao 2022, "A Stochastic Shortest Path Algorithm for Optimizing Spaced Repetition Scheduling", KDD;
    // defaults from the open-spaced-repetition project's documentation), with its stability meaning the days until
    // recall falls to 90 %. The forgetting curve is the exponential of half-life regression (Settles & Meeder 2016).
    public double W8 { get; init; } = 1.49;
    public double W9 { get; init; } = 0.14;
    public double W10 { get; init; } = 0.94;
    public double W11 { get; init; } = 2.18;
    public double W12 { get; init; } = 0.05;
    public double W13 { get; init; } = 0.34;
    public double W14 { get; init; } = 1.26;
    /// <summary>FSRS v4's first stability after a failed first try (w0 = 0.4 days): a fact first met is not yet known.</summary>
    public double FirstStability { get; init; } = 0.4;
    /// <summary>FSRS's difficulty runs 1 to 10; the middle, as nothing here says one fact is harder than another.</summary>
    public double Difficulty { get; init; } = 5;

    // Speed: direct recall takes about 0.4-0.9 s (Ashcraft 1982; Logan 1988), falling with practice as a power law
    // (Logan 1988, exponent about 0.5); the hand's own time is added (LEARNING.md: calibrate per child and input).
    public double RecallFloorSeconds { get; init; } = 0.6;
    public double RecallPracticeSeconds { get; init; } = 1.5;
    public double PracticeExponent { get; init; } = 0.5;
    /// <summary>A young child's tap on a board tile: assumed, 1 s.</summary>
    public double InputSeconds { get; init; } = 1.0;
    /// <summary>Working a fact out (counting on, skip counting) takes several seconds: assumed 6 s on average (LEARNING.md: counting takes longer than the 2-3 s fluency line).</summary>
    public double WorkedOutSeconds { get; init; } = 6;
    /// <summary>Worked out facts are mostly right: assumed 80 %.</summary>
    public double WorkedOutAccuracy { get; init; } = 0.8;
    /// <summary>A recalled fact answered wrong all the same (a slip of the finger or the mind): assumed 3 %.</summary>
    public double SlipRate { get; init; } = 0.03;
}
