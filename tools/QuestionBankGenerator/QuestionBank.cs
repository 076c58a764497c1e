using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Numora.Learning;

namespace Numora.Tools;

/// <summary>One row of the bank: operation 1 to 4, level 1 to 7, two operands.</summary>
public readonly record struct BankRow(int Id, int Operation, int Level, int A, int B);

/// <summary>
/// Builds the question bank; the ladder of every operation and level is in README.md beside this file.
/// Each operation and level holds distinct facts only, at least <see cref="MinRows"/> of them with at least
/// <see cref="MinAnswers"/> different answers, listed easiest first. A fact keeps the id it had in the bank
/// being replaced (stored statistics are counted per id); a new fact takes an id above every earlier one.
/// The output is the same on every run.
/// </summary>
public static class QuestionBank
{
    public const int Seed = 20260105;
    /// <summary>One 5 x 5 board, the largest the games draw from a single operation and level.</summary>
    public const int MinRows = 25;
    public const int MinAnswers = 8;
    public const int SampleRows = 60;
    private const int LargestFullPool = 90;

    /// <summary>Upper bound of the sum (addition) or the minuend (subtraction) at each level 1 to 7.</summary>
    public static readonly int[] AddSubCap = { 5, 10, 20, 100, 500, 1000, 10000 };

    /// <summary>Level 1 widens a little past sums of 5 so that its boards show eight answers or more.</summary>
    public const int FirstLevelLargestAddend = 5, FirstLevelLargestMinuend = 7;

    /// <summary>The smallest operand at each level, so larger levels avoid trivial steps such as 999 + 1.</summary>
    private static readonly int[] AddSubMinOperand = { 0, 0, 1, 2, 10, 20, 100 };

    /// <summary>Fact families of levels 1 to 3 for products and quotients.</summary>
    public static readonly int[][] FactFamilies = { new[] { 0, 1, 2, 5, 10 }, new[] { 3, 9 }, new[] { 4, 6, 7, 8 } };

    /// <summary>The bank with fresh ids, as when there is no earlier bank.</summary>
    public static List<BankRow> Build() => Build(new List<BankRow>());

    /// <summary>
    /// The bank, keeping the ids of <paramref name="earlier"/> for the facts that stay. The random source
    /// draws in the same order as it always has, so the sampled levels keep their facts.
    /// </summary>
    public static List<BankRow> Build(IReadOnlyCollection<BankRow> earlier)
    {
        var keptIds = new Dictionary<(int, int, int, int), int>();
        foreach (var r in earlier.OrderBy(r => r.Id)) keptIds.TryAdd((r.Operation, r.Level, r.A, r.B), r.Id);
        int nextId = earlier.Count == 0 ? 1 : earlier.Max(r => r.Id) + 1;

        var random = new Random(Seed);
        var cells = new List<(int Op, int Level, List<(int A, int B)> Facts)>();
        for (int op = 1; op <= 4; op++)
            for (int level = 1; level <= 7; level++)
                cells.Add((op, level, EasiestFirst(op, Pick(Pool(op, level, random), random))));

        // Kept ids first, then new ones in bank order, so a new fact never takes an id a stored count still uses.
        var ids = new Dictionary<(int, int, int, int), int>();
        foreach (var (op, level, facts) in cells)
            foreach (var (a, b) in facts)
                if (keptIds.TryGetValue((op, level, a, b), out int id)) ids[(op, level, a, b)] = id;
        foreach (var (op, level, facts) in cells)
            foreach (var (a, b) in facts)
                if (!ids.ContainsKey((op, level, a, b))) ids[(op, level, a, b)] = nextId++;

        return cells.SelectMany(c => c.Facts.Select(f => new BankRow(ids[(c.Op, c.Level, f.A, f.B)], c.Op, c.Level, f.A, f.B)))
            .ToList();
    }

    public static int AnswerOf(int op, int a, int b) => op switch
    {
        1 => a + b,
        2 => a - b,
        3 => a * b,
        _ => b == 0 ? 0 : a / b,
    };

    /// <summary>Smaller numbers first: by the largest number the equation shows, then by its operands.</summary>
    private static List<(int A, int B)> EasiestFirst(int op, List<(int A, int B)> facts) =>
        facts.OrderBy(f => Math.Max(Math.Max(f.A, f.B), AnswerOf(op, f.A, f.B))).ThenBy(f => f.A).ThenBy(f => f.B).ToList();

    /// <summary>Small pools are taken whole, large ones sampled; each fact once.</summary>
    private static List<(int, int)> Pick(List<(int A, int B)> pool, Random random)
    {
        var distinct = pool.Distinct().ToList();
        if (distinct.Count > LargestFullPool) distinct = distinct.OrderBy(_ => random.Next()).Take(SampleRows).ToList();
        return distinct;
    }

