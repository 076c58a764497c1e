using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Parents;

/// <summary>One bank row with the child's counts.</summary>
public sealed record FactStat(QuestionItem Item, int Right, int Wrong)
{
    public int Answers => Right + Wrong;
    public double Accuracy => Answers == 0 ? 0 : (double)Right / Answers;

    public string Equation =>
        new Question
        {
            OperationType = Item.qType, Operand1 = Item.qOperand1, Operand2 = Item.qOperand2,
            CorrectAnswer = Question.AnswerOf(Item.qType, Item.qOperand1, Item.qOperand2),
        }.getQuestionEquavationWithAns() ?? "";
}

/// <summary>Answers and the share of them right, for one operation and level or for a level.</summary>
public readonly record struct Tally(int Right, int Wrong)
{
    public int Answers => Right + Wrong;
    /// <summary>From 0 to 1; null when nothing was answered, which is not the same as all wrong.</summary>
    public double? Accuracy => Answers == 0 ? null : (double)Right / Answers;
    public Tally Add(FactStat s) => new(Right + s.Right, Wrong + s.Wrong);
}

/// <summary>What the parents' corner shows, worked out from the bank and the stored counts.</summary>
public sealed class ParentReport
{
    public const int WeakestCount = 10;

    public IReadOnlyList<FactStat> Facts { get; }

    public ParentReport(IReadOnlyList<FactStat> facts) => Facts = facts;

    /// <summary>The counts of every bank row from the store.</summary>
    public static ParentReport FromStore(LocalStorage store) => new((QuestionsManager.AllQuestions ?? new List<QuestionItem>())
        .Select(item =>
        {
            string id = Util.Invariant(item.qId);
            return new FactStat(item, store.GetIntOrDefault(PlayerProfile.QuestionStatCorrectKey(id)),
                store.GetIntOrDefault(PlayerProfile.QuestionStatWrongKey(id)));
        }).ToList());

    public Tally For(int operation, int level) =>
        Facts.Where(f => f.Item.qType == operation && f.Item.qDiff == level).Aggregate(new Tally(), (t, f) => t.Add(f));

    public Tally ForLevel(int level) => Facts.Where(f => f.Item.qDiff == level).Aggregate(new Tally(), (t, f) => t.Add(f));

    /// <summary>
    /// The facts that went worst: only those answered wrong at least once, the lowest share right first,
    /// then the most wrong answers, then the bank's order.
    /// </summary>
    public IReadOnlyList<FactStat> Weakest(int count = WeakestCount) =>
        Facts.Select((f, i) => (f, i)).Where(x => x.f.Wrong > 0)
            .OrderBy(x => x.f.Accuracy).ThenByDescending(x => x.f.Wrong).ThenBy(x => x.i)
            .Take(count).Select(x => x.f).ToList();
}
