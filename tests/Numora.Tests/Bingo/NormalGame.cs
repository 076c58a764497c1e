using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Numora.Bingo;
using Numora.Engine.Headless;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Bingo;

/// <summary>
/// The Normal game screen on a headless app, over a small question bank of additions at level 1 written
/// into the data folder, so a test knows which taps are right. Taps go through hit-testing like a player's.
/// </summary>
public sealed class NormalGame : IDisposable
{
    public const string Scene = "GameScene_NormalMode";
    public const string QuestionLabel = "Game/QuestionBubble/Question";
    public const string TimerLabel = "Game/TopBar/Timer/Value";
    public const string WrongLabel = "Game/TopBar/Wrong/Value";
    public const string PauseButton = "Game/TopBar/PauseButton";
    public const string Popup = "GameOverPopup";
    public const string PauseScreen = "PauseScreen";

    /// <summary>Every row sums to 10: each tile is right for each question.</summary>
    public static readonly (int A, int B)[] AllTens =
        Enumerable.Range(0, 30).Select(i => (i % 11, 10 - i % 11)).ToArray();

    /// <summary>Rows summing to 10 or to 20 (unique operand pairs), so some tiles are wrong.</summary>
    public static readonly (int A, int B)[] TensAndTwenties =
        Enumerable.Range(0, 11).Select(i => (i, 10 - i)).Concat(Enumerable.Range(0, 19).Select(i => (i + 1, 19 - i))).ToArray();

    public NormalGame((int A, int B)[] bank, int size = 5, bool findNumber = false, bool sound = true,
        Dictionary<string, string?>? config = null, bool waitForBoard = true, int level = 1)
    {
        App = new GameTestApp(config);
        File.WriteAllText(App.DataFile("Questions"), BankJson(bank, level));
        Size = size;
        StoreChoices(add: true, sub: false, mul: false, div: false, level, size);
        var settings = Settings.get();
        settings.isFindBingo = findNumber;
        settings.isGameSoundActive = sound;
        Host.LoadScene(Scene);
        if (waitForBoard) WaitForBoard();
    }

    public GameTestApp App { get; }
    public TestHost Host => App.Host;
    public int Size { get; }
    public NumoraInGameManager Manager => Host.Get<NumoraInGameManager>("Game");
    public string Question => Host.Text(QuestionLabel);
    public int PlayedClipCount => Host.Audio.Played.Count;

    /// <summary>What the mode selection stores before it opens the game.</summary>
    public static void StoreChoices(bool add, bool sub, bool mul, bool div, int level, int size)
    {
        var store = LocalStorage.Instance;
        store.SetBool(Constants.OPERATOR_ADD_SELECTED, add);
        store.SetBool(Constants.OPERATOR_SUB_SELECTED, sub);
        store.SetBool(Constants.OPERATOR_MUL_SELECTED, mul);
        store.SetBool(Constants.OPERATOR_DIV_SELECTED, div);
        store.SetInt(Constants.GAME_DIFFICULTI_LEVEL, level);
        Settings.get().iNumRow = size;
        Settings.get().iNumCol = size;
    }

    public static string BankJson((int A, int B)[] rows, int level = 1)
    {
        var sb = new StringBuilder("{\"Questions\":[");
        for (int i = 0; i < rows.Length; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"{(i > 0 ? "," : "")}{{\"nQuestionsId\":{i + 1},\"nOperatorTypeId\":1,\"nDifficultyLevel\":{level},\"nOperand1\":{rows[i].A},\"nOperand2\":{rows[i].B}}}");
        return sb.Append("]}").ToString();
    }

    /// <summary>The tiles pop in one by one; the clock starts when the last one is in.</summary>
    public void WaitForBoard() => Host.Step(0.07f * (Size * Size + 1) + 0.3f);

    public string TileText(int e) => Host.Text("Tile_" + e.ToString(CultureInfo.InvariantCulture));

