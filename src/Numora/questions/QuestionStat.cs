namespace Numora.Questions;

/// <summary>One question's statistics in one record.</summary>
public class QuestionStat
{
    public int questionsId;
    public int quizTypeId;
    public int difficultyLevel;
    public int operand1;
    public int operand2;
    public int correctAnswer;
    public int correctCount;
    public int wrongCount;
}
