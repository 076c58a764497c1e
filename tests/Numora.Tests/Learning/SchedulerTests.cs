using System.Collections.Immutable;
using Numora.Learning;

namespace Numora.Tests.Learning;

public class SchedulerTests
{
    private static readonly DateTime Now = new(2027, 3, 10, 17, 0, 0);
    private static DateOnly Today => DateOnly.FromDateTime(Now);

    /// <summary>The sums of two addends from 0 to 9 (100 facts), ids 1 up, tagged by their numbers.</summary>
    private static List<Fact> Sums() =>
        Enumerable.Range(0, 100).Select(i => Fact.Of(i + 1, 1, 2, i / 10, i % 10)).ToList();

    private static FactState Learning(int id, int good) => FactState.Unseen(id) with
    {
        Right = good + 1,
        Wrong = 1,
        Recent = Enumerable.Range(0, good).Select(_ => new RecentTry(true, Today.AddDays(-1))).Prepend(new RecentTry(false, Today.AddDays(-1))).ToImmutableArray(),
    };

    private static FactState Fluent(int id, int step, int dueInDays) =>
        FactState.Unseen(id) with { Right = 5, Recent = ImmutableArray.Create(new RecentTry(true, Today.AddDays(-3))), Step = step, DueOn = Today.AddDays(dueInDays) };

    private static ChildModel ModelOf(params FactState[] states) =>
        ChildModel.Empty with { Facts = states.ToImmutableDictionary(s => s.FactId) };

    [Fact]
    public void Due_reviews_come_first_most_overdue_first_then_learning_facts_weakest_first()
    {
        var model = ModelOf(Fluent(11, 2, -1), Fluent(12, 1, -4), Fluent(13, 3, 0), Fluent(14, 1, 5),
            Learning(21, good: 2), Learning(22, good: 0), Learning(23, good: 1));
        var plan = new PracticeScheduler(Sums()).Plan(model, Now, 7);

        Assert.Equal(new[] { 12, 11, 13, 22, 23, 21, 14 }, plan.Select(p => p.Fact.Id));
        Assert.Equal(new[] { PlanReason.Review, PlanReason.Review, PlanReason.Review, PlanReason.Learning, PlanReason.Learning, PlanReason.Learning, PlanReason.Known },
            plan.Select(p => p.Reason));
    }

    [Theory]
    // Questions in the session, facts the child has seen, new facts the session brings.
    [InlineData(25, 30, 3)] // one new to seven or more known: 3 new with 22 known
    [InlineData(100, 30, 4)] // never more than four
    [InlineData(16, 30, 2)]
    [InlineData(7, 30, 0)] // too short a session to bring one
    [InlineData(25, 0, 4)] // a child who knows nothing yet starts with four
    [InlineData(25, 97, 3)] // only three facts of the pool are left unseen
    public void New_facts_are_at_most_four_and_one_to_seven_known(int count, int seen, int expectedNew)
    {
        var pool = Sums();
        var model = ModelOf(pool.Take(seen).Select(f => Learning(f.Id, good: 1)).ToArray());
        var plan = new PracticeScheduler(pool).Plan(model, Now, count);

        Assert.Equal(count, plan.Count);
        var fresh = plan.Where(p => p.Reason == PlanReason.New).ToList();
        Assert.Equal(expectedNew, fresh.Count);
        Assert.Equal(expectedNew, fresh.Select(p => p.Fact.Id).Distinct().Count());
        Assert.All(fresh, p => Assert.Equal(FactStatus.NotYetSeen, model.StatusOf(p.Fact.Id)));
        if (seen == 0) return;
        // Each new fact comes after seven or more known questions since the last new one.
        int knownSince = 0;
        foreach (var p in plan)
        {
            if (p.Reason != PlanReason.New) { knownSince++; continue; }
            Assert.True(knownSince >= 7, $"a new fact after {knownSince} known ones: {string.Join(' ', plan.Select(q => q.Reason))}");
            knownSince = 0;
        }
    }

    [Fact]
    public void Four_new_facts_a_day_however_many_games_the_day_takes()
    {
        var scheduler = new PracticeScheduler(Sums());
        var model = ModelOf(Sums().Take(30).Select(f => Learning(f.Id, good: 1)).ToArray());
        var brought = new List<int>();
        // Three boards in one afternoon, then the next day's first.
        foreach (var start in new[] { Now, Now.AddMinutes(5), Now.AddMinutes(10), Now.AddDays(1) })
        {
            var fresh = scheduler.Plan(model, start, 25).Where(p => p.Reason == PlanReason.New).ToList();
            brought.Add(fresh.Count);
            foreach (var p in fresh)
                model = model.Record(new Attempt(p.Fact.Id, 1, 2, p.Fact.Answer, true, 1.0, InputKind.Pointer, GameNames.Practice, start.AddMinutes(1)));
        }
        Assert.Equal(new[] { 3, 1, 0, 3 }, brought);
    }

