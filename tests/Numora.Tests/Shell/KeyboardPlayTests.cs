using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Hosting;
using Numora.Tests.Bingo;
using Numora.TicTacToe;

namespace Numora.Tests.Shell;

/// <summary>Whole games played with the keyboard only, from the first start's privacy notice to the game-over popup.</summary>
public class KeyboardPlayTests
{
    private static readonly string[] Arrows = { "Up", "Down", "Left", "Right" };
    private static readonly string[] Wasd = { "W", "S", "A", "D" };

    /// <summary>Presses the arrows (or W, A, S, D) toward a control, as a child looking at the screen would, until the ring is on it.</summary>
    private static void KeyTo(TestHost host, string name, int seat = 1)
    {
        var target = ObjectLocator.TouchAreaOf(host.Find(name))!.gameObject;
        var keys = seat == 1 ? Arrows : Wasd;
        for (int i = 0; i < 30; i++)
        {
            var at = host.Focused(seat);
            if (at == target) return;
            if (at == null) { host.Key(keys[0]); continue; }
            var d = target.WorldPosition - at.WorldPosition;
            host.Key(MathF.Abs(d.Y) > 20 ? (d.Y > 0 ? keys[0] : keys[1]) : (d.X < 0 ? keys[2] : keys[3]));
        }
        Assert.Fail($"the keys never reached '{name}'; the ring is on '{host.Focused(seat)?.Path}'");
    }

    private static string FocusedName(TestHost host, int seat = 1) => host.Focused(seat)?.Name ?? "(no focus)";

    /// <summary>From the first start to the game type panel, with an advert closed on the way if one shows.</summary>
    private static ShellGame ToGameTypes()
    {
        var g = new ShellGame(resourceQuestions: NormalGame.BankJson(NormalGame.AllTens));
        g.Host.LoadScene("SplashScene");
        g.Host.Step(3f);
        Assert.True(g.Host.IsVisible("Home/Privacy"));
        g.Host.Key("Down"); // the first key shows the ring on the notice's OK
        Assert.Equal("OkButton", FocusedName(g.Host));
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        Assert.False(g.Host.IsVisible("Home/Privacy"));
        Assert.Equal("PlayButton", FocusedName(g.Host));

        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        CloseAdvert(g.Host);
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.Equal("Mode/NextButton", g.Host.Focused()!.Path);
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        Assert.True(g.Host.IsVisible("GameType"));
        Assert.Equal("Mode/GameType/NextButton", g.Host.Focused()!.Path);
        return g;
    }

    private static void CloseAdvert(TestHost host)
    {
        if (!host.IsVisible("HouseAd_Close")) return;
        Assert.Equal("HouseAd_Close", FocusedName(host));
        host.Key("Enter");
        host.Step(0.3f);
        Assert.False(host.IsVisible("HouseAd_Close"));
    }

    [Fact]
    public void A_normal_game_with_the_arrows_and_typed_answers()
    {
        using var g = ToGameTypes();
        KeyTo(g.Host, "CompetitiveSceneScript.m_BingoNormalModeButton");
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        CloseAdvert(g.Host);
        Assert.Equal(NormalGame.Scene, g.Scene);
        var manager = g.Host.Get<NumoraInGameManager>("Game");
        g.Host.Step(0.07f * 26 + 0.3f);
        Assert.Equal("Tile_0", g.Host.Focused()!.Parent!.Name);

        // The first row: Enter on the first two tiles, then the answer typed for the rest.
        g.Host.Key("Enter");
        g.Host.Step(2.2f);
        g.Host.Keys("Right", "Enter");
        g.Host.Step(2.2f);
        for (int i = 2; i < 5; i++)
        {
            g.Host.Keys("1", "0");
            Assert.EndsWith("= 10", g.Host.Text(NormalGame.QuestionLabel));
            g.Host.Key("Enter");
            Assert.True(manager.arrBingoTile[i].questionSet, $"typing 10 marks tile {i}, the first unmarked one showing it");
            g.Host.Step(i < 4 ? 2.2f : 3.2f);
        }
        Assert.True(g.Host.IsVisible(NormalGame.Popup));
        Assert.Equal("RetryButton", FocusedName(g.Host));
        Assert.Equal("Play Again", g.Host.Text("GameOverPopup/Card/RetryButton/Caption"));

        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        Assert.False(g.Host.IsVisible(NormalGame.Popup));
    }

