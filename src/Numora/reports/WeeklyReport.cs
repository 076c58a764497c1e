using System.Globalization;
using Numora.Learning;

namespace Numora.Reports;

/// <summary>One day of a week: answers and how many were right.</summary>
public readonly record struct DayTally(DateOnly Day, int Answers, int Right)
{
    public int Wrong => Answers - Right;
}

/// <summary>A fact and how often it was missed in the week.</summary>
public sealed record MissedFact(string Fact, int Wrong, int Answers);

/// <summary>How many facts of an operation stand at each status.</summary>
public sealed record OperationStanding(int Operation, int Learning, int Fluent, int Mastered);

/// <summary>
/// What a child's one-page weekly report says, worked out from the answers kept and the child's fact model:
/// the seven days up to <see cref="To"/>, the goals of the grades, the facts missed most and the reviews due.
/// </summary>
public sealed record WeeklyReport(string Child, DateOnly From, DateOnly To, IReadOnlyList<DayTally> Days, double Minutes,
    int FactsPractised, IReadOnlyList<OperationStanding> Standings, IReadOnlyList<GoalProgress> Goals,
    IReadOnlyList<MissedFact> MostMissed, IReadOnlyList<string> DueToday)
{
    public const int DaysShown = 7, MissedShown = 6, DueShown = 12;

    public int Answers => Days.Sum(d => d.Answers);
    public int Right => Days.Sum(d => d.Right);
    public int DaysPlayed => Days.Count(d => d.Answers > 0);

    public static WeeklyReport Make(string child, IReadOnlyList<Attempt> attempts, ChildModel model, IReadOnlyList<Fact> bank, DateOnly today)
    {
        var from = today.AddDays(-(DaysShown - 1));
        var week = attempts.Where(a => a.Day >= from && a.Day <= today).ToList();
        var days = Enumerable.Range(0, DaysShown).Select(i => from.AddDays(i))
            .Select(d => new DayTally(d, week.Count(a => a.Day == d), week.Count(a => a.Day == d && a.Right))).ToList();
        var byId = bank.GroupBy(f => f.Id).ToDictionary(g => g.Key, g => g.First());
        string TextOf(int id) => byId.TryGetValue(id, out var f) ? f.Text : "fact " + id.ToString(CultureInfo.InvariantCulture);
        var missed = week.GroupBy(a => a.FactId)
            .Select(g => new MissedFact(TextOf(g.Key), g.Count(a => !a.Right), g.Count()))
            .Where(m => m.Wrong > 0).OrderByDescending(m => m.Wrong).ThenBy(m => m.Fact, StringComparer.Ordinal)
            .Take(MissedShown).ToList();
        var standings = Enumerable.Range(1, 4).Select(op =>
        {
            var statuses = FactProgress.StatusesOf(op, bank, model);
            return new OperationStanding(op, statuses.Count(s => s == FactStatus.Learning),
                statuses.Count(s => s == FactStatus.Fluent), statuses.Count(s => s == FactStatus.Mastered));
        }).ToList();
        return new WeeklyReport(child, from, today, days, week.Sum(a => a.Seconds) / 60.0, week.Select(a => a.FactId).Distinct().Count(),
            standings, FactProgress.GoalsOf(bank, model), missed,
            FactProgress.DueToday(bank, model, today).Take(DueShown).Select(f => f.Text).ToList());
    }
}
