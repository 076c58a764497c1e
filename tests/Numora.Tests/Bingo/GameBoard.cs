using System.Globalization;
using Numora.Bingo;
using Numora.Engine.Headless;
using Numora.Engine.Widgets;
using Numora.Tests.TwoPlayer;

namespace Numora.Tests.Bingo;

/// <summary>The boards the games play on; a row of the table below names the one it plays.</summary>
public enum BoardOf { Normal, TwoPlayer, TwoPlayerTurned }

/// <summary>
/// One game's board on its own screen, and where that game shows what the board tells it. Taps go through
/// hit-testing like a player's.
/// </summary>
public sealed class GameBoard(IDisposable game, TestHost host, BingoBoard board, string tiles, string questionLabel,
    string wrongLabel, Func<int, string> wrongText, string resultPopup, float restRotation) : IDisposable
{
    public TestHost Host { get; } = host;
    public BingoBoard Board { get; } = board;
    public string QuestionLabel { get; } = questionLabel;
    /// <summary>The wrong-answer counter, and its text for a count.</summary>
    public string WrongLabel { get; } = wrongLabel;
    public Func<int, string> WrongText { get; } = wrongText;
    public string ResultPopup { get; } = resultPopup;
    /// <summary>The turn a tile rests at.</summary>
    public float RestRotation { get; } = restRotation;

    public static GameBoard Open(BoardOf which, int size = 5)
    {
        if (which == BoardOf.Normal)
        {
            var normal = new NormalGame(NormalGame.TensAndTwenties, size);
            return new GameBoard(normal, normal.Host, normal.Manager, "Tile_", NormalGame.QuestionLabel, NormalGame.WrongLabel,
                n => n.ToString(CultureInfo.InvariantCulture), NormalGame.Popup, 0f);
        }
        var two = new TwoPlayerGame(size);
        string b = which == BoardOf.TwoPlayer ? TwoPlayerGame.Board1 : TwoPlayerGame.Board2;
        return new GameBoard(two, two.Host, two.Board(b), b + "/Board/Grid/Tile_", b + "/Hud/Question", b + "/Hud/Bar/Wrong",
            n => $" w:{n} ", "GameOver", which == BoardOf.TwoPlayerTurned ? 180f : 0f);
    }

    public string TilePath(int e) => tiles + e.ToString(CultureInfo.InvariantCulture);
    public Label TileLabel(int e) => Board.arrBingoTile[e].lbl_ButtonAns;
    public int Clips(string clip) => Host.PlayedClips.Count(c => c == clip);
    public string Question => Host.Text(QuestionLabel);

    public int Tile(bool right) => Board.arrBingoTile.FindIndex(t =>
        !t.questionSet && (t.question!.CorrectAnswer == Board.currentQuestion!.CorrectAnswer) == right);

    public void Tap(int e) => Host.Tap(TilePath(e));

    /// <summary>Asks tile e's own question and taps it; then long enough for the next question and taps to come back.</summary>
    public void AnswerRight(int e, bool wait = true)
    {
        Board.currentQuestion = Board.arrBingoTile[e].question;
        Tap(e);
        if (wait) Host.Step(2.15f);
    }

    public void Dispose() => game.Dispose();
}
