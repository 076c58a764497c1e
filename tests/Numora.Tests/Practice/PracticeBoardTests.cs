using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Learning;
using Numora.Practice;
using Numora.Questions;

namespace Numora.Tests.Practice;

public class PracticeBoardTests
{
    private static Fact Sum(int id, int a, int b) => Fact.Of(id, 1, 1, a, b);

    /// <summary>Sums of level 1 in a small bank: answers 0 to 10, several facts for most of them.</summary>
    private static readonly List<Fact> Level = Enumerable.Range(0, 6).SelectMany(a => Enumerable.Range(0, 6).Select(b => (a, b)))
        .Select((p, i) => Sum(i + 1, p.a, p.b)).ToList();

    private static List<Question> Asking(params (int A, int B)[] sums) =>
        sums.Select(s => PracticeGameManager.QuestionOf(Level.First(f => f.A == s.A && f.B == s.B))).ToList();

    [Fact]
    public void A_beginner_s_four_facts_fill_a_board_of_different_answers_nearest_theirs_first()
    {
        // A fresh child's first board: the day's four new facts, asked again and again.
        var fresh = new[] { (0, 0), (0, 1), (1, 0), (0, 2) };
        var asking = Enumerable.Range(0, 25).Select(i => fresh[i % 4]).ToArray();

        var tiles = PracticeBoard.Tiles(Asking(asking), Level, 25);

        Assert.Equal(25, tiles.Count);
        Assert.Equal(25, tiles.Select(t => t.CorrectAnswer).Distinct().Count());
        // Each asked answer once, on the question that first asked it; then the level's other answers 3 to 10.
        Assert.Equal(new[] { 0, 1, 2 }, tiles.Take(3).Select(t => t.CorrectAnswer));
        Assert.Equal((0, 1), (tiles[1].Operand1, tiles[1].Operand2));
        Assert.Equal(Enumerable.Range(3, 8), tiles.Skip(3).Take(8).Select(t => t.CorrectAnswer));
        // The level holds no more answers: the next numbers up, which no question asks.
        Assert.Equal(Enumerable.Range(11, 14), tiles.Skip(11).Select(t => t.CorrectAnswer));
        Assert.All(tiles.Skip(11), t => Assert.Equal(0, t.QuestionId));
    }

    [Theory]
    // Answers asked in the middle of a large level: the nearest other answers of the level stand beside them.
    [InlineData(new[] { 30, 31 }, 4, new[] { 30, 31, 29, 32 })]
    // More answers asked than the board holds: the first asked keep their tiles.
    [InlineData(new[] { 5, 9, 7 }, 2, new[] { 5, 9 })]
    // Nothing asked: the level's smallest answers.
    [InlineData(new int[0], 3, new[] { 0, 1, 2 })]
    public void Distractors_are_the_level_s_answers_nearest_the_asked_ones(int[] asked, int size, int[] expected)
    {
        var level = Enumerable.Range(0, 40).Select(n => Sum(n + 1, n, 0)).ToList();
        var asking = asked.Select(n => PracticeGameManager.QuestionOf(level[n])).ToList();

        var tiles = PracticeBoard.Tiles(asking, level, size);

        Assert.Equal(expected, tiles.Select(t => t.CorrectAnswer));
    }

    [Fact]
    public void Made_up_numbers_are_never_below_zero_and_never_repeat_an_asked_answer()
    {
        var tiles = PracticeBoard.Tiles(Asking((0, 0), (0, 1)), new List<Fact> { Level[0], Level[1] }, 25);

        Assert.Equal(Enumerable.Range(0, 25), tiles.Select(t => t.CorrectAnswer).Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Five_asked_answers_among_twenty_others_still_make_a_line(int seed)
    {
        var level = Enumerable.Range(0, 40).Select(n => Sum(n + 1, n, 0)).ToList();
        var asking = new[] { 3, 11, 17, 25, 32 }.Select(n => PracticeGameManager.QuestionOf(level[n])).ToList();

        var board = PracticeBoard.Board(asking, level, 5, new GameRandom(seed));

        Assert.Equal(25, board.Select(t => t.CorrectAnswer).Distinct().Count());
        var asked = asking.Select(q => q.CorrectAnswer).ToHashSet();
        var check = BingoBoard.CheckLines(e => asked.Contains(board[e].CorrectAnswer), board.Count, 5);
        Assert.True(check.IsComplete);
    }
}
