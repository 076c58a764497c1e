using System.Globalization;
using Numora.Foundation;

namespace Numora.Questions;

/// <summary>
/// Turns bank rows into the questions of one bingo game, and writes and reads the id sequences that
/// let two devices rebuild the same questions in the same order.
/// </summary>
public sealed class QuestionGenerator
{
    public const int MaxSequenceLength = 25;

    private static readonly AppBound<QuestionGenerator> obj = new();

    public List<Question> arrQuestionSet = new();
    public List<int> arrQuestionIdSequence = new();

    private QuestionGenerator() { }

    public static QuestionGenerator getInstance() => obj.Get(() => new QuestionGenerator());

    /// <summary>
    /// One new question per row, in row order, with its answer, or with one of its operands as the number to
    /// find when <paramref name="findTheNumber"/>.
    /// </summary>
    public List<Question> convertQuestionItemToQuestion(IEnumerable<QuestionItem>? questionItemList, bool findTheNumber = false)
    {
        var list = new List<Question>();
        if (questionItemList == null) return list;
        foreach (var item in questionItemList)
        {
            var q = new Question
            {
                QuestionId = item.qId,
                OperationType = item.qType,
                DifficultyLevel = item.qDiff,
                Operand1 = item.qOperand1,
                Operand2 = item.qOperand2,
            };
            if (findTheNumber)
            {
                int number = Util.Random.Range(0, 10) % 2 == 0 ? q.Operand1 : q.Operand2;
                q.Operand1 = q.Operand2 = q.CorrectAnswer = number;
            }
            else
            {
                q.CorrectAnswer = Question.AnswerOf(q.OperationType, q.Operand1, q.Operand2);
            }
            list.Add(q);
        }
        return list;
    }

    /// <summary>
    /// The set becomes the shuffled questions of these operations at this level (each a number to find when
    /// <paramref name="findTheNumber"/>). The limit is not used.
    /// </summary>
    public void intializeWithLevel(IReadOnlyList<int> arrQuizType, int diffLevel, int limit, bool findTheNumber = false)
    {
        var rows = QuestionsManager.GetQuestionListByTypeDiff(arrQuizType, diffLevel);
        arrQuestionSet = convertQuestionItemToQuestion(rows == null ? null : Util.Shuffle(rows), findTheNumber);
    }

    /// <summary>The set becomes the questions of the received operation and level texts, in bank order.</summary>
    public void intializeWithTypeAndLevel(string strQuizType, string diffLevel)
    {
        arrQuestionSet.Clear();
        var types = ParseIds(strQuizType, "operation types");
        if (!int.TryParse(diffLevel, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            Util.PlatformWarn($"[QuestionGenerator] malformed level text '{diffLevel}'; no questions");
            return;
        }
        arrQuestionSet = convertQuestionItemToQuestion(QuestionsManager.GetQuestionListByTypeDiff(types, level));
    }

    /// <summary>Draws a new random id sequence of up to 25 rows of these operations at this level.</summary>
    public void InitnQuestionsSequence(IReadOnlyList<int> arrQuizType, int diffLevel)
    {
        arrQuestionIdSequence.Clear();
        var rows = QuestionsManager.GetQuestionListByTypeDiff(arrQuizType, diffLevel);
        arrQuestionIdSequence = rows == null ? new List<int>() : convertIntListToQuestion(Util.Shuffle(rows));
    }

    /// <summary>The ids of the first 25 rows after a shuffle.</summary>
    public List<int> convertIntListToQuestion(IEnumerable<QuestionItem> questionItemList) =>
        Util.Shuffle(questionItemList).Take(MaxSequenceLength).Select(item => item.qId).ToList();

    /// <summary>The first questions of the set (the same objects); asking for more than the set holds gives the whole set.</summary>
    public List<Question> GetArrQuestionSet(int limit)
    {
        if (limit > arrQuestionSet.Count)
            Util.PlatformWarn($"[QuestionGenerator] {limit} questions asked for, the set holds {arrQuestionSet.Count}");
        return arrQuestionSet.Take(Math.Max(0, limit)).ToList();
    }

    public Question? getQuestionAtIndex(int index) =>
        index >= 0 && index < arrQuestionSet.Count ? arrQuestionSet[index] : null;

    public float maxQuestionInLevel() => arrQuestionSet.Count;

    public string GetStringQuestionIdSequence() => WriteSequence(arrQuestionIdSequence);

    /// <summary>The same ids in a fresh random order; the sequence itself is not changed.</summary>
    public string GetStringGridQuestionIdSequence() => WriteSequence(Util.Shuffle(arrQuestionIdSequence));

    public List<Question> GetArrQuestionSequenceSet(string strQusSequence) => ReadSequence(strQusSequence);

    public List<Question> GetArrGridQuestionSequenceSet(string strGridQusSequence) => ReadSequence(strGridQusSequence);

    public static string WriteSequence(IEnumerable<int> ids) =>
        string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The questions of the set for each id of the text in order; ids not in the set add nothing.</summary>
    private List<Question> ReadSequence(string text)
    {
        var result = new List<Question>();
        foreach (int id in ParseIds(text, "question sequence"))
            foreach (var q in arrQuestionSet)
                if (q.QuestionId == id) result.Add(q);
        return result;
    }

    /// <summary>The decimal ids of a comma-separated text; malformed parts are skipped with a warning.</summary>
    private static List<int> ParseIds(string? text, string what)
    {
        var ids = new List<int>();
        foreach (string part in (text ?? "").Split(','))
        {
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
            else Util.PlatformWarn($"[QuestionGenerator] malformed part '{part}' in {what} '{text}'; skipped");
        }
        return ids;
    }
}
