using System.Globalization;
using Numora.Bingo;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Practice;

/// <summary>
/// The practice game: one child, one board whose tiles hold the answers of the facts chosen for this child.
/// A missed fact stays on show until it is found, comes back a few questions later and once more at the
/// end; from its second miss on it shows a picture of itself. The line ends the board; facts still owed
/// their last look are asked on the finished board before the results card.
/// </summary>
public sealed partial class PracticeGameManager : BingoBoard
{
    public Sprite m_GridBgContainer = null!;
    public Grid grid = null!;
    public Label m_lbl_QuestionEquavation = null!;
    public GameObject m_HomeButton = null!;
    public GameObject m_PauseScreen = null!;
    public GameObject m_ResumeButton = null!;
    public GameObject m_ExitButton = null!;
    public GameObject m_TimerChip = null!;
    public Label m_lbl_TimerValues = null!;
    public Label m_lbl_StreakValues = null!;
    public GameObject m_PictureCard = null!;
    public FactPictureView m_Picture = null!;
    public GameObject m_FluencyBar = null!;
    public Sprite m_FluencyFill = null!;
    public GameObject m_ResultCard = null!;
    public Label m_lbl_ResultTitle = null!;
    public Label m_lbl_RightAnswers = null!;
    public Label m_lbl_BestStreak = null!;
    public Label m_lbl_Changes = null!;
    public GameObject m_ResultHomeButton = null!;
    public GameObject m_ResultRetryButton = null!;

    /// <summary>No game running: before the board is in, and once the results card is due.</summary>
    public bool bIsGameOver = true;
    public bool isPause;
    public int fNumberOfTimeTacken;
    /// <summary>Right answers in a row now, and the most in a row this game.</summary>
    public int iStreak, iBestStreakThisGame;
    /// <summary>The facts missed this game and how often.</summary>
    public readonly Dictionary<(int Op, int A, int B), int> missesThisGame = new();
    public PracticeTiming timing = PracticeTiming.Relaxed;
    /// <summary>Whether the finished board is asking the facts owed their last look.</summary>
    public bool isLastLook;

    private PracticeQueue _queue = PracticeQueue.Of(Array.Empty<Question>());
    private List<Question> _lastLook = new();
    private bool _missedThisShowing;
    private float _shownAt, _pausedAt, _pausedFor;
    private double _startedAt;
    private DelayedCall _init, _next, _results;
    private readonly MatchPause _pause;

    public PracticeGameManager()
    {
        _pause = new MatchPause(() => m_PauseScreen, () => bIsGameOver, () => m_SoundManager) { SoundOnBack = true };
        _pause.Changed += OnPauseChanged;
    }

    protected override string AttemptGame => GameNames.Practice;
    protected override Grid TileGrid => grid;
    protected override Sprite BoardBackground => m_GridBgContainer;
    protected override Label? QuestionLabel => m_lbl_QuestionEquavation;
    protected override int TileNumberSize(float buttonSize) => Math.Clamp((int)(buttonSize * 0.5f), 36, 100);

    protected override void Start()
    {
        ScreenUi.OnTap(m_HomeButton, _ => _pause.PauseTapped());
        ScreenUi.OnTap(m_ResumeButton, _ => _pause.ResumeTapped());
        ScreenUi.OnTap(m_ExitButton, ExitButtonOnTap);
        ScreenUi.OnTap(m_ResultHomeButton, _ => Leave(0.1f));
        ScreenUi.OnTap(m_ResultRetryButton, RetryButtonOnTap);
        InvokeOnce(ref _init, initScene, 0f);
    }

    public void initScene()
    {
        _init.Cancel();
        iNumRow = iNumCol = 5;
        timing = PracticeSettings.Timing;
        m_TimerChip.SetActive(timing != PracticeTiming.Off);
        m_FluencyBar.SetActive(false);
        SetText(m_lbl_TimerValues, "00:00");
        SetText(m_lbl_StreakValues, "0");
        m_ResultCard.SetActive(false);
        m_PictureCard.SetActive(false);
        m_Picture.Clear();
        isTouchEnable = true;
        bIsGameOver = true;
        bIsWin = false;
        isLastLook = false;
        fNumberOfCorrectAns = fNumberOfCorrectAttempt = fNumberOfInCorrectAttempt = fNumberOfTimeTacken = 0;
        iStreak = iBestStreakThisGame = 0;
        missesThisGame.Clear();
        _lastLook.Clear();
        if (m_TickMark != null) m_TickMark.FillAmount = 0;
        DrawGrid();
    }

