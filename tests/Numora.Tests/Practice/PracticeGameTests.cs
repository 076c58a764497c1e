using Numora.Persistence;
using Numora.Practice;
using Numora.Tests.Shell;

namespace Numora.Tests.Practice;

public class PracticeGameTests
{
    [Fact]
    public void The_mode_selection_opens_practice_on_a_five_by_five_board()
    {
        using var g = new ShellGame().Launch();
        g.GoToModeSelection();
        g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
        g.Host.Tap("CompetitiveSceneScript.m_PracticeModeButton");
        g.Host.Step(0.5f);
        Assert.Equal(PracticeGame.Scene, g.Scene);
        g.Host.Step(2.5f);
        Assert.Equal(25, g.Host.Get<PracticeGameManager>("Game").arrBingoTile.Count);
        Assert.Equal(Numora.Shell.CompetitiveSceneScript.PracticeMode, Settings.get().iGamePlayType);
    }

    [Fact]
    public void A_second_miss_shows_the_fact_as_dots_in_ten_frames_and_the_next_question_hides_it()
    {
        using var game = new PracticeGame();
        var (a, b) = game.Fact;
        game.TapWrong();
        Assert.False(game.Host.IsVisible(PracticeGame.PictureCard));
        game.TapWrong();
        Assert.True(game.Host.IsVisible(PracticeGame.PictureCard));
        var view = game.Host.Get<FactPictureView>("Game/PictureCard/Picture");
        Assert.Equal(new TenFrames(a, b, TakeAway: false), view.Shown);
        Assert.Equal(a + b, view.Count("Dot"));

        // A missed fact comes back two questions later at the soonest.
        game.TapRight();
        Assert.False(game.Host.IsVisible(PracticeGame.PictureCard));
    }

    [Fact]
    public void A_missed_fact_comes_back_two_to_five_questions_later_and_once_more_before_the_results()
    {
        using var game = new PracticeGame();
        var missed = game.Fact;
        game.TapWrong();
        game.TapRight();
        var asked = new List<(int, int)>();
        while (asked.Count < 6 && !game.Manager.bIsWin)
        {
            asked.Add(game.Fact);
            game.TapRight();
        }
        int back = asked.IndexOf(missed) + 1;
        Assert.InRange(back, 2, 5);

        var rest = game.PlayRightUntilResults();
        Assert.True(game.Host.IsVisible(PracticeGame.ResultCard));
        // The line ended the board before the queue ran out: the missed fact had its last look on the finished board.
        Assert.True(game.Manager.bIsWin);
        Assert.Equal($"Last look: {missed.Item1} + {missed.Item2} = ?", rest[^1]);
        Assert.Single(rest, q => q.StartsWith("Last look", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PracticeTiming.Off, false, false)]
    [InlineData(PracticeTiming.Relaxed, true, false)]
    [InlineData(PracticeTiming.Fluency, true, true)]
    public void The_timing_choice_shows_the_clock_and_the_quick_answer_bar(PracticeTiming timing, bool clock, bool bar)
    {
        using var game = new PracticeGame(timing);
        game.Host.Step(1);
        Assert.Equal(clock, game.Host.IsVisible("Game/TopBar/Timer"));
        Assert.Equal(bar, game.Host.IsVisible("Game/QuestionBubble/FluencyBar"));
        if (!bar) return;
        float full = game.Host.Get<Numora.Engine.Widgets.Sprite>("Game/QuestionBubble/FluencyBar/Fill").FillAmount;
        game.Host.Step(1);
        Assert.True(game.Host.Get<Numora.Engine.Widgets.Sprite>("Game/QuestionBubble/FluencyBar/Fill").FillAmount < full);
        game.TapRight();
        Assert.True(game.Host.IsVisible("Game/QuestionBubble/FluencyBar"), "a new question starts a new bar");
    }

    [Fact]
    public void The_best_streak_is_the_practice_game_s_own_and_a_lower_one_keeps_it()
    {
        using var game = new PracticeGame();
        game.PlayRightUntilResults();
        int first = game.Manager.iBestStreakThisGame;
        Assert.True(first >= 5);
        Assert.Equal("New best streak : " + first, game.Host.Text("ResultCard/Card/Lines/BestStreak"));
        Assert.Equal(first, PracticeSettings.BestStreak);
        Assert.Equal(0, Settings.get().iBestScore);

        game.Host.Tap("PracticeGameManager.m_ResultRetryButton");
        game.Host.Step(0.2f);
        game.WaitForBoard();
        game.PlayRightUntilResults(wrongFirst: true);
        Assert.Equal(1, game.Manager.iBestStreakThisGame);
        Assert.Equal("Best streak : " + first, game.Host.Text("ResultCard/Card/Lines/BestStreak"));
        Assert.Equal(first, PracticeSettings.BestStreak);
    }
}
