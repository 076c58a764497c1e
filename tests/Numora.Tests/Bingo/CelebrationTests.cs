using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Persistence;
using Numora.Tests.TicTacToe;
using Numora.Tests.TwoPlayer;

namespace Numora.Tests.Bingo;

/// <summary>A win feels like one: a burst of confetti, a cheer and a bouncing title in the winning colour; a loss stays gentle.</summary>
public sealed class CelebrationTests
{
    private static int Confetti(TestHost host, string under) =>
        host.Find(under).GetComponentsInChildren<Engine.Widgets.Sprite>().Count(s => s.gameObject.Name == Celebration.ConfettiName);

    private static void AssertCelebrated(TestHost host, string title)
    {
        Assert.Equal(Celebration.WinColor, host.Label(title).Color);
        Assert.Equal(Celebration.PieceCount, Confetti(host, title));
        Assert.True(host.Find(title).LocalScale.X < 1, "the title does not bounce in");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bingo_bounces_its_title_and_a_new_best_score_cheers_again(bool beatsTheBest)
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties);
        Settings.get().iBestScore = beatsTheBest ? 0 : 99_999;

        game.PlayToBingo(40, 1);

        const string title = "GameOverPopup/Card/Title", best = "GameOverPopup/Card/Lines/BestScore";
        AssertCelebrated(game.Host, title);
        Assert.Equal(beatsTheBest ? 2 : 1, game.Host.PlayedClips.Count(c => c == "cheer"));
        Assert.Equal(beatsTheBest, game.Host.Label(best).Color == Celebration.WinColor);
        Assert.Equal(beatsTheBest ? Celebration.PieceCount : 0, Confetti(game.Host, best));

        // The pieces fly up and out from the title, never over the score lines beneath it.
        game.Host.Step(Celebration.BurstSeconds / 2);
        float titleY = game.Host.Find(title).WorldPosition.Y;
        Assert.All(game.Host.Find(title).Children.Where(c => c.Name == Celebration.ConfettiName), p => Assert.True(p.WorldPosition.Y >= titleY));

        // The burst is short: the pieces are gone, the title stands still at its size.
        game.Host.Step(Celebration.BurstSeconds / 2 + 0.1f);
        Assert.Equal(0, Confetti(game.Host, title));
        Assert.Equal(1f, game.Host.Find(title).LocalScale.X, 3);
    }

    [Fact]
    public void With_less_motion_a_bingo_has_no_confetti_and_nothing_bounces_shakes_or_grows_the_title_fades_in()
    {
        using var game = new NormalGame(NormalGame.TensAndTwenties, waitForBoard: false);
        ReadingChoices.ReducedMotion = true;
        Reading.Apply(game.Host.App);
        game.Host.Frame();
        // The tiles come in one after another, each at its full size at once.
        Assert.All(game.Manager.arrBingoTile, t => Assert.True(t.gameObject.LocalScale.X is 0 or 1, $"a tile grows in ({t.gameObject.LocalScale.X})"));
        game.WaitForBoard();

        int wrong = game.TileShowing(right: false);
        game.TapTile(wrong);
        game.Host.Step(0.4f);
        var tile = game.Manager.arrBingoTile[wrong].gameObject;
        Assert.Equal(1f, tile.LocalScale.X);
        Assert.Equal(0f, tile.LocalRotation);
        game.GameStep(1.5f);

        game.PlayToBingo(40, 0);
        const string title = "GameOverPopup/Card/Title";
        Assert.Equal(0, Confetti(game.Host, title));
        Assert.Equal(1f, game.Host.Find(title).LocalScale.X);
        Assert.True(game.Host.Label(title).Alpha < 1, "the title shows at once instead of fading in");
        game.Host.Step(1f);
        Assert.Equal(Celebration.WinColor, game.Host.Label(title).Color);
    }

    [Fact]
    public void The_winner_of_two_players_is_celebrated_and_the_other_side_is_not()
    {
        using var game = new TwoPlayerGame(size: 4);
        game.PlayToWin(TwoPlayerGame.Board2);
        game.Host.Step(3.2f);

        AssertCelebrated(game.Host, "GameOver/U2Card/Result");
        Assert.Equal(Celebration.GentleColor, game.Host.Label("GameOver/U1Card/Result").Color);
        Assert.Equal(0, Confetti(game.Host, "GameOver/U1Card/Result"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tic_tac_toe_cheers_a_win_and_stays_gentle_after_a_loss(bool childWins)
    {
        using var screen = new TicTacToeScreen();
        Settings.get().isGameSoundActive = true;
        screen.ChildMovesFirst();
        int cheers = screen.Host.PlayedClips.Count(c => c == "cheer");
        screen.SetBoard(childWins ? "SS!R.R..." : "RR!S.S...");
        if (childWins) screen.Answer(3, right: true);
        else screen.Match.CPUWin = true;
        if (!childWins) screen.Match.showGameOverPopup();
        screen.WaitFor(() => screen.ResultShown, 4.5f, "the result popup");
        screen.Host.Frame();

        if (childWins) AssertCelebrated(screen.Host, "GameResult");
        else
        {
            Assert.Equal(Celebration.GentleColor, screen.Host.Label("GameResult").Color);
            Assert.Equal(0, Confetti(screen.Host, "GameResult"));
        }
        Assert.Equal(childWins ? cheers + 1 : cheers, screen.Host.PlayedClips.Count(c => c == "cheer"));
    }
}
