using Numora.Common;
using Numora.Engine.Core;
using Numora.Foundation;

namespace Numora.Shell;

/// <summary>The more-games popup of the home screen: links to three of the maker's apps.</summary>
public sealed class MoreGameScript : Script
{
    public GameObject m_NumoraProInstallButton = null!;
    public GameObject m_FlitwayInstallButton = null!;
    public GameObject m_TallixInstallButton = null!;
    public GameObject m_CloseButton = null!;
    public SoundManager m_SoundManager = null!;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        ScreenUi.OnTap(m_NumoraProInstallButton, NumoraProInstallButtonOnTap);
        ScreenUi.OnTap(m_FlitwayInstallButton, FlitwayInstallButtonOnTap);
        ScreenUi.OnTap(m_TallixInstallButton, TallixInstallButtonOnTap);
        ScreenUi.OnTap(m_CloseButton, CloseButtonOnTap);
    }

    public void NumoraProInstallButtonOnTap(GameObject button) => OpenIfOnline(ShellConfig.ProEditionShortLink);
    public void FlitwayInstallButtonOnTap(GameObject button) => OpenIfOnline(ShellConfig.FlitwayShortLink);
    public void TallixInstallButtonOnTap(GameObject button) => OpenIfOnline(ShellConfig.TallixShortLink);

    public void CloseButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        gameObject.SetActive(false);
    }

    private void OpenIfOnline(string linkKey)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (!App.Services.IsInternetReachable) ScreenUi.ShowNoNetworkAlert(App);
        else Links.OpenConfigured(App, linkKey);
    }
}
