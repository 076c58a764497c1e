using System.Globalization;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

// One board in play: its tiles, taps, the line check, the tick and the bingo word.
public abstract partial class BingoBoard
{
    public bool isTouchEnable = true;
    public int iNumRow;
    public int iNumCol;
    /// <summary>The questions still to ask, the next first.</summary>
    public List<Question> arrQuestionSet = new();
    public Template m_Tile_frefab = null!;
    [Optional] public Sprite? m_TickMark;
    public List<BingoTile> arrBingoTile = new();
    public List<int> arrBingoCompletedTileId = new();
    public Question? currentQuestion;
    public bool bIsWin;
    /// <summary>The most tiles marked in one line so far.</summary>
    public int fNumberOfCorrectAns;
    public int fNumberOfCorrectAttempt;
    public int fNumberOfInCorrectAttempt;
    [Optional] public GameObject? go_InCorrectTile;
    public SoundManager m_SoundManager = null!;

    /// <summary>Everything one game on this board schedules, so starting the next cancels it in one go.</summary>
    protected readonly CallScope Game = new();
    private readonly List<TweenScale> _letterPulses = new();
    private DelayedCall _tick, _nextQuestion, _stopWrong, _bingo;
    private float _askedAt;

    /// <summary>The grid the tiles are laid in, the board background that gives its width, the question label.</summary>
    protected abstract Grid TileGrid { get; }
    protected abstract Sprite BoardBackground { get; }
    protected abstract Label? QuestionLabel { get; }

    /// <summary>Whether a finished line (this board's or the match's) has frozen the board.</summary>
    protected virtual bool IsFrozen => bIsWin;

    /// <summary>This board has its line: whatever the game does before the result shows.</summary>
    protected abstract void OnBingo();

    /// <summary>Shows the game's result: after a line (3 s later) or when the questions run out (at once).</summary>
    protected abstract void StartGameOverPopup(float delay);

    /// <summary>The game the attempt log names for this board's answers.</summary>
    protected abstract string AttemptGame { get; }

    /// <summary>Whether this board's tiles take taps.</summary>
    protected virtual bool TakesTaps => true;

    /// <summary>The tiles' resting turn.</summary>
    protected virtual float TileRestRotation => 0f;

    /// <summary>The side of a tile's button in a grid cell.</summary>
    protected virtual float TileButtonSize(int cell) => cell - 2;

    /// <summary>The size a tile's number is drawn at (long numbers shrink below it).</summary>
    protected abstract int TileNumberSize(float buttonSize);

    /// <summary>A tile's question, just before its tile is made.</summary>
    protected virtual void PrepareTileQuestion(Question question) { }

    /// <summary>A tile object has been made for index e.</summary>
    protected virtual void OnTileMade(GameObject tile, int index) { }

    /// <summary>The question as the label shows it, before and after it is answered.</summary>
    protected virtual string QuestionText(Question question, bool withAnswer) =>
        (withAnswer ? question.getQuestionEquavationWithAns() : question.getQuestionEquavation()) ?? "";

    /// <summary>Puts the questions still to ask in the order they are asked; the first comes next.</summary>
    protected virtual void OrderRemainingQuestions() { }

    /// <summary>After everything a right answer does on this board.</summary>
    protected virtual void OnRightAnswer(BingoTile tile) { }

    /// <summary>After everything a wrong answer does on this board.</summary>
    protected virtual void OnWrongAnswer(BingoTile tile) { }

    /// <summary>Shows the wrong answers counted so far.</summary>
    protected abstract void ShowWrongCount();

