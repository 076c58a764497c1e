using Numora.Foundation;
using System.Globalization;
using Numora.Bingo;
using Numora.Persistence;

namespace Numora.Tests.Bingo;

public class NormalGameTests
{
    private static int[] Ids(string list) => list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    // size, tiles tapped in this order, the winning line in line order, its letters
    [InlineData(5, "12,10,14,11,13", "10,11,12,13,14", "BINGO")]          // a row
    [InlineData(5, "20,0,15,5,10", "0,5,10,15,20", "BINGO")]             // a column, top down
    [InlineData(5, "24,6,18,0,12", "0,6,12,18,24", "BINGO")]             // main diagonal
    [InlineData(5, "20,16,8,4,12", "4,8,12,16,20", "BINGO")]             // other diagonal, from the top right
    [InlineData(5, "1,2,3,4,5,10,15,20,0", "0,1,2,3,4", "BINGO")]        // the last tap completes row 0 and column 0: the row wins
    [InlineData(4, "3,6,9,12", "3,6,9,12", "GOOD")]
    [InlineData(3, "6,2,4", "2,4,6", "WEL")]
    public void A_complete_line_spells_the_boards_word_over_itself(int size, string taps, string line, string word)
    {
        using var game = new NormalGame(NormalGame.AllTens, size);
        var numbers = game.Tiles.ToDictionary(e => e, game.TileText);
        var tapped = Ids(taps);
        game.MarkTiles(tapped);

        var winning = Ids(line);
        for (int k = 0; k < winning.Length; k++)
        {
            Assert.Equal(word[k].ToString(), game.TileText(winning[k]));
            Assert.Equal(BingoTile.BingoLetterColor, game.Host.Label("Tile_" + winning[k]).Color);
        }
        foreach (var e in game.Tiles.Except(winning)) Assert.Equal(numbers[e], game.TileText(e));
        Assert.Contains("cheer", game.Host.PlayedClips);
        Assert.Equal(1, Settings.get().iBingoCount);
    }

    [Fact]
    public void Marking_two_of_one_row_and_one_of_another_is_progress_two_and_no_bingo()
    {
        using var game = new NormalGame(NormalGame.AllTens);
        game.MarkTiles(new[] { 0, 1, 7 });
        Assert.Equal(2, game.Manager.fNumberOfCorrectAns);
        Assert.False(game.Host.IsVisible(NormalGame.Popup));
        Assert.Matches(@"= \?$", game.Question);
    }

    [Fact]
    public void A_wrong_tap_is_counted_shown_and_heard_and_the_question_stays()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        string question = game.Question;
        int wrong = game.TileShowing(right: false);
        int clips = game.PlayedClipCount;

        game.TapTile(wrong);
        game.Host.Step(0.5f);

        Assert.Equal("wrong", game.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.WrongColor, game.Host.Label("Tile_" + wrong).Color);
        Assert.NotEqual(0f, game.Host.Find("Tile_" + wrong).LocalRotation);
        Assert.Equal("1", game.Host.Text(NormalGame.WrongLabel));
        Assert.Equal(question, game.Question);

        // Taps are not taken before 1.7 s have passed.
        int right = game.TileShowing(right: true);
        game.TapTile(right);
        Assert.Equal(clips + 1, game.PlayedClipCount);
        Assert.Equal(question, game.Question);

