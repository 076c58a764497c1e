using Numora.Engine.Core;
using Numora.Engine.Storage;

namespace Numora.Engine.Tests;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "numora-prefs-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "preferences.sqlite");

    [Fact]
    public void Typed_entries_survive_a_restart_of_the_store()
    {
        using (var log = new EngineLog())
        using (var prefs = new Preferences(DbPath, log))
        {
            prefs.SetInt("BEST_SCORE", 1560);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetString("player_name", "Ada 'O\"Brien'; DROP TABLE prefs;--");
            prefs.SetString("gone", "x");
            prefs.DeleteKey("gone");
        }
        using (var log = new EngineLog())
        using (var prefs = new Preferences(DbPath, log))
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
    }

    [Fact]
    public void Several_entries_set_together_are_stored_all_or_none()
    {
        using var log = new EngineLog();
        using (var prefs = new Preferences(DbPath, log))
        {
            prefs.SetInt("7_Correct", 1);
            prefs.SetMany(new KeyValuePair<string, object>[] { new("7_Correct", 2), new("Daily_20260105_Right", 5), new("note", "it's") });
            // One entry the store cannot hold: the ones before it in the same call are not kept either.
            Assert.Throws<ArgumentException>(() => prefs.SetMany(new KeyValuePair<string, object>[] { new("7_Correct", 3), new("bad", 1.5) }));
        }
        using (var prefs = new Preferences(DbPath, log))
        {
            Assert.Equal((2, 5, "it's"), (prefs.GetInt("7_Correct"), prefs.GetInt("Daily_20260105_Right"), prefs.GetString("note")));
            Assert.False(prefs.HasKey("bad"));
        }
    }

    [Fact]
    public void A_corrupt_database_is_moved_aside_and_a_fresh_one_started()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(DbPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        using var log = new EngineLog();
        using var prefs = new Preferences(DbPath, log);

        prefs.SetInt("k", 3);
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.Single(Directory.GetFiles(_dir, "preferences.sqlite.corrupt-*"));
        Assert.Contains(log.Recent, l => l.Contains("ERROR") && l.Contains("moved aside"));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
