using System.Collections.Immutable;

namespace Numora.Learning;

/// <summary>Why a fact is in a session.</summary>
public enum PlanReason
{
    /// <summary>A fluent fact whose spaced review is due.</summary>
    Review = 0,
    /// <summary>A fact seen but not yet fluent.</summary>
    Learning = 1,
    /// <summary>A fact never seen before.</summary>
    New = 2,
    /// <summary>A fluent fact not yet due, keeping a new fact company.</summary>
    Known = 3,
}

public sealed record PlannedQuestion(Fact Fact, PlanReason Reason);

/// <summary>The scheduler's limits; the defaults are the ones the game plays with.</summary>
public sealed record SchedulerOptions(int MaxNewPerDay = 4, int KnownPerNew = 7, int MaxFamilyRun = 3)
{
    public static readonly SchedulerOptions Default = new();
}

/// <summary>
/// Chooses a session's questions from a pool of facts (the chosen operations at the chosen level): due reviews
/// first, most overdue first; then the facts being learned, weakest first; then at most four new facts a day in
/// teaching order, each after seven or more known questions of the day (the model keeps the day's count); never more
/// than three facts of one family in a row. Pure: the pool, the model and the time in, the questions out, so any
/// program can drive it.
/// </summary>
public sealed class PracticeScheduler
{
    private readonly ImmutableArray<Fact> _pool;
    private readonly SchedulerOptions _options;

    public PracticeScheduler(IEnumerable<Fact> pool, SchedulerOptions? options = null)
    {
        _pool = pool.GroupBy(f => f.Id).Select(g => g.First()).ToImmutableArray();
        _options = options ?? SchedulerOptions.Default;
    }

    public ImmutableArray<Fact> Pool => _pool;

    /// <summary>The model after an answer: the same as <see cref="ChildModel.Record"/>, here so a driver needs only the scheduler.</summary>
    public static ChildModel Answer(ChildModel model, Attempt attempt) => model.Record(attempt);

    /// <summary>
    /// <paramref name="count"/> questions for a session starting at <paramref name="now"/> (local time). Every fact
    /// seen before comes once, a fluent one not yet due only when it was not asked today already; a longer session
    /// goes round the owed ones (due, being learned, new) again, or when none is owed the fluent ones asked today,
    /// the least sure first. Empty for an empty pool.
    /// </summary>
    public IReadOnlyList<PlannedQuestion> Plan(ChildModel model, DateTime now, int count)
    {
        if (_pool.IsEmpty || count <= 0) return Array.Empty<PlannedQuestion>();
        var today = DateOnly.FromDateTime(now);
        var (known, askedToday) = Known(model, today);
        var fresh = _pool.Select((f, at) => (Fact: f, At: at)).Where(p => model.StatusOf(p.Fact.Id) == FactStatus.NotYetSeen)
            .OrderBy(p => Strategies.Rank(p.Fact.Strategy)).ThenBy(p => p.Fact.Operation).ThenBy(p => p.At).Select(p => p.Fact).ToList();

        // At most four a day, however many games the day's practice takes; one new fact for each seven known
        // questions, counted across the day's games, as a game often ends before its plan does; a child who knows
        // none yet still starts with some.
        int broughtToday = _pool.Count(f => model.StateOf(f.Id).FirstSeenOn == today);
        int newCount = Math.Min(Math.Min(Math.Max(0, _options.MaxNewPerDay - broughtToday), fresh.Count), count);
        bool metAny = known.Count + askedToday.Count > 0;
        int firstNewAt = Math.Max(0, _options.KnownPerNew - model.Mix.KnownSinceNewOn(today));
        if (metAny) newCount = Math.Min(newCount, (count - firstNewAt + _options.KnownPerNew) / (_options.KnownPerNew + 1));
        var chosenNew = fresh.Take(newCount).Select(f => new PlannedQuestion(f, PlanReason.New)).ToList();

        if (!metAny)
        {
            // Nothing to keep them company yet: the new facts, then again, as facts now being learned.
            var again = Cycle(chosenNew.Select(p => p with { Reason = PlanReason.Learning }).ToList(), count - chosenNew.Count);
            return LimitFamilyRuns(chosenNew.Concat(again).ToList(), _options.MaxFamilyRun);
        }
        // Mended over every known fact, so a fact of another family further down can break a run.
        int slots = count - chosenNew.Count;
        var owed = known.Where(p => p.Reason != PlanReason.Known).Concat(chosenNew.Select(p => p with { Reason = PlanReason.Learning })).ToList();
        var round = owed.Count > 0 ? owed : known.Count > 0 ? known : askedToday;
        var fill = known.Concat(Cycle(round, Math.Max(0, slots - known.Count))).ToList();
        var order = LimitFamilyRuns(fill, _options.MaxFamilyRun).Take(slots).ToList();
        return InsertNew(order, chosenNew, firstNewAt);
    }

