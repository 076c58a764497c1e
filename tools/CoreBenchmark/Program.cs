using System.Diagnostics;
using Microsoft.Data.Sqlite;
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

const int StoreSize = 10_000;
var store = LocalStorage.Instance;
for (int i = 0; i < StoreSize; i++) store.SetInt($"{i}_Correct", i);

Report($"preferences set, existing key ({StoreSize:N0} stored)", 2000, i => store.SetInt($"{i % StoreSize}_Correct", i));
int fresh = 0;
Report($"preferences set, new key ({StoreSize:N0}+ stored)", 2000, _ => store.SetInt($"{StoreSize + fresh++}_Wrong", 1));
Report("preferences count one more answer", 2000, i => store.Increment($"{i % StoreSize}_Correct"));
Report("engine preferences write alone", 2000, i => app.Preferences.SetInt($"{i % StoreSize}_Correct", i));
// A judged answer: its count and the day's history alone, then with its attempt row in the same commit
// (60 facts answered in turn, so after 50 each the oldest row is folded into the fact's summary too).
var log = AttemptLog.Current;
Report("answer counted, no attempt row", 2000, i => log.Count(i % 60 + 1, i % 3 != 0));
var first = new DateTime(2027, 1, 4, 17, 0, 0);
Report("answer counted and logged (rows folded past 50)", 6000, i =>
    log.Record(new Numora.Learning.Attempt(i % 60 + 1, 1, 1, 2, i % 3 != 0, 1.5, Numora.Learning.InputKind.Pointer, "normal", first.AddSeconds(i * 4))));

// The baseline: a bare Microsoft.Data.Sqlite insert of a new key into a table of the same shape and size, same settings.
using (var plain = new SqliteConnection($"Data Source={Path.Combine(root, "plain.sqlite")};Pooling=False"))
{
    plain.Open();
    Exec(plain, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;" +
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
    using (var tx = plain.BeginTransaction())
    {
        for (int i = 0; i < StoreSize; i++) Insert(plain, $"{i}_Correct", i, tx);
        tx.Commit();
    }
    int plainFresh = 0;
    Report($"plain SQLite insert, new key ({StoreSize:N0}+ rows)", 2000, _ => Insert(plain, $"{StoreSize + plainFresh++}_Wrong", 1, null));
}

Report("secured store set (whole file rewritten)", 500, i => LocalStorage.Secured.SetInt("GAME_REVIVE_COUNTS", i));
Report("load the question bank", 50, _ => QuestionsManager.Instance.Refresh());
var generator = QuestionGenerator.getInstance();
Report("intializeWithLevel + GetArrQuestionSet(25)", 500, _ =>
{
    generator.intializeWithLevel(new[] { 1, 2, 3, 4 }, 3, 25);
    if (generator.GetArrQuestionSet(25).Count != 25) throw new InvalidOperationException("short question set");
});
return 0;

static void Exec(SqliteConnection db, string sql)
{
    using var cmd = db.CreateCommand();
    cmd.CommandText = sql;
    cmd.ExecuteNonQuery();
}

static void Insert(SqliteConnection db, string key, int value, SqliteTransaction? tx)
{
    using var cmd = db.CreateCommand();
    cmd.Transaction = tx;
    cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, 1, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
    cmd.Parameters.AddWithValue("$k", key);
    cmd.Parameters.AddWithValue("$v", value);
    cmd.ExecuteNonQuery();
}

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
