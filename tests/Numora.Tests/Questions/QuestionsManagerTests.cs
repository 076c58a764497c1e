using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Questions;

public class QuestionsManagerTests
{
    private const string SmallBank = """
        {"Questions": [
          {"nQuestionsId": 1, "nOperatorTypeId": 1, "nDifficultyLevel": 2, "nOperand1": 3, "nOperand2": 4},
          {"nQuestionsId": "2", "nOperatorTypeId": "3", "nDifficultyLevel": "2", "nOperand1": "6"},
          "not a row",
          {"nQuestionsId": 3, "nOperatorTypeId": 2, "nDifficultyLevel": 2, "nOperand1": 9, "nOperand2": 1},
          {"nQuestionsId": 4, "nOperatorTypeId": 1, "nDifficultyLevel": 3, "nOperand1": 5, "nOperand2": 5},
          {"nQuestionsId": 1, "nOperatorTypeId": 4, "nDifficultyLevel": 2, "nOperand1": 8, "nOperand2": 2}
        ]}
        """;

    [Fact]
    public void Queries_keep_bank_order_and_read_missing_or_text_values()
    {
        using var game = new GameTestApp(resourceFiles: new() { ["Questions.json"] = SmallBank });
        Assert.Equal(5, QuestionsManager.AllQuestions!.Count);
        var row2 = QuestionsManager.GetItemById(2)!;
        Assert.Equal((3, 2, 6, 0), (row2.qType, row2.qDiff, row2.qOperand1, row2.qOperand2));
        Assert.Equal(1, QuestionsManager.GetItemById(1)!.qType);
        Assert.Null(QuestionsManager.GetItemById(99));

        Assert.Equal(new[] { 1, 2 }, QuestionsManager.GetQuestionListByTypeDiff(new[] { 1, 3 }, 2)!.Select(r => r.qId));
        Assert.Equal(new[] { 1, 2, 3, 1 }, QuestionsManager.GetQuestionListByTypeDiff(new[] { 4, 3, 2, 1 }, 2)!.Select(r => r.qId));
        Assert.Null(QuestionsManager.GetQuestionListByTypeDiff(new[] { 1, 2, 3, 4, 5 }, 2));
        Assert.Null(QuestionsManager.GetQuestionListByTypeDiff(Array.Empty<int>(), 2));
        Assert.Throws<NotImplementedException>(() => QuestionsManager.Instance.Save());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("this is not json")]
    [InlineData("{\"Rows\": []}")]
    [InlineData("{\"Questions\": 5}")]
    [InlineData("[{\"nQuestionsId\": 1}]")]
    public void A_bank_that_cannot_be_loaded_is_empty_and_nothing_fails(string? bankText)
    {
        var files = bankText == null ? new Dictionary<string, string>() : new() { ["Questions.json"] = bankText };
        using var game = new GameTestApp(resourceFiles: files);
        Assert.Null(QuestionsManager.AllQuestions);
        Assert.Null(QuestionsManager.GetItemById(1));
        Assert.Empty(QuestionsManager.GetQuestionListByTypeDiff(new[] { 1 }, 1)!);
        Assert.True(game.Logged("the bank is empty"));

        var generator = QuestionGenerator.getInstance();
        generator.intializeWithLevel(new[] { 1 }, 1, 25);
        Assert.Empty(generator.GetArrQuestionSet(25));
        Assert.Equal(9, TTTQuestionModel.getInstance().GetTTTQuestions().Count);
    }

    [Fact]
    public void A_bank_in_the_data_directory_takes_the_place_of_the_shipped_one()
    {
        using var game = new GameTestApp();
        File.WriteAllText(game.DataFile("Questions"), SmallBank);
        QuestionsManager.Instance.Refresh();
        Assert.Equal(5, QuestionsManager.AllQuestions!.Count);
    }

    [Theory]
    [InlineData("{\"Questions\": \"none\"}")]
    [InlineData("{\"Rows\": []}")]
    [InlineData("{\"Questions\": []}")]
    [InlineData("{\"Questions\": [{\"id\": 1, \"op\": 1}]}")]
    [InlineData("{\"Questions\": [1, 2, 3]}")]
    [InlineData("{\"Questions\": ")]
    public void A_bank_in_the_data_directory_of_another_shape_leaves_the_shipped_one_in_play(string text)
    {
        using var game = new GameTestApp();
        int shipped = QuestionsManager.AllQuestions!.Count;
        File.WriteAllText(game.DataFile("Questions"), text);
        QuestionsManager.Instance.Refresh();
        Assert.Equal(shipped, QuestionsManager.AllQuestions!.Count);
        Assert.NotEmpty(QuestionsManager.GetQuestionListByTypeDiff(new[] { 1 }, 1)!);
    }

    [Theory]
    [InlineData(1, 7, 5, 12, "7 + 5 = ?", "7 + 5 = 12")]
    [InlineData(2, 3, 5, -2, "3 − 5 = ?", "3 − 5 = -2")]
    [InlineData(3, 7, 5, 35, "7 × 5 = ?", "7 × 5 = 35")]
    [InlineData(4, 7, 2, 3, "7 \u00f7 2 = ?", "7 \u00f7 2 = 3")]
    [InlineData(4, -7, 2, -3, "-7 \u00f7 2 = ?", "-7 \u00f7 2 = -3")]
    [InlineData(4, 7, 0, 0, "7 \u00f7 0 = ?", "7 \u00f7 0 = 0")]
    public void Answers_and_equations_follow_the_operation(int op, int a, int b, int answer, string text, string withAnswer)
    {
        var q = new Question { OperationType = op, Operand1 = a, Operand2 = b, CorrectAnswer = Question.AnswerOf(op, a, b) };
        Assert.Equal(answer, q.CorrectAnswer);
        Assert.Equal(text, q.getQuestionEquavation());
        Assert.Equal(withAnswer, q.getQuestionEquavationWithAns());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_unknown_operation_has_no_equation_and_answer_zero(int op)
    {
        var q = new Question { OperationType = op, Operand1 = 2, Operand2 = 3 };
        Assert.Null(q.getQuestionEquavation());
        Assert.Null(q.getQuestionEquavationWithAns());
        Assert.Equal(0, Question.AnswerOf(op, 2, 3));
    }
}
