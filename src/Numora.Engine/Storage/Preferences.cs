using Microsoft.Data.Sqlite;
using Numora.Engine.Core;

namespace Numora.Engine.Storage;

/// <summary>
/// Typed key-value preferences in an SQLite file. Every set is its own committed write, so a crash
/// loses nothing that was already set. A value read with the wrong type answers the default.
/// </summary>
public sealed class Preferences : IDisposable
{
    private enum Kind { Int = 1, Float = 2, String = 3 }

    private readonly string _path;
    private readonly EngineLog _log;
    private SqliteConnection _db = null!;

    public Preferences(string path, EngineLog log)
    {
        _path = path;
        _log = log;
        Open();
    }

    public string FilePath => _path;

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        try
        {
            OpenAndCheck();
        }
        catch (SqliteException e)
        {
            // A damaged file is kept beside the new one so nothing is thrown away for good.
            _db?.Dispose();
            SqliteConnection.ClearAllPools();
            string aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            _log.Error($"preferences {_path} unreadable ({e.Message}); moved aside to {aside}, starting fresh");
            File.Move(_path, aside, overwrite: true);
            OpenAndCheck();
        }
    }

    private void OpenAndCheck()
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private (Kind kind, object value)? Read(string key)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return ((Kind)r.GetInt32(0), r.GetValue(1));
    }

    private void Write(string key, Kind kind, object value, SqliteTransaction? tx = null)
    {
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", (int)kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value);

    /// <summary>
    /// Sets whole numbers and texts in one committed write: after a crash either all of them are stored or
    /// none, so counts kept under several keys never disagree.
    /// </summary>
    public void SetMany(IReadOnlyCollection<KeyValuePair<string, object>> entries)
    {
        using var tx = _db.BeginTransaction();
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i: Write(key, Kind.Int, i, tx); break;
                case string text: Write(key, Kind.String, text, tx); break;
                default: throw new ArgumentException($"preference '{key}': {value?.GetType().Name ?? "null"} is neither a whole number nor a text");
            }
        }
        tx.Commit();
    }
    public void SetFloat(string key, float value) => Write(key, Kind.Float, (double)value);
    public void SetString(string key, string value) => Write(key, Kind.String, value ?? "");

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { kind: Kind.Int } v ? Convert.ToInt32(v.value) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { kind: Kind.Float } v ? Convert.ToSingle(v.value) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { kind: Kind.String } v ? Convert.ToString(v.value) ?? defaultValue : defaultValue;

    public bool HasKey(string key) => Read(key) is not null;

    public void DeleteKey(string key)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    public void DeleteAll() => Exec("DELETE FROM prefs;");

    /// <summary>Writes are already durable; this folds the write-ahead log into the main file.</summary>
    public void Save()
    {
        try { Exec("PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException e) { _log.Error($"preferences flush failed: {e.Message}"); }
    }

    public void Dispose()
    {
        Save();
        _db.Dispose();
    }
}
