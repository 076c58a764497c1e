namespace Numora.Ads;

/// <summary>The network when ads are switched off: every slot stays empty and nothing is ever ready.</summary>
public sealed class NullAdNetwork : IAdNetwork
{
    private readonly Action<Action> _nextFrame;

    public NullAdNetwork(Action<Action> nextFrame) => _nextFrame = nextFrame;

    public void Initialize(Action<string> initComplete) => initComplete("disabled");
    public void RunOnMainThread(Action step) => _nextFrame(step);
    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new EmptyBanner();
    public IInterstitialAd CreateInterstitial(string adUnitId) => new EmptyInterstitial();

    private sealed class EmptyBanner : IBannerView
    {
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
        public bool IsLoaded => false;
        public bool IsVisible => false;
    }

    private sealed class EmptyInterstitial : IInterstitialAd
    {
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
        public bool IsShowing => false;
    }
}
