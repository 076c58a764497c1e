using System.Collections.Immutable;

namespace Numora.Learning;

/// <summary>
/// The questions still to come in one session. A missed fact comes back a few questions later
/// (<see cref="ReturnAfter"/>: between 2 and 5) and once more at the end. Immutable: each answer gives the next queue.
/// </summary>
public sealed record PracticeQueue(ImmutableList<PlannedQuestion> Upcoming, ImmutableHashSet<int> ComingBackAtEnd)
{
    /// <summary>Questions asked between a miss and its return.</summary>
    public const int ReturnAfter = 3;

    public static PracticeQueue Of(IEnumerable<PlannedQuestion> plan) => new(plan.ToImmutableList(), ImmutableHashSet<int>.Empty);

    public PlannedQuestion? Next => Upcoming.IsEmpty ? null : Upcoming[0];

    public bool IsDone => Upcoming.IsEmpty;

    /// <summary>The queue after the next question was answered.</summary>
    public PracticeQueue Answered(bool right)
    {
        if (Upcoming.IsEmpty) return this;
        var asked = Upcoming[0];
        var rest = Upcoming.RemoveAt(0);
        if (right) return this with { Upcoming = rest };
        var again = asked with { Reason = PlanReason.Learning };
        rest = rest.Insert(Math.Min(ReturnAfter, rest.Count), again);
        if (ComingBackAtEnd.Contains(asked.Fact.Id)) return this with { Upcoming = rest };
        return new PracticeQueue(rest.Add(again), ComingBackAtEnd.Add(asked.Fact.Id));
    }
}
