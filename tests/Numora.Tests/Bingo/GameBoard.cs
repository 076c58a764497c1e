using System.Globalization;
using Numora.Bingo;
using Numora.Engine.Headless;
using Numora.Engine.Widgets;
using Numora.Tests.Online.Match;
using Numora.Tests.TwoPlayer;

namespace Numora.Tests.Bingo;

/// <summary>The boards the games play on; a row of the table below names the one it plays.</summary>
public enum BoardOf { Normal, TwoPlayer, TwoPlayerTurned, Online }

/// <summary>
/// One game's board on its own screen, and where that game shows what the board tells it. Taps go through
/// hit-testing like a player's. The online board is the local player's own, in a match against a second
/// device over a server of its own.
/// </summary>
public sealed class GameBoard(Func<ValueTask> close, TestHost host, BingoBoard board, string tiles, string questionLabel,
    string wrongLabel, Func<int, string> wrongText, string? correctLabel, string resultPopup, float restRotation)
    : IDisposable, IAsyncDisposable
{
    public TestHost Host { get; } = host;
    public BingoBoard Board { get; } = board;
    public string QuestionLabel { get; } = questionLabel;
    /// <summary>The wrong-answer counter, and its text for a count.</summary>
    public string WrongLabel { get; } = wrongLabel;
    public Func<int, string> WrongText { get; } = wrongText;
    /// <summary>The right-answer counter of the games that show one.</summary>
    public string? CorrectLabel { get; } = correctLabel;
    public string ResultPopup { get; } = resultPopup;
    /// <summary>The turn a tile rests at.</summary>
    public float RestRotation { get; } = restRotation;

    public static GameBoard Open(BoardOf which, int size = 5)
    {
        if (which == BoardOf.Online) throw new ArgumentException("the online board opens with OpenAsync", nameof(which));
        if (which == BoardOf.Normal)
        {
            var normal = new NormalGame(NormalGame.TensAndTwenties, size);
            return new GameBoard(Closing(normal), normal.Host, normal.Manager, "Tile_", NormalGame.QuestionLabel, NormalGame.WrongLabel,
                n => n.ToString(CultureInfo.InvariantCulture), null, NormalGame.Popup, 0f);
        }
        var two = new TwoPlayerGame(size);
        string b = which == BoardOf.TwoPlayer ? TwoPlayerGame.Board1 : TwoPlayerGame.Board2;
        return new GameBoard(Closing(two), two.Host, two.Board(b), b + "/Board/Grid/Tile_", b + "/Hud/Question", b + "/Hud/Bar/Wrong",
            n => $" w:{n} ", b + "/Hud/Bar/Correct", "GameOver", which == BoardOf.TwoPlayerTurned ? 180f : 0f);
    }

    public static async Task<GameBoard> OpenAsync(BoardOf which)
    {
        if (which != BoardOf.Online) return Open(which);
        var net = new OnlineDevices();
        await net.InitializeAsync();
        try
        {
            var (me, _) = await net.Start();
            return new GameBoard(async () => await net.DisposeAsync(), me.Host, me.Mine, "MyBoard/Board/Grid/Tile_", "MyBoard/Hud/Question",
                "MyBoard/Bar/Wrong", n => $" w:{n} ", "MyBoard/Bar/Correct", "GameOver", 0f);
        }
        catch
        {
            await net.DisposeAsync();
            throw;
        }
    }

    private static Func<ValueTask> Closing(IDisposable game) => () =>
    {
        game.Dispose();
        return ValueTask.CompletedTask;
    };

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

    public void Dispose() => close().AsTask().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => close();
}
