using Numora.Ads;
using Numora.Common;
using System.Collections;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>
/// The home screen: intro animation, music, the first-launch privacy notice, play, the sound switch,
/// the report card, the settings panel and the back-key chain that ends in the quit question.
/// </summary>
public sealed class SplashSceneScript : Script
{
    private DelayedCall _hideSettingsCall;
    public const string LoopBGSoundManagerName = "LoopBGSoundManager";

    public GameObject m_PrivacyContainer = null!;
    public GameObject m_PrivacyOkButton = null!;
    public GameObject m_VisTriButton = null!;
    public GameObject m_VistriAdContainer = null!;
    public GameObject m_NewStiker = null!;
    public GameObject m_MoreButton = null!;
    public GameObject m_MoreGameContainer = null!;
    public GameObject m_Shadow = null!;
    public GameObject m_Tilted_bg = null!;
    public GameObject m_Title_Text = null!;
    public GameObject m_PlayButton = null!;
    public Sprite m_SettingsPanel = null!;
    public GameObject m_SettingButton = null!;
    public GameObject m_SettingsClosedButton = null!;
    public GameObject m_SettingsContainer = null!;
    public GameObject m_SoundButton = null!;
    public Sprite m_SoundSprite = null!;
    public ReportCadmanagerScript m_ReportCadmanager = null!;
    public GameObject m_ReportCardButton = null!;
    public bool isReportCardScreenOpen;
    public Panel m_ReportCardPanel = null!;
    public GameObject m_ReportCardContainer = null!;
    [Optional] public GameObject? m_VedioNotificationBg;
    public GameObject m_FreeLifeButton = null!;
    public GameObject m_BottomStrip = null!;
    public GameObject m_FullscreenButton = null!;
    public Label m_FullscreenCaption = null!;
    public bool isStoreScreenOpen;
    public SoundManager m_SoundManager = null!;
    public bool isTouchActive;
    [Optional] public Loop_BG_Sound_Manager? loop_BG_Sound_Manager;
    public Template m_LoopBGSoundManager = null!;
    /// <summary>Opens the parents' corner, which asks its grown-ups' question first.</summary>
    public GameObject m_ParentsButton = null!;
    /// <summary>"Who is playing?": back closes it, the child playing stays.</summary>
    [Optional] public GameObject? m_ChildPickerContainer;

    private Settings S => Settings.get();

    protected override void Awake()
    {
        if (App.Find(LoopBGSoundManagerName) is not { IsDestroyed: false })
            GameInitializer.CreateOnce(App, m_LoopBGSoundManager, LoopBGSoundManagerName);
    }

    protected override void OnEnable() => ShowNewSticker();

    protected override void Start()
    {
        if (!S.isShowPrivacy)
        {
            S.isShowPrivacy = true;
            m_PrivacyContainer.SetActive(true);
        }
        else m_PrivacyContainer.SetActive(false);

        ScreenUi.OnTap(m_PrivacyOkButton, PrivacyOkButtonOnTap);
        S.isVistriAdOpenFromInGame = false;
        m_VisTriButton.SetActive(false);

        StartCoroutine(IntroAnimation());
        isTouchActive = false;

        ScreenUi.OnTap(m_PlayButton, PlayButtonOnTap);
        ScreenUi.OnTap(m_SettingButton, SettingButtonOnTap);
        ScreenUi.OnTap(m_SoundButton, SoundButtonOnTap);
        ScreenUi.OnTap(m_ReportCardButton, ReportCardButtonOnTap);
        ScreenUi.OnTap(m_SettingsClosedButton, SettingsClosedButtonOnTap);
        ScreenUi.OnTap(m_FreeLifeButton, FreeLifeButtonOnTap);
        ScreenUi.OnTap(m_FullscreenButton, FullscreenButtonOnTap);
        App.Window.FullscreenChanged += ShowFullscreen;
        ShowFullscreen(App.Window.Fullscreen);
        ScreenUi.OnTap(m_MoreButton, MoreButtonOnTap);
        ScreenUi.OnTap(m_VisTriButton, VisTriButtonOnTap);
        ScreenUi.OnTap(m_ParentsButton, ParentsButtonOnTap);
        m_SettingsContainer.SetActive(false);
        isStoreScreenOpen = false;

        loop_BG_Sound_Manager = FindMusic();
        loop_BG_Sound_Manager?.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);

