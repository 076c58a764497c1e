using System.Text.Json.Nodes;
using Numora.Foundation;

namespace Numora.Questions;

/// <summary>Names of the row keys of the question bank.</summary>
public static class QuestionSchema
{
    public const string qId = "nQuestionsId";
    public const string qType = "nOperatorTypeId";
    public const string qDiff = "nDifficultyLevel";
    public const string qOperand1 = "nOperand1";
    public const string qOperand2 = "nOperand2";
    public const string qStrategy = "sStrategy";
    public const string qStandard = "sStandard";
}

/// <summary>One row of the question bank as read; a missing key reads as 0.</summary>
public class QuestionItem : BaseModel
{
    public QuestionItem(JsonObject? row) : base(row) { }

    public int qId => GetInt(QuestionSchema.qId);
    public int qType => GetInt(QuestionSchema.qType);
    public int qDiff => GetInt(QuestionSchema.qDiff);
    public int qOperand1 => GetInt(QuestionSchema.qOperand1);
    public int qOperand2 => GetInt(QuestionSchema.qOperand2);
    /// <summary>How the fact is taught ("add-doubles", "mul-9", ...); null in a bank from before the tags.</summary>
    public string? qStrategy => GetString(QuestionSchema.qStrategy);
    /// <summary>The grade standard the fact serves ("2.OA.B.2", ...); null in a bank from before the tags.</summary>
    public string? qStandard => GetString(QuestionSchema.qStandard);
}
