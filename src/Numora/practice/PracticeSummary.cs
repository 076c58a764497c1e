using System.Globalization;
using Numora.Learning;

namespace Numora.Practice;

/// <summary>
/// What the results card tells the child changed in a game, in words a young reader reads: new facts met
/// and got right, facts now known, reviews done, a family of facts answered quickly, a fact to keep at.
/// Pure: the child's model before and after the game and the game's own answers in, the lines out.
/// </summary>
public static class PracticeSummary
{
    public const int MostLines = 3;
    /// <summary>A family is "fast" from this many quick right answers in one game, none of them wrong.</summary>
    public const int FastFrom = 3;

    public static IReadOnlyList<string> Lines(ChildModel before, ChildModel after, IReadOnlyList<(Fact Fact, Attempt Answer)> answers,
        bool speaks, DateOnly today)
    {
        var lines = new List<string>();
        var facts = answers.Select(a => a.Fact).DistinctBy(f => f.Id).ToList();
        int nowFluent = facts.Count(f => !Known(before.StatusOf(f.Id)) && after.StatusOf(f.Id) == FactStatus.Fluent);
        int mastered = facts.Count(f => before.StatusOf(f.Id) != FactStatus.Mastered && after.StatusOf(f.Id) == FactStatus.Mastered);
        int newRight = facts.Count(f => before.StatusOf(f.Id) == FactStatus.NotYetSeen && answers.Any(a => a.Fact.Id == f.Id && a.Answer.Right));
        int reviews = facts.Count(f => FactModel.IsDue(before.StateOf(f.Id), today) && FirstTry(answers, f)?.Right == true);

        if (mastered > 0) lines.Add(Count(mastered, "fact", "facts") + " mastered!");
        if (nowFluent > 0) lines.Add(Count(nowFluent, "fact is", "facts are") + " fluent now!");
        if (newRight > 0) lines.Add(Count(newRight, "new fact", "new facts") + " learned");
        if (reviews > 0) lines.Add(Count(reviews, "review", "reviews") + " done");
        if (speaks && FastestFamily(answers, after.Calibration) is string family) lines.Add("You are fast at " + family + "!");
        if (lines.Count < MostLines && MostMissed(answers) is Fact missed) lines.Add("Keep practising " + missed.Text + ".");
        if (lines.Count == 0) lines.Add("Good practice!");
        return lines.Take(MostLines).ToList();
    }

    /// <summary>Known from memory: fluent or mastered.</summary>
    public static bool Known(FactStatus status) => status is FactStatus.Fluent or FactStatus.Mastered;

    /// <summary>The family most answered quickly and rightly, with nothing of it wrong; null when none reaches <see cref="FastFrom"/>.</summary>
    public static string? FastestFamily(IReadOnlyList<(Fact Fact, Attempt Answer)> answers, InputCalibration calibration) =>
        answers.GroupBy(a => a.Fact.Family)
            .Where(g => g.All(a => a.Answer.Right))
            .Select(g => (Family: g.Key, Quick: g.Count(a => a.Answer.Seconds <= calibration.ThresholdSeconds(a.Answer.Input))))
            .Where(x => x.Quick >= FastFrom)
            .OrderByDescending(x => x.Quick).ThenBy(x => Strategies.Rank(x.Family))
            .Select(x => FamilyWords(x.Family)).FirstOrDefault();

    /// <summary>A strategy as a child says it: "doubles", "making ten", "the 5 times table".</summary>
    public static string FamilyWords(string strategy)
    {
        int dash = strategy.IndexOf('-');
        string op = dash > 0 ? strategy[..dash] : "", name = dash > 0 ? strategy[(dash + 1)..] : strategy;
        bool number = int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _);
        return (op, name) switch
        {
            ("add", _) when number => "adding " + name,
            ("add", "doubles") => "doubles",
            ("add", "near-doubles") => "near doubles",
            ("add", "make-ten") => "making ten",
            ("add", "place-value") => "big sums",
            ("add", _) => "sums",
            ("sub", _) when number => "taking away " + name,
            ("sub", "place-value") => "big take-aways",
            ("sub", _) => "take-aways",
            ("mul", _) when number => "the " + name + " times table",
            ("mul", "squares") => "square numbers",
            ("mul", _) => "times tables",
            ("div", _) when number => "sharing by " + name,
            ("div", _) => "sharing",
            _ => name.Replace('-', ' '),
        };
    }

    private static Attempt? FirstTry(IReadOnlyList<(Fact Fact, Attempt Answer)> answers, Fact fact) =>
        answers.Where(a => a.Fact.Id == fact.Id).Select(a => a.Answer).FirstOrDefault();

    private static Fact? MostMissed(IReadOnlyList<(Fact Fact, Attempt Answer)> answers) =>
        answers.Where(a => !a.Answer.Right).GroupBy(a => a.Fact.Id)
            .OrderByDescending(g => g.Count()).Select(g => g.First().Fact).FirstOrDefault();

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}
