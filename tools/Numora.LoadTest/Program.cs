using System.Globalization;
using System.Runtime.InteropServices;
using Numora.LoadTest;

if (args is ["serve", var kind])
    return await ChildServer.RunAsync(kind, TimeSpan.FromMinutes(20));
if (args is ["lobby", ..])
{
    var full = args is [_, "--full", var f, ..] && int.TryParse(f, out var n) ? Math.Clamp(n, 0, 50_000) : 2000;
    return await LobbyBench.RunAsync(full, joins: 500);
}

if (args is ["tail", ..])
{
    Limits.RaiseOpenFiles();
    ThreadPool.SetMinThreads(256, 256);
    var started = System.Diagnostics.Stopwatch.StartNew();
    return await TailRun.RunAsync(args[1..], text => Console.WriteLine($"[{started.Elapsed:mm\\:ss}] {text}"));
}

var settings = Settings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine(Settings.Usage);
    return 2;
}
Limits.RaiseOpenFiles();
ThreadPool.SetMinThreads(256, 256);
var clock = System.Diagnostics.Stopwatch.StartNew();
void Say(string text) => Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] {text}");

// The whole run is bounded: past the deadline the process ends, children with it (their stdin closes).
_ = Task.Delay(TimeSpan.FromMinutes(settings.MaxMinutes)).ContinueWith(_ =>
{
    Console.Error.WriteLine($"Deadline of {settings.MaxMinutes} min reached; stopping.");
    Environment.Exit(3);
}, TaskScheduler.Default);

var phases = new Phases(settings, Say);
PhaseResult relay, numora;
PhaseResult? flooded;
await using (var relayServer = await ChildProcess.StartAsync("relay"))
{
    Say($"bare relay at {relayServer.Url}, idle RSS {Mb(relayServer.RssBytes())}");
    relay = await phases.BareRelay(relayServer);
}
await using (var numoraServer = await ChildProcess.StartAsync("numora"))
{
    Say($"numora server at {numoraServer.Url}, idle RSS {Mb(numoraServer.RssBytes())}");
    (numora, flooded) = await phases.NumoraRooms(numoraServer);
}
(int Held, long Rss) idle = (0, 0);
if (settings.Idle > 0)
{
    await using var idleServer = await ChildProcess.StartAsync("numora");
    idle = await phases.IdleConnections(idleServer);
}

Console.WriteLine();
Console.WriteLine($"Load run: {settings.Rooms} rooms x 2 clients, one remote call per client every {settings.IntervalSeconds} s, {settings.Seconds} s measured after {settings.WarmupSeconds} s warm-up");
Console.WriteLine("| hub | connections held | p50 ms | p99 ms | max ms | msgs/s | sent | received | dropped | server RSS | server log |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var r in flooded is null ? new[] { relay, numora } : [relay, numora, flooded])
{
    var (p50, p99, max, _) = r.Stats.Percentiles();
    var dropped = r.Stats.SentCount - r.Stats.ReceivedCount;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {r.Name} | {r.ConnectionsHeld} | {p50:F2} | {p99:F2} | {max:F1} | {r.MessagesPerSecond:F0} | {r.Stats.SentCount} | {r.Stats.ReceivedCount} | {dropped} | {Mb(r.ServerRssBytes)} | {r.LogLines} lines, {r.LogBytes / 1024.0:F0} KB |"));
}
if (flooded is not null)
{
    var floodRatio = flooded.Stats.Percentiles().P99 / numora.Stats.Percentiles().P99;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Attackers: {settings.Attackers}, {flooded.AttackerConnections} connections opened (each cut off, then opened again); honest p99 flooded/quiet: {floodRatio:F2} (aim: at most 2)"));
}
if (settings.Idle > 0) Console.WriteLine($"Idle: {idle.Held} of {settings.Idle} realtime connections held for {settings.IdleSeconds} s by one node, server RSS {Mb(idle.Rss)}");
var ratio = numora.Stats.Percentiles().P99 / relay.Stats.Percentiles().P99;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 ratio numora/relay: {ratio:F2} (aim: at most 2)"));
return 0;

static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F0} MB");

namespace Numora.LoadTest
{
    public sealed record Settings(int Rooms, double IntervalSeconds, int Seconds, int WarmupSeconds, int Idle, int IdleSeconds, int MaxMinutes, int Attackers = 20)
    {
        public const string Usage = "Numora.LoadTest [--rooms 1000] [--interval 2] [--seconds 60] [--warmup 6] [--idle 10000] [--idle-seconds 15] [--max-minutes 15] [--attackers 20]";

        public static Settings? Parse(string[] args)
        {
            var s = new Settings(1000, 2, 60, 6, 10_000, 15, 15);
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                if (!double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) || v < 0) return null;
                s = args[i] switch
                {
                    "--rooms" => s with { Rooms = (int)Math.Min(v, 5000) },
                    "--interval" => s with { IntervalSeconds = Math.Max(v, 0.05) },
                    "--seconds" => s with { Seconds = (int)Math.Clamp(v, 1, 600) },
                    "--warmup" => s with { WarmupSeconds = (int)Math.Min(v, 60) },
                    "--idle" => s with { Idle = (int)Math.Min(v, 20_000) },
                    "--idle-seconds" => s with { IdleSeconds = (int)Math.Min(v, 300) },
                    "--max-minutes" => s with { MaxMinutes = (int)Math.Clamp(v, 1, 60) },
                    "--attackers" => s with { Attackers = (int)Math.Min(v, 200) },
                    _ => null!,
                };
                if (s is null) return null;
            }
            return args.Length % 2 == 0 && s.Rooms > 0 ? s : null;
        }
    }

    internal static partial class Limits
    {
        private const int RlimitNofile = 7;

        [StructLayout(LayoutKind.Sequential)]
        private struct RLimit
        {
            public ulong Current;
            public ulong Maximum;
        }

        [LibraryImport("libc", SetLastError = true)]
        private static partial int getrlimit(int resource, out RLimit limit);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int setrlimit(int resource, in RLimit limit);

        /// <summary>Lifts the soft open-files limit to the hard one; the child servers inherit it.</summary>
        public static void RaiseOpenFiles()
        {
            if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var limit) != 0) return;
            var raised = limit with { Current = limit.Maximum };
            if (setrlimit(RlimitNofile, raised) == 0)
                Console.WriteLine($"open files limit: {raised.Current}");
        }
    }
}
