using System.Collections.Immutable;

namespace Numora.Learning;

/// <summary>The right and wrong counts a fact had before the attempt log, which seed its state.</summary>
public readonly record struct FactCounts(int FactId, int Right, int Wrong);

/// <summary>
/// The questions of the day last answered since that day's last new fact (all of them when none was new), across
/// every game of the day: a new fact comes among seven or more known questions, so short games one after another
/// still bring their new facts. A second try at the question on show is the same question and is not counted again.
/// </summary>
public readonly record struct DayMix(DateOnly Day, int LastFactId, int KnownSinceNew)
{
    /// <summary>The known questions since the last new fact on <paramref name="day"/>; none yet on another day.</summary>
    public int KnownSinceNewOn(DateOnly day) => Day == day ? KnownSinceNew : 0;

    /// <summary>The mix after one judged answer; <paramref name="firstMeeting"/> when the fact was never answered before.</summary>
    public DayMix After(Attempt attempt, bool firstMeeting)
    {
        var day = attempt.Day;
        if (firstMeeting) return new DayMix(day, attempt.FactId, 0);
        bool sameQuestion = Day == day && LastFactId == attempt.FactId;
        return new DayMix(day, attempt.FactId, KnownSinceNewOn(day) + (sameQuestion ? 0 : 1));
    }
}

/// <summary>
/// One child's model of every fact: each fact's state, the child's input times and the day's mix of new and known
/// questions. Immutable: recording an answer gives a new model, so a program can replay, branch or compare models freely.
/// </summary>
public sealed record ChildModel(ImmutableDictionary<int, FactState> Facts, InputCalibration Calibration)
{
    public static readonly ChildModel Empty = new(ImmutableDictionary<int, FactState>.Empty, InputCalibration.Empty);

    public DayMix Mix { get; init; }

    public FactState StateOf(int factId) => Facts.TryGetValue(factId, out var state) ? state : FactState.Unseen(factId);

    public FactStatus StatusOf(int factId) => FactModel.StatusOf(StateOf(factId));

    /// <summary>The model after one judged answer: the hand's time is learned first, then the fact is judged with it.</summary>
    public ChildModel Record(Attempt attempt)
    {
        if (!attempt.TellsOfFact) return this;
        var calibration = Calibration.With(attempt);
        var before = StateOf(attempt.FactId);
        var state = FactModel.Apply(before, attempt, calibration.ThresholdSeconds(attempt.Input));
        return new ChildModel(Facts.SetItem(attempt.FactId, state), calibration) { Mix = Mix.After(attempt, FactModel.StatusOf(before) == FactStatus.NotYetSeen) };
    }

    /// <summary>
    /// A child's model from what the store keeps: the counts from before the log, each fact's folded state (the
    /// attempts no longer kept whole, as they left it), and the attempts kept whole, oldest first. The calibration
    /// comes from every kept attempt before any is judged, so early answers are judged by the child's own speed too.
    /// </summary>
    public static ChildModel Load(IEnumerable<FactCounts> counts, IEnumerable<FactState> folded, IReadOnlyList<Attempt> attempts)
    {
        var told = attempts.Where(a => a.TellsOfFact).ToList();
        var calibration = InputCalibration.Empty;
        foreach (var attempt in told) calibration = calibration.With(attempt);

        var facts = ImmutableDictionary.CreateBuilder<int, FactState>();
        foreach (var state in folded) facts[state.FactId] = state;
        foreach (var attempt in told)
        {
            var state = facts.TryGetValue(attempt.FactId, out var s) ? s : FactState.Unseen(attempt.FactId);
            facts[attempt.FactId] = FactModel.Apply(state, attempt, calibration.ThresholdSeconds(attempt.Input));
        }
        // The counts take in every answer, logged or not: they are what the fact's totals are.
        foreach (var c in counts)
        {
            if (c.Right <= 0 && c.Wrong <= 0) continue;
            var state = facts.TryGetValue(c.FactId, out var s) ? s : FactState.Unseen(c.FactId);
            // More answers counted than logged: the fact was met before the log, whatever day its first logged try was.
            if (c.Right + c.Wrong > state.Tries) state = state with { FirstSeenOn = null };
            facts[c.FactId] = state with { Right = Math.Max(state.Right, c.Right), Wrong = Math.Max(state.Wrong, c.Wrong) };
        }
        // A kept answer met its fact for the first time when nothing before it (folded, kept or counted) did.
        var met = facts.Keys.Where(id => facts[id].FirstSeenOn == null).Concat(folded.Select(f => f.FactId)).ToHashSet();
        var mix = default(DayMix);
        foreach (var attempt in told) mix = mix.After(attempt, met.Add(attempt.FactId));
        return new ChildModel(facts.ToImmutable(), calibration) { Mix = mix };
    }
}
