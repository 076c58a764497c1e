using Numora.Common;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.TicTacToe;

/// <summary>
/// A tic-tac-toe game between the child ("S") and the computer ("R") on a 3 x 3 board, against a two-minute
/// countdown. The child earns each mark by answering the cell's question; the match owns the turn flags,
/// the timing of the throws, the winner check and the result popup. <see cref="PlayerManager"/> and
/// <see cref="AIManager"/> talk to it only through its public flags.
/// </summary>
public sealed class LogoTacToeManager : Script
{
    private DelayedCall _updateTimerCall;
    public enum WINNING_DIRECTION
    {
        NON = -1,
        TL_TO_R = 0,
        CL_TO_R = 1,
        BL_TO_R = 2,
        TL_TO_BR = 3,
        BL_TO_TR = 4,
        TL_TO_B = 5,
        TC_TO_B = 6,
        TR_TO_B = 7,
        GAMEOVER = 8,
    }

    public const string FreeMark = "!";
    public const string PlayerMark = "S";
    public const string CPUMark = "R";
    public static string YourTurnText => Texts.Get("TicTacToe.TurnLabel");
    public static string CPUTurnText => Texts.Get("TicTacToe.PcTurn");
    public static string DrawText => Texts.Get("TicTacToe.Draw");
    public static string LoseText => Texts.Get("TicTacToe.Lose");
    public static string WinText => Texts.Get("TicTacToe.Win");
    public static string TimeOutText => Texts.Get("TicTacToe.TimeOut");
    public const int GameSeconds = 120;

    public static Color FreeColor => Palette.Free;
    public static Color PlayerColor => Palette.Correct;
    public static Color CPUColor => Palette.Flame;

    /// <summary>Cell numbers (1 to 9) of each line, indexed by <see cref="WINNING_DIRECTION"/>.</summary>
    public static readonly int[][] arrWinningLines =
    {
        new[] { 1, 2, 3 }, new[] { 4, 5, 6 }, new[] { 7, 8, 9 }, new[] { 1, 5, 9 },
        new[] { 7, 5, 3 }, new[] { 1, 4, 7 }, new[] { 2, 5, 8 }, new[] { 3, 6, 9 },
    };

    // Later lines override earlier ones when one move completes two, so these orders decide which line pulses.
    private static readonly WINNING_DIRECTION[] PlayerLineOrder =
    {
        WINNING_DIRECTION.TL_TO_R, WINNING_DIRECTION.TL_TO_BR, WINNING_DIRECTION.TL_TO_B, WINNING_DIRECTION.TC_TO_B,
        WINNING_DIRECTION.TR_TO_B, WINNING_DIRECTION.CL_TO_R, WINNING_DIRECTION.BL_TO_TR, WINNING_DIRECTION.BL_TO_R,
    };
    private static readonly WINNING_DIRECTION[] CPULineOrder =
    {
        WINNING_DIRECTION.TL_TO_R, WINNING_DIRECTION.TL_TO_BR, WINNING_DIRECTION.TL_TO_B, WINNING_DIRECTION.TC_TO_B,
        WINNING_DIRECTION.TR_TO_B, WINNING_DIRECTION.CL_TO_R, WINNING_DIRECTION.BL_TO_R, WINNING_DIRECTION.BL_TO_TR,
    };

    private const float CellPressScale = 1.08f;
    private const string PulseGroup = "pulse";

