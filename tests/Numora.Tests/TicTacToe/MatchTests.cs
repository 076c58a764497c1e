using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;
using Numora.TicTacToe;

namespace Numora.Tests.TicTacToe;

public class MatchTests
{
    private const string YourTurn = "your turn";
    private const string PCTurn = "PC turn...";

    [Fact]
    public void The_child_moves_first_in_about_three_games_of_five()
    {
        using var screen = new TicTacToeScreen();
        int yours = 0;
        const int games = 1000;
        for (int i = 0; i < games; i++)
        {
            screen.Match.InitAndRePlay();
            if (screen.Match.isYourTurn) yours++;
        }
        Assert.InRange(yours, 550, 650);
    }

    [Theory]
    [InlineData(new[] { 1 }, 1, " + ")]
    [InlineData(new[] { 3 }, 2, " × ")]
    [InlineData(new[] { 2, 4 }, 5, null)]
    public void The_questions_are_of_the_chosen_operations_and_level_in_the_boards_signs(int[] operations, int level, string? sign)
    {
        using var screen = new TicTacToeScreen();
        string[] keys = { Constants.OPERATOR_ADD_SELECTED, Constants.OPERATOR_SUB_SELECTED, Constants.OPERATOR_MUL_SELECTED, Constants.OPERATOR_DIV_SELECTED };
        for (int op = 1; op <= 4; op++) LocalStorage.Instance.SetBool(keys[op - 1], operations.Contains(op));
        LocalStorage.Instance.SetInt(Constants.GAME_DIFFICULTI_LEVEL, level);
        for (int game = 0; game < 5; game++)
        {
            screen.Match.InitAndRePlay();
            Assert.Equal(9, screen.Match.arrQuestions.Count);
            foreach (var q in screen.Match.arrQuestions)
            {
                var row = QuestionsManager.GetItemById(q.QuestionsId)!;
                Assert.Contains(row.qType, operations);
                Assert.Equal(level, row.qDiff);
                Assert.StartsWith(row.qOperand1 + Question.SymbolOf(row.qType) + row.qOperand2, q.QuestionExpression);
                if (sign != null) Assert.Contains(sign, q.QuestionExpression);
            }
        }
    }

    [Fact]
    public void Cells_pop_in_one_after_another_and_play_starts_after_two_seconds()
    {
        using var screen = new TicTacToeScreen();
        var cells = screen.Match.arrLogoTacToeTile;
        screen.Host.Step(0.3f);
        Assert.True(cells[0].LocalScale.X > 0.2f && cells[8].LocalScale.X == 0, "the first cell grows while the last waits its turn");
        screen.Host.Step(1.0f);
        Assert.All(cells, c => Assert.Equal(1f, c.LocalScale.X, 3));
        Assert.Equal(Enumerable.Repeat("!", 9), TicTacToeScreen.Cells.Select(screen.Mark));
        Assert.False(screen.Host.IsVisible("TurnLabel"));
        Assert.Equal("02:00", screen.Host.Text("TimerValue"));

        screen.Host.Step(0.8f);
        Assert.True(screen.Host.IsVisible("TurnLabel"));
        screen.Host.Step(1.0f);
        Assert.Equal("01:59", screen.Host.Text("TimerValue"));
    }

    [Fact]
    public void A_wrong_answer_on_cell_5_gives_it_to_the_computer_which_then_moves_again()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Answer(5, right: false);
        string wrong = screen.Option(right: false), right = screen.Option(right: true);
        Assert.Equal(AnswerOptionView.WrongColor, screen.OptionColor(wrong));
        Assert.Equal(AnswerOptionView.RightColor, screen.OptionColor(right));

        screen.Host.Step(0.75f);
        Assert.False(screen.BoxOpen);
        Assert.Equal("!", screen.Mark(5));

