using Numora.Engine.Text;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Numora.Engine.Core;
using Numora.Engine.Storage;

namespace Numora.Engine.Tests;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "numora-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private string DbPath => Path.Combine(_dir, "preferences.sqlite");

    private Preferences Open(string? path = null) => new(path ?? DbPath, _log, TimeSpan.FromSeconds(1));

    private void WriteSome(string path)
    {
        using var prefs = Open(path);
        prefs.SetInt("BEST_SCORE", 1560);
        prefs.SetString("player_name", "Ada");
        prefs.SetFloat("volume", 0.25f);
    }

    private static void AssertSomeReadBack(Preferences prefs) =>
        Assert.Equal((1560, "Ada", 0.25f), (prefs.GetInt("BEST_SCORE"), prefs.GetString("player_name"), prefs.GetFloat("volume")));

    private SqliteConnection Raw()
    {
        var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        return db;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Typed_entries_survive_a_restart_of_the_store()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("BEST_SCORE", 1560);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetString("player_name", "Ada 'O\"Brien'; DROP TABLE prefs;--");
            prefs.SetString("gone", "x");
            prefs.DeleteKey("gone");
        }
        using (var prefs = Open())
        {
            Assert.Equal(1560, prefs.GetInt("BEST_SCORE"));
            Assert.Equal(0.25f, prefs.GetFloat("volume"));
            Assert.Equal("Ada 'O\"Brien'; DROP TABLE prefs;--", prefs.GetString("player_name"));
            Assert.False(prefs.HasKey("gone"));
            // A value read as another type answers the default, as if absent.
            Assert.Equal(7, prefs.GetInt("player_name", 7));
            Assert.Equal("d", prefs.GetString("BEST_SCORE", "d"));
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("BEST_SCORE"));
        }
        Assert.Null(_log.Recent.FirstOrDefault(l => l.Contains("WARN") || l.Contains("ERROR")));
    }

    [Fact]
    public void Several_entries_set_together_are_stored_all_or_none()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("7_Correct", 1);
            prefs.SetMany(new KeyValuePair<string, object>[] { new("7_Correct", 2), new("Daily_20260105_Right", 5), new("note", "it's") });
            // One entry the store cannot hold: the ones before it in the same call are not kept either.
            Assert.Throws<ArgumentException>(() => prefs.SetMany(new KeyValuePair<string, object>[] { new("7_Correct", 3), new("bad", 1.5) }));
        }
        using (var prefs = Open())
        {
            Assert.Equal((2, 5, "it's"), (prefs.GetInt("7_Correct"), prefs.GetInt("Daily_20260105_Right"), prefs.GetString("note")));
            Assert.False(prefs.HasKey("bad"));
        }
    }

    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "not a database", path => File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray()) },
        {
            "malformed", path =>
            {
                // A sound header with its table pages overwritten.
                var bytes = File.ReadAllBytes(path);
                for (int i = 4096; i < bytes.Length; i++) bytes[i] = 0xA5;
                File.WriteAllBytes(path, bytes);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_database_is_moved_aside_whole_before_the_log_says_so_and_a_fresh_one_started(string kind, Action<string> damage)
    {
        WriteSome(DbPath);
        using (var db = Raw()) Exec(db, "PRAGMA journal_mode=DELETE;");
        damage(DbPath);
        var damaged = File.ReadAllBytes(DbPath);
        bool asideWhenLogged = false;
        _log.Written += line => { if (line.Contains("kept as")) asideWhenLogged = Directory.GetFiles(_dir, "preferences.sqlite.corrupt-*").Length == 1; };

        using var prefs = Open();
        prefs.SetInt("k", 3);
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.True(prefs.IsWritable, kind);
        string aside = Assert.Single(Directory.GetFiles(_dir, "preferences.sqlite.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.True(asideWhenLogged);
    }

    [Fact]
    public void A_lock_held_by_another_connection_waits_then_runs_on_in_memory_and_leaves_the_file_alone()
    {
        WriteSome(DbPath);
        using (var holder = Raw())
        {
            Exec(holder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'x'; ");
            var clock = Stopwatch.StartNew();
            using var prefs = Open();
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 20); // it waited for the lock, and not forever
            Assert.False(prefs.IsWritable);
            Assert.Equal(StoreTrouble.InUse, prefs.Trouble);
            prefs.SetInt("BEST_SCORE", 1); // kept for this run only
            Assert.Equal(1, prefs.GetInt("BEST_SCORE"));
            Exec(holder, "ROLLBACK;");
        }
        using var after = Open();
        AssertSomeReadBack(after);
        Assert.Null(after.Trouble);
    }

    [Fact]
    public void A_write_that_meets_a_lock_is_kept_and_reaches_the_file_at_a_later_write()
    {
        WriteSome(DbPath);
        using var prefs = Open();
        using (var holder = Raw())
        {
            Exec(holder, "BEGIN IMMEDIATE; UPDATE prefs SET value = value WHERE key = 'x';");
            prefs.SetInt("BEST_SCORE", 2000);
            Assert.Equal(2000, prefs.GetInt("BEST_SCORE"));
            Assert.NotNull(prefs.Trouble);
            Exec(holder, "ROLLBACK;");
        }
        prefs.Save(); // quit retries whatever waits
        using var reader = Open();
        Assert.Equal(2000, reader.GetInt("BEST_SCORE"));
        Assert.Contains(_log.Recent, l => l.Contains("works again"));
    }

    [Theory]
    [InlineData("1", "'abc'")]
    [InlineData("1", "1099511627776")] // larger than an int
    [InlineData("1", "NULL")]
    [InlineData("1", "2.5")]
    [InlineData("9", "1")] // a kind that does not exist
    [InlineData("'int'", "1")]
    [InlineData("2", "'x'")]
    [InlineData("3", "X'00FF'")]
    public void An_impossible_stored_value_reads_as_the_default_with_one_warning_naming_the_key(string kind, string value)
    {
        WriteSome(DbPath);
        using (var db = Raw()) Exec(db, $"INSERT OR REPLACE INTO prefs(key, kind, value) VALUES('NUM_ROW', {kind}, {value});");
        using var prefs = Open();
        Assert.Equal(5, prefs.GetInt("NUM_ROW", 5));
        Assert.Equal(0.5f, prefs.GetFloat("NUM_ROW", 0.5f));
        Assert.Equal("d", prefs.GetString("NUM_ROW", "d"));
        Assert.Single(_log.Recent, l => l.Contains("WARN") && l.Contains("'NUM_ROW'"));
        AssertSomeReadBack(prefs);
        prefs.SetInt("NUM_ROW", 4);
        Assert.Equal(4, prefs.GetInt("NUM_ROW"));
    }

    [Theory]
    [InlineData("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', X'01');")]
    [InlineData("CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);")]
    public void A_sound_database_of_another_shape_is_left_untouched(string made)
    {
        Directory.CreateDirectory(_dir);
        using (var db = Raw()) Exec(db, made);
        var before = File.ReadAllBytes(DbPath);
        using (var prefs = Open())
        {
            Assert.False(prefs.IsWritable);
            Assert.NotNull(prefs.Trouble);
            prefs.SetInt("k", 1);
            Assert.Equal(1, prefs.GetInt("k"));
        }
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Increments_are_one_store_operation_so_two_writers_lose_none()
    {
        using (var first = Open()) first.SetInt("answers", 0);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            using var prefs = new Preferences(DbPath, new EngineLog(), TimeSpan.FromSeconds(20));
            for (int i = 0; i < 400; i++)
            {
                // One writer counts alone, the other together with the day's count and a stamp.
                if (n == 0) prefs.Increment("answers");
                else prefs.AddAndSet(new KeyValuePair<string, int>[] { new("answers", 1), new("today", 2) },
                    new KeyValuePair<string, object>[] { new("last", i) });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        using var reader = Open();
        Assert.Equal((800, 800, 399), (reader.GetInt("answers"), reader.GetInt("today"), reader.GetInt("last")));
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    [InlineData(41, 1, 42)]
    public void Counters_stop_at_the_ends_of_their_range(int start, int by, int expected)
    {
        using var prefs = Open();
        prefs.SetInt("n", start);
        Assert.Equal(expected, prefs.Increment("n", by));
        Assert.Equal(expected, prefs.GetInt("n"));
        Assert.Equal(1, prefs.Increment("fresh"));
    }

    [Fact]
    public void Appended_text_reads_whole_for_every_reader_and_is_folded_into_its_row_at_save()
    {
        using (var prefs = Open())
        {
            prefs.SetString("list", "a");
            prefs.AppendString("list", ",b");
            prefs.AppendString("list", ",c");
            prefs.AppendString("fresh", "x");
            using (var other = Open()) Assert.Equal(("a,b,c", "x"), (other.GetString("list"), other.GetString("fresh")));
            Assert.Equal("a,b,c", prefs.GetString("list"));
            prefs.AppendString("list", ",d");
            Assert.Equal("a,b,c,d", prefs.GetString("list"));
        }
        using var db = Raw();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'list'; ";
        Assert.Equal("a,b,c,d", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT COUNT(*) FROM prefs_tail;";
        Assert.Equal(0L, cmd.ExecuteScalar());
    }

    [TinyDiskFact]
    public void A_full_disk_keeps_what_was_saved_holds_new_values_in_memory_and_saves_them_once_there_is_room()
    {
        using var disk = new TinyDisk();
        string path = Path.Combine(disk.Folder, "preferences.sqlite");
        WriteSome(path);
        string big = new('x', 8000);
        using (var prefs = Open(path))
        {
            disk.Fill();
            for (int i = 0; i < 20; i++) prefs.SetString($"big{i}", big);
            Assert.Equal(StoreTrouble.DiskFull, prefs.Trouble);
            Assert.Equal(big, prefs.GetString("big19"));
            AssertSomeReadBack(prefs);
            disk.Free();
            prefs.SetInt("after", 1); // the waiting values go with this write
        }
        using var reopened = Open(path);
        AssertSomeReadBack(reopened);
        Assert.Equal((big, 1), (reopened.GetString("big19"), reopened.GetInt("after")));
    }

    [TinyDiskFact]
    public void A_read_only_disk_is_read_and_left_as_it_is()
    {
        using var disk = new TinyDisk();
        string path = Path.Combine(disk.Folder, "preferences.sqlite");
        WriteSome(path);
        var before = File.ReadAllBytes(path);
        disk.MakeReadOnly();
        using (var prefs = Open(path))
        {
            AssertSomeReadBack(prefs);
            Assert.False(prefs.IsWritable);
            Assert.NotNull(prefs.Trouble);
            prefs.SetInt("BEST_SCORE", 1);
            prefs.Increment("answers");
            Assert.Equal((1, 1), (prefs.GetInt("BEST_SCORE"), prefs.GetInt("answers")));
        }
        disk.MakeWritable();
        Assert.Equal(before, File.ReadAllBytes(path));
        using var reopened = Open(path);
        AssertSomeReadBack(reopened);
    }

    [TinyDiskFact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_left_as_it_is_and_the_store_runs_in_memory()
    {
        using var disk = new TinyDisk();
        string path = Path.Combine(disk.Folder, "preferences.sqlite");
        File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        var damaged = File.ReadAllBytes(path);
        disk.MakeReadOnly();
        using (var prefs = Open(path))
        {
            Assert.False(prefs.IsWritable);
            Assert.Equal(StoreTrouble.Damaged, prefs.Trouble);
            prefs.SetInt("k", 1);
            Assert.Equal(1, prefs.GetInt("k"));
        }
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    [TinyDiskFact]
    public void A_folder_that_cannot_be_made_runs_the_store_in_memory()
    {
        using var disk = new TinyDisk();
        disk.MakeReadOnly();
        using var prefs = Open(Path.Combine(disk.Folder, "kid", "preferences.sqlite"));
        Assert.False(prefs.IsWritable);
        Assert.NotNull(prefs.Trouble);
        prefs.SetString("player_name", "Ada");
        Assert.Equal("Ada", prefs.GetString("player_name"));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
