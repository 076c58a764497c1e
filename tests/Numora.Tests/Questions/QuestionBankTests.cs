extern alias Generator;

using System.Text.Json.Nodes;
using Generator::Numora.Tools;
using Numora.Engine.Platform;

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
    public void The_shipped_file_is_what_the_generator_writes_over_it()
    {
        var earlier = QuestionBank.FromJson(ShippedText);
        var rows = QuestionBank.Build(earlier);
        var retired = QuestionBank.Retired(earlier, QuestionBank.RetiredFromJson(ShippedText), rows);
        Assert.Equal(QuestionBank.ToJson(rows, retired), ShippedText.ReplaceLineEndings("\n"));
    }

    // Repeats of the first bank, whose counts belong to the fact's remaining id, and division facts that moved a level
    // (22 / 2 from 5 to 4, 120 / 4 from 4 to 5, 99 / 9 from 5 to 4), whose counts follow them.
    [Theory]
    [InlineData(22, 1)]
    [InlineData(40, 19)]
    [InlineData(425, 404)]
    [InlineData(1321, 1283)]
    [InlineData(1454, 1688)]
    [InlineData(1400, 1752)]
    [InlineData(1513, 1747)]
    public void An_id_that_left_with_its_fact_still_there_names_the_facts_id(int retired, int kept)
    {
        var map = QuestionBank.RetiredFromJson(ShippedText).ToDictionary(p => p.Retired, p => p.Kept);
        Assert.Equal(kept, map[retired]);
        Assert.DoesNotContain(Rows, r => r.Id == retired);
        Assert.All(map.Values, k => Assert.Contains(Rows, r => r.Id == k));
        // The first bank's 40 repeats and the 124 division facts that moved a level and are still asked.
        Assert.Equal(164, map.Count);
    }

    [Fact]
    public void Ids_are_unique_and_rows_hold_only_known_operations_and_levels()
    {
        Assert.Equal(Rows.Count, Rows.Select(r => r.Id).Distinct().Count());
        Assert.All(Rows, r => Assert.InRange(r.Op, 1, 4));
        Assert.All(Rows, r => Assert.InRange(r.Level, 1, 7));
    }

    [Theory]
    [MemberData(nameof(OperationsAndLevels))]
    public void Every_operation_and_level_holds_a_board_of_distinct_facts_easiest_first(int op, int level)
    {
        var rows = At(op, level).ToList();
        Assert.True(rows.Count >= 25, $"{rows.Count} rows");
        Assert.Equal(rows.Count, rows.Select(r => (r.A, r.B)).Distinct().Count());
        int answers = rows.Select(r => Numora.Questions.Question.AnswerOf(op, r.A, r.B)).Distinct().Count();
        Assert.True(answers >= 8, $"only {answers} different answers");
        var largest = rows.Select(r => Math.Max(Math.Max(r.A, r.B), Numora.Questions.Question.AnswerOf(op, r.A, r.B))).ToList();
        Assert.Equal(largest.Order(), largest);
    }

    // Ids of the first bank, whose counts players already have stored.
    [Theory]
    [InlineData(1, 1, 1, 0, 0)]
    [InlineData(18, 1, 1, 3, 2)]
    [InlineData(226, 1, 5, 97, 18)]
    [InlineData(404, 2, 1, 5, 3)]
    [InlineData(731, 2, 7, 4394, 1713)]
    [InlineData(890, 3, 2, 9, 7)]
    [InlineData(1168, 3, 7, 32, 68)]
    [InlineData(1317, 4, 2, 81, 9)]
    [InlineData(1520, 4, 6, 160, 8)]
    [InlineData(1594, 4, 7, 3972, 2)]
    public void A_fact_that_stays_keeps_its_id(int id, int op, int level, int a, int b) =>
        Assert.Equal(new Row(id, op, level, a, b), Rows.Single(r => r.Id == id));

    [Fact]
    public void Rebuilding_keeps_earlier_ids_and_gives_new_facts_ids_above_every_earlier_one()
    {
        var fresh = QuestionBank.Build();
        var kept = fresh.First(r => r.Operation == 3 && r.Level == 2);
        var earlier = new List<BankRow>
        {
            kept with { Id = 5000 },
            kept with { Id = 7000 },                        // a repeat of the same fact: the lower id stays
            new(9000, 1, 1, 40, 40),                        // a fact that left the bank: its id is not handed on
        };
        var rebuilt = QuestionBank.Build(earlier);
        Assert.Equal(5000, rebuilt.Single(r => (r.Operation, r.Level, r.A, r.B) == (kept.Operation, kept.Level, kept.A, kept.B)).Id);
        Assert.DoesNotContain(rebuilt, r => r.Id == 7000 || (r.A, r.B) == (40, 40));
        Assert.All(rebuilt.Where(r => r.Id != 5000), r => Assert.True(r.Id > 9000, $"id {r.Id}"));
        Assert.Equal(fresh.Select(r => (r.Operation, r.Level, r.A, r.B)), rebuilt.Select(r => (r.Operation, r.Level, r.A, r.B)));
    }

    [Fact]
    public void Differences_are_never_negative_and_divisions_are_exact_by_a_non_zero_divisor()
    {
        Assert.All(Rows.Where(r => r.Op == 2), r => Assert.True(r.A >= r.B, $"{r.A} - {r.B}"));
        Assert.All(Rows.Where(r => r.Op == 4), r => Assert.True(r.B != 0 && r.A % r.B == 0, $"{r.A} / {r.B}"));
        Assert.All(Rows, r => Assert.True(r.A >= 0 && r.B >= 0, $"row {r.Id}"));
    }

    [Theory]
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

    [Fact]
    public void Level_one_adds_numbers_up_to_five_and_takes_away_from_numbers_up_to_seven()
    {
        for (int a = 0; a <= 5; a++)
            for (int b = 0; b <= 5; b++)
                Assert.Contains(At(1, 1), r => (r.A, r.B) == (a, b));
        Assert.Equal(36, At(1, 1).Count());
        Assert.All(At(2, 1), r => Assert.InRange(r.A, 0, 7));
        Assert.Equal(36, At(2, 1).Count());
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

    // A level offered as the next one is never easier: past the one-digit facts the dividends grow by place value.
    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    public void Division_rises_level_by_level_by_the_digits_of_its_dividends(int level, int digits)
    {
        static int DigitsOf(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        var rows = At(4, level).ToList();
        var below = At(4, level - 1).ToList();
        Assert.All(rows, r => Assert.True(DigitsOf(r.A) == digits, $"{r.A} / {r.B} at level {level}"));
        Assert.True(rows.Min(r => DigitsOf(r.A)) >= below.Max(r => DigitsOf(r.A)), $"level {level} has fewer digits than the level below");
        Assert.True(rows.Max(r => r.A) >= below.Max(r => r.A),
            $"largest dividend {rows.Max(r => r.A)} at level {level}, {below.Max(r => r.A)} below");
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
