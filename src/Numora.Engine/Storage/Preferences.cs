using Numora.Engine.Core;
using Numora.Engine.Text;

namespace Numora.Engine.Storage;

/// <summary>
/// Typed key-value preferences in an SQLite file. Every set is its own committed write, so a crash
/// loses nothing that was already set. A value read with the wrong type answers the default.
/// </summary>
/// <remarks>
/// Only SQLite's own verdict that the file is damaged moves it aside. Any other trouble (a lock held
/// elsewhere, a full disk, a read-only file or folder, a table of another shape) leaves the file as it
/// is: the store runs on with what it could read, keeps new values in memory, retries them at the next
/// write, and says so once through <see cref="TroubleFound"/>. No error of the store reaches a caller.
/// </remarks>
public sealed class Preferences : IDisposable
{
    private enum Kind { Int = 1, Float = 2, String = 3 }

    private readonly record struct Entry(Kind Kind, object Value);

    /// <summary>How long an open or a write waits for a lock held by another connection.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly int _busySeconds;
    private SqliteFile? _db;
    private bool _readOnly;
    // Values set (null: deleted) that have not reached the file yet; they answer reads until they do.
    private readonly Dictionary<string, Entry?> _unsaved = new(StringComparer.Ordinal);
    private bool _unsavedDeleteAll;
    // Rows for the owner's own tables that have not reached the file yet, in the order they were given.
    private readonly List<RowWrite> _unsavedRows = new();
    private bool _writeFailing;
    private long _lastBusy;
    // After a write met a lock, a retry waits this long, so a lock held elsewhere does not stall every frame.
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    // Keys with appended pieces not yet folded into their row (this game is the folder's only writer).
    private readonly HashSet<string> _tailKeys = new(StringComparer.Ordinal);

    public Preferences(string path, EngineLog log) : this(path, log, DefaultBusyTimeout) { }

