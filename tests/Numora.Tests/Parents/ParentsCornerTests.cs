using Numora.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Numora.Ads;
using Numora.Foundation;
using Numora.Parents;
using Numora.Persistence;
using Numora.Questions;
using Numora.Reports;
using Numora.Tests.Bingo;
using Numora.Tests.Shell;

namespace Numora.Tests.Parents;

public class ParentsCornerTests
{
    private const string Corner = "ParentsCornerScript.m_Content";

    private static ParentsCornerScript Script(Engine.Headless.TestHost host) => host.Get<ParentsCornerScript>("Parents");

    private static string TextUnder(Engine.Core.GameObject? root, string path) =>
        root!.Find(path)!.GetComponent<Engine.Widgets.Label>()!.Text;

    /// <summary>Opens the corner from the home screen and answers its question the way a parent types it.</summary>
    internal static ParentsCornerScript Enter(ShellGame g)
    {
        g.Host.Tap("ParentsButton");
        g.Host.Step(0.3f);
        Assert.Equal(SceneNames.ParentsCorner, g.Scene);
        var script = Script(g.Host);
        g.Host.Type(script.Gate.Answer.ToString(CultureInfo.InvariantCulture));
        g.Host.Tap("ParentsCornerScript.m_GateOkButton");
        return script;
    }

    [Fact]
    public void The_grown_ups_question_keeps_the_corner_shut_until_answered_and_a_wrong_answer_only_asks_again()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("ParentsButton");
        g.Host.Step(0.3f);
        var script = Script(g.Host);
        Assert.False(g.Host.IsVisible(Corner));
        var first = script.Gate;
        Assert.Equal(first.Question, g.Host.Text("ParentsCornerScript.m_lbl_GateQuestion"));

        g.Host.Type((first.Answer + 1).ToString(CultureInfo.InvariantCulture));
        g.Host.Tap("ParentsCornerScript.m_GateOkButton");
        Assert.False(g.Host.IsVisible(Corner));
        Assert.True(g.Host.IsVisible("ParentsCornerScript.m_Gate"));
        Assert.Equal("", script.m_GateInput!.Value);
        Assert.Equal(script.Gate.Question, g.Host.Text("ParentsCornerScript.m_lbl_GateQuestion"));

        g.Host.Type(script.Gate.Answer.ToString(CultureInfo.InvariantCulture));
        g.Host.Key("Enter");
        Assert.True(g.Host.IsVisible(Corner));
        Assert.False(g.Host.IsVisible("ParentsCornerScript.m_Gate"));

