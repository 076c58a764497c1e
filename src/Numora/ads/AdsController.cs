using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Ads;

/// <summary>
/// The one place that talks to the ad network: a bottom banner, a top banner and a full-screen interstitial.
/// Lives on the persistent "AdsAndroidManager" object; screens reach it through <see cref="Instance"/>.
/// </summary>
public sealed class AdsController : Script
{
    public IBannerView? bottomBannerView;
    public IBannerView? topBannerView;
    public IInterstitialAd? interstitialAd;

    private static readonly AppBound<AdsController> s_instance = new();

    /// <summary>The controller of the running app, or null before "AdsAndroidManager" woke.</summary>
    public static AdsController? Instance => s_instance.Value is { gameObject.IsDestroyed: false } live ? live : null;

    /// <summary>Picks the network for an app; tests may replace it before the controller wakes.</summary>
    public static Func<EngineApp, IAdNetwork> NetworkFactory { get; set; } = DefaultNetwork;

    public string App_ID = "";
    public string BottomBannerAdUnitId = "";
    public string TopBannerAdUnitId = "";
    public string InterstitialAdUnitId = "";

    public IAdNetwork? Network { get; private set; }

    protected override bool WantsUpdate => false;

    public static IAdNetwork DefaultNetwork(EngineApp app)
    {
        bool enabled = Settings.AdsAllowed(app);
        string kind = app.Config.Get(ShellConfig.AdsNetwork, "house");
        if (!enabled || kind.Equals("none", StringComparison.OrdinalIgnoreCase))
            return new NullAdNetwork(step => Instance?.Invoke(step, 0f));
        if (!kind.Equals("house", StringComparison.OrdinalIgnoreCase))
            app.Log.Warn($"unknown ad network '{kind}'; using the house ads");
        return new HouseAdsNetwork(app);
    }

    protected override void Awake()
    {
        s_instance.Set(this);
        App.DontDestroyOnLoad(gameObject);
        App_ID = App.Config.Get(ShellConfig.AdsAppId);
        BottomBannerAdUnitId = App.Config.Get(ShellConfig.BottomBannerAdUnitId);
        TopBannerAdUnitId = App.Config.Get(ShellConfig.TopBannerAdUnitId);
        InterstitialAdUnitId = App.Config.Get(ShellConfig.InterstitialAdUnitId);
        Network = NetworkFactory(App);
    }

    protected override void Start() => Network?.Initialize(HandleInitCompleteAction);

    /// <summary>After a parent's switch: drops every advert on show and builds the network the switch now allows.</summary>
    public void ApplyAdsChoice()
    {
        DestroyInterstitialAd();
        DestroyBannerAdBottom();
        DestroyBannerAdTop();
        interstitialAd = null;
        bottomBannerView = null;
        topBannerView = null;
        Network = NetworkFactory(App);
        Network.Initialize(HandleInitCompleteAction);
    }

    public void HandleInitCompleteAction(string status)
    {
        PrintStatus("Initialization start.");
        Network?.RunOnMainThread(() =>
        {
            PrintStatus("Initialization complete.");
            RequestAndLoadInterstitialAd();
        });
    }

    public AdRequest CreateAdRequest() => new();

    public void RequestBannerAdBottom() =>
        bottomBannerView = RequestBanner("Requesting Banner ad Bottom.", "Requesting Banner BottomBannerAdUnitId.", BottomBannerAdUnitId, AdPosition.Bottom);

    public void DestroyBannerAdBottom() => bottomBannerView?.Destroy();

    public void ShowBannerAdBottom()
    {
        PrintStatus(" ShowBannerAd Bottom ");
        if (bottomBannerView != null) bottomBannerView.Show();
        else RequestBannerAdBottom();
    }

    public void HideBannerAdBottom() => bottomBannerView?.Hide();

    public void RequestBannerAdTop() =>
        topBannerView = RequestBanner("Requesting Banner ad Top.", "Requesting Banner BannerAdUnitId.", TopBannerAdUnitId, AdPosition.TopRight);

    public void DestroyBannerAdTop() => topBannerView?.Destroy();

    public void ShowBannerAdTop()
    {
        PrintStatus(" ShowBannerAd top ");
        if (topBannerView != null) topBannerView.Show();
        else RequestBannerAdTop();
    }

    public void HideBannerAdTop() => topBannerView?.Hide();

    private IBannerView? RequestBanner(string status, string unitStatus, string adUnitId, AdPosition position)
    {
        PrintStatus(status);
        PrintStatus(unitStatus);
        if (Network == null) return null;
        var view = Network.CreateBanner(adUnitId, position);
        view.LoadAd(CreateAdRequest());
        return view;
    }

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        PrintStatus("Requesting Interstitial ad. InterstitialAdUnitId");
        interstitialAd?.Destroy();
        if (Network == null) return;
        interstitialAd = Network.CreateInterstitial(InterstitialAdUnitId);
        interstitialAd.LoadAd(CreateAdRequest());
    }

    public bool IsInterstitialAdLoad()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded())
        {
            PrintStatus("IsInterstitialAdLoad : YES");
            return true;
        }
        RequestAndLoadInterstitialAd();
        PrintStatus("IsInterstitialAdLoad : NO");
        return false;
    }

    public void ShowInterstitialAd()
    {
        PrintStatus("ShowInterstitialAd");
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else RequestAndLoadInterstitialAd();
    }

    /// <summary>The screens' usual call: shows a ready interstitial, else asks for one. True when one was shown.</summary>
    public bool ShowInterstitialIfReady()
    {
        if (IsInterstitialAdLoad())
        {
            ShowInterstitialAd();
            return true;
        }
        RequestAndLoadInterstitialAd();
        return false;
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    protected override void OnDestroy()
    {
        interstitialAd?.Destroy();
        bottomBannerView?.Destroy();
        topBannerView?.Destroy();
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Clear();
    }

    private static void PrintStatus(string message) => Util.LogError(message);
}
