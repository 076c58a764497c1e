using Numora.Tests.Support;
using Numora.Engine.Widgets;
using Numora.Persistence;

namespace Numora.Tests.Shell;

public sealed class HomeScreenTests
{
    private const string SoundButton = "SplashSceneScript.m_SoundButton";

    [Fact]
    public void Sound_switch_plays_the_tap_before_the_change_and_starts_or_stops_the_music()
    {
        using var g = new ShellGame().Launch();
        var music = g.App.Find("LoopBGSoundManager/Music")!.GetComponent<Numora.Engine.Audio.AudioSource>()!;
        Assert.True(music.IsPlaying);

        int taps = g.Host.PlayedClips.Count(c => c == "tap");
        g.Host.Tap(SoundButton);
        Assert.False(Settings.get().isGameSoundActive);
        Assert.Equal(taps + 1, g.Host.PlayedClips.Count(c => c == "tap"));
        Assert.False(music.IsPlaying);
        Assert.Equal("sound_off_button", g.Host.Get<Sprite>(SoundButton).SpriteName);

        // Sound off: neither the switch nor play makes a sound.
        g.Host.Tap(SoundButton);
        Assert.Equal(taps + 1, g.Host.PlayedClips.Count(c => c == "tap"));
        Assert.True(music.IsPlaying);
        Assert.Equal("sound_on_button", g.Host.Get<Sprite>(SoundButton).SpriteName);
    }

    [Fact]
    public void With_sound_off_play_is_silent_and_the_music_does_not_start()
    {
        using var g = new ShellGame();
        LocalStorage.Instance.SetBool("IS_GAME_SOUND", false);
        g.Launch();
        var music = g.App.Find("LoopBGSoundManager/Music")!.GetComponent<Numora.Engine.Audio.AudioSource>()!;
        Assert.False(music.IsPlaying);
        g.GoToModeSelection();
        Assert.Empty(g.Host.PlayedClips);
    }

    private const string FullscreenCaption = "SplashSceneScript.m_FullscreenCaption";

    [Theory]
    [InlineData(null, false, true)]
    [InlineData("Fullscreen", true, true)]
    [InlineData("Mute", false, false)]
    public void Full_screen_and_mute_asked_at_start_show_and_are_stored_like_the_players_own_choice(string? asked, bool fullscreen, bool sound)
    {
        using var g = new ShellGame(asked == null ? null : new Dictionary<string, string?> { [asked] = "true" }).Launch();
        Assert.Equal((fullscreen, fullscreen, sound), (g.App.Window.Fullscreen, Settings.get().isFullscreen, Settings.get().isGameSoundActive));
        Assert.Equal(sound ? "sound_on_button" : "sound_off_button", g.Host.Get<Sprite>(SoundButton).SpriteName);
        Assert.Equal(fullscreen ? "Full screen: On" : "Full screen: Off", g.Host.Text(FullscreenCaption));
    }

    [Fact]
    public void The_settings_panels_full_screen_switch_and_F11_change_the_window_and_the_choice_outlives_a_restart()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_SettingButton");
        g.Host.Step(0.6f);
        g.Host.Tap("SplashSceneScript.m_FullscreenButton");
        Assert.True(g.App.Window.Fullscreen);
        Assert.Equal("Full screen: On", g.Host.Text(FullscreenCaption));

        g.App.Window.Fullscreen = false; // what F11 does in the window
        Assert.Equal("Full screen: Off", g.Host.Text(FullscreenCaption));
        Assert.False(Settings.get().isFullscreen);

