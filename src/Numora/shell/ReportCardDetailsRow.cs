using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Shell;

/// <summary>One question of the report card: its equation and how often it was answered right.</summary>
public sealed class ReportCardDetailsRow : Script
{
    public static RowStanding StandingOf(int right, int wrong) =>
        wrong > 0 ? RowStanding.SomeWrong : right > 0 ? RowStanding.AllRight : RowStanding.NeverAsked;

    public RowStanding Standing { get; private set; }

    public Sprite m_Bg = null!;
    public TouchArea m_BoxCollider = null!;
    public Label m_lbl_MathExpration = null!;
    public Label m_lbl_QusAttempt = null!;
    [Optional] public Sprite? m_Symbol;

    protected override bool WantsUpdate => false;

    public void SetValues(QuestionItem item, float cellWidth, float cellHeight)
    {
        { m_Bg.Width = cellWidth; m_Bg.Height = cellHeight; }
        { m_BoxCollider.Width = cellWidth; m_BoxCollider.Height = cellHeight; }

        var question = new Question
        {
            OperationType = item.qType, Operand1 = item.qOperand1, Operand2 = item.qOperand2,
            CorrectAnswer = Question.AnswerOf(item.qType, item.qOperand1, item.qOperand2),
        };
        m_lbl_MathExpration.Text = question.getQuestionEquavationWithAns() ?? "";

        string id = item.qId.ToString(CultureInfo.InvariantCulture);
        int c = PlayerProfile.GetQuestionStatCorrect(id);
        int w = PlayerProfile.GetQuestionStatWrong(id);
        long tries = (long)c + w; // two full counts would overflow an int
        m_lbl_QusAttempt.Text = Invariant($"{c}/{tries}");
        Standing = StandingOf(c, w);
        var (background, text) = Palette.Standing(Standing);
        m_Bg.Color = background;
        m_lbl_QusAttempt.Color = text;
        Marks.Show(m_Symbol, Marks.Of(Standing));
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
