using System.Runtime;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Frames;

/// <summary>
/// Once a screen has settled, its frames allocate nothing: clocks ticking, tweens running, the online pump
/// waiting. A frame that allocates means a collection later, and a stutter the player sees.
/// </summary>
public sealed class SteadyFrameTests
{
    public static TheoryData<string> Screens => new()
    {
        SceneNames.Home, SceneNames.ModeSelection, SceneNames.NormalGame, SceneNames.TwoPlayerGame,
        SceneNames.TicTacToe, SceneNames.OnlineLobby, SceneNames.OnlineMatch,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_allocates_nothing_in_a_thousand_frames(string scene)
    {
        using var game = new GameTestApp();
        game.Host.LoadScene(scene);
        // Long enough for the entrance animations, the first clock ticks and every lazily made buffer.
        for (int i = 0; i < 600; i++) game.Host.Frame();

        // The thread's counter is exact only while no background collection runs beside it (the project turns them off).
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) game.Host.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{scene}: {allocated} bytes in 1,000 frames");
    }
}
