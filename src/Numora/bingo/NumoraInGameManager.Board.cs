using Numora.Common;
using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

// The board of the Normal game: tiles, taps, the line check and the animations.
public sealed partial class NumoraInGameManager
{
    private readonly List<TweenScale> _letterPulses = new();
    // Everything one game schedules, so a retry cancels it in one go.
    private readonly CallScope _game = new();
    private DelayedCall _tick, _nextQuestion, _stopWrong, _bingo;

    public void DrawGrid()
    {
        arrBingoTile.Clear();
        LoadQuestionForLevel();
        int n = iNumCol;
        if (grid == null || m_GridBgContainer == null || m_Tile_frefab == null || n <= 0 || iNumRow != n)
        {
            Util.PlatformError($"[NumoraInGameManager] cannot lay out a {iNumRow} x {iNumCol} board on '{gameObject.Path}'");
            return;
        }
        if (arrQuestionSet.Count < n * n)
        {
            Util.PlatformError($"[NumoraInGameManager] {arrQuestionSet.Count} questions for a board of {n * n} tiles; no game");
            return;
        }

        int cell = (int)m_GridBgContainer.Width / n;
        grid.MaxPerLine = n;
        grid.CellWidth = cell;
        grid.CellHeight = cell;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int e = i * n + j;
                var go = App.Instantiate(m_Tile_frefab, grid.gameObject);
                go.Name = "Tile_" + e.ToString(CultureInfo.InvariantCulture);
                var tile = go.GetComponent<BingoTile>()!;
                tile.question = arrQuestionSet[e];
                tile.SetCallBack(BingoTileOnTap);
                tile.SetButtonSpriteSize(cell - 2);
                // Numbers as large as the tile allows: a small board gets big numbers.
                tile.SetLargestNumberSize(Math.Clamp((int)((cell - 2) * 0.52f), 40, 110));
                tile.SetButtonLabel(tile.question.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
                tile.ChangeButtonSprite(e);
                BingoBoard.PopIn(go, e);
                arrBingoTile.Add(tile);
            }
        }
        grid.Reposition();