        g.Host.Tap("ParentsCornerScript.m_BackButton");
        g.Host.Step(0.3f);
        Assert.Equal(SceneNames.Home, g.Scene);
    }

    [Theory]
    [InlineData("221", true)]
    [InlineData(" 221 ", true)]
    [InlineData("0221", true)]
    [InlineData("222", false)]
    [InlineData("-221", false)]
    [InlineData("22l", false)]
    [InlineData("", false)]
    public void The_gate_takes_only_the_number(string typed, bool opens)
    {
        var gate = GrownUpGate.Make(_ => 0);
        Assert.Equal("What is thirteen times thirteen?", gate.Question);
        Assert.Equal(opens, (gate with { Answer = 221 }).Accepts(typed));
    }

    [Fact]
    public void After_a_game_the_corner_shows_its_answers_per_level_its_days_and_its_weakest_facts()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        game.Hurry(20);
        game.PlayToBingo(40, wrongTaps: 3);
        int right = game.Manager.iRightAnswers;

        game.Host.LoadScene(SceneNames.ParentsCorner);
        game.Host.Step(0.2f);
        var script = Script(game.Host);
        game.Host.Type(script.Gate.Answer.ToString(CultureInfo.InvariantCulture));
        game.Host.Tap("ParentsCornerScript.m_GateOkButton");

        var table = script.m_Table;
        Assert.Equal(ParentsCornerScript.Percent((double)right / (right + 3)), TextUnder(table, "Cell_1_1/Accuracy"));
        Assert.Equal((right + 3).ToString(CultureInfo.InvariantCulture), TextUnder(table, "Cell_1_1/Answers"));
        Assert.Equal("–", TextUnder(table, "Cell_2_1/Accuracy"));
        Assert.Equal(28, game.Host.Find("ParentsCornerScript.m_Table").Children.Count(c => c.Name.StartsWith("Cell_")));

        // Level 1 holds every answer: its bar is the only one, as tall as its share right.
        var levels = script.m_LevelChart!.DrawnHeights;
        Assert.Equal(7, levels.Count);
        Assert.Equal(80f * right / (right + 3), levels[0][0], 2);
        Assert.All(levels.Skip(1), l => Assert.Equal(0f, l[0]));

        var days = script.m_DailyChart!.DrawnHeights;
        Assert.Equal(ParentsCornerScript.Days, days.Count);
        Assert.True(days[^1][0] > 0 && days[^1][1] > 0, "today's right and wrong answers are drawn");
        Assert.Equal(right / 3f, days[^1][0] / days[^1][1], 2);
        Assert.All(days.Take(ParentsCornerScript.Days - 1), d => Assert.Equal(0f, d.Sum()));
        Assert.True(game.Host.IsVisible("Bar_29_0"));
        Assert.True(script.m_DailyMinutesChart!.DrawnHeights[^1][0] > 0);
        Assert.StartsWith($"{right + 3} answers, ", game.Host.Text("ParentsCornerScript.m_lbl_DailySummary"));

        var weakest = script.Report!.Weakest();
        Assert.InRange(weakest.Count, 1, 3);
        Assert.Equal(weakest[0].Equation + "   " + weakest[0].Right + "/" + weakest[0].Answers, game.Host.Text("Weak_0"));
        Assert.False(game.Host.IsVisible("Weak_" + weakest.Count));
    }

    [Fact]
    public void The_weakest_facts_are_the_lowest_share_right_then_the_most_wrong_and_never_a_fact_never_missed()
    {
        QuestionItem Item(int id) => new(new JsonObject { ["nQuestionsId"] = id, ["nOperatorTypeId"] = 3, ["nDifficultyLevel"] = 1, ["nOperand1"] = id, ["nOperand2"] = 2 });
        var report = new ParentReport(new[]
        {
            new FactStat(Item(1), 5, 0), new FactStat(Item(2), 1, 1), new FactStat(Item(3), 0, 2),
            new FactStat(Item(4), 0, 0), new FactStat(Item(5), 3, 3), new FactStat(Item(6), 0, 5),
        });
        Assert.Equal(new[] { 6, 3, 5, 2 }, report.Weakest().Select(f => f.Item.qId));
        Assert.Equal(new[] { 6, 3 }, report.Weakest(2).Select(f => f.Item.qId));
        Assert.Equal("3 × 2 = 6", report.Facts[2].Equation);
        Assert.Null(report.For(3, 2).Accuracy);
        Assert.Equal(9.0 / 20, report.For(3, 1).Accuracy);
    }

    [Fact]
    public void Switches_turn_adverts_and_promotions_off_sound_music_and_the_break_reminder_and_are_remembered()
    {
        using var g = new ShellGame().Launch();
        var script = Enter(g);
        script.ShowPage(progress: false);
        Assert.IsNotType<NullAdNetwork>(AdsController.Instance!.Network);

        g.Host.Tap("ParentsCornerScript.m_AdsSwitch");
        g.Host.Tap("ParentsCornerScript.m_MusicSwitch");
        g.Host.Tap("ParentsCornerScript.m_BreakSwitch");
        g.Host.Tap("ParentsCornerScript.m_BreakSwitch");
        Assert.Equal("Off", TextUnder(script.m_AdsSwitch, "Caption"));
        Assert.Equal("30 min", TextUnder(script.m_BreakSwitch, "Caption"));
        Assert.IsType<NullAdNetwork>(AdsController.Instance!.Network);

        g.Relaunch();
        var s = Settings.get();
        Assert.Equal((false, false, true, 30), (s.bIsAdEnable, s.isMusicOn, s.isGameSoundActive, s.iBreakAfterMinutes));
        Assert.IsType<NullAdNetwork>(AdsController.Instance!.Network);
        Assert.False(VistriAdScript.ShowVistriOrInterstitial(g.Host.Find("VistriAd")));
        Assert.False(g.Host.IsVisible("VistriAd"));
    }

    [Fact]
    public void The_practice_timing_switch_steps_from_relaxed_through_fluency_and_off_and_is_remembered()
    {
        using var g = new ShellGame().Launch();
        var script = Enter(g);
        script.ShowPage(progress: false);
        var seen = new List<string> { TextUnder(script.m_PracticeTimingSwitch, "Caption") };
        for (int i = 0; i < 3; i++)
        {
            g.Host.Tap("ParentsCornerScript.m_PracticeTimingSwitch");
            seen.Add(TextUnder(script.m_PracticeTimingSwitch, "Caption"));
        }
        Assert.Equal(new[] { "Relaxed", "Fluency", "Off", "Relaxed" }, seen);

        g.Host.Tap("ParentsCornerScript.m_PracticeTimingSwitch");
        g.Relaunch();
        Assert.Equal(Numora.Practice.PracticeTiming.Fluency, Numora.Practice.PracticeSettings.Timing);
    }

    [Fact]
    public void The_export_button_writes_the_file_in_the_exports_folder_and_says_where()
    {
        using var g = new ShellGame().Launch();
        var stats = QuestionStatModel.getInstance();
        stats.questionStatsForQuestionId(new Question { QuestionId = 3, OperationType = 1 }, Constants.AnswerStatus.kWrong);
        var script = Enter(g);
        script.ShowPage(progress: false);
        g.Host.Tap("ParentsCornerScript.m_ExportButton");

        string path = script.LastExport!;
        Assert.Equal(Path.Combine(g.App.DataDirectory, "exports"), Path.GetDirectoryName(path));
        Assert.Equal("Saved to " + path, g.Host.Text("ParentsCornerScript.m_lbl_ExportResult"));
        var row = Assert.Single(Numora.Tests.Support.Csv.Read(path).Rows);
        Assert.Equal(("Child 1", "0 + 2", "1", "0", "1", "0%"), (row["child"], row["question"], row["asked"], row["right"], row["wrong"], row["share right"]));
        Assert.False(g.Host.IsVisible("ParentsCornerScript.m_ExportAllButton")); // one child: one export
    }

    [Fact]
    public void With_two_children_the_corner_exports_the_playing_child_or_the_whole_family()
    {
        using var g = new ShellGame().Launch();
        var stats = QuestionStatModel.getInstance();
        stats.questionStatsForQuestionId(new Question { QuestionId = 3, OperationType = 1 }, Constants.AnswerStatus.kWrong);
        var leo = Children.Add("Leo", 2).Child!;
        Children.Select(leo);
        stats.questionStatsForQuestionId(new Question { QuestionId = 4, OperationType = 1 }, Constants.AnswerStatus.kCorrect);
        var script = Enter(g);
        script.ShowPage(progress: false);
        Assert.Equal("Export Leo", g.Host.Text("SettingsPage/ExportButton/Caption"));

        g.Host.Tap("ParentsCornerScript.m_ExportButton");
        Assert.Equal(new[] { "Leo" }, Numora.Tests.Support.Csv.Read(script.LastExport!).Rows.Select(r => r["child"]));
        g.Host.Clock.Advance(2); // a new file name
        g.Host.Tap("ParentsCornerScript.m_ExportAllButton");
        Assert.Equal(new[] { "Child 1", "Leo" }, Numora.Tests.Support.Csv.Read(script.LastExport!).Rows.Select(r => r["child"]));
    }

    [Fact]
    public void After_the_set_minutes_in_a_game_a_break_screen_shows_and_leads_home()
    {
        using var g = new ShellGame().Launch();
        Settings.get().iBreakAfterMinutes = 15;
        g.App.Scenes.LoadScene(SceneNames.NormalGame);
        g.Host.Step(14 * 60);
        Assert.False(g.Host.IsVisible("BreakScreen"));
        g.Host.Step(61);
        Assert.True(g.Host.IsVisible("BreakScreen"));
        Assert.Contains("break", g.Host.Text("BreakScreen/Card/Title"));

        g.Host.Tap("BreakScreen/Card/OkButton");
        g.Host.Frame();
        Assert.Equal(SceneNames.Home, g.Scene);
        Assert.False(g.Host.IsVisible("BreakScreen"));
    }

    [Fact]
    public void With_the_reminder_off_no_break_screen_comes()
    {
        using var g = new ShellGame().Launch();
        Assert.Equal(0, Settings.get().iBreakAfterMinutes);
        g.App.Scenes.LoadScene(SceneNames.NormalGame);
        g.Host.Step(3 * 60 * 60);
        Assert.False(g.Host.IsVisible("BreakScreen"));
        Assert.Equal(SceneNames.NormalGame, g.Scene);
    }

    // A cell of every kind: all right with a four-digit count, some wrong, and never asked. Beside the mark a cell has
    // room for "100%" and four digits at the normal size in Andika, not for more at the large size or in the wider font.
    [Theory]
    [InlineData("en", false, false)]
    [InlineData("en", true, false)]
    [InlineData("en", true, true)]
    [InlineData("es", false, false)]
    [InlineData("es", true, false)]
    [InlineData("es", false, true)]
    public void Each_progress_cell_holds_its_mark_and_numbers_apart_inside_it(string language, bool largeText, bool readingFont)
    {
        Numora.Tests.Support.GameTestApp.Language.Value = language;
        using var g = new ShellGame().Launch();
        var store = LocalStorage.Instance;
        string FirstOf(int op, int level) => QuestionsManager.AllQuestions!.First(q => q.qType == op && q.qDiff == level).qId.ToString(CultureInfo.InvariantCulture);
        foreach (var (op, level, right, wrong) in new[] { (1, 1, 1200, 1), (2, 3, 45, 5), (4, 7, 3, 4) })
        {
            store.SetInt(PlayerProfile.QuestionStatCorrectKey(FirstOf(op, level)), right);
            store.SetInt(PlayerProfile.QuestionStatWrongKey(FirstOf(op, level)), wrong);
        }
        ReadingChoices.LargeText = largeText;
        ReadingChoices.DyslexiaFont = readingFont;
        Reading.Apply(g.App);
        var table = Enter(g).m_Table;
        g.Host.Step(0.5f);

        Assert.Equal(("100%", "1201"), (TextUnder(table, "Cell_1_1/Accuracy"), TextUnder(table, "Cell_1_1/Answers")));
        static bool Inside((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
            a.Min.X >= b.Min.X - 0.5f && a.Max.X <= b.Max.X + 0.5f && a.Min.Y >= b.Min.Y - 0.5f && a.Max.Y <= b.Max.Y + 0.5f;
        static bool Apart((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
            a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;
        foreach (var cell in table.Children.Where(c => c.Name.StartsWith("Cell_", StringComparison.Ordinal)))
        {
            var box = Numora.Tests.Support.ScreenAudit.SpriteRect(cell.Find("Bg")!);
            var mark = Numora.Tests.Support.ScreenAudit.SpriteRect(cell.Find("Symbol")!);
            Assert.True(Inside(mark, box), $"{cell.Name}: the mark {mark} runs over its cell {box}");
            foreach (var part in new[] { "Accuracy", "Answers" })
            {
                var go = cell.Find(part)!;
                var label = go.GetComponent<Engine.Widgets.Label>()!;
                if (label.Text.Length == 0) continue;
                var text = Numora.Tests.Support.ScreenAudit.TextRect(go, label);
                Assert.True(Inside(text, box), $"{cell.Name}: '{label.Text}' {text} runs over its cell {box}");
                Assert.True(Apart(text, mark), $"{cell.Name}: '{label.Text}' {text} covers the mark {mark}");
            }
            var accuracy = cell.Find("Accuracy")!;
            var answers = cell.Find("Answers")!;
            if (!largeText && !readingFont && answers.GetComponent<Engine.Widgets.Label>()!.Text.Length > 0)
            {
                var (share, count) = (Numora.Tests.Support.ScreenAudit.TextRect(accuracy, accuracy.GetComponent<Engine.Widgets.Label>()!),
                    Numora.Tests.Support.ScreenAudit.TextRect(answers, answers.GetComponent<Engine.Widgets.Label>()!));
                Assert.True(Apart(share, count), $"{cell.Name}: its numbers {share} and {count} run into each other");
            }
        }
    }

    // With large text the goals and the save buttons need more room below the fact grid than the screen has: that
    // part scrolls, and at its end the buttons and the note of a save show whole inside it. At the game's own sizes
    // everything stays where the layout puts it.
    [Theory]
    [InlineData("en", true, false)]
    [InlineData("es", true, true)]
    [InlineData("en", false, false)]
    public void The_lines_below_the_fact_grid_can_all_be_reached(string language, bool largeText, bool readingFont)
    {
        using var g = CornerWithReading(language, largeText, readingFont, c => c.ShowPage(ParentsCornerScript.Page.Facts));
        var page = g.Host.Get<FactsPageScript>("ParentsCorner/FactsPage");
        var scroll = page.m_Below.GetComponent<Engine.Widgets.ScrollView>()!;
        if (!largeText)
        {
            Assert.Null(scroll.Content);
            Assert.Equal(-500f, page.m_ReportButton.WorldPosition.Y - page.gameObject.WorldPosition.Y, 0.01f);
            Assert.Equal(-402f, page.m_lbl_Goals.gameObject.WorldPosition.Y - page.gameObject.WorldPosition.Y, 0.01f);
            return;
        }
        var panel = scroll.Panel!;
        var clipTop = page.m_Below.WorldPosition.Y + panel.ClipHeight / 2;
        var clipBottom = page.m_Below.WorldPosition.Y - panel.ClipHeight / 2;
        var grid = page.m_Grid.gameObject.WorldPosition.Y - page.m_Grid.DrawnHeight;
        Assert.True(clipTop <= grid, $"the scrolling part's top {clipTop} lies over the grid's bottom {grid}");
        Assert.True(clipBottom >= -g.App.DesignSize.Y / 2, $"the scrolling part reaches {clipBottom}, off the screen");

        // As a parent with a mouse does: the wheel turned towards them over the part until it goes no further.
        WheelToTheEnd(g);
        g.Host.Tap("FactsPageScript.m_ReportButton");
        g.Host.Step(0.2f);
        Assert.NotNull(page.LastSaved);
        WheelToTheEnd(g);
        foreach (var button in new[] { page.m_ReportButton, page.m_AttemptsButton })
        {
            var (min, max) = Numora.Tests.Support.ScreenAudit.SpriteRect(button);
            Assert.True(min.Y >= clipBottom - 0.5f && max.Y <= clipTop + 0.5f, $"{button.Name} {min.Y}..{max.Y} is cut by the part {clipBottom}..{clipTop}");
        }
        var note = Numora.Tests.Support.ScreenAudit.TextRect(page.m_lbl_SaveResult.gameObject, page.m_lbl_SaveResult);
        Assert.True(note.Min.Y >= clipBottom - 0.5f, $"the save note reaches {note.Min.Y}, below the part's bottom {clipBottom}");
    }

    // The settings' notes wrap with large letters; the rows below them move down rather than lie over them.
    [Theory]
    [InlineData("es", true, true)]
    [InlineData("en", true, false)]
    [InlineData("es", false, false)]
    public void The_settings_notes_keep_clear_of_the_switch_rows(string language, bool largeText, bool readingFont)
    {
        using var g = CornerWithReading(language, largeText, readingFont, c => c.ShowPage(progress: false));
        var page = Script(g.Host).m_SettingsPage;
        var rows = page.Children.Where(c => c.Find("Row") != null).Select(c => (c.Name, Rect: Numora.Tests.Support.ScreenAudit.SpriteRect(c.Find("Row")!))).ToList();
        Assert.Equal(5, rows.Count);
        foreach (var note in new[] { "BreakNote", "PracticeTimingNote" })
        {
            var go = page.Find(note)!;
            var (min, max) = Numora.Tests.Support.ScreenAudit.TextRect(go, go.GetComponent<Engine.Widgets.Label>()!);
            foreach (var (name, (rMin, rMax)) in rows)
                // As the screen audit: boxes that meet by 2 units or less have their letters apart.
                Assert.True(max.Y <= rMin.Y + 2 || min.Y >= rMax.Y - 2, $"{note} {min.Y}..{max.Y} runs into the row {name} {rMin.Y}..{rMax.Y}");
        }
    }

    // The level chart's scale, wider with large letters, stays on the screen and clear of the 30-day caption, and
    // the table's caption breaks rather than runs off both sides (the reading font needs that at the game's own
    // sizes too); with the game's own sizes and font they stand where the layout puts them.
    [Theory]
    [InlineData("es", true, true)]
    [InlineData("es", true, false)]
    [InlineData("en", true, true)]
    [InlineData("en", false, true)]
    [InlineData("es", false, false)]
    public void The_level_charts_scale_keeps_to_the_screen_and_clear_of_the_caption(string language, bool largeText, bool readingFont)
    {
        using var g = CornerWithReading(language, largeText, readingFont, c => c.ShowPage(progress: true));
        var page = Script(g.Host).m_ProgressPage;
        var scale = page.Find("Scale")!;
        var caption = page.Find("DailyCaption")!;
        var (sMin, sMax) = Numora.Tests.Support.ScreenAudit.TextRect(scale, scale.GetComponent<Engine.Widgets.Label>()!);
        var (cMin, cMax) = Numora.Tests.Support.ScreenAudit.TextRect(caption, caption.GetComponent<Engine.Widgets.Label>()!);
        float edge = g.App.DesignSize.X / 2;
        Assert.True(sMax.X <= edge && sMin.X >= -edge, $"the scale spans {sMin.X}..{sMax.X}, past the screen's edge {edge}");
        var tableCaption = Script(g.Host).m_lbl_TableCaption;
        var (tMin, tMax) = Numora.Tests.Support.ScreenAudit.TextRect(tableCaption.gameObject, tableCaption);
        Assert.True(tMax.X <= edge && tMin.X >= -edge, $"the table's caption spans {tMin.X}..{tMax.X}, past the screen's edge {edge}");
        Assert.True(sMax.X <= cMin.X + 2 || sMin.X >= cMax.X - 2 || sMax.Y <= cMin.Y + 2 || sMin.Y >= cMax.Y - 2,
            $"the scale {sMin}..{sMax} runs into the caption {cMin}..{cMax}");
        var weakest = page.Find("Weakest/Weak_9")!;
        Assert.True(weakest.WorldPosition.Y - 20 > -g.App.DesignSize.Y / 2, $"the weakest facts' last row at {weakest.WorldPosition.Y} is off the screen");
        if (!largeText && !readingFont)
        {
            Assert.Equal((307f, 4f), (scale.LocalPosition.X, scale.LocalPosition.Y));
            Assert.Equal(-10f, caption.LocalPosition.Y);
        }
    }

    private static void WheelToTheEnd(ShellGame g)
    {
        for (int notch = 0; notch < 100 && g.Host.Wheel("FactsPageScript.m_Below", -1); notch++) { }
        g.Host.Step(0.1f);
    }

    /// <summary>The corner in a language with the reading choices set, showing the page <paramref name="show"/> opens.</summary>
    private static ShellGame CornerWithReading(string language, bool largeText, bool readingFont, Action<ParentsCornerScript> show)
    {
        Numora.Tests.Support.GameTestApp.Language.Value = language;
        var g = new ShellGame().Launch();
        ReadingChoices.LargeText = largeText;
        ReadingChoices.DyslexiaFont = readingFont;
        Reading.Apply(g.App);
        show(Enter(g));
        g.Host.Step(0.5f);
        return g;
    }
}
