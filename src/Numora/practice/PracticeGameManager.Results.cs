using Numora.Common;
using Numora.Foundation;
using Numora.Learning;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Practice;

// Where the practice game's questions come from, where its answers go, and its results card.
public sealed partial class PracticeGameManager
{
    private ChildModel _before = ChildModel.Empty;
    private IReadOnlyList<PlannedQuestion> _plan = Array.Empty<PlannedQuestion>();
    private readonly List<(Fact Fact, Attempt Answer)> _answers = new();

    /// <summary>
    /// The board's facts, chosen for this child by the scheduler from the chosen operations and level; the
    /// tiles hold each of their answers once and other answers of the level beside them, in a shuffle of their
    /// own, so a tile's place gives nothing away. Empty when the level has no facts.
    /// </summary>
    private List<Question> LoadQuestions()
    {
        var (operations, level) = StoredGameChoice.ForBoardGame(nameof(PracticeGameManager));
        _before = AttemptLog.Current.Model;
        _answers.Clear();
        var pool = FactBank.For(operations, level);
        _plan = new PracticeScheduler(pool).Plan(_before, App.Time.LocalNow, iNumRow * iNumCol);
        _asking = _plan.Select(p => QuestionOf(p.Fact)).ToList();
        return _asking.Count == 0 ? _asking : PracticeBoard.Board(_asking, pool, iNumRow, Util.Random);
    }

    private List<Question> _asking = new();

    /// <summary>The scheduler's order: reviews first, then the facts being learned, the new ones among the known.</summary>
    private IEnumerable<Question> AskingOrder(List<Question> board) => _asking;

    public static Question QuestionOf(Fact fact) => new()
    {
        QuestionId = fact.Id, OperationType = fact.Operation, DifficultyLevel = fact.Level,
        Operand1 = fact.A, Operand2 = fact.B, CorrectAnswer = fact.Answer,
    };

    /// <summary>The answer just logged, kept for the results card.</summary>
    private void KeepAnswer(Question asked)
    {
        var log = AttemptLog.Current;
        if (log.Attempts.Count == 0 || log.Attempts[^1].FactId != asked.QuestionId) return;
        var fact = FactBank.ById(asked.QuestionId) ?? Fact.Of(asked.QuestionId, asked.OperationType, asked.DifficultyLevel, asked.Operand1, asked.Operand2);
        _answers.Add((fact, log.Attempts[^1]));
    }

    /// <summary>Seconds a quick answer takes for this child with the hand they play with now.</summary>
    private double FluencySeconds() =>
        AttemptLog.Current.Model.Calibration.ThresholdSeconds(AttemptLog.InputOf(App.Input.LastDevice));

    private void ShowResults()
    {
        bIsGameOver = true;
        m_FluencyBar.SetActive(false);
        m_PictureCard.SetActive(false);
        m_ResultCard.SetActive(true);
        SetText(m_lbl_ResultTitle, Texts.Get(bIsWin ? "Practice.ResultCard.Title" : "Practice.WellDone"));
        Celebration.Win(App, m_lbl_ResultTitle);
        SetText(m_lbl_RightAnswers, Texts.Format("Practice.Result.Right", fNumberOfCorrectAttempt));
        int best = PracticeSettings.BestStreak;
        if (iBestStreakThisGame > best)
        {
            PracticeSettings.BestStreak = iBestStreakThisGame;
            SetText(m_lbl_BestStreak, Texts.Format("Practice.Result.NewBest", iBestStreakThisGame));
            Celebration.Win(App, m_lbl_BestStreak, cheer: true);
        }
        else SetText(m_lbl_BestStreak, Texts.Format("Practice.Result.Best", best));
        var lines = PracticeSummary.Lines(_before, AttemptLog.Current.Model, _answers, speaks: timing != PracticeTiming.Off,
            DateOnly.FromDateTime(App.Time.LocalNow));
        SetText(m_lbl_Changes, string.Join("\n", lines));
    }
}
