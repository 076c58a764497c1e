using Numora.Ads;
using Numora.Common;
using System.Collections;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>
/// The two-player match on one screen: one question set for both boards, the pause screen, the game-over
/// popup naming the winner, and the replay handshake (two yeses replay, one no leaves).
/// </summary>
public sealed class CompetitiveManagerScript : Script, ITwoPlayerMatch
{
    public static string Player1WinsText => Texts.Get("TwoPlayer.Player1Wins");
    public static string Player2WinsText => Texts.Get("TwoPlayer.Player2Wins");
    public static string TryAgainText => Texts.Get("TwoPlayer.TryAgain");

    public GameObject m_VistriAdContainer = null!;
    public NumoraCompetetivInGameManager U1_Code = null!;
    public NumoraCompetetivInGameManager U2_Code = null!;
    public Grid U1_grid = null!;
    public Grid U2_grid = null!;
    public GameObject m_GameOverContainer = null!;
    public GameObject m_U2_NoButton = null!;
    public GameObject m_U2_YesButton = null!;
    public GameObject m_U1_NoButton = null!;
    public GameObject m_U1_YesButton = null!;
    public Label m_lbl_U2_Result = null!;
    public Label m_lbl_U1_Result = null!;
    public Label m_U2_lbl_Waiting = null!;
    public Label m_U1_lbl_Waiting = null!;
    public GameObject m_U1_HomeButton = null!;
    public GameObject m_U2_HomeButton = null!;
    public GameObject m_PauseScreen = null!;
    public GameObject m_ResumeButton = null!;
    public GameObject m_PauseButton = null!;
    public bool bIsGameOver;
    public int iYesButtonOnTapCount;
    public SoundManager m_SoundManager = null!;
    private readonly MatchPause _pause;

    public CompetitiveManagerScript() => _pause = new MatchPause(() => m_PauseScreen, () => bIsGameOver, () => m_SoundManager);

    protected override void Start()
    {
        m_PauseScreen.SetActive(false);
        ScreenUi.OnTap(m_U2_NoButton, U2_NoButtonOnTap);
        ScreenUi.OnTap(m_U2_YesButton, U2_YesButtonOnTap);
        ScreenUi.OnTap(m_U1_NoButton, U1_NoButtonOnTap);
        ScreenUi.OnTap(m_U1_YesButton, U1_YesButtonOnTap);
        ScreenUi.OnTap(m_U1_HomeButton, HomeButtonOnTap);
        ScreenUi.OnTap(m_U2_HomeButton, HomeButtonOnTap);
        ScreenUi.OnTap(m_ResumeButton, ResumeButtonOnTap);
        ScreenUi.OnTap(m_PauseButton, PauseButtonOnTap);
        LoadQuestionForLevel();
        AdsController.Instance?.HideBannerAdBottom();
    }

    protected override void Update()
    {
        if (App.Input.BackPressed) _pause.Back(() => App.Scenes.LoadScene(SceneNames.ModeSelection), m_VistriAdContainer);
    }

    public void LoadQuestionForLevel()
    {
        iYesButtonOnTapCount = 0;
        m_GameOverContainer.SetActive(false);
        var (arrQizType, iDifficultyId) = StoredGameChoice.ForBoardGame(nameof(CompetitiveManagerScript));
        foreach (var type in arrQizType) Util.Log("arrQizType : " + type);
        Util.Log(" iDifficultyId : " + iDifficultyId);

        var settings = Settings.get();
        int tiles = settings.iNumRow * settings.iNumCol;
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithLevel(arrQizType, iDifficultyId, 0, Settings.FindsTheNumber);
        var arrQuestionSet = generator.GetArrQuestionSet(tiles);
        if (arrQuestionSet.Count < tiles)
            App.Log.Error($"two-player game: {arrQuestionSet.Count} questions for {tiles} tiles (operators {string.Join(",", arrQizType)}, level {iDifficultyId})");
        var arrGridQuestionSet = Util.Shuffle(arrQuestionSet);

        U1_Code.SetQuestionArray(arrQuestionSet, arrGridQuestionSet);
        U2_Code.SetQuestionArray(arrQuestionSet, arrGridQuestionSet);
    }

    bool ITwoPlayerMatch.IsOver { get => bIsGameOver; set => bIsGameOver = value; }

    void ITwoPlayerMatch.ShowResult(float delay, string boardName) => StartCoroutine(showGameOverPopup(delay, boardName));

    /// <summary>Started by a board that won (after 3 s) or ran out of questions (at once), with its object name.</summary>
    public IEnumerator showGameOverPopup(float delay, string userName)
    {
        bIsGameOver = true;
        yield return new WaitForSeconds(delay);

        m_GameOverContainer.SetActive(true);
        bool player1Won = userName == U1_Code.gameObject.Name;
        m_lbl_U1_Result.Text = player1Won ? Player1WinsText : TryAgainText;
        m_lbl_U2_Result.Text = player1Won ? TryAgainText : Player2WinsText;
        // The bingo was cheered when the line completed; the winner's side bounces, the other stays gentle.
        Celebration.Win(App, player1Won ? m_lbl_U1_Result : m_lbl_U2_Result);
        Celebration.Loss(player1Won ? m_lbl_U2_Result : m_lbl_U1_Result);
        foreach (var button in new[] { m_U1_YesButton, m_U1_NoButton, m_U2_YesButton, m_U2_NoButton }) button?.SetActive(true);
        m_U1_lbl_Waiting.gameObject.SetActive(false);
        m_U2_lbl_Waiting.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);

        VistriAdScript.ShowVistriOrInterstitial(m_VistriAdContainer);
    }

    public void U1_YesButtonOnTap(GameObject button) => YesFrom(m_U1_YesButton, m_U1_NoButton, m_U1_lbl_Waiting);

    public void U2_YesButtonOnTap(GameObject button) => YesFrom(m_U2_YesButton, m_U2_NoButton, m_U2_lbl_Waiting);

    private void YesFrom(GameObject? yes, GameObject? no, Label? waiting)
    {
        ScreenUi.TapSound(m_SoundManager);
        yes?.SetActive(false);
        no?.SetActive(false);
        waiting?.gameObject.SetActive(true);
        int before = iYesButtonOnTapCount;
        iYesButtonOnTapCount++;
        if (before == 1) RePlayGame();
    }

    public void U1_NoButtonOnTap(GameObject button) => NoFrom(m_U1_NoButton, m_U1_YesButton);

    public void U2_NoButtonOnTap(GameObject button) => NoFrom(m_U2_NoButton, m_U2_YesButton);

    private void NoFrom(GameObject? no, GameObject? yes)
    {
        ScreenUi.TapSound(m_SoundManager);
        no?.SetActive(false);
        yes?.SetActive(false);
        LoadScene(0.2f, SceneNames.ModeSelection);
    }

    public void RePlayGame()
    {
        foreach (var grid in new[] { U1_grid, U2_grid })
            foreach (var tile in grid.gameObject.Children.ToArray()) App.Destroy(tile);
        AdsController.Instance?.RequestAndLoadInterstitialAd();
        Invoke(LoadQuestionForLevel, 0.2f);
    }

    public void PauseButtonOnTap(GameObject button) => _pause.PauseTapped();

    public void ResumeButtonOnTap(GameObject button) => _pause.ResumeTapped();

    public void HomeButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        LoadScene(0.2f, SceneNames.ModeSelection);
    }

    public void LoadScene(float delay, string sceneName) => StartCoroutine(Constants.LoadScene(delay, sceneName));

}
