
namespace Numora.Tests.TwoPlayer;

public sealed class TwoPlayerMatchTests
{
    private const string P1 = TwoPlayerGame.Board1;
    private const string P2 = TwoPlayerGame.Board2;
    private const string U1Card = "GameOver/U1Card";
    private const string U2Card = "GameOver/U2Card";

    [Theory]
    [InlineData(P1, "Player 1 wins!", "Try again")]
    [InlineData(P2, "Try again", "Player 2 wins!")]
    public void The_first_line_wins_and_the_popup_names_the_winner(string winner, string player1Text, string player2Text)
    {
        using var game = new TwoPlayerGame(size: 4);
        var host = game.Host;

        game.PlayToWin(winner);
        Assert.True(game.Match.bIsGameOver);
        host.Step(3.1f);
        Assert.True(host.IsVisible("GameOver"));
        Assert.Equal(player1Text, host.Text(U1Card + "/Result"));
        Assert.Equal(player2Text, host.Text(U2Card + "/Result"));
        foreach (var card in new[] { U1Card, U2Card })
        {
            Assert.True(host.IsVisible(card + "/YesButton"));
            Assert.True(host.IsVisible(card + "/NoButton"));
            Assert.False(host.IsVisible(card + "/Waiting"));
        }
    }

    [Fact]
    public void After_a_win_the_other_players_taps_change_nothing_not_even_the_wrong_count()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        game.AnswerRight(P2);
        game.PlayToWin(P1);
        var loser = game.Board(P2);
        string question = host.Text("U2/Hud/Question");

        foreach (int tile in new[] { game.WrongTile(P2), game.RightTile(P2) })
        {
            game.TapTile(P2, tile);
            host.Step(2.5f);
        }

        Assert.Equal(" w:0 ", host.Text("U2/Hud/Bar/Wrong"));
        Assert.Equal(" C:1 ", host.Text("U2/Hud/Bar/Correct"));
        Assert.Equal(1, loser.arrBingoTile.Count(t => t.questionSet));
        Assert.Equal(question, host.Text("U2/Hud/Question"));
        Assert.False(loser.isTouchEnable);
        Assert.Equal("Player 1 wins!", host.Text(U1Card + "/Result"));
    }

    [Fact]
    public void Yes_then_yes_replays_both_boards_with_a_new_question_set()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        game.PlayToWin(P2);
        host.Step(4f);
        var oldNumbers = Numbers(game, P1);
        var oldTile = host.Find(TwoPlayerGame.TilePath(P1, 0));

        host.Tap(U1Card + "/YesButton");
        Assert.False(host.IsVisible(U1Card + "/YesButton"));
        Assert.False(host.IsVisible(U1Card + "/NoButton"));
        Assert.True(host.IsVisible(U1Card + "/Waiting"));
        Assert.True(host.IsVisible(U2Card + "/YesButton"));
        Assert.Equal(1, game.Match.iYesButtonOnTapCount);

        host.Tap(U2Card + "/YesButton");
        Assert.True(oldTile.IsDestroyed);
        Assert.True(game.Match.bIsGameOver);
        host.Step(0.2f);

        Assert.False(host.IsVisible("GameOver"));
        Assert.False(game.Match.bIsGameOver);
        Assert.Equal(0, game.Match.iYesButtonOnTapCount);
        var newNumbers = Numbers(game, P1);
        Assert.Equal(25, newNumbers.Count);
        Assert.NotEqual(oldNumbers, newNumbers);
        Assert.Equal(newNumbers, Numbers(game, P2));
        Assert.Equal(host.Text("U1/Hud/Question"), host.Text("U2/Hud/Question"));
        Assert.Equal(" C:0 ", host.Text("U2/Hud/Bar/Correct"));
        Assert.False(game.Board(P2).bIsWin);

        // The new game plays: a tap counts again.
        host.Frame();
        game.TapTile(P2, game.WrongTile(P2));
        Assert.Equal(" w:1 ", host.Text("U2/Hud/Bar/Wrong"));
    }

    private static List<string> Numbers(TwoPlayerGame game, string board) =>
        Enumerable.Range(0, game.Board(board).arrBingoTile.Count).Select(i => game.Host.Text(TwoPlayerGame.TilePath(board, i))).ToList();

    [Fact]
    public void Pause_during_the_game_shows_the_pause_screen_while_the_clocks_run_on()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        host.Step(5f);

        host.Tap("PauseButton");
        Assert.True(host.IsVisible("PauseScreen"));
        Assert.Equal(1, game.Clips("tap"));
        Assert.Throws<InvalidOperationException>(() => game.TapTile(P1, 0));
        host.Step(10f);
        Assert.Equal("15", host.Text("U1/Hud/Bar/Timer"));
        Assert.Equal("15", host.Text("U2/Hud/Bar/Timer"));

        host.Tap("PauseScreen/ResumeButton");
        Assert.False(host.IsVisible("PauseScreen"));
        Assert.Equal(2, game.Clips("tap"));
        game.TapTile(P1, game.RightTile(P1));
        Assert.Equal(" C:1 ", host.Text("U1/Hud/Bar/Correct"));
    }

    [Fact]
    public void Pause_after_the_game_is_over_only_plays_the_tap_sound()
    {
        using var game = new TwoPlayerGame(size: 3);
        var host = game.Host;
        game.PlayToWin(P2);
        host.Step(1f);

        host.Tap("PauseButton");
        Assert.False(host.IsVisible("PauseScreen"));
        Assert.Equal(1, game.Clips("tap"));
    }
}
