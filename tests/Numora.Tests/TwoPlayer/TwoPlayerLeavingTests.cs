using Numora.Foundation;
using Numora.Bingo;

namespace Numora.Tests.TwoPlayer;

/// <summary>Leaving the two-player screen for the mode selection.</summary>
public sealed class TwoPlayerLeavingTests
{
    private const string P1 = TwoPlayerGame.Board1;
    private const string U1Card = "GameOver/U1Card";
    private const string U2Card = "GameOver/U2Card";

    [Theory]
    [InlineData(U2Card + "/NoButton")]
    [InlineData(U1Card + "/HomeButton")]
    [InlineData(U2Card + "/HomeButton")]
    public void Yes_then_no_or_home_leaves_for_the_mode_selection_after_a_fifth_of_a_second(string leave)
    {
        using var game = new TwoPlayerGame(size: 3);
        var host = game.Host;
        game.PlayToWin(P1);
        host.Step(4f);
        host.Tap(U1Card + "/YesButton");
        int taps = game.Clips("tap");

        host.Tap(leave);
        Assert.Equal(taps + 1, game.Clips("tap"));
        host.Step(0.15f);
        Assert.Equal(TwoPlayerGame.Scene, host.App.Scenes.ActiveSceneName);
        host.Step(0.1f);
        Assert.Equal(SceneNames.ModeSelection, host.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_closes_the_promotion_then_pauses_resumes_and_after_the_game_leaves_at_once()
    {
        using var game = new TwoPlayerGame(size: 3);
        var host = game.Host;

        host.Find("VistriAdContainer").SetActive(true);
        host.Back();
        Assert.False(host.IsVisible("VistriAdContainer"));
        Assert.False(host.IsVisible("PauseScreen"));
        host.Back();
        Assert.True(host.IsVisible("PauseScreen"));
        host.Back();
        Assert.False(host.IsVisible("PauseScreen"));
        Assert.Equal(TwoPlayerGame.Scene, host.App.Scenes.ActiveSceneName);

        game.PlayToWin(P1);
        host.Step(4f);
        host.Back();
        host.Frame();
        Assert.Equal(SceneNames.ModeSelection, host.App.Scenes.ActiveSceneName);
    }
}
