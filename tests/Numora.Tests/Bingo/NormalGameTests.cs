/*
 * Plays the Normal game through the NormalGame helper, from the board coming in to the game-over
 * popup and what follows it: score, best score, level offer, retry, home and adverts. Further
 * tests cover pausing, the back key, the find-the-number game and silence with sound off. The play
 * timer follows the wall clock, while waits between taps are in game time, so tests that need many
 * taps speed the game up before they play. Each test has its own app, and expectations are read
 * from labels, stored settings and played clips.
 */
using Numora.Foundation;
using System.Globalization;
using Numora.Persistence;

namespace Numora.Tests.Bingo;

public class NormalGameTests
{
    /// <summary>
    /// Time and wrong taps both lower the score: ten minutes without a mistake still give 1000, but
    /// 50 wrong taps in five minutes bring it down to 0.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 1560, "00:30")]
    [InlineData(10, 3, 1565, "00:10")]
    [InlineData(65, 1, 1455, "01:05")]
    [InlineData(300, 50, 0, "05:00")]
    [InlineData(600, 0, 1000, "10:00")]
    public void The_game_over_popup_shows_wrong_answers_time_and_score(int seconds, int wrong, int score, string time)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        // Without this the 10 second row could not be played: three wrong taps (5.25 s) and at
        // least four right ones before the winner (8.6 s) take 13.85 s of game time. At 20 times
        // the speed that is about 0.7 s on the timer, and ClockTo, which throws once the target is
        // past, fills up the rest.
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
        // Retry resets the timer at once, and it stays at zero until the last tile of the new
        // board is in.
        Assert.Equal("00:00", game.Host.Text(NormalGame.TimerLabel));
        game.WaitForBoard();
        game.PlayToBingo(60, 0);

        // 60 seconds score less than the first game's 20, so both the label and the stored best
        // must keep 1640.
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
        // The helper writes the question bank at the same level it stores as the choice, so the
        // board has questions to draw from.
        using var game = new NormalGame(NormalGame.TensAndTwenties, level: level);
        game.Hurry(20);
        game.PlayToBingo(seconds, wrong);
        Assert.Equal(offered != null, game.Host.IsVisible("NumoraInGameManager.m_LevelSuggestionButton"));
        Assert.Equal(offered, game.Manager.levelSuggestion.Level);
        // The offer alone must not change the stored level; only the tap further down does.
        Assert.Equal(level, LocalStorage.Instance.GetInt(Constants.GAME_DIFFICULTI_LEVEL));
        if (offered == null) return;

        Assert.Contains(offered.Value.ToString(CultureInfo.InvariantCulture), game.Host.Text("NumoraInGameManager.m_lbl_LevelSuggestion"));
        game.Host.Tap("NumoraInGameManager.m_LevelSuggestionButton");
        game.Host.Step(0.2f);
        Assert.Equal(offered, LocalStorage.Instance.GetInt(Constants.GAME_DIFFICULTI_LEVEL));
        Assert.False(game.Host.IsVisible(NormalGame.Popup));
    }

    /// <summary>
    /// Turns a timer text into seconds, skipping the colon at index 2: "01:05" gives 1 * 60 + 5 =
    /// 65. It relies on two-digit minutes.
    /// </summary>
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
        // Sixty frames of one second move the wall clock a full minute. If the pause were counted,
        // the timer would end about 61 seconds above the earlier reading, far outside the range
        // below.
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

        // The top row of the 3 by 3 board, and so a bingo. Only 2.15 seconds pass after the last
        // tap, less than the 3.1 that PlayToBingo allows for the popup.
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
        // The buttons do not switch the scene at once: the game is still active right after the
        // tap and has gone within 0.3 seconds.
        Assert.Equal(NormalGame.Scene, game.App.App.Scenes.ActiveSceneName);
        game.Host.Step(0.3f);
        Assert.Equal(SceneNames.ModeSelection, game.App.App.Scenes.ActiveSceneName);
        Assert.Equal("tap", game.Host.PlayedClips.Last());
    }

    [Fact]
    public void The_find_the_number_game_asks_for_bare_numbers()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, findNumber: true);
        string number = game.Question;
        Assert.Matches(@"^\d+$", number);
        // The tile is picked before the tap, while its number can still be matched with the one
        // asked for.
        int right = game.TileShowing(right: true);

        game.TapTile(right);

        Assert.Equal("right", game.Host.PlayedClips.Last());
        // The number asked for stays on show after a right tap; the next one comes only during the
        // wait below.
        Assert.Equal(number, game.Question);
        game.Host.Step(2.15f);
        Assert.Matches(@"^\d+$", game.Question);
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

        // The clip list must still be empty after pause, resume, wrong and right taps, the bingo,
        // retry and home.
        Assert.Empty(game.Host.PlayedClips);
    }

    [Fact]
    public void The_sibling_promotion_replaces_the_advert_on_the_second_game_over_and_back_closes_it()
    {
        // A package id that is not installed lets the promotion's turn come.
        using var game = new NormalGame(NormalGame.AllTens, size: 3, config: new() { ["Packages:Vistri"] = "" });
        const string promotion = "VistriAdContainer";
        game.PlayToBingo(20, 0);
        // What follows the popup comes with a delay, so the test waits a little longer before it
        // looks for the promotion.
        game.GameStep(1.1f);
        Assert.False(game.Host.IsVisible(promotion));
        Assert.Equal(1, Settings.get().iShowVistriCount);

        game.Host.Tap("NumoraInGameManager.m_RetryButtonButtonWidget");
        game.GameStep(0.2f);
        game.WaitForBoard();
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);
        Assert.True(game.Host.IsVisible(promotion));
        // The stored count goes from 1 to 4 when the promotion is shown; in the interstitial test
        // below, the second game over leaves it at 0.
        Assert.Equal(4, Settings.get().iShowVistriCount);

        // Back closes only the promotion; the game-over popup under it stays open.
        game.Host.Back();
        Assert.False(game.Host.IsVisible(promotion));
        Assert.True(game.Host.IsVisible(NormalGame.Popup));
    }

    [Fact]
    public void The_pause_button_while_the_board_comes_in_does_not_hold_the_clock()
    {
        // Not waiting for the board lets the pause tap land while the tiles are still coming in,
        // when it must be ignored.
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
        // The ads object is added by hand, before the first game over, so that an interstitial can
        // be shown.
        game.App.App.Instantiate("AdsAndroidManager");
        game.WaitForBoard();
        game.PlayToBingo(20, 0);
        game.GameStep(1.1f);

        Assert.False(game.Host.IsVisible("VistriAdContainer"));
        // If the controller or its ad is missing, the value is null and the assertion fails rather
        // than passing unnoticed.
        Assert.True(Numora.Ads.AdsController.Instance?.interstitialAd?.IsShowing);
        Assert.Equal(1, Settings.get().iShowVistriCount);

        // The advert is closed before Retry is tapped, because taps go through hit-testing.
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
