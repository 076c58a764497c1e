using System.Globalization;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Bingo;

/// <summary>
/// The rules and looks every bingo board shares: the line check, the words spelled over a winning line,
/// the clock text and the tile animations. Tile e stands for row e / N and column e % N.
/// </summary>
public static class BingoBoard
{
    public const int BingoLetterFontSize = 58;

    /// <summary>Outcome of a line check: the best progress of any line, and the first complete line in line order.</summary>
    public sealed record LineCheck(int Progress, IReadOnlyList<int> CompletedLine)
    {
        public bool IsComplete => CompletedLine.Count > 0;
    }

    /// <summary>
    /// Looks for a complete line in the order rows (top to bottom), columns (left to right), main diagonal,
    /// other diagonal; the first one found wins. Progress is the most marked tiles seen in one line.
    /// </summary>
    public static LineCheck CheckLines(IReadOnlyList<BingoTile> tiles, int n)
    {
        if (n <= 0 || tiles.Count < n * n) return new LineCheck(0, Array.Empty<int>());
        bool Marked(int e) => tiles[e].questionSet;
        var line = new List<int>(n);

        int bestRow = 0;
        for (int i = 0; i < n; i++)
        {
            line.Clear();
            for (int j = 0; j < n; j++) if (Marked(i * n + j)) line.Add(i * n + j);
            if (line.Count == n) return new LineCheck(n, line);
            bestRow = Math.Max(bestRow, line.Count);
        }

        int bestCol = 0;
        for (int j = 0; j < n; j++)
        {
            line.Clear();
            for (int k = 0; k < n; k++) if (Marked(k * n + j)) line.Add(k * n + j);
            if (line.Count == n) return new LineCheck(n, line);
            bestCol = Math.Max(bestCol, line.Count);
        }

        line.Clear();
        for (int k = 0; k < n; k++) if (Marked(k * (n + 1))) line.Add(k * (n + 1));
        if (line.Count == n) return new LineCheck(n, line);
        int mainDiagonal = line.Count;

        line.Clear();
        for (int k = 1; k <= n; k++) if (Marked(k * (n - 1))) line.Add(k * (n - 1));
        if (line.Count == n) return new LineCheck(n, line);
        int otherDiagonal = line.Count;

        return new LineCheck(Math.Max(Math.Max(bestRow, bestCol), Math.Max(mainDiagonal, otherDiagonal)), Array.Empty<int>());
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
    public static string FormatTime(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        int minutes = seconds / 60, rest = seconds % 60;
        string m = (seconds < 600 ? "0" : "") + minutes.ToString(CultureInfo.InvariantCulture);
        string s = (rest < 10 ? "0" : "") + rest.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", m, s);
    }

    /// <summary>Tile e grows in from nothing, one after another.</summary>
    public static void PopIn(GameObject tile, int index)
    {
        var grow = Tweener.Add<TweenScale>(tile, 0.2f, 0.07f * (index + 1), TweenStyle.Once, TweenMethod.EaseInOut);
        grow.From = new Vector3(0, 0, 1);
        grow.To = Vector3.One;
        // Hidden until its turn comes.
        grow.Sample(0);
        RemoveWhenDone(grow);
    }

    /// <summary>A right answer: the tile swells and bounces back.</summary>
    public static void PlayCorrectTapAnimation(GameObject tile)
    {
        var swell = Tweener.Add<TweenScale>(tile, 0.3f);
        swell.From = Vector3.One;
        swell.To = new Vector3(1.15f, 1.15f, 1.15f);
        RemoveWhenDone(swell);
        var settle = Tweener.Add<TweenScale>(tile, 1f, 0.3f, TweenStyle.Once, TweenMethod.BounceIn);
        settle.From = new Vector3(1.15f, 1.15f, 1.15f);
        settle.To = Vector3.One;
        RemoveWhenDone(settle);
    }

    /// <summary>
    /// A wrong answer: the tile throbs and wobbles until stopped, about its resting turn (half a turn on a
    /// board turned for the player opposite).
    /// </summary>
    public static void PlayWrongTileAnimation(GameObject tile, float restRotation = 0)
    {
        RemoveScaleAndRotation(tile);
        var throb = Tweener.Add<TweenScale>(tile, 0.5f, 0.1f, TweenStyle.PingPong, TweenMethod.EaseInOut);
        throb.From = Vector3.One;
        throb.To = new Vector3(1.1f, 1.1f, 1.1f);
        var wobble = Tweener.Add<TweenRotation>(tile, 1.5f, 0.1f, TweenStyle.PingPong, TweenMethod.EaseInOut);
        wobble.From = restRotation - 5;
        wobble.To = restRotation + 5;
        // The new tween set its default start (upright) when added; hold the resting turn through its delay.
        tile.LocalRotation = restRotation;
    }

    /// <summary>Ends the wrong-answer animation and gives the tile the look of an unmarked tile.</summary>
    public static void StopWrongTileAnimation(BingoTile tile, float restRotation = 0)
    {
        if (tile.lbl_ButtonAns is { } label)
        {
            label.EffectColor = BingoTile.UnmarkedEffectColor;
            label.Color = BingoTile.UnmarkedColor;
        }
        RemoveScaleAndRotation(tile.gameObject);
        tile.gameObject.LocalRotation = restRotation;
        tile.gameObject.LocalScale = Vector3.One;
    }

    /// <summary>Shows a letter of the bingo word on a tile of the winning line, pulsing; returns the pulse.</summary>
    public static TweenScale ShowBingoLetter(BingoTile tile, string letter)
    {
        tile.SetButtonLabelBingoText(letter);
        var pulse = Tweener.Add<TweenScale>(tile.gameObject, 0.2f, 0, TweenStyle.PingPong);
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.15f, 1.15f, 1.15f);
        return pulse;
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
        var grow = Tweener.Add<TweenScale>(question, 0.5f, 0.5f);
        grow.From = question.LocalScale;
        grow.To = Vector3.One;
        RemoveWhenDone(grow);
    }

    private static void RemoveScaleAndRotation(GameObject tile)
    {
        foreach (var t in tile.GetComponents<Tweener>())
            if (t is TweenScale or TweenRotation) t.Destroy();
    }

    private static void RemoveWhenDone(Tweener t) => t.Finished += done => done.Destroy();
}
