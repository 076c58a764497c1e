namespace Numora.Tests.TwoPlayer;

/// <summary>
/// Two children at one keyboard: player 1 types on the digit row with Enter, player 2 on the keypad with its
/// Enter, and player 2's W, A, S, D move in player 2's own frame (their board and card face the other way).
/// </summary>
public sealed class TwoPlayerKeysTests
{
    private const string P1 = TwoPlayerGame.Board1;
    private const string P2 = TwoPlayerGame.Board2;

    private static string[] Digits(int answer, bool keypad) =>
        answer.ToString().Select(c => (keypad ? "KP_" : "") + c).ToArray();

    [Fact]
    public void Each_player_types_on_their_own_keys_and_marks_their_own_board()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        int answer = game.Board(P1).currentQuestion!.CorrectAnswer;
        string asked = host.Text("U1/Hud/Question");

        // Interleaved: each half shows only its own player's digits.
        host.Keys(Digits(answer, keypad: false)[0], Digits(answer, keypad: true)[0]);
        Assert.Equal(asked[..^1] + answer.ToString()[0], host.Text("U1/Hud/Question"));
        Assert.Equal(asked[..^1] + answer.ToString()[0], host.Text("U2/Hud/Question"));
        host.Keys("Backspace");
        Assert.Equal(asked, host.Text("U1/Hud/Question"));
        Assert.NotEqual(asked, host.Text("U2/Hud/Question"));

        host.Keys(Digits(answer, keypad: true)[1..]);
        host.Key("KP_Enter");
        Assert.Single(game.Board(P2).arrBingoTile, t => t.questionSet);
        Assert.DoesNotContain(game.Board(P1).arrBingoTile, t => t.questionSet);

        host.Keys(Digits(answer, keypad: false));
        host.Key("Enter");
        Assert.Single(game.Board(P1).arrBingoTile, t => t.questionSet);
        Assert.Equal(" C:1 ", host.Text("U1/Hud/Bar/Correct"));
        Assert.Equal(" C:1 ", host.Text("U2/Hud/Bar/Correct"));
    }

    [Theory]
    // Player 2 faces the other way: their right is the screen's left, their up is the screen's down.
    [InlineData("D", -1, 0)]
    [InlineData("A", 1, 0)]
    [InlineData("W", 0, -1)]
    [InlineData("S", 0, 1)]
    public void Player_twos_keys_move_their_ring_in_their_own_frame(string key, int screenX, int screenY)
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        host.Key("S"); // the rings show
        // From the middle tile every way is open.
        Assert.True(host.App.Focus.FocusOn(host.Find(TwoPlayerGame.TilePath(P2, 12) + "/Button"), seat: 2));
        var from = host.Focused(2)!.WorldPosition;

        host.Key(key);

        var to = host.Focused(2)!.WorldPosition;
        Assert.Equal(screenX, Math.Sign(MathF.Round(to.X - from.X)));
        Assert.Equal(screenY, Math.Sign(MathF.Round(to.Y - from.Y)));
        Assert.StartsWith("Game/U2/Board/Grid/", host.Focused(2)!.Path);
    }

    [Fact]
    public void On_the_result_card_each_player_goes_down_to_their_own_home_button()
    {
        using var game = new TwoPlayerGame();
        var host = game.Host;
        game.PlayToWin(P1);
        host.Step(4f);
        Assert.True(host.IsVisible("GameOver"));
        host.Key("S");
        Assert.Equal("Game/GameOver/U2Card/YesButton", host.Focused(2)!.Path);
        host.Key("S");
        Assert.Equal("Game/GameOver/U2Card/HomeButton", host.Focused(2)!.Path);
        host.Keys("Down", "Down");
        Assert.Equal("Game/GameOver/U1Card/HomeButton", host.Focused(1)!.Path);
        host.Key("W");
        Assert.NotEqual("Game/GameOver/U2Card/HomeButton", host.Focused(2)!.Path);
    }
}
