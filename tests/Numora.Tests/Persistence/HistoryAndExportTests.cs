using System.Globalization;
using Numora.Bingo;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.Reports;
using Numora.Tests.Bingo;

namespace Numora.Tests.Persistence;

public class HistoryAndExportTests
{
    private static List<string[]> ReadCsv(string path) =>
        File.ReadAllLines(path).Skip(1).Select(l => l.Split(',')).ToList();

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

        var rows = ReadCsv(path);
        Assert.Equal(QuestionsManager.AllQuestions!.Count, rows.Count);
        Assert.All(rows, r => Assert.Equal(("Mia", "addition", "1"), (r[0], r[1], r[2])));
        Assert.Equal(right, rows.Sum(r => int.Parse(r[4], CultureInfo.InvariantCulture)));
        Assert.Equal(2, rows.Sum(r => int.Parse(r[5], CultureInfo.InvariantCulture)));
        var answered = rows.Where(r => r[4] != "0" || r[5] != "0").ToList();
        Assert.All(answered, r => Assert.InRange(DateTime.Parse(r[6], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal),
            game.Host.Clock.UtcNow.AddMinutes(-2), game.Host.Clock.UtcNow));
        Assert.All(rows.Except(answered), r => Assert.Equal("", r[6]));
        Assert.Contains(rows, r => r[3] == "0 + 10");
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
