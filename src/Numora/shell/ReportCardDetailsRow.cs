using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Shell;

/// <summary>One question of the report card: its equation and how often it was answered right.</summary>
public sealed class ReportCardDetailsRow : Script
{
    public Sprite? m_Bg;
    public TouchArea? m_BoxCollider;
    public Label? m_lbl_MathExpration;
    public Label? m_lbl_QusAttempt;

    protected override bool WantsUpdate => false;

    public void SetValues(QuestionItem item, float cellWidth, float cellHeight)
    {
        if (m_Bg != null) { m_Bg.Width = cellWidth; m_Bg.Height = cellHeight; }
        if (m_BoxCollider != null) { m_BoxCollider.Width = cellWidth; m_BoxCollider.Height = cellHeight; }

        int a = item.qOperand1, b = item.qOperand2;
        (string sign, int result) = item.qType switch
        {
            1 => ("+", a + b),
            2 => ("-", a - b),
            3 => ("*", a * b),
            4 => ("÷", b == 0 ? 0 : a / b),
            _ => ("", 0),
        };
        if (m_lbl_MathExpration != null) m_lbl_MathExpration.Text = Invariant($"{a} {sign} {b} = {result}");

        string id = item.qId.ToString(CultureInfo.InvariantCulture);
        int c = PlayerProfile.GetQuestionStatCorrect(id);
        int w = PlayerProfile.GetQuestionStatWrong(id);
        if (m_lbl_QusAttempt != null) m_lbl_QusAttempt.Text = Invariant($"{c}/{c + w}");
        // The table sorts rows by name: most often right first, never answered (NaN) last.
        gameObject.Name = (9999f - (float)c / (c + w)).ToString(CultureInfo.InvariantCulture);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