    /// <summary>
    /// Makes a tile for each of the questions, in rows of <see cref="iNumCol"/>; false (logged) when the board
    /// has no size or there are too few questions.
    /// </summary>
    protected bool LayOutTiles(IReadOnlyList<Question> questions)
    {
        var grid = TileGrid;
        var background = BoardBackground;
        int n = iNumCol;
        if (n <= 0)
        {
            App.Log.Error($"board '{gameObject.Path}' has no size");
            return false;
        }
        int cell = (int)background.Width / n;
        grid.Arrangement = GridArrangement.Horizontal;
        grid.MaxPerLine = n;
        grid.CellWidth = cell;
        grid.CellHeight = cell;
        float buttonSize = TileButtonSize(cell);
        for (int index = 0; index < iNumRow * n; index++)
        {
            if (index >= questions.Count)
            {
                App.Log.Error($"board '{gameObject.Path}': {questions.Count} questions for {iNumRow * n} tiles");
                grid.Reposition();
                return false;
            }
            var question = questions[index];
            PrepareTileQuestion(question);
            var go = App.Instantiate(m_Tile_frefab, grid.gameObject);
            go.Name = "Tile_" + index.ToString(CultureInfo.InvariantCulture);
            if (go.GetComponent<BingoTile>() is not BingoTile tile)
            {
                App.Log.Error($"tile template '{m_Tile_frefab.Name}' has no BingoTile");
                App.Destroy(go);
                return false;
            }
            tile.question = question;
            if (TakesTaps) tile.SetCallBack(BingoTileOnTap);
            else tile.DisableTaps();
            tile.SetButtonSpriteSize(buttonSize);
            tile.SetLargestNumberSize(TileNumberSize(buttonSize));
            tile.SetButtonLabel(question.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
            arrBingoTile.Add(tile);
            OnTileMade(go, index);
        }
        grid.Reposition();
        return true;
    }

    /// <summary>Removes the last game's tiles and cancels whatever of it is still pending.</summary>
    protected void ClearTiles()
    {
        Game.CancelAll();
        _letterPulses.Clear();
        go_InCorrectTile = null;
        foreach (var child in TileGrid.gameObject.Children.ToArray()) App.Destroy(child);
        arrBingoTile.Clear();
        arrBingoCompletedTileId.Clear();
    }

    public void SetMathProblem(Question question)
    {
        currentQuestion = question;
        _askedAt = App.Time.Time;
        if (QuestionLabel is { } label)
        {
            label.Text = QuestionText(question, withAnswer: false);
            AskedQuestion.Mark(label);
            label.EffectColor = Color.Black;
            label.Color = Color.White;
            SettleQuestion(label.gameObject);
        }
        if (m_TickMark != null) m_TickMark.FillAmount = 0f;
    }

    public void BingoTileOnTap(GameObject go)
    {
        // Once the line is complete the game is decided: later taps would count a second bingo or lower the score.
        if (!TakesTaps || !isTouchEnable || bIsWin) return;
        if (go.GetComponent<BingoTile>() is not BingoTile tile) return;
        isTouchEnable = false;
        ValidateTapOnTile(tile);
    }

    public void ValidateTapOnTile(BingoTile bingoTile)
    {
        // The other board has won: the tap is dropped and this board stays frozen until the next game.
        if (IsFrozen) return;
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
            fNumberOfCorrectAttempt++;
            bool won = checkNumberOfCharInBingo();
            _tick.Cancel();
            _tick = Invoke(UpdateTickMark, 0.5f, Game);
            if (QuestionLabel is { } label)
            {
                label.Text = QuestionText(asked, withAnswer: true);
                label.EffectColor = Color.Black;
                label.Color = BingoTile.CorrectColor;
            }
            playInCorrectTileAnimation(bingoTile.gameObject);
            if (won) StartGameOverPopup(3f);
            RecordAnswer(asked, bingoTile.question.CorrectAnswer, right: true);
            SetTouchStat(2.1f, true);
            OnRightAnswer(bingoTile);
        }
        else
        {
            PlaySound(SoundManager.PLAY_LIST.INCORRECT_SOUND);
            showInCorrectTile(bingoTile);
            bingoTile.ShowWrongLook();
            RecordAnswer(asked, bingoTile.question.CorrectAnswer, right: false);
            SetTouchStat(1.7f, true);
            OnWrongAnswer(bingoTile);
        }
    }

