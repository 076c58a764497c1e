/*
 * Tests the tic-tac-toe questions: how a set of nine is drawn for a level, how wrong options are
 * made, and how the options are re-ordered for display. The expected answer is worked out again
 * from the bank row, so a wrong option list cannot vouch for itself. Wrong options and re-ordering
 * are random, so those tests repeat the draw many times and check limits or frequencies instead of
 * exact results.
 */
using System.Globalization;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Questions;

public class TTTQuestionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Each_game_gets_nine_fresh_questions_with_three_distinct_plausible_options(int level)
    {
        using var game = new GameTestApp();
        var model = TTTQuestionModel.getInstance();
        var first = model.GetTTTQuestions(level);
        Assert.Equal(9, first.Count);
        Assert.Equal(9, first.Select(q => q.QuestionExpression).Distinct().Count());
        foreach (var q in first)
        {
            var row = QuestionsManager.GetItemById(q.QuestionsId)!;
            int answer = Question.AnswerOf(row.qType, row.qOperand1, row.qOperand2);
            Assert.Equal(level, row.qDiff);
            Assert.InRange(q.answerNo, 1, 3);
            // answerNo counts from 1, and OptionAt takes the same numbering.
            Assert.Equal(answer.ToString(CultureInfo.InvariantCulture), q.OptionAt(q.answerNo));
            var options = new[] { q.Option1, q.Option2, q.Option3 }.Select(int.Parse).ToList();
            Assert.Equal(3, options.Distinct().Count());
            Assert.All(options, o => Assert.True(o >= 0 && Math.Abs(o - answer) <= 10, $"{q.QuestionExpression}: {o}"));
        }
        // Compares the ids in sequence, so the second set must differ in its questions or at least
        // in their order.
        Assert.NotEqual(first.Select(q => q.QuestionsId), model.GetTTTQuestions(level).Select(q => q.QuestionsId));
    }

    /// <summary>
    /// The first two rows have the answer 0, which leaves just 1 to 10 for the wrong options; 125
    /// by 5 gives 25, so there they lie between 15 and 35.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(4, 0, 0)]
    [InlineData(3, 6, 18)]
    [InlineData(4, 125, 5)]
    public void Wrong_options_are_near_different_and_not_negative(int op, int a, int b)
    {
        using var game = new GameTestApp();
        var q = new Question { OperationType = op, Operand1 = a, Operand2 = b, CorrectAnswer = Question.AnswerOf(op, a, b) };
        for (int i = 0; i < 200; i++)
        {
            var wrong = TTTQuestionModel.WrongOptions(q);
            Assert.Equal(2, wrong.Distinct().Count());
            Assert.All(wrong, w => Assert.True(w >= 0 && w != q.CorrectAnswer && Math.Abs(w - q.CorrectAnswer) <= 10));
        }
    }

    /// <summary>
    /// The last three columns are odds in thirds for where the right answer lands. Stored first, it
    /// goes to second place two times in three and to third place once in three; its own place has
    /// odds of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 1)]
    [InlineData(2, 1, 0, 2)]
    [InlineData(3, 1, 2, 0)]
    public void Re_ordering_moves_the_right_answer_by_the_set_odds(int stored, int toFirst, int toSecond, int toThird)
    {
        using var game = new GameTestApp();
        var options = new[] { "A", "B", "C" };
        var question = new TTTQuestion
        {
            QuestionsId = 5, DifficultyLevel = 1, QuestionExpression = "2 + 2 = ?",
            Option1 = options[0], Option2 = options[1], Option3 = options[2], answerNo = stored,
        };
        var landed = new int[4];
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            var shown = TTTQuestionModel.randomizeOptions(question);
            landed[shown.answerNo]++;
            Assert.Equal(options[stored - 1], shown.OptionAt(shown.answerNo));
            // The option that stood there takes the answer's old place; the third stays put.
            Assert.Equal(options[shown.answerNo - 1], shown.OptionAt(stored));
            // The shown copy carries the text but leaves the id and difficulty at 0, so read those
            // from the stored question.
            Assert.Equal((0, 0, "2 + 2 = ?"), (shown.QuestionsId, shown.DifficultyLevel, shown.QuestionExpression));
        }
        // The stored question must be unchanged, since the loop re-orders the same one on each
        // draw.
        Assert.Equal((stored, "A", "B", "C"), (question.answerNo, question.Option1, question.Option2, question.Option3));
        // The leading 0 fills index 0, so positions 1 to 3 can be used as indexes directly.
        int[] expectedThirds = { 0, toFirst, toSecond, toThird };
        // For 3000 draws one third is 1000, so odds of 2 must land between 1880 and 2120 times.
        // The margin of 120 is over four standard deviations, which keeps chance failures rare.
        for (int position = 1; position <= 3; position++)
            Assert.InRange(landed[position], expectedThirds[position] * draws / 3 - 120, expectedThirds[position] * draws / 3 + 120);
    }
}
