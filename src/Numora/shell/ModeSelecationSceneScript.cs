using System.Globalization;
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
    public const string HomeScene = "SplashScene";
    public const string DisconnectMessage = "Disconnect";
    public const string NoOperatorMessage = "Choose at least one operator.";
    // The old text carried an invisible control character here; the game's font would print it as "?".
    public const string RangeFormat = "defficalty values ({0}-{1})";

    private static readonly string[] s_operatorKeys =
    {
        Constants.OPERATOR_ADD_SELECTED, Constants.OPERATOR_SUB_SELECTED, Constants.OPERATOR_MUL_SELECTED, Constants.OPERATOR_DIV_SELECTED,
    };

    public GameObject? m_CompetitiveContainer;
    public GameObject? m_RateUsContainerBG;
    public GameObject? m_NumoraAdContainerBG;
    public Slider? m_DefficaltySlider;
    public Label? m_lbl_DefficaltyValues;
    public Label? m_lbl_ValuesText;
    public GameObject[] arrTickMark = Array.Empty<GameObject>();
    public GameObject[] arrOperatorButton = Array.Empty<GameObject>();
    public GameObject? m_NextButton;
    public GameObject? m_BackButton;
    public GameObject? m_SoundManager;
    private SoundManager? _SoundManager;
    public bool isLoadingDone;
    public int iSliderValue = 1;

    private static LocalStorage Store => LocalStorage.Instance;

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

        m_CompetitiveContainer?.SetActive(s.isDisplayGamePlayType);

        foreach (var tick in arrTickMark) tick.SetActive(false);
        if (s_operatorKeys.Any(Store.HasKey))
        {
            for (int i = 0; i < s_operatorKeys.Length && i < arrTickMark.Length; i++)
                arrTickMark[i].SetActive(Store.GetBool(s_operatorKeys[i]));
        }
        else
        {
            for (int i = 0; i < s_operatorKeys.Length; i++) Store.SetBool(s_operatorKeys[i], i == 0);
            if (arrTickMark.Length > 0) arrTickMark[0].SetActive(true);
        }

        int max = s.iMaxDiffiLevel;
        if (m_DefficaltySlider != null) m_DefficaltySlider.NumberOfSteps = max + 1;
        if (m_lbl_ValuesText != null)
            m_lbl_ValuesText.Text = string.Format(CultureInfo.InvariantCulture, RangeFormat, "1", max.ToString(CultureInfo.InvariantCulture));
        if (Store.HasKey(Constants.GAME_DIFFICULTI_LEVEL))
        {
            if (m_DefficaltySlider != null && max > 0) m_DefficaltySlider.Value = (float)Store.GetInt(Constants.GAME_DIFFICULTI_LEVEL) / max;
        }
        else Store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, 1);

        ShellUi.OnTap(m_NextButton, NextButtonOnTap);
        ShellUi.OnTap(m_BackButton, BackButtonOnTap);
        foreach (var b in arrOperatorButton) ShellUi.OnTap(b, OperatorButtonOnTap);
        _SoundManager = ShellUi.EffectsOf(m_SoundManager);

        ads?.ShowBannerAdBottom();
        ads?.HideBannerAdTop();
        Invoke(DisconnectChat, 0.2f);
    }

    public void DisconnectChat()
    {
        Util.LogError(" DisconnectChat ");
        if (PlayerProfile.isProfileInit && App.Find(GameInitializer.ChatManagerName) is { IsDestroyed: false } chat)
            chat.SendMessage(DisconnectMessage);
    }

    public void OperatorButtonOnTap(GameObject button)
    {
        ShellUi.TapSound(_SoundManager);
        if (!int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int op) || op < 1 || op > 4) return;
        int i = op - 1;
        bool nowOn = i < arrTickMark.Length ? !arrTickMark[i].ActiveSelf : !Store.GetBool(s_operatorKeys[i]);
        if (i < arrTickMark.Length) arrTickMark[i].SetActive(nowOn);
        Store.SetBool(s_operatorKeys[i], nowOn);
    }

    public void NextButtonOnTap(GameObject button)
    {
        ShellUi.TapSound(_SoundManager);
        if (s_operatorKeys.Any(Store.GetBool)) m_CompetitiveContainer?.SetActive(true);
        else App.Alerts.Show("Alert", NoOperatorMessage, "Ok");
    }

    public void BackButtonOnTap(GameObject button)
    {
        ShellUi.TapSound(_SoundManager);
        StartCoroutine(Constants.LoadScene(0.3f, HomeScene));
    }

    protected override void Update()
    {
        if (App.Input.BackPressed && !App.Alerts.IsOpen)
        {
            if (ShellUi.IsShowing(m_RateUsContainerBG)) m_RateUsContainerBG!.SetActive(false);
            else if (ShellUi.IsShowing(m_NumoraAdContainerBG)) m_NumoraAdContainerBG!.SetActive(false);
            else if (ShellUi.IsShowing(m_CompetitiveContainer)) m_CompetitiveContainer!.SetActive(false);
            else App.Scenes.LoadScene(HomeScene);
        }
        updateDefficaltyValues();
    }

    public void updateDefficaltyValues()
    {
        if (m_DefficaltySlider == null) return;
        int n = m_DefficaltySlider.NumberOfSteps - 1;
        if (n <= 0) return;
        // Level 0 is no level: the slider is held at 1 before it is read, so 0 is never shown or stored.
        if (m_DefficaltySlider.Value < 1f / n) m_DefficaltySlider.Value = 1f / n;
        int level = (int)MathF.Round(m_DefficaltySlider.Value * n, MidpointRounding.AwayFromZero);
        if (level != iSliderValue)
        {
            if (isLoadingDone) ShellUi.TapSound(_SoundManager);
            iSliderValue = level;
        }
        isLoadingDone = true;
        if (m_lbl_DefficaltyValues != null) m_lbl_DefficaltyValues.Text = level.ToString(CultureInfo.InvariantCulture);
        // Every frame keeps the stored level current; only a change is written.
        if (!Store.HasKey(Constants.GAME_DIFFICULTI_LEVEL) || Store.GetInt(Constants.GAME_DIFFICULTI_LEVEL) != iSliderValue)
            Store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, iSliderValue);
    }
}
