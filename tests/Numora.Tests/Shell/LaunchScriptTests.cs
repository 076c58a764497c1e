using Numora.Bingo;
using Numora.Engine.Hosting;

namespace Numora.Tests.Shell;

public sealed class LaunchScriptTests
{
    private static void Run(ShellGame g, string script)
    {
        var output = new List<string>();
        var runner = new ScriptRunner(g.App, script) { Output = output.Add };
        var frontend = new HeadlessFrontend();
        for (int i = 0; i < 5000 && runner.AfterFrame(frontend); i++) g.Host.Frame();
        Assert.True(runner.Finished && !runner.Failed, runner.FailureMessage ?? string.Join("\n", output));
    }

    [Fact]
    public void From_launch_to_a_started_normal_game_and_back_to_the_mode_selection()
    {
        using var g = new ShellGame();
        g.App.Scenes.LoadScene("SplashScene");
        Run(g, """
            wait 0.1
            expect-scene SplashScene
            wait 3
            tap SplashSceneScript.m_PrivacyOkButton
            tap SplashSceneScript.m_PlayButton
            wait 0.6
            expect-scene ModeSelecationScene
            tap HouseAd_Close
            tap ModeSelecationSceneScript.m_NextButton
            expect-visible ModeSelecationSceneScript.m_CompetitiveContainer
            tap CompetitiveSceneScript.m_BingoNormalModeButton
            wait 0.5
            expect-scene GameScene_NormalMode
            wait 5
            expect-visible NumoraInGameManager.m_lbl_QuestionEquavation
            """);
        var game = g.Host.Get<NumoraInGameManager>("Game");
        Assert.False(game.bIsGameOver);
        Assert.Contains("=", g.Host.Text("NumoraInGameManager.m_lbl_QuestionEquavation"));

        Run(g, """
            tap NumoraInGameManager.m_HomeButton
            wait 0.5
            tap NumoraInGameManager.m_ExitButton
            wait 0.5
            expect-scene ModeSelecationScene
            expect-visible ModeSelecationSceneScript.m_CompetitiveContainer
            """);
    }
}
