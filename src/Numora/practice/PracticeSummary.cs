using Numora.Foundation;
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

        if (mastered > 0) lines.Add(Count(mastered, "Practice.Summary.Mastered"));
        if (nowFluent > 0) lines.Add(Count(nowFluent, "Practice.Summary.Fluent"));
        if (newRight > 0) lines.Add(Count(newRight, "Practice.Summary.Learned"));
        if (reviews > 0) lines.Add(Count(reviews, "Practice.Summary.Reviews"));
        if (speaks && FastestFamily(answers, after.Calibration) is string family) lines.Add(Texts.Format("Practice.Summary.Fast", family));
        if (lines.Count < MostLines && MostMissed(answers) is Fact missed) lines.Add(Texts.Format("Practice.Summary.Keep", missed.Text));
        if (lines.Count == 0) lines.Add(Texts.Get("Practice.Summary.Good"));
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
        // A family the catalogue does not name is said by its own name.
        string key = number ? "Family." + op + "-n" : "Family." + op + "-" + name;
        if (Texts.Current.Find(key) is string words) return number ? string.Format(Texts.Culture, words, name) : words;
        return Texts.Current.Find("Family." + op) ?? name.Replace('-', ' ');
    }

    private static Attempt? FirstTry(IReadOnlyList<(Fact Fact, Attempt Answer)> answers, Fact fact) =>
        answers.Where(a => a.Fact.Id == fact.Id).Select(a => a.Answer).FirstOrDefault();

    private static Fact? MostMissed(IReadOnlyList<(Fact Fact, Attempt Answer)> answers) =>
        answers.Where(a => !a.Answer.Right).GroupBy(a => a.Fact.Id)
            .OrderByDescending(g => g.Count()).Select(g => g.First().Fact).FirstOrDefault();

    // One text for one, another for more: "1 new fact learned", "4 new facts learned".
    private static string Count(int n, string key) => Texts.Format(key + (n == 1 ? ".One" : ".Many"), n);
}