    /// <summary>
    /// Counts and logs a judged answer with the time since the question showed (or since the last wrong answer
    /// to it, when the child tries again) and the device it came from.
    /// </summary>
    /// <summary>Every judged answer of a board: logged, and said right or wrong when read aloud.</summary>
    protected void RecordAnswer(Question asked, int given, bool right)
    {
        Narrator.SayJudged(App, right);
        AttemptLog.Current.Record(AttemptLog.AnswerNow(asked.QuestionId, asked.OperationType, asked.DifficultyLevel, given, right,
            SecondsSinceAsked, App.Input.LastDevice, AttemptGame));
        _askedAt = App.Time.Time;
    }

    /// <summary>The time the answer took: since the question showed, or since the last wrong answer to it.</summary>
    protected virtual double SecondsSinceAsked => App.Time.Time - _askedAt;

    /// <summary>Runs the line check; true when the board has its bingo.</summary>
    public bool checkNumberOfCharInBingo()
    {
        var check = CheckLines(arrBingoTile, iNumRow);
        arrBingoCompletedTileId.Clear();
        arrBingoCompletedTileId.AddRange(check.CompletedLine);
        if (check.Progress > fNumberOfCorrectAns) fNumberOfCorrectAns = check.Progress;
        if (fNumberOfCorrectAns == iNumRow)
        {
            bool first = !bIsWin;
            bIsWin = true;
            OnBingo();
            // A won board checked again spells its line once.
            if (first) InvokeOnce(ref _bingo, playBingoAnimation, 0.2f, Game);
        }
        else if (!bIsWin)
        {
            InvokeOnce(ref _nextQuestion, generateNewQus, 2f, Game);
        }
        return bIsWin;
    }

    public void generateNewQus()
    {
        _nextQuestion.Cancel();
        if (currentQuestion != null) arrQuestionSet.Remove(currentQuestion);
        OrderRemainingQuestions();
        if (arrQuestionSet.Count == 0)
        {
            StartGameOverPopup(0f);
            return;
        }
        SetMathProblem(arrQuestionSet[0]);
    }

    /// <summary>Fills the tick in ten steps after a right answer.</summary>
    public void UpdateTickMark()
    {
        if (m_TickMark == null) return;
        if (m_TickMark.FillAmount >= 1f) return;
        m_TickMark.FillAmount = Math.Min(1f, m_TickMark.FillAmount + 0.1f);
        InvokeOnce(ref _tick, UpdateTickMark, 0.07f, Game);
    }

    public void showInCorrectTile(BingoTile bingoTile)
    {
        fNumberOfInCorrectAttempt++;
        // Shaken about its resting turn, so a tile of a turned board stays readable for its player.
        PlayWrongTileAnimation(bingoTile.gameObject, TileRestRotation);
        go_InCorrectTile = bingoTile.gameObject;
        InvokeOnce(ref _stopWrong, stopTileAnimation, 1.6f, Game);
        ShowWrongCount();
    }

    public void stopTileAnimation()
    {
        if (go_InCorrectTile is { IsDestroyed: false } go && go.GetComponent<BingoTile>() is BingoTile tile)
            StopWrongTileAnimation(tile, TileRestRotation);
    }

    /// <summary>The animation of a right tap, whatever the name says.</summary>
    public void playInCorrectTileAnimation(GameObject go) => PlayCorrectTapAnimation(go);

    public void playBingoAnimation()
    {
        Settings.get().CountBingo();
        PlaySound(SoundManager.PLAY_LIST.CHEERUP_SOUND);
        var word = BingoWord(iNumRow);
        for (int k = 0; k < arrBingoCompletedTileId.Count && k < word.Count; k++)
        {
            int index = arrBingoCompletedTileId[k];
            if (index < 0 || index >= arrBingoTile.Count) continue;
            _letterPulses.Add(ShowBingoLetter(arrBingoTile[index], word[k]));
        }
        Invoke(StopBingoPulses, 2.4f, Game);
    }

    private void StopBingoPulses()
    {
        foreach (var pulse in _letterPulses) StopBingoLetter(pulse);
        _letterPulses.Clear();
    }

    /// <summary>Switches taps on or off after a delay.</summary>
    public void SetTouchStat(float delay, bool bValue) => Invoke(() => isTouchEnable = bValue, delay, Game);

    protected void PlaySound(SoundManager.PLAY_LIST sound) => ScreenUi.Play(m_SoundManager, sound);
}