    private static List<(int, int)> Pool(int op, int level, Random random) => op switch
    {
        1 => Additions(level, random),
        2 => Subtractions(level, random),
        3 => Products(level, random),
        _ => Quotients(level, random),
    };

    private static List<(int, int)> Additions(int level, Random random)
    {
        int lo = level == 1 ? 0 : AddSubCap[level - 2] + 1, hi = AddSubCap[level - 1], min = AddSubMinOperand[level - 1];
        // Within 10, the zero facts stay at level 1, which keeps the answers of level 2 spread from 2 to 10.
        if (level == 1) return Enumerate(0, FirstLevelLargestAddend, 0, FirstLevelLargestAddend).ToList();
        if (level == 2) return Enumerate(1, hi, 1, hi).Where(p => p.Item1 + p.Item2 <= hi).ToList();
        return Sample(random, () =>
        {
            int sum = random.Next(lo, hi + 1);
            int a = random.Next(min, sum - min + 1);
            return (a, sum - a);
        });
    }

    private static List<(int, int)> Subtractions(int level, Random random)
    {
        int lo = level == 1 ? 0 : AddSubCap[level - 2] + 1, hi = AddSubCap[level - 1], min = Math.Max(2, AddSubMinOperand[level - 1]);
        if (level == 1) hi = FirstLevelLargestMinuend;
        if (level <= 2) return Enumerate(lo, hi, 0, hi).Where(p => p.Item2 <= p.Item1).ToList();
        return Sample(random, () =>
        {
            int minuend = random.Next(lo, hi + 1);
            return (minuend, random.Next(min, minuend));
        });
    }

    private static List<(int, int)> Products(int level, Random random)
    {
        if (level <= 3)
        {
            var family = FactFamilies[level - 1];
            return Enumerate(0, 10, 0, 10).Where(p => family.Contains(p.Item1) || family.Contains(p.Item2)).ToList();
        }
        return level switch
        {
            4 => Enumerate(2, 9, 2, 9).SelectMany(p => new[] { (p.Item1, p.Item2 * 10), (p.Item2 * 10, p.Item1) }).ToList(),
            5 => Sample(random, () => Either(random, RandomNotTens(random, 11, 99), random.Next(2, 10))),
            6 => Sample(random, () => Either(random, random.Next(100, 1000), random.Next(2, 10))),
            _ => Sample(random, () => (RandomNotTens(random, 11, 99), RandomNotTens(random, 11, 99))),
        };
    }

    private static List<(int, int)> Quotients(int level, Random random)
    {
        if (level <= 3)
        {
            var family = FactFamilies[level - 1];
            return Enumerate(1, 10, 0, 10).Where(p => family.Contains(p.Item1) || family.Contains(p.Item2))
                .Select(p => (p.Item1 * p.Item2, p.Item1)).ToList();
        }
        return level switch
        {
            // Two-digit dividends first (22 / 2). These 92 facts are sampled, as they were when they stood one
            // level higher, so the random source draws as before and levels 6 and 7 keep their facts.
            4 => Enumerate(2, 9, 11, 49).Where(p => p.Item2 % 10 != 0 && p.Item1 * p.Item2 <= 99)
                .Select(p => (p.Item1 * p.Item2, p.Item1)).ToList(),
            // Then three-digit tens and hundreds, one basic fact moved by place value (120 / 4, 800 / 4).
            // At most 90 facts, so the pool is taken whole and the random source is not drawn.
            5 => new[] { 10, 100 }.SelectMany(unit => Enumerate(2, 9, 2, 9).Select(p => (p.Item1 * p.Item2 * unit, p.Item1)))
                .Where(p => p.Item1 is >= 100 and <= 999).ToList(),
            6 => Sample(random, () => ExactDivision(random, 100, 999)),
            _ => Sample(random, () => ExactDivision(random, 1000, 9999)),
        };
    }

    /// <summary>A dividend in [lo, hi] with a one-digit divisor from 2 to 9 and a quotient of 12 or more.</summary>
    private static (int, int) ExactDivision(Random random, int lo, int hi)
    {
        int divisor = random.Next(2, 10);
        int quotient = random.Next(Math.Max(12, (lo + divisor - 1) / divisor), hi / divisor + 1);
        return (divisor * quotient, divisor);
    }

    private static int RandomNotTens(Random random, int lo, int hi)
    {
        int n;
        do n = random.Next(lo, hi + 1); while (n % 10 == 0);
        return n;
    }

