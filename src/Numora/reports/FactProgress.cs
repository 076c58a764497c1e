using Numora.Foundation;
using Numora.Learning;

namespace Numora.Reports;

/// <summary>One place of a fact grid: the operands it stands for, the bank's fact there (null when the bank has none) and its status.</summary>
public sealed record GridCell(int A, int B, Fact? Fact, FactStatus Status);

/// <summary>
/// A grid of facts for the parents' corner and the weekly report: the 0-10 by 0-10 table for addition and
/// multiplication (row a, column b), the facts of one level in bank order for subtraction and division.
/// </summary>
public sealed record FactGrid(int Operation, int Level, bool IsTable, IReadOnlyList<GridCell> Cells)
{
    public int Count(FactStatus status) => Cells.Count(c => c.Fact != null && c.Status == status);
}

/// <summary>A grade's fluency goal and how far a child is along it.</summary>
public sealed record GoalProgress(string Goal, int Fluent, int Total, int InBank)
{
    /// <summary>
    /// "Grade 2, sums within 20: 78 of 121 fluent", and how many of them the game asks when not all; the goal named
    /// by its place among the grades' goals (the catalogue's Facts.Goal0, Facts.Goal1 ...).
    /// </summary>
    public string Line(int index, Foundation.GameTexts texts) =>
        texts.Format("Facts.GoalLine", texts.Get("Facts.Goal" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)), Fluent, Total)
        + (InBank < Total ? texts.Format("Facts.InGame", InBank) : "");
}

/// <summary>What a grown-up reads of a child's facts: grids, the reviews due today, and each grade's fluency goal.</summary>
public static class FactProgress
{
    public const int TableSide = 11;

    /// <summary>Whether a status counts as known from memory.</summary>
    public static bool IsFluent(FactStatus status) => status is FactStatus.Fluent or FactStatus.Mastered;

    /// <summary>The grid of an operation: the 0-10 table for + and ×, the level's facts for − and ÷.</summary>
    public static FactGrid For(int operation, int level, IReadOnlyList<Fact> bank, ChildModel model) =>
        operation is (int)Constants.OperationType.kAddition or (int)Constants.OperationType.kMultiplication
            ? Table(operation, bank, model)
            : LevelFacts(operation, level, bank, model);

    public static FactGrid Table(int operation, IReadOnlyList<Fact> bank, ChildModel model)
    {
        var byOperands = Index(bank, operation);
        var cells = new List<GridCell>(TableSide * TableSide);
        for (int a = 0; a < TableSide; a++)
            for (int b = 0; b < TableSide; b++)
                cells.Add(Cell(a, b, byOperands.GetValueOrDefault((a, b)), model));
        return new FactGrid(operation, 0, IsTable: true, cells);
    }

    public static FactGrid LevelFacts(int operation, int level, IReadOnlyList<Fact> bank, ChildModel model) =>
        new(operation, level, IsTable: false,
            bank.Where(f => f.Operation == operation && f.Level == level).Select(f => Cell(f.A, f.B, new[] { f }, model)).ToList());

    /// <summary>
    /// The reviews due today or earlier, most overdue first, one per fact: a fact the bank holds at two levels
    /// is one fact to the child, so only its first id counts.
    /// </summary>
    public static IReadOnlyList<Fact> DueToday(IReadOnlyList<Fact> bank, ChildModel model, DateOnly today) =>
        bank.GroupBy(f => (f.Operation, f.A, f.B)).Select(g => g.First())
            .Select(f => (Fact: f, State: model.StateOf(f.Id)))
            .Where(x => FactModel.IsDue(x.State, today))
            .OrderBy(x => x.State.DueOn).ThenBy(x => x.Fact.Id)
            .Select(x => x.Fact).ToList();

    /// <summary>The fluency goals of the grades, each a set of facts the standard expects from memory.</summary>
    public static readonly IReadOnlyList<(string Goal, int Operation, IReadOnlyList<(int A, int B)> Facts)> Goals = new[]
    {
        ("Kindergarten, sums within 5", 1, Pairs(0, 5, (a, b) => a + b <= 5)),
        ("Kindergarten, differences within 5", 2, Differences(d => d.Whole <= 5)),
        ("Grade 1, sums within 10", 1, Pairs(0, 10, (a, b) => a + b <= 10)),
        ("Grade 1, differences within 10", 2, Differences(d => d.Whole <= 10)),
        ("Grade 2, sums within 20", 1, Pairs(0, 10, (_, _) => true)),
        ("Grade 2, differences within 20", 2, Differences(_ => true)),
        ("Grade 3, products to 10 \u00D7 10", 3, Pairs(0, 10, (_, _) => true)),
        ("Grade 3, quotients to 100 \u00F7 10", 4,
            (IReadOnlyList<(int, int)>)Enumerable.Range(1, 10).SelectMany(b => Enumerable.Range(0, 11).Select(q => (q * b, b))).ToList()),
    };

    /// <summary>Each goal with the facts of it the child knows from memory, out of all of it, and how many of them the bank holds.</summary>
    public static IReadOnlyList<GoalProgress> GoalsOf(IReadOnlyList<Fact> bank, ChildModel model) =>
        Goals.Select(goal =>
        {
            var byOperands = Index(bank, goal.Operation);
            int fluent = 0, inBank = 0;
            foreach (var pair in goal.Facts)
            {
                if (!byOperands.TryGetValue(pair, out var facts)) continue;
                inBank++;
                if (IsFluent(Best(facts, model))) fluent++;
            }
            return new GoalProgress(goal.Goal, fluent, goal.Facts.Count, inBank);
        }).ToList();

    private static GridCell Cell(int a, int b, IReadOnlyList<Fact>? facts, ChildModel model) =>
        facts == null || facts.Count == 0 ? new GridCell(a, b, null, FactStatus.NotYetSeen) : new GridCell(a, b, facts[0], Best(facts, model));

    /// <summary>A fact the bank holds at more than one level has the best status of them.</summary>
    public static FactStatus Best(IReadOnlyList<Fact> facts, ChildModel model) => facts.Max(f => model.StatusOf(f.Id));

    /// <summary>Each fact of an operation once, however many levels hold it, with its best status.</summary>
    public static IReadOnlyList<FactStatus> StatusesOf(int operation, IReadOnlyList<Fact> bank, ChildModel model) =>
        Index(bank, operation).Values.Select(facts => Best(facts, model)).ToList();

    private static Dictionary<(int A, int B), IReadOnlyList<Fact>> Index(IReadOnlyList<Fact> bank, int operation) =>
        bank.Where(f => f.Operation == operation).GroupBy(f => (f.A, f.B))
            .ToDictionary(g => g.Key, g => (IReadOnlyList<Fact>)g.ToList());

    private static IReadOnlyList<(int A, int B)> Pairs(int low, int high, Func<int, int, bool> keep) =>
        Enumerable.Range(low, high - low + 1).SelectMany(a => Enumerable.Range(low, high - low + 1).Select(b => (a, b)))
            .Where(p => keep(p.a, p.b)).ToList();

    /// <summary>The differences that undo the one-digit sums: (a + b) − b for a and b from 0 to 10.</summary>
    private static IReadOnlyList<(int A, int B)> Differences(Func<(int Whole, int Part), bool> keep) =>
        Pairs(0, 10, (_, _) => true).Select(p => (Whole: p.A + p.B, Part: p.B)).Where(keep).Select(d => (d.Whole, d.Part)).ToList();
}
