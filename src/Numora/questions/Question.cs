using Numora.Foundation;

namespace Numora.Questions;

/// <summary>One arithmetic question as the games pass it around.</summary>
public class Question
{
    public int QuestionId;
    public int Operand1;
    public int Operand2;
    public int CorrectAnswer;
    public int OperationType;
    public int DifficultyLevel;

    /// <summary>The sign printed between the operands (the board's own: minus and times signs, not "-" and "x"), or null for an unknown operation.</summary>
    public static string? SymbolOf(int operationType) => (Constants.OperationType)operationType switch
    {
        Constants.OperationType.kAddition => " + ",
        Constants.OperationType.kSubstraction => " \u2212 ",
        Constants.OperationType.kMultiplication => " \u00D7 ",
        Constants.OperationType.kDivision => " \u00F7 ",
        _ => null,
    };

    /// <summary>The answer of a row: integer quotient truncated toward zero, 0 for a zero divisor or an unknown operation.</summary>
    public static int AnswerOf(int operationType, int a, int b) => (Constants.OperationType)operationType switch
    {
        Constants.OperationType.kAddition => a + b,
        Constants.OperationType.kSubstraction => a - b,
        Constants.OperationType.kMultiplication => a * b,
        Constants.OperationType.kDivision => b == 0 || (a == int.MinValue && b == -1) ? 0 : a / b,
        _ => 0,
    };

    /// <summary>For example "7 + 5 = ?"; null for an unknown operation.</summary>
    public string? getQuestionEquavation() =>
        SymbolOf(OperationType) is string symbol ? Util.Invariant(Operand1) + symbol + Util.Invariant(Operand2) + " = ?" : null;

    /// <summary>For example "7 + 5 = 12"; null for an unknown operation.</summary>
    public string? getQuestionEquavationWithAns() =>
        SymbolOf(OperationType) is string symbol
            ? Util.Invariant(Operand1) + symbol + Util.Invariant(Operand2) + " = " + Util.Invariant(CorrectAnswer)
            : null;

    public override string ToString() => getQuestionEquavationWithAns() ?? $"question {QuestionId}";
}
