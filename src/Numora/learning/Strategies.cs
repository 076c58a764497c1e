namespace Numora.Learning;

/// <summary>The way a fact is taught and the grade standard it serves, as the bank stores them.</summary>
public readonly record struct StrategyTag(string Strategy, string Standard);

/// <summary>
/// Which strategy teaches a fact and in what order the strategies come. Operations are the bank's numbers:
/// 1 addition, 2 subtraction, 3 multiplication, 4 division. This file stands alone (the bank generator
/// compiles it too), so the tags the bank carries and the order the scheduler follows are one rule.
/// </summary>
public static class Strategies
{
    /// <summary>Sums in the order they are taught; a subtraction is taught by its addition and follows the same order.</summary>
    public static readonly string[] AdditionOrder = { "0", "1", "2", "doubles", "near-doubles", "make-ten", "10", "rest", "place-value" };

    /// <summary>Products in the order they are taught; a quotient is taught by its product and follows the same order.</summary>
    public static readonly string[] MultiplicationOrder = { "0", "1", "2", "5", "10", "9", "3", "4", "squares", "6", "8", "7", "place-value" };

    private static readonly string[] Prefixes = { "", "add-", "sub-", "mul-", "div-" };

    /// <summary>The tag of <paramref name="a"/> (op) <paramref name="b"/>, or null for an operation the bank does not have.</summary>
    public static StrategyTag? Of(int operation, int a, int b) => operation switch
    {
        1 => new StrategyTag("add-" + AdditionStrategy(a, b), AddSubStandard(Math.Max(a + b, Math.Max(a, b)))),
        // a - b = c is thought of as b + c = a.
        2 => new StrategyTag("sub-" + AdditionStrategy(b, a - b), AddSubStandard(Math.Max(a, b))),
        3 => new StrategyTag("mul-" + MultiplicationStrategy(a, b), MulStandard(a, b)),
        // a / b = c is thought of as b x c = a.
        4 when b != 0 => new StrategyTag("div-" + MultiplicationStrategy(b, a / b), DivStandard(a, b)),
        _ => null,
    };

    /// <summary>
    /// Where a strategy stands in teaching order within its operation (0 first); unknown strategies come last.
    /// Operations are ranked apart: the scheduler compares ranks of one operation's facts.
    /// </summary>
    public static int Rank(string strategy)
    {
        int dash = strategy.IndexOf('-');
        if (dash < 0) return int.MaxValue;
        string prefix = strategy[..(dash + 1)], rest = strategy[(dash + 1)..];
        var order = prefix is "add-" or "sub-" ? AdditionOrder : prefix is "mul-" or "div-" ? MultiplicationOrder : null;
        int at = order == null ? -1 : Array.IndexOf(order, rest);
        return at < 0 ? int.MaxValue : at;
    }

    /// <summary>The operation a strategy name belongs to (1 to 4), or 0.</summary>
    public static int OperationOf(string strategy)
    {
        for (int op = 1; op < Prefixes.Length; op++)
            if (strategy.StartsWith(Prefixes[op], StringComparison.Ordinal)) return op;
        return 0;
    }

    private static string AdditionStrategy(int a, int b)
    {
        int small = Math.Min(a, b), large = Math.Max(a, b);
        if (small < 0) return "place-value";
        if (small <= 2) return small.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (a == b && a <= 10) return "doubles";
        if (large == 10 && small <= 10) return "10";
        if (large > 10) return "place-value";
        if (large - small == 1) return "near-doubles";
        // Pairs that make ten, and sums that bridge through ten (8 + 5 = 8 + 2 + 3).
        if (a + b >= 10) return "make-ten";
        return "rest";
    }

    private static string MultiplicationStrategy(int a, int b)
    {
        if (a < 0 || b < 0 || a > 10 || b > 10) return "place-value";
        foreach (string s in MultiplicationOrder)
        {
            if (s == "squares")
            {
                if (a == b) return s;
                continue;
            }
            if (s == "place-value") break;
            int factor = int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            if (a == factor || b == factor) return s;
        }
        return "place-value";
    }

    // K.OA.A.5 within 5, 1.OA.C.6 within 10, 2.OA.B.2 within 20, then place value by the size of the largest number.
    private static string AddSubStandard(int largest)
    {
        return largest switch
        {
            <= 5 => "K.OA.A.5",
            <= 10 => "1.OA.C.6",
            <= 20 => "2.OA.B.2",
            <= 100 => "2.NBT.B.5",
            <= 1000 => "3.NBT.A.2",
            _ => "4.NBT.B.4",
        };
    }

    // Products of one-digit numbers (and tens) are 3.OA.C.7; a one-digit number times a multiple of ten 3.NBT.A.3; larger 4.NBT.B.5.
    private static string MulStandard(int a, int b)
    {
        if (a <= 10 && b <= 10) return "3.OA.C.7";
        int small = Math.Min(a, b), large = Math.Max(a, b);
        return small <= 9 && large % 10 == 0 && large <= 90 ? "3.NBT.A.3" : "4.NBT.B.5";
    }

    private static string DivStandard(int a, int b) => b <= 10 && a / b <= 10 ? "3.OA.C.7" : "4.NBT.B.6";
}
