using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Numora.Engine.Core;
using Numora.Engine.Storage;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Tests.Support;

/// <summary>
/// What a data folder holds after a game was killed: whether every file still loads, and the answer
/// counts it kept. Shared by the quick kill test and the long fault-injection tool.
/// </summary>
/// <remarks><see cref="Unlogged"/> is how many of the facts' counted answers the attempt log does not hold (0 when they agree).</remarks>
public sealed record DataFolderState(long Answers, int CountedKeys, IReadOnlyList<string> Problems, long Unlogged = 0)
{
    public static DataFolderState Of(string dataDirectory)
    {
        var problems = new List<string>();
        string prefsPath = Path.Combine(dataDirectory, "preferences.sqlite");
        long answers = 0, unlogged = 0;
        int counted = 0;
        if (File.Exists(prefsPath))
        {
            using (var db = new SqliteConnection($"Data Source={prefsPath};Mode=ReadOnly;Pooling=False"))
            {
                db.Open();
                using var check = db.CreateCommand();
                check.CommandText = "PRAGMA integrity_check;";
                if (check.ExecuteScalar() as string is var verdict && verdict != "ok") problems.Add("preferences integrity: " + verdict);
            }
            using var log = new EngineLog();
            using (var prefs = new Preferences(prefsPath, log))
            {
                if (prefs.Trouble != null) problems.Add("preferences: " + prefs.Trouble);
                var registered = prefs.GetString(DefaultLocalStorage._KEYS_KEY).Split(',').Select(p => p.Split(':')[0]).ToHashSet();
                using var db = new SqliteConnection($"Data Source={prefsPath};Mode=ReadOnly;Pooling=False");
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT key, value FROM prefs WHERE key LIKE '%\\_Correct' ESCAPE '\\' OR key LIKE '%\\_Wrong' ESCAPE '\\';";
                using var r = cmd.ExecuteReader();
                using var attempts = db.CreateCommand();
                // The facts' counted answers less the attempt log's rows and the answers folded into its summaries.
                attempts.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('attempts', 'attempt_summary');";
                bool logKept = Convert.ToInt64(attempts.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 2;
                attempts.CommandText = "SELECT (SELECT COALESCE(SUM(value), 0) FROM prefs WHERE key GLOB '[0-9]*_Correct' OR key GLOB '[0-9]*_Wrong')" +
                    (logKept ? " - (SELECT COUNT(*) FROM attempts) - (SELECT COALESCE(SUM(folded), 0) FROM attempt_summary);" : ";");
                unlogged = Convert.ToInt64(attempts.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                while (r.Read())
                {
                    string key = r.GetString(0);
                    answers += r.GetInt64(1);
                    counted++;
                    // The registry is written before the value, so a value it misses means a torn pair of writes.
                    if (!registered.Contains(key)) problems.Add($"'{key}' is stored but not in the key list");
                }
            }
            SqliteConnection.ClearAllPools();
        }
        string saved = Path.Combine(dataDirectory, JSONLocalStorage.FILE_NAME);
        if (File.Exists(saved))
        {
            try
            {
                if (JsonNode.Parse(Util.ROT47Str(File.ReadAllText(saved))) is not JsonObject) problems.Add("secured file: not a JSON object");
            }
            catch (System.Text.Json.JsonException e)
            {
                problems.Add("secured file: " + e.Message);
            }
        }
        foreach (string aside in Directory.GetFiles(dataDirectory, "*.corrupt-*").Concat(Directory.GetFiles(dataDirectory, "*.unreadable-*")))
            problems.Add("moved aside: " + Path.GetFileName(aside));
        return new DataFolderState(answers, counted, problems, unlogged);
    }
}
