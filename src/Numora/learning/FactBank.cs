using Numora.Questions;

namespace Numora.Learning;

/// <summary>The bank's rows as facts: the pools the scheduler chooses from.</summary>
public static class FactBank
{
    public static Fact From(QuestionItem row) => Fact.Of(row.qId, row.qType, row.qDiff, row.qOperand1, row.qOperand2, row.qStrategy, row.qStandard);

    /// <summary>The facts of these operations (one to four of 1 to 4) at this level, in bank order; empty when there are none.</summary>
    public static List<Fact> For(IReadOnlyList<int> operations, int level) =>
        (QuestionsManager.GetQuestionListByTypeDiff(operations, level) ?? new List<QuestionItem>()).Select(From).ToList();

    /// <summary>Every fact of the bank, in bank order.</summary>
    public static List<Fact> All() => (QuestionsManager.AllQuestions ?? new List<QuestionItem>()).Select(From).ToList();

    /// <summary>The bank's facts of these numbers, one per level that holds them (a grid cell of a table).</summary>
    public static List<Fact> Of(int operation, int a, int b) =>
        (QuestionsManager.AllQuestions ?? new List<QuestionItem>()).Where(r => r.qType == operation && r.qOperand1 == a && r.qOperand2 == b).Select(From).ToList();

    public static Fact? ById(int id) => QuestionsManager.GetItemById(id) is QuestionItem row ? From(row) : null;
}
