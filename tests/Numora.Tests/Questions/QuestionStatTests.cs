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

    private static void OpenHome(GameTestApp game)
    {
        game.Host.LoadScene(SceneNames.Home);
        game.Host.Frame();
    }

    private static (int Right, int Wrong) CountsOf(string id) => (PlayerProfile.GetQuestionStatCorrect(id), PlayerProfile.GetQuestionStatWrong(id));

    [Fact]
    public void Counts_under_ids_that_left_the_bank_join_their_facts_ids_once_per_child_and_run()
    {
        using var game = new GameTestApp();
        var mia = Children.All()[0];
        var leo = Children.Add("Leo", 2).Child!;
        var store = LocalStorage.Instance;
        store.SetInt("22_Correct", 3);
        store.SetInt("22_Wrong", 1);
        store.SetInt("1_Correct", 2);
        store.SetInt("1321_Wrong", 4);

        OpenHome(game);
        OpenHome(game);
        Assert.Equal((5, 1), CountsOf("1"));
        Assert.Equal(4, PlayerProfile.GetQuestionStatWrong("1283"));
        Assert.Equal((0, 0, 0), (store.GetInt("22_Correct"), store.GetInt("22_Wrong"), store.GetInt("1321_Wrong")));

        // Play never writes a retired id; one put in behind the game's back shows whether home walks the map again.
        store.SetInt("40_Wrong", 2);
        OpenHome(game);
        Assert.Equal((2, 0), (store.GetInt("40_Wrong"), PlayerProfile.GetQuestionStatWrong("19")));

        // A child switched to mid-run has their own store folded when they reach home.
        Children.Select(leo);
        LocalStorage.Instance.SetInt("425_Correct", 6);
        OpenHome(game);
        Assert.Equal((6, 0), CountsOf("404"));
        Assert.Equal((0, 0), CountsOf("1"));

        // Back to the first child: a new scope, so their store is folded again, and nothing counts twice.
        Children.Select(mia);
        OpenHome(game);
        Assert.Equal((0, 2), CountsOf("19"));
        Assert.Equal((5, 1), CountsOf("1"));
        Assert.Equal(0, LocalStorage.Instance.GetInt("40_Wrong"));
        Assert.Equal((0, 0), CountsOf("404"));
    }
}
