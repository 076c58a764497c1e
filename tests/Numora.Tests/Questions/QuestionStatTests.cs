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

    [Fact]
    public void Counts_under_an_id_that_left_the_bank_join_their_facts_id_once_when_home_opens()
    {
        using var game = new GameTestApp();
        var store = LocalStorage.Instance;
        store.SetInt("22_Correct", 3);
        store.SetInt("22_Wrong", 1);
        store.SetInt("1_Correct", 2);
        store.SetInt("1321_Wrong", 4);

        game.Host.LoadScene(SceneNames.Home);
        game.Host.Frame();
        game.Host.LoadScene(SceneNames.Home);
        game.Host.Frame();

        Assert.Equal((5, 1), (PlayerProfile.GetQuestionStatCorrect("1"), PlayerProfile.GetQuestionStatWrong("1")));
        Assert.Equal(4, PlayerProfile.GetQuestionStatWrong("1283"));
        Assert.Equal((0, 0, 0), (store.GetInt("22_Correct"), store.GetInt("22_Wrong"), store.GetInt("1321_Wrong")));
    }
}
