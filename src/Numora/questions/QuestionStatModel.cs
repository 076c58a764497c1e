using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Questions;

/// <summary>Counts every judged bingo answer against the bank row the question came from.</summary>
public sealed class QuestionStatModel
{
    private static readonly AppBound<QuestionStatModel> obj = new();

    private QuestionStatModel() { }

    public static QuestionStatModel getInstance() => obj.Get(() => new QuestionStatModel());

    public void questionStatsForQuestionId(Question question, Constants.AnswerStatus answerStatus)
    {
        string id = Util.Invariant(question.QuestionId);
        switch (answerStatus)
        {
            case Constants.AnswerStatus.kCorrect:
                PlayerProfile.SetQuestionStatCorrect(question.QuestionId, PlayerProfile.GetQuestionStatCorrect(id) + 1);
                break;
            case Constants.AnswerStatus.kWrong:
                PlayerProfile.SetQuestionStatWrong(id, PlayerProfile.GetQuestionStatWrong(id) + 1);
                break;
        }
    }
}
