using System.Globalization;
using System.Text;

namespace Numora.Tools;

/// <summary>One row of the bank: operation 1 to 4, level 1 to 7, two operands.</summary>
public readonly record struct BankRow(int Id, int Operation, int Level, int A, int B);

/// <summary>
/// Builds the question bank. Sums and differences climb through 5, 10, 20, 100, 500, 1000 and 10000;
/// products and quotients take the fact families in teaching order (x0 x1 x2 x5 x10, then x3 x9, then
/// the rest) before multiples of ten, two-digit, three-digit and two-by-two-digit work.
/// The output is the same on every run.
/// </summary>
public static class QuestionBank
{
    public const int Seed = 20260105;
    public const int MinRows = 40;
    public const int SampleRows = 60;
    private const int LargestFullPool = 90;

    /// <summary>Upper bound of the sum (addition) or the minuend (subtraction) at each level 1 to 7.</summary>
    public static readonly int[] AddSubCap = { 5, 10, 20, 100, 500, 1000, 10000 };

    /// <summary>The smallest operand at each level, so larger levels avoid trivial steps such as 999 + 1.</summary>
    private static readonly int[] AddSubMinOperand = { 0, 0, 1, 2, 10, 20, 100 };

    /// <summary>Fact families of levels 1 to 3 for products and quotients.</summary>
    public static readonly int[][] FactFamilies = { new[] { 0, 1, 2, 5, 10 }, new[] { 3, 9 }, new[] { 4, 6, 7, 8 } };

    public static List<BankRow> Build()
    {
        var random = new Random(Seed);
        var rows = new List<BankRow>();
        for (int op = 1; op <= 4; op++)
            for (int level = 1; level <= 7; level++)
                foreach (var (a, b) in Pick(Pool(op, level, random), random))
                    rows.Add(new BankRow(rows.Count + 1, op, level, a, b));
        return rows;
    }

    /// <summary>Small pools are taken whole (repeated when under 40 facts), large ones sampled.</summary>
    private static List<(int, int)> Pick(List<(int A, int B)> pool, Random random)
    {
        var distinct = pool.Distinct().ToList();
        if (distinct.Count > LargestFullPool) distinct = distinct.OrderBy(_ => random.Next()).Take(SampleRows).ToList();
        distinct.Sort();
        var picked = new List<(int, int)>(distinct);
        while (picked.Count < MinRows) picked.AddRange(distinct.Take(MinRows - picked.Count));
        return picked;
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
        if (level == 1) return Enumerate(0, hi, 0, hi).Where(p => p.Item1 + p.Item2 <= hi).ToList();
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
            4 => Enumerate(2, 9, 2, 9).Select(p => (p.Item1 * p.Item2 * 10, p.Item1)).ToList(),
            5 => Enumerate(2, 9, 11, 49).Where(p => p.Item2 % 10 != 0 && p.Item1 * p.Item2 <= 99)
                .Select(p => (p.Item1 * p.Item2, p.Item1)).ToList(),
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

    /// <summary>The bank resource: one object whose "Questions" array holds a row per line.</summary>
    public static string ToJson(IEnumerable<BankRow> rows)
    {
        var sb = new StringBuilder("{\n  \"Questions\": [\n");
        bool first = true;
        foreach (var r in rows)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"nQuestionsId\": {r.Id}, \"nOperatorTypeId\": {r.Operation}, \"nDifficultyLevel\": {r.Level}, \"nOperand1\": {r.A}, \"nOperand2\": {r.B}}}");
        }
        return sb.Append("\n  ]\n}\n").ToString();
    }
}