    [Theory]
    // Earlier questions of one day (K a known fact, N a new one, R a second try at the question before), the days
    // before today they were asked, and where the next board of 25 brings its new facts.
    [InlineData("", 0, "7 15 23")]
    [InlineData("KKKKK", 0, "2 10 18")] // five known already: two more before the first new one
    [InlineData("KKKKKKK", 0, "0 8 16 24")] // seven already: a new fact at once
    [InlineData("KKKKKKKKKKKK", 0, "0 8 16 24")] // more than seven brings no more
    [InlineData("KKKKKRRR", 0, "2 10 18")] // second tries are the same question
    [InlineData("KKKKKKK", 1, "7 15 23")] // yesterday's questions count for nothing today
    [InlineData("KKKKKKKNKK", 0, "5 13 21")] // counted since the day's last new fact
    [InlineData("KKKKKKKNRRKK", 0, "5 13 21")] // a new fact's second try is not a known question
    [InlineData("KKKKKKKNKKKKKKKNKKKKKKKNKKKKKKK", 0, "0")] // three new already: the fourth at once, then no more
    public void The_known_questions_before_a_new_fact_are_counted_across_the_days_games(string earlier, int daysAgo, string newAt)
    {
        var pool = Sums();
        var model = ModelOf(pool.Take(50).Select(f => Learning(f.Id, good: 1)).ToArray());
        int known = 0, fresh = 50, last = 0;
        var at = Now.AddDays(-daysAgo).AddMinutes(-30);
        foreach (char c in earlier)
        {
            int id = c switch { 'K' => pool[known++].Id, 'N' => pool[fresh++].Id, _ => last };
            at = at.AddSeconds(5);
            model = model.Record(new Attempt(id, 1, 2, null, c != 'R', 2.0, InputKind.Pointer, GameNames.Practice, at));
            last = id;
        }

        var plan = new PracticeScheduler(pool).Plan(model, Now, 25);
        Assert.Equal(newAt, string.Join(' ', plan.Select((p, i) => (p, i)).Where(x => x.p.Reason == PlanReason.New).Select(x => x.i)));
    }

    [Fact]
    public void The_days_mix_read_back_from_the_log_is_the_one_the_answers_left()
    {
        // Facts 3 and 4 new today, a second try at fact 3; then fact 1, known from before the log, and fact 2,
        // whose first answers were folded long ago: neither of them is new.
        var folded = FactState.Unseen(2) with { Right = 60, Step = 1, DueOn = Today.AddDays(2), FirstSeenOn = Today.AddDays(-90) };
        var answers = new[] { 3, 3, 4, 1, 2, 1 }
            .Select((id, i) => new Attempt(id, 1, 2, null, true, 2.0, InputKind.Pointer, GameNames.Normal, Now.AddSeconds(10 * i))).ToList();
        var loaded = ChildModel.Load(new[] { new FactCounts(1, 4, 1), new FactCounts(3, 2, 0), new FactCounts(4, 1, 0) }, new[] { folded }, answers);

        var recorded = answers.Aggregate(ModelOf(FactState.Unseen(1) with { Right = 3, Wrong = 1 }, folded), (m, a) => m.Record(a));
        Assert.Equal(new DayMix(Today, 1, 3), recorded.Mix);
        Assert.Equal(recorded.Mix, loaded.Mix);
    }

    [Fact]
    public void A_fluent_fact_not_yet_due_is_asked_once_a_day_and_again_only_when_nothing_else_is_left()
    {
        // Four fluent facts not due: two asked this afternoon already (the step-2 one the surer), two last asked
        // yesterday and the day before; one fact being learned.
        var model = ModelOf(Fluent(1, 2, 3) with { LastSeen = Now.AddMinutes(-5) }, Fluent(2, 1, 3) with { LastSeen = Now.AddMinutes(-4) },
            Fluent(3, 1, 3) with { LastSeen = Now.AddDays(-1) }, Fluent(4, 1, 3) with { LastSeen = Now.AddDays(-2) }, Learning(9, good: 1));
        var scheduler = new PracticeScheduler(Sums().Take(9));

        // The longest unseen first; the facts asked today give their places to the fact being learned.
        var plan = scheduler.Plan(model, Now, 6);
        Assert.Equal(new[] { 9, 4, 3 }, plan.Take(3).Select(p => p.Fact.Id));
        Assert.DoesNotContain(plan, p => p.Fact.Id is 1 or 2);

        // Nothing owed and everything asked today: the least sure of them go round.
        var done = ModelOf(Fluent(1, 2, 3) with { LastSeen = Now.AddMinutes(-5) }, Fluent(2, 1, 3) with { LastSeen = Now.AddMinutes(-4) });
        Assert.Equal(new[] { 2, 1, 2, 1 }, scheduler.Plan(done, Now, 4).Select(p => p.Fact.Id));
    }

