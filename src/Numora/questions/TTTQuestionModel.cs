using Numora.Foundation;

namespace Numora.Questions;

/// <summary>Hands a tic-tac-toe match its questions, one per cell, and re-orders options each time one is shown.</summary>
public sealed class TTTQuestionModel
{
    public const int QuestionsPerGame = 9;

    private static readonly AppBound<TTTQuestionModel> s_instance = new();

    private TTTQuestionModel() { }

    public static TTTQuestionModel getInstance() => s_instance.Get(() => new TTTQuestionModel());

    /// <summary>
    /// Nine fresh questions drawn from the bank at this level (sums and differences at levels 1 and 2,
    /// all four operations above), each with two near but wrong options.
    /// </summary>
    public List<TTTQuestion> GetTTTQuestions(int diffLevel = 1)
    {
        int level = Math.Clamp(diffLevel, 1, Constants.MaxDiffiLevelValue);
        return GetTTTQuestions(level <= 2 ? new[] { 1, 2 } : new[] { 1, 2, 3, 4 }, level);
    }

    /// <summary>
    /// Nine fresh questions of these operations at this level, written as the boards write them, each with
    /// two near but wrong options.
    /// </summary>
    public List<TTTQuestion> GetTTTQuestions(IReadOnlyList<int> operations, int diffLevel)
    {
        int level = Math.Clamp(diffLevel, 1, Constants.MaxDiffiLevelValue);
        var rows = QuestionsManager.GetQuestionListByTypeDiff(operations, level) ?? new List<QuestionItem>();

        var chosen = new List<Question>();
        var seen = new HashSet<string>();
        foreach (var row in Util.Shuffle(rows))
        {
            if (chosen.Count == QuestionsPerGame) break;
            var q = Make(row.qId, row.qType, row.qOperand1, row.qOperand2, row.qDiff);
            if (q.getQuestionEquavation() is string text && seen.Add(text)) chosen.Add(q);
        }
        if (chosen.Count < QuestionsPerGame)
        {
            // A missing or thin bank still gives a full board: small sums made on the spot.
            Util.PlatformWarn($"[TTTQuestionModel] the bank has {chosen.Count} questions for level {level}; adding small sums");
            foreach (var (a, b) in Util.Shuffle(SmallSums()))
            {
                if (chosen.Count == QuestionsPerGame) break;
                var q = Make(0, 1, a, b, level);
                if (seen.Add(q.getQuestionEquavation()!)) chosen.Add(q);
            }
        }
        return chosen.Select(ToMultipleChoice).ToList();
    }

    private static IEnumerable<(int, int)> SmallSums()
    {
        for (int a = 1; a <= 5; a++)
            for (int b = 0; b <= 5; b++) yield return (a, b);
    }

    private static Question Make(int id, int op, int a, int b, int level) => new()
    {
        QuestionId = id,
        OperationType = op,
        Operand1 = a,
        Operand2 = b,
        DifficultyLevel = level,
        CorrectAnswer = Question.AnswerOf(op, a, b),
    };

    private static TTTQuestion ToMultipleChoice(Question q)
    {
        var wrong = WrongOptions(q);
        int answerNo = Util.Random.Range(1, 4);
        var options = new string[3];
        options[answerNo - 1] = Util.Invariant(q.CorrectAnswer);
        int w = 0;
        for (int i = 0; i < 3; i++)
            if (options[i] == null) options[i] = Util.Invariant(wrong[w++]);
        return new TTTQuestion
        {
            QuestionsId = q.QuestionId,
            QuestionExpression = q.getQuestionEquavation() ?? "",
            DifficultyLevel = q.DifficultyLevel,
            Option1 = options[0],
            Option2 = options[1],
            Option3 = options[2],
            answerNo = answerNo,
        };
    }

    /// <summary>
    /// Two different wrong answers a child could plausibly give: one or two off, ten off for larger numbers,
    /// a neighbouring table fact for products. Never negative, never the answer.
    /// </summary>
    public static int[] WrongOptions(Question q)
    {
        int answer = q.CorrectAnswer;
        var near = new List<int> { answer - 2, answer - 1, answer + 1, answer + 2 };
        if (answer >= 20) near.AddRange(new[] { answer - 10, answer + 10 });
        if (q.OperationType == (int)Constants.OperationType.kMultiplication)
        {
            foreach (int factor in new[] { q.Operand1, q.Operand2 })
                if (factor is >= 1 and <= 10) near.AddRange(new[] { answer - factor, answer + factor });
        }
        var candidates = near.Where(c => c >= 0 && c != answer).Distinct().ToList();
        return Util.Shuffle(candidates).Take(2).ToArray();
    }

    /// <summary>
    /// A new question with the same text and options where the right answer has moved to another position;
    /// the option that stood there takes its old place. The stored question is not changed.
    /// </summary>
    public static TTTQuestion randomizeOptions(TTTQuestion question)
    {
        var shown = new TTTQuestion
        {
            QuestionExpression = question.QuestionExpression,
            Option1 = question.Option1,
            Option2 = question.Option2,
            Option3 = question.Option3,
            answerNo = question.answerNo,
        };
        int n = question.answerNo;
        if (n is < 1 or > 3)
        {
            Util.PlatformWarn($"[TTTQuestionModel] question '{question.QuestionExpression}' has no right option ({n}); shown as stored");
            return shown;
        }
        int r = Util.Random.Range(0, 3);
        int t = r + 1;
        if (t == n) t = r == 2 ? 2 : r + 2;
        var options = new List<string> { question.Option1, question.Option2, question.Option3 };
        (options[n - 1], options[t - 1]) = (options[t - 1], options[n - 1]);
        shown.Option1 = options[0];
        shown.Option2 = options[1];
        shown.Option3 = options[2];
        shown.answerNo = t;
        return shown;
    }
}
