using System.Text.Json.Nodes;
using Numora.Foundation;

namespace Numora.Questions;

/// <summary>The read-only question bank, loaded once from the "Questions" resource.</summary>
public sealed class QuestionsManager : BaseConfig<QuestionsManager, QuestionItem>
{
    private static readonly Func<JsonObject, QuestionItem> s_converter = row => new QuestionItem(row);

    public override string ResourceName => "Questions";
    public override string RootKey => "Questions";
    public override Func<JsonObject, QuestionItem> ItemConverter => s_converter;

    public override void PostLoad()
    {
        if (_Items == null) Util.PlatformWarn("[QuestionsManager] no \"Questions\" array in the question bank; the bank is empty");
    }

    /// <summary>Every row in bank order; null when the bank could not be loaded.</summary>
    public static List<QuestionItem>? AllQuestions => Instance.Items;

    public static QuestionItem? GetItemById(int id)
    {
        var items = AllQuestions;
        if (items == null) return null;
        foreach (var item in items)
            if (item.qId == id) return item;
        return null;
    }

    /// <summary>A new list of the rows of this level whose operation is one of one to four types; null for other counts.</summary>
    public static List<QuestionItem>? GetQuestionListByTypeDiff(IReadOnlyList<int>? arrQuizType, int diffLevel)
    {
        if (arrQuizType == null || arrQuizType.Count is < 1 or > 4) return null;
        var result = new List<QuestionItem>();
        var items = AllQuestions;
        if (items == null) return result;
        foreach (var item in items)
            if (item.qDiff == diffLevel && arrQuizType.Contains(item.qType)) result.Add(item);
        return result;
    }

    public override void Save() => throw new NotImplementedException("the question bank is read-only");
}
