using Numora.Foundation;
using Numora.Learning;
using Numora.Reports;
using static Numora.Tests.Reports.LearnedFacts;

namespace Numora.Tests.Reports;

public class FactProgressTests
{
    private static readonly IReadOnlyList<Fact> Bank = new[]
    {
        Add(1, 3, 4), Add(2, 4, 3), Add(3, 9, 9), Add(4, 3, 4, level: 3), Add(5, 12, 5, level: 4),
        Sub(6, 7, 4), Sub(7, 9, 0), Sub(8, 15, 6, level: 3), Mul(9, 6, 7),
    };

    [Fact]
    public void The_addition_table_has_a_cell_for_every_sum_of_0_to_10_with_its_status_and_a_gap_where_the_bank_has_none()
    {
        var model = Model(State(1, FactStatus.Learning), State(4, FactStatus.Fluent), State(3, FactStatus.Mastered));
        var grid = FactProgress.For(1, level: 2, Bank, model);

        Assert.True(grid.IsTable);
        Assert.Equal(121, grid.Cells.Count);
        GridCell At(int a, int b) => grid.Cells.Single(c => c.A == a && c.B == b);
        // 3 + 4 is in the bank twice: the better of its two states shows.
        Assert.Equal(FactStatus.Fluent, At(3, 4).Status);
        Assert.Equal(FactStatus.NotYetSeen, At(4, 3).Status);
        Assert.Equal(FactStatus.Mastered, At(9, 9).Status);
        Assert.Null(At(0, 0).Fact);
        Assert.Equal(3, grid.Cells.Count(c => c.Fact != null));
    }

    [Fact]
    public void Subtraction_shows_the_chosen_level_s_facts_in_bank_order()
    {
        var grid = FactProgress.For(2, level: 2, Bank, Model(State(7, FactStatus.Fluent)));
        Assert.False(grid.IsTable);
        Assert.Equal(new[] { "7 \u2212 4", "9 \u2212 0" }, grid.Cells.Select(c => c.Fact!.Text));
        Assert.Equal(new[] { FactStatus.NotYetSeen, FactStatus.Fluent }, grid.Cells.Select(c => c.Status));
    }

    [Fact]
    public void Today_s_reviews_are_the_fluent_facts_due_by_today_most_overdue_first_each_fact_once()
    {
        var model = Model(State(1, FactStatus.Fluent, Today), State(4, FactStatus.Fluent, Today.AddDays(-3)),
            State(9, FactStatus.Mastered, Today.AddDays(-1)), State(6, FactStatus.Fluent, Today.AddDays(1)), State(7, FactStatus.Learning));
        var due = FactProgress.DueToday(Bank, model, Today);
        // Ids 1 and 4 are one fact, 3 + 4: it is listed by its first id, under that id's own date.
        Assert.Equal(new[] { "6 \u00D7 7", "3 + 4" }, due.Select(f => f.Text));
    }

    [Theory]
    [InlineData("Grade 2, sums within 20", 121, 3, 2)]
    [InlineData("Grade 1, sums within 10", 66, 2, 1)]
    [InlineData("Kindergarten, sums within 5", 21, 0, 0)]
    [InlineData("Grade 2, differences within 20", 121, 3, 1)]
    [InlineData("Grade 3, products to 10 \u00D7 10", 121, 1, 0)]
    [InlineData("Grade 3, quotients to 100 \u00F7 10", 110, 0, 0)]
    public void Each_grade_s_goal_counts_its_facts_known_from_memory_out_of_all_of_them(string goal, int total, int inBank, int fluent)
    {
        var model = Model(State(4, FactStatus.Fluent), State(3, FactStatus.Mastered), State(7, FactStatus.Fluent), State(9, FactStatus.Learning));
        var goals = FactProgress.GoalsOf(Bank, model);
        var progress = goals.Single(g => g.Goal == goal);
        Assert.Equal((total, inBank, fluent), (progress.Total, progress.InBank, progress.Fluent));
        Assert.Equal($"{goal}: {fluent} of {total} fluent ({inBank} in the game)", progress.Line(goals.ToList().IndexOf(progress), GameTexts.English));
    }

    [Fact]
    public void A_goal_the_game_asks_whole_says_nothing_of_the_game()
    {
        var products = Enumerable.Range(0, 121).Select(i => Mul(i + 1, i / 11, i % 11)).ToList();
        var goals = FactProgress.GoalsOf(products, Model(State(5, FactStatus.Fluent)));
        var progress = goals.Single(g => g.Goal.StartsWith("Grade 3, products", StringComparison.Ordinal));
        Assert.Equal("Grade 3, products to 10 \u00D7 10: 1 of 121 fluent", progress.Line(goals.ToList().IndexOf(progress), GameTexts.English));
        Assert.Equal("3.º, productos hasta 10 × 10: 1 de 121 con soltura", progress.Line(goals.ToList().IndexOf(progress), GameTexts.For("es")));
    }
}
