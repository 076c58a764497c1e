using Numora.Common;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Ads;

/// <summary>The cross-promotion of the Vistri app; the script sits on the popup itself.</summary>
public sealed class VistriAdScript : Script
{
    public GameObject m_CloseButton = null!;
    public GameObject m_InstallNowButton = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        ScreenUi.OnTap(m_CloseButton, ClosedButtonOnTap);
        ScreenUi.OnTap(m_InstallNowButton, InstallNowButtonOnTap);
    }

    protected override void OnEnable() => AdsController.Instance?.HideBannerAdBottom();

    protected override void OnDisable()
    {
        if (Settings.get().isVistriAdOpenFromInGame) AdsController.Instance?.ShowBannerAdBottom();
    }

    public void ClosedButtonOnTap(GameObject button) => gameObject.SetActive(false);

    public void InstallNowButtonOnTap(GameObject button) => Links.OpenConfigured(App, ShellConfig.VistriStorePage);

    /// <summary>
    /// The step at the end of a game-over sequence: every so often the Vistri popup (when that app is not
    /// installed) takes the place of the interstitial. Returns true when the popup was shown.
    /// </summary>
    public static bool ShowVistriOrInterstitial(GameObject? vistriPopup)
    {
        var s = Settings.get();
        s.iShowVistriCount -= 1;
        var app = AppBound<object>.CurrentApp;
        if (app != null && !Settings.AdsAllowed(app)) return false;
        if (app != null && s.iShowVistriCount <= 0 && vistriPopup != null && !Constants.IsAppInstalled(ShellConfig.VistriPackage(app)))
        {
            s.iShowVistriCount = 4;
            vistriPopup.SetActive(true);
            return true;
        }
        AdsController.Instance?.ShowInterstitialIfReady();
        return false;
    }
}
