using System.Collections.Immutable;

namespace Numora.Learning;

/// <summary>The right and wrong counts a fact had before the attempt log, which seed its state.</summary>
public readonly record struct FactCounts(int FactId, int Right, int Wrong);

/// <summary>
/// One child's model of every fact: each fact's state and the child's input times. Immutable: recording an
/// answer gives a new model, so a program can replay, branch or compare models freely.
/// </summary>
public sealed record ChildModel(ImmutableDictionary<int, FactState> Facts, InputCalibration Calibration)
{
    public static readonly ChildModel Empty = new(ImmutableDictionary<int, FactState>.Empty, InputCalibration.Empty);

    public FactState StateOf(int factId) => Facts.TryGetValue(factId, out var state) ? state : FactState.Unseen(factId);

    public FactStatus StatusOf(int factId) => FactModel.StatusOf(StateOf(factId));

    /// <summary>The model after one judged answer: the hand's time is learned first, then the fact is judged with it.</summary>
    public ChildModel Record(Attempt attempt)
    {
        if (!attempt.TellsOfFact) return this;
        var calibration = Calibration.With(attempt);
        var state = FactModel.Apply(StateOf(attempt.FactId), attempt, calibration.ThresholdSeconds(attempt.Input));
        return new ChildModel(Facts.SetItem(attempt.FactId, state), calibration);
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
        return new ChildModel(facts.ToImmutable(), calibration);
    }
}
