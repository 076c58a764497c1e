using Numora.Common;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Practice;

// Where the practice game's questions come from, where its answers go, and its results card.
public sealed partial class PracticeGameManager
{
    /// <summary>The board's facts, one a tile, in tile order.</summary>
    private List<Question> LoadQuestions()
    {
        var (operations, level) = StoredGameChoice.ForBoardGame(nameof(PracticeGameManager));
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithLevel(operations, level, 0);
        return Util.Shuffle(generator.GetArrQuestionSet(iNumRow * iNumCol));
    }

    private static IEnumerable<Question> AskingOrder(List<Question> board) => Util.Shuffle(board.ToList());

    private void RecordAnswer(Question asked, bool right, float seconds) { }

    /// <summary>Seconds a fluent answer takes for this child.</summary>
    private double FluencySeconds() => 3.0;

    private void ShowResults()
    {
        bIsGameOver = true;
        m_FluencyBar.SetActive(false);
        m_PictureCard.SetActive(false);
        m_ResultCard.SetActive(true);
        SetText(m_lbl_ResultTitle, bIsWin ? "BINGO!" : "Well done!");
        Celebration.Win(App, m_lbl_ResultTitle);
        SetText(m_lbl_RightAnswers, "Right answers : " + Num(fNumberOfCorrectAttempt));
        int best = PracticeSettings.BestStreak;
        if (iBestStreakThisGame > best)
        {
            PracticeSettings.BestStreak = iBestStreakThisGame;
            SetText(m_lbl_BestStreak, "New best streak : " + Num(iBestStreakThisGame));
            Celebration.Win(App, m_lbl_BestStreak, cheer: true);
        }
        else SetText(m_lbl_BestStreak, "Best streak : " + Num(best));
        SetText(m_lbl_Changes, "");
    }
}
