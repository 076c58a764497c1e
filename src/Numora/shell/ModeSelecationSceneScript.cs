using Numora.Online.Chat;
using Numora.Ads;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>
/// The first page of the mode selection: which operations the questions use and the difficulty level.
/// The game-type panel on the same screen is <see cref="CompetitiveSceneScript"/>.
/// </summary>
public sealed class ModeSelecationSceneScript : Script
{
    public static string NoOperatorMessage => OperatorLevelChoice.NoOperatorMessage;
    public static string RangeFormat => OperatorLevelChoice.RangeFormat;

    public GameObject m_CompetitiveContainer = null!;
    public GameObject m_RateUsContainerBG = null!;
    public GameObject m_NumoraAdContainerBG = null!;
    public Slider m_DefficaltySlider = null!;
    public Label m_lbl_DefficaltyValues = null!;
    public Label m_lbl_ValuesText = null!;
    public GameObject[] arrTickMark = Array.Empty<GameObject>();
    public GameObject[] arrOperatorButton = Array.Empty<GameObject>();
    public GameObject m_NextButton = null!;
    public GameObject m_BackButton = null!;
    public SoundManager m_SoundManager = null!;
    public bool isLoadingDone;
    public int iSliderValue = 1;

    protected override void Start()
    {
        var s = Settings.get();
        s.isVistriAdOpenFromInGame = false;
        var ads = AdsController.Instance;
        if (!s.isShowVeryFisrtAd && ads != null)
        {
            if (ads.IsInterstitialAdLoad())
            {
                ads.ShowInterstitialAd();
                s.isShowVeryFisrtAd = true;
            }
            else ads.RequestAndLoadInterstitialAd();
        }

        m_CompetitiveContainer.SetActive(s.isDisplayGamePlayType);

        OperatorLevelChoice.ShowStoredTicks(arrTickMark);
        OperatorLevelChoice.SetUpSlider(m_DefficaltySlider, m_lbl_ValuesText);

        ScreenUi.OnTap(m_NextButton, NextButtonOnTap);
        ScreenUi.OnTap(m_BackButton, BackButtonOnTap);
        foreach (var b in arrOperatorButton) ScreenUi.OnTap(b, OperatorButtonOnTap);

        ads?.ShowBannerAdBottom();
        ads?.HideBannerAdTop();
        Invoke(DisconnectChat, 0.2f);
    }

    public void DisconnectChat()
    {
        Util.LogError(" DisconnectChat ");
        if (PlayerProfile.isProfileInit && App.Find(GameInitializer.ChatManagerName) is { IsDestroyed: false } chat)
            chat.SendMessage(OnlineChatManager.DisconnectMessage);
    }

    public void OperatorButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        OperatorLevelChoice.Toggle(button.Name, arrTickMark);
    }

    public void NextButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (OperatorLevelChoice.AnyChosen()) m_CompetitiveContainer.SetActive(true);
        else App.Alerts.Show(OperatorLevelChoice.NoOperatorTitle, NoOperatorMessage, Texts.Button("Alert.Ok"));
    }

    public void BackButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        StartCoroutine(Constants.LoadScene(0.3f, SceneNames.Home));
    }

    protected override void Update()
    {
        if (App.Input.BackPressed)
        {
            if (ScreenUi.IsShowing(m_RateUsContainerBG)) m_RateUsContainerBG!.SetActive(false);
            else if (ScreenUi.IsShowing(m_NumoraAdContainerBG)) m_NumoraAdContainerBG!.SetActive(false);
            else if (ScreenUi.IsShowing(m_CompetitiveContainer)) m_CompetitiveContainer!.SetActive(false);
            else App.Scenes.LoadScene(SceneNames.Home);
        }
        updateDefficaltyValues();
    }

    public void updateDefficaltyValues() =>
        OperatorLevelChoice.ReadLevel(m_DefficaltySlider, m_lbl_DefficaltyValues, m_SoundManager, ref iSliderValue, ref isLoadingDone);
}
