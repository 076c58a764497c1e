using System.Text.Json.Nodes;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.Shell;

namespace Numora.Tests.Shell;

public sealed class ReportCardTests
{
    private static ShellGame OpenReportCard(Action? before = null)
    {
        var g = new ShellGame();
        before?.Invoke();
        g.Launch();
        g.Host.Tap("SplashSceneScript.m_ReportCardButton");
        return g;
    }

    /// <summary>The rows top to bottom, as the player sees them.</summary>
    private static List<GameObject> Rows(ShellGame g) =>
        g.Host.Find("ReportCadmanagerScript.m_DetailsGrid").Children.Where(r => !r.IsDestroyed)
            .OrderByDescending(r => r.LocalPosition.Y).ToList();

    private static string Attempt(GameObject row) => row.GetComponent<ReportCardDetailsRow>()!.m_lbl_QusAttempt!.Text;
    private static string Equation(GameObject row) => row.GetComponent<ReportCardDetailsRow>()!.m_lbl_MathExpration!.Text;

    private static void Answer(QuestionItem item, int right, int wrong)
    {
        var q = new Question { QuestionId = item.qId, Operand1 = item.qOperand1, Operand2 = item.qOperand2, OperationType = item.qType, DifficultyLevel = item.qDiff };
        for (int i = 0; i < right; i++) QuestionStatModel.getInstance().questionStatsForQuestionId(q, Constants.AnswerStatus.kCorrect);
        for (int i = 0; i < wrong; i++) QuestionStatModel.getInstance().questionStatsForQuestionId(q, Constants.AnswerStatus.kWrong);
    }

    private static List<QuestionItem> Bank(int op, int level) => QuestionsManager.GetQuestionListByTypeDiff(new[] { op }, level)!;

    [Fact]
    public void Fresh_install_opens_on_addition_level_one_with_every_row_at_zero_of_zero()
    {
        using var g = OpenReportCard();
        Assert.True(g.Host.IsVisible("Operators/1_Add/TickMark"));
        Assert.True(g.Host.IsVisible("1_Level/TickMark"));
        Assert.Equal(7, g.Host.Find("ReportCadmanagerScript.m_DifficultyGrid").Children.Count);
        var rows = Rows(g);
        Assert.Equal(Bank(1, 1).Count, rows.Count);
        Assert.All(rows, r => Assert.Equal("0/0", Attempt(r)));
        Assert.False(g.Host.IsVisible("ReportCadmanagerScript.m_lbl_DetailLoading"));
    }

    [Fact]
    public void Rows_come_in_bank_order_marked_by_how_they_went()
    {
        List<QuestionItem> bank = null!;
        using var g = OpenReportCard(() =>
        {
            bank = Bank(1, 1);
            Answer(bank[0], right: 2, wrong: 1);
            Answer(bank[1], right: 0, wrong: 1);
            Answer(bank[2], right: 1, wrong: 0);
        });
        var rows = Rows(g);
        Assert.Equal(bank.Select(q => $"{q.qOperand1} + {q.qOperand2} = {q.qOperand1 + q.qOperand2}"), rows.Select(Equation));
        Assert.Equal(new[] { "2/3", "0/1", "1/1", "0/0" }, rows.Take(4).Select(Attempt));
        Assert.Equal(new[] { RowStanding.SomeWrong, RowStanding.SomeWrong, RowStanding.AllRight, RowStanding.NeverAsked },
            rows.Take(4).Select(r => r.GetComponent<ReportCardDetailsRow>()!.Standing));
        // Each row wears its standing's colours, and the legend shows the same ones.
        foreach (var row in rows.Take(4))
        {
            var script = row.GetComponent<ReportCardDetailsRow>()!;
            var (background, text) = Palette.Standing(script.Standing);
            Assert.Equal((background, text), (script.m_Bg!.Color, script.m_lbl_QusAttempt!.Color));
            Assert.Equal(background, g.Host.Find("Legend/" + script.Standing + "/Chip").GetComponent<Numora.Engine.Widgets.Sprite>()!.Color);
        }
    }

