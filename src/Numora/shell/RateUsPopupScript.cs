using Numora.Common;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>
/// Asks a grown-up to rate the game; takes turns with the pro-edition popup on the mode selection. The prompt
/// shows only once the grown-ups' question is answered, so its link opens without asking again.
/// </summary>
public sealed class RateUsPopupScript : Script
{
    private DelayedCall _openRateUsPopUpCall;
    public GameObject m_RateUsContainerBG = null!;
    public GameObject m_CloseButton = null!;
    public GameObject m_RateButton = null!;
    public SoundManager m_SoundManager = null!;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        ScreenUi.OnTap(m_CloseButton, CloseButtonOnTap);
        ScreenUi.OnTap(m_RateButton, RateButtonOnTap);
        var s = Settings.get();
        if (Settings.AdsAllowed(App) && !s.isRatedApp && s.iBingoCount > 1
            && (s.isNextRateUsShow || Constants.IsAppInstalled(ShellConfig.ProEditionPackage(App))))
            InvokeOnce(ref _openRateUsPopUpCall, OpenRateUsPopUp, 1f);
    }

    public void OpenRateUsPopUp()
    {
        GrownUps.Ask(App, () => m_RateUsContainerBG.SetActive(true));
        var s = Settings.get();
        s.iBingoCount = 0;
        s.isNextRateUsShow = false;
        s.isNextNumoraAdShow = true;
    }

    public void CloseButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        m_RateUsContainerBG.SetActive(false);
    }

    public void RateButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        Links.OpenConfigured(App, ShellConfig.GameStorePage, grownUpAnswered: true);
        m_RateUsContainerBG.SetActive(false);
        Settings.get().isRatedApp = true;
    }
}
