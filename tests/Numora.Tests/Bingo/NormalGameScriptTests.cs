/*
 * Runs the Normal game from stored choices, without the mode selection screen. One test drives a
 * whole 3 by 3 game through a ScriptRunner, which is stepped after each frame; the other loads the
 * scene with the shipped questions and checks the texts on the board. In both, the choices must be
 * stored before the scene loads.
 */
using Numora.Engine.Hosting;
using Numora.Tests.Support;

namespace Numora.Tests.Bingo;

public class NormalGameScriptTests
{
    [Fact]
    public void A_script_starts_from_the_stored_choices_and_reaches_the_game_over_popup()
    {
        using var game = new GameTestApp();
        File.WriteAllText(game.DataFile("Questions"), NormalGame.BankJson(NormalGame.AllTens));
        NormalGame.StoreChoices(add: true, sub: false, mul: false, div: false, level: 1, size: 3);
        // With AllTens every tile is right, so fixed taps work: 2, 4 and 6 are the diagonal from
        // top right to bottom left. The 2.2 second waits let the next question come and taps be
        // taken again.
        var runner = new ScriptRunner(game.App, """
            expect-scene GameScene_NormalMode
            wait 2
            expect-hidden GameOverPopup
            tap Tile_2
            wait 2.2
            tap Tile_4
            wait 2.2
            tap Tile_6
            wait 0.5
            expect-text Tile_2 W
            expect-text Tile_6 L
            wait 3
            expect-visible GameOverPopup
            expect-text NumoraInGameManager.m_lbl_WrongAnswer "Wrong Answer : 0"
            expect-text NumoraInGameManager.m_lbl_Your_Score "Your Score : 1640"
            expect-text NumoraInGameManager.m_lbl_Best_Score "New Best Score : 1640"
            """) { Output = _ => { } };

        game.App.Scenes.LoadScene(NormalGame.Scene);
        var frontend = new HeadlessFrontend();
        // As the game loop does: a frame, then the steps that are due.
        for (int i = 0; i < 2000; i++)
        {
            game.Host.Frame();
            if (!runner.AfterFrame(frontend)) break;
        }

        // The loop gives up after 2000 frames, so a script that gets stuck fails here instead of
        // running forever.
        Assert.True(runner.Finished);
        Assert.False(runner.Failed, runner.FailureMessage);
    }

    [Theory]
    [InlineData(true, false, false, false, 1, 5)]
    [InlineData(false, true, true, true, 7, 5)]
    [InlineData(true, true, true, true, 4, 4)]
    public void The_shipped_bank_fills_the_board_for_the_stored_operators_and_level(bool add, bool sub, bool mul, bool div, int level, int size)
    {
        // No question file is written here, unlike in the test above, so the game falls back on
        // the shipped bank.
        using var game = new GameTestApp();
        NormalGame.StoreChoices(add, sub, mul, div, level, size);
        game.Host.LoadScene(NormalGame.Scene);
        // By the formula in NormalGame.WaitForBoard, a 5 by 5 board needs 0.07 * 26 + 0.3 = 2.12
        // seconds to come in.
        game.Host.Step(2.5f);

        for (int e = 0; e < size * size; e++) Assert.Matches(@"^-?\d+$", game.Host.Text("Tile_" + e));
        // Tiles count from 0, so on a 5 by 5 board Tile_24 is the last and Tile_25 must not exist.
        Assert.Null(game.Host.TryFind("Tile_" + size * size));
        string question = game.Host.Text(NormalGame.QuestionLabel);
        Assert.Matches(@"^-?\d+ [+\-x÷] -?\d+ = \?$", question);
    }
}
