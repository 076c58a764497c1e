using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.TicTacToe;

/// <summary>
/// The child's side of a turn: a tap on a free cell opens that cell's question in the answer box, and the
/// box's report ("checkSelectedOption") becomes the child's move on the match.
/// </summary>
public sealed class PlayerManager : Script
{
    public const string InitAnswerBoxMessage = "initAnswerBox";
    public const string CheckSelectedOptionMessage = "checkSelectedOption";
    public const string ClosedReport = "closAnswerBox";
    public const string CorrectReport = "Correct";
    public const string InCorrectReport = "InCorrect";
    public const string CancelReport = "Cancel";

    public GameObject answerOptionViewObj = null!;
    public float TILE_Z_ORDER_FRONT = -4;
    public float TILE_Z_ORDER_BACK = -1;
    public LogoTacToeManager LTTManager_script = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake() =>
        RegisterMessage(CheckSelectedOptionMessage, arg =>
        {
            if (arg is string report) checkSelectedOption(report);
            else App.Log.Warn($"tic-tac-toe: '{CheckSelectedOptionMessage}' needs a text, got {arg ?? "nothing"}");
        });

    protected override void Start()
    {
        foreach (var cell in LTTManager_script.arrLogoTacToeTile)
        {
            // A cell without a touch area is logged and skipped, so the other cells still answer
            // taps.
            if (cell.GetComponent<TouchArea>() is TouchArea area) area.AddTapListener(optionTacToeClick);
            else App.Log.Error($"tic-tac-toe: cell '{cell.Path}' has no touch area");
        }
    }

    public void optionTacToeClick(GameObject tapped)
    {
        var m = LTTManager_script;
        if (m == null) return;
        // Cleared ahead of the checks, so a tap that is turned down also leaves no current
        // question.
        m.currentQuestion = null;
        Util.Log("optionTacToeClick");
        if (!m.isYourTurn || m.isUserPlay || m.CPUWin || m.playerWin) return;
        // An answer given a moment ago is still on its way; a second question now would steal it.
        if (AnswerBox() is { isAnswerPending: true }) return;

        // Stays -1 when no free cell has the tapped name, which is also how a tap on a taken cell
        // ends. Cells are matched by name, so free cells need distinct names; the first match
        // wins.
        int k = -1;
        for (int i = 0; i < m.arrLogoTacToeTile.Length; i++)
        {
            var cell = m.arrLogoTacToeTile[i];
            if (LogoTacToeManager.IsTaken(cell)) continue;
            if (cell.Name == tapped.Name) { k = i; break; }
        }
        if (k < 0) return;
        // Question k belongs to cell k, counted from 0. With 8 questions, a tap on the ninth cell
        // gives k = 8 and stops here, before any state of the turn changes.
        if (k >= m.arrQuestions.Count)
        {
            App.Log.Warn($"tic-tac-toe: no question for cell {k + 1} ({m.arrQuestions.Count} questions)");
            return;
        }

        m.iSelectedTileIndex = k;
        m.currentQuestion = randomizeOptions(m.arrQuestions[k]);
        var q = m.currentQuestion;
        // answerNo counts from 1 and the box is sent a position from 0, so answerNo 2 goes out as
        // "1". It is read after randomizeOptions, from the question whose options are sent.
        string correctPos = (q.answerNo - 1).ToString(CultureInfo.InvariantCulture);
        string[] arrValues =
        {
            q.Option1, q.Option2, q.Option3, k.ToString(CultureInfo.InvariantCulture), correctPos, q.QuestionExpression,
        };
        Util.Log("-------- Correct Pos :>" + correctPos);
        answerOptionViewObj.SendMessage(InitAnswerBoxMessage, arrValues);
    }

    public void checkSelectedOption(string isRight)
    {
        Util.Log("-----isRight----- :> " + isRight);
        var m = LTTManager_script;
        if (m == null) return;
        foreach (var cell in m.arrLogoTacToeTile)
            cell.LocalPosition = new Vector3(cell.LocalPosition.X, cell.LocalPosition.Y, TILE_Z_ORDER_BACK);

        if (isRight is not (CorrectReport or InCorrectReport)) return;
        // The answer only counts for the turn it was asked in.
        if (!m.isYourTurn || m.isUserPlay || m.HasResult || m.bIsTimeOver || m.CellAt(m.iSelectedTileIndex) is not GameObject asked
            || LogoTacToeManager.IsTaken(asked))
        {
            App.Log.Warn($"tic-tac-toe: an answer ({isRight}) came when no question was open; ignored");
            return;
        }
        // The shown copy carries no id or level: those are the stored question's.
        RecordAnswer(m.iSelectedTileIndex < m.arrQuestions.Count ? m.arrQuestions[m.iSelectedTileIndex] : null, isRight == CorrectReport);
        if (isRight == CorrectReport)
        {
            Util.Log("-----Selected Option is correct-----");
            selectedOptionCorrect(m.iSelectedTileIndex);
        }
        else
        {
            Util.Log("-----Selected Option is in correct-----");
            selectedOptionInCorrect();
        }
    }

    /// <summary>Logs the answer with the time the options were up and the device that chose one; the game keeps no counts of its own.</summary>
    private void RecordAnswer(TTTQuestion? asked, bool right)
    {
        if (asked == null || AnswerBox() is not AnswerOptionView box) return;
        var (text, seconds, device) = box.LastAnswer;
        int operation = QuestionsManager.GetItemById(asked.QuestionsId)?.qType ?? (int)Constants.OperationType.kAddition;
        int? given = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
        AttemptLog.Current.RecordWithoutCount(AttemptLog.AnswerNow(asked.QuestionsId, operation, asked.DifficultyLevel, given, right,
            seconds, device, GameNames.TicTacToe));
    }

    public void selectedOptionCorrect(int index)
    {
        var m = LTTManager_script!;
        // Written in the free colour now; the throw turns it green.
        if (m.CellAt(index) is GameObject cell) LogoTacToeManager.SetMark(cell, LogoTacToeManager.PlayerMark);
        // isUserPlay is set after right and wrong answers alike. While it is true, both taps and
        // further reports are refused, which limits a turn to one answer.
        m.isUserPlayWrong = false;
        m.isUserPlay = true;
    }

    /// <summary>
    /// Uses up the turn without writing a mark, so the cell asked about stays free.
    /// </summary>
    public void selectedOptionInCorrect()
    {
        var m = LTTManager_script!;
        m.isUserPlayWrong = true;
        m.isUserPlay = true;
    }

    public TTTQuestion randomizeOptions(TTTQuestion question) => TTTQuestionModel.randomizeOptions(question);

    /// <summary>
    /// Null when the object has no AnswerOptionView; the pattern in optionTacToeClick then doesn't
    /// match and the tap goes on.
    /// </summary>
    private AnswerOptionView? AnswerBox() => answerOptionViewObj.GetComponent<AnswerOptionView>();
}
