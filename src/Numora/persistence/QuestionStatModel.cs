using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Persistence;

/// <summary>Counts every judged bingo answer against the bank row the question came from.</summary>
public sealed class QuestionStatModel
{
    private static readonly AppBound<QuestionStatModel> obj = new();
    private static readonly ChildBound<object> s_folded = new();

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
        AttemptLog.Current.Count(question.QuestionId, right);
    }

    /// <summary>
    /// Adds the counts stored under ids that left the bank to the ids their facts have now, so answers given
    /// before the bank lost its repeats still show. Each id's counts move in one store operation that also
    /// sets the old ones to zero, so running it again (or after a crash) adds nothing twice.
    /// </summary>
    public void FoldRetiredCounts(LocalStorage store)
    {
        foreach (var (old, kept) in QuestionsManager.RetiredIds)
        {
            string from = Util.Invariant(old), to = Util.Invariant(kept);
            int right = store.GetIntOrDefault(PlayerProfile.QuestionStatCorrectKey(from));
            int wrong = store.GetIntOrDefault(PlayerProfile.QuestionStatWrongKey(from));
            if (right == 0 && wrong == 0) continue;
            store.AddAndSetInts(
                new KeyValuePair<string, int>[] { new(PlayerProfile.QuestionStatCorrectKey(to), right), new(PlayerProfile.QuestionStatWrongKey(to), wrong) },
                new KeyValuePair<string, int>[] { new(PlayerProfile.QuestionStatCorrectKey(from), 0), new(PlayerProfile.QuestionStatWrongKey(from), 0) });
        }
    }

    /// <summary>
    /// Folds the playing child's store the first time it is asked in their scope. Play writes only the bank's
    /// own ids, so the store gains no retired ids after that (a merged kept copy folds itself); a child switch
    /// starts a new scope, and the next child's store is folded when they reach home.
    /// </summary>
    public void FoldRetiredCountsOnce(LocalStorage store)
    {
        if (s_folded.Value != null) return;
        FoldRetiredCounts(store);
        s_folded.Set(new object());
    }
}
