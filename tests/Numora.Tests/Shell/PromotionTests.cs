using Numora.Common;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

public sealed class PromotionTests
{
    private const string RateUs = "ModeSelecationSceneScript.m_RateUsContainerBG";
    private const string Pro = "ModeSelecationSceneScript.m_NumoraAdContainerBG";

    /// <summary>Back to the mode selection after the given number of bingos, past the 1 s wait of the popups.</summary>
    private static void VisitAfterBingos(ShellGame g, int bingos)
    {
        Settings.get().iBingoCount += bingos;
        g.Host.LoadScene("ModeSelecationScene");
        g.CloseInterstitial();
        g.Host.Step(0.9f);
    }

    /// <summary>As <see cref="VisitAfterBingos"/>, then a grown-up answers the question the prompt waits behind.</summary>
    private static void PromptAfterBingos(ShellGame g, int bingos)
    {
        VisitAfterBingos(g, bingos);
        g.Host.Step(0.2f);
        g.Host.AnswerGrownUps();
    }

    [Fact]
    public void Rate_us_opens_after_two_bingos_then_the_pro_edition_after_two_more()
    {
        using var g = new ShellGame().Launch();
        VisitAfterBingos(g, 2);
        Assert.False(g.Host.IsVisible(RateUs));
        g.Host.Step(0.2f);
        // The prompt waits behind the grown-ups' question.
        Assert.False(g.Host.IsVisible(RateUs));
        g.Host.AnswerGrownUps();
        Assert.True(g.Host.IsVisible(RateUs));
        Assert.False(g.Host.IsVisible(Pro));
        Assert.Equal(0, Settings.get().iBingoCount);
        g.Host.Tap("RateUs/Card/CloseButton");
        Assert.False(g.Host.IsVisible(RateUs));

        PromptAfterBingos(g, 2);
        Assert.False(g.Host.IsVisible(RateUs));
        Assert.True(g.Host.IsVisible(Pro));
        Assert.Equal("Numora Grade K-4", g.Host.Text("NumoraPro/Card/Title"));
        Assert.Equal("- Common Core Standards\n\n- Kindergarten, 1st, 2nd, 3rd and 4th Grade\n\n- A detailed report card",
            g.Host.Text("NumoraPro/Card/Message"));
        Assert.Equal(0, Settings.get().iBingoCount);

        // The back key closes the popup before the screen.
        g.Host.Back();
        Assert.False(g.Host.IsVisible(Pro));
        Assert.Equal("ModeSelecationScene", g.Scene);
    }

    [Fact]
    public void One_bingo_since_the_last_popup_opens_nothing()
    {
        using var g = new ShellGame().Launch();
        VisitAfterBingos(g, 1);
        g.Host.Step(1f);
        Assert.False(g.Host.IsVisible(RateUs));
        Assert.False(g.Host.IsVisible(Pro));
        Assert.Equal(1, Settings.get().iBingoCount);
    }

    [Fact]
    public void After_rating_only_the_pro_edition_shows_even_after_a_restart()
    {
        using var g = new ShellGame().Launch();
        PromptAfterBingos(g, 2);
        g.Host.Tap("RateUs/Card/RateButton");
        Assert.Equal(new[] { g.App.Config["Links:GameStorePage"] }, g.Game.Services.OpenedLinks);
        Assert.False(g.Host.IsVisible(RateUs));

        g.Relaunch();
        PromptAfterBingos(g, 2);
        Assert.False(g.Host.IsVisible(RateUs));
        Assert.True(g.Host.IsVisible(Pro));
    }

