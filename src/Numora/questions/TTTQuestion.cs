namespace Numora.Questions;

/// <summary>A multiple-choice question: three option texts and the position (1 to 3) of the right one.</summary>
public class TTTQuestion
{
    public int QuestionsId;
    public string QuestionExpression = "";
    public int DifficultyLevel;
    public string Option1 = "";
    public string Option2 = "";
    public string Option3 = "";
    public int answerNo;

    public string OptionAt(int position) => position switch
    {
        1 => Option1,
        2 => Option2,
        3 => Option3,
        _ => throw new ArgumentOutOfRangeException(nameof(position), position, "options are numbered 1 to 3"),
    };
}