    public void DrawGrid()
    {
        arrBingoTile.Clear();
        var board = LoadQuestions();
        if (board.Count == 0)
        {
            Util.PlatformError("[PracticeGameManager] the chosen operations and level hold no facts; no game");
            return;
        }
        if (!LayOutTiles(board)) return;
        _queue = PracticeQueue.Of(AskingOrder(board));
        OrderRemainingQuestions();
        SetMathProblem(arrQuestionSet[0]);
        Invoke(StartClock, 0.07f * (iNumRow * iNumCol + 1), Game);
    }

    private void StartClock()
    {
        _startedAt = App.Time.UnscaledTime;
        _pausedFor = _pausedTotal = 0;
        _shownAt = App.Time.UnscaledTime;
        _quickSeconds = (float)FluencySeconds();
        bIsGameOver = false;
        m_FluencyBar.SetActive(timing == PracticeTiming.Fluency);
    }

    protected override void OnTileMade(GameObject tile, int index)
    {
        arrBingoTile[index].ChangeButtonSprite(index);
        // The practice board judges taps on marked tiles too (a fact asked again may have its answer only there).
        arrBingoTile[index].SetCallBack(OnTileTapped);
        PopIn(tile, index);
    }

    /// <summary>Takes the next question from the queue; the base shows the first of the list.</summary>
    protected override void OrderRemainingQuestions()
    {
        var (next, rest) = _queue.Take();
        _queue = rest;
        arrQuestionSet = next == null ? new List<Question>() : new List<Question> { next };
        arrQuestionSet.AddRange(rest.InOrder);
        if (next != null) Showing(next);
    }

    /// <summary>A question comes on show: its clock starts, and a fact missed twice shows its picture.</summary>
    private void Showing(Question question)
    {
        _missedThisShowing = false;
        _shownAt = App.Time.UnscaledTime;
        _pausedFor = 0;
        _quickSeconds = (float)FluencySeconds();
        ShowPictureIfMissedTwice(question);
        m_FluencyBar.SetActive(timing == PracticeTiming.Fluency && !bIsGameOver);
    }

    private void ShowPictureIfMissedTwice(Question question)
    {
        bool show = missesThisGame.GetValueOrDefault(FactKey(question)) >= 2;
        m_PictureCard.SetActive(show);
        if (show) m_Picture.Show(FactPicture.For(question.OperationType, question.Operand1, question.Operand2));
        else m_Picture.Clear();
    }

    private void OnTileTapped(GameObject go)
    {
        if (go.GetComponent<BingoTile>() is not BingoTile tile || !isTouchEnable) return;
        if (isLastLook) { JudgeOutsideTheBoard(tile); return; }
        if (tile.questionSet && !bIsWin && currentQuestion is { } asked && tile.question?.CorrectAnswer == asked.CorrectAnswer)
        {
            JudgeOutsideTheBoard(tile);
            return;
        }
        BingoTileOnTap(go);
    }

    /// <summary>
    /// A tap the board's own rules do not judge: a marked tile during the game, any tile during the last
    /// look. Right marks nothing more; wrong keeps the question, as on the board.
    /// </summary>
    private void JudgeOutsideTheBoard(BingoTile tile)
    {
        if (currentQuestion is not { } asked || tile.question == null) return;
        isTouchEnable = false;
        if (tile.question.CorrectAnswer == asked.CorrectAnswer)
        {
            PlaySound(SoundManager.PLAY_LIST.CORRECT_SOUND);
            fNumberOfCorrectAttempt++;
            if (m_lbl_QuestionEquavation is { } label)
            {
                label.Text = QuestionText(asked, withAnswer: true);
                label.Color = BingoTile.CorrectColor;
            }
            PlayCorrectTapAnimation(tile.gameObject);
            RecordAnswer(asked, tile.question.CorrectAnswer, right: true);
            Judged(asked, right: true);
            SetTouchStat(2.1f, true);
            InvokeOnce(ref _next, isLastLook ? NextLastLook : generateNewQus, 2f, Game);
        }
        else
        {
            PlaySound(SoundManager.PLAY_LIST.INCORRECT_SOUND);
            showInCorrectTile(tile);
            tile.ShowWrongLook();
            RecordAnswer(asked, tile.question.CorrectAnswer, right: false);
            Judged(asked, right: false);
            SetTouchStat(1.7f, true);
        }
    }

    protected override void OnRightAnswer(BingoTile tile)
    {
        if (currentQuestion != null) Judged(currentQuestion, right: true);
    }

    protected override void OnWrongAnswer(BingoTile tile)
    {
        if (currentQuestion != null) Judged(currentQuestion, right: false);
    }

