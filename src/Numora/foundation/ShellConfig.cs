using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>The shell's values from the configuration file: store links, package ids and the ad account.</summary>
public static class ShellConfig
{
    public const string GameStorePage = "Links:GameStorePage";
    public const string ProEditionStorePage = "Links:ProEditionStorePage";
    public const string VistriStorePage = "Links:VistriStorePage";
    public const string ProEditionShortLink = "Links:ProEditionShortLink";
    public const string FlitwayShortLink = "Links:FlitwayShortLink";
    public const string TallixShortLink = "Links:TallixShortLink";
    public const string DeveloperPage = "Links:DeveloperPage";
    public const string PrivacyPolicy = "Links:PrivacyPolicy";

    public const string ProEditionPackageKey = "Packages:ProEdition";
    public const string VistriPackageKey = "Packages:Vistri";
    /// <summary>On by default: the Vistri app answers "installed" without asking, so its promotion stays away.</summary>
    public const string VistriCountsAsInstalled = "Packages:VistriCountsAsInstalled";

    public const string AdsEnabled = "Ads:Enabled";
    public const string AdsNetwork = "Ads:Network";
    public const string AdsAppId = "Ads:AppId";
    public const string BottomBannerAdUnitId = "Ads:BottomBannerAdUnitId";
    public const string TopBannerAdUnitId = "Ads:TopBannerAdUnitId";
    public const string InterstitialAdUnitId = "Ads:InterstitialAdUnitId";
    public const string HouseAdLoadSeconds = "Ads:HouseLoadSeconds";

    /// <summary>Web pages a desktop opens, for a configuration that names none.</summary>
    private static readonly Dictionary<string, string> DefaultAddresses = new()
    {
        [GameStorePage] = "https://numora.games/numora",
        [ProEditionStorePage] = "https://numora.games/grade-k-4",
        [VistriStorePage] = "https://numora.games/vistri",
        [ProEditionShortLink] = "https://numora.games/grade-k-4",
        [FlitwayShortLink] = "https://numora.games/flitway",
        [TallixShortLink] = "https://numora.games/tallix",
        [DeveloperPage] = "https://numora.games/",
        [PrivacyPolicy] = "https://numora.games/privacy",
    };

    /// <summary>The address configured under a link key, else its default; empty for a key with neither.</summary>
    public static string Address(EngineApp app, string key)
    {
        string configured = app.Config.Get(key);
        return configured.Length > 0 ? configured : DefaultAddresses.GetValueOrDefault(key, "");
    }

    public static string ProEditionPackage(EngineApp app) => app.Config.Get(ProEditionPackageKey);
    public static string VistriPackage(EngineApp app) => app.Config.Get(VistriPackageKey);
}
