using Numora.Engine.Core;
using Numora.Engine.Platform;
using Numora.Engine.Storage;

namespace Numora.Engine.Tests;

/// <summary>What the game writes in its data folder is readable by its owner alone (the tests run on Linux).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("numora-modes-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("numora-outside-").FullName;

    public void Dispose()
    {
        foreach (string dir in new[] { _dir, _outside })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    private string In(string relative) => Path.Combine(_dir, relative);

    private void Make(string relative, UnixFileMode mode, bool folder = false)
    {
        string path = In(relative);
        if (folder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "x");
        File.SetUnixFileMode(path, mode);
    }

    private const UnixFileMode Open755 = (UnixFileMode)0b111_101_101;
    private const UnixFileMode Open777 = (UnixFileMode)0b111_111_111;
    private const UnixFileMode Open644 = (UnixFileMode)0b110_100_100;

    [Fact]
    public void A_data_folder_found_open_to_others_is_made_private_at_start_except_its_shared_folders_and_what_links_point_at()
    {
        Make("logs", Open777, folder: true);
        Make("logs/numora.log", Open644);
        Make("children", Open755, folder: true);
        Make("children/2", Open755, folder: true);
        Make("children/2/rwer584pcs85", (UnixFileMode)0b110_110_100);
        Make("device-id", (UnixFileMode)0b110_100_000);
        Make("owner-only-already", (UnixFileMode)0b110_000_000);
        Make("exports", Open755, folder: true);
        Make("exports/stats.csv", Open644);
        string outsideFile = Path.Combine(_outside, "someone-elses.txt");
        File.WriteAllText(outsideFile, "x");
        File.SetUnixFileMode(outsideFile, Open644);
        File.SetUnixFileMode(_outside, Open755);
        File.CreateSymbolicLink(In("linked-file"), outsideFile);
        Directory.CreateSymbolicLink(In("logs/linked-folder"), _outside);
        File.SetUnixFileMode(_dir, Open755);

        using (var app = new EngineApp(new EngineOptions { DataDirectory = _dir, SharedFolders = ["exports"] }))
        {
            string line = Assert.Single(app.Log.Recent, l => l.Contains("data folder"));
            Assert.Contains("INFO data folder made private to its owner: ", line);
            foreach (string change in new[] { "the folder itself 0755->0700", "logs 0777->0700", "logs/numora.log 0644->0600",
                         "children 0755->0700", "children/2 0755->0700", "children/2/rwer584pcs85 0664->0600", "device-id 0640->0600" })
                Assert.Contains(change, line);
            Assert.DoesNotContain("owner-only-already", line);
            Assert.DoesNotContain("exports", line);
            Assert.DoesNotContain("linked", line);
        }

        var modes = new[] { "", "logs", "logs/numora.log", "children", "children/2", "children/2/rwer584pcs85", "device-id",
            "exports", "exports/stats.csv" }.Select(p => (p, Mode(In(p))));
        Assert.Equal(new[] { ("", "700"), ("logs", "700"), ("logs/numora.log", "600"), ("children", "700"), ("children/2", "700"),
            ("children/2/rwer584pcs85", "600"), ("device-id", "600"), ("exports", "755"), ("exports/stats.csv", "644") }, modes);
        Assert.Equal(("644", "755"), (Mode(outsideFile), Mode(_outside)));

        // Once private, a start changes nothing and says nothing.
        using var again = new EngineApp(new EngineOptions { DataDirectory = _dir, SharedFolders = ["exports"] });
        Assert.DoesNotContain(again.Log.Recent, l => l.Contains("data folder"));
    }

    [Fact]
    public void A_store_its_write_ahead_log_and_shared_memory_a_log_file_and_the_lock_are_owner_only_in_new_folders()
    {
        using var log = new EngineLog();
        log.OpenFile(In("a/logs/numora.log"));
        using var folderLock = DataFolderLock.TryAcquire(In("b"));
        using var prefs = new Preferences(In("c/child/preferences.sqlite"), log);
        prefs.SetInt("BEST_SCORE", 1560);

        // SQLite makes a new database 0644 whatever the umask, and the files beside it get the database's mode.
        var paths = new[] { "a", "a/logs", "a/logs/numora.log", "b", "b/" + DataFolderLock.FileName, "c", "c/child",
            "c/child/preferences.sqlite", "c/child/preferences.sqlite-wal", "c/child/preferences.sqlite-shm" };
        Assert.Equal(paths.Select(p => (p, p.Contains('.') ? "600" : "700")), paths.Select(p => (p, Mode(In(p)))));
    }
}
