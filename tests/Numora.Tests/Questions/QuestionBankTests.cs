using System.Text.Json.Nodes;
using Numora.Engine.Platform;
using Numora.Tools;

namespace Numora.Tests.Questions;

/// <summary>Properties of the shipped bank file itself.</summary>
public class QuestionBankTests
{
    private sealed record Row(int Id, int Op, int Level, int A, int B);

    private static readonly string ShippedText = ResourceFolder.Default().LoadText("Questions")
                                                 ?? throw new InvalidOperationException("no shipped question bank");

    private static readonly List<Row> Rows = JsonNode.Parse(ShippedText)!["Questions"]!.AsArray()
        .Select(n => new Row((int)n!["nQuestionsId"]!, (int)n["nOperatorTypeId"]!, (int)n["nDifficultyLevel"]!,
            (int)n["nOperand1"]!, (int)n["nOperand2"]!))
        .ToList();

    private static IEnumerable<Row> At(int op, int level) => Rows.Where(r => r.Op == op && r.Level == level);

    public static TheoryData<int, int> OperationsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (int op = 1; op <= 4; op++)
            for (int level = 1; level <= 7; level++) data.Add(op, level);
        return data;
    }

    [Fact]
    public void The_shipped_file_is_what_the_generator_writes() =>
        Assert.Equal(QuestionBank.ToJson(QuestionBank.Build()), ShippedText.ReplaceLineEndings("\n"));

    [Fact]
    public void Ids_are_unique_and_rows_hold_only_known_operations_and_levels()
    {
        Assert.Equal(Rows.Count, Rows.Select(r => r.Id).Distinct().Count());
        Assert.All(Rows, r => Assert.InRange(r.Op, 1, 4));
        Assert.All(Rows, r => Assert.InRange(r.Level, 1, 7));
    }

    [Theory]
    [MemberData(nameof(OperationsAndLevels))]
    public void Every_operation_and_level_has_enough_rows_with_varied_answers(int op, int level)
    {
        var rows = At(op, level).ToList();
        Assert.True(rows.Count >= 40, $"{rows.Count} rows");
        int answers = rows.Select(r => Numora.Questions.Question.AnswerOf(op, r.A, r.B)).Distinct().Count();
        Assert.True(answers >= 6, $"only {answers} different answers");
    }

    [Fact]
    public void Differences_are_never_negative_and_divisions_are_exact_by_a_non_zero_divisor()
    {
        Assert.All(Rows.Where(r => r.Op == 2), r => Assert.True(r.A >= r.B, $"{r.A} - {r.B}"));
        Assert.All(Rows.Where(r => r.Op == 4), r => Assert.True(r.B != 0 && r.A % r.B == 0, $"{r.A} / {r.B}"));
        Assert.All(Rows, r => Assert.True(r.A >= 0 && r.B >= 0, $"row {r.Id}"));
    }

    [Theory]
    [InlineData(1, 0, 0, 5)]
    [InlineData(2, 2, 6, 10)]
    [InlineData(3, 11, 11, 20)]
    [InlineData(4, 21, 21, 100)]
    [InlineData(5, 101, 101, 500)]
    [InlineData(6, 501, 501, 1000)]
    [InlineData(7, 1001, 1001, 10000)]
    public void Sums_and_minuends_climb_level_by_level(int level, int lowestSum, int lowestMinuend, int highest)
    {
        Assert.All(At(1, level), r => Assert.InRange(r.A + r.B, lowestSum, highest));
        Assert.All(At(2, level), r => Assert.InRange(r.A, lowestMinuend, highest));
        Assert.Equal(highest, At(1, level).Max(r => r.A + r.B), 0.25 * highest);
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 5, 10 })]
    [InlineData(2, new[] { 3, 9 })]
    [InlineData(3, new[] { 4, 6, 7, 8 })]
    public void Products_and_quotients_take_the_fact_families_in_teaching_order(int level, int[] family)
    {
        foreach (var r in At(3, level))
        {
            Assert.True(r.A <= 10 && r.B <= 10, $"{r.A} x {r.B}");
            Assert.True(family.Contains(r.A) || family.Contains(r.B), $"{r.A} x {r.B} at level {level}");
        }
        foreach (var r in At(4, level))
        {
            int quotient = r.A / r.B;
            Assert.True(r.B <= 10 && quotient <= 10, $"{r.A} / {r.B}");
            Assert.True(family.Contains(r.B) || family.Contains(quotient), $"{r.A} / {r.B} at level {level}");
        }
        // Every fact of the family's tables is there.
        foreach (int f in family)
            for (int n = 0; n <= 10; n++)
                Assert.Contains(At(3, level), r => (r.A, r.B) == (f, n));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Beyond_the_one_digit_facts_every_product_and_quotient_is_larger(int level)
    {
        Assert.All(At(3, level), r => Assert.True(Math.Max(r.A, r.B) > 10, $"{r.A} x {r.B}"));
        Assert.All(At(4, level), r => Assert.True(r.A / r.B > 10, $"{r.A} / {r.B}"));
    }
}
