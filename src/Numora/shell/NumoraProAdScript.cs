using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>
/// Invites a grown-up to the pro edition; takes turns with the rate-us popup. The invitation shows only once the
/// grown-ups' question is answered, so its link opens without asking again.
/// </summary>
public sealed class NumoraProAdScript : Script
{
    private DelayedCall _openNRProPopUpCall;
    public const string ProTitle = "Numora Grade K-4";
    public static string ProMessage => Texts.Get("ProAd.Message");

    /// <summary>Store links the install button can open, by <see cref="iAppURLindex"/>.</summary>
    private static readonly string[] s_appUrlKeys = { ShellConfig.ProEditionStorePage };

    public Label m_Titale = null!;
    public Label m_Msg = null!;
    public GameObject m_NumoraAdContainerBG = null!;
    public GameObject m_CloseButton = null!;
    public GameObject m_InstallButton = null!;
    public SoundManager m_SoundManager = null!;
    public int iAppURLindex;

    protected override bool WantsUpdate => false;

    private bool ProInstalled => Constants.IsAppInstalled(ShellConfig.ProEditionPackage(App));

    protected override void Start()
    {
        ScreenUi.OnTap(m_CloseButton, CloseButtonOnTap);
        ScreenUi.OnTap(m_InstallButton, NumoraProInstallButtonOnTap);
        var s = Settings.get();
        if (Settings.AdsAllowed(App) && s.iBingoCount > 1 && (s.isNextNumoraAdShow || s.isRatedApp) && !ProInstalled)
        {
            iAppURLindex = 0;
            _openNRProPopUpCall = Invoke(OpenNRProPopUp, 1f);
        }
    }

    public void OpenNRProPopUp()
    {
        var s = Settings.get();
        if (!ProInstalled)
        {
            iAppURLindex = 0;
            m_Titale.Text = ProTitle;
            m_Msg.Text = ProMessage;
            s.isNextRateUsShow = true;
            s.isNextNumoraAdShow = false;
        }
        s.iBingoCount = 0;
        _openNRProPopUpCall.Cancel();
        GrownUps.Ask(App, () => m_NumoraAdContainerBG.SetActive(true));
    }

    public void CloseButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        m_NumoraAdContainerBG.SetActive(false);
    }

    public void NumoraProInstallButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (!App.Services.IsInternetReachable)
        {
            ScreenUi.ShowNoNetworkAlert(App);
            return;
        }
        if (iAppURLindex >= 0 && iAppURLindex < s_appUrlKeys.Length) Links.OpenConfigured(App, s_appUrlKeys[iAppURLindex], grownUpAnswered: true);
    }
}