    public int TileNumber(int e) => int.Parse(TileText(e), CultureInfo.InvariantCulture);

    /// <summary>The answer of the question on show, worked out from its text the way a child would.</summary>
    public int Answer
    {
        get
        {
            var m = Regex.Match(Question, @"^(-?\d+) \+ (-?\d+) = ");
            return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)
                             : int.Parse(Question, CultureInfo.InvariantCulture);
        }
    }

    public IEnumerable<int> Tiles => Enumerable.Range(0, Size * Size);

    public int TileShowing(bool right, Func<int, bool>? where = null) =>
        Tiles.First(e => (TileNumber(e) == Answer) == right && (where?.Invoke(e) ?? true));

    public void TapTile(int e) => Host.Tap("Tile_" + e.ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs frames until this much game time has passed (more wall time when the game runs slower).</summary>
    public void GameStep(float seconds) => Host.Step(seconds / Host.App.Time.TimeScale);

    /// <summary>Game time runs this many times faster than the wall clock, so waits between taps cost little play time.</summary>
    public void Hurry(float times) => Host.App.Time.TimeScale = times;

    /// <summary>A right tap, then long enough for the next question and for taps to be taken again.</summary>
    public void TapRight(int e)
    {
        TapTile(e);
        GameStep(2.15f);
    }

    public void TapWrong(int e)
    {
        TapTile(e);
        GameStep(1.75f);
    }

    public bool Marked(int e) => Host.Label("Tile_" + e.ToString(CultureInfo.InvariantCulture)).Color == BingoTile.MarkedColor;

    /// <summary>Rows, columns and both diagonals of the board.</summary>
    public IEnumerable<int[]> Lines()
    {
        int n = Size;
        for (int i = 0; i < n; i++) yield return Enumerable.Range(0, n).Select(j => i * n + j).ToArray();
        for (int j = 0; j < n; j++) yield return Enumerable.Range(0, n).Select(i => i * n + j).ToArray();
        yield return Enumerable.Range(0, n).Select(k => k * (n + 1)).ToArray();
        yield return Enumerable.Range(1, n).Select(k => k * (n - 1)).ToArray();
    }

    /// <summary>
    /// Plays to a bingo: the wrong taps first, then right taps (each on the tile that brings a line closest to
    /// complete), the winning one when the timer shows the given seconds. Ends with the popup on show.
    /// </summary>
    public void PlayToBingo(int seconds, int wrongTaps)
    {
        for (int i = 0; i < wrongTaps; i++) TapWrong(TileShowing(right: false));
        while (true)
        {
            var right = Tiles.Where(e => !Marked(e) && TileNumber(e) == Answer).ToList();
            int best = right.MaxBy(e => Lines().Where(l => l.Contains(e)).Max(l => l.Count(Marked)));
            bool wins = Lines().Any(l => l.Contains(best) && l.All(t => t == best || Marked(t)));
            if (wins)
            {
                ClockTo(seconds);
                TapTile(best);
                GameStep(3.1f);
                return;
            }
            TapRight(best);
        }
    }

    /// <summary>Moves the wall clock on (not the game's frame time) until the timer reaches the given seconds.</summary>
    public void ClockTo(int playedSeconds)
    {
        double target = Settings.get().iStartTimer + playedSeconds;
        double now = Util.ToUnixTimestamp(Host.Clock.UtcNow) + Host.Clock.UtcNow.Millisecond / 1000.0;
        double gap = target - now + 0.05;
        if (gap < 0) throw new InvalidOperationException($"already past {playedSeconds} s: {Host.Text(TimerLabel)}");
        Host.Frame((float)gap);
        Host.Frame();
    }

    /// <summary>Marks the given tiles in order with right taps.</summary>
    public void MarkTiles(IEnumerable<int> tiles)
    {
        foreach (var e in tiles) TapRight(e);
    }

    public void Dispose() => App.Dispose();
}
