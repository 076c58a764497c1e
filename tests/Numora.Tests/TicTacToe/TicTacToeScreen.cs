using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Tests.Support;
using Numora.TicTacToe;

namespace Numora.Tests.TicTacToe;

/// <summary>
/// The tic-tac-toe screen, loaded headless from its real layout, with the few moves a test needs:
/// fixing who starts, laying out a board, answering a cell's question right or wrong, waiting on the clock.
/// </summary>
public sealed class TicTacToeScreen : IDisposable
{
    public const string Scene = "GameScene_TTT_CompetitiveMode";
    private readonly GameTestApp _game;

    public TicTacToeScreen(int seed = 1)
    {
        _game = new GameTestApp(seed: seed);
        Host.LoadScene(Scene);
    }

    public TestHost Host => _game.Host;
    public LogoTacToeManager Match => Host.Get<LogoTacToeManager>("Game");
    public AIManager AI => Host.Get<AIManager>("Game/AI");
    public AnswerOptionView Box => Host.Get<AnswerOptionView>("AnswerBox");
    public bool Logged(string text) => _game.Logged(text);

    public string Mark(int cell) => Host.Text("Cell_" + cell);
    public int Count(string mark) => Cells.Count(n => Mark(n) == mark);
    public bool CellVisible(int cell) => Host.IsVisible("Cell_" + cell);
    public bool Pulsing(int cell) => Host.Find("Cell_" + cell).GetComponents<TweenScale>().Any(t => t.Style == TweenStyle.PingPong);
    public string Result => Host.Text("GameResult");
    public bool ResultShown => Host.IsVisible("GameOverContainer");
    public bool BoxOpen => Host.IsVisible("Box");

    /// <summary>The board's cells, 1 to 9.</summary>
    public static IEnumerable<int> Cells => Enumerable.Range(1, 9);

    /// <summary>Waits for the result popup (up to the given game seconds), checks its text and returns the seconds it took.</summary>
    public float ExpectResult(string text, float within)
    {
        float after = WaitFor(() => ResultShown, within, "the result popup");
        Assert.Equal(text, Result);
        return after;
    }

    /// <summary>Replays until the child has the first move (no frames in between), then plays into the game.</summary>
    public void ChildMovesFirst() => StartWith(yours: true);

    public void ComputerMovesFirst() => StartWith(yours: false);

    private void StartWith(bool yours)
    {
        while (Match.isYourTurn != yours) Match.InitAndRePlay();
        Host.Step(2.1f);
    }

    /// <summary>Writes marks straight onto the board: nine characters, 'S', 'R', and '.' or '!' for free.</summary>
    public void SetBoard(string board)
    {
        Assert.Equal(9, board.Length);
        for (int i = 0; i < 9; i++)
        {
            var (mark, color) = board[i] switch
            {
                'S' => (LogoTacToeManager.PlayerMark, LogoTacToeManager.PlayerColor),
                'R' => (LogoTacToeManager.CPUMark, LogoTacToeManager.CPUColor),
                _ => (LogoTacToeManager.FreeMark, LogoTacToeManager.FreeColor),
            };
            LogoTacToeManager.SetMark(Match.arrLogoTacToeTile[i], mark, color);
        }
    }

    /// <summary>Taps a cell and waits for its answer box to open.</summary>
    public void OpenCell(int cell)
    {
        Host.Tap("Cell_" + cell);
        Host.Step(0.1f);
    }

    /// <summary>The option button (1 to 3) holding the right answer, or a wrong one.</summary>
    public string Option(bool right)
    {
        int correct = Box.correctIndexId;
        int pick = right ? correct : (correct + 1) % 3;
        return "Option" + (pick + 1);
    }

    public void Answer(int cell, bool right)
    {
        OpenCell(cell);
        Host.Tap(Option(right));
    }

    public Color OptionColor(string option) => Host.Get<Sprite>(option).Color;

    /// <summary>Runs frames until the condition holds; fails after the given game seconds. Returns the seconds it took.</summary>
    public float WaitFor(Func<bool> condition, float maxSeconds, string what)
    {
        float waited = 0;
        while (!condition())
        {
            Assert.True(waited < maxSeconds, $"still waiting after {maxSeconds} s for {what}");
            Host.Frame();
            waited += Engine.Hosting.GameLoop.SimulatedFrame;
        }
        return waited;
    }

    public void Dispose() => _game.Dispose();
}
