using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Learning;
using Numora.Questions;

namespace Numora.Practice;

/// <summary>
/// What a practice board's tiles show: every answer the planned questions ask, once, and the rest of the
/// tiles wrong answers a child of this level could give. A child who has met only a few facts would otherwise
/// see those few answers over and over, and find the right tile by its number alone.
/// </summary>
public static class PracticeBoard
{
    /// <summary>
    /// The board of an <paramref name="n"/> x <paramref name="n"/> game, tile e at row e / n and column e % n: the
    /// <see cref="Tiles"/> in a random order, with one line, when there are answers enough, made only of asked
    /// answers, so tiles nobody asks cannot stand in the way of every line.
    /// </summary>
    public static List<Question> Board(IReadOnlyList<Question> asking, IReadOnlyList<Fact> pool, int n, GameRandom random)
    {
        var tiles = Tiles(asking, pool, n * n);
        var askedAnswers = asking.Select(q => q.CorrectAnswer).ToHashSet();
        bool Asked(Question tile) => askedAnswers.Contains(tile.CorrectAnswer);
        var board = Util.Shuffle(tiles, random);
        var lines = BingoBoard.Lines(n);
        if (tiles.Count(Asked) < n || lines.Any(line => line.All(e => Asked(board[e])))) return board;

        var free = lines[random.Range(0, lines.Count)];
        foreach (int e in free.Where(e => !Asked(board[e])).ToList())
        {
            var others = Enumerable.Range(0, board.Count).Where(o => !free.Contains(o) && Asked(board[o])).ToList();
            int swap = others[random.Range(0, others.Count)];
            (board[e], board[swap]) = (board[swap], board[e]);
        }
        return board;
    }

    /// <summary>
    /// <paramref name="size"/> tiles, not yet shuffled: one question for each answer <paramref name="asking"/> asks
    /// (its first question with that answer), then the answers of the pool's other facts nearest to the asked
    /// ones, then whole numbers from 0 up nearest to them when the level holds too few answers. The answers of
    /// the tiles are all different. When more answers are asked than the board holds, the first ones asked win.
    /// </summary>
    public static List<Question> Tiles(IReadOnlyList<Question> asking, IReadOnlyList<Fact> pool, int size)
    {
        var tiles = new List<Question>(size);
        var shown = new HashSet<int>();
        foreach (var question in asking)
            if (tiles.Count < size && shown.Add(question.CorrectAnswer)) tiles.Add(question);
        var asked = shown.ToList();
        int Distance(int answer) => asked.Count == 0 ? answer : asked.Min(a => Math.Abs(a - answer));

        var levelAnswers = pool.Where(f => !shown.Contains(f.Answer)).GroupBy(f => f.Answer).Select(g => g.First())
            .OrderBy(f => Distance(f.Answer)).ThenBy(f => f.Answer);
        foreach (var fact in levelAnswers)
            if (tiles.Count < size && shown.Add(fact.Answer)) tiles.Add(PracticeGameManager.QuestionOf(fact));

        // A level with fewer answers than tiles: numbers beside them, never below 0.
        if (tiles.Count == size) return tiles;
        int largest = shown.Count == 0 ? 0 : shown.Max();
        var numbers = Enumerable.Range(0, largest + size + 1).Where(n => !shown.Contains(n)).OrderBy(Distance).ThenBy(n => n).ToList();
        foreach (int number in numbers)
            if (tiles.Count < size && shown.Add(number)) tiles.Add(Decoy(number));
        return tiles;
    }

    /// <summary>A tile's number that no question asks.</summary>
    private static Question Decoy(int number) => new() { CorrectAnswer = number };
}