        game.Host.Step(1.25f);
        Assert.Equal(0f, game.Host.Find("Tile_" + wrong).LocalRotation);
        Assert.Equal(BingoTile.UnmarkedColor, game.Host.Label("Tile_" + wrong).Color);
        game.TapTile(right);
        Assert.Equal("right", game.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.MarkedColor, game.Host.Label("Tile_" + right).Color);
        Assert.EndsWith("= " + game.TileText(right), game.Question);
    }

    [Fact]
    public void A_tap_on_a_marked_tile_does_nothing()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        int first = game.TileShowing(right: true);
        game.TapRight(first);
        string question = game.Question;
        int clips = game.PlayedClipCount;

        game.TapTile(first);

        Assert.Equal(clips, game.PlayedClipCount);
        Assert.Equal("0", game.Host.Text(NormalGame.WrongLabel));
        Assert.Equal(question, game.Question);
        // ... and the next tap is taken at once.
        game.TapTile(game.TileShowing(right: true, e => e != first));
        Assert.Equal("right", game.Host.PlayedClips.Last());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_unmarked_tile_showing_the_answer_is_right_and_only_it_is_marked(bool firstOfThem)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var showing = game.Tiles.Where(e => game.TileNumber(e) == game.Answer).ToList();
        Assert.True(showing.Count >= 2);
        int tapped = firstOfThem ? showing[0] : showing[^1];

        game.TapTile(tapped);

        Assert.Equal("right", game.Host.PlayedClips.Last());
        Assert.Equal(BingoTile.MarkedColor, game.Host.Label("Tile_" + tapped).Color);
        Assert.True(game.Host.IsVisible($"Tile_{tapped}/Button/Marked"));
        foreach (var other in showing.Where(e => e != tapped))
        {
            Assert.Equal(BingoTile.UnmarkedColor, game.Host.Label("Tile_" + other).Color);
            Assert.False(game.Host.IsVisible($"Tile_{other}/Button/Marked"));
        }
    }

    [Theory]
    [InlineData(30, 0, 1560, "00:30")]
    [InlineData(10, 3, 1565, "00:10")]
    [InlineData(65, 1, 1455, "01:05")]
    [InlineData(300, 50, 0, "05:00")]
    [InlineData(600, 0, 1000, "10:00")]
    public void The_game_over_popup_shows_wrong_answers_time_and_score(int seconds, int wrong, int score, string time)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        game.Hurry(20);
        game.PlayToBingo(seconds, wrong);

        Assert.True(game.Host.IsVisible(NormalGame.Popup));
        Assert.Equal("Wrong Answer : " + wrong, game.Host.Text("GameOverPopup/Card/Lines/WrongAnswer"));
        Assert.Equal("Time : " + time, game.Host.Text("GameOverPopup/Card/Lines/TimeTack"));
        Assert.Equal("Your Score : " + score, game.Host.Text("GameOverPopup/Card/Lines/YourScore"));
    }

    [Fact]
    public void The_first_game_sets_a_new_best_and_a_lower_score_keeps_it()
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        game.PlayToBingo(20, 0);
        Assert.Equal("New Best Score : 1640", game.Host.Text("GameOverPopup/Card/Lines/BestScore"));

        game.Host.Tap("NumoraInGameManager.m_RetryButtonButtonWidget");
        game.Host.Step(0.2f);
        Assert.False(game.Host.IsVisible(NormalGame.Popup));
        Assert.Equal("00:00", game.Host.Text(NormalGame.TimerLabel));
        game.WaitForBoard();
        game.PlayToBingo(60, 0);

        Assert.Equal("Your Score : 1480", game.Host.Text("GameOverPopup/Card/Lines/YourScore"));
        Assert.Equal("Best Score : 1640", game.Host.Text("GameOverPopup/Card/Lines/BestScore"));
        Assert.Equal(1640, Settings.get().iBestScore);
    }

    [Theory]
    // Five right in 20 seconds at level 3: the level above is offered.
    [InlineData(3, 20, 0, 4)]
    // More wrong than right: the level below.
    [InlineData(3, 90, 12, 2)]
    // Right but slow: nothing is offered.
    [InlineData(3, 200, 0, null)]
    public void The_popup_offers_a_level_and_one_tap_takes_it(int level, int seconds, int wrong, int? offered)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, level: level);
        game.Hurry(20);
        game.PlayToBingo(seconds, wrong);
        Assert.Equal(offered != null, game.Host.IsVisible("NumoraInGameManager.m_LevelSuggestionButton"));
        Assert.Equal(offered, game.Manager.levelSuggestion.Level);
        Assert.Equal(level, LocalStorage.Instance.GetInt(Constants.GAME_DIFFICULTI_LEVEL));
        if (offered == null) return;

        Assert.Contains(offered.Value.ToString(CultureInfo.InvariantCulture), game.Host.Text("NumoraInGameManager.m_lbl_LevelSuggestion"));
        game.Host.Tap("NumoraInGameManager.m_LevelSuggestionButton");
        game.Host.Step(0.2f);
        Assert.Equal(offered, LocalStorage.Instance.GetInt(Constants.GAME_DIFFICULTI_LEVEL));
        Assert.False(game.Host.IsVisible(NormalGame.Popup));
    }

    private static int Seconds(string timer) =>
        int.Parse(timer[..2], CultureInfo.InvariantCulture) * 60 + int.Parse(timer[3..], CultureInfo.InvariantCulture);

    [Fact]
    public void A_minute_of_pause_is_not_counted()
    {
        using var game = new NormalGame(NormalGame.AllTens);
        game.Host.Step(3f);
        int before = Seconds(game.Host.Text(NormalGame.TimerLabel));
        Assert.InRange(before, 3, 4);

        game.Host.Tap(NormalGame.PauseButton);
        Assert.True(game.Host.IsVisible(NormalGame.PauseScreen));
        for (int i = 0; i < 60; i++) game.Host.Frame(1f);
        game.Host.Tap("NumoraInGameManager.m_ResumeButton");
        Assert.False(game.Host.IsVisible(NormalGame.PauseScreen));
        game.Host.Step(1f);

        Assert.InRange(Seconds(game.Host.Text(NormalGame.TimerLabel)), before, before + 2);
    }

    [Fact]
    public void The_back_key_pauses_resumes_and_after_the_bingo_leaves_at_once()
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        game.Host.Back();
        Assert.True(game.Host.IsVisible(NormalGame.PauseScreen));
        game.Host.Back();
        Assert.False(game.Host.IsVisible(NormalGame.PauseScreen));

        game.MarkTiles(new[] { 0, 1, 2 });
        game.Host.Back();
        game.Host.Frame();

        Assert.False(game.Host.IsVisible(NormalGame.PauseScreen));
        Assert.Equal(SceneNames.ModeSelection, game.App.App.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exit_on_the_pause_screen_and_home_on_the_popup_lead_to_the_mode_selection(bool afterBingo)
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        if (afterBingo)
        {
            game.PlayToBingo(20, 0);
            game.Host.Tap("NumoraInGameManager.m_HomeButtonButtonWidget");
        }
        else
        {
            game.Host.Tap(NormalGame.PauseButton);
            game.Host.Tap("NumoraInGameManager.m_ExitButton");
        }
        Assert.Equal(NormalGame.Scene, game.App.App.Scenes.ActiveSceneName);
        game.Host.Step(0.3f);
        Assert.Equal(SceneNames.ModeSelection, game.App.App.Scenes.ActiveSceneName);
        Assert.Equal("tap", game.Host.PlayedClips.Last());
    }

    [Fact]
    public void Taps_after_the_bingo_change_nothing()
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3);
        // No new best score: its cheer would come with the popup, and only taps are counted here.
        Settings.get().iBestScore = int.MaxValue;
        game.MarkTiles(new[] { 0, 1 });
        game.TapTile(2);
        game.Host.Step(2.3f);
        int clips = game.PlayedClipCount;

        game.TapTile(4);
        game.Host.Step(1f);

        Assert.True(game.Host.IsVisible(NormalGame.Popup));
        Assert.Equal(clips, game.PlayedClipCount);
        Assert.Equal(BingoTile.UnmarkedColor, game.Host.Label("Tile_4").Color);
        Assert.Equal(1, Settings.get().iBingoCount);
    }

    [Fact]
    public void The_find_the_number_game_asks_for_bare_numbers()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, findNumber: true);
        string number = game.Question;
        Assert.Matches(@"^\d+$", number);
        int right = game.TileShowing(right: true);

        game.TapTile(right);

        Assert.Equal("right", game.Host.PlayedClips.Last());
        Assert.Equal(number, game.Question);
        game.Host.Step(2.15f);
        Assert.Matches(@"^\d+$", game.Question);
    }

    [Fact]
    public void Every_judged_tap_counts_for_the_question_asked()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var m = System.Text.RegularExpressions.Regex.Match(game.Question, @"^(\d+) \+ (\d+)");
        string id = (Array.IndexOf(NormalGame.TensAndTwenties, (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))) + 1).ToString(CultureInfo.InvariantCulture);

        game.TapWrong(game.TileShowing(right: false));
        game.TapWrong(game.TileShowing(right: false));
        Assert.Equal(2, PlayerProfile.GetQuestionStatWrong(id));
        Assert.Equal(0, PlayerProfile.GetQuestionStatCorrect(id));

        int right = game.TileShowing(right: true);
        game.TapRight(right);
        game.TapTile(right);   // marked already: not judged
        Assert.Equal(1, PlayerProfile.GetQuestionStatCorrect(id));
        Assert.Equal(2, PlayerProfile.GetQuestionStatWrong(id));
    }

    [Fact]
    public void With_sound_off_a_whole_game_is_silent()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, sound: false);
        game.Hurry(20);
        game.Host.Tap(NormalGame.PauseButton);
        game.Host.Tap("NumoraInGameManager.m_ResumeButton");
        game.PlayToBingo(40, 2);
        game.Host.Tap("NumoraInGameManager.m_RetryButtonButtonWidget");
        game.GameStep(3f);
        game.Host.Tap("NumoraInGameManager.m_HomeButton");

        Assert.Empty(game.Host.PlayedClips);
    }

    [Fact]
    public void The_sibling_promotion_replaces_the_advert_on_the_second_game_over_and_back_closes_it()
    {
        // A package id that is not installed lets the promotion's turn come.
        using var game = new NormalGame(NormalGame.AllTens, size: 3, config: new() { ["Packages:Vistri"] = "" });
        const string promotion = "VistriAdContainer";
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);
        Assert.False(game.Host.IsVisible(promotion));
        Assert.Equal(1, Settings.get().iShowVistriCount);

        game.Host.Tap("NumoraInGameManager.m_RetryButtonButtonWidget");
        game.GameStep(0.2f);
        game.WaitForBoard();
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);
        Assert.True(game.Host.IsVisible(promotion));
        Assert.Equal(4, Settings.get().iShowVistriCount);

        game.Host.Back();
        Assert.False(game.Host.IsVisible(promotion));
        Assert.True(game.Host.IsVisible(NormalGame.Popup));
    }

    [Fact]
    public void The_pause_button_while_the_board_comes_in_does_not_hold_the_clock()
    {
        using var game = new NormalGame(NormalGame.AllTens, waitForBoard: false);
        game.Host.Tap(NormalGame.PauseButton);
        Assert.False(game.Host.IsVisible(NormalGame.PauseScreen));

        game.WaitForBoard();
        game.Host.Step(3f);
        Assert.NotEqual("00:00", game.Host.Text(NormalGame.TimerLabel));
    }

    [Fact]
    public void With_the_sibling_app_counted_as_installed_every_game_over_shows_the_interstitial()
    {
        using var game = new NormalGame(NormalGame.AllTens, size: 3, waitForBoard: false);
        game.App.App.Instantiate("AdsAndroidManager");
        game.WaitForBoard();
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);

        Assert.False(game.Host.IsVisible("VistriAdContainer"));
        Assert.True(Numora.Ads.AdsController.Instance?.interstitialAd?.IsShowing);
        Assert.Equal(1, Settings.get().iShowVistriCount);

        game.Host.Tap("HouseAd_Close");
        game.Host.Tap("NumoraInGameManager.m_RetryButtonButtonWidget");
        game.GameStep(0.2f);
        game.WaitForBoard();
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);
        Assert.False(game.Host.IsVisible("VistriAdContainer"));
        Assert.Equal(0, Settings.get().iShowVistriCount);
    }
}
