using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Platform;
using Numora.Engine.Timing;
using Numora.Persistence;
using Numora.Questions;

// Timings of the logic core: dotnet run -c Release --project tools/CoreBenchmark [-- DATA_DIR]
string root = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "numora-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
using var app = new EngineApp(new EngineOptions
{
    DataDirectory = root,
    Resources = ResourceFolder.Default(),
    Clock = new ManualClock(),
    Seed = 1,
    Config = AppConfig.FromValues(new Dictionary<string, string?> { ["Storage:SecuredSalt"] = new string('s', 31) }),
});
Console.WriteLine($"data directory: {root}");

var store = LocalStorage.Instance;
for (int i = 0; i < 2000; i++) store.SetInt($"{i}_Correct", i);

Report("preferences set, existing key (2,000 stored)", 2000, i => store.SetInt($"{i % 2000}_Correct", i));
int fresh = 0;
Report("preferences set, new key (2,000+ stored)", 500, _ => store.SetInt($"{2000 + fresh++}_Wrong", 1));
Report("engine preferences write alone", 2000, i => app.Preferences.SetInt($"{i % 2000}_Correct", i));
Report("secured store set (whole file rewritten)", 500, i => LocalStorage.Secured.SetInt("GAME_REVIVE_COUNTS", i));
Report("load the question bank", 50, _ => QuestionsManager.Instance.Refresh());
var generator = QuestionGenerator.getInstance();
Report("intializeWithLevel + GetArrQuestionSet(25)", 500, _ =>
{
    generator.intializeWithLevel(new[] { 1, 2, 3, 4 }, 3, 25);
    if (generator.GetArrQuestionSet(25).Count != 25) throw new InvalidOperationException("short question set");
});
return 0;

static void Report(string name, int runs, Action<int> step)
{
    for (int i = 0; i < Math.Min(20, runs); i++) step(i); // warm-up
    var ms = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        long start = Stopwatch.GetTimestamp();
        step(i);
        ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(ms);
    Console.WriteLine($"{name,-48} median {ms[runs / 2],8:F3} ms   p99 {ms[(int)(runs * 0.99)],8:F3} ms");
}
