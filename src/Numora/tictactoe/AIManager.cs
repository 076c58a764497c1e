using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Foundation;

namespace Numora.TicTacToe;

/// <summary>
/// The computer's side of tic-tac-toe. It watches the board every frame and, on its turn, names one free
/// cell to the match: one that completes its own line if there is one, otherwise a random free cell. It is
/// meant to be beatable: the blocking rule only fires below <see cref="levelProbability"/>, which starts at 1.
/// </summary>
public sealed class AIManager : Script
{
    public enum DIFFICULTY { EASY = 0, MEDIUM = 1, HARD = 2 }

    /// <summary>Two cells of a line (numbers 1 to 9) and the index (0 to 8) of the line's third cell.</summary>
    public readonly record struct Pattern(int A, int B, int FreeIndex);

    public static readonly Pattern[] WinPatterns =
    {
        new(1, 2, 2), new(1, 3, 1), new(1, 4, 6), new(1, 5, 8), new(1, 7, 3), new(1, 9, 4),
        new(2, 3, 0), new(2, 5, 7), new(2, 8, 4), new(3, 5, 6), new(3, 6, 8), new(3, 7, 4),
        new(3, 9, 5), new(4, 5, 5), new(4, 6, 4), new(4, 7, 0), new(5, 6, 3), new(5, 7, 2),
        new(5, 8, 1), new(5, 9, 0), new(6, 9, 2), new(7, 8, 8), new(7, 9, 7), new(8, 9, 6),
    };

    /// <summary>The same patterns, with 5-7 tried right after 3-7.</summary>
    public static readonly Pattern[] ThreatPatterns =
        WinPatterns[..12].Append(new Pattern(5, 7, 2)).Concat(WinPatterns[12..]).ToArray();

    public int iDifficult = (int)DIFFICULTY.HARD;
    public int selectCube;
    public int selectDangerProbability;
    public bool Danger;
    public bool possibilityToWin;
    public bool extractNumber;
    public int levelProbability;
    public LogoTacToeManager LTTManager_script = null!;
    [Optional] public GameObject? first, second, third, fourth, fifth, sixth, seventh, eight, ninth;
    public bool isInitalagation;

    // Refilled on each read rather than made anew: the computer reads its cells every frame.
    private readonly GameObject?[] _cells = new GameObject?[9];

    private GameObject?[] Cells
    {
        get
        {
            (_cells[0], _cells[1], _cells[2], _cells[3], _cells[4], _cells[5], _cells[6], _cells[7], _cells[8]) =
                (first, second, third, fourth, fifth, sixth, seventh, eight, ninth);
            return _cells;
        }
    }

    public void InitAIManager()
    {
        levelProbability = 1;
        if (LTTManager_script is { arrLogoTacToeTile.Length: 9 } match)
        {
            var t = match.arrLogoTacToeTile;
            (first, second, third, fourth, fifth, sixth, seventh, eight, ninth) = (t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]);
        }
        else App.Log.Error("tic-tac-toe: the computer has no board to play on");
        ClearTurnState();
        isInitalagation = true;
    }

    private void ClearTurnState()
    {
        extractNumber = Danger = possibilityToWin = false;
        selectCube = selectDangerProbability = 0;
    }

    protected override void Update()
    {
        if (isInitalagation) UpdateAI();
    }

    public void UpdateAI()
    {
        var m = LTTManager_script;
        var cells = Cells;
        if (m == null || cells.Any(c => c == null)) return;
        if (m.HasResult || m.bIsTimeOver) return;

        if (m.isYourTurn)
        {
            ClearTurnState();
            return;
        }

        if (m.isUserPlayWrong && !m.isAIPlay)
        {
            // iSelectedTileIndex still names the cell the child answered wrong: the mark goes there.
            m.isAIPlay = true;
            return;
        }

        if (!m.isAIPlay && FindPattern(WinPatterns, LogoTacToeManager.CPUMark) is int win)
        {
            possibilityToWin = true;
            Util.Log("WIN");
            m.iSelectedTileIndex = win;
            m.isAIPlay = true;
        }

        if (!m.isYourTurn && !m.isAIPlay && !possibilityToWin && !m.playerWin && !m.CPUWin
            && FindPattern(ThreatPatterns, LogoTacToeManager.PlayerMark) is int threat && !Danger)
        {
            Danger = true;
            selectDangerProbability = App.Random.Range(1, 11);
            Util.Log("+++++selectDangerProbability++++ :> " + selectDangerProbability);
            if (selectDangerProbability < levelProbability)
            {
                m.iSelectedTileIndex = threat;
                m.isAIPlay = true;
                Util.Log("Cambiato");
            }
            else
            {
                Util.Log("nonCambiato");
                extractNumber = true;
            }
        }

        if (!m.isYourTurn && !m.isAIPlay && !m.playerWin && !m.CPUWin)
        {
            if (!possibilityToWin && !Danger) extractNumber = true;
            if (extractNumber)
            {
                selectCube = App.Random.Range(1, 10);
                extractNumber = false;
            }
        }

        if (selectCube is >= 1 and <= 9)
        {
            if (LogoTacToeManager.IsTaken(cells[selectCube - 1]!)) extractNumber = true;
            else
            {
                m.iSelectedTileIndex = selectCube - 1;
                m.isAIPlay = true;
            }
        }
    }

    /// <summary>The free cell of the first pattern whose two cells both carry the mark, or null.</summary>
    private int? FindPattern(Pattern[] patterns, string mark)
    {
        var cells = Cells;
        foreach (var p in patterns)
        {
            if (LogoTacToeManager.MarkOf(cells[p.A - 1]!) == mark && LogoTacToeManager.MarkOf(cells[p.B - 1]!) == mark
                && !LogoTacToeManager.IsTaken(cells[p.FreeIndex]!))
                return p.FreeIndex;
        }
        return null;
    }
}
