using System.Globalization;

namespace Numora.LoadTest;

/// <summary>
/// The relay's tail beside the bare relay's: rounds of the bare relay, Numora on its in-memory store, Numora on
/// one Redis node, and two Numora nodes on one Redis with each room's players one on each, one after another in each round (so a busy moment of the machine falls on all three alike),
/// each with a fresh server process. No attackers, no idle phase.
/// </summary>
public static class TailRun
{
    public const string Usage = "Numora.LoadTest tail [--rooms 5000] [--rounds 3] [--interval 4] [--seconds 30] [--warmup 6] [--servers relay,numora,numora-redis,numora-pair]";

    public static async Task<int> RunAsync(string[] args, Action<string> say)
    {
        var (rooms, rounds, interval, seconds, warmup) = (5000, 3, 4.0, 30, 6);
        string[] servers = ["relay", "numora", "numora-redis", "numora-pair"];
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--servers")
            {
                var chosen = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // The bare relay is always measured: every row is read against it.
                if (chosen.Any(c => !servers.Contains(c)))
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }
                servers = ["relay", .. servers.Skip(1).Where(chosen.Contains)];
                continue;
            }
            if (!double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) || v <= 0)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            switch (args[i])
            {
                case "--rooms": rooms = (int)Math.Min(v, 5000); break;
                case "--rounds": rounds = (int)Math.Min(v, 10); break;
                case "--interval": interval = Math.Max(v, 0.05); break;
                case "--seconds": seconds = (int)Math.Min(v, 300); break;
                case "--warmup": warmup = (int)Math.Min(v, 60); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var settings = new Settings(rooms, interval, seconds, warmup, Idle: 0, IdleSeconds: 0, MaxMinutes: 60, Attackers: 0);
        var phases = new Phases(settings, say);
        var results = new List<(int Round, PhaseResult Result)>();
        for (var round = 1; round <= rounds; round++)
        {
            // Each round starts one kind later, so a machine that grows busier during a round does not always
            // fall on the same kinds.
            var first = (round - 1) % servers.Length;
            foreach (var kind in servers[first..].Concat(servers[..first]))
            {
                await using var server = await ChildProcess.StartAsync(kind);
                var result = kind == "relay" ? await phases.BareRelay(server) : (await phases.NumoraRooms(server, kind)).Quiet;
                results.Add((round, result));
                say($"round {round} {kind}: p99 {result.Stats.Tail().P99:F2} ms");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Tail run: {rooms} rooms x 2 clients, one move per client every {interval} s, {seconds} s measured after {warmup} s warm-up, {rounds} rounds");
        Console.WriteLine("| round | server | p50 ms | p99 ms | p99.9 ms | max ms | msgs/s | dropped | server B/msg | GC paused ms | GCs 0/1/2 | client GC ms | server RSS | p99 / relay | p99.9 / relay |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (round, r) in results)
        {
            var t = r.Stats.Tail();
            var relay = results.First(x => x.Round == round && x.Result.Name == "relay").Result.Stats.Tail();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {round} | {r.Name} | {t.P50:F2} | {t.P99:F2} | {t.P999:F2} | {t.Max:F1} | {r.MessagesPerSecond:F0} | {r.Stats.SentCount - r.Stats.ReceivedCount} | " +
                $"{r.AllocatedPerMessage:F0} | {r.Collector?.Paused.TotalMilliseconds:F0} | {r.Collector?.Gen0}/{r.Collector?.Gen1}/{r.Collector?.Gen2} | {r.ClientPaused.TotalMilliseconds:F0} | {r.ServerRssBytes / 1048576.0:F0} MB | {t.P99 / relay.P99:F2} | {t.P999 / relay.P999:F2} |"));
        }
        if (rounds > 1) PrintMedians(servers, results);
        return 0;
    }

    /// <summary>Per server kind, the median over the rounds of its figures and of its ratios to its round's bare relay.</summary>
    private static void PrintMedians(string[] servers, List<(int Round, PhaseResult Result)> results)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        Console.WriteLine();
        Console.WriteLine("| server | median p99 ms | median p99.9 ms | median B/msg | median p99 / relay | median p99.9 / relay |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var kind in servers)
        {
            var rows = results.Where(x => x.Result.Name == kind)
                .Select(x => (x.Result, Relay: results.First(y => y.Round == x.Round && y.Result.Name == "relay").Result.Stats.Tail()))
                .ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {kind} | {Median(rows.Select(r => r.Result.Stats.Tail().P99)):F2} | {Median(rows.Select(r => r.Result.Stats.Tail().P999)):F2} | " +
                $"{Median(rows.Select(r => r.Result.AllocatedPerMessage)):F0} | {Median(rows.Select(r => r.Result.Stats.Tail().P99 / r.Relay.P99)):F2} | " +
                $"{Median(rows.Select(r => r.Result.Stats.Tail().P999 / r.Relay.P999)):F2} |"));
        }
    }
}
