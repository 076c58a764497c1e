using System.Globalization;
using System.Numerics;
using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Network;
using Numora.Online.Wire;
using Numora.Persistence;
using Numora.Questions;
using Numora.Shell;

namespace Numora.Online.Match;

/// <summary>
/// One board of the online match: the local player's own board (<see cref="isMe"/>), which takes taps and
/// sends every right answer to the other device, or the mirror of the opponent's board, which follows
/// the opponent's marks as their messages arrive.
/// </summary>
public sealed class OnLine_NumoraCompetetivInGameManager : Script
{
    public NetworkView? _NetworkView;
    public string strCorrentTileList = "";
    public bool isMe;
    public OnLine_CompetitiveManagerScript? _CompetitiveManagerScript;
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
    public Label? m_U2_lbl_PlayerName;
    public int fNumberOfCorrectAttempt;
    public int fNumberOfInCorrectAttempt;
    public List<GameObject> arrBingoGameObj = new();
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
    // A number takes about half the tile's side, so three digits fit the small tiles of the mirror.
    private const float TileFontShare = 0.48f;

    private float TileRestRotation => isGridRotate ? 180f : 0f;

    private bool IsMatchOver => _CompetitiveManagerScript?.bIsGameOver ?? false;

    protected override void Start()
    {
        if (m_U2_lbl_TimerValues != null) m_U2_lbl_TimerValues.Text = "0";
        _SoundManager = ShellUi.EffectsOf(m_SoundManager);
    }

    protected override void Update()
    {
        if (currentQuestion != null && _CompetitiveManagerScript != null && !IsMatchOver) UpdateTimer();
    }

    public void SetQuestionArray(List<Question> _arrQuestionSet, List<Question> _arrGridQuestionSet)
    {
        arrQuestionSet = new List<Question>(_arrQuestionSet);
        arrGridQuestionSet = new List<Question>(_arrGridQuestionSet);
        var settings = Settings.get();
        iNumRow = settings.iNumRow;
        iNumCol = settings.iNumCol;
        if (iNumRow != 5 || iNumCol != 5)
        {
            // Both devices must lay out the same board; the online game is always 5 x 5.
            App.Log.Warn($"online board '{gameObject.Name}': board size {iNumRow} x {iNumCol}; playing 5 x 5");
            iNumRow = iNumCol = 5;
        }
        initScene();
    }

