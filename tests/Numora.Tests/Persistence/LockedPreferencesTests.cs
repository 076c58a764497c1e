using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Engine.Storage;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

/// <summary>The game started while another program holds the preferences database locked.</summary>
public sealed class LockedPreferencesTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-locked-");
    private string DataDir => Path.Combine(_root, "data");
    private string DbPath => Path.Combine(DataDir, "preferences.sqlite");

    // Takes SQLite's exclusive lock on the file, says so, and holds it until its input closes.
    private const string LockHolder = """
        import sqlite3, sys
        db = sqlite3.connect(sys.argv[1], isolation_level=None)
        db.executescript("PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'none';")
        print("locked", flush=True)
        sys.stdin.read()
        db.execute("ROLLBACK")
        db.close()
        """;

    private const string Notice =
        "Numora cannot save right now: another program is using the saved progress. You can keep playing, but what you do now may not be kept.";

    [PythonFact]
    public void The_game_waits_out_the_busy_timeout_plays_on_in_memory_and_the_values_stored_before_read_back()
    {
        using (var before = new Preferences(DbPath, new EngineLog()))
        {
            before.SetInt(Constants.BEST_SCORE, 1560);
            before.SetString(LocalStorageKeys.PLAYER_NAME, "Ada");
        }
        string script = Path.Combine(_root, "play-on.txt");
        File.WriteAllLines(script, new[]
        {
            "wait 1",
            $"expect-text NativeAlert/Box/Message \"{Notice}\"",
            "tap AlertButton_OK",
            "wait 0.5",
            "tap-if-shown SplashSceneScript.m_PrivacyOkButton",
            "tap SplashSceneScript.m_PlayButton",
            "wait 0.6",
            "tap-if-shown HouseAd_Close",
            "expect-scene ModeSelecationScene",
            "quit",
        });

        var holder = StartLockHolder();
        try
        {
            var clock = Stopwatch.StartNew();
            using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--server", "http://127.0.0.1:1", "--script", script });
            int code = game.WaitForExit();
            // It waited for the lock (the busy timeout), and not for SQLite's half a minute.
            Assert.InRange(clock.Elapsed, Preferences.DefaultBusyTimeout, TimeSpan.FromSeconds(20));
            Assert.True(code == 0, game.Output);
            Assert.Contains("are locked by another program", game.Output);
            Assert.Contains("running on in memory", game.Output);
            Assert.False(holder.HasExited, "the lock holder ended before the game did");
            holder.StandardInput.Close();
            Assert.True(holder.WaitForExit(10_000), "the lock holder did not let go");
            Assert.Equal(0, holder.ExitCode);
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
            holder.Dispose();
        }

        var log = new EngineLog();
        using var after = new Preferences(DbPath, log);
        Assert.Null(after.Trouble);
        Assert.Equal((1560, "Ada"), (after.GetInt(Constants.BEST_SCORE), after.GetString(LocalStorageKeys.PLAYER_NAME)));
        Assert.Empty(Directory.GetFiles(DataDir, "preferences.sqlite.corrupt-*"));
    }

    private Process StartLockHolder()
    {
        var start = new ProcessStartInfo(TestMachine.RequireProgram("python3", "python3"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(LockHolder);
        start.ArgumentList.Add(DbPath);
        var holder = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        var said = holder.StandardOutput.ReadLineAsync();
        if (!said.Wait(TimeSpan.FromSeconds(15)) || said.Result != "locked")
        {
            holder.Kill();
            throw new InvalidOperationException("the lock holder did not take the lock: " + holder.StandardError.ReadToEnd());
        }
        return holder;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
