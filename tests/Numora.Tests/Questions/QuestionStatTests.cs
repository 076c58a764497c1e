using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.Tests.Support;

namespace Numora.Tests.Questions;

public class QuestionStatTests
{
    [Fact]
    public void Judged_answers_count_per_question_and_survive_a_restart()
    {
        using var game = new GameTestApp();
        var stats = QuestionStatModel.getInstance();
        var q42 = new Question { QuestionId = 42 };
        stats.questionStatsForQuestionId(q42, Constants.AnswerStatus.kCorrect);
        Assert.Equal(1, LocalStorage.Instance.GetInt("42_Correct"));
        Assert.False(LocalStorage.Instance.HasKey("42_Wrong"));

        var q7 = new Question { QuestionId = 7 };
        stats.questionStatsForQuestionId(q7, Constants.AnswerStatus.kWrong);
        stats.questionStatsForQuestionId(q7, Constants.AnswerStatus.kWrong);
        stats.questionStatsForQuestionId(q7, Constants.AnswerStatus.kCorrect);
        stats.questionStatsForQuestionId(q7, (Constants.AnswerStatus)2);

        game.Restart();
        Assert.Equal((2, 1), (PlayerProfile.GetQuestionStatWrong("7"), PlayerProfile.GetQuestionStatCorrect("7")));
        Assert.Equal((0, 1), (PlayerProfile.GetQuestionStatWrong("42"), PlayerProfile.GetQuestionStatCorrect("42")));
        Assert.False(LocalStorage.Instance.HasKey("7_2"));
    }
}
