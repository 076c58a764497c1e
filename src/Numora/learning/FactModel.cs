using System.Collections.Immutable;

namespace Numora.Learning;

/// <summary>One of the last tries of a fact: whether it was right in time, and on which day.</summary>
public readonly record struct RecentTry(bool Good, DateOnly Day);

/// <summary>
/// What the model knows of one fact. <see cref="Step"/> is -1 while the fact is being learned, 0 once it is
/// fluent, and one more for each spaced review passed; <see cref="FactModel.MasteredStep"/> is mastery.
/// <see cref="Right"/> and <see cref="Wrong"/> count every judged answer, the ones from before the log included.
/// <see cref="FirstSeenOn"/> is the day of its first logged try (null for a fact answered only before the log).
/// </summary>
public sealed record FactState(int FactId, int Right, int Wrong, ImmutableArray<RecentTry> Recent, int Step, DateOnly? DueOn, DateTime? LastSeen,
    DateOnly? FirstSeenOn = null)
{
    public static FactState Unseen(int factId) => new(factId, 0, 0, ImmutableArray<RecentTry>.Empty, FactModel.LearningStep, null, null);

    public int Tries => Right + Wrong;
}

/// <summary>
/// The rules of fluency and mastery, as pure functions.
/// Fluent: right within the child's threshold on 3 of the last 4 tries, those tries on at least 2 days.
/// Mastered: fluent, then right in time at reviews due 1, 3, 7, 14 and 30 days apart.
/// A wrong or slow answer at a review moves the fact back one step, so its next review comes sooner.
/// </summary>
public static class FactModel
{
    public const int LearningStep = -1;
    public const int RecentTries = 4;
    public const int GoodOfRecent = 3;
    public const int DaysOfRecent = 2;

    /// <summary>Days from one review to the next: after becoming fluent, then after each review passed.</summary>
    public static readonly ImmutableArray<int> ReviewDays = ImmutableArray.Create(1, 3, 7, 14, 30);

    /// <summary>Reached by passing every review of <see cref="ReviewDays"/>, one step each.</summary>
    public const int MasteredStep = 5;

    /// <summary>Too short to count, long enough to give a recalled answer.</summary>
    public const double FluentSeconds = 3;
    /// <summary>Recall on top of the time the child's hand needs to give an answer.</summary>
    public const double RecallSeconds = 1;

    public static FactStatus StatusOf(FactState state) =>
        state.Tries == 0 && state.Recent.IsEmpty ? FactStatus.NotYetSeen
        : state.Step < 0 ? FactStatus.Learning
        : state.Step >= MasteredStep ? FactStatus.Mastered
        : FactStatus.Fluent;

    /// <summary>max(3 s, the child's input time for this kind of input + 1 s); 3 s while the input time is unknown.</summary>
    public static double ThresholdSeconds(double? inputSeconds) =>
        Math.Max(FluentSeconds, (inputSeconds ?? 0) + RecallSeconds);

    /// <summary>Whether a fluent fact's review is due on <paramref name="today"/>.</summary>
    public static bool IsDue(FactState state, DateOnly today) => state.Step >= 0 && state.DueOn is DateOnly due && due <= today;

    /// <summary>The fact after one judged answer, judged against <paramref name="thresholdSeconds"/>.</summary>
    public static FactState Apply(FactState state, Attempt attempt, double thresholdSeconds)
    {
        bool good = attempt.Right && attempt.Seconds <= thresholdSeconds;
        var day = attempt.Day;
        var recent = state.Recent.Add(new RecentTry(good, day));
        if (recent.Length > RecentTries) recent = recent.RemoveRange(0, recent.Length - RecentTries);
        var next = state with
        {
            Right = state.Right + (attempt.Right ? 1 : 0),
            Wrong = state.Wrong + (attempt.Right ? 0 : 1),
            Recent = recent,
            LastSeen = attempt.Time,
            FirstSeenOn = state.FirstSeenOn ?? (state.Tries == 0 ? day : null),
        };
        if (state.Step < 0)
            return IsFluent(recent) ? next with { Step = 0, DueOn = day.AddDays(ReviewDays[0]) } : next;

        bool atReview = state.DueOn is not DateOnly due || day >= due;
        if (good && atReview)
        {
            int up = Math.Min(state.Step + 1, MasteredStep);
            return next with { Step = up, DueOn = day.AddDays(ReviewDays[Math.Min(up, ReviewDays.Length - 1)]) };
        }
        // Before its review a right answer, slow or not, proves nothing new; a wrong one is a lapse all the same.
        if (good || (attempt.Right && !atReview)) return next;
        int down = state.Step - 1;
        if (down < 0) return next with { Step = LearningStep, DueOn = null };
        // One step back, and the review after it one interval sooner than that step's own.
        return next with { Step = down, DueOn = day.AddDays(ReviewDays[Math.Max(0, down - 1)]) };
    }

    /// <summary>3 of the last 4 tries right in time, the good ones spread over at least 2 days.</summary>
    public static bool IsFluent(ImmutableArray<RecentTry> recent)
    {
        var good = recent.Where(t => t.Good).ToList();
        return good.Count >= GoodOfRecent && good.Select(t => t.Day).Distinct().Count() >= DaysOfRecent;
    }
}

/// <summary>
/// The time a child's hand needs to answer, per kind of input: the median of its fastest right answers, so one
/// lucky double tap does not set it. Unknown until <see cref="FastestKept"/> right answers of that kind are seen.
/// </summary>
public sealed record InputCalibration(ImmutableDictionary<InputKind, ImmutableArray<double>> Fastest)
{
    public const int FastestKept = 5;

    public static readonly InputCalibration Empty = new(ImmutableDictionary<InputKind, ImmutableArray<double>>.Empty);

    /// <summary>The input time of this kind of input, or null while too few answers are known.</summary>
    public double? InputSeconds(InputKind kind) =>
        Fastest.TryGetValue(kind, out var times) && times.Length >= FastestKept ? times[times.Length / 2] : null;

    public double ThresholdSeconds(InputKind kind) => FactModel.ThresholdSeconds(InputSeconds(kind));

    /// <summary>The calibration with one more answer; only right answers in a plausible time say how fast the hand is.</summary>
    public InputCalibration With(Attempt attempt)
    {
        if (!attempt.Right || !(attempt.Seconds > 0) || double.IsInfinity(attempt.Seconds)) return this;
        var times = Fastest.TryGetValue(attempt.Input, out var kept) ? kept : ImmutableArray<double>.Empty;
        if (times.Length >= FastestKept && attempt.Seconds >= times[^1]) return this;
        int at = 0;
        while (at < times.Length && times[at] <= attempt.Seconds) at++;
        times = times.Insert(at, attempt.Seconds);
        if (times.Length > FastestKept) times = times.RemoveAt(times.Length - 1);
        return new InputCalibration(Fastest.SetItem(attempt.Input, times));
    }
}
