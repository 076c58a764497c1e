using Numora.Practice;
using Numora.Questions;

namespace Numora.Tests.Practice;

public class PracticeQueueTests
{
    private static Question Add(int a, int b) => new() { OperationType = 1, Operand1 = a, Operand2 = b, CorrectAnswer = a + b };

    private static PracticeQueue Of(int count) => PracticeQueue.Of(Enumerable.Range(1, count).Select(i => Add(i, 0)));

    [Theory]
    // Asked k questions later: k - 1 others come between.
    [InlineData(10, 2, 1)]
    [InlineData(10, 5, 4)]
    // Outside 2 to 5 the gap is clamped.
    [InlineData(10, 1, 1)]
    [InlineData(10, 9, 4)]
    // Fewer questions left than the gap: it comes after the last of them.
    [InlineData(2, 5, 2)]
    [InlineData(0, 3, 0)]
    public void A_missed_fact_comes_back_between_two_and_five_questions_later(int coming, int later, int othersBetween)
    {
        var missed = Add(9, 9);
        var queue = Of(coming).Missed(missed, later);
        var order = queue.Coming.ToList();
        int at = order.FindIndex(q => PracticeQueue.SameFact(q, missed));
        Assert.Equal(othersBetween, at);
        Assert.NotSame(missed, order[at]);
        Assert.Equal(coming + 1, order.Count);
    }

    [Theory]
    // Coming: 1+0, 2+0, 9+9, 3+0, 4+0, 5+0. Drawn 3 later would stand beside the coming 9 + 9: the nearest free place.
    [InlineData(3, 1)]
    [InlineData(4, 4)]
    // Drawn 5 later is free already.
    [InlineData(5, 4)]
    public void A_return_never_stands_beside_the_same_fact(int later, int expectedAt)
    {
        var missed = Add(9, 9);
        var queue = PracticeQueue.Of(new[] { Add(1, 0), Add(2, 0), Add(9, 9), Add(3, 0), Add(4, 0), Add(5, 0) }).Missed(missed, later);
        Assert.Equal(expectedAt, queue.Coming.IndexOf(queue.Returned.Single()));
        for (int i = 1; i < queue.Coming.Count; i++) Assert.False(PracticeQueue.SameFact(queue.Coming[i - 1], queue.Coming[i]));
    }

    [Fact]
    public void Each_missed_fact_is_owed_one_look_at_the_end_after_everything_else()
    {
        var a = Add(7, 8);
        var b = Add(6, 6);
        var queue = Of(3).Missed(a, 2).Missed(b, 3).Missed(a, 4);

        Assert.Equal(2, queue.AtEnd.Count);
        var asked = new List<Question>();
        while (queue.Take() is ({ } next, var after)) { asked.Add(next); queue = after; }

        Assert.Equal(3 + 3 + 2, asked.Count);
        Assert.True(PracticeQueue.SameFact(asked[^2], a));
        Assert.True(PracticeQueue.SameFact(asked[^1], b));
        Assert.Equal(asked.Count, asked.Distinct().Count());
        Assert.True(queue.IsEmpty);
    }

    [Fact]
    public void A_fact_missed_at_every_showing_comes_back_twice_so_the_questions_run_out()
    {
        var queue = Of(3);
        var asked = new List<Question>();
        // A child who misses every question once before finding it.
        while (queue.Take() is ({ } next, var after) && asked.Count < 100)
        {
            asked.Add(next);
            queue = after.Missed(next, 2);
        }
        // Each of the 3 facts: its own showing, 2 returns, 1 look at the end.
        Assert.Equal(3 * 4, asked.Count);
        Assert.All(asked.GroupBy(q => q.Operand1), g => Assert.Equal(4, g.Count()));
    }

    [Fact]
    public void The_end_looks_can_be_taken_out_when_the_game_ends_early()
    {
        var (owed, rest) = Of(5).Missed(Add(3, 4), 2).TakeEndLooks();
        Assert.Single(owed);
        Assert.Empty(rest.AtEnd);
        Assert.Equal(6, rest.Coming.Count);
    }
}