    /// <summary>
    /// The facts the child has seen, in the order they are owed time: due reviews, learning facts, the fluent ones
    /// not yet asked today; and apart, the fluent ones asked today already, the least sure first, for a day when
    /// nothing else is left.
    /// </summary>
    private (List<PlannedQuestion> Known, List<PlannedQuestion> Again) Known(ChildModel model, DateOnly today)
    {
        var states = _pool.Select(f => (Fact: f, State: model.StateOf(f.Id))).Where(p => FactModel.StatusOf(p.State) != FactStatus.NotYetSeen).ToList();
        var reviews = states.Where(p => FactModel.IsDue(p.State, today))
            .OrderBy(p => p.State.DueOn).ThenBy(p => p.State.Step).Select(p => new PlannedQuestion(p.Fact, PlanReason.Review));
        var learning = states.Where(p => p.State.Step < 0)
            .OrderBy(p => p.State.Recent.Count(t => t.Good)).ThenBy(p => Strategies.Rank(p.Fact.Strategy)).ThenBy(p => p.State.LastSeen ?? DateTime.MinValue)
            .Select(p => new PlannedQuestion(p.Fact, PlanReason.Learning));
        // Fluent facts not yet due: once a day, the longest unseen first. Asked on every board of an afternoon, the
        // same few would come again minutes after a right answer, which teaches nothing and risks a slip.
        var rest = states.Where(p => p.State.Step >= 0 && !FactModel.IsDue(p.State, today) && !SeenOn(p.State, today))
            .OrderBy(p => p.State.LastSeen ?? DateTime.MinValue).ThenBy(p => p.State.Step).Select(p => new PlannedQuestion(p.Fact, PlanReason.Known));
        var again = states.Where(p => p.State.Step >= 0 && !FactModel.IsDue(p.State, today) && SeenOn(p.State, today))
            .OrderBy(p => p.State.Step).ThenBy(p => p.State.LastSeen).Select(p => new PlannedQuestion(p.Fact, PlanReason.Known));
        return (reviews.Concat(learning).Concat(rest).ToList(), again.ToList());
    }

    private static bool SeenOn(FactState state, DateOnly day) => state.LastSeen is DateTime seen && DateOnly.FromDateTime(seen) == day;

    /// <summary>The first <paramref name="count"/> of the list, going round again when it is shorter.</summary>
    private static List<PlannedQuestion> Cycle(List<PlannedQuestion> list, int count)
    {
        var result = new List<PlannedQuestion>(Math.Max(0, count));
        for (int i = 0; list.Count > 0 && i < count; i++) result.Add(list[i % list.Count]);
        return result;
    }

    /// <summary>
    /// The new facts among the first known ones: the first at <paramref name="firstAt"/>, each further one after
    /// seven more (a place later when the fact would stand beside itself); then runs of a family that grew too long
    /// are broken by swapping in a later known question of another family, which leaves the new facts where they are.
    /// </summary>
    private List<PlannedQuestion> InsertNew(List<PlannedQuestion> known, List<PlannedQuestion> fresh, int firstAt)
    {
        var order = new List<PlannedQuestion>(known);
        // Early in the session, so a session ended by the clock still brings them.
        int gap = _options.KnownPerNew;
        int last = firstAt - gap - 1;
        for (int i = 0; i < fresh.Count; i++)
        {
            int at = Math.Min(order.Count, Math.Max(firstAt + i * (gap + 1), last + gap + 1));
            if (at > 0 && order[at - 1].Fact.Id == fresh[i].Fact.Id && at < order.Count) at++;
            order.Insert(at, fresh[i]);
            last = at;
        }
        for (int k = 0; k < order.Count; k++)
        {
            if (RunLength(order, k) <= _options.MaxFamilyRun) continue;
            // The known question that makes the run too long, or the one before a new fact that does.
            int move = order[k].Reason != PlanReason.New ? k : order[k - 1].Reason != PlanReason.New ? k - 1 : -1;
            if (move < 0) continue;
            string family = order[k].Fact.Family;
            int swap = order.FindIndex(k + 1, p => p.Reason != PlanReason.New && p.Fact.Family != family);
            if (swap >= 0) (order[move], order[swap]) = (order[swap], order[move]);
        }
        return order;
    }

    /// <summary>How many questions of one family end at <paramref name="end"/>.</summary>
    private static int RunLength(List<PlannedQuestion> order, int end)
    {
        int run = 0;
        for (int i = end; i >= 0 && order[i].Fact.Family == order[end].Fact.Family; i--) run++;
        return run;
    }

    /// <summary>Reorders so that no more than <paramref name="maxRun"/> of one family follow each other, where another family is left to take the place.</summary>
    public static List<PlannedQuestion> LimitFamilyRuns(IReadOnlyList<PlannedQuestion> order, int maxRun)
    {
        var pending = order.ToList();
        var result = new List<PlannedQuestion>(pending.Count);
        while (pending.Count > 0)
        {
            int pick = 0;
            if (RunLength(result) >= maxRun)
            {
                string family = result[^1].Fact.Family;
                int other = pending.FindIndex(p => p.Fact.Family != family);
                if (other >= 0) pick = other;
            }
            // The same fact twice in a row says nothing: take the next other fact when there is one.
            if (result.Count > 0 && pending[pick].Fact.Id == result[^1].Fact.Id)
            {
                int other = pending.FindIndex(p => p.Fact.Id != result[^1].Fact.Id && (RunLength(result) < maxRun || p.Fact.Family != result[^1].Fact.Family));
                if (other >= 0) pick = other;
            }
            result.Add(pending[pick]);
            pending.RemoveAt(pick);
        }
        return result;
    }

    private static int RunLength(List<PlannedQuestion> order) => order.Count == 0 ? 0 : RunLength(order, order.Count - 1);
}
