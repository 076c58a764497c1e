using Numora.Ads;
using Numora.Common;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>
/// The Normal game: one player, one timed board. Waiting (board popping in) → playing → over (the bingo;
/// the popup follows 3 seconds later). Retry starts again on the same screen.
/// </summary>
public sealed partial class NumoraInGameManager : BingoBoard
{
    public GameObject m_VistriAdContainer = null!;
    public bool isPause;
    public GameObject m_PauseScreen = null!;
    public GameObject m_ExitButton = null!;
    public GameObject m_ResumeButton = null!;
    public bool bIsGameOver = true;
    public Sprite m_GridBgContainer = null!;
    public Grid grid = null!;
    public GameObject m_HomeButton = null!;
    public Label m_lbl_QuestionEquavation = null!;
    public GameObject m_GameOverContainer = null!;
    public Label m_lbl_TimerValues = null!;
    public Label m_lbl_IncorrectValues = null!;
    public int fNumberOfTimeTacken;
    public Label m_lbl_WrongAnswer = null!;
    public Label m_lbl_TimeTack = null!;
    public Label m_lbl_Best_Score = null!;
    /// <summary>The popup's title: it bounces in a winning colour.</summary>
    public Label m_lbl_ResultTitle = null!;
    public Label m_lbl_Your_Score = null!;
    public GameObject m_HomeButtonButtonWidget = null!;
    public GameObject m_RetryButtonButtonWidget = null!;
    /// <summary>The game-over offer of another level; shown only when there is one.</summary>
    public GameObject m_LevelSuggestionButton = null!;
    public Label m_lbl_LevelSuggestion = null!;
    public LevelSuggestion levelSuggestion = LevelSuggestion.None;
    /// <summary>Right answers of this game (the line progress counts marked tiles of the best line only).</summary>
    public int iRightAnswers => fNumberOfCorrectAttempt;
    private int _level = 1;

    // The clock's start as stored under the start-timer key, kept here so a frame does not read the store;
    // and the seconds the timer label shows, so a frame formats the time only when it moves.
    private int _startTimer;
    private int _shownSeconds = -1;
    private DelayedCall _init;
    private readonly MatchPause _pause;

    public NumoraInGameManager()
    {
        // Outside a running game there is no pause screen to resume from, so a held clock would never run again.
        _pause = new MatchPause(() => m_PauseScreen, () => bIsGameOver, () => m_SoundManager) { SoundOnBack = true };
        _pause.Changed += paused => isPause = paused;
    }

    protected override void Start()
    {
        ScreenUi.OnTap(m_ExitButton, ExitButtonOnTap);
        ScreenUi.OnTap(m_ResumeButton, ResumeButtonOnTap);
        ScreenUi.OnTap(m_HomeButton, PauseButtonOnTap);
        ScreenUi.OnTap(m_HomeButtonButtonWidget, HomeButtonButtonWidgetOnTap);
        ScreenUi.OnTap(m_RetryButtonButtonWidget, RetryButtonButtonWidgetOnTap);
        ScreenUi.OnTap(m_LevelSuggestionButton, LevelSuggestionOnTap);
        SetText(m_lbl_IncorrectValues, "0");
        SetText(m_lbl_TimerValues, "00:00");
        InvokeOnce(ref _init, initScene, 0f);
    }

    public void initScene()
    {
        var settings = Settings.get();
        iNumRow = settings.iNumRow;
        iNumCol = settings.iNumCol;
        _init.Cancel();
        SetText(m_lbl_IncorrectValues, "0");
        SetText(m_lbl_TimerValues, "00:00");
        _shownSeconds = -1;
        isTouchEnable = true;
        bIsGameOver = true;
        fNumberOfCorrectAns = 0;
        fNumberOfCorrectAttempt = 0;
        fNumberOfInCorrectAttempt = 0;
        fNumberOfTimeTacken = 0;
        if (m_TickMark != null) m_TickMark.FillAmount = 0;
        m_GameOverContainer.SetActive(false);
        m_LevelSuggestionButton.SetActive(false);
        levelSuggestion = LevelSuggestion.None;
        bIsWin = false;
        DrawGrid();
    }

    public void LoadQuestionForLevel()
    {
        var (operations, level) = StoredGameChoice.ForBoardGame(nameof(NumoraInGameManager));
        _level = level;
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithLevel(operations, level, 0, Settings.FindsTheNumber);
        arrQuestionSet = Util.Shuffle(generator.GetArrQuestionSet(iNumRow * iNumCol));
    }

