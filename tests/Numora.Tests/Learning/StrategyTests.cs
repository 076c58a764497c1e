using Numora.Learning;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Learning;

public class StrategyTests
{
    [Theory]
    [InlineData(1, 0, 7, "add-0", "1.OA.C.6")]
    [InlineData(1, 1, 3, "add-1", "K.OA.A.5")]
    [InlineData(1, 8, 2, "add-2", "1.OA.C.6")]
    [InlineData(1, 6, 6, "add-doubles", "2.OA.B.2")]
    [InlineData(1, 10, 10, "add-doubles", "2.OA.B.2")]
    [InlineData(1, 4, 5, "add-near-doubles", "1.OA.C.6")]
    [InlineData(1, 7, 8, "add-near-doubles", "2.OA.B.2")]
    [InlineData(1, 6, 4, "add-make-ten", "1.OA.C.6")]
    [InlineData(1, 9, 5, "add-make-ten", "2.OA.B.2")]
    [InlineData(1, 10, 7, "add-10", "2.OA.B.2")]
    [InlineData(1, 3, 5, "add-rest", "1.OA.C.6")]
    [InlineData(1, 34, 25, "add-place-value", "2.NBT.B.5")]
    [InlineData(1, 340, 250, "add-place-value", "3.NBT.A.2")]
    [InlineData(1, 3400, 2500, "add-place-value", "4.NBT.B.4")]
    // A difference is taught by its addition: 12 - 6 is 6 + 6, 9 - 4 is 4 + 5, 5 - 3 is 3 + 2.
    [InlineData(2, 12, 6, "sub-doubles", "2.OA.B.2")]
    [InlineData(2, 9, 4, "sub-near-doubles", "1.OA.C.6")]
    [InlineData(2, 5, 3, "sub-2", "K.OA.A.5")]
    [InlineData(2, 15, 8, "sub-near-doubles", "2.OA.B.2")]
    [InlineData(2, 13, 4, "sub-make-ten", "2.OA.B.2")]
    [InlineData(2, 83, 27, "sub-place-value", "2.NBT.B.5")]
    // Products take the first strategy in teaching order that fits either factor.
    [InlineData(3, 0, 9, "mul-0", "3.OA.C.7")]
    [InlineData(3, 7, 1, "mul-1", "3.OA.C.7")]
    [InlineData(3, 5, 2, "mul-2", "3.OA.C.7")]
    [InlineData(3, 9, 3, "mul-9", "3.OA.C.7")]
    [InlineData(3, 4, 3, "mul-3", "3.OA.C.7")]
    [InlineData(3, 4, 4, "mul-4", "3.OA.C.7")]
    [InlineData(3, 6, 6, "mul-squares", "3.OA.C.7")]
    [InlineData(3, 6, 8, "mul-6", "3.OA.C.7")]
    [InlineData(3, 7, 8, "mul-8", "3.OA.C.7")]
    [InlineData(3, 7, 7, "mul-squares", "3.OA.C.7")]
    [InlineData(3, 3, 40, "mul-place-value", "3.NBT.A.3")]
    [InlineData(3, 23, 4, "mul-place-value", "4.NBT.B.5")]
    // A quotient is taught by its product: 56 / 7 is 7 x 8, 45 / 9 is 9 x 5.
    [InlineData(4, 56, 7, "div-8", "3.OA.C.7")]
    [InlineData(4, 45, 9, "div-5", "3.OA.C.7")]
    [InlineData(4, 480, 6, "div-place-value", "4.NBT.B.6")]
    public void A_fact_is_tagged_with_the_strategy_that_teaches_it_and_its_standard(int op, int a, int b, string strategy, string standard) =>
        Assert.Equal(new StrategyTag(strategy, standard), Strategies.Of(op, a, b));

    [Theory]
    [InlineData("add-0", "add-1", "add-2", "add-doubles", "add-near-doubles", "add-make-ten", "add-10", "add-rest", "add-place-value")]
    [InlineData("mul-0", "mul-1", "mul-2", "mul-5", "mul-10", "mul-9", "mul-3", "mul-4", "mul-squares", "mul-6", "mul-8", "mul-7", "mul-place-value")]
    [InlineData("div-0", "div-5", "div-9", "div-6", "div-8")]
    public void Strategies_rank_in_teaching_order(params string[] inOrder)
    {
        Assert.Equal(inOrder, inOrder.OrderBy(Strategies.Rank));
        Assert.Equal(int.MaxValue, Strategies.Rank("add-guessing"));
    }

    [Fact]
    public void Every_row_of_the_shipped_bank_carries_the_tag_its_numbers_give()
    {
        using var game = new GameTestApp();
        var rows = QuestionsManager.AllQuestions!;
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(Strategies.Of(r.qType, r.qOperand1, r.qOperand2), new StrategyTag(r.qStrategy!, r.qStandard!)));
    }
}