    [Fact]
    public void New_facts_come_in_teaching_order()
    {
        var pool = Sums();
        // Everything with a 0 or 1 is known already; the next ones are the +2 facts, then doubles.
        var model = ModelOf(pool.Where(f => f.A <= 1 || f.B <= 1).Select(f => Fluent(f.Id, 1, 3)).ToArray());
        var plan = new PracticeScheduler(pool).Plan(model, Now, 100);
        var fresh = plan.Where(p => p.Reason == PlanReason.New).Select(p => p.Fact.Strategy).ToList();
        Assert.Equal(new[] { "add-2", "add-2", "add-2", "add-2" }, fresh);

        var after = ModelOf(pool.Where(f => f.A <= 2 || f.B <= 2).Select(f => Fluent(f.Id, 1, 3)).ToArray());
        Assert.All(new PracticeScheduler(pool).Plan(after, Now, 100).Where(p => p.Reason == PlanReason.New), p => Assert.Equal("add-doubles", p.Fact.Strategy));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void No_family_runs_longer_than_allowed_while_another_family_is_left(int maxRun)
    {
        var pool = Sums();
        // Many reviews due of make-ten facts and some +1 facts being learned: priority alone would run the reviews together.
        var due = pool.Where(f => f.Strategy == "add-make-ten").Select(f => Fluent(f.Id, 1, -1))
            .Concat(pool.Where(f => f.Strategy == "add-1").Take(12).Select(f => Learning(f.Id, 0))).ToArray();
        var plan = new PracticeScheduler(pool, SchedulerOptions.Default with { MaxFamilyRun = maxRun }).Plan(ModelOf(due), Now, 25);

        int run = 1, longest = 1;
        for (int i = 1; i < plan.Count; i++)
        {
            run = plan[i].Fact.Family == plan[i - 1].Fact.Family ? run + 1 : 1;
            // A run may only grow past the limit once no other family is left in the rest of the session.
            if (run > maxRun) Assert.All(plan.Skip(i), p => Assert.Equal(plan[i].Fact.Family, p.Fact.Family));
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= maxRun || plan.TakeLast(longest).All(p => p.Fact.Family == plan[^1].Fact.Family));
        Assert.Equal(PlanReason.Review, plan[0].Reason);
    }

    [Fact]
    public void A_small_pool_repeats_facts_but_never_one_twice_in_a_row()
    {
        var pool = Sums().Take(3).ToList();
        var plan = new PracticeScheduler(pool).Plan(ChildModel.Empty, Now, 12);
        Assert.Equal(12, plan.Count);
        Assert.Equal(3, plan.Select(p => p.Fact.Id).Distinct().Count());
        for (int i = 1; i < plan.Count; i++) Assert.NotEqual(plan[i - 1].Fact.Id, plan[i].Fact.Id);
        Assert.Empty(new PracticeScheduler(Array.Empty<Fact>()).Plan(ChildModel.Empty, Now, 12));
    }

    [Fact]
    public void Answers_fed_back_move_facts_on_from_session_to_session()
    {
        var scheduler = new PracticeScheduler(Sums());
        var model = ChildModel.Empty;
        var first = scheduler.Plan(model, Now, 25);
        foreach (var q in first)
            model = PracticeScheduler.Answer(model, new Attempt(q.Fact.Id, 1, 2, q.Fact.Answer, true, 1.2, InputKind.Keyboard, GameNames.Practice, Now));
        var second = scheduler.Plan(model, Now.AddDays(1), 25);
        // What the first session brought is now being learned; the second brings the next facts.
        Assert.All(first.Select(p => p.Fact.Id).Distinct(), id => Assert.Equal(FactStatus.Learning, model.StatusOf(id)));
        Assert.Contains(second, p => p.Reason == PlanReason.Learning);
        Assert.Empty(second.Where(p => p.Reason == PlanReason.New).Select(p => p.Fact.Id).Intersect(first.Select(p => p.Fact.Id)));
    }
}
