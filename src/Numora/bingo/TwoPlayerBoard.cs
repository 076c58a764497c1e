using Numora.Common;
using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>
/// One player's board in a match of two: the match hands it the questions, and the first completed line
/// sets the match's game-over flag, which freezes both boards at once. The two-player game on one screen
/// and the online game each add their own steps through the hooks.
/// </summary>
public abstract class TwoPlayerBoard : Script
{
    public bool isTouchEnable = true;
    public int iNumRow;
    public int iNumCol;
    public List<Question> arrQuestionSet = new();
    public List<Question> arrGridQuestionSet = new();
    public Template? m_Tile_frefab;
    public Sprite? m_TickMark;
    public bool isGridRotate;
    public Sprite? m_U2_GridBgContainer;
    public Grid? U2_grid;
    public Label? m_U2_lbl_QuestionEquavation;
    public Label? m_U2_lbl_TimerValues;
    public Label? m_U2_lbl_IncorrectValues;
    public Label? m_U2_lbl_CorrectValues;
    public int fNumberOfCorrectAttempt;
    public int fNumberOfInCorrectAttempt;
    public List<BingoTile> arrBingoTile = new();
    public List<int> arrBingoCompletedTileId = new();
    public Question? currentQuestion;
    public bool bIsWin;
    public int fNumberOfCorrectAns;
    public GameObject? m_SoundManager;
    public SoundManager? _SoundManager;
    public GameObject? go_InCorrectTile;

    private static readonly Color QuestionColor = new(1f, 1f, 1f, 1f);
    private static readonly Color QuestionEffectColor = new(0f, 0f, 0f, 1f);
    // A number on a tile takes about half the tile's side, so three digits fit the small tiles of a 5 x 5 board.
    private const float TileFontShare = 0.48f;

    // The stored start of this game, read once after both boards have written it (so they show the same
    // time) rather than every frame; and the seconds the label shows, so it is rewritten only when they move.
    private int? _startTimer;
    private int _shownSeconds = -1;
    private DelayedCall _tick, _nextQuestion, _stopWrong, _bingo;

    /// <summary>The tiles' resting turn: half a turn on the board that faces the player opposite.</summary>
    protected float TileRestRotation => isGridRotate ? 180f : 0f;

    /// <summary>Whether the match has a line (or has otherwise ended); both boards read it.</summary>
    protected abstract bool IsMatchOver { get; set; }

    /// <summary>Whether the board's match exists; the clock runs only inside one.</summary>
    protected abstract bool HasMatch { get; }

    /// <summary>Starts the match's result popup, named after this board.</summary>
    protected abstract void StartGameOverPopup(float delay);

    /// <summary>Board sides this game offers.</summary>
    protected virtual bool IsOfferedSize(int n) => n is >= 3 and <= 5;

    /// <summary>Whether this board's tiles take taps.</summary>
    protected virtual bool TakesTaps => true;

    /// <summary>Runs first when a game starts on this board.</summary>
    protected virtual void OnInitScene() { }

    /// <summary>How taps are switched on when the board is laid out.</summary>
    protected virtual void EnableTouchAtStart() => isTouchEnable = true;

    /// <summary>A tile's question, just before its tile is made.</summary>
    protected virtual void PrepareTileQuestion(Question question) { }

    /// <summary>A tile object has been made for index e.</summary>
    protected virtual void OnTileMade(GameObject tile) { }

    /// <summary>After everything a right answer does on this board.</summary>
    protected virtual void OnRightAnswer(BingoTile tile) { }

    protected override void Start()
    {
        if (m_U2_lbl_TimerValues != null) m_U2_lbl_TimerValues.Text = "0";
        _SoundManager = ScreenUi.EffectsOf(m_SoundManager);
    }

    protected override void Update()
    {
        if (currentQuestion != null && HasMatch && !IsMatchOver) UpdateTimer();
    }

    public void SetQuestionArray(List<Question> _arrQuestionSet, List<Question> _arrGridQuestionSet)
    {
        arrQuestionSet = new List<Question>(_arrQuestionSet);
        arrGridQuestionSet = new List<Question>(_arrGridQuestionSet);
        var settings = Settings.get();
        iNumRow = settings.iNumRow;
        iNumCol = settings.iNumCol;
        if (!IsOfferedSize(iNumRow) || iNumCol != iNumRow)
        {
            App.Log.Warn($"board '{gameObject.Name}': board size {iNumRow} x {iNumCol} is not offered; playing 5 x 5");
            iNumRow = iNumCol = 5;
        }
        initScene();
    }

