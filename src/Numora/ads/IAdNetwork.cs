namespace Numora.Ads;

public enum AdPosition
{
    Bottom,
    TopRight,
}

/// <summary>What an ad load asks for. The game asks for nothing in particular: no keywords, no targeting.</summary>
public sealed class AdRequest
{
}

/// <summary>A network that serves banners and full-screen interstitials.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; the callback gets a short status text.</summary>
    void Initialize(Action<string> initComplete);

    /// <summary>Runs a step on the game's main thread at the next frame.</summary>
    void RunOnMainThread(Action step);

    IBannerView CreateBanner(string adUnitId, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>A banner slot. A loaded banner shows itself unless it was hidden.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    bool IsLoaded { get; }
    bool IsVisible { get; }
}

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    /// <summary>Finished loading and not shown yet.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
    bool IsShowing { get; }
}