    private static (int, int) Either(Random random, int big, int small) => random.Next(2) == 0 ? (big, small) : (small, big);

    private static IEnumerable<(int, int)> Enumerate(int aFrom, int aTo, int bFrom, int bTo)
    {
        for (int a = aFrom; a <= aTo; a++)
            for (int b = bFrom; b <= bTo; b++) yield return (a, b);
    }

    /// <summary>Draws until it has more distinct pairs than a full pool may hold, so the pick samples from them.</summary>
    private static List<(int, int)> Sample(Random random, Func<(int, int)> draw)
    {
        var set = new HashSet<(int, int)>();
        while (set.Count <= LargestFullPool) set.Add(draw());
        return set.OrderBy(p => p).ToList();
    }

    /// <summary>
    /// Ids that left the bank while their fact stayed under another id (the repeats of the first bank, a fact moved to
    /// another level), each with the id that now counts for the fact, so the game can add the counts stored under them to it.
    /// Earlier retirements are kept, and an earlier id whose fact now has another id is added.
    /// </summary>
    public static List<(int Retired, int Kept)> Retired(IReadOnlyCollection<BankRow> earlier,
        IEnumerable<(int Retired, int Kept)> earlierRetired, IReadOnlyCollection<BankRow> rows)
    {
        var idOf = rows.ToDictionary(r => (r.Operation, r.Level, r.A, r.B), r => r.Id);
        // A fact that moved to another level keeps its child's counts too: they follow it to its lowest level now.
        var idOfFact = rows.GroupBy(r => (r.Operation, r.A, r.B)).ToDictionary(g => g.Key, g => g.MinBy(r => r.Level).Id);
        var inBank = rows.Select(r => r.Id).ToHashSet();
        var retired = earlierRetired.Where(p => !inBank.Contains(p.Retired)).ToDictionary(p => p.Retired, p => p.Kept);
        foreach (var r in earlier)
        {
            if (inBank.Contains(r.Id)) continue;
            if (idOf.TryGetValue((r.Operation, r.Level, r.A, r.B), out int kept) || idOfFact.TryGetValue((r.Operation, r.A, r.B), out kept))
                retired[r.Id] = kept;
        }
        return retired.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)).ToList();
    }

    public static List<(int Retired, int Kept)> RetiredFromJson(string text) =>
        JsonNode.Parse(text)?["Retired"] is JsonArray array
            ? array.OfType<JsonObject>().Select(o => ((int)o["nQuestionsId"]!, (int)o["nKeptId"]!)).ToList()
            : new List<(int, int)>();

    /// <summary>The rows of a bank resource; rows it cannot read are left out.</summary>
    public static List<BankRow> FromJson(string text)
    {
        var rows = new List<BankRow>();
        if (JsonNode.Parse(text)?["Questions"] is not JsonArray array) return rows;
        foreach (var n in array)
            if (n is JsonObject o)
                rows.Add(new BankRow((int)o["nQuestionsId"]!, (int)o["nOperatorTypeId"]!, (int)o["nDifficultyLevel"]!,
                    (int)o["nOperand1"]!, (int)o["nOperand2"]!));
        return rows;
    }

    /// <summary>
    /// The bank resource: one object whose "Questions" array holds a row per line (with the strategy that teaches
    /// the fact and the grade standard it serves), and whose "Retired" array
    /// (which the bank's reader of rows never looks at) maps ids that left to the ids of their facts.
    /// </summary>
    public static string ToJson(IEnumerable<BankRow> rows, IReadOnlyCollection<(int Retired, int Kept)>? retired = null)
    {
        var sb = new StringBuilder("{\n  \"Questions\": [\n");
        bool first = true;
        foreach (var r in rows)
        {
            if (!first) sb.Append(",\n");
            first = false;
            var tag = Strategies.Of(r.Operation, r.A, r.B);
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"nQuestionsId\": {r.Id}, \"nOperatorTypeId\": {r.Operation}, \"nDifficultyLevel\": {r.Level}, \"nOperand1\": {r.A}, \"nOperand2\": {r.B}, " +
                $"\"sStrategy\": \"{tag?.Strategy}\", \"sStandard\": \"{tag?.Standard}\"}}");
        }
        sb.Append("\n  ]");
        if (retired is { Count: > 0 })
        {
            sb.Append(",\n  \"Retired\": [\n");
            sb.AppendJoin(",\n", retired.Select(p => string.Create(CultureInfo.InvariantCulture,
                $"    {{\"nQuestionsId\": {p.Retired}, \"nKeptId\": {p.Kept}}}")));
            sb.Append("\n  ]");
        }
        return sb.Append("\n}\n").ToString();
    }
}