    public void initScene()
    {
        // Nothing timed from the last game may touch this one.
        CancelInvoke();
        OnInitScene();
        if (U2_grid != null)
            foreach (var tile in U2_grid.gameObject.Children.ToArray()) App.Destroy(tile);
        arrBingoTile.Clear();
        arrBingoCompletedTileId.Clear();
        go_InCorrectTile = null;
        currentQuestion = null;
        EnableTouchAtStart();
        if (HasMatch) IsMatchOver = false;
        fNumberOfCorrectAttempt = 0;
        fNumberOfInCorrectAttempt = 0;
        fNumberOfCorrectAns = 0;
        Settings.get().iStartTimer = Util.CurrentUTCTimestamp;
        _startTimer = null;
        _shownSeconds = -1;
        if (m_TickMark != null) m_TickMark.FillAmount = 0f;
        bIsWin = false;
        DrawGrid();
        UpdateCorrectAttempt();
        UpdateInCorrectAttempt();
    }

    public void DrawGrid()
    {
        if (U2_grid == null || m_U2_GridBgContainer == null || m_Tile_frefab == null)
        {
            App.Log.Error($"board '{gameObject.Name}' lacks its grid, board background or tile template");
            return;
        }
        int cell = (int)m_U2_GridBgContainer.Width / iNumCol;
        U2_grid.Arrangement = GridArrangement.Horizontal;
        U2_grid.MaxPerLine = iNumCol;
        U2_grid.CellWidth = cell;
        U2_grid.CellHeight = cell;
        float buttonSize = iNumCol == 4 ? cell - 1 : cell - 2;

        for (int i = 0; i < iNumRow; i++)
        {
            for (int j = 0; j < iNumCol; j++)
            {
                int index = i * iNumRow + j;
                if (index >= arrGridQuestionSet.Count)
                {
                    App.Log.Error($"board '{gameObject.Name}': {arrGridQuestionSet.Count} questions for {iNumRow * iNumCol} tiles");
                    U2_grid.Reposition();
                    return;
                }
                var question = arrGridQuestionSet[index];
                PrepareTileQuestion(question);
                var go = App.Instantiate(m_Tile_frefab, U2_grid.gameObject);
                go.Name = "Tile_" + index;
                if (go.GetComponent<BingoTile>() is not BingoTile tile)
                {
                    App.Log.Error($"tile template '{m_Tile_frefab.Name}' has no BingoTile");
                    App.Destroy(go);
                    return;
                }
                tile.question = question;
                if (TakesTaps) tile.SetCallBack(BingoTileOnTap);
                else tile.DisableTaps();
                tile.SetButtonSpriteSize(buttonSize);
                tile.SetLargestNumberSize((int)(buttonSize * TileFontShare));
                tile.SetButtonLabel(question.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
                arrBingoTile.Add(tile);
                OnTileMade(go);
                go.LocalScale = Vector3.One;
                go.LocalRotation = TileRestRotation;
            }
        }
        U2_grid.Reposition();
        if (arrQuestionSet.Count > 0) SetMathProblem(arrQuestionSet[0]);
        else App.Log.Error($"board '{gameObject.Name}' got no questions to ask");
    }

    public void SetMathProblem(Question question)
    {
        currentQuestion = question;
        if (m_U2_lbl_QuestionEquavation is Label label)
        {
            label.Text = question.getQuestionEquavation() ?? "";
            label.EffectColor = QuestionEffectColor;
            label.Color = QuestionColor;
            BingoBoard.SettleQuestion(label.gameObject);
        }
        if (m_TickMark != null) m_TickMark.FillAmount = 0f;
    }

    public void BingoTileOnTap(GameObject go)
    {
        if (!TakesTaps || !isTouchEnable) return;
        isTouchEnable = false;
        Util.Log("go " + go.Name);
        if (go.GetComponent<BingoTile>() is BingoTile tile) ValidateTapOnTile(tile);
        else isTouchEnable = true;
    }

    public void ValidateTapOnTile(BingoTile bingoTile)
    {
        // The other board has won: the tap is dropped and this board stays frozen until the next game.
        if (IsMatchOver) return;
        if (bingoTile.questionSet || currentQuestion == null || bingoTile.question == null)
        {
            isTouchEnable = true;
            return;
        }

        if (bingoTile.question.CorrectAnswer == currentQuestion.CorrectAnswer)
        {
            PlaySound(SoundManager.PLAY_LIST.CORRECT_SOUND);
            bingoTile.MarkAnswered();
            bool isWin = checkNumberOfCharInBingo();
            _tick.Cancel();
            _tick = Invoke(UpdateTickMark, 0.5f);
            if (m_U2_lbl_QuestionEquavation is Label label)
            {
                label.Text = currentQuestion.getQuestionEquavationWithAns() ?? "";
                label.EffectColor = QuestionEffectColor;
                label.Color = BingoTile.CorrectColor;
            }
            playInCorrectTileAnimation(bingoTile.gameObject);
            if (isWin) StartGameOverPopup(3f);
            QuestionStatModel.getInstance().questionStatsForQuestionId(currentQuestion, Constants.AnswerStatus.kCorrect);
            fNumberOfCorrectAttempt++;
            UpdateCorrectAttempt();
            SetTouchStat(2.1f, true);
            OnRightAnswer(bingoTile);
        }
        else
        {
            PlaySound(SoundManager.PLAY_LIST.INCORRECT_SOUND);
            showInCorrectTile(bingoTile);
            bingoTile.ShowWrongLook();
            QuestionStatModel.getInstance().questionStatsForQuestionId(currentQuestion, Constants.AnswerStatus.kWrong);
            SetTouchStat(1.7f, true);
        }
    }

    public bool checkNumberOfCharInBingo()
    {
        var check = BingoBoard.CheckLines(arrBingoTile, iNumRow);
        arrBingoCompletedTileId.Clear();
        arrBingoCompletedTileId.AddRange(check.CompletedLine);
        if (check.Progress > fNumberOfCorrectAns) fNumberOfCorrectAns = check.Progress;
        if (fNumberOfCorrectAns == iNumRow)
        {
            bool first = !bIsWin;
            bIsWin = true;
            if (HasMatch) IsMatchOver = true;
            // A won board checked again spells its line once.
            if (first) InvokeOnce(ref _bingo, playBingoAnimation, 0.2f);
        }
        else if (!bIsWin)
        {
            InvokeOnce(ref _nextQuestion, generateNewQus, 2f);
        }
        return bIsWin;
    }

    public void generateNewQus()
    {
        _nextQuestion.Cancel();
        Util.Log(" arrQuestionSet.Count : " + arrQuestionSet.Count);
        Util.Log(" currentQuestion : " + currentQuestion?.getQuestionEquavationWithAns());
        if (arrQuestionSet.Count > 0 && currentQuestion != null) arrQuestionSet.Remove(currentQuestion);
        if (arrQuestionSet.Count == 0)
        {
            StartGameOverPopup(0f);
            return;
        }
        SetMathProblem(arrQuestionSet[0]);
    }

    public void UpdateTimer()
    {
        if (m_U2_lbl_TimerValues == null) return;
        _startTimer ??= Settings.get().iStartTimer;
        int seconds = Util.CurrentUTCTimestamp - _startTimer.Value;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        m_U2_lbl_TimerValues.Text = Common.TimerText.Count(seconds);
    }

    public void UpdateCorrectAttempt()
    {
        if (m_U2_lbl_CorrectValues != null) m_U2_lbl_CorrectValues.Text = " C:" + fNumberOfCorrectAttempt.ToString(CultureInfo.InvariantCulture) + " ";
    }

    public void UpdateInCorrectAttempt()
    {
        if (m_U2_lbl_IncorrectValues != null) m_U2_lbl_IncorrectValues.Text = " w:" + fNumberOfInCorrectAttempt.ToString(CultureInfo.InvariantCulture) + " ";
    }

    public void UpdateTickMark()
    {
        if (m_TickMark == null) return;
        // Ten steps of a tenth; the last lands a hair under 1 in floating point.
        if (m_TickMark.FillAmount >= 0.999f)
        {
            m_TickMark.FillAmount = 1f;
            return;
        }
        m_TickMark.FillAmount = Math.Min(1f, m_TickMark.FillAmount + 0.1f);
        InvokeOnce(ref _tick, UpdateTickMark, 0.07f);
    }

    public void showInCorrectTile(BingoTile bingoTile)
    {
        fNumberOfInCorrectAttempt++;
        // Shaken about its resting turn, so a tile of the turned board stays readable for its player.
        BingoBoard.PlayWrongTileAnimation(bingoTile.gameObject, TileRestRotation);
        go_InCorrectTile = bingoTile.gameObject;
        InvokeOnce(ref _stopWrong, stopTileAnimation, 1.6f);
        UpdateInCorrectAttempt();
    }

    public void stopTileAnimation()
    {
        if (go_InCorrectTile is { IsDestroyed: false } go && go.GetComponent<BingoTile>() is BingoTile tile)
            BingoBoard.StopWrongTileAnimation(tile, TileRestRotation);
    }

    public void playInCorrectTileAnimation(GameObject go) => BingoBoard.PlayCorrectTapAnimation(go);

    public void playBingoAnimation()
    {
        Settings.get().CountBingo();
        PlaySound(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        var word = BingoBoard.BingoWord(iNumRow);
        for (int k = 0; k < arrBingoCompletedTileId.Count && k < word.Count; k++)
        {
            int index = arrBingoCompletedTileId[k];
            if (index < 0 || index >= arrBingoTile.Count) continue;
            var pulse = BingoBoard.ShowBingoLetter(arrBingoTile[index], word[k]);
            Invoke(() => BingoBoard.StopBingoLetter(pulse), 2.4f);
        }
    }

    public void SetTouchStat(float delay, bool bValue) => Invoke(() => isTouchEnable = bValue, delay);

    protected void PlaySound(SoundManager.PLAY_LIST sound)
    {
        if (_SoundManager is { IsDestroyed: false } sm) sm.PlayAudio(sound);
        else SoundManager.Play(sound);
    }
}