    public Sprite m_GridBgContainer = null!;
    public Grid m_Grid = null!;
    public GameObject m_PauseContainer = null!;
    public GameObject m_PauseButton = null!;
    public GameObject m_ResumeButton = null!;
    public GameObject m_ExitButton = null!;
    public GameObject m_GameOverContainer = null!;
    public Label m_lbl_GameResult = null!;
    public GameObject m_ResultResumeButton = null!;
    public GameObject m_ResultExitButton = null!;
    public TTTQuestion? currentQuestion;
    public int iLogoTacToeCompletedDir = (int)WINNING_DIRECTION.NON;
    public int iSelectedTileIndex = -1;
    public GameObject[] arrLogoTacToeTile = Array.Empty<GameObject>();
    public List<TTTQuestion> arrQuestions = new();
    public bool isYourTurn;
    public bool isUserPlayWrong;
    public bool isUserPlay;
    public bool isAIPlay;
    public bool playerWin;
    public bool CPUWin;
    public bool nothing;
    [Optional] public GameObject? first, second, third, fourth, fifth, sixth, seventh, eight, ninth;
    public Label lblTurn = null!;
    public PlayerManager PLAYER_script = null!;
    public AIManager AI_script = null!;
    public GameObject answerOptionViewObj = null!;
    [Optional] public AnswerOptionView? AnswerOptionView_script;
    public bool isWaiting;
    public bool bIsTimeOver;
    public Label m_lbl_TimerValues = null!;
    public int MAX_TIME_OUT_TIME = GameSeconds;
    // The throw artwork: a shuriken from the child's ninja, a ring from the computer's side.
    public ThrowFlight m_NinjaThrow = null!;
    public ThrowFlight m_EnemyThrow = null!;

    public bool HasResult => CPUWin || playerWin || nothing;

    protected override void Start()
    {
        ScreenUi.OnTap(m_PauseButton, PauseButtonOnTap);
        ScreenUi.OnTap(m_ResumeButton, ResumeButtonOnTap);
        ScreenUi.OnTap(m_ExitButton, ExitButtonOnTap);
        ScreenUi.OnTap(m_ResultResumeButton, ResultRePlayButtonOnTap);
        ScreenUi.OnTap(m_ResultExitButton, ResultExitButtonOnTap);
        m_PauseContainer.SetActive(false);
        m_GameOverContainer.SetActive(false);
        AnswerOptionView_script ??= answerOptionViewObj.GetComponent<AnswerOptionView>();
        if (arrLogoTacToeTile.Length != 9)
        {
            App.Log.Error($"tic-tac-toe: the board has {arrLogoTacToeTile.Length} cells, not 9; the game cannot start");
            enabled = false;
            return;
        }
        (first, second, third, fourth, fifth, sixth, seventh, eight, ninth) = (arrLogoTacToeTile[0], arrLogoTacToeTile[1],
            arrLogoTacToeTile[2], arrLogoTacToeTile[3], arrLogoTacToeTile[4], arrLogoTacToeTile[5], arrLogoTacToeTile[6],
            arrLogoTacToeTile[7], arrLogoTacToeTile[8]);
        InitAndRePlay();
    }

    private const int BoardBorder = 22, CellGap = 10;