    [Fact]
    public void Standing_colours_are_three_different_soft_tints_and_a_never_asked_row_is_not_shown_as_right()
    {
        var colors = Enum.GetValues<RowStanding>().ToDictionary(s => s, Palette.Standing);
        Assert.Equal(3, colors.Values.Select(c => c.Background).Distinct().Count());
        Assert.NotEqual(colors[RowStanding.AllRight].Text, colors[RowStanding.NeverAsked].Text);
        Assert.Equal(RowStanding.NeverAsked, ReportCardDetailsRow.StandingOf(0, 0));
        Assert.Equal(RowStanding.SomeWrong, ReportCardDetailsRow.StandingOf(5, 1));
        foreach (var (background, text) in colors.Values)
        {
            // No pure, glaring channel: every tint keeps some of each colour.
            Assert.True(Math.Min(background.R, Math.Min(background.G, background.B)) > 0.75f, $"{background} is not a soft tint");
            Assert.True(Luminance(background) / Luminance(text) > 4.5, $"{text} on {background} is hard to read");
        }
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B) + 0.05;
    }

    [Fact]
    public void Choosing_another_operation_and_level_rebuilds_the_list_and_the_same_choice_rebuilds_nothing()
    {
        using var g = OpenReportCard();
        var first = Rows(g);
        g.Host.Tap("Operators/1_Add");
        g.Host.Step(0.3f);
        Assert.All(first, r => Assert.False(r.IsDestroyed));

        g.Host.Tap("Operators/3_Mul");
        g.Host.Tap("3_Level");
        g.Host.Step(0.4f);
        Assert.All(first, r => Assert.True(r.IsDestroyed));
        var rows = Rows(g);
        Assert.Equal(Bank(3, 3).Count, rows.Count);
        Assert.All(rows, r => Assert.Contains(" × ", Equation(r)));
        Assert.False(g.Host.IsVisible("Operators/1_Add/TickMark"));
        Assert.True(g.Host.IsVisible("Operators/3_Mul/TickMark"));
    }

    [Fact]
    public void The_list_scrolls_and_a_new_choice_starts_it_from_the_top()
    {
        using var g = OpenReportCard();
        var grid = g.Host.Find("ReportCadmanagerScript.m_DetailsGrid");
        float start = grid.LocalPosition.Y;
        var at = new System.Numerics.Vector2(0, -300);
        g.App.Input.PointerDown(at);
        g.App.Input.PointerMove(at + new System.Numerics.Vector2(0, 250));
        g.App.Input.PointerUp(at + new System.Numerics.Vector2(0, 250));
        g.Host.Frame();
        Assert.Equal(start + 250, grid.LocalPosition.Y, 1);

        g.Host.Tap("2_Level");
        g.Host.Step(0.4f);
        Assert.Equal(start, grid.LocalPosition.Y, 1);
    }

    [Theory]
    [InlineData(1, 7, 5, "7 + 5 = 12")]
    [InlineData(2, 9, 4, "9 − 4 = 5")]
    [InlineData(3, 6, 3, "6 × 3 = 18")]
    [InlineData(4, 12, 4, "12 ÷ 4 = 3")]
    [InlineData(4, 5, 0, "5 ÷ 0 = 0")]
    [InlineData(7, 2, 2, "")]
    public void A_row_prints_its_equation_with_the_operation_sign(int type, int a, int b, string text)
    {
        using var g = new ShellGame();
        var row = g.App.Instantiate("ReportDetailsRow")!.GetComponent<ReportCardDetailsRow>()!;
        var item = new QuestionItem(new JsonObject { ["nQuestionsId"] = 99001, ["nOperatorTypeId"] = type, ["nDifficultyLevel"] = 1, ["nOperand1"] = a, ["nOperand2"] = b });
        row.SetValues(item, 600, 60);
        Assert.Equal(text, row.m_lbl_MathExpration!.Text);
        Assert.Equal((600f, 60f), (row.m_Bg!.Width, row.m_Bg.Height));
    }

    [Fact]
    public void An_empty_choice_shows_no_record_found()
    {
        using var g = new ShellGame(resourceQuestions: "{\"Questions\":[{\"nQuestionsId\":1,\"nOperatorTypeId\":2,\"nDifficultyLevel\":1,\"nOperand1\":3,\"nOperand2\":1}]}");
        g.Launch();
        g.Host.Tap("SplashSceneScript.m_ReportCardButton");
        Assert.Empty(Rows(g));
        Assert.Equal("No Record Found", g.Host.Text("ReportCadmanagerScript.m_lbl_DetailLoading"));
        Assert.True(g.Host.IsVisible("ReportCadmanagerScript.m_lbl_DetailLoading"));
        g.Host.Tap("Operators/2_Sub");
        g.Host.Step(0.4f);
        Assert.Single(Rows(g));
        Assert.False(g.Host.IsVisible("ReportCadmanagerScript.m_lbl_DetailLoading"));
    }

    [Fact]
    public void Back_button_removes_the_rows_and_hides_the_card_so_home_is_tappable_again()
    {
        using var g = OpenReportCard();
        g.Host.Tap("ReportCadmanagerScript.m_BackButton");
        Assert.Empty(Rows(g));
        Assert.DoesNotContain(g.Host.Find("ReportCadmanagerScript.m_DifficultyGrid").Children, c => !c.IsDestroyed);
        g.Host.Step(0.2f);
        Assert.False(g.Host.IsVisible("ReportCard"));
        g.Host.Tap("SplashSceneScript.m_PlayButton");
    }
}
