using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>
/// The match two boards play in: whether it is over (both boards read it; the first line sets it) and the
/// result a board asks for after its line or when its questions run out.
/// </summary>
public interface ITwoPlayerMatch
{
    bool IsOver { get; set; }
    void ShowResult(float delay, string boardName);
}

/// <summary>
/// One player's board in a match of two: the match hands it the questions, and the first completed line
/// sets the match's game-over flag, which freezes both boards at once. The two-player game on one screen
/// and the online game each add their own steps through the hooks.
/// </summary>
public abstract class TwoPlayerBoard : BingoBoard
{
    /// <summary>The tiles in board order; <see cref="BingoBoard.arrQuestionSet"/> is the order they are asked in.</summary>
    public List<Question> arrGridQuestionSet = new();
    public bool isGridRotate;
    public Sprite m_U2_GridBgContainer = null!;
    public Grid U2_grid = null!;
    public Label m_U2_lbl_QuestionEquavation = null!;
    public Label m_U2_lbl_TimerValues = null!;
    public Label m_U2_lbl_IncorrectValues = null!;
    public Label m_U2_lbl_CorrectValues = null!;

    // A number on a tile takes about half the tile's side, so three digits fit the small tiles of a 5 x 5 board.
    private const float TileFontShare = 0.48f;

    // The stored start of this game, read once after both boards have written it (so they show the same
    // time) rather than every frame; and the seconds the label shows, so it is rewritten only when they move.
    private int? _startTimer;
    private int _shownSeconds = -1;

    protected override Grid TileGrid => U2_grid;
    protected override Sprite BoardBackground => m_U2_GridBgContainer;
    protected override Label? QuestionLabel => m_U2_lbl_QuestionEquavation;

    /// <summary>The tiles' resting turn: half a turn on the board that faces the player opposite.</summary>
    protected override float TileRestRotation => isGridRotate ? 180f : 0f;

    protected override float TileButtonSize(int cell) => iNumCol == 4 ? cell - 1 : cell - 2;

    protected override int TileNumberSize(float buttonSize) => (int)(buttonSize * TileFontShare);

    /// <summary>The match this board plays in.</summary>
    protected abstract ITwoPlayerMatch Match { get; }

    private bool IsMatchOver { get => Match.IsOver; set => Match.IsOver = value; }

    protected override bool IsFrozen => IsMatchOver;

    protected override void OnBingo() => IsMatchOver = true;

    protected override string AttemptGame => Settings.get().isFindBingo ? GameNames.FindTheNumber : GameNames.TwoPlayer;

    protected override void StartGameOverPopup(float delay) => Match.ShowResult(delay, gameObject.Name);

    /// <summary>Board sides this game offers.</summary>
    protected virtual bool IsOfferedSize(int n) => n is >= 3 and <= 5;

    /// <summary>Runs first when a game starts on this board.</summary>
    protected virtual void OnInitScene() { }

    /// <summary>How taps are switched on when the board is laid out.</summary>
    protected virtual void EnableTouchAtStart() => isTouchEnable = true;

    protected override void OnTileMade(GameObject tile, int index)
    {
        tile.LocalScale = System.Numerics.Vector3.One;
        tile.LocalRotation = TileRestRotation;
    }

    protected override void OnRightAnswer(BingoTile tile) => UpdateCorrectAttempt();

    protected override void ShowWrongCount() => UpdateInCorrectAttempt();

    protected override void Start()
    {
        m_U2_lbl_TimerValues.Text = TimeText(0);
    }

    /// <summary>How the board's clock reads a number of seconds.</summary>
    protected virtual string TimeText(int seconds) => Common.TimerText.Count(seconds);

    protected override void Update()
    {
        if (currentQuestion != null && !IsMatchOver) UpdateTimer();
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
        ClearTiles();
        currentQuestion = null;
        EnableTouchAtStart();
        IsMatchOver = false;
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
        if (!LayOutTiles(arrGridQuestionSet)) return;
        if (arrQuestionSet.Count > 0) SetMathProblem(arrQuestionSet[0]);
        else App.Log.Error($"board '{gameObject.Name}' got no questions to ask");
    }

    public void UpdateTimer()
    {
        _startTimer ??= Settings.get().iStartTimer;
        int seconds = Util.CurrentUTCTimestamp - _startTimer.Value;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        m_U2_lbl_TimerValues.Text = TimeText(seconds);
    }

    public void UpdateCorrectAttempt()
    {
        m_U2_lbl_CorrectValues.Text = Texts.Format("TwoPlayer.Right", fNumberOfCorrectAttempt);
    }

    public void UpdateInCorrectAttempt()
    {
        m_U2_lbl_IncorrectValues.Text = Texts.Format("TwoPlayer.Wrong", fNumberOfInCorrectAttempt);
    }
}