    [Fact]
    public void With_the_pro_edition_installed_only_rate_us_shows()
    {
        using var g = new ShellGame().Launch();
        g.Game.Services.InstalledApps.Add(g.App.Config["Packages:ProEdition"]!);
        for (int visit = 0; visit < 2; visit++)
        {
            PromptAfterBingos(g, 2);
            Assert.True(g.Host.IsVisible(RateUs));
            Assert.False(g.Host.IsVisible(Pro));
        }
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 1, false)]
    public void Pro_install_button_needs_the_network(bool online, int links, bool alert)
    {
        using var g = new ShellGame().Launch();
        PromptAfterBingos(g, 2);
        g.Host.Tap("RateUs/Card/CloseButton");
        PromptAfterBingos(g, 2);
        g.Game.Services.IsInternetReachable = online;
        g.Host.Tap("NumoraPro/Card/InstallButton");
        Assert.Equal(links, g.Game.Services.OpenedLinks.Count);
        Assert.Equal(alert, g.App.Alerts.IsOpen);
        if (links == 1) Assert.Equal(g.App.Config["Links:ProEditionStorePage"], g.Game.Services.OpenedLinks[0]);
    }

    [Theory]
    [InlineData("Card/ProButton", "Links:ProEditionShortLink")]
    [InlineData("Card/FlitwayButton", "Links:FlitwayShortLink")]
    [InlineData("Card/TallixButton", "Links:TallixShortLink")]
    public void More_games_buttons_open_their_app_only_with_a_network(string button, string link)
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_SettingButton");
        g.Host.Step(0.6f);
        g.Host.Tap("Settings/PanelBg/MoreGamesButton");
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_MoreGameContainer"));

        g.Game.Services.IsInternetReachable = false;
        g.Host.Tap("MoreGames/" + button);
        Assert.Equal("Please check the internet connection and try again.", g.Host.Text("NativeAlert/Box/Message"));
        Assert.Empty(g.Game.Services.OpenedLinks);
        // The alert is on top: the back key answers it and leaves the popup under it alone.
        g.Host.Back();
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_MoreGameContainer"));
        Assert.False(g.App.Alerts.IsOpen);

        g.Game.Services.IsInternetReachable = true;
        g.Host.Tap("MoreGames/" + button);
        Assert.Empty(g.Game.Services.OpenedLinks);
        g.Host.AnswerGrownUps();
        Assert.Equal(new[] { g.App.Config[link] }, g.Game.Services.OpenedLinks);

        g.Host.Back();
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_MoreGameContainer"));
        Assert.False(g.App.Alerts.IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the machine answers while frames go on
    public void A_link_the_computer_cannot_open_shows_its_address_and_copies_it(bool answersLater)
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_SettingButton");
        g.Host.Step(0.6f);
        g.Host.Tap("Settings/PanelBg/MoreGamesButton");
        g.Host.Frame();
        g.Game.Services.CanOpenLinks = false;
        var later = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (answersLater) g.Game.Services.NextLinkOutcome = later;

        g.Host.Tap("MoreGames/Card/TallixButton");
        g.Host.AnswerGrownUps();
        if (answersLater)
        {
            g.Host.Step(1f);
            Assert.False(g.App.Alerts.IsOpen);
            later.SetResult(false);
            // The answer reaches the game through the thread pool, which other tests may keep busy for a while.
            var patience = System.Diagnostics.Stopwatch.StartNew();
            while (!g.App.Alerts.IsOpen && patience.Elapsed < TimeSpan.FromSeconds(20)) g.Host.Frame();
        }

        string url = g.App.Config["Links:TallixShortLink"]!;
        Assert.Equal(Numora.Common.Links.CannotOpenTitle, g.Host.Text("NativeAlert/Box/Title"));
        Assert.Contains(Links.LinesOf(url), g.Host.Text("NativeAlert/Box/Message"), StringComparison.Ordinal);
        g.Host.Tap("AlertButton_" + Numora.Common.Links.CopyButton);
        Assert.Equal(url, Assert.IsType<Numora.Engine.Platform.MemoryClipboard>(g.App.Clipboard).Text);
        // The copy says so.
        Assert.Equal(Links.CopiedTitle, g.Host.Text("NativeAlert/Box/Title"));
        g.Host.Tap("AlertButton_" + Links.OkButton);
        Assert.False(g.App.Alerts.IsOpen);
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_MoreGameContainer"));
    }

    [Theory]
    [InlineData("https://numora.games/tallix", "https://numora.games/tallix")]
    [InlineData("https://numora.games/a-long-page/with-parts?child=mia&level=3",
        "https://numora.games/\na-long-page/with-parts?child=\nmia&level=3")]
    [InlineData("https://example.org/averyveryveryverylongwordwithoutanybreak", "https://example.org/\naveryveryveryverylongwordwithoutanybreak")]
    public void A_shown_address_is_cut_into_lines_only_between_its_parts(string url, string lines) =>
        Assert.Equal(lines, Links.LinesOf(url));

    [Fact]
    public void Vistri_popup_replaces_the_interstitial_on_the_second_game_over_when_not_installed()
    {
        using var g = new ShellGame(new() { ["Packages:VistriCountsAsInstalled"] = "false" }).Launch();
        var popup = g.Host.Find("SplashSceneScript.m_VistriAdContainer");
        Assert.False(Numora.Ads.VistriAdScript.ShowVistriOrInterstitial(popup));
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("HouseAd_Close"));
        g.Host.Tap("HouseAd_Close");

        Assert.True(Numora.Ads.VistriAdScript.ShowVistriOrInterstitial(popup));
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("SplashSceneScript.m_VistriAdContainer"));
        Assert.Equal(4, Settings.get().iShowVistriCount);
        g.Host.Tap("VistriAd/Card/InstallNowButton");
        g.Host.AnswerGrownUps();
        Assert.Equal(new[] { g.App.Config["Links:VistriStorePage"] }, g.Game.Services.OpenedLinks);
        g.Host.Tap("VistriAd/Card/CloseButton");
        Assert.False(g.Host.IsVisible("SplashSceneScript.m_VistriAdContainer"));
    }
}
