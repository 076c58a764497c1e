using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Learning;
using Numora.Practice;
using Numora.Questions;

namespace Numora.Tools;

/// <summary>
/// The game's own pauses, read from its code: they decide how many questions ten minutes hold. Both ways of
/// choosing play on the same board with the same pauses; only the choice of questions differs.
/// </summary>
public static class GameTimes
{
    /// <summary>A right answer that makes no line: the next question 2 s later (the board's generateNewQus).</summary>
    public const double AfterRight = 2.0;
    /// <summary>A wrong answer: taps are taken again 1.7 s later, and the question stays.</summary>
    public const double AfterWrong = 1.7;
    /// <summary>A finished line: the result (or the practice game's last looks) 3 s after the winning tap.</summary>
    public const double AfterLine = 3.0;
    /// <summary>Questions run out: the next-question call, 2 s after the last right answer, shows the result at once.</summary>
    public const double AfterLastQuestion = 2.0;
    /// <summary>The retry button starts the next board 0.1 s after its tap.</summary>
    public const double RetryDelay = 0.1;
    /// <summary>The tiles pop in one after another, 0.07 s apart; the clock starts at 0.07 x (25 + 1) s.</summary>
    public const double BoardComesIn = 0.07 * 26;
}

/// <summary>What one board took: its questions' answers and the seconds it lasted.</summary>
public sealed record BoardOutcome(int Judged, int Right, bool Line, double Seconds);

/// <summary>
/// One 5 x 5 board played by a simulated child, as the games play it: the child answers the question on show
/// until right (a wrong tap keeps the question), a right tap marks an unmarked tile with that number, the line
/// check is the game's, and a line ends the board. Every judged tap is recorded in the model.
/// </summary>
public sealed class BoardPlay
{
    public const int Side = 5;
    private readonly Student _child;
    private readonly Func<double, DateTime> _clock;
    private readonly Func<double, double> _day;
    private readonly string _game;
    private readonly IReadOnlyList<int> _tiles;
    private readonly bool[] _marked;

    public ChildModel Model { get; private set; }
    /// <summary>Seconds since the session started.</summary>
    public double Elapsed { get; private set; }
    public int Judged { get; private set; }
    public int Right { get; private set; }
    public bool Line { get; private set; }

    public BoardPlay(Student child, ChildModel model, IReadOnlyList<int> tiles, string game, double elapsed,
        Func<double, DateTime> clock, Func<double, double> day)
    {
        _child = child;
        Model = model;
        _tiles = tiles;
        _marked = new bool[tiles.Count];
        _game = game;
        Elapsed = elapsed;
        _clock = clock;
        _day = day;
    }

    /// <summary>
    /// Asks one fact until the child finds it, or until the session's time is up (false). Whether a first
    /// answer was wrong goes to <paramref name="missed"/>.
    /// </summary>
    public bool Ask(Fact fact, double endOfSession, out bool missed)
    {
        missed = false;
        bool first = true;
        while (true)
        {
            if (Elapsed >= endOfSession) return false;
            if (!_tiles.Contains(fact.Answer)) throw new InvalidOperationException($"no tile shows the answer of {fact.Text}");
            var (right, seconds) = first ? _child.Answer(fact.Id, _day(Elapsed)) : _child.TryAgain();
            Elapsed += seconds;
            Model = Model.Record(new Attempt(fact.Id, fact.Operation, fact.Level, right ? fact.Answer : null, right, seconds,
                InputKind.Pointer, _game, _clock(Elapsed)));
            Judged++;
            if (right)
            {
                Right++;
                Mark(fact.Answer);
                Line = Line || BingoBoard.CheckLines(e => _marked[e], _marked.Length, Side).IsComplete;
                return true;
            }
            missed |= first;
            first = false;
            Elapsed += GameTimes.AfterWrong;
        }
    }

    /// <summary>The pause after a right answer: to the next question, or the line's 3 s.</summary>
    public void PauseAfterRight() => Elapsed += Line ? GameTimes.AfterLine : GameTimes.AfterRight;

    /// <summary>From the result on show to the next board's first question: the child's tap on retry, the new board coming in.</summary>
    public double NextBoard(double inputSeconds) => Elapsed + inputSeconds + GameTimes.RetryDelay + GameTimes.BoardComesIn;

    public void Wait(double seconds) => Elapsed += seconds;

    /// <summary>An unmarked tile with the answer; when only marked ones show it (a practice fact asked again) nothing more is marked.</summary>
    private void Mark(int answer)
    {
        int e = Enumerable.Range(0, _tiles.Count).FirstOrDefault(i => _tiles[i] == answer && !_marked[i], -1);
        if (e >= 0) _marked[e] = true;
    }
}

/// <summary>The two ways of choosing a board's questions.</summary>
public static class Boards
{
    /// <summary>
    /// The Normal game: 25 facts of the level drawn at random, their answers on the tiles in a shuffle, asked in
    /// a fresh shuffle of the rest after each right answer until a line.
    /// </summary>
    public static double PlayNormal(BoardPlay board, List<Fact> drawn, Random draw, double endOfSession)
    {
        var left = drawn.ToList();
        while (left.Count > 0)
        {
            var fact = left[draw.Next(left.Count)];
            if (!board.Ask(fact, endOfSession, out _)) return board.Elapsed;
            left.Remove(fact);
            if (board.Line) break;
            if (left.Count == 0) { board.Wait(GameTimes.AfterLastQuestion); return board.Elapsed; }
            board.PauseAfterRight();
        }
        board.PauseAfterRight();
        return board.Elapsed;
    }

    /// <summary>
    /// The practice game: the scheduler's questions in its order, a missed fact coming back 2 to 5 questions
    /// later and once more at the end; after a line the facts owed their last look are asked on the finished board.
    /// </summary>
    public static double PlayPractice(BoardPlay board, IReadOnlyList<Question> asking, Func<int, Fact> factOf, Random draw, double endOfSession)
    {
        var queue = PracticeQueue.Of(asking);
        while (true)
        {
            var (next, after) = queue.Take();
            if (next == null) { board.Wait(GameTimes.AfterLastQuestion); return board.Elapsed; }
            queue = after;
            if (!board.Ask(factOf(next.QuestionId), endOfSession, out bool missed)) return board.Elapsed;
            if (missed) queue = queue.Missed(next, draw.Next(PracticeQueue.SoonestReturn, PracticeQueue.LatestReturn + 1));
            if (board.Line) break;
            if (queue.IsEmpty) { board.Wait(GameTimes.AfterLastQuestion); return board.Elapsed; }
            board.PauseAfterRight();
        }
        board.PauseAfterRight();
        var (owed, _) = queue.TakeEndLooks();
        for (int i = 0; i < owed.Count; i++)
        {
            if (!board.Ask(factOf(owed[i].QuestionId), endOfSession, out _)) return board.Elapsed;
            board.Wait(GameTimes.AfterRight);
        }
        return board.Elapsed;
    }

    /// <summary>The practice board's tiles for these questions, laid out as the game lays them.</summary>
    public static List<int> PracticeTiles(IReadOnlyList<Question> asking, IReadOnlyList<Fact> pool, GameRandom random) =>
        PracticeBoard.Board(asking, pool, BoardPlay.Side, random).Select(q => q.CorrectAnswer).ToList();

    /// <summary>The Normal game's tiles: the drawn facts' answers in a shuffle.</summary>
    public static List<int> NormalTiles(List<Fact> drawn, GameRandom random) => Util.Shuffle(drawn, random).Select(f => f.Answer).ToList();
}