        SetSoundSprite(S.isGameSoundActive);
        S.isDisplayGamePlayType = false;
        AdsController.Instance?.HideBannerAdBottom();
    }

    private void ShowNewSticker()
    {
        m_NewStiker.LocalScale = Vector3.Zero;
        if (Settings.get().iStikerLableCount > 2)
        {
            m_NewStiker.SetActive(false);
            return;
        }
        m_NewStiker.SetActive(true);
        ScreenUi.PopIn(m_NewStiker, 2.5f);
    }

    private IEnumerator IntroAnimation()
    {
        yield return null;
        ScreenUi.FadeTo(m_Shadow, 1f, 1f);
        Place(m_Tilted_bg, new Vector3(0, -400, 0));
        yield return new WaitForSeconds(0.4f);

        ScreenUi.MoveTo(m_Tilted_bg, new Vector3(0, -15, 0), 0.4f);
        ScreenUi.FadeTo(m_Tilted_bg, 1f, 0.4f);
        Place(m_Title_Text, new Vector3(-2, 300, 0));
        yield return new WaitForSeconds(0.4f);

        ScreenUi.MoveTo(m_Title_Text, new Vector3(-2, 0, 0), 0.4f);
        ScreenUi.FadeTo(m_Title_Text, 1f, 0.4f);
        Place(m_PlayButton, new Vector3(0, -500, 0));
        yield return new WaitForSeconds(0.3f);

        ScreenUi.MoveTo(m_PlayButton, Vector3.Zero, 0.4f);
        yield return new WaitForSeconds(0.4f);

        foreach (var go in new[] { m_BottomStrip, m_ReportCardButton, m_SoundButton, m_ParentsButton })
            if (go != null) ScreenUi.MoveTo(go, new Vector3(go.LocalPosition.X, 45, 0), 0.2f);
        ScreenUi.MoveTo(m_MoreButton, new Vector3(m_MoreButton.LocalPosition.X, -38, 0), 0.2f);
        try
        {
            AdsController.Instance?.RequestAndLoadInterstitialAd();
        }
        catch (Exception e)
        {
            Util.Log("Ex : " + e.Message);
        }
        yield return new WaitForSeconds(0.4f);

        if (!Constants.IsAppInstalled(ShellConfig.VistriPackage(App))) m_VisTriButton.SetActive(true);
    }

    private static void Place(GameObject? go, Vector3 at)
    {
        if (go != null) go.LocalPosition = at;
    }

    protected override void Update()
    {
        // An open alert is the topmost thing on screen: nothing under it reacts to the back key.
        if (!App.Input.BackPressed) return;
        if (ScreenUi.IsShowing(m_ChildPickerContainer)) m_ChildPickerContainer!.SetActive(false);
        else if (ScreenUi.IsShowing(m_PrivacyContainer)) m_PrivacyContainer!.SetActive(false);
        else if (ScreenUi.IsShowing(m_VistriAdContainer)) m_VistriAdContainer!.SetActive(false);
        else if (ScreenUi.IsShowing(m_MoreGameContainer)) m_MoreGameContainer!.SetActive(false);
        else if (ScreenUi.IsShowing(m_ReportCardContainer) && m_ReportCardPanel.Alpha == 1f)
            m_ReportCadmanager.BackButtonOnTap(m_ReportCadmanager.m_BackButton);
        else
            App.Alerts.Show(Texts.Get("Home.Quit.Title"), Texts.Get("Home.Quit.Message"), new Numora.Engine.Dialogs.AlertButton[] { Texts.Button("Alert.Yes"), Texts.Button("Alert.No") }, answer =>
            {
                if (answer == Texts.Get("Alert.Yes")) App.Services.Quit();
            });
    }

    public void PrivacyOkButtonOnTap(GameObject button)
    {
        S.isShowPrivacy = true;
        m_PrivacyContainer.SetActive(false);
    }

    public void PlayButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        StartCoroutine(Constants.LoadScene(0.2f, SceneNames.ModeSelection));
    }

    public void SettingButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        float w = SettingsPanelWidth;
        isStoreScreenOpen = true;
        Util.Log("panelW : " + w);
        _hideSettingsCall.Cancel();
        m_SettingsContainer.SetActive(true);
        var p = m_SettingsContainer.LocalPosition;
        m_SettingsContainer.LocalPosition = new Vector3(-w, p.Y, p.Z);
        ScreenUi.MoveTo(m_SettingsContainer, new Vector3(0, p.Y, p.Z), 0.5f, Engine.Tweens.TweenMethod.EaseOut);
    }

    public void SettingsClosedButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        float w = SettingsPanelWidth;
        Util.Log("panelW : " + w);
        var p = m_SettingsContainer.LocalPosition;
        ScreenUi.MoveTo(m_SettingsContainer, new Vector3(-w, p.Y, p.Z), 0.5f, Engine.Tweens.TweenMethod.EaseIn);
        _hideSettingsCall.Cancel();
        _hideSettingsCall = Invoke(HideSettings, 0.5f);
    }

    private void HideSettings()
    {
        isStoreScreenOpen = false;
        m_SettingsContainer.SetActive(false);
    }

    private float SettingsPanelWidth => m_SettingsPanel.Width;

    public void ParentsButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        StartCoroutine(Constants.LoadScene(0.1f, SceneNames.ParentsCorner));
    }

    public void SoundButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        bool on = !S.isGameSoundActive;
        S.isGameSoundActive = on;
        if (on)
        {
            if (loop_BG_Sound_Manager is not { IsDestroyed: false }) loop_BG_Sound_Manager = FindMusic();
            loop_BG_Sound_Manager?.PlayAudio(Loop_BG_Sound_Manager.PLAY_LIST.BG_SOUND);
        }
        else loop_BG_Sound_Manager?.StopAudio();
        SetSoundSprite(on);
    }

    public void FullscreenButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        App.Window.Fullscreen = !App.Window.Fullscreen;
    }

    // F11 changes it too, while the panel is open or not.
    private void ShowFullscreen(bool on)
    {
        m_FullscreenCaption.Text = Texts.Get(on ? "Home.FullscreenOn" : "Home.FullscreenButton");
    }

    protected override void OnDestroy() => App.Window.FullscreenChanged -= ShowFullscreen;

    private void SetSoundSprite(bool on)
    {
        m_SoundSprite.SpriteName = on ? "sound_on_button" : "sound_off_button";
    }

    private Loop_BG_Sound_Manager? FindMusic() => App.Find(LoopBGSoundManagerName)?.GetComponent<Loop_BG_Sound_Manager>();

    public void ReportCardButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        isReportCardScreenOpen = true;
        m_ReportCardPanel.Alpha = 1f;
        m_ReportCardContainer.SetActive(true);
        m_ReportCadmanager.ShowReportCard();
    }

    public void FreeLifeButtonOnTap(GameObject button) => ScreenUi.TapSound(m_SoundManager);

    public void MoreButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        Links.OpenConfigured(App, ShellConfig.DeveloperPage);
    }

    public void VisTriButtonOnTap(GameObject button) => m_VistriAdContainer.SetActive(true);

    public void VideoButtonOnTap(GameObject button) => ScreenUi.TapSound(m_SoundManager);

    /// <summary>There is no progress dialog on the desktop; kept for callers of the old flow.</summary>
    public void TimeoutLoading() { }
}
