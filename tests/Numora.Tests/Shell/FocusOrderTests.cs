using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>Where the keyboard focus starts on each screen and popup, and the order the arrows and Tab go through.</summary>
public class FocusOrderTests
{
    [Theory]
    [InlineData("SplashScene", "Home/Privacy", "OkButton", "OkButton")]
    [InlineData("SplashScene", null, "PlayButton", "SettingButton ChildBadge MoreButton PlayButton SoundButton ReportCardButton ParentsButton")]
    [InlineData("ParentsCorner", null, "Answer", "Answer CancelButton OkButton")]
    [InlineData("SplashScene", "Home/Settings", "CloseButton", "CloseButton FreeLifeButton MoreGamesButton FullscreenButton ReadAloudButton TextSizeButton FontButton MotionButton LanguageButton")]
    [InlineData("SplashScene", "Home/MoreGames", "CloseButton", "CloseButton ProButton FlitwayButton TallixButton")]
    [InlineData("ModeSelecationScene", null, "NextButton", "BackButton 1 2 3 4 Slider NextButton")]
    [InlineData("ModeSelecationScene", "Mode/GameType", "NextButton",
        "BackButton Grid3 Grid4 Grid5 BingoFindButton BingoNormalModeButton BingoModeButton TTTModeButton PracticeModeButton LiveModeButton NextButton")]
    [InlineData("ModeSelecationScene", "Mode/RateUs", "CloseButton", "CloseButton RateButton")]
    [InlineData("GameScene_NormalMode", "PauseScreen", "ResumeButton", "ResumeButton ExitButton")]
    [InlineData("GameScene_NormalMode", "GameOverPopup", "RetryButton", "HomeButton RetryButton")]
    [InlineData("GameScene_PracticeMode", "PauseScreen", "ResumeButton", "ResumeButton ExitButton")]
    [InlineData("GameScene_PracticeMode", "ResultCard", "RetryButton", "HomeButton RetryButton")]
    [InlineData("GameScene_TTT_CompetitiveMode", "GameOverContainer", "ResultReplayButton", "ResultReplayButton ResultExitButton")]
    public void Each_layer_starts_on_its_main_action_and_reads_in_rows(string scene, string? popup, string first, string order)
    {
        using var game = new GameTestApp();
        var host = game.Host;
        host.App.Speech.Executable = Environment.ProcessPath!; // a program that is there: the read-aloud switch takes taps
        host.LoadScene(scene);
        host.Step(3f);
        foreach (var open in new[] { "Home/Privacy", "PauseScreen", "GameOverPopup", "GameOverContainer" })
            if (open != popup && host.TryFind(open) is { } other) other.SetActive(false);
        if (popup != null) host.Find(popup).SetActive(true);
        host.Step(1f);

        Assert.Equal(order.Split(" "), host.App.Focus.Order().Select(o => o.Name));
        host.Key("Tab"); // the first key only shows the ring
        Assert.Equal(first, host.Focused()?.Name);
    }

    [Theory]
    // At the screen's ends the arrows stop instead of jumping to the other end.
    [InlineData("ModeSelecationScene", "BackButton", "Left", "BackButton")]
    [InlineData("ModeSelecationScene", "NextButton", "Right", "NextButton")]
    [InlineData("ModeSelecationScene", "NextButton", "Up", "Slider")]
    public void Arrows_go_to_the_neighbour_a_child_expects(string scene, string from, string key, string to)
    {
        using var game = new GameTestApp();
        var host = game.Host;
        host.LoadScene(scene);
        host.Step(3f);
        host.Key("Tab");
        Assert.True(host.App.Focus.FocusOn(host.App.Focus.Order().First(o => o.Name == from)));
        host.Key(key);
        Assert.Equal(to, host.Focused()?.Name);
    }

    [Fact]
    public void Down_from_the_corners_settings_tab_reaches_the_first_switch()
    {
        using var g = new ShellGame().Launch();
        var corner = Numora.Tests.Parents.FamilyListTests.OpenChildrenPage(g);
        g.Host.Tap("ParentsCornerScript.m_SettingsTab");
        g.Host.Key("Tab");
        Assert.True(g.Host.App.Focus.FocusOn(g.Host.Find("ParentsCornerScript.m_SettingsTab")));
        g.Host.Key("Down");
        Assert.Equal(corner.m_AdsSwitch.Path, g.Host.Focused()?.Path);
    }
}
