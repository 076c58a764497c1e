using Numora.Learning;
using Numora.Persistence;
using Numora.Tests.Bingo;
using Numora.Tests.TicTacToe;

namespace Numora.Tests.Persistence;

/// <summary>The games' judged answers reach the attempt log with the time they took, the device and the game.</summary>
public class AnswerLoggingTests
{
    [Fact]
    public void A_board_logs_each_tap_and_typed_answer_with_its_seconds_and_input()
    {
        // The question shows with the board; the child taps 3 s later.
        using var game = new NormalGame(NormalGame.TensAndTwenties, waitForBoard: false);
        game.GameStep(3f);
        int wrong = game.TileShowing(right: false);
        int given = game.TileNumber(wrong);
        var asked = game.Manager.currentQuestion!;
        game.TapWrong(wrong);
        // After the wrong tap the child types the answer and Enter.
        game.GameStep(0.5f);
        foreach (char digit in game.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) game.Host.Key("Kp" + digit);
        game.Host.Key("Enter");

        var log = AttemptLog.Current.Attempts;
        Assert.Equal(2, log.Count);
        Assert.Equal((asked.QuestionId, given, false, InputKind.Pointer, GameNames.Normal), (log[0].FactId, log[0].Given, log[0].Right, log[0].Input, log[0].Game));
        Assert.InRange(log[0].Seconds, 2.9, 3.2);
        Assert.Equal((asked.QuestionId, asked.CorrectAnswer, true, InputKind.Keyboard), (log[1].FactId, log[1].Given, log[1].Right, log[1].Input));
        // Timed from the wrong answer: the board's pause after it and the half second of typing.
        Assert.InRange(log[1].Seconds, 2.1, 2.5);
        Assert.Equal((1, 1), (PlayerProfile.GetQuestionStatCorrect(asked.QuestionId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            PlayerProfile.GetQuestionStatWrong(asked.QuestionId.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(FactStatus.Learning, AttemptLog.Current.Model.StatusOf(asked.QuestionId));
    }

    [Fact]
    public void Finding_a_number_is_logged_under_its_own_game_and_is_no_try_of_the_fact()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, findNumber: true);
        var asked = game.Manager.currentQuestion!;
        game.TapRight(game.TileShowing(right: true));
        var attempt = Assert.Single(AttemptLog.Current.Attempts);
        Assert.Equal(GameNames.FindTheNumber, attempt.Game);
        // Its count is kept as the game always kept it, but no try of the fact's arithmetic is recorded.
        Assert.Empty(AttemptLog.Current.Model.StateOf(asked.QuestionId).Recent);
    }

    [Fact]
    public void Tic_tac_toe_logs_the_stored_questions_fact_and_the_option_chosen()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        var stored = screen.Match.arrQuestions[0];
        screen.OpenCell(1);
        screen.Host.Step(0.9f);
        string chosen = screen.Option(right: false);
        string text = screen.Host.Text(chosen);
        screen.Host.Tap(chosen);
        screen.Host.Step(0.8f);

        var attempt = Assert.Single(AttemptLog.Current.Attempts);
        Assert.Equal((stored.QuestionsId, stored.DifficultyLevel, false, GameNames.TicTacToe), (attempt.FactId, attempt.Level, attempt.Right, attempt.Game));
        Assert.Equal(int.Parse(text, System.Globalization.CultureInfo.InvariantCulture), attempt.Given);
        Assert.InRange(attempt.Seconds, 0.8, 1.0);
    }
}
