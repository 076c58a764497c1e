using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Bingo;

/// <summary>
/// The bingo board every game plays on, the Normal game's, each of the two-player boards and the online ones:
/// laying out the tiles, judging a tap, the line check, the tick, the bingo word and the tile animations. What
/// differs between the games (where the layout puts the board, the tile number size, the question order,
/// the counters, what a finished line starts) each game gives through the overrides below.
/// Tile e stands for row e / N and column e % N.
/// </summary>
public abstract partial class BingoBoard : Script
{
    public const int BingoLetterFontSize = 58;
    private static readonly Vector3 Swollen = new(1.15f, 1.15f, 1.15f);

    /// <summary>Outcome of a line check: the best progress of any line, and the first complete line in line order.</summary>
    public sealed record LineCheck(int Progress, IReadOnlyList<int> CompletedLine)
    {
        public bool IsComplete => CompletedLine.Count > 0;
    }

    /// <summary>The lines of a board of side n in the order they are checked: rows top to bottom, columns left to right, main diagonal, other diagonal.</summary>
    public static IReadOnlyList<int[]> Lines(int n)
    {
        var lines = new List<int[]>(2 * n + 2);
        for (int i = 0; i < n; i++) lines.Add(Enumerable.Range(0, n).Select(j => i * n + j).ToArray());
        for (int j = 0; j < n; j++) lines.Add(Enumerable.Range(0, n).Select(k => k * n + j).ToArray());
        lines.Add(Enumerable.Range(0, n).Select(k => k * (n + 1)).ToArray());
        lines.Add(Enumerable.Range(1, n).Select(k => k * (n - 1)).ToArray());
        return lines;
    }

    /// <summary>
    /// Looks for a complete line in the order rows (top to bottom), columns (left to right), main diagonal,
    /// other diagonal; the first one found wins. Progress is the most marked tiles seen in one line.
    /// </summary>
    public static LineCheck CheckLines(IReadOnlyList<BingoTile> tiles, int n) => CheckLines(e => tiles[e].questionSet, tiles.Count, n);

    /// <summary>The line check over any board of <paramref name="count"/> tiles, marked or not as <paramref name="marked"/> says.</summary>
    public static LineCheck CheckLines(Func<int, bool> marked, int count, int n)
    {
        if (n <= 0 || count < n * n) return new LineCheck(0, Array.Empty<int>());
        int progress = 0;
        foreach (var line in Lines(n))
        {
            var done = line.Where(marked).ToList();
            if (done.Count == n) return new LineCheck(n, done);
            progress = Math.Max(progress, done.Count);
        }
        return new LineCheck(progress, Array.Empty<int>());
    }

    /// <summary>The letters spelled over a winning line of a board of side n.</summary>
    public static IReadOnlyList<string> BingoWord(int n) => n switch
    {
        5 => new[] { "B", "I", "N", "G", "O" },
        4 => new[] { "G", "O", "O", "D" },
        3 => new[] { "W", "E", "L" },
        // No other size is offered; spell as much of BINGO as fits, then cheer.
        _ => Enumerable.Range(0, Math.Max(n, 0)).Select(k => k < 5 ? "BINGO"[k].ToString() : "!").ToArray(),
    };

    /// <summary>Played time as mm:ss (minutes keep growing past 99).</summary>
    public static string FormatTime(int seconds) => Common.TimerText.Clock(seconds);

    /// <summary>Tile e grows in from nothing, one after another.</summary>
    public static void PopIn(GameObject tile, int index)
    {
        // Hidden until its turn comes.
        Tween.Scale(tile, new Vector3(0, 0, 1), Vector3.One, 0.2f, delay: 0.07f * (index + 1), curve: TweenMethod.EaseInOut,
            removeWhenDone: true);
    }

    /// <summary>A right answer: the tile swells and bounces back.</summary>
    public static void PlayCorrectTapAnimation(GameObject tile)
    {
        Tween.Scale(tile, Vector3.One, Swollen, 0.3f, removeWhenDone: true)
            .Then(Tween.Scale(tile, Swollen, Vector3.One, 1f, curve: TweenMethod.BounceIn, removeWhenDone: true, play: false));
    }

    /// <summary>
    /// A wrong answer: the tile throbs and wobbles until stopped, about its resting turn (half a turn on a
    /// board turned for the player opposite).
    /// </summary>
    public static void PlayWrongTileAnimation(GameObject tile, float restRotation = 0)
    {
        Tween.Scale(tile, Vector3.One, new Vector3(1.1f, 1.1f, 1.1f), 0.5f, delay: 0.1f, curve: TweenMethod.EaseInOut,
            style: TweenStyle.PingPong, replace: true);
        // Rests at its turn through the delay, then swings either side of it.
        tile.LocalRotation = restRotation;
        Tween.Rotation(tile, restRotation - 5, restRotation + 5, 1.5f, delay: 0.1f, curve: TweenMethod.EaseInOut,
            style: TweenStyle.PingPong, replace: true, showStart: false);
    }

    /// <summary>Ends the wrong-answer animation and gives the tile the look of an unmarked tile.</summary>
    public static void StopWrongTileAnimation(BingoTile tile, float restRotation = 0)
    {
        if (tile.lbl_ButtonAns != null) tile.ShowUnmarkedLook();
        RemoveScaleAndRotation(tile.gameObject);
        tile.gameObject.LocalRotation = restRotation;
        tile.gameObject.LocalScale = Vector3.One;
    }

    /// <summary>Shows a letter of the bingo word on a tile of the winning line, pulsing; returns the pulse.</summary>
    public static TweenScale ShowBingoLetter(BingoTile tile, string letter)
    {
        tile.SetButtonLabelBingoText(letter);
        return Tween.Scale(tile.gameObject, Vector3.One, Swollen, 0.2f, style: TweenStyle.PingPong);
    }

    /// <summary>Stops a letter's pulse and leaves the tile at its rest size.</summary>
    public static void StopBingoLetter(TweenScale pulse)
    {
        if (pulse.IsDestroyed) return;
        var tile = pulse.gameObject;
        pulse.Destroy();
        tile.LocalScale = Vector3.One;
    }

    /// <summary>A new question grows back from whatever size it had to its full size, half a second later.</summary>
    public static void SettleQuestion(GameObject question)
    {
        Tween.Scale(question, question.LocalScale, Vector3.One, 0.5f, delay: 0.5f, removeWhenDone: true);
    }

    private static void RemoveScaleAndRotation(GameObject tile)
    {
        Tween.StopAll<TweenScale>(tile);
        Tween.StopAll<TweenRotation>(tile);
    }
}