    /// <summary>Every judged answer: the streak, the missed facts' returns and pictures.</summary>
    private void Judged(Question asked, bool right)
    {
        m_FluencyBar.SetActive(false);
        if (right)
        {
            iStreak++;
            iBestStreakThisGame = Math.Max(iBestStreakThisGame, iStreak);
        }
        else
        {
            iStreak = 0;
            var key = FactKey(asked);
            missesThisGame[key] = missesThisGame.GetValueOrDefault(key) + 1;
            // Once per showing: a child trying again on the same question is not missing it anew.
            if (!_missedThisShowing && !isLastLook)
                _queue = _queue.Missed(asked, App.Random.Range(PracticeQueue.SoonestReturn, PracticeQueue.LatestReturn + 1));
            _missedThisShowing = true;
            ShowPictureIfMissedTwice(asked);
        }
        SetText(m_lbl_StreakValues, Num(iStreak));
        KeepAnswer(asked);
    }

    /// <summary>Seconds from the question showing to the answer, the paused time left out.</summary>
    private float ResponseSeconds() => Math.Max(0, App.Time.UnscaledTime - _shownAt - _pausedFor);

    protected override void ShowWrongCount() { }

    protected override void OnBingo() { }

    /// <summary>After the line (3 s later) or when the questions run out: the last looks, then the results.</summary>
    protected override void StartGameOverPopup(float delay)
    {
        var (owed, rest) = _queue.TakeEndLooks();
        _queue = rest;
        if (bIsWin && owed.Count > 0)
        {
            _lastLook = owed.ToList();
            Invoke(BeginLastLook, delay, Game);
            return;
        }
        bIsGameOver = true;
        InvokeOnce(ref _results, ShowResults, delay, Game);
    }

    private void BeginLastLook()
    {
        isLastLook = true;
        // The winning line spelled its word; its numbers come back for the last look.
        foreach (int index in arrBingoCompletedTileId)
        {
            if (index < 0 || index >= arrBingoTile.Count || arrBingoTile[index] is not { question: { } question } tile) continue;
            tile.lbl_ButtonAns.EffectDistance = new System.Numerics.Vector2(3, 3);
            tile.SetLargestNumberSize(TileNumberSize(tile.spt_ButtonSprite.Width));
            tile.SetButtonLabel(Num(question.CorrectAnswer));
            tile.MarkAnswered();
        }
        NextLastLook();
    }

    private void NextLastLook()
    {
        if (_lastLook.Count == 0)
        {
            isLastLook = false;
            bIsGameOver = true;
            InvokeOnce(ref _results, ShowResults, 0f, Game);
            return;
        }
        var next = _lastLook[0];
        _lastLook.RemoveAt(0);
        SetMathProblem(next);
        Showing(next);
        isTouchEnable = true;
    }

    protected override string QuestionText(Question question, bool withAnswer) =>
        isLastLook && !withAnswer ? Texts.Get("Practice.LastLook") + base.QuestionText(question, false) : base.QuestionText(question, withAnswer);

    protected override void Update()
    {
        if (App.Input.BackPressed) _pause.Back(() => App.Scenes.LoadScene(SceneNames.ModeSelection));
        if (bIsGameOver || isPause) return;
        int played = (int)(App.Time.UnscaledTime - _startedAt - _pausedTotal);
        if (played != fNumberOfTimeTacken)
        {
            fNumberOfTimeTacken = played;
            SetText(m_lbl_TimerValues, TimerText.Clock(played));
        }
        if (m_FluencyBar.ActiveSelf)
            m_FluencyFill.FillAmount = Math.Clamp(1f - ResponseSeconds() / _quickSeconds, 0f, 1f);
    }

    private float _pausedTotal;
    /// <summary>The child's quick-answer time for the question on show.</summary>
    private float _quickSeconds = 3f;

    private void OnPauseChanged(bool paused)
    {
        isPause = paused;
        float now = App.Time.UnscaledTime;
        if (paused) { _pausedAt = now; return; }
        _pausedFor += now - _pausedAt;
        _pausedTotal += now - _pausedAt;
    }

    public void ExitButtonOnTap(GameObject go)
    {
        if (bIsGameOver) return;
        Leave(0.2f);
    }

    private void Leave(float delay)
    {
        PlaySound(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        StartCoroutine(Constants.LoadScene(delay, SceneNames.ModeSelection));
    }

    public void RetryButtonOnTap(GameObject go)
    {
        PlaySound(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        ClearTiles();
        _results.Cancel();
        _next.Cancel();
        InvokeOnce(ref _init, initScene, 0.1f);
    }

    public static (int Op, int A, int B) FactKey(Question q) => (q.OperationType, q.Operand1, q.Operand2);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
