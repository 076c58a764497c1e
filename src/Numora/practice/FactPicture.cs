using System.Globalization;
using Numora.Foundation;

namespace Numora.Practice;

/// <summary>
/// A picture of a fact, for a child who has missed it twice: dots in ten-frames for sums and differences
/// within 20, an array of dots for small products and quotients, and an open number line, jumping by place
/// value, for larger numbers. Pure: the view draws whatever record this returns.
/// </summary>
public abstract record FactPicture
{
    /// <summary>The largest count that still reads as dots in ten-frames.</summary>
    public const int TenFrameLimit = 20;
    /// <summary>The largest side of an array of dots.</summary>
    public const int ArrayLimit = 10;
    /// <summary>The most equal jumps a number line draws one by one.</summary>
    public const int MostEqualJumps = 12;

    /// <summary>The picture of a op b; null when the fact has none (a division by zero, an unknown operation).</summary>
    public static FactPicture? For(int operation, int a, int b)
    {
        switch ((Constants.OperationType)operation)
        {
            case Constants.OperationType.kAddition:
                if (a >= 0 && b >= 0 && a + b <= TenFrameLimit) return new TenFrames(a, b, TakeAway: false);
                return NumberLine.Counting(a, b, forward: true);
            case Constants.OperationType.kSubstraction:
                if (b >= 0 && a >= b && a <= TenFrameLimit) return new TenFrames(a, b, TakeAway: true);
                return NumberLine.Counting(a, b, forward: false);
            case Constants.OperationType.kMultiplication:
                if (a >= 0 && b >= 0 && a <= ArrayLimit && b <= ArrayLimit) return new DotArray(a, b, Rows(a, b));
                return a < 0 || b < 0 ? null : NumberLine.Groups(Math.Max(a, b), Math.Min(a, b));
            case Constants.OperationType.kDivision:
                if (b <= 0 || a < 0) return null;
                int quotient = a / b;
                if (a % b == 0 && b <= ArrayLimit && quotient <= ArrayLimit) return new DotArray(b, quotient, Shared(a, b));
                return NumberLine.Groups(b, quotient);
            default:
                return null;
        }
    }

    /// <summary>The place-value parts of a number, largest first, zeros left out: 743 gives 700, 40, 3.</summary>
    public static IReadOnlyList<int> PlaceParts(int n)
    {
        var parts = new List<int>();
        n = Math.Abs(n);
        for (int unit = 1; n > 0; unit *= 10, n /= 10)
            if (n % 10 != 0) parts.Insert(0, n % 10 * unit);
        return parts;
    }

    private static string Rows(int rows, int columns) =>
        Texts.Format(rows == 1 ? "Picture.Rows.One" : "Picture.Rows.Many", rows, columns);

    private static string Shared(int total, int rows) =>
        Texts.Format(rows == 1 ? "Picture.Shared.One" : "Picture.Shared.Many", total, rows);

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Dots filling ten-frames (two rows of five) in order: the first number's dots, then the second's in a
/// second colour (a sum), or the first number's dots with the last <see cref="Second"/> of them taken away.
/// </summary>
public sealed record TenFrames(int First, int Second, bool TakeAway) : FactPicture
{
    public const int FrameSize = 10;

    /// <summary>How many dots stand in the frames.</summary>
    public int Dots => TakeAway ? First : First + Second;

    /// <summary>Enough frames for every dot; at least one, so 0 + 0 shows an empty frame.</summary>
    public int Frames => Math.Max(1, (Dots + FrameSize - 1) / FrameSize);

    /// <summary>What dot i (from 0, filling frame by frame, each top row first) shows.</summary>
    public DotKind KindOf(int i) =>
        i >= Dots ? DotKind.Empty
        : i < First - (TakeAway ? Second : 0) ? DotKind.First
        : TakeAway ? DotKind.TakenAway : DotKind.Second;
}

public enum DotKind { Empty, First, Second, TakenAway }

/// <summary>Rows of dots: a product as rows of its second factor, a quotient as its dividend shared in rows.</summary>
public sealed record DotArray(int Rows, int Columns, string Caption) : FactPicture;

/// <summary>An open number line: where it starts and the jumps it makes, each with its label.</summary>
public sealed record NumberLine(int Start, IReadOnlyList<NumberLine.Jump> Jumps) : FactPicture
{
    public sealed record Jump(int From, int To, string Label);

    public int End => Jumps.Count == 0 ? Start : Jumps[^1].To;
    public int Low => Math.Min(Start, Jumps.Count == 0 ? Start : Jumps.Min(j => Math.Min(j.From, j.To)));
    public int High => Math.Max(Start, Jumps.Count == 0 ? Start : Jumps.Max(j => Math.Max(j.From, j.To)));

    /// <summary>From a, jump by the place-value parts of b: forward (+90, +5) or back (−300, −50, −7).</summary>
    public static NumberLine Counting(int a, int b, bool forward)
    {
        var jumps = new List<Jump>();
        int at = a;
        foreach (int part in PlaceParts(b))
        {
            int to = forward ? at + part : at - part;
            jumps.Add(new Jump(at, to, (forward ? "+" : "\u2212") + Invariant($"{part}")));
            at = to;
        }
        return new NumberLine(a, jumps);
    }

    /// <summary>
    /// Count of groups of size from 0: a few groups one jump each (+23, +23, ...); many groups in jumps of
    /// their place-value parts (10 × 23, 4 × 23).
    /// </summary>
    public static NumberLine Groups(int size, int count)
    {
        var jumps = new List<Jump>();
        int at = 0;
        if (count <= MostEqualJumps)
            for (int i = 0; i < count; i++, at += size) jumps.Add(new Jump(at, at + size, Invariant($"+{size}")));
        else
            foreach (int part in PlaceParts(count))
            {
                jumps.Add(new Jump(at, at + part * size, Invariant($"{part} \u00D7 {size}")));
                at += part * size;
            }
        return new NumberLine(0, jumps);
    }
}