        arrQuestionSet = Util.Shuffle(arrQuestionSet);
        SetMathProblem(arrQuestionSet[0]);
        Invoke(StartClock, 0.07f * (n * n + 1), _game);
    }

    private void StartClock()
    {
        SetStartTimer(Util.CurrentUTCTimestamp);
        bIsGameOver = false;
    }

    public void SetMathProblem(Question question)
    {
        currentQuestion = question;
        if (m_lbl_QuestionEquavation is { } label)
        {
            label.Text = QuestionText(question, withAnswer: false);
            label.EffectColor = Color.Black;
            label.Color = Color.White;
            BingoBoard.SettleQuestion(label.gameObject);
        }
        if (m_TickMark != null) m_TickMark.FillAmount = 0;
    }

    /// <summary>The equation, or in the find-the-number game the bare number.</summary>
    private static string QuestionText(Question q, bool withAnswer)
    {
        if (Settings.get().isFindBingo) return q.CorrectAnswer.ToString(CultureInfo.InvariantCulture);
        return (withAnswer ? q.getQuestionEquavationWithAns() : q.getQuestionEquavation()) ?? "";
    }

    public void BingoTileOnTap(GameObject go)
    {
        // Once the line is complete the game is decided: later taps would count a second bingo or lower the score.
        if (!isTouchEnable || bIsWin) return;
        if (go.GetComponent<BingoTile>() is not BingoTile tile) return;
        isTouchEnable = false;
        ValidateTapOnTile(tile);
    }

    public void ValidateTapOnTile(BingoTile bingoTile)
    {
        if (bingoTile.questionSet || currentQuestion == null || bingoTile.question == null)
        {
            isTouchEnable = true;
            return;
        }
        var asked = currentQuestion;
        if (bingoTile.question.CorrectAnswer == asked.CorrectAnswer)
        {
            PlaySound(SoundManager.PLAY_LIST.CORRECT_SOUND);
            bingoTile.MarkAnswered();
            iRightAnswers++;
            bool won = checkNumberOfCharInBingo();
            _tick.Cancel();
            _tick = Invoke(UpdateTickMark, 0.5f, _game);
            if (m_lbl_QuestionEquavation is { } label)
            {
                label.Text = QuestionText(asked, withAnswer: true);
                label.EffectColor = Color.Black;
                label.Color = BingoTile.CorrectColor;
            }
            playInCorrectTileAnimation(bingoTile.gameObject);
            if (won) showGameOverPopup(3f);
            QuestionStatModel.getInstance().questionStatsForQuestionId(asked, Constants.AnswerStatus.kCorrect);
            Invoke(EnableTouch, 2.1f, _game);
        }
        else
        {
            PlaySound(SoundManager.PLAY_LIST.INCORRECT_SOUND);
            showInCorrectTile(bingoTile);
            bingoTile.ShowWrongLook();
            QuestionStatModel.getInstance().questionStatsForQuestionId(asked, Constants.AnswerStatus.kWrong);
            Invoke(EnableTouch, 1.7f, _game);
        }
    }

    private void EnableTouch() => isTouchEnable = true;

    /// <summary>Runs the line check; true when the board has its bingo.</summary>
    public bool checkNumberOfCharInBingo()
    {
        int n = iNumCol;
        var check = BingoBoard.CheckLines(arrBingoTile, n);
        arrBingoCompletedTileId = check.CompletedLine.ToList();
        if (check.Progress > fNumberOfCorrectAns) fNumberOfCorrectAns = check.Progress;
        if (fNumberOfCorrectAns == n)
        {
            bIsWin = true;
            bIsGameOver = true;
            InvokeOnce(ref _bingo, playBingoAnimation, 0.2f, _game);
        }
        else InvokeOnce(ref _nextQuestion, generateNewQus, 2f, _game);
        return bIsWin;
    }

    public void generateNewQus()
    {
        if (arrQuestionSet.Count == 0) { showGameOverPopup(0); return; }
        if (currentQuestion != null) arrQuestionSet.Remove(currentQuestion);
        arrQuestionSet = Util.Shuffle(arrQuestionSet);
        if (arrQuestionSet.Count == 0) { showGameOverPopup(0); return; }
        SetMathProblem(arrQuestionSet[0]);
    }

    public void UpdateTickMark()
    {
        if (m_TickMark == null) return;
        if (m_TickMark.FillAmount >= 1f) { m_TickMark.FillAmount = 1f; return; }
        m_TickMark.FillAmount = Math.Min(1f, m_TickMark.FillAmount + 0.1f);
        InvokeOnce(ref _tick, UpdateTickMark, 0.07f, _game);
    }

    /// <summary>The animation of a correct tap, whatever the name says.</summary>
    public void playInCorrectTileAnimation(GameObject go) => BingoBoard.PlayCorrectTapAnimation(go);

    public void showInCorrectTile(BingoTile bingoTile)
    {
        fNumberOfInCorrectAttempt += 1;
        BingoBoard.PlayWrongTileAnimation(bingoTile.gameObject);
        go_InCorrectTile = bingoTile.gameObject;
        InvokeOnce(ref _stopWrong, stopTileAnimation, 1.6f, _game);
        SetText(m_lbl_IncorrectValues, Num(fNumberOfInCorrectAttempt));
    }

    public void stopTileAnimation()
    {
        if (go_InCorrectTile is { IsDestroyed: false } go && go.GetComponent<BingoTile>() is BingoTile tile)
            BingoBoard.StopWrongTileAnimation(tile);
    }

    public void playBingoAnimation()
    {
        var settings = Settings.get();
        settings.CountBingo();
        PlaySound(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        var word = BingoBoard.BingoWord(iNumCol);
        for (int k = 0; k < arrBingoCompletedTileId.Count && k < word.Count; k++)
        {
            int e = arrBingoCompletedTileId[k];
            if (e < 0 || e >= arrBingoTile.Count) continue;
            _letterPulses.Add(BingoBoard.ShowBingoLetter(arrBingoTile[e], word[k]));
        }
        Invoke(StopBingoPulses, 2.4f, _game);
    }

    private void StopBingoPulses()
    {
        foreach (var pulse in _letterPulses) BingoBoard.StopBingoLetter(pulse);
        _letterPulses.Clear();
    }

    /// <summary>Removes the tiles of the last game and whatever of it is still pending.</summary>
    private void ClearBoard()
    {
        _game.CancelAll();
        _letterPulses.Clear();
        go_InCorrectTile = null;
        if (grid != null)
            foreach (var child in grid.gameObject.Children.ToArray()) App.Destroy(child);
        arrBingoTile.Clear();
    }
}
