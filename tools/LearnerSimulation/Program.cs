using System.Globalization;
using Numora.Tools;

// Simulated children practise one level for 30 days, one 10-minute session a day, once with the Practice
// scheduler and once with the games' random drawing from the level; the same children (seeds) in both.
//   dotnet run -c Release --project tools/LearnerSimulation [-- OPERATION LEVEL SEEDS]
//   dotnet run -c Release --project tools/LearnerSimulation -- sweep [SEEDS]
if (args.Length > 0 && args[0] == "sweep")
{
    Sweep.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
    return 0;
}
int operation = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 40;

var pool = Simulation.LoadLevel(new[] { operation }, level);
if (pool.Count < BoardPlay.Side * BoardPlay.Side)
{
    Console.Error.WriteLine($"the bank has {pool.Count} facts of operation {operation} at level {level}; a board needs 25");
    return 2;
}
var setup = new SessionSetup();
Console.WriteLine($"{pool.Count} facts of operation {operation} at level {level}; {Simulation.Days} days x {setup.Minutes:0} min, {seeds} simulated children");
var compared = Simulation.Compare(pool, setup, seeds);
Simulation.Print("practice scheduler", compared.Practice, pool.Count);
Simulation.Print("random drawing", compared.Random, pool.Count);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio: {compared.Ratio:0.00}"));
return 0;