    public Preferences(string path, EngineLog log, TimeSpan busyTimeout)
    {
        _path = path;
        _log = log;
        _busySeconds = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds));
        Open();
    }

    public string FilePath => _path;

    /// <summary>Whether values set now reach the file (false while running on in memory or read-only).</summary>
    public bool IsWritable => _db != null && !_readOnly;

    /// <summary>The first trouble (its words for the player: <see cref="EngineTexts.TroubleNotice"/>); null while all is well.</summary>
    public StoreTrouble? Trouble { get; private set; }

    /// <summary>Raised once, with <see cref="Trouble"/>, when the store first cannot keep what it is given.</summary>
    public event Action<StoreTrouble>? TroubleFound;

    /// <summary>Where this open kept a damaged file before starting fresh; null when it found none.</summary>
    public string? KeptAside { get; private set; }

    private void Open()
    {
        try
        {
            Platform.OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunInMemory($"preferences folder for {_path} cannot be made ({e.Message})", StoreTrouble.FolderCannotBeMade);
            return;
        }

        try
        {
            _db = Connect(readOnly: false);
            Prepare(_db);
            _readOnly = _db.IsReadOnly;
            if (_readOnly) Report($"preferences {_path} are read-only; this run's changes stay in memory", StoreTrouble.ReadOnly);
            try { FoldTails(); }
            catch (SqliteError e) { _log.Warn($"preferences: appended texts not folded yet ({e.Message})"); }
            LoadTailKeys();
        }
        catch (SqliteError e) when (IsDamage(e))
        {
            Close();
            MoveAsideAndStartFresh(e);
        }
        catch (SqliteError e) when (IsBusy(e))
        {
            Close();
            RunInMemory($"preferences {_path} are locked by another program ({e.Message}); waited {_busySeconds} s", StoreTrouble.InUse);
        }
        catch (SqliteError e) when (e.Code == 1)
        {
            // A sound database whose table is not ours: it stays exactly as it is.
            Close();
            RunInMemory($"preferences {_path} hold a database of another shape ({e.Message}); left untouched", StoreTrouble.UnknownForm);
        }
        catch (SqliteError e)
        {
            // Full, read-only, unwritable or failing: keep the file and read what can be read.
            Close();
            OpenReadOnlyAfter(e);
        }
    }

    // A file on a read-only disk is opened as immutable: nothing beside it (the WAL's index) can be made there.
    private SqliteFile Connect(bool readOnly, bool immutable = false) => SqliteFile.Open(_path, readOnly, immutable, _busySeconds);

    /// <summary>Checks the file before anything is written to it: a damaged or foreign file must stay byte for byte.</summary>
    private static void Prepare(SqliteFile db)
    {
        var result = db.Scalar("PRAGMA quick_check;") as string;
        if (result != "ok") throw new SqliteError($"integrity check failed: {result}", 11);
        var counts = db.Rows("SELECT COUNT(*) FILTER (WHERE name = 'prefs'), COUNT(*) FILTER (WHERE name NOT IN ('prefs', 'prefs_tail')) FROM sqlite_master WHERE type = 'table';")[0];
        var (ours, others) = ((long)counts[0], (long)counts[1]);
        // Another program's database gets no table of ours added to it.
        if (ours == 0 && others > 0) throw new SqliteError("the database holds other tables and no preferences", 1);
        // The shape the store reads, checked once here rather than failing at every read.
        if (ours > 0) Exec(db, "SELECT key, kind, value FROM prefs LIMIT 0;");
        if (db.IsReadOnly) return;
        Exec(db, "PRAGMA journal_mode=WAL;");
        Exec(db, "PRAGMA synchronous=NORMAL;");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs_tail (key TEXT NOT NULL, seq INTEGER NOT NULL, piece TEXT NOT NULL, PRIMARY KEY (key, seq)) WITHOUT ROWID;");
    }

    private static bool IsDamage(SqliteError e) => (e.Code & 0xFF) is 11 or 26; // CORRUPT, NOTADB
    private static bool IsBusy(SqliteError e) => (e.Code & 0xFF) is 5 or 6; // BUSY, LOCKED

    private void MoveAsideAndStartFresh(SqliteError damage)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        string aside = $"{_path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(_path, aside);
            foreach (string side in new[] { "-wal", "-shm" })
                if (File.Exists(_path + side)) File.Move(_path + side, aside + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunInMemory($"preferences {_path} are damaged ({damage.Message}) and could not be moved aside ({e.Message}); left as they are",
                StoreTrouble.Damaged);
            return;
        }
        _log.Error($"preferences {_path} were damaged ({damage.Message}); kept as {aside}, starting a fresh store");
        KeptAside = aside;
        try
        {
            _db = Connect(readOnly: false);
            Prepare(_db);
        }
        catch (SqliteError e)
        {
            Close();
            RunInMemory($"a fresh preferences store at {_path} could not be made ({e.Message})", StoreTrouble.CannotWrite);
        }
    }

    private void OpenReadOnlyAfter(SqliteError trouble)
    {
        try
        {
            if (File.Exists(_path))
            {
                try
                {
                    _db = Connect(readOnly: true);
                    Exec(_db, "SELECT key, kind, value FROM prefs LIMIT 0;");
                }
                catch (SqliteError)
                {
                    Close();
                    _db = Connect(readOnly: true, immutable: true);
                    Exec(_db, "SELECT key, kind, value FROM prefs LIMIT 0;");
                }
                _readOnly = true;
                LoadTailKeys();
                Report($"preferences {_path} cannot be written ({trouble.Message}); read what is there, this run's changes stay in memory",
                    StoreTrouble.CannotWrite);
                return;
            }
        }
        catch (SqliteError)
        {
            Close();
        }
        RunInMemory($"preferences {_path} cannot be opened ({trouble.Message}); left untouched", StoreTrouble.CannotOpen);
    }

    private void RunInMemory(string logLine, StoreTrouble cause)
    {
        _db = null;
        Report(logLine + "; running on in memory", cause);
    }

    private void Report(string logLine, StoreTrouble cause)
    {
        _log.Error(logLine);
        if (Trouble != null) return;
        Trouble = cause;
        TroubleFound?.Invoke(cause);
    }

    private void Close()
    {
        _db?.Dispose();
        _db = null;
    }

    private static void Exec(SqliteFile db, string sql) => db.Execute(sql);

    /// <summary>
    /// The entries a preferences file holds, read without writing to it, as far as they read: a damaged file
    /// gives what comes before its damage. Values are whole numbers, floats or texts, as they were stored.
    /// </summary>
    public static KeptEntries ReadEntries(string path, string? onlyKey = null)
    {
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return new KeptEntries(entries, "there is no such file");
        string? stopped = null;
        foreach (bool immutable in new[] { false, true })
        {
            entries.Clear();
            stopped = null;
            SqliteFile? db = null;
            try
            {
                db = SqliteFile.Open(path, readOnly: true, immutable, 1);
                string where = onlyKey == null ? "" : " WHERE key = $k";
                var parameters = onlyKey == null ? Array.Empty<(string, object)>() : new (string, object)[] { ("$k", onlyKey) };
                db.EachRow("SELECT key, kind, value FROM prefs" + where + ";", row =>
                {
                    if (row[0] is string key && Fits(row[1], row[2]) && Typed((Kind)(long)row[1], row[2]) is { } value) entries[key] = value;
                }, parameters);
                try
                {
                    db.EachRow("SELECT key, piece FROM prefs_tail" + where + " ORDER BY key, seq;", row =>
                    {
                        if (row[0] is string key && row[1] is string piece && entries.TryGetValue(key, out var head) && head is string text) entries[key] = text + piece;
                    }, parameters);
                }
                catch (SqliteError) { } // a file from before appended texts, or damage there: the heads stand
                return new KeptEntries(entries, null);
            }
            catch (SqliteError e)
            {
                stopped = e.Message;
                // What was read before the damage is kept; a file that would not open at all is tried as immutable.
                if (entries.Count > 0) return new KeptEntries(entries, stopped);
            }
            finally
            {
                db?.Dispose();
            }
        }
        return new KeptEntries(entries, stopped);
    }

    /// <summary>One text a preferences file holds, read without writing to it; null when it has none or cannot be read.</summary>
    public static string? ReadString(string path, string key) => ReadEntries(path, key).Entries.TryGetValue(key, out var v) ? v as string : null;

    private static object? Typed(Kind kind, object value) => kind switch
    {
        Kind.Int => (int)(long)value,
        Kind.Float => (float)Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture),
        Kind.String => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    // ---- reads ----

    private Entry? Read(string key)
    {
        if (_unsaved.TryGetValue(key, out var pending)) return pending;
        if (_unsavedDeleteAll || _db == null) return null;
        try
        {
            var rows = _db.Rows("SELECT kind, value FROM prefs WHERE key = $k;", ("$k", key));
            if (rows.Count == 0) return null;
            object kind = rows[0][0], value = rows[0][1];
            if (!Fits(kind, value)) return Bad(key, $"kind {kind}, value {Describe(value)}");
            if (value is string head && _tailKeys.Contains(key)) value = WithTail(key, head);
            return new Entry((Kind)(long)kind, value);
        }
        catch (SqliteError e)
        {
            return Bad(key, e.Message);
        }
    }

    private string WithTail(string key, string head)
    {
        var text = new System.Text.StringBuilder(head);
        foreach (var row in _db!.Rows("SELECT piece FROM prefs_tail WHERE key = $k ORDER BY seq;", ("$k", key))) text.Append((string)row[0]);
        return text.ToString();
    }

    /// <summary>Whether a stored row is a value this store could have written: a known kind and a value of that kind.</summary>
    private static bool Fits(object kind, object value) => kind switch
    {
        (long)Kind.Int => value is long l && l >= int.MinValue && l <= int.MaxValue,
        (long)Kind.Float => value is double or long,
        (long)Kind.String => value is string or long or double,
        _ => false,
    };

    /// <summary>A value that cannot be what was stored reads as absent, with one warning naming its key.</summary>
    private Entry? Bad(string key, string what)
    {
        if (_warnedKeys.Add(key)) _log.Warn($"preferences: '{key}' holds an impossible value ({what}); reading its default");
        return null;
    }

    private static string Describe(object value) => value switch
    {
        DBNull => "NULL",
        string s => $"text '{(s.Length > 40 ? s[..40] + "..." : s)}'",
        byte[] b => $"{b.Length} bytes",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { Kind: Kind.Int } v ? (int)(long)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { Kind: Kind.Float } v ? (float)Convert.ToDouble(v.Value, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { Kind: Kind.String } v ? Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

    public bool HasKey(string key) => Read(key) is not null;

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, (long)value));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, (double)value));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, value ?? ""));

    public void DeleteKey(string key) => Put(key, null);

    /// <summary>
    /// Sets whole numbers and texts in one committed write: after a crash either all of them are stored or
    /// none, so counts kept under several keys never disagree.
    /// </summary>
    public void SetMany(IReadOnlyCollection<KeyValuePair<string, object>> entries) => AddAndSet(Array.Empty<KeyValuePair<string, int>>(), entries);

    /// <summary>
    /// Adds to whole numbers (stopping at the ends of the int range) and sets other entries, all in one
    /// committed write. Nothing is read first, so no other write comes between the read and the write of a
    /// count, and after a crash either all of them are stored or none.
    /// </summary>
    public void AddAndSet(IReadOnlyCollection<KeyValuePair<string, int>> additions, IReadOnlyCollection<KeyValuePair<string, object>> sets) =>
        AddAndSet(additions, sets, Array.Empty<RowWrite>());

    /// <summary>
    /// As <see cref="AddAndSet(IReadOnlyCollection{KeyValuePair{string, int}}, IReadOnlyCollection{KeyValuePair{string, object}})"/>,
    /// with statements on the owner's own tables (made by <see cref="EnsureTables"/>) in the same commit: after a
    /// crash the values and the rows agree. When the file cannot be written they wait in memory, in order, with the values.
    /// </summary>
    public void AddAndSet(IReadOnlyCollection<KeyValuePair<string, int>> additions, IReadOnlyCollection<KeyValuePair<string, object>> sets,
        IReadOnlyList<RowWrite> rows)
    {
        var checkedSets = new List<(string Key, Entry Entry)>(sets.Count);
        foreach (var (key, value) in sets)
        {
            checkedSets.Add(value switch
            {
                int i => (key, new Entry(Kind.Int, (long)i)),
                string text => (key, new Entry(Kind.String, text)),
                _ => throw new ArgumentException($"preference '{key}': {value?.GetType().Name ?? "null"} is neither a whole number nor a text"),
            });
        }
        if (IsWritable && !_writeFailing && NothingWaiting)
        {
            try
            {
                _db!.InTransaction(() =>
                {
                    foreach (var (key, by) in additions) AddToRow(key, by);
                    foreach (var (key, entry) in checkedSets) WriteRow(key, entry);
                    foreach (var row in rows) _db.Execute(row.Sql, row.Parameters);
                });
                foreach (var (key, _) in checkedSets) _tailKeys.Remove(key);
                WriteSucceeded();
                return;
            }
            catch (SqliteError e)
            {
                WriteFailed(e);
            }
        }
        // Nothing reached the file: the same changes wait in memory with the other unsaved values.
        foreach (var (key, by) in additions) _unsaved[key] = new Entry(Kind.Int, Math.Clamp((long)GetInt(key) + by, int.MinValue, int.MaxValue));
        foreach (var (key, entry) in checkedSets) _unsaved[key] = entry;
        _unsavedRows.AddRange(rows);
        Flush();
    }

    /// <summary>The row's whole number plus <paramref name="by"/>, kept in the int range; a missing or impossible value counts from 0.</summary>
    private long AddToRow(string key, int by) =>
        (long)_db!.Scalar(
            "INSERT INTO prefs(key, kind, value) VALUES($k, 1, $by) ON CONFLICT(key) DO UPDATE SET kind = 1, value = " +
            "CASE WHEN prefs.kind = 1 AND typeof(prefs.value) = 'integer' AND prefs.value BETWEEN -2147483648 AND 2147483647 " +
            "THEN MAX(-2147483648, MIN(2147483647, prefs.value + $by)) ELSE MAX(-2147483648, MIN(2147483647, $by)) END RETURNING value;",
            ("$k", key), ("$by", (long)by))!;

    public void DeleteAll()
    {
        _unsaved.Clear();
        _unsavedDeleteAll = true;
        Flush();
    }

    /// <summary>
    /// Adds <paramref name="piece"/> to the end of a stored text in one small write, whatever the text's
    /// length: the pieces are kept beside the text and joined to it on reading, and folded into it at
    /// <see cref="Save"/> and at the next open. Readers see the whole text throughout.
    /// </summary>
    public void AppendString(string key, string piece)
    {
        if (IsWritable && !_writeFailing && NothingWaiting)
        {
            try
            {
                _db!.InTransaction(() => _db.Execute(
                    "INSERT INTO prefs(key, kind, value) VALUES($k, 3, '') ON CONFLICT(key) DO UPDATE SET kind = 3, value = CASE WHEN prefs.kind = 3 AND typeof(prefs.value) = 'text' THEN prefs.value ELSE '' END;" +
                    "INSERT INTO prefs_tail(key, seq, piece) VALUES($k, (SELECT COALESCE(MAX(seq), 0) + 1 FROM prefs_tail WHERE key = $k), $p);",
                    ("$k", key), ("$p", piece)));
                _tailKeys.Add(key);
                WriteSucceeded();
                return;
            }
            catch (SqliteError e)
            {
                WriteFailed(e);
            }
        }
        Put(key, new Entry(Kind.String, GetString(key) + piece));
    }

    /// <summary>
    /// Adds to a stored whole number in one store operation (no read then write that another writer could
    /// come between), stopping at the int range's ends instead of wrapping. A missing or impossible value counts from 0.
    /// </summary>
    public int Increment(string key, int by = 1)
    {
        if (IsWritable && !_writeFailing && NothingWaiting)
        {
            try
            {
                long result = AddToRow(key, by);
                WriteSucceeded();
                return (int)result;
            }
            catch (SqliteError e)
            {
                WriteFailed(e);
            }
        }
        int next = (int)Math.Clamp((long)GetInt(key) + by, int.MinValue, int.MaxValue);
        SetInt(key, next);
        return next;
    }

    private bool NothingWaiting => _unsaved.Count == 0 && !_unsavedDeleteAll && _unsavedRows.Count == 0;

    /// <summary>
    /// Makes the owner's own tables in the preferences file (statements that must be safe to run again, such as
    /// CREATE TABLE IF NOT EXISTS); false, logged, when the file cannot take them now.
    /// </summary>
    public bool EnsureTables(string sql)
    {
        if (!IsWritable) return false;
        try
        {
            _db!.InTransaction(() => _db.Execute(sql));
            return true;
        }
        catch (SqliteError e)
        {
            _log.Error($"preferences {_path}: tables not made ({e.Message})");
            return false;
        }
    }

    /// <summary>Rows of the owner's own tables as the file holds them (rows still waiting in memory are not among them); none, logged, when they cannot be read.</summary>
    public List<object[]> Query(string sql, params (string Name, object Value)[] parameters)
    {
        if (_db == null) return new List<object[]>();
        try
        {
            return _db.Rows(sql, parameters);
        }
        catch (SqliteError e)
        {
            _log.Warn($"preferences {_path}: rows not read ({e.Message})");
            return new List<object[]>();
        }
    }

    private void Put(string key, Entry? entry)
    {
        _unsaved[key] = entry;
        Flush();
    }

    /// <summary>Writes every value not yet on disk in one transaction; on failure they wait for the next write.</summary>
    private void Flush(bool force = false)
    {
        if (!IsWritable) return;
        if (_lastBusy != 0 && !force && System.Diagnostics.Stopwatch.GetElapsedTime(_lastBusy) < RetryPause) return;
        try
        {
            if (_unsaved.Count == 1 && !_unsavedDeleteAll && _unsavedRows.Count == 0 && !_tailKeys.Overlaps(_unsaved.Keys))
            {
                // The usual case: one statement, committed on its own.
                foreach (var (key, entry) in _unsaved) WriteRow(key, entry);
            }
            else
            {
                _db!.InTransaction(() =>
                {
                    if (_unsavedDeleteAll) _db.Execute("DELETE FROM prefs; DELETE FROM prefs_tail;");
                    foreach (var (key, entry) in _unsaved) WriteRow(key, entry);
                    foreach (var row in _unsavedRows) _db.Execute(row.Sql, row.Parameters);
                });
                if (_unsavedDeleteAll) _tailKeys.Clear();
                _tailKeys.ExceptWith(_unsaved.Keys);
            }
            _unsaved.Clear();
            _unsavedRows.Clear();
            _unsavedDeleteAll = false;
            WriteSucceeded();
        }
        catch (SqliteError e)
        {
            WriteFailed(e);
        }
    }

    private void WriteRow(string key, Entry? entry)
    {
        string sql = entry == null
            ? "DELETE FROM prefs WHERE key = $k;"
            : "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        // A whole new value replaces any appended pieces too.
        if (_tailKeys.Contains(key)) sql += "DELETE FROM prefs_tail WHERE key = $k;";
        if (entry is { } e) _db!.Execute(sql, ("$k", key), ("$t", (long)e.Kind), ("$v", e.Value));
        else _db!.Execute(sql, ("$k", key));
    }

    private void WriteFailed(SqliteError e)
    {
        _lastBusy = IsBusy(e) ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (_writeFailing) return;
        _writeFailing = true;
        Report($"preferences write to {_path} failed ({e.Message}); values kept in memory and retried at the next write",
            (e.Code & 0xFF) == 13 ? StoreTrouble.DiskFull : StoreTrouble.CannotWrite);
    }

    private void WriteSucceeded()
    {
        _lastBusy = 0;
        if (!_writeFailing) return;
        _writeFailing = false;
        _log.Info($"preferences write to {_path} works again; the values kept in memory are saved");
    }

    /// <summary>The keys whose appended pieces are still beside their row (after a crash, or on a file that cannot be written).</summary>
    private void LoadTailKeys()
    {
        try
        {
            foreach (var row in _db!.Rows("SELECT DISTINCT key FROM prefs_tail;")) _tailKeys.Add((string)row[0]);
        }
        catch (SqliteError)
        {
            // A file from before pieces were appended has no such table: nothing to join.
        }
    }

    /// <summary>Folds appended pieces into their texts, so the file holds each text whole in its row.</summary>
    private void FoldTails()
    {
        if (!IsWritable) return;
        _db!.InTransaction(() => _db.Execute(
            "UPDATE prefs SET value = value || (SELECT group_concat(piece, '') FROM (SELECT piece FROM prefs_tail t WHERE t.key = prefs.key ORDER BY seq)) " +
            "WHERE key IN (SELECT DISTINCT key FROM prefs_tail); DELETE FROM prefs_tail;"));
        _tailKeys.Clear();
    }

    /// <summary>Writes are already durable; this retries what is waiting, folds appended texts and the write-ahead log into the main file.</summary>
    public void Save()
    {
        if (!NothingWaiting) Flush(force: true);
        if (!IsWritable) return;
        try
        {
            FoldTails();
            Exec(_db!, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteError e) { _log.Error($"preferences flush failed: {e.Message}"); }
    }

    public void Dispose()
    {
        Save();
        Close();
    }
}

/// <summary>The entries read from a preferences file; <see cref="StoppedBy"/> says what ended the reading early.</summary>
public sealed record KeptEntries(IReadOnlyDictionary<string, object> Entries, string? StoppedBy);

/// <summary>One statement on a table of the preferences' owner, with the parameters it names.</summary>
public sealed record RowWrite(string Sql, params (string Name, object Value)[] Parameters);
