using Numora.Bingo;
using Numora.Engine.Headless;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.TwoPlayer;

/// <summary>
/// The two-player screen running headless with the choices the mode selection would have stored
/// (additions at level 1 unless told otherwise), and the moves two children make on it.
/// </summary>
public sealed class TwoPlayerGame : IDisposable
{
    public const string Scene = "GameScene_CompitetiveMode";
    public const string Board1 = "U1";
    public const string Board2 = "U2";

    private readonly GameTestApp _game;

    public TwoPlayerGame(int size = 5, int level = 1, bool add = true, bool sub = false, bool mul = false, bool div = false, int seed = 1)
    {
        _game = new GameTestApp(seed: seed);
        var store = LocalStorage.Instance;
        store.SetBool(Constants.OPERATOR_ADD_SELECTED, add);
        store.SetBool(Constants.OPERATOR_SUB_SELECTED, sub);
        store.SetBool(Constants.OPERATOR_MUL_SELECTED, mul);
        store.SetBool(Constants.OPERATOR_DIV_SELECTED, div);
        store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, level);
        var settings = Settings.get();
        settings.iNumRow = size;
        settings.iNumCol = size;
        settings.isGameSoundActive = true;
        Host.LoadScene(Scene);
        // The tiles made while the screen started take taps from the next frame on.
        Host.Frame();
    }

    public TestHost Host => _game.Host;
    public GameTestApp App => _game;

    public CompetitiveManagerScript Match => Host.Get<CompetitiveManagerScript>("Game");
    public NumoraCompetetivInGameManager Board(string board) => Host.Get<NumoraCompetetivInGameManager>(board);

    public static string TilePath(string board, int index) => $"{board}/Board/Grid/Tile_{index}";

    public int Clips(string clip) => Host.PlayedClips.Count(c => c == clip);

    /// <summary>The lowest unmarked tile that shows the answer of the board's question.</summary>
    public int RightTile(string board)
    {
        var b = Board(board);
        return b.arrBingoTile.FindIndex(t => !t.questionSet && t.question!.CorrectAnswer == b.currentQuestion!.CorrectAnswer);
    }

    /// <summary>An unmarked tile whose number is not the answer.</summary>
    public int WrongTile(string board)
    {
        var b = Board(board);
        return b.arrBingoTile.FindIndex(t => !t.questionSet && t.question!.CorrectAnswer != b.currentQuestion!.CorrectAnswer);
    }

    public void TapTile(string board, int index) => Host.Tap(TilePath(board, index));

    /// <summary>Answers one question right and waits until the board takes taps again and shows its next question.</summary>
    public void AnswerRight(string board)
    {
        TapTile(board, RightTile(board));
        Host.Step(2.2f);
    }

    /// <summary>Answers right until the board completes a line; the winning tap is the last one made, without waiting after it.</summary>
    public void PlayToWin(string board)
    {
        var b = Board(board);
        for (int guard = 0; guard < 25 && !b.bIsWin; guard++)
        {
            TapTile(board, RightTile(board));
            if (!b.bIsWin) Host.Step(2.2f);
        }
        Assert.True(b.bIsWin, $"{board} did not complete a line");
    }

    public void Dispose() => _game.Dispose();
}
