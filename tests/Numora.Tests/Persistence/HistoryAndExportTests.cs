using System.Globalization;
using Numora.Bingo;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.Reports;
using Numora.Tests.Bingo;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

public class HistoryAndExportTests
{

    [Fact]
    public void A_played_game_shows_in_the_days_history_and_in_the_exported_file()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        game.Hurry(20);
        game.PlayToBingo(40, wrongTaps: 2);
        int right = game.Manager.iRightAnswers;
        var store = LocalStorage.Instance;
        var today = DailyHistory.LastDays(30, store);

        Assert.Equal(30, today.Count);
        Assert.Equal(DailyHistory.DayOf(game.Host.Clock.UtcNow), today[^1].Day);
        Assert.Equal((right, 2), (today[^1].Right, today[^1].Wrong));
        // The time between answers, each gap counted up to 30 seconds.
        Assert.InRange(today[^1].Seconds, 20, 40);
        Assert.All(today.Take(29), d => Assert.Equal(0, d.Answers));

        string path = StatsExport.DefaultPath(game.App.DataDirectory, game.Host.Clock.UtcNow);
        StatsExport.Write(path, new[] { ("Mia", store) });
        Assert.Equal(Path.Combine(game.App.DataDirectory, "exports"), Path.GetDirectoryName(path));
        Assert.Contains(game.Host.Clock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Path.GetFileName(path));
        Assert.Equal(StatsExport.Header, File.ReadLines(path).First());

        // Only the facts asked, each with its count, share right and local time; the rest with --all.
        var csv = Csv.Read(path);
        Assert.True(csv.HasByteOrderMark);
        var rows = csv.Rows;
        Assert.InRange(rows.Count, 1, QuestionsManager.AllQuestions!.Count - 1);
        Assert.All(rows, r => Assert.Equal(("Mia", "addition", "1"), (r["child"], r["operation"], r["level"])));
        Assert.All(rows, r => Assert.Equal(int.Parse(r["right"], CultureInfo.InvariantCulture) + int.Parse(r["wrong"], CultureInfo.InvariantCulture),
            int.Parse(r["asked"], CultureInfo.InvariantCulture)));
        Assert.Equal(right, rows.Sum(r => int.Parse(r["right"], CultureInfo.InvariantCulture)));
        Assert.Equal(2, rows.Sum(r => int.Parse(r["wrong"], CultureInfo.InvariantCulture)));
        Assert.All(rows, r => Assert.InRange(DateTimeOffset.Parse(r["last answered"], CultureInfo.InvariantCulture).UtcDateTime,
            game.Host.Clock.UtcNow.AddMinutes(-2), game.Host.Clock.UtcNow));
        Assert.All(rows, r => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d[+-]\d\d:\d\d$", r["last answered"]));
        Assert.All(rows.Where(r => r["wrong"] == "0"), r => Assert.Equal("100%", r["share right"]));

        StatsExport.Write(path, new[] { ("Mia", store) }, new StatsExport.Choice(EveryFact: true));
        var all = Csv.Read(path).Rows;
        Assert.Equal(QuestionsManager.AllQuestions!.Count, all.Count);
        Assert.All(all.Where(r => r["asked"] == "0"), r => Assert.Equal(("", ""), (r["share right"], r["last answered"])));
        Assert.Contains(all, r => r["question"] == "0 + 10");
    }

    [Theory]
    [InlineData(3, 4, "75%")]
    [InlineData(1, 3, "33%")]
    [InlineData(2, 3, "67%")]
    [InlineData(0, 5, "0%")]
    [InlineData(0, 0, "")]
    public void The_share_right_is_a_whole_percent(int right, int asked, string shown) =>
        Assert.Equal(shown, StatsExport.ShareRight(right, asked));

    [Fact]
    public void Times_are_written_in_the_zone_given_with_its_offset()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+5:30", TimeSpan.FromMinutes(330), "Test", "Test");
        Assert.Equal("2027-01-03T23:35:07+05:30", StatsExport.LocalTime(new DateTime(2027, 1, 3, 18, 5, 7, DateTimeKind.Utc), zone));
    }

    [Theory]
    [InlineData(2, "9 \u2212 4")]
    [InlineData(3, "6 \u00D7 3")]
    [InlineData(4, "72 \u00F7 8")]
    public void The_exported_question_has_the_boards_signs_and_reads_back_as_them(int op, string question)
    {
        using var game = new GameTestApp();
        var parts = question.Split(' ');
        File.WriteAllText(game.DataFile("Questions"),
            $"{{\"Questions\":[{{\"nQuestionsId\":1,\"nOperatorTypeId\":{op},\"nDifficultyLevel\":1,\"nOperand1\":{parts[0]},\"nOperand2\":{parts[2]}}}]}}");
        PlayerProfile.SetQuestionStatCorrect(1, 1);
        string path = Path.Combine(game.DataDirectory, "signs.csv");
        StatsExport.Write(path, new[] { ("Mia", LocalStorage.Instance) });
        Assert.Equal(question, Assert.Single(Csv.Read(path).Rows)["question"]);
    }

    [Fact]
    public void Answers_on_another_day_go_to_that_day()
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        var question = new Question { QuestionId = 1, OperationType = 1, Operand1 = 0, Operand2 = 10, CorrectAnswer = 10 };
        var stats = QuestionStatModel.getInstance();
        stats.questionStatsForQuestionId(question, Constants.AnswerStatus.kCorrect);
        game.Host.Clock.Advance(5);
        stats.questionStatsForQuestionId(question, Constants.AnswerStatus.kWrong);
        game.Host.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        stats.questionStatsForQuestionId(question, Constants.AnswerStatus.kCorrect);

        var days = DailyHistory.LastDays(2, LocalStorage.Instance);
        Assert.Equal(new DayRecord(days[0].Day, 1, 1, 5), days[0]);
        // A long pause counts only as the longest gap that is still practice.
        Assert.Equal(new DayRecord(days[0].Day.AddDays(1), 1, 0, DailyHistory.LongestCountedGapSeconds), days[1]);
        Assert.Equal((2, 1), (PlayerProfile.GetQuestionStatCorrect("1"), PlayerProfile.GetQuestionStatWrong("1")));
    }

    [Theory]
    [InlineData("Mia", "Mia")]
    [InlineData("Mia, Jo", "\"Mia, Jo\"")]
    [InlineData("Ada \"Bee\"", "\"Ada \"\"Bee\"\"\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+1", "'+1")]
    [InlineData("@me", "'@me")]
    [InlineData("", "")]
    public void Csv_fields_are_quoted_and_never_read_as_formulas(string value, string field) =>
        Assert.Equal(field, StatsExport.Field(value));
}