    protected override void Update()
    {
        if (App.Input.BackPressed) OnBackKey();
        if (!bIsGameOver) UpdateClock();
    }

    private void UpdateClock()
    {
        int now = Util.CurrentUTCTimestamp;
        if (isPause)
        {
            // Hold the clock: the played time must not grow while paused. Written only when it moves.
            int held = now - fNumberOfTimeTacken;
            if (_startTimer != held) SetStartTimer(held);
            return;
        }
        fNumberOfTimeTacken = now - _startTimer;
        if (fNumberOfTimeTacken == _shownSeconds) return;
        _shownSeconds = fNumberOfTimeTacken;
        SetText(m_lbl_TimerValues, BingoBoard.FormatTime(fNumberOfTimeTacken));
    }

    private void SetStartTimer(int timestamp)
    {
        _startTimer = timestamp;
        Settings.get().iStartTimer = timestamp;
    }

    private void OnBackKey() => _pause.Back(() => App.Scenes.LoadScene(SceneNames.ModeSelection), m_VistriAdContainer);

    public void PauseButtonOnTap(GameObject go) => _pause.PauseTapped();

    public void ResumeButtonOnTap(GameObject go) => _pause.ResumeTapped();

    public void ExitButtonOnTap(GameObject go)
    {
        if (bIsGameOver) return;
        PlaySound(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        OpenScene(0.2f, SceneNames.ModeSelection);
    }

    /// <summary>Score of a finished game: faster is better, each wrong answer costs 25, never below 0.</summary>
    public static int Score(int seconds, int wrong)
    {
        int score = (seconds <= 224 ? 1000 + 80 * ((225 - seconds) / 25) : 1000) - 25 * wrong;
        return Math.Max(score, 0);
    }

    public void showGameOverPopup(float delay) => Invoke(ShowGameOverNow, delay, Game);

    private void ShowGameOverNow()
    {
        bIsGameOver = true;
        m_GameOverContainer.SetActive(true);
        SetText(m_lbl_WrongAnswer, Texts.Format("Normal.Result.Wrong", fNumberOfInCorrectAttempt));
        SetText(m_lbl_TimeTack, Texts.Format("Normal.Result.Time", m_lbl_TimerValues.Text ?? BingoBoard.FormatTime(fNumberOfTimeTacken)));
        int score = Score(fNumberOfTimeTacken, fNumberOfInCorrectAttempt);
        var settings = Settings.get();
        // The bingo itself was cheered when the line completed; the popup's title bounces in.
        Celebration.Win(App, m_lbl_ResultTitle);
        if (settings.iBestScore > score)
            SetText(m_lbl_Best_Score, Texts.Format("Normal.Result.Best", settings.iBestScore));
        else
        {
            SetText(m_lbl_Best_Score, Texts.Format("Normal.Result.NewBest", score));
            settings.iBestScore = score;
            Celebration.Win(App, m_lbl_Best_Score, cheer: true);
        }
        SetText(m_lbl_Your_Score, Texts.Format("Normal.Result.Score", score));
        levelSuggestion = LevelSuggestion.After(_level, Constants.MaxDiffiLevelValue, iRightAnswers, fNumberOfInCorrectAttempt, fNumberOfTimeTacken);
        SetText(m_lbl_LevelSuggestion, levelSuggestion.Text);
        m_LevelSuggestionButton.SetActive(levelSuggestion.Level != null);
        Invoke(ShowPromotionOrAd, 1f);
    }

    /// <summary>Takes the offered level and plays it at once; the level never changes without this tap.</summary>
    public void LevelSuggestionOnTap(GameObject go)
    {
        if (levelSuggestion.Level is not int level) return;
        LocalStorage.Instance.SetInt(Constants.GAME_DIFFICULTI_LEVEL, level);
        RetryButtonButtonWidgetOnTap(go);
    }

    /// <summary>After a game over: the sibling app's promotion when its turn has come, else an interstitial.</summary>
    private void ShowPromotionOrAd() => VistriAdScript.ShowVistriOrInterstitial(m_VistriAdContainer);

    public void RetryButtonButtonWidgetOnTap(GameObject go)
    {
        AdsController.Instance?.RequestAndLoadInterstitialAd();
        PlaySound(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        ClearBoard();
        InvokeOnce(ref _init, initScene, 0.1f);
    }

    public void HomeButtonButtonWidgetOnTap(GameObject go)
    {
        PlaySound(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        OpenScene(0.1f, SceneNames.ModeSelection);
    }

    private void OpenScene(float delay, string sceneName) => StartCoroutine(Constants.LoadScene(delay, sceneName));

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
