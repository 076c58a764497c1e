using Microsoft.Data.Sqlite;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.Shell;
using Numora.Tests.Bingo;
using Numora.Tests.Shell;

namespace Numora.Tests.Persistence;

/// <summary>The game over a preferences file that holds what it should not: it plays on and loses nothing else.</summary>
public sealed class StorageFaultTests
{
    private static void Raw(string path, string sql)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData(Constants.NUM_ROW, "1", "'five'", 5)]
    [InlineData(Constants.NUM_COL, "1", "1099511627776", 5)]
    [InlineData(Constants.GAME_TYPE, "1", "NULL", 1)]
    [InlineData(Constants.IS_GAME_SOUND, "7", "0", 1)]
    [InlineData(Constants.CURR_BINGO_COUNT, "1", "X'00FF'", 1)]
    public void An_impossible_stored_value_reads_as_its_default_and_the_home_screen_still_plays(string key, string kind, string value, int expected)
    {
        using var g = new ShellGame().Launch();
        PlayerProfile.PlayerName = "Ada";
        Raw(g.Game.DataFile("preferences.sqlite"), $"UPDATE prefs SET kind = {kind}, value = {value} WHERE key = '{key}'; " +
            $"INSERT OR IGNORE INTO prefs(key, kind, value) VALUES('{key}', {kind}, {value});");
        g.Relaunch();

        Assert.Equal("Ada", PlayerProfile.PlayerName);
        Assert.True(g.Game.Logged($"'{key}' holds an impossible value"));
        g.GoToModeSelection();
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.Equal(expected, LocalStorage.Instance.GetInt(key));
    }

    [Theory]
    [InlineData("'abc'")]
    [InlineData("1099511627776")] // beyond 32 bits
    [InlineData("NULL")]
    public void A_bad_stored_best_score_gives_the_game_over_popup_of_a_first_game_and_one_warning(string value)
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        Raw(game.App.DataFile("preferences.sqlite"), $"INSERT OR REPLACE INTO prefs(key, kind, value) VALUES('{Constants.BEST_SCORE}', 1, {value});");
        game.PlayToBingo(20, 0);

        Assert.True(game.Host.IsVisible(NormalGame.Popup));
        Assert.Equal("Your Score : 1640", game.Host.Text("GameOverPopup/Card/Lines/YourScore"));
        Assert.Equal("New Best Score : 1640", game.Host.Text("GameOverPopup/Card/Lines/BestScore"));
        Assert.Single(game.App.App.Log.Recent, l => l.Contains("WARN") && l.Contains($"'{Constants.BEST_SCORE}'"));
        Assert.DoesNotContain(game.App.App.Log.Recent, l => l.Contains("ERROR"));
        Assert.Equal(1640, Settings.get().iBestScore);
    }

    [Fact]
    public void A_preferences_file_of_another_program_is_left_as_it_is_and_the_player_is_told_once()
    {
        using var g = new ShellGame();
        string path = g.Game.DataFile("preferences.sqlite");
        g.Game.Host.Dispose();
        SqliteConnection.ClearAllPools();
        File.Delete(path);
        Raw(path, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', X'01');");
        var before = File.ReadAllBytes(path);

        g.Game.Restart();
        g.Launch(dismissPrivacy: false);
        Assert.True(g.App.Alerts.IsOpen);
        Assert.Contains("cannot save", g.Host.Text("NativeAlert/Box/Message"));
        g.Host.Tap("AlertButton_OK");
        g.Host.Step(0.5f);
        Assert.False(g.App.Alerts.IsOpen);
        if (g.Host.IsVisible("SplashSceneScript.m_PrivacyOkButton")) g.Host.Tap("SplashSceneScript.m_PrivacyOkButton");
        g.GoToModeSelection();
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.False(g.App.Alerts.IsOpen);

        g.Game.Restart();
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Answer_counts_stop_at_the_largest_count_and_the_report_card_shows_them_whole()
    {
        using var g = new ShellGame();
        var item = QuestionsManager.GetQuestionListByTypeDiff(new[] { 1 }, 1)![0];
        string id = item.qId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LocalStorage.Instance.SetInt(id + "_Correct", int.MaxValue - 1);
        var question = new Question { QuestionId = item.qId, Operand1 = item.qOperand1, Operand2 = item.qOperand2, OperationType = item.qType, DifficultyLevel = item.qDiff };
        for (int i = 0; i < 3; i++) QuestionStatModel.getInstance().questionStatsForQuestionId(question, Constants.AnswerStatus.kCorrect);
        QuestionStatModel.getInstance().questionStatsForQuestionId(question, Constants.AnswerStatus.kWrong);
        Assert.Equal((int.MaxValue, 1), (PlayerProfile.GetQuestionStatCorrect(id), PlayerProfile.GetQuestionStatWrong(id)));

        g.Launch();
        g.Host.Tap("SplashSceneScript.m_ReportCardButton");
        var labels = g.Host.Find("ReportCadmanagerScript.m_DetailsGrid").Children
            .Select(r => r.GetComponent<ReportCardDetailsRow>()!.m_lbl_QusAttempt!.Text).ToList();
        Assert.Contains("2147483647/2147483648", labels);
    }

    [Theory]
    [InlineData("{\"coins\": 5")]
    [InlineData("[1, 2]")]
    [InlineData("\u00ff\u00fe binary")]
    public void An_unreadable_secured_file_is_kept_aside_before_a_fresh_one_is_written(string text)
    {
        using var game = new Numora.Tests.Support.GameTestApp();
        string path = game.DataFile(JSONLocalStorage.FILE_NAME);
        byte[] damaged = text.StartsWith('\u00ff') ? new byte[] { 0xFF, 0xFE, 0x00, 0x81 } : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, damaged);
        game.Restart();

        LocalStorage.Secured.SetInt("GAME_REVIVE_COUNTS", 2);
        string aside = Assert.Single(Directory.GetFiles(game.DataDirectory, JSONLocalStorage.FILE_NAME + ".unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        game.Restart();
        Assert.Equal(2, LocalStorage.Secured.GetInt("GAME_REVIVE_COUNTS"));
    }

    [Fact]
    public void Bingo_and_sticker_counters_stop_at_the_largest_count()
    {
        using var g = new ShellGame();
        var settings = Settings.get();
        settings.iBingoCount = int.MaxValue;
        settings.iStikerLableCount = int.MaxValue;
        settings.CountBingo();
        settings.CountSticker();
        Assert.Equal((int.MaxValue, int.MaxValue), (settings.iBingoCount, settings.iStikerLableCount));
    }
}
