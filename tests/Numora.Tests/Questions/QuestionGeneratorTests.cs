using System.Text;
using Numora.Persistence;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Questions;

public class QuestionGeneratorTests
{
    /// <summary>A bank of additions at level 1 with the given ids and operands (a, id mod 10).</summary>
    private static string Bank(IEnumerable<int> ids, int op = 1, int level = 1)
    {
        var sb = new StringBuilder("{\"Questions\": [");
        sb.AppendJoin(",", ids.Select(id =>
            $"{{\"nQuestionsId\": {id}, \"nOperatorTypeId\": {op}, \"nDifficultyLevel\": {level}, \"nOperand1\": {id}, \"nOperand2\": {id % 10}}}"));
        return sb.Append("]}").ToString();
    }

    private static GameTestApp WithBank(IEnumerable<int> ids) => new(resourceFiles: new() { ["Questions.json"] = Bank(ids) });

    [Fact]
    public void Sequence_text_round_trips_in_the_order_of_the_text()
    {
        using var game = WithBank(new[] { 7, 12, 30 });
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithTypeAndLevel("1", "1");
        Assert.Equal("12,7,30", QuestionGenerator.WriteSequence(new[] { 12, 7, 30 }));
        Assert.Equal(new[] { 12, 7, 30 }, generator.GetArrQuestionSequenceSet("12,7,30").Select(q => q.QuestionId));
        Assert.Equal(new[] { 30, 7, 30 }, generator.GetArrGridQuestionSequenceSet("30,99,7,30").Select(q => q.QuestionId));
        Assert.Same(generator.GetArrQuestionSequenceSet("7")[0], generator.GetArrGridQuestionSequenceSet("7")[0]);
        Assert.Equal("", QuestionGenerator.WriteSequence(Array.Empty<int>()));
    }

    [Theory]
    [InlineData("12,x,7", new[] { 12, 7 })]
    [InlineData("", new int[0])]
    [InlineData(",,", new int[0])]
    public void A_malformed_sequence_keeps_its_readable_ids(string text, int[] expected)
    {
        using var game = WithBank(new[] { 7, 12 });
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithTypeAndLevel("1", "1");
        Assert.Equal(expected, generator.GetArrQuestionSequenceSet(text).Select(q => q.QuestionId));
        generator.intializeWithTypeAndLevel("1", "one");
        Assert.Empty(generator.arrQuestionSet);
    }

    [Theory]
    [InlineData(40, 25)]
    [InlineData(9, 9)]
    public void An_id_sequence_holds_up_to_25_distinct_rows_and_the_grid_the_same_ids(int rows, int expected)
    {
        using var game = WithBank(Enumerable.Range(1, rows));
        var generator = QuestionGenerator.getInstance();
        generator.InitnQuestionsSequence(new[] { 1 }, 1);
        var ids = generator.GetStringQuestionIdSequence().Split(',').Select(int.Parse).ToList();
        Assert.Equal(expected, ids.Distinct().Count());
        Assert.Equal(ids.Order(), generator.GetStringGridQuestionIdSequence().Split(',').Select(int.Parse).Order());
        Assert.Equal(ids, generator.arrQuestionIdSequence);
    }

    [Fact]
    public void Both_devices_rebuild_the_same_questions_from_the_texts()
    {
        using var game = new GameTestApp();
        var generator = QuestionGenerator.getInstance();
        generator.InitnQuestionsSequence(new[] { 3, 4 }, 2);
        string asked = generator.GetStringQuestionIdSequence(), grid = generator.GetStringGridQuestionIdSequence();

        game.Restart();
        var other = QuestionGenerator.getInstance();
        other.intializeWithTypeAndLevel("3,4", "2");
        var questions = other.GetArrQuestionSequenceSet(asked);
        var board = other.GetArrGridQuestionSequenceSet(grid);
        Assert.Equal(25, questions.Count);
        Assert.Equal(asked, string.Join(",", questions.Select(q => q.QuestionId)));
        Assert.Equal(questions.OrderBy(q => q.QuestionId), board.OrderBy(q => q.QuestionId));
        Assert.All(questions, q => Assert.Equal(Question.AnswerOf(q.OperationType, q.Operand1, q.Operand2), q.CorrectAnswer));
    }

    [Fact]
    public void Type_and_level_texts_give_the_rows_in_bank_order()
    {
        using var game = new GameTestApp();
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithTypeAndLevel("2", "4");
        var expected = QuestionsManager.GetQuestionListByTypeDiff(new[] { 2 }, 4)!.Select(r => r.qId);
        Assert.Equal(expected, generator.arrQuestionSet.Select(q => q.QuestionId));
        Assert.All(generator.arrQuestionSet, q => Assert.Equal(q.Operand1 - q.Operand2, q.CorrectAnswer));
    }

    [Fact]
    public void A_board_set_is_the_shuffled_rows_with_their_answers()
    {
        using var game = new GameTestApp();
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithLevel(new[] { 4 }, 3, 25);
        var bankIds = QuestionsManager.GetQuestionListByTypeDiff(new[] { 4 }, 3)!.Select(r => r.qId).ToList();
        Assert.Equal(bankIds.Order(), generator.arrQuestionSet.Select(q => q.QuestionId).Order());
        Assert.NotEqual(bankIds, generator.arrQuestionSet.Select(q => q.QuestionId));
        Assert.Equal(bankIds.Count, generator.maxQuestionInLevel());

        var board = generator.GetArrQuestionSet(25);
        Assert.Equal(25, board.Count);
        Assert.Same(generator.getQuestionAtIndex(0), board[0]);
        Assert.All(board, q => Assert.Equal(q.Operand1 / q.Operand2, q.CorrectAnswer));
        Assert.Null(generator.getQuestionAtIndex(bankIds.Count));
        Assert.Equal(bankIds.Count, generator.GetArrQuestionSet(bankIds.Count + 10).Count);
    }

    [Fact]
    public void Find_the_number_asks_for_one_operand_except_online()
    {
        using var game = WithBank(Enumerable.Range(1, 40).Select(i => i * 10 + 3));
        Settings.get().isFindBingo = true;
        var generator = QuestionGenerator.getInstance();
        var rows = QuestionsManager.AllQuestions!;
        Assert.True(Settings.FindsTheNumber);
        var offline = generator.convertQuestionItemToQuestion(rows, Settings.FindsTheNumber);
        Assert.All(offline, q => Assert.True(q.Operand1 == q.Operand2 && q.Operand2 == q.CorrectAnswer));
        Assert.All(offline.Zip(rows), p => Assert.Contains(p.First.CorrectAnswer, new[] { p.Second.qOperand1, p.Second.qOperand2 }));
        Assert.Contains(offline.Zip(rows), p => p.First.CorrectAnswer == p.Second.qOperand1);
        Assert.Contains(offline.Zip(rows), p => p.First.CorrectAnswer == p.Second.qOperand2);

        Settings.isOnLineMode = true;
        Assert.False(Settings.FindsTheNumber);
        Assert.All(generator.convertQuestionItemToQuestion(rows, Settings.FindsTheNumber).Zip(rows),
            p => Assert.Equal(p.Second.qOperand1 + p.Second.qOperand2, p.First.CorrectAnswer));
    }
}
