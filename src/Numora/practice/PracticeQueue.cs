using System.Collections.Immutable;
using Numora.Questions;

namespace Numora.Practice;

/// <summary>
/// The questions of a practice game still to come, and the missed facts owed one more look at the end.
/// A missed fact comes back a few questions later (at most <see cref="MostReturns"/> times a game, so a child
/// who misses every answer still gets to the end of the board) and once more at the end of the game, however
/// often it is missed. Each return is a fresh question of the same fact, so a list never holds one object twice.
/// </summary>
public sealed record PracticeQueue(ImmutableList<Question> Coming, ImmutableList<Question> AtEnd, ImmutableList<Question> Returned, ImmutableList<Question> Ended)
{
    /// <summary>How many questions later a missed fact comes back: the next question is 1 later.</summary>
    public const int SoonestReturn = 2, LatestReturn = 5;
    /// <summary>The returns one fact gets in a game; its look at the end comes besides.</summary>
    public const int MostReturns = 2;

    public static PracticeQueue Of(IEnumerable<Question> questions) =>
        new(questions.ToImmutableList(), ImmutableList<Question>.Empty, ImmutableList<Question>.Empty, ImmutableList<Question>.Empty);

    /// <summary>Everything still to ask, in order: the coming questions, then the end's looks.</summary>
    public IEnumerable<Question> InOrder => Coming.Concat(AtEnd);

    public bool IsEmpty => Coming.IsEmpty && AtEnd.IsEmpty;

    /// <summary>The next question and the queue after it; the end's looks come once the rest is asked.</summary>
    public (Question? Next, PracticeQueue After) Take()
    {
        if (!Coming.IsEmpty) return (Coming[0], this with { Coming = Coming.RemoveAt(0) });
        if (!AtEnd.IsEmpty) return (AtEnd[0], this with { AtEnd = AtEnd.RemoveAt(0), Ended = Ended.Add(AtEnd[0]) });
        return (null, this);
    }

    /// <summary>
    /// The question on show was missed: it comes back <paramref name="later"/> questions later (clamped to
    /// 2 to 5; at the end of the coming ones when fewer are left) unless it has had its returns, and is owed
    /// a look at the end unless it already is or has had it.
    /// </summary>
    public PracticeQueue Missed(Question shown, int later)
    {
        var atEnd = AtEnd.Concat(Ended).Any(q => SameFact(q, shown)) ? AtEnd : AtEnd.Add(Again(shown));
        if (Returned.Count(q => SameFact(q, shown)) >= MostReturns) return this with { AtEnd = atEnd };
        int at = ReturnPlace(shown, Math.Min(Math.Clamp(later, SoonestReturn, LatestReturn) - 1, Coming.Count));
        var again = Again(shown);
        return this with { Coming = Coming.Insert(at, again), AtEnd = atEnd, Returned = Returned.Add(again) };
    }

    /// <summary>
    /// Where a return goes: the drawn place, or the nearest other place 2 to 5 questions later where it does not
    /// stand beside the same fact (asked twice in a row, the second says nothing); the drawn one when there is none.
    /// </summary>
    private int ReturnPlace(Question fact, int drawn)
    {
        bool Beside(int at) => at > 0 && SameFact(Coming[at - 1], fact) || at < Coming.Count && SameFact(Coming[at], fact);
        int last = Math.Min(LatestReturn - 1, Coming.Count);
        var places = Enumerable.Range(SoonestReturn - 1, Math.Max(0, last - SoonestReturn + 2)).Where(at => !Beside(at));
        return Beside(drawn) && places.Any() ? places.OrderBy(at => Math.Abs(at - drawn)).ThenBy(at => at).First() : drawn;
    }

    /// <summary>The end's looks, taken out: what a game that ends early still asks before its results.</summary>
    public (ImmutableList<Question> Owed, PracticeQueue After) TakeEndLooks() => (AtEnd, this with { AtEnd = ImmutableList<Question>.Empty });

    public static bool SameFact(Question a, Question b) =>
        a.OperationType == b.OperationType && a.Operand1 == b.Operand1 && a.Operand2 == b.Operand2;

    public static Question Again(Question q) => new()
    {
        QuestionId = q.QuestionId, Operand1 = q.Operand1, Operand2 = q.Operand2, CorrectAnswer = q.CorrectAnswer,
        OperationType = q.OperationType, DifficultyLevel = q.DifficultyLevel,
    };
}
