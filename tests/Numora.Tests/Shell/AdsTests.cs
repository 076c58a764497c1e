using Numora.Tests.Support;
using Numora.Ads;
using Numora.Persistence;
using Numora.Shell;

namespace Numora.Tests.Shell;

public sealed class AdsTests
{
    private const string Bottom = "HouseAd_BannerBottom";
    private const string Top = "HouseAd_BannerTop";

    [Fact]
    public void Banners_load_once_sit_bottom_centre_and_top_right_and_hide_and_show_again()
    {
        using var g = new ShellGame().Launch();
        var ads = AdsController.Instance!;
        ads.ShowBannerAdBottom();
        ads.ShowBannerAdBottom();
        ads.ShowBannerAdTop();
        g.Host.Step(1f);
        Assert.Equal((1, 1), (g.Count(Bottom), g.Count(Top)));
        var bottom = g.Host.Find(Bottom).WorldPosition;
        var top = g.Host.Find(Top).WorldPosition;
        Assert.Equal((0f, -596f), (bottom.X, bottom.Y));
        Assert.Equal((80f, 596f), (top.X, top.Y));

        ads.HideBannerAdBottom();
        Assert.False(g.Host.IsVisible(Bottom));
        ads.ShowBannerAdBottom();
        g.Host.Step(1f);
        Assert.True(g.Host.IsVisible(Bottom));
        Assert.Equal(1, g.Count(Bottom));
    }

    [Fact]
    public void Hiding_a_banner_never_shown_does_nothing()
    {
        using var g = new ShellGame().Launch();
        AdsController.Instance!.HideBannerAdTop();
        g.Host.Step(1f);
        Assert.Null(AdsController.Instance.topBannerView);
        Assert.Equal(0, g.Count(Top));
    }