    public void InitAndRePlay()
    {
        // Steps still pending from the last game (a throw, a turn change, the pulse, the old countdown)
        // would land in this one.
        CancelInvoke();
        MAX_TIME_OUT_TIME = GameSeconds;
        ShowTime();
        int a = App.Random.Range(1, 6);
        Util.Log("random > " + a);
        isYourTurn = a >= 3;
        lblTurn.Text = isYourTurn ? YourTurnText : CPUTurnText;
        lblTurn.gameObject.SetActive(false);

        isWaiting = CPUWin = nothing = isUserPlayWrong = isUserPlay = isAIPlay = playerWin = bIsTimeOver = false;
        iSelectedTileIndex = -1;
        // A box left open by a time-out must not report its answer into the new game.
        AnswerOptionView_script?.abortAnswerBox();
        m_NinjaThrow.Land();
        m_EnemyThrow.Land();

        // The cells stand inside the board with its purple showing all round them and between them.
        int b = ((int)m_GridBgContainer.Width - 2 * BoardBorder) / 3;
        for (int i = 0; i < arrLogoTacToeTile.Length; i++)
        {
            var cell = arrLogoTacToeTile[i];
            cell.SetActive(true);
            RemoveTweens(cell);
            SetMark(cell, FreeMark, FreeColor);
            // Hidden until its turn to pop in.
            Tween.Scale(cell, new Vector3(0, 0, 1), Vector3.One, 0.4f, delay: 0.1f * i, curve: TweenMethod.EaseIn, removeWhenDone: true);
            if (cell.GetComponent<TouchArea>() is TouchArea area)
            {
                area.Width = b;
                area.Height = b;
                // Pressing scales the cell, which would fight the pop-in; it comes on when play starts.
                area.PressScale = 1f;
            }
            if (CellSprite(cell) is Sprite sprite)
            {
                sprite.Width = b - CellGap;
                sprite.Height = b - CellGap;
            }
        }
        m_Grid.CellWidth = b;
        m_Grid.CellHeight = b;
        m_Grid.Reposition();

        // The operations and level the child chose on the mode selection, as for the bingo boards.
        var (operations, level) = StoredGameChoice.ForBoardGame("tic-tac-toe");
        arrQuestions = TTTQuestionModel.getInstance().GetTTTQuestions(operations, level);
        if (arrQuestions.Count < arrLogoTacToeTile.Length)
            App.Log.Error($"tic-tac-toe: {arrQuestions.Count} questions for {arrLogoTacToeTile.Length} cells");
        Invoke(showPauseButton, 2f);
    }

    public void showPauseButton()
    {
        foreach (var cell in arrLogoTacToeTile)
            if (cell.GetComponent<TouchArea>() is TouchArea area) area.PressScale = CellPressScale;
        _updateTimerCall.Cancel();
        // Repeating keeps the seconds on the clock's beat; re-requesting each tick would drift by a frame a second.
        _updateTimerCall = InvokeRepeating(UpdateTimer, 1f, 1f);
        lblTurn.gameObject.SetActive(true);
        AI_script.InitAIManager();
        bIsTimeOver = false;
    }

    public void UpdateTimer()
    {
        MAX_TIME_OUT_TIME = Math.Max(0, MAX_TIME_OUT_TIME - 1);
        ShowTime();
        if (MAX_TIME_OUT_TIME > 0) return;
        _updateTimerCall.Cancel();
        bIsTimeOver = true;
    }

    private void ShowTime() => m_lbl_TimerValues.Text = TimerText.Clock(MAX_TIME_OUT_TIME);

    protected override void Update()
    {
        if (App.Input.BackPressed) BackKey();

        if (bIsTimeOver)
        {
            showGameOverPopup();
            return;
        }
        if (!HasResult) checkWinnerLogoTacToe();
        if (iLogoTacToeCompletedDir != (int)WINNING_DIRECTION.GAMEOVER)
        {
            if (iLogoTacToeCompletedDir == (int)WINNING_DIRECTION.NON && nothing)
            {
                ninjaAndEnemyMoveOutAni();
                iLogoTacToeCompletedDir = (int)WINNING_DIRECTION.GAMEOVER;
            }
            else if (iLogoTacToeCompletedDir >= 0 && HasResult)
            {
                showTileWinAnimation();
                iLogoTacToeCompletedDir = (int)WINNING_DIRECTION.GAMEOVER;
            }
        }
        if (!HasResult) checkChangeTurn();
    }

    // The topmost thing on screen gives way first; with nothing open the game pauses.
    private void BackKey()
    {
        if (m_GameOverContainer.ActiveSelf) ResultExitButtonOnTap(m_GameOverContainer);
        else if (m_PauseContainer.ActiveSelf) ResumeButtonOnTap(m_PauseContainer);
        else if (AnswerOptionView_script is { isAnswerBoxOpen: true } box) box.optionClosedAnswerClick(box.gameObject);
        else PauseButtonOnTap(gameObject);
    }

