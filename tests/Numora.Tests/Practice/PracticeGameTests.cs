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
    public void A_fresh_child_s_first_board_shows_25_different_answers_and_ends_when_its_four_facts_are_asked()
    {
        using var game = new PracticeGame();
        var numbers = Enumerable.Range(0, 25).Select(game.TileNumber).ToList();
        Assert.Equal(25, numbers.Distinct().Count());

        // The day's four new facts, asked again and again; their answers are on four tiles, too few for a line.
        var shown = game.PlayRightUntilResults();
        Assert.Equal(25, shown.Count);
        Assert.Equal(4, shown.Distinct().Count());
        Assert.False(game.Manager.bIsWin);
        Assert.Equal(4, Enumerable.Range(0, 25).Count(game.Marked));
        Assert.Equal("Well done!", game.Host.Text("ResultCard/Card/Title"));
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
        using var game = new PracticeGame(metBefore: true);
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
        using var game = new PracticeGame(metBefore: true);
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
        Assert.True(game.Host.IsVisible(PracticeGame.ResultCard));
        Assert.Equal(1, game.Manager.iBestStreakThisGame);
        Assert.Equal("Best streak : " + first, game.Host.Text("ResultCard/Card/Lines/BestStreak"));
        Assert.Equal(first, PracticeSettings.BestStreak);
    }

    [Theory]
    // 3 x 4: three rows of four dots, captioned.
    [InlineData(3, 3, 4, 12, 0, "3 rows of 4")]
    // 12 / 3: twelve dots shared in three rows.
    [InlineData(4, 12, 3, 12, 0, "12 shared in 3 rows")]
    // 427 + 95: from 427, +90 then +5; the answer is the child's to find.
    [InlineData(1, 427, 95, 0, 2, null)]
    public void The_picture_draws_arrays_and_number_lines_part_by_part(int op, int a, int b, int dots, int jumps, string? caption)
    {
        using var game = new PracticeGame();
        var view = game.Host.Get<FactPictureView>("Game/PictureCard/Picture");
        view.Show(FactPicture.For(op, a, b));
        Assert.Equal(dots, view.Count("Dot"));
        Assert.Equal(jumps, view.Count("JumpLabel"));
        if (caption != null) Assert.Equal(caption, game.Host.Text("Game/PictureCard/Picture/Part_Caption_0"));
        if (jumps == 0) return;
        Assert.Equal(jumps + 1, view.Count("Tick"));
        Assert.Equal("427", game.Host.Text("Game/PictureCard/Picture/Part_Number_0"));
        Assert.Equal("?", game.Host.Text($"Game/PictureCard/Picture/Part_Number_{jumps}"));
    }

    [Fact]
    public void A_pause_is_left_out_of_the_played_time_and_a_new_game_starts_its_clock_afresh()
    {
        using var game = new PracticeGame();
        game.Host.Step(2);
        game.Host.Tap("PracticeGameManager.m_HomeButton");
        game.Host.Step(30);
        game.Host.Tap("PracticeGameManager.m_ResumeButton");
        game.Host.Step(1.2f);
        Assert.InRange(game.Manager.fNumberOfTimeTacken, 2, 4);

        game.PlayRightUntilResults();
        game.Host.Tap("PracticeGameManager.m_ResultRetryButton");
        game.Host.Step(0.2f);
        game.WaitForBoard();
        game.Host.Step(5.1f);
        Assert.InRange(game.Manager.fNumberOfTimeTacken, 5, 6);
    }
}