        screen.WaitFor(() => screen.Mark(5) == "R", 4f, "the computer's R in cell 5");
        Assert.Equal(1, screen.Count("R"));
        Assert.Equal(PCTurn, screen.Host.Text("TurnLabel"));
        Assert.False(screen.Match.isYourTurn);

        screen.WaitFor(() => screen.Count("R") == 2, 4f, "the computer's own move");
        Assert.Equal(0, screen.Count("S"));
        screen.WaitFor(() => screen.Match.isYourTurn, 2f, "the child's turn");
        Assert.Equal(YourTurn, screen.Host.Text("TurnLabel"));
        Assert.True(screen.Host.IsVisible("TurnLabel"));
    }

    [Fact]
    public void A_right_answer_turns_green_ignores_a_second_tap_and_leaves_an_S()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Answer(1, right: true);
        string right = screen.Option(right: true), wrong = screen.Option(right: false);
        screen.Host.Tap(wrong);
        Assert.Equal(AnswerOptionView.RightColor, screen.OptionColor(right));
        Assert.Equal(AnswerOptionView.RestColor, screen.OptionColor(wrong));

        screen.Host.Step(0.75f);
        Assert.False(screen.BoxOpen);
        Assert.Equal("S", screen.Mark(1));
        Assert.Equal(LogoTacToeManager.FreeColor, screen.Host.Label("Cell_1").Color);
        screen.Host.Step(0.8f);
        Assert.Equal(LogoTacToeManager.PlayerColor, screen.Host.Label("Cell_1").Color);

        // The computer's turn follows, and then the child's again.
        screen.WaitFor(() => screen.Count("R") == 1, 4f, "the computer's move");
        screen.WaitFor(() => screen.Match.isYourTurn, 2f, "the child's turn");
        Assert.Equal(1, screen.Count("S"));
    }

    public static TheoryData<string, int, int[]> WinningMoves => new()
    {
        { "SS!R.R...", 3, new[] { 1, 2, 3 } },
        // The centre completes 2-5-8 and 4-5-6; the later line in the check order is the one shown.
        { "RSRS!SRSR", 5, new[] { 4, 5, 6 } },
    };

    [Theory]
    [MemberData(nameof(WinningMoves))]
    public void A_right_answer_completing_a_line_wins_at_once_and_shows_You_Win_once_the_line_was_seen(string board, int cell, int[] line)
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.SetBoard(board);
        screen.Answer(cell, right: true);
        screen.WaitFor(() => screen.Match.playerWin, 0.8f, "the win");
        screen.Host.Frame();
        // The whole board stays, every mark in place, and the line pulses for a while before the result covers it.
        for (int n = 1; n <= 9; n++)
        {
            Assert.True(screen.CellVisible(n));
            Assert.Equal(line.Contains(n), screen.Pulsing(n));
        }
        Assert.False(screen.ResultShown);

        Assert.InRange(screen.ExpectResult(LogoTacToeManager.WinText, within: 2.2f), LogoTacToeManager.LineShowSeconds - 0.1f, LogoTacToeManager.LineShowSeconds + 0.05f);
        Assert.False(screen.Host.IsVisible("TurnLabel"));

        // No throw and no turn change after a winning answer.
        screen.Host.Step(3f);
        Assert.False(screen.Host.IsVisible("Shuriken"));
        Assert.True(screen.Match.isYourTurn);
        Assert.Equal(board.Count(c => c == 'R'), screen.Count("R"));
        Assert.Equal(LogoTacToeManager.WinText, screen.Result);
    }

    [Fact]
    public void A_full_board_without_a_line_is_a_draw_without_a_pulse()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.SetBoard("SRSSRRRS!");
        screen.Answer(9, right: true);
        screen.WaitFor(() => screen.Match.nothing, 0.8f, "the draw");
        Assert.All(TicTacToeScreen.Cells, n => Assert.False(screen.Pulsing(n)));
        Assert.All(TicTacToeScreen.Cells, n => Assert.True(screen.CellVisible(n)));
        Assert.InRange(screen.ExpectResult(LogoTacToeManager.DrawText, within: 1.2f), 0.9f, 1.05f);
    }

    [Fact]
    public void The_countdown_running_out_during_play_shows_Time_Out_and_replay_starts_afresh()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Host.Step(119.5f);
        Assert.False(screen.ResultShown);
        Assert.Equal("00:01", screen.Host.Text("TimerValue"));
        screen.Host.Step(0.6f);
        Assert.True(screen.ResultShown);
        Assert.Equal(LogoTacToeManager.TimeOutText, screen.Result);
        Assert.Equal("00:00", screen.Host.Text("TimerValue"));
        Assert.All(TicTacToeScreen.Cells, n => Assert.True(screen.CellVisible(n)));

        screen.Host.Tap("ResultReplayButton");
        screen.Host.Step(4.5f);
        Assert.False(screen.ResultShown);
        Assert.False(screen.Match.bIsTimeOver);
        Assert.Equal("01:58", screen.Host.Text("TimerValue"));
        Assert.True(screen.Host.IsVisible("TurnLabel"));
    }

    [Fact]
    public void The_countdown_ending_after_a_win_keeps_the_result_text()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.SetBoard("SS!RR....");
        screen.Answer(3, right: true);
        screen.WaitFor(() => screen.ResultShown, 4.5f, "the result popup");
        screen.Host.Step(120f);
        Assert.True(screen.Match.bIsTimeOver);
        Assert.True(screen.ResultShown);
        Assert.Equal(LogoTacToeManager.WinText, screen.Result);
    }

    [Fact]
    public void After_the_computer_wins_a_replay_where_it_starts_still_gets_its_move()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.SetBoard("RR!SS....");
        // Cell 7 goes to the computer, whose own move then completes 1-2-3.
        screen.Answer(7, right: false);
        screen.ExpectResult(LogoTacToeManager.LoseText, within: 10f);
        Assert.Equal(("R", "R"), (screen.Mark(3), screen.Mark(7)));
        Assert.True(screen.AI.possibilityToWin, "the winning turn's state is still there when the replay starts");

        screen.Host.Tap("ResultReplayButton");
        while (screen.Match.isYourTurn) screen.Match.InitAndRePlay();
        Assert.Equal(0, screen.Count("R"));
        screen.WaitFor(() => screen.Count("R") == 1, 4f, "the computer's first move");
        screen.WaitFor(() => screen.Match.isYourTurn, 3f, "the child's turn");
        Assert.Equal(YourTurn, screen.Host.Text("TurnLabel"));
        Assert.False(screen.ResultShown);
    }

    [Fact]
    public void Tapping_outside_cancels_and_taken_cells_or_the_computers_turn_open_nothing()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.SetBoard("S........");
        screen.OpenCell(4);
        Assert.True(screen.BoxOpen);
        string question = screen.Host.Text("Question");
        screen.Host.TapAt(0, -560);
        Assert.False(screen.BoxOpen);
        screen.Host.Step(3f);
        Assert.True(screen.Match.isYourTurn);
        Assert.Equal("!", screen.Mark(4));

        screen.OpenCell(4);
        Assert.Equal(question, screen.Host.Text("Question"));
        var options = new[] { "Option1", "Option2", "Option3" }.Select(screen.Host.Text).Order();
        Assert.Equal(new[] { screen.Match.currentQuestion!.Option1, screen.Match.currentQuestion.Option2, screen.Match.currentQuestion.Option3 }.Order(), options);
        screen.Host.Back();
        Assert.False(screen.BoxOpen);
        Assert.False(screen.Host.IsVisible("PauseContainer"));

        screen.OpenCell(1);
        Assert.False(screen.BoxOpen);
        screen.Match.isYourTurn = false;
        screen.OpenCell(2);
        Assert.False(screen.BoxOpen);
    }

    [Fact]
    public void An_answer_still_on_its_way_cannot_be_taken_by_another_cell()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Answer(2, right: true);
        // Closing early is allowed, but the answer belongs to cell 2.
        screen.Host.TapAt(0, -560);
        Assert.False(screen.BoxOpen);
        screen.OpenCell(7);
        Assert.False(screen.BoxOpen);
        screen.Host.Step(0.7f);
        Assert.Equal("S", screen.Mark(2));
        Assert.Equal("!", screen.Mark(7));
    }

    [Fact]
    public void Back_pauses_and_resumes_and_pausing_stops_nothing()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Host.Back();
        Assert.True(screen.Host.IsVisible("PauseContainer"));
        screen.Host.Step(2f);
        Assert.Equal("01:58", screen.Host.Text("TimerValue"));
        screen.Host.Back();
        Assert.False(screen.Host.IsVisible("PauseContainer"));
        screen.Host.Tap("PauseButton");
        Assert.True(screen.Host.IsVisible("PauseContainer"));
        screen.Host.Tap("PauseResumeButton");
        Assert.False(screen.Host.IsVisible("PauseContainer"));
    }

    [Theory]
    [InlineData("initAnswerBox", null)]
    [InlineData("initAnswerBox", "5")]
    [InlineData("checkSelectedOption", null)]
    public void Malformed_messages_are_logged_and_change_nothing(string message, string? argument)
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        var target = message == "initAnswerBox" ? screen.Host.Find("AnswerBox") : screen.Host.Find("Game/Player");
        target.SendMessage(message, argument == null ? null : message == "initAnswerBox" ? new[] { argument } : argument);
        screen.Host.Step(0.1f);
        Assert.False(screen.BoxOpen);
        Assert.True(screen.Logged(message));
        Assert.True(screen.Match.isYourTurn);
        Assert.False(screen.Match.isUserPlay);
    }

    [Theory]
    [InlineData("PauseButton", "PauseExitButton")]
    [InlineData(null, "ResultExitButton")]
    [InlineData(null, "back")]
    public void Exit_goes_to_the_mode_selection(string? first, string exit)
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        if (first != null) screen.Host.Tap(first);
        else
        {
            screen.SetBoard("SS!RR....");
            screen.Answer(3, right: true);
            screen.WaitFor(() => screen.ResultShown, 4.5f, "the result popup");
        }
        if (exit == "back") screen.Host.Back();
        else screen.Host.Tap(exit);
        screen.Host.Step(0.1f);
        Assert.Equal(SceneNames.ModeSelection, screen.Host.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_shuriken_flies_from_the_ninja_into_the_cell_and_the_mark_lands_with_a_thump()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        var shuriken = screen.Host.Find("Shuriken");
        var ninja = screen.Host.Find("Ninja");
        var mark = screen.Host.Find("Cell_9/Mark");
        screen.Answer(9, right: true);
        screen.WaitFor(() => shuriken.ActiveInHierarchy, 1.5f, "the throw");

        var path = new List<float>();
        while (shuriken.ActiveInHierarchy)
        {
            path.Add(System.Numerics.Vector2.Distance(shuriken.WorldPosition, mark.WorldPosition));
            screen.Host.Frame();
        }
        float start = System.Numerics.Vector2.Distance(ninja.WorldPosition, mark.WorldPosition);
        Assert.True(path.Count >= 15, $"a flight of {path.Count} frames");
        Assert.InRange(path[0], start - 120, start + 120);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second <= p.First + 0.01f), "the shuriken keeps closing in");
        Assert.True(path[^1] < 40, $"it ends {path[^1]} away from the cell");

        Assert.Equal("S", screen.Mark(9));
        Assert.True(mark.LocalScale.X > 1.05f, "the mark lands big");
        screen.Host.Step(0.3f);
        Assert.Equal(1f, mark.LocalScale.X, 3);
        Assert.Equal(0f, ninja.Find("Body")!.LocalRotation, 3);
    }
}