    public void checkWinnerLogoTacToe()
    {
        foreach (var dir in PlayerLineOrder)
        {
            if (!LineReads(dir, PlayerMark)) continue;
            Util.Log("PLayer Win");
            playerWin = true;
            iLogoTacToeCompletedDir = (int)dir;
        }
        foreach (var dir in CPULineOrder)
        {
            if (!LineReads(dir, CPUMark)) continue;
            Util.Log("CPU Win");
            CPUWin = true;
            iLogoTacToeCompletedDir = (int)dir;
        }
        if (playerWin || CPUWin) return;
        if (arrLogoTacToeTile.All(IsTaken))
        {
            Util.Log("nothing");
            nothing = true;
            iLogoTacToeCompletedDir = (int)WINNING_DIRECTION.NON;
        }
    }

    // A plain loop: the winner is checked every frame, and a capturing lambda would be made for each line.
    private bool LineReads(WINNING_DIRECTION dir, string mark)
    {
        foreach (int n in arrWinningLines[(int)dir])
            if (MarkOf(arrLogoTacToeTile[n - 1]) != mark) return false;
        return true;
    }

    public void checkChangeTurn()
    {
        if (isWaiting) return;
        if (isYourTurn && isUserPlay)
        {
            isWaiting = true;
            if (!isUserPlayWrong) Invoke(playNinjaThrowAni, 0.2f);
            Invoke(setLableAsAITurn, 2f);
            Invoke(activeAITurn, 2.5f);
        }
        else if (isAIPlay)
        {
            isWaiting = true;
            Invoke(playEnemyThrowAni, 0.4f);
            if (!isUserPlayWrong)
            {
                Invoke(setLableAsYouTurn, 1.5f);
                Invoke(activeUserTurn, 1.5f);
            }
            else
            {
                // The computer is taking the cell the child answered wrong; its own move follows.
                Invoke(setLableAsAITurn, 2f);
                Invoke(activeAITurn, 2.5f);
                isUserPlayWrong = false;
            }
        }
    }

    public void playNinjaThrowAni()
    {
        Invoke(shurikenAni, 0.15f);
        Invoke(stopNinjaThrowAni, 0.5f);
    }

    public void shurikenAni()
    {
        lblTurn.gameObject.SetActive(false);
        if (CellAt(iSelectedTileIndex) is GameObject cell) m_NinjaThrow.Fly(MarkObject(cell), 0.35f);
    }

    public void stopNinjaThrowAni()
    {
        if (CellAt(iSelectedTileIndex) is GameObject cell) SetMark(cell, PlayerMark, PlayerColor);
        iSelectedTileIndex = -1;
    }

    public void playEnemyThrowAni()
    {
        Invoke(ringAni, 0.15f);
        Invoke(stopEnemyThrowAni, 0.5f);
    }

    public void ringAni()
    {
        lblTurn.gameObject.SetActive(false);
        if (CellAt(iSelectedTileIndex) is GameObject cell) m_EnemyThrow.Fly(MarkObject(cell), 0.35f);
    }

    public void stopEnemyThrowAni()
    {
        if (CellAt(iSelectedTileIndex) is GameObject cell) SetMark(cell, CPUMark, CPUColor);
        iSelectedTileIndex = -1;
    }

    public void setLableAsYouTurn() => SetTurnLabel(YourTurnText);
    public void setLableAsAITurn() => SetTurnLabel(CPUTurnText);

    private void SetTurnLabel(string text)
    {
        if (HasResult)
        {
            lblTurn.gameObject.SetActive(false);
            return;
        }
        lblTurn.Text = text;
        lblTurn.gameObject.SetActive(true);
    }

    public void activeUserTurn() => ActivateTurn(true);
    public void activeAITurn() => ActivateTurn(false);

    private void ActivateTurn(bool yours)
    {
        if (HasResult)
        {
            lblTurn.gameObject.SetActive(false);
            return;
        }
        isWaiting = isUserPlay = isAIPlay = false;
        isYourTurn = yours;
    }

