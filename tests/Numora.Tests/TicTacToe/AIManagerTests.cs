using Numora.TicTacToe;

namespace Numora.Tests.TicTacToe;

public class AIManagerTests
{
    // Puts the board in the computer's turn and runs its per-frame step until it names a cell.
    private static int ComputerMove(TicTacToeScreen screen, int maxFrames = 500)
    {
        var match = screen.Match;
        match.isYourTurn = true;
        screen.AI.UpdateAI();
        match.isYourTurn = false;
        match.isAIPlay = false;
        match.iSelectedTileIndex = -1;
        for (int frame = 0; frame < maxFrames && !match.isAIPlay; frame++) screen.AI.UpdateAI();
        Assert.True(match.isAIPlay, "the computer never chose a cell");
        return match.iSelectedTileIndex + 1;
    }

    private static TicTacToeScreen BoardOnComputersTurn(string board, int seed = 1)
    {
        var screen = new TicTacToeScreen(seed);
        screen.SetBoard(board);
        screen.AI.InitAIManager();
        return screen;
    }

    [Theory]
    [InlineData("RR!SS....", 3)]   // its own line first, even with the child one short of a line
    [InlineData("....R..R.", 2)]
    [InlineData("RR!...RR!", 3)]   // two chances: the earlier pattern
    [InlineData("R.S.R.S..", 9)]
    [InlineData("..R.RS...", 7)]
    public void The_computer_completes_its_own_line_when_it_can(string board, int expected)
    {
        using var screen = BoardOnComputersTurn(board);
        for (int i = 0; i < 20; i++) Assert.Equal(expected, ComputerMove(screen));
        Assert.True(screen.AI.possibilityToWin);
    }

    public static TheoryData<string> RandomBoards => new()
    {
        ".........",   // the first move of a game
        "SS.......",   // the child threatens 1-2-3: at the starting strength nothing is blocked
        "S.S.R....",
    };

    [Theory]
    [MemberData(nameof(RandomBoards))]
    public void Without_a_line_of_its_own_the_computer_picks_a_free_cell_uniformly(string board)
    {
        using var screen = BoardOnComputersTurn(board);
        var free = Enumerable.Range(1, 9).Where(n => board[n - 1] == '.').ToList();
        var counts = new Dictionary<int, int>();
        const int moves = 9000;
        for (int i = 0; i < moves; i++)
        {
            int cell = ComputerMove(screen);
            Assert.Contains(cell, free);
            counts[cell] = counts.GetValueOrDefault(cell) + 1;
        }
        double expected = (double)moves / free.Count;
        double chiSquare = free.Sum(c => Math.Pow(counts.GetValueOrDefault(c) - expected, 2) / expected);
        // 99.9th percentile of chi-square with up to 8 degrees of freedom.
        Assert.True(chiSquare < 26.12, $"chi-square {chiSquare:F1} for [{string.Join(", ", free.Select(c => $"{c}:{counts.GetValueOrDefault(c)}"))}]");
        if (board.Contains('S')) Assert.InRange(screen.AI.selectDangerProbability, 1, 10);
    }

    [Fact]
    public void A_threat_makes_one_blocking_draw_per_turn_and_a_low_threshold_never_blocks()
    {
        using var screen = BoardOnComputersTurn("SS.......");
        var draws = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            ComputerMove(screen);
            Assert.True(screen.AI.Danger);
            draws.Add(screen.AI.selectDangerProbability);
        }
        Assert.Equal(Enumerable.Range(1, 10), draws.Order());

        // A stronger setting blocks once the draw falls below it: 10 blocks nine turns in ten.
        screen.AI.levelProbability = 10;
        int blocked = 0;
        for (int i = 0; i < 2000; i++)
        {
            int cell = ComputerMove(screen);
            bool drewLow = screen.AI.selectDangerProbability < 10;
            if (drewLow) Assert.Equal(3, cell);
            if (drewLow) blocked++;
        }
        Assert.InRange(blocked, 1700, 1900);
    }
}