    [Fact]
    public void A_typed_number_no_tile_shows_taps_nothing_and_backspace_takes_a_digit_back()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        var tiles = game.Manager.arrBingoTile;
        string asked = game.Question;
        game.Host.Keys("7", "Backspace");
        Assert.Equal(asked, game.Question);
        game.Host.Keys("9", "9", "Enter");
        Assert.DoesNotContain(tiles, t => t.questionSet);
        Assert.Equal("0", game.Host.Text(NormalGame.WrongLabel));

        // A number on the board that is not the answer is a wrong tap, like any other.
        int wrong = game.Answer == 10 ? 20 : 10;
        game.Host.Keys(wrong.ToString()[0].ToString(), "0", "Enter");
        Assert.Equal("1", game.Host.Text(NormalGame.WrongLabel));
        Assert.DoesNotContain(tiles, t => t.questionSet);
    }

    [Fact]
    public void Two_players_share_the_keyboard_to_the_game_over_popup()
    {
        using var g = ToGameTypes();
        KeyTo(g.Host, "CompetitiveSceneScript.m_BingoModeButton");
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        CloseAdvert(g.Host);
        Assert.Equal("GameScene_CompitetiveMode", g.Scene);
        g.Host.Step(2f);

        var board1 = g.Host.Get<NumoraCompetetivInGameManager>("U1");
        var board2 = g.Host.Get<NumoraCompetetivInGameManager>("U2");
        Assert.Equal("Game/U1/Board/Grid/Tile_0/Button", g.Host.Focused(1)!.Path);
        Assert.StartsWith("Game/U2/Board/Grid/", g.Host.Focused(2)!.Path);

        g.Host.Key("Space");
        Assert.Single(board2.arrBingoTile, t => t.questionSet);
        Assert.DoesNotContain(board1.arrBingoTile, t => t.questionSet);
        for (int i = 0; i < 5 && !board1.bIsWin; i++)
        {
            if (i > 0) g.Host.Key("Right");
            g.Host.Key("Enter");
            g.Host.Step(2.2f);
        }
        Assert.True(board1.bIsWin);
        Assert.Single(board2.arrBingoTile, t => t.questionSet);
        g.Host.Step(3f);

        Assert.True(g.Host.IsVisible("GameOver"));
        Assert.Equal("Game/GameOver/U1Card/YesButton", g.Host.Focused(1)!.Path);
        Assert.Equal("Game/GameOver/U2Card/YesButton", g.Host.Focused(2)!.Path);
    }

    [Fact]
    public void A_tic_tac_toe_game_with_the_arrows_and_the_answer_typed()
    {
        using var g = ToGameTypes();
        KeyTo(g.Host, "CompetitiveSceneScript.m_TTTModeButton");
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        KeyTo(g.Host, "GameType/NextButton");
        g.Host.Key("Enter");
        g.Host.Step(0.5f);
        CloseAdvert(g.Host);
        Assert.Equal("GameScene_TTT_CompetitiveMode", g.Scene);
        var match = g.Host.Get<LogoTacToeManager>("Game");
        var box = g.Host.Get<AnswerOptionView>("AnswerBox");

        bool useArrows = false;
        for (int turn = 0; turn < 30 && !g.Host.IsVisible("GameOverContainer"); turn++)
        {
            if (match.playerWin || match.CPUWin || match.nothing) { g.Host.Step(0.5f); continue; } // the line shows, then the result
            if (!match.isYourTurn || match.isWaiting || g.Host.IsVisible("Box")) { g.Host.Step(0.5f); continue; }
            int free = Enumerable.Range(1, 9).First(n => g.Host.Text("Cell_" + n) == LogoTacToeManager.FreeMark);
            KeyTo(g.Host, "Cell_" + free);
            g.Host.Key("Enter");
            g.Host.Step(0.1f);
            Assert.True(g.Host.IsVisible("Box"), "Enter on a free cell opens its question");
            Assert.Equal("Option1", FocusedName(g.Host));
            // Every other answer with the arrows and Enter, the rest typed.
            if (useArrows) KeyTo(g.Host, "Option" + (box.correctIndexId + 1));
            else g.Host.Keys(g.Host.Text($"Box/Options/Option{box.correctIndexId + 1}/Caption").Select(c => c.ToString()).ToArray());
            g.Host.Key("Enter");
            useArrows = !useArrows;
            g.Host.Step(2f);
            Assert.Equal(LogoTacToeManager.PlayerMark, g.Host.Text("Cell_" + free));
        }
        g.Host.Step(2f);
        Assert.True(g.Host.IsVisible("GameOverContainer"));
        Assert.Equal("ResultReplayButton", FocusedName(g.Host));
    }
}
