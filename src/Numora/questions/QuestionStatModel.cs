using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Questions;

/// <summary>Counts every judged bingo answer against the bank row the question came from.</summary>
public sealed class QuestionStatModel
{
    private static readonly AppBound<QuestionStatModel> obj = new();

    private QuestionStatModel() { }

    public static QuestionStatModel getInstance() => obj.Get(() => new QuestionStatModel());

    /// <summary>
    /// Adds the answer to the question's right or wrong count and to the day's history, in one store
    /// operation, so the report card and the parents' corner never disagree after a crash.
    /// </summary>
    public void questionStatsForQuestionId(Question question, Constants.AnswerStatus answerStatus)
    {
        bool right;
        switch (answerStatus)
        {
            case Constants.AnswerStatus.kCorrect: right = true; break;
            case Constants.AnswerStatus.kWrong: right = false; break;
            default: return;
        }
        var store = LocalStorage.Instance;
        string id = Util.Invariant(question.QuestionId);
        var (additions, sets) = DailyHistory.EntriesFor(question.QuestionId, right);
        additions.Insert(0, new(right ? PlayerProfile.QuestionStatCorrectKey(id) : PlayerProfile.QuestionStatWrongKey(id), 1));
        store.AddAndSetInts(additions, sets);
    }
}
