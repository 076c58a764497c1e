using SQLitePCL;

namespace Numora.Engine.Storage;

/// <summary>A failed SQLite call: the result code and SQLite's own words for it.</summary>
public sealed class SqliteError(string message, int code) : Exception(message)
{
    /// <summary>SQLite's result code (its low byte is the primary code).</summary>
    public int Code { get; } = code;
}

/// <summary>
/// One SQLite connection driven through SQLitePCL.raw directly. The ADO.NET provider on top of it brings its
/// connection-string machinery (regular expressions, type converters, System.Data) into every start of the
/// game, several MiB of code for the handful of statements the preferences run.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    private static readonly Lazy<bool> Initialised = new(() => { Batteries_V2.Init(); return true; });

    private readonly sqlite3 _db;

    private SqliteFile(sqlite3 db) => _db = db;

    /// <summary>Opens (or creates, unless read-only) the file; a busy file is waited for up to <paramref name="busySeconds"/>.</summary>
    public static SqliteFile Open(string path, bool readOnly, bool immutable, int busySeconds)
    {
        _ = Initialised.Value;
        int flags = readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        // Opened as immutable a file on a read-only disk needs nothing beside it (the WAL's index) made there.
        string name = immutable ? ImmutableUri(path) : path;
        if (immutable) flags |= raw.SQLITE_OPEN_URI;
        if (!readOnly) MakeOwnerOnlyIfNew(path);
        int rc = raw.sqlite3_open_v2(name, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            string message = db == null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw Error(rc, message);
        }
        raw.sqlite3_busy_timeout(db, busySeconds * 1000);
        return new SqliteFile(db);
    }

    /// <summary>
    /// SQLite makes a new database readable by everyone (0644, whatever the umask), and gives its journal, WAL
    /// and shared-memory files the database's mode. An empty file, which it takes for a new database, made
    /// owner-only first keeps all of them private.
    /// </summary>
    private static void MakeOwnerOnlyIfNew(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            using (Platform.OwnerOnly.Open(path, FileMode.CreateNew, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Made by another opener meanwhile, or not makeable: SQLite's own open says what is wrong.
        }
    }

    // A method of its own, so the URI code is only compiled, and loaded, for a file on a read-only disk.
    private static string ImmutableUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";

    public bool IsReadOnly => raw.sqlite3_db_readonly(_db, "main") == 1;

    /// <summary>Runs every statement of <paramref name="sql"/>, each with the parameters it names.</summary>
    public void Execute(string sql, params (string Name, object Value)[] parameters) => Run(sql, parameters, null);

    /// <summary>The first column of the first row the statements give, or null.</summary>
    public object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        object? first = null;
        bool seen = false;
        Run(sql, parameters, stmt =>
        {
            if (!seen) first = Column(stmt, 0);
            seen = true;
        });
        return first;
    }

    /// <summary>Each row's columns, in order.</summary>
    public List<object[]> Rows(string sql, params (string Name, object Value)[] parameters)
    {
        var rows = new List<object[]>();
        Run(sql, parameters, stmt =>
        {
            var row = new object[raw.sqlite3_column_count(stmt)];
            for (int i = 0; i < row.Length; i++) row[i] = Column(stmt, i);
            rows.Add(row);
        });
        return rows;
    }

    /// <summary>Hands over each row as it is read, so rows read before a failure are not lost with it.</summary>
    public void EachRow(string sql, Action<object[]> each, params (string Name, object Value)[] parameters) =>
        Run(sql, parameters, stmt =>
        {
            var row = new object[raw.sqlite3_column_count(stmt)];
            for (int i = 0; i < row.Length; i++) row[i] = Column(stmt, i);
            each(row);
        });

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction that takes the write lock at its start; anything thrown
    /// rolls it back, so after a crash or a failure either all of it is stored or none.
    /// </summary>
    public void InTransaction(Action work)
    {
        Execute("BEGIN IMMEDIATE;");
        try
        {
            work();
            Execute("COMMIT;");
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                try { Execute("ROLLBACK;"); } catch (SqliteError) { }
            }
            throw;
        }
    }

    private void Run(string sql, (string Name, object Value)[] parameters, Action<sqlite3_stmt>? row)
    {
        string rest = sql;
        while (!string.IsNullOrWhiteSpace(rest))
        {
            int rc = raw.sqlite3_prepare_v2(_db, rest, out sqlite3_stmt stmt, out string tail);
            if (rc != raw.SQLITE_OK) { stmt?.Dispose(); throw Failure(rc); }
            rest = tail;
            using (stmt)
            {
                if (stmt.IsInvalid) continue; // only a comment or spaces
                foreach (var (name, value) in parameters)
                {
                    int at = raw.sqlite3_bind_parameter_index(stmt, name);
                    if (at == 0) continue;
                    rc = value switch
                    {
                        long l => raw.sqlite3_bind_int64(stmt, at, l),
                        int i => raw.sqlite3_bind_int64(stmt, at, i),
                        double d => raw.sqlite3_bind_double(stmt, at, d),
                        string s => raw.sqlite3_bind_text(stmt, at, s),
                        DBNull => raw.sqlite3_bind_null(stmt, at),
                        _ => throw new ArgumentException($"parameter {name}: {value?.GetType().Name ?? "null"} cannot be stored"),
                    };
                    if (rc != raw.SQLITE_OK) throw Failure(rc);
                }
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) row?.Invoke(stmt);
                if (rc != raw.SQLITE_DONE) throw Failure(rc);
            }
        }
    }

    private static object Column(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, i),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, i).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, i).ToArray(),
        _ => DBNull.Value,
    };

    private SqliteError Failure(int rc) => Error(rc, raw.sqlite3_errmsg(_db).utf8_to_string());

    private static SqliteError Error(int rc, string message) => new($"SQLite Error {rc}: '{message}'.", rc);

    public void Dispose() => _db.Dispose();
}
