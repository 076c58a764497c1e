using System.Runtime;
using Numora.Engine.Headless;
using Numora.Common;
using Numora.Foundation;
using Numora.Parents;
using Numora.Persistence;
using Numora.Tests.Parents;
using Numora.Tests.Shell;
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
        AssertSettledFramesAllocateNothing(game.Host, scene);
    }

    /// <summary>How a child gets to each screen from home, with what lives on from home (the break reminder, the music) still there.</summary>
    private static readonly Dictionary<string, Action<TestHost>> FromHome = new()
    {
        [SceneNames.Home] = _ => { },
        [SceneNames.ModeSelection] = _ => { },
        [SceneNames.NormalGame] = h => h.Tap("CompetitiveSceneScript.m_BingoNormalModeButton"),
        [SceneNames.TwoPlayerGame] = h => h.Tap("CompetitiveSceneScript.m_BingoModeButton"),
        [SceneNames.TicTacToe] = h =>
        {
            h.Tap("CompetitiveSceneScript.m_TTTModeButton");
            h.Tap("CompetitiveSceneScript.m_NextButton");
        },
        [SceneNames.OnlineLobby] = h =>
        {
            h.Tap("CompetitiveSceneScript.m_LiveModeButton");
            h.Step(2);
            h.Type("Sam");
            h.Tap("LiveModeSelectedScript.m_OkButton");
        },
    };

    public static TheoryData<string> ScreensFromHome => new(FromHome.Keys);

    [Theory]
    [MemberData(nameof(ScreensFromHome))]
    public void A_screen_reached_from_home_allocates_nothing_in_a_thousand_frames_once_settled(string scene)
    {
        using var shell = new ShellGame();
        shell.Launch();
        if (scene != SceneNames.Home)
        {
            shell.GoToModeSelection();
            if (scene != SceneNames.ModeSelection)
            {
                shell.Host.Tap("ModeSelecationSceneScript.m_NextButton");
                FromHome[scene](shell.Host);
                shell.Host.Step(3);
            }
        }
        Assert.Equal(scene, shell.Scene);
        AssertSettledFramesAllocateNothing(shell.Host, scene);
    }

    // The parents' pages place their lines for the reading choices; a page that shows unchanged must not do it again each frame.
    [Theory]
    [InlineData(ParentsCornerScript.Page.Progress, false)]
    [InlineData(ParentsCornerScript.Page.Progress, true)]
    [InlineData(ParentsCornerScript.Page.Settings, false)]
    [InlineData(ParentsCornerScript.Page.Settings, true)]
    [InlineData(ParentsCornerScript.Page.Facts, false)]
    [InlineData(ParentsCornerScript.Page.Facts, true)]
    public void A_parents_page_allocates_nothing_in_a_thousand_frames_once_settled(ParentsCornerScript.Page page, bool largeText)
    {
        using var shell = new ShellGame();
        shell.Launch();
        ReadingChoices.LargeText = largeText;
        Reading.Apply(shell.App);
        ParentsCornerTests.Enter(shell).ShowPage(page);
        AssertSettledFramesAllocateNothing(shell.Host, $"parents' {page}, large text {largeText}");
    }

    private static void AssertSettledFramesAllocateNothing(TestHost host, string scene)
    {
        // Long enough for the entrance animations, the first clock ticks and every lazily made buffer.
        for (int i = 0; i < 600; i++) host.Frame();

        // The thread's counter is exact only while no background collection runs beside it (the project turns them off).
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) host.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{scene}: {allocated} bytes in 1,000 frames");
    }
}
