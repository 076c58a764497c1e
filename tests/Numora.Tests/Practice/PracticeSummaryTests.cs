using Numora.Learning;
using Numora.Practice;
using static Numora.Tests.Reports.LearnedFacts;

namespace Numora.Tests.Practice;

public class PracticeSummaryTests
{
    private static readonly Fact D1 = Add(1, 3, 3), D2 = Add(2, 4, 4), D3 = Add(3, 6, 6), N1 = Add(4, 7, 8), N2 = Add(5, 5, 9);

    public static TheoryData<string, ChildModel, (Fact, bool, double)[], bool, string[]> Games => new()
    {
        { "three new facts, one of them missed once", Model(), new[] { (N1, false, 2.0), (N1, true, 2.0), (N2, true, 2.0), (D1, true, 9.0) }, true,
            new[] { "3 new facts learned", "Keep practising 7 + 8." } },
        { "doubles answered quickly", Model(State(1, FactStatus.Learning), State(2, FactStatus.Learning), State(3, FactStatus.Learning)),
            new[] { (D1, true, 1.0), (D2, true, 1.5), (D3, true, 2.0) }, true, new[] { "You are fast at doubles!" } },
        { "no word of speed when timing is off", Model(State(1, FactStatus.Learning), State(2, FactStatus.Learning), State(3, FactStatus.Learning)),
            new[] { (D1, true, 1.0), (D2, true, 1.5), (D3, true, 2.0) }, false, new[] { "Good practice!" } },
        { "a slow double is not fast", Model(State(1, FactStatus.Learning), State(2, FactStatus.Learning), State(3, FactStatus.Learning)),
            new[] { (D1, true, 1.0), (D2, true, 1.5), (D3, true, 5.0) }, true, new[] { "Good practice!" } },
        { "a review due today, right", Model(State(4, FactStatus.Fluent, Today)), new[] { (N1, true, 2.0) }, true, new[] { "1 review done" } },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void The_results_card_says_what_changed_in_words_a_child_reads(string game, ChildModel before, (Fact, bool, double)[] answers,
        bool speaks, string[] lines)
    {
        var log = answers.Select(a => (a.Item1, Answer(a.Item1, a.Item2, a.Item3))).ToList();
        Assert.True(lines.SequenceEqual(PracticeSummary.Lines(before, before, log, speaks, Today)), game + ": " + string.Join(" | ", PracticeSummary.Lines(before, before, log, speaks, Today)));
    }

    [Fact]
    public void Facts_that_became_fluent_or_mastered_in_the_game_come_first()
    {
        var before = Model(State(1, FactStatus.Learning), State(2, FactStatus.Fluent, Today));
        var after = Model(State(1, FactStatus.Fluent), State(2, FactStatus.Mastered));
        var lines = PracticeSummary.Lines(before, after, new[] { (D1, Answer(D1, true, 9)), (D2, Answer(D2, true, 9)) }, true, Today);
        Assert.Equal(new[] { "1 fact mastered!", "1 fact is fluent now!", "1 review done" }, lines);
    }

    [Theory]
    [InlineData("add-doubles", "doubles")]
    [InlineData("add-make-ten", "making ten")]
    [InlineData("add-1", "adding 1")]
    [InlineData("sub-2", "taking away 2")]
    [InlineData("mul-5", "the 5 times table")]
    [InlineData("mul-squares", "square numbers")]
    [InlineData("div-9", "sharing by 9")]
    public void A_strategy_reads_as_a_child_says_it(string strategy, string words) => Assert.Equal(words, PracticeSummary.FamilyWords(strategy));
}
