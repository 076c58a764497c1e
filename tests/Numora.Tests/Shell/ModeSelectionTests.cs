using Numora.Shell;
using System.Numerics;
using Numora.Engine.Widgets;
using Numora.Persistence;

namespace Numora.Tests.Shell;

public sealed class ModeSelectionTests
{
    private const string Panel = "ModeSelecationSceneScript.m_CompetitiveContainer";

    private static ShellGame AtModeSelection()
    {
        var g = new ShellGame().Launch();
        g.GoToModeSelection();
        return g;
    }

    private static bool Ticked(ShellGame g, int op) => g.Host.IsVisible($"Operators/{op}/TickMark");

    [Fact]
    public void First_visit_ticks_only_addition_at_level_one()
    {
        using var g = AtModeSelection();
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(1, 4).Select(op => Ticked(g, op)));
        Assert.True(LocalStorage.Instance.GetBool("OPERATOR_ADD_SELECTED"));
        Assert.False(LocalStorage.Instance.GetBool("OPERATOR_DIV_SELECTED"));
        Assert.Equal(1, LocalStorage.Instance.GetInt("GAME_DIFFICULTI_LEVEL"));
        Assert.Equal("1", g.Host.Text("ModeSelecationSceneScript.m_lbl_DefficaltyValues"));
        Assert.Equal("Levels 1 to 7", g.Host.Text("ModeSelecationSceneScript.m_lbl_ValuesText"));
    }

    [Fact]
    public void Operator_taps_toggle_their_tick_and_stored_choice_and_survive_a_revisit()
    {
        using var g = AtModeSelection();
        g.Host.Tap("Operators/3");
        g.Host.Tap("Operators/1");
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(1, 4).Select(op => Ticked(g, op)));
        Assert.True(LocalStorage.Instance.GetBool("OPERATOR_MUL_SELECTED"));
        Assert.False(LocalStorage.Instance.GetBool("OPERATOR_ADD_SELECTED"));

        g.Host.Tap("ModeSelecationSceneScript.m_BackButton");
        g.Host.Step(0.5f);
        g.Host.Step(3f);
        g.GoToModeSelection();
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(1, 4).Select(op => Ticked(g, op)));
    }

    [Fact]
    public void Next_with_every_operation_cleared_asks_for_one_and_keeps_the_panel_closed()
    {
        using var g = AtModeSelection();
        g.Host.Tap("Operators/1");
        g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
        Assert.Equal(ModeSelecationSceneScript.NoOperatorMessage, g.Host.Text("NativeAlert/Box/Message"));
        Assert.Equal("Oops!", g.Host.Text("NativeAlert/Box/Title"));
        g.Host.Tap("AlertButton_Ok");
        Assert.False(g.Host.IsVisible(Panel));

        g.Host.Tap("Operators/4");
        g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
        Assert.True(g.Host.IsVisible(Panel));
    }

    [Theory]
    [InlineData(-400f, 1)] // dragged past the left end
    [InlineData(-260f, 1)] // the left end itself would be level 0
    [InlineData(0f, 4)]
    [InlineData(100f, 5)]
    [InlineData(260f, 7)]
    public void Slider_never_shows_zero_and_stores_the_level_it_shows(float x, int level)
    {
        using var g = AtModeSelection();
        var slider = g.Host.Find("ModeSelecationSceneScript.m_DefficaltySlider");
        var at = new Vector2(x, slider.WorldPosition.Y);
        g.App.Input.PointerDown(new Vector2(0, slider.WorldPosition.Y));
        g.App.Input.PointerMove(at);
        g.App.Input.PointerUp(at);
        g.Host.Frame();
        g.Host.Frame();
        Assert.Equal(level.ToString(), g.Host.Text("ModeSelecationSceneScript.m_lbl_DefficaltyValues"));
        Assert.Equal(level, LocalStorage.Instance.GetInt("GAME_DIFFICULTI_LEVEL"));
        Assert.True(g.Host.Get<Slider>("ModeSelecationSceneScript.m_DefficaltySlider").Value >= 1f / 7 - 1e-4f);
    }

    [Fact]
    public void Stored_level_places_the_slider_on_the_next_visit()
    {
        using var g = new ShellGame();
        LocalStorage.Instance.SetInt("GAME_DIFFICULTI_LEVEL", 6);
        g.Launch();
        g.GoToModeSelection();
        Assert.Equal("6", g.Host.Text("ModeSelecationSceneScript.m_lbl_DefficaltyValues"));
        Assert.Equal(6f / 7, g.Host.Get<Slider>("ModeSelecationSceneScript.m_DefficaltySlider").Value, 3);
    }

    private static ShellGame AtGameTypePanel()
    {
        var g = AtModeSelection();
        g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
        g.Host.Frame();
        return g;
    }

    [Fact]
    public void Game_type_panel_starts_at_three_by_three_every_time_it_opens()
    {
        using var g = AtGameTypePanel();
        Assert.True(g.Host.IsVisible("CompetitiveSceneScript.m_TickMark_3Grid"));
        Assert.Equal((3, 3), (Settings.get().iNumRow, Settings.get().iNumCol));

        g.Host.Tap("CompetitiveSceneScript.m_4GridButton");
        Assert.Equal(new[] { false, true, false }, new[] { "3", "4", "5" }.Select(n => g.Host.IsVisible($"CompetitiveSceneScript.m_TickMark_{n}Grid")));
        Assert.Equal(4, Settings.get().iNumRow);

        g.Host.Tap("CompetitiveSceneScript.m_BackButton");
        Assert.False(g.Host.IsVisible(Panel));
        g.Host.Tap("ModeSelecationSceneScript.m_NextButton");
        Assert.True(g.Host.IsVisible("CompetitiveSceneScript.m_TickMark_3Grid"));
        Assert.False(g.Host.IsVisible("CompetitiveSceneScript.m_TickMark_4Grid"));
        Assert.Equal(3, Settings.get().iNumRow);
    }

    [Theory]
    [InlineData("m_BingoFindButton", 1, true, 5, "GameScene_NormalMode")]
    [InlineData("m_BingoNormalModeButton", 2, false, 5, "GameScene_NormalMode")]
    [InlineData("m_BingoModeButton", 3, false, 4, "GameScene_CompitetiveMode")]
    public void Mode_buttons_start_their_game_with_the_right_board(string button, int mode, bool find, int size, string scene)
    {
        using var g = AtGameTypePanel();
        g.Host.Tap("CompetitiveSceneScript.m_4GridButton");
        g.Host.Tap("CompetitiveSceneScript." + button);
        var s = Settings.get();
        Assert.Equal((mode, find, size, size), (s.iGamePlayType, s.isFindBingo, s.iNumRow, s.iNumCol));
        Assert.False(Settings.isOnLineMode);
        Assert.Equal("ModeSelecationScene", g.Scene);
        g.Host.Step(0.4f);
        Assert.Equal(scene, g.Scene);
        Assert.True(s.isDisplayGamePlayType);
    }

    [Fact]
    public void Tic_tac_toe_button_only_selects_and_next_starts_it()
    {
        using var g = AtGameTypePanel();
        g.Host.Tap("CompetitiveSceneScript.m_TTTModeButton");
        g.Host.Step(0.5f);
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.Equal(4, Settings.get().iGamePlayType);
        g.Host.Tap("CompetitiveSceneScript.m_NextButton");
        g.Host.Step(0.4f);
        Assert.Equal("GameScene_TTT_CompetitiveMode", g.Scene);
    }

    [Fact]
    public void Coming_back_from_a_game_lands_on_the_panel_and_coming_from_home_on_the_operations()
    {
        using var g = AtGameTypePanel();
        g.Host.Tap("CompetitiveSceneScript.m_BingoNormalModeButton");
        g.Host.Step(0.4f);
        Assert.Equal("GameScene_NormalMode", g.Scene);

        g.Host.LoadScene("ModeSelecationScene");
        Assert.True(g.Host.IsVisible(Panel));

        g.Host.LoadScene("SplashScene");
        g.Host.Step(3f);
        g.GoToModeSelection();
        Assert.False(g.Host.IsVisible(Panel));
    }

    [Fact]
    public void Live_play_without_network_shows_the_internet_alert_and_stays()
    {
        using var g = AtGameTypePanel();
        g.Game.Services.IsInternetReachable = false;
        g.Host.Tap("CompetitiveSceneScript.m_LiveModeButton");
        g.Host.Frame();
        Assert.Equal("Please check the internet connection and try again.", g.Host.Text("NativeAlert/Box/Message"));
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.False(Settings.isOnLineMode);
    }

    [Fact]
    public void Back_key_closes_the_panel_then_goes_home_at_once()
    {
        using var g = AtGameTypePanel();
        g.Host.Back();
        Assert.False(g.Host.IsVisible(Panel));
        Assert.Equal("ModeSelecationScene", g.Scene);
        g.Host.Back();
        g.Host.Frame();
        Assert.Equal("SplashScene", g.Scene);
    }
}