        g.Host.Tap("SplashSceneScript.m_FullscreenButton");
        g.Relaunch();
        Assert.True(g.App.Window.Fullscreen);
        Assert.Equal("Full screen: On", g.Host.Text(FullscreenCaption));
    }

    [Fact]
    public void Back_key_closes_the_report_card_first_then_asks_to_quit()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_ReportCardButton");
        Assert.True(g.Host.IsVisible("ReportCard"));

        g.Host.Back();
        g.Host.Step(0.2f);
        Assert.False(g.Host.IsVisible("ReportCard"));
        Assert.False(g.App.Alerts.IsOpen);

        g.Host.Back();
        Assert.Equal("Do you want to quit the game?", g.Host.Text("NativeAlert/Box/Message"));
        g.Host.Tap("AlertButton_No");
        Assert.False(g.Game.Services.QuitCalled);

        g.Host.Back();
        g.Host.Tap("AlertButton_Yes");
        Assert.True(g.Game.Services.QuitCalled);
    }

    [Fact]
    public void Back_key_closes_the_privacy_notice_before_anything_else()
    {
        using var g = new ShellGame().Launch(dismissPrivacy: false);
        g.Host.Back();
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_PrivacyContainer"));
        Assert.False(g.App.Alerts.IsOpen);
    }

    [Fact]
    public void Settings_panel_slides_in_from_the_left_and_hides_half_a_second_after_close()
    {
        using var g = new ShellGame().Launch();
        var panel = g.Host.Find("SplashSceneScript.m_SettingsContainer");
        g.Host.Tap("SplashSceneScript.m_SettingButton");
        Assert.True(panel.LocalPosition.X < -400, $"at {panel.LocalPosition.X}");
        g.Host.Step(0.6f);
        Assert.Equal(0f, panel.LocalPosition.X, 1);

        // Close while it is still sliding in: the close starts from where the panel is.
        g.Host.Tap("SplashSceneScript.m_SettingsClosedButton");
        g.Host.Tap("SplashSceneScript.m_SettingButton");
        g.Host.Step(0.1f);
        g.Host.Tap("SplashSceneScript.m_SettingsClosedButton");
        float from = panel.LocalPosition.X;
        Assert.InRange(from, -559f, -1f);
        g.Host.Step(0.45f);
        Assert.True(panel.ActiveSelf);
        g.Host.Step(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_PlayButton"));
    }

    [Fact]
    public void More_button_opens_the_configured_developer_page()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_MoreButton");
        Assert.Empty(g.Game.Services.OpenedLinks);
        g.Host.AnswerGrownUps();
        Assert.Equal(new[] { g.App.Config["Links:DeveloperPage"] }, g.Game.Services.OpenedLinks);
    }

    [Fact]
    public void New_sticker_stays_until_the_report_card_was_opened_three_times()
    {
        using var g = new ShellGame().Launch();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.Host.IsVisible("SplashSceneScript.m_NewStiker"));
            Assert.Equal("new", g.Host.Text("ReportCardButton/NewSticker/Text"));
            g.Host.Tap("SplashSceneScript.m_ReportCardButton");
            g.Host.Tap("ReportCadmanagerScript.m_BackButton");
            g.Host.Step(0.2f);
        }
        g.Relaunch();
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_NewStiker"));
    }

    [Theory]
    [InlineData("SplashSceneScript.m_PlayButton", 1)]
    [InlineData("SplashSceneScript.m_SoundButton", 1)]
    [InlineData("SplashSceneScript.m_MoreButton", -1)]
    public void Intro_moves_each_button_one_way_into_place_without_a_jump(string button, int direction)
    {
        using var g = new ShellGame();
        g.Host.LoadScene("SplashScene");
        var go = g.Host.Find(button);
        float last = go.LocalPosition.Y;
        for (int frame = 0; frame < 150; frame++)
        {
            g.Host.Frame();
            float y = go.LocalPosition.Y;
            Assert.True((y - last) * direction >= -0.01f, $"{button} went from {last} to {y}");
            last = y;
        }
    }

    [Fact]
    public void Intro_brings_every_part_to_its_place()
    {
        using var g = new ShellGame().Launch();
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), g.Host.Find("SplashSceneScript.m_PlayButton").LocalPosition);
        Assert.Equal(45f, g.Host.Find("SplashSceneScript.m_SoundButton").LocalPosition.Y, 1);
        Assert.Equal(-38f, g.Host.Find("SplashSceneScript.m_MoreButton").LocalPosition.Y, 1);
        Assert.Equal(1f, g.Host.Find("SplashSceneScript.m_Title_Text").GetComponent<Panel>()!.Alpha, 2);
        // Vistri counts as installed, so its button never shows.
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_VisTriButton"));
    }
}
