using Numora.Questions;

namespace Numora.Learning;

/// <summary>How the child gave an answer: the input time differs between them, so each is calibrated apart.</summary>
public enum InputKind
{
    Pointer = 0,
    Keyboard = 1,
    Gamepad = 2,
}

/// <summary>How far a child has come with one fact.</summary>
public enum FactStatus
{
    NotYetSeen = 0,
    Learning = 1,
    Fluent = 2,
    Mastered = 3,
}

/// <summary>One fact of the bank, with the strategy that teaches it; operations are the bank's numbers (1 + , 2 -, 3 x, 4 /).</summary>
public sealed record Fact(int Id, int Operation, int Level, int A, int B, string Strategy, string Standard)
{
    public int Answer => Question.AnswerOf(Operation, A, B);

    /// <summary>Facts taught by one strategy are one family: the scheduler keeps them from running on too long.</summary>
    public string Family => Strategy;

    /// <summary>The fact as the boards write it, for example "7 + 5".</summary>
    public string Text => $"{A}{Question.SymbolOf(Operation) ?? " ? "}{B}";

    /// <summary>A fact with the tags the bank row carries, or the ones its numbers give when the row has none.</summary>
    public static Fact Of(int id, int operation, int level, int a, int b, string? strategy = null, string? standard = null)
    {
        var tag = Strategies.Of(operation, a, b);
        return new Fact(id, operation, level, a, b,
            string.IsNullOrEmpty(strategy) ? tag?.Strategy ?? "" : strategy,
            string.IsNullOrEmpty(standard) ? tag?.Standard ?? "" : standard);
    }
}

/// <summary>
/// One judged answer. <see cref="Time"/> is the child's local date and time: a parent's "day" is the computer's
/// calendar day, and the model counts days that way. <see cref="Given"/> is null when the answer was no number.
/// </summary>
public sealed record Attempt(int FactId, int Operation, int Level, int? Given, bool Right, double Seconds, InputKind Input, string Game, DateTime Time)
{
    public DateOnly Day => DateOnly.FromDateTime(Time);

    /// <summary>Whether the answer says anything of the arithmetic fact: finding a number on the board does not.</summary>
    public bool TellsOfFact => Game != GameNames.FindTheNumber;
}

/// <summary>The games as the attempt log names them.</summary>
public static class GameNames
{
    public const string Normal = "normal";
    public const string FindTheNumber = "find-the-number";
    public const string TwoPlayer = "two-player";
    public const string TicTacToe = "tic-tac-toe";
    public const string Online = "online";
    public const string Practice = "practice";
}
