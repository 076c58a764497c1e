using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Bingo;

// How the Normal game uses the shared board: its own layout names, tiles that pop in one after another in
// two colours, questions asked in a fresh shuffle each time, and the clock starting once the board is in.
public sealed partial class NumoraInGameManager
{
    protected override Grid TileGrid => grid;
    protected override Sprite BoardBackground => m_GridBgContainer;
    protected override Label? QuestionLabel => m_lbl_QuestionEquavation;

    // Numbers as large as the tile allows: a small board gets big numbers.
    protected override int TileNumberSize(float buttonSize) => Math.Clamp((int)(buttonSize * 0.52f), 40, 110);

    protected override void OnTileMade(GameObject tile, int index)
    {
        arrBingoTile[index].ChangeButtonSprite(index);
        PopIn(tile, index);
    }

    protected override void OnBingo() => bIsGameOver = true;

    protected override string AttemptGame => Settings.get().isFindBingo ? GameNames.FindTheNumber : GameNames.Normal;

    protected override void StartGameOverPopup(float delay) => showGameOverPopup(delay);

    protected override void OrderRemainingQuestions() => arrQuestionSet = Util.Shuffle(arrQuestionSet);

    protected override void ShowWrongCount() => SetText(m_lbl_IncorrectValues, Num(fNumberOfInCorrectAttempt));

    /// <summary>The equation, or in the find-the-number game the bare number.</summary>
    protected override string QuestionText(Question question, bool withAnswer) =>
        Settings.get().isFindBingo ? Num(question.CorrectAnswer) : base.QuestionText(question, withAnswer);

    public void DrawGrid()
    {
        arrBingoTile.Clear();
        LoadQuestionForLevel();
        int n = iNumCol;
        if (n <= 0 || iNumRow != n)
        {
            Util.PlatformError($"[NumoraInGameManager] cannot lay out a {iNumRow} x {iNumCol} board on '{gameObject.Path}'");
            return;
        }
        if (arrQuestionSet.Count < n * n)
        {
            Util.PlatformError($"[NumoraInGameManager] {arrQuestionSet.Count} questions for a board of {n * n} tiles; no game");
            return;
        }
        if (!LayOutTiles(arrQuestionSet)) return;
        OrderRemainingQuestions();
        SetMathProblem(arrQuestionSet[0]);
        Invoke(StartClock, 0.07f * (n * n + 1), Game);
    }

    private void StartClock()
    {
        SetStartTimer(Util.CurrentUTCTimestamp);
        bIsGameOver = false;
    }

    /// <summary>Removes the tiles of the last game and whatever of it is still pending.</summary>
    private void ClearBoard() => ClearTiles();
}
