using System.Collections.Immutable;
using Numora.Learning;

namespace Numora.Tests.Reports;

/// <summary>A small bank and a child's model made by hand: each fact's state set as a test needs it.</summary>
public static class LearnedFacts
{
    public static readonly DateOnly Today = new(2027, 1, 3);
    public static readonly DateTime Noon = new(2027, 1, 3, 12, 0, 0);

    public static Fact Add(int id, int a, int b, int level = 2) => Fact.Of(id, 1, level, a, b);
    public static Fact Sub(int id, int a, int b, int level = 2) => Fact.Of(id, 2, level, a, b);
    public static Fact Mul(int id, int a, int b, int level = 3) => Fact.Of(id, 3, level, a, b);

    /// <summary>A state of the given status; a fluent or mastered one due on <paramref name="due"/>.</summary>
    public static FactState State(int id, FactStatus status, DateOnly? due = null) => status switch
    {
        FactStatus.NotYetSeen => FactState.Unseen(id),
        FactStatus.Learning => new FactState(id, 1, 1, ImmutableArray<RecentTry>.Empty, FactModel.LearningStep, null, Noon),
        FactStatus.Fluent => new FactState(id, 4, 0, ImmutableArray<RecentTry>.Empty, 0, due ?? Today.AddDays(1), Noon),
        _ => new FactState(id, 9, 0, ImmutableArray<RecentTry>.Empty, FactModel.MasteredStep, due ?? Today.AddDays(30), Noon),
    };

    public static ChildModel Model(params FactState[] states) =>
        ChildModel.Empty with { Facts = states.ToImmutableDictionary(s => s.FactId) };

    public static Attempt Answer(Fact f, bool right, double seconds = 2, DateTime? time = null, int? given = null) =>
        new(f.Id, f.Operation, f.Level, given ?? (right ? f.Answer : f.Answer + 1), right, seconds, InputKind.Pointer, GameNames.Practice, time ?? Noon);
}