    public void initScene()
    {
        CancelInvoke();
        if (U2_grid != null)
            foreach (var tile in U2_grid.gameObject.Children.ToArray()) App.Destroy(tile);
        arrBingoTile.Clear();
        arrBingoGameObj.Clear();
        arrBingoCompletedTileId.Clear();
        strCorrentTileList = "";
        go_InCorrectTile = null;
        currentQuestion = null;
        // The first tap waits a moment, so a tap meant for the overlay cannot land on the fresh board.
        isTouchEnable = false;
        SetTouchStat(1f, true);
        if (_CompetitiveManagerScript != null) _CompetitiveManagerScript.bIsGameOver = false;
        fNumberOfCorrectAttempt = 0;
        fNumberOfInCorrectAttempt = 0;
        fNumberOfCorrectAns = 0;
        Settings.get().iStartTimer = Util.CurrentUTCTimestamp;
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
            App.Log.Error($"online board '{gameObject.Name}' lacks its grid, board background or tile template");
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
                    App.Log.Error($"online board '{gameObject.Name}': {arrGridQuestionSet.Count} questions for {iNumRow * iNumCol} tiles");
                    U2_grid.Reposition();
                    return;
                }
                var question = arrGridQuestionSet[index];
                RecomputeAnswer(question);
                var go = App.Instantiate(m_Tile_frefab, U2_grid.gameObject);
                go.Name = "Tile_" + index;
                if (go.GetComponent<BingoTile>() is not BingoTile tile)
                {
                    App.Log.Error($"tile template '{m_Tile_frefab.Name}' has no BingoTile");
                    App.Destroy(go);
                    return;
                }
                tile.question = question;
                // The mirror only shows the opponent's marks.
                if (isMe) tile.SetCallBack(BingoTileOnTap);
                tile.SetButtonSpriteSize(buttonSize);
                tile.SetButtonLabel(question.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
                if (tile.lbl_ButtonAns != null)
                    tile.lbl_ButtonAns.FontSize = Math.Min(tile.lbl_ButtonAns.FontSize, (int)(buttonSize * TileFontShare));
                arrBingoTile.Add(tile);
                arrBingoGameObj.Add(go);
                go.LocalScale = Vector3.One;
                go.LocalRotation = TileRestRotation;
            }
        }
        U2_grid.Reposition();
        if (arrQuestionSet.Count > 0) SetMathProblem(arrQuestionSet[0]);
        else App.Log.Error($"online board '{gameObject.Name}' got no questions to ask");
    }

    /// <summary>Both devices judge by the operands, whatever answer the question arrived with.</summary>
    private static void RecomputeAnswer(Question question)
    {
        if (question.OperationType is < 1 or > 4) return;
        int iTemp = question.CorrectAnswer;
        question.CorrectAnswer = Question.AnswerOf(question.OperationType, question.Operand1, question.Operand2);
        if (iTemp == question.CorrectAnswer) return;
        string sign = question.OperationType switch { 2 => "-", 3 => "*", 4 => "/", _ => "+" };
        Util.LogError(" << iTemp >> : " + iTemp);
        Util.LogError(question.QuestionId + " : " + question.Operand1 + sign + question.Operand2 + " = " + question.CorrectAnswer);
    }

    public void SetMathProblem(Question question)
    {
        currentQuestion = question;
        if (m_U2_lbl_QuestionEquavation is Label label)
        {
            label.Text = question.getQuestionEquavation() ?? "";
            label.EffectColor = QuestionEffectColor;
            label.Color = QuestionColor;
            var pop = Tweener.Add<TweenScale>(label.gameObject, 0.5f, 0.5f);
            pop.From = label.gameObject.LocalScale;
            pop.To = Vector3.One;
            pop.Finished += t => t.Destroy();
        }
        if (m_TickMark != null) m_TickMark.FillAmount = 0f;
    }

    public void BingoTileOnTap(GameObject go)
    {
        if (!isMe || !isTouchEnable) return;
        isTouchEnable = false;
        Util.Log("go " + go.Name);
        if (go.GetComponent<BingoTile>() is BingoTile tile) ValidateTapOnTile(tile);
        else isTouchEnable = true;
    }

    public void ValidateTapOnTile(BingoTile bingoTile)
    {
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
            CancelInvoke(nameof(UpdateTickMark));
            InvokeCollapsed(UpdateTickMark, 0.5f);
            if (m_U2_lbl_QuestionEquavation is Label label)
            {
                label.Text = currentQuestion.getQuestionEquavationWithAns() ?? "";
                label.EffectColor = QuestionEffectColor;
                label.Color = BingoTile.CorrectColor;
            }
            playInCorrectTileAnimation(bingoTile.gameObject);
            if (isWin) StartResult(3f);
            QuestionStatModel.getInstance().questionStatsForQuestionId(currentQuestion, Constants.AnswerStatus.kCorrect);
            fNumberOfCorrectAttempt++;
            UpdateCorrectAttempt();
            SetTouchStat(2.1f, true);
            Send_RPC_Call(bingoTile.gameObject.Name);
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

    private void StartResult(float delay)
    {
        if (_CompetitiveManagerScript is OnLine_CompetitiveManagerScript match)
            match.StartCoroutine(match.showGameOverPopup(delay, gameObject.Name));
    }

    /// <summary>Adds the tile's index to this board's marks and sends all of them, so a lost message is repaired by the next.</summary>
    public void Send_RPC_Call(string tileName)
    {
        Util.Log(" Send_RPC_Call : " + tileName);
        var pieces = tileName.Split('_');
        if (pieces.Length < 2 || pieces[1].Length == 0)
        {
            App.Log.Warn($"online board '{gameObject.Name}': tile name '{tileName}' carries no index; not sent");
            return;
        }
        strCorrentTileList = strCorrentTileList.Length == 0 ? pieces[1] : strCorrentTileList + "," + pieces[1];
        if (_NetworkView == null) App.Log.Warn($"online board '{gameObject.Name}' has no player view; move not sent");
        else _NetworkView.RPC(RemoteCallNames.CorrentTileList, RpcTarget.Others, strCorrentTileList);
    }

    /// <summary>Applies the opponent's marks (all of them, every time) to the mirror.</summary>
    public void CorrentTileList(string correntTileList)
    {
        var pieces = (correntTileList ?? "").Split(',');
        Util.Log(" CorrentTileList : " + correntTileList + " : " + pieces.Length);
        bool resultStarted = false;
        for (int k = 0; k < pieces.Length; k++)
        {
            if (!int.TryParse(pieces[k], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index >= arrBingoGameObj.Count || arrBingoGameObj[index].IsDestroyed
                || arrBingoGameObj[index].GetComponent<BingoTile>() is not BingoTile tile)
            {
                App.Log.Warn($"online board '{gameObject.Name}': move '{pieces[k]}' names no tile of this board; skipped");
                continue;
            }
            tile.MarkAnswered();
            bool isWin = checkNumberOfCharInBingo();
            if (k == pieces.Length - 1) playInCorrectTileAnimation(tile.gameObject);
            if (isWin && !resultStarted)
            {
                resultStarted = true;
                StartResult(0f);
            }
        }
    }

    /// <summary>The opponent's player object is leaving the room.</summary>
    public void RemodeOnlinePlayer() => _CompetitiveManagerScript?.OpponentLeaveGame();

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
            if (_CompetitiveManagerScript != null) _CompetitiveManagerScript.bIsGameOver = true;
            // A repeated message re-checks a won board: the letters are spelled once.
            if (first) InvokeCollapsed(playBingoAnimation, 0.2f);
        }
        else if (!bIsWin)
        {
            InvokeCollapsed(generateNewQus, 2f);
        }
        return bIsWin;
    }

    public void generateNewQus()
    {
        CancelInvoke(nameof(generateNewQus));
        Util.Log(" arrQuestionSet.Count : " + arrQuestionSet.Count);
        Util.Log(" currentQuestion : " + currentQuestion?.getQuestionEquavationWithAns());
        if (arrQuestionSet.Count > 0 && currentQuestion != null) arrQuestionSet.Remove(currentQuestion);
        if (arrQuestionSet.Count == 0)
        {
            StartResult(0f);
            return;
        }
        SetMathProblem(arrQuestionSet[0]);
    }

    public void UpdateTimer()
    {
        if (m_U2_lbl_TimerValues == null) return;
        int seconds = Util.CurrentUTCTimestamp - Settings.get().iStartTimer;
        m_U2_lbl_TimerValues.Text = seconds.ToString(CultureInfo.InvariantCulture);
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
        if (m_TickMark.FillAmount >= 0.999f)
        {
            m_TickMark.FillAmount = 1f;
            return;
        }
        m_TickMark.FillAmount = Math.Min(1f, m_TickMark.FillAmount + 0.1f);
        InvokeCollapsed(UpdateTickMark, 0.07f);
    }

    public void showInCorrectTile(BingoTile bingoTile)
    {
        fNumberOfInCorrectAttempt++;
        BingoBoard.PlayWrongTileAnimation(bingoTile.gameObject, TileRestRotation);
        go_InCorrectTile = bingoTile.gameObject;
        InvokeCollapsed(stopTileAnimation, 1.6f);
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
        Settings.get().iBingoCount += 1;
        PlaySound(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        var word = BingoBoard.BingoWord(iNumRow);
        for (int k = 0; k < arrBingoCompletedTileId.Count && k < word.Count; k++)
        {
            int index = arrBingoCompletedTileId[k];
            if (index < 0 || index >= arrBingoTile.Count) continue;
            var pulse = BingoBoard.ShowBingoLetter(arrBingoTile[index], word[k]);
            Invoke("stopBingoPulse", 2.4f, () => BingoBoard.StopBingoLetter(pulse));
        }
    }

    public void SetTouchStat(float delay, bool bValue) => Invoke(nameof(SetTouchStat), delay, () => isTouchEnable = bValue);

    private void PlaySound(SoundManager.PLAY_LIST sound)
    {
        if (_SoundManager is { IsDestroyed: false } sm) sm.PlayAudio(sound);
        else SoundManager.Play(sound);
    }
}
