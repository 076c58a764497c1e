using System.Globalization;
using Numora.Learning;

namespace Numora.Tools;

/// <summary>
/// The ratio across the bank's levels, across sets of operations (larger pools), and across session lengths
/// (questions a day), beside the most any way of choosing could reach: every fact mastered for random drawing's
/// count, and for the scheduler at most four new facts a day, 120 in 30 days.
/// </summary>
public static class Sweep
{
    private static readonly string[] OperationNames = { "", "+", "-", "x", "/" };

    public static void Run(int seeds)
    {
        int introduced = SchedulerOptions.Default.MaxNewPerDay * Simulation.Days;
        Console.WriteLine($"{seeds} simulated children each; 30 days; 'reachable' is the most the scheduler could master");
        Console.WriteLine($"(every fact it can bring in: the pool, at most {introduced}) over random drawing's mastered.");

        Console.WriteLine();
        Console.WriteLine("Each level of the bank, 10 minutes a day:");
        Header("level");
        for (int op = 1; op <= 4; op++)
            for (int level = 1; level <= 7; level++)
            {
                var pool = Simulation.LoadLevel(new[] { op }, level);
                if (pool.Count >= BoardPlay.Side * BoardPlay.Side) Row($"{OperationNames[op]} {level}", pool, new SessionSetup(), seeds, introduced);
            }

        Console.WriteLine();
        Console.WriteLine("Larger pools, several operations at level 3, 10 minutes a day:");
        Header("operations");
        foreach (var ops in new[] { new[] { 3 }, new[] { 3, 4 }, new[] { 1, 2, 3 }, new[] { 1, 2, 3, 4 } })
            Row(string.Join(" ", ops.Select(o => OperationNames[o])), Simulation.LoadLevel(ops, 3), new SessionSetup(), seeds, introduced);
        var all = Enumerable.Range(1, 7).SelectMany(level => Simulation.LoadLevel(new[] { 1, 2, 3, 4 }, level)).ToList();
        Row("all, 1-7", all, new SessionSetup(), seeds, introduced);

        Console.WriteLine();
        Console.WriteLine("Questions a day, multiplication level 3 and every level of the bank at once:");
        Header("minutes");
        var times = Simulation.LoadLevel(new[] { 3 }, 3);
        foreach (double minutes in new[] { 2.0, 5, 10, 20 })
            Row($"x 3, {minutes:0}", times, new SessionSetup(minutes), seeds, introduced);
        foreach (double minutes in new[] { 2.0, 5, 10 })
            Row($"all, {minutes:0}", all, new SessionSetup(minutes), seeds, introduced);
    }

    private static void Header(string what) =>
        Console.WriteLine($"{what,-12} {"facts",5} {"answers/day",11} {"random",7} {"scheduler",9} {"ratio",6} {"reachable",9} {"unseen (sch)",12}");

    private static void Row(string name, IReadOnlyList<Fact> pool, SessionSetup setup, int seeds, int introduced)
    {
        var c = Simulation.Compare(pool, setup, seeds);
        double random = c.Random.Average(r => r.Mastered), practice = c.Practice.Average(r => r.Mastered);
        double reachable = random == 0 ? double.PositiveInfinity : Math.Min(pool.Count, introduced) / random;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-12} {pool.Count,5} {c.Practice.Average(r => r.Questions) / Simulation.Days,11:0} {random,7:0.0} {practice,9:0.0} {c.Ratio,6:0.00} {reachable,9:0.00} {pool.Count - c.Practice.Average(r => r.Seen),12:0.0}"));
    }
}
