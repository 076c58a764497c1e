using System.Text.Json.Nodes;
using Numora.Foundation;

namespace Numora.Questions;

/// <summary>The read-only question bank, loaded once from the "Questions" resource.</summary>
public sealed class QuestionsManager : BaseConfig<QuestionsManager, QuestionItem>
{
    private static readonly Func<JsonObject, QuestionItem> s_converter = row => new QuestionItem(row);

    public override string ResourceName => "Questions";
    public override string RootKey => RootKeyName;
    public override Func<JsonObject, QuestionItem> ItemConverter => s_converter;

    /// <summary>
    /// A bank in the data folder replaces the built-in one only when it is a bank: a "Questions" array with rows
    /// that name their id, operation and level. Valid JSON of another shape would give empty boards.
    /// </summary>
    public override Func<string, JsonObject?> DeserializeFunc => name =>
    {
        string? folder = AppBound<object>.CurrentApp?.Services.DataDirectory;
        string? path = folder == null ? null : Path.Combine(folder, name);
        if (path == null || !File.Exists(path)) return Util.DeSerializeJsonDocFromResource(name);
        if (Util.DeSerializeJsonDocFromFile(path, null) is JsonObject doc && IsBank(doc)) return doc;
        Util.PlatformWarn($"[QuestionsManager] the question bank '{name}' in the data folder has no \"Questions\" rows with " +
                          $"{QuestionSchema.qId}, {QuestionSchema.qType} and {QuestionSchema.qDiff}; playing the built-in bank");
        return Util.DeSerializeJsonDocFromResource(name);
    };

    // Odd rows are skipped one by one as before; a bank needs at least one row that is a question.
    private static bool IsBank(JsonObject doc) =>
        doc[RootKeyName] is JsonArray rows && rows.Any(row => row is JsonObject r
            && new[] { QuestionSchema.qId, QuestionSchema.qType, QuestionSchema.qDiff }.All(key => IsWholeNumber(r[key])));

    private static bool IsWholeNumber(JsonNode? node) =>
        node is JsonValue v && int.TryParse(Util.JsonText(v).Trim('"'), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);

    private const string RootKeyName = "Questions";

    private Dictionary<int, int> _retired = new();

    public override void PostLoad()
    {
        if (_Items == null) Util.PlatformWarn("[QuestionsManager] no \"Questions\" array in the question bank; the bank is empty");
        _retired = new Dictionary<int, int>();
        if (_Record?["Retired"] is not JsonArray retired) return;
        foreach (var pair in retired.OfType<JsonObject>())
            if (pair["nQuestionsId"] is JsonValue from && from.TryGetValue(out int old) && pair["nKeptId"] is JsonValue to && to.TryGetValue(out int kept))
                _retired[old] = kept;
    }

    /// <summary>Ids that left the bank while their fact stayed, each with the id that counts for the fact now.</summary>
    public static IReadOnlyDictionary<int, int> RetiredIds
    {
        get
        {
            _ = AllQuestions;
            return Instance._retired;
        }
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