    /// <summary>How long the finished board shows, its line pulsing, before the result covers it.</summary>
    public const float LineShowSeconds = 2f;

    /// <summary>The winning line pulses on the whole board, every mark still in place, before the result shows.</summary>
    public void showTileWinAnimation()
    {
        var line = iLogoTacToeCompletedDir is >= 0 and < 8 ? arrWinningLines[iLogoTacToeCompletedDir] : Array.Empty<int>();
        for (int i = 0; i < arrLogoTacToeTile.Length; i++)
        {
            if (!line.Contains(i + 1)) continue;
            Tween.Scale(arrLogoTacToeTile[i], Vector3.One, new Vector3(1.15f, 1.15f, 1.15f), 0.5f, curve: TweenMethod.EaseInOut,
                style: TweenStyle.PingPong).Group = PulseGroup;
        }
        Invoke(removeWinPulse, LineShowSeconds);
        lblTurn.gameObject.SetActive(false);
        Invoke(showGameOverPopup, LineShowSeconds);
        iLogoTacToeCompletedDir = (int)WINNING_DIRECTION.NON;
    }

    public void removeWinPulse()
    {
        foreach (var cell in arrLogoTacToeTile) RemoveTweens(cell);
    }

    /// <summary>A draw: the full board stays a moment, then the result.</summary>
    public void ninjaAndEnemyMoveOutAni()
    {
        lblTurn.gameObject.SetActive(false);
        Invoke(showGameOverPopup, 1f);
    }

    public void showGameOverPopup()
    {
        if (nothing) m_lbl_GameResult.Text = DrawText;
        else if (CPUWin) m_lbl_GameResult.Text = LoseText;
        else if (playerWin) m_lbl_GameResult.Text = WinText;
        else if (bIsTimeOver) m_lbl_GameResult.Text = TimeOutText;
        if (playerWin && !nothing && !CPUWin) Celebration.Win(App, m_lbl_GameResult, cheer: true);
        else Celebration.Loss(m_lbl_GameResult);
        m_GameOverContainer.SetActive(true);
    }

    public void PauseButtonOnTap(GameObject button) => m_PauseContainer.SetActive(true);

    public void ResumeButtonOnTap(GameObject button) => m_PauseContainer.SetActive(false);

    public void ExitButtonOnTap(GameObject button) => ExitToModeSelection();

    public void ResultExitButtonOnTap(GameObject button) => ExitToModeSelection();

    public void ResultRePlayButtonOnTap(GameObject button)
    {
        m_GameOverContainer.SetActive(false);
        InitAndRePlay();
    }

    private void ExitToModeSelection() => StartCoroutine(Constants.LoadScene(0f, SceneNames.ModeSelection));

    // Cells and their marks.

    public GameObject? CellAt(int index) => index >= 0 && index < arrLogoTacToeTile.Length ? arrLogoTacToeTile[index] : null;

    public static Label? MarkLabel(GameObject cell) => cell.GetComponentInChildren<Label>(includeInactive: true);

    public static string MarkOf(GameObject cell) => MarkLabel(cell)?.Text ?? "";

    public static bool IsTaken(GameObject cell) => MarkOf(cell) is PlayerMark or CPUMark;

    public static void SetMark(GameObject cell, string mark, Color? color = null)
    {
        if (MarkLabel(cell) is not Label label) return;
        label.Text = mark;
        if (color is Color c) label.Color = c;
    }

    private static Sprite? CellSprite(GameObject cell) => cell.GetComponentInChildren<Sprite>(includeInactive: true);

    private static GameObject MarkObject(GameObject cell) => MarkLabel(cell)?.gameObject ?? cell;

    private static void RemoveTweens(GameObject cell)
    {
        Tween.StopAll<TweenScale>(cell);
        cell.LocalScale = Vector3.One;
    }
}