    [Fact]
    public void Show_if_ready_with_nothing_loaded_shows_nothing_and_leaves_one_fresh_load()
    {
        using var g = new ShellGame().Launch();
        var ads = AdsController.Instance!;
        ads.RequestAndLoadInterstitialAd();
        var older = ads.interstitialAd!;
        Assert.False(ads.ShowInterstitialIfReady());
        g.Host.Frame();
        Assert.False(g.Host.IsVisible("HouseAd_Close"));
        g.Host.Step(1f);
        Assert.False(older.IsLoaded());
        Assert.True(ads.interstitialAd!.IsLoaded());
        Assert.True(ads.ShowInterstitialIfReady());
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("HouseAd_Close"));
    }

    [Fact]
    public void Interstitial_covers_the_screen_opens_its_app_on_install_and_goes_on_close()
    {
        using var g = new ShellGame().Launch();
        var ads = AdsController.Instance!;
        Assert.True(ads.IsInterstitialAdLoad());
        ads.ShowInterstitialAd();
        g.Host.Frame();
        Assert.Throws<InvalidOperationException>(() => g.Host.Tap("SplashSceneScript.m_PlayButton"));
        g.Host.Tap("HouseAd_Install");
        g.Host.AnswerGrownUps();
        Assert.Single(g.Game.Services.OpenedLinks);
        Assert.StartsWith("https://", g.Game.Services.OpenedLinks[0]);
        g.Host.Tap("HouseAd_Close");
        Assert.False(g.Host.IsVisible("HouseAd_Close"));
        Assert.False(ads.interstitialAd!.IsLoaded());
        g.Host.Tap("SplashSceneScript.m_PlayButton");
    }

    [Fact]
    public void The_back_key_closes_a_showing_interstitial_and_goes_no_further()
    {
        using var g = new ShellGame().Launch();
        var ads = AdsController.Instance!;
        ads.ShowInterstitialAd();
        g.Host.Frame();
        Assert.True(g.Host.IsVisible("HouseAd_Close"));

        g.Host.Back();
        g.Host.Step(0.5f);
        Assert.False(g.Host.IsVisible("HouseAd_Close"));
        Assert.False(g.Host.App.Alerts.IsOpen); // the home screen's quit question did not come up
        Assert.Equal("SplashScene", g.Host.App.Scenes.ActiveSceneName);

        g.Host.Back();
        g.Host.Step(0.5f);
        Assert.True(g.Host.App.Alerts.IsOpen); // with no advert, back reaches the screen again
    }

    [Fact]
    public void Mode_selection_shows_the_first_interstitial_once_per_run_and_the_bottom_banner_only()
    {
        using var g = new ShellGame().Launch();
        g.Host.Tap("SplashSceneScript.m_PlayButton");
        g.Host.Step(0.5f);
        Assert.True(g.Host.IsVisible("HouseAd_Close"));
        Assert.True(Settings.get().isShowVeryFisrtAd);
        g.Host.Tap("HouseAd_Close");
        g.Host.Step(1f);
        Assert.True(g.Host.IsVisible(Bottom));
        Assert.Equal(0, g.Count(Top));

        g.Host.Tap("ModeSelecationSceneScript.m_BackButton");
        g.Host.Step(3.5f);
        Assert.False(g.Host.IsVisible(Bottom)); // the home screen hides it
        Assert.True(AdsController.Instance!.interstitialAd!.IsLoaded());
        g.Host.Tap("SplashSceneScript.m_PlayButton");
        g.Host.Step(0.5f);
        Assert.Equal("ModeSelecationScene", g.Scene);
        Assert.False(g.Host.IsVisible("HouseAd_Close"));

        g.Relaunch();
        g.Host.Tap("SplashSceneScript.m_PlayButton");
        g.Host.Step(0.5f);
        Assert.True(g.Host.IsVisible("HouseAd_Close"));
    }

    [Fact]
    public void Ads_switched_off_in_the_configuration_never_show()
    {
        using var g = new ShellGame(new() { ["Ads:Enabled"] = "false" }).Launch();
        g.GoToModeSelection();
        g.Host.Step(1f);
        Assert.NotNull(AdsController.Instance);
        Assert.False(AdsController.Instance!.IsInterstitialAdLoad());
        Assert.Null(g.Host.TryFind("HouseAds"));
        Assert.False(Settings.get().isShowVeryFisrtAd);
    }

    [Fact]
    public void A_banner_tap_opens_the_app_it_shows()
    {
        using var g = new ShellGame().Launch();
        AdsController.Instance!.ShowBannerAdBottom();
        g.Host.Step(1f);
        g.Host.Tap(Bottom);
        g.Host.AnswerGrownUps();
        Assert.Single(g.Game.Services.OpenedLinks);
    }

    [Fact]
    public void Creatives_are_read_field_by_field_and_rows_without_a_name_are_left_out()
    {
        using var log = new Numora.Engine.Core.EngineLog();
        var read = HouseAdsNetwork.ParseCreatives("""
            { "Creatives": [
              { "Name": "Flitway", "Tagline": "Fly home", "Color": "#3BB3F0", "Icon": "UserIcon_07", "Link": "Links:Flit" },
              { "Name": " ", "Tagline": "blank name" },
              { "Tagline": "no name" },
              "not a row",
              { "Name": "Tallix", "Extra": 3 }
            ] }
            """, log);
        Assert.Equal(new[]
        {
            new HouseAdCreative("Flitway", "Fly home", "#3BB3F0", "UserIcon_07", "Links:Flit"),
            new HouseAdCreative("Tallix", null!, null!, null!, null!),
        }, read);
        Assert.DoesNotContain(log.Recent, l => l.Contains("ERROR"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[ { \"Name\": \"Flitway\" } ]")]
    [InlineData("{ \"Creatives\": [ { \"Name\": 5 } ] }")]
    [InlineData("{ \"Creatives\": [ { \"Name\": \"Flitway\", \"Link\": [] } ] }")]
    public void An_unreadable_creatives_file_gives_no_ads_and_says_why(string json)
    {
        using var log = new Numora.Engine.Core.EngineLog();
        Assert.Empty(HouseAdsNetwork.ParseCreatives(json, log));
        Assert.Contains(log.Recent, l => l.Contains("ERROR house ads: unreadable HouseAds resource"));
    }
}
