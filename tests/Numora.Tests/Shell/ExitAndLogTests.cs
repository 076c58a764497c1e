using System.Diagnostics;
using Numora.Engine.Core;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>The edges of a real game process: a hang-up, a full disk at quit, the services' stop, and a crash.</summary>
public sealed class ExitAndLogTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-exit-");
    private string DataDir => Path.Combine(_root, "data");
    private string GameLog => Path.Combine(DataDir, "logs", "numora.log");

    // The second screen is loaded by the script, so the loop is running, and listening for signals, once it is.
    private const string Playing = "scene 'ModeSelecationScene' loaded";

    private GameProcess StartEndless(string dataDir, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Start(new[] { "--headless", "--data-dir", dataDir, "--server", "http://127.0.0.1:1", "--script",
            GameProcess.WriteEndlessScript(_root, "wait 3.5\ntap-if-shown AlertButton_OK\ntap-if-shown SplashSceneScript.m_PrivacyOkButton\ntap SplashSceneScript.m_PlayButton\n") },
            environment: environment);

    [Fact]
    public void A_hang_up_runs_the_quit_path_and_folds_the_stores_journal()
    {
        using var game = StartEndless(DataDir);
        game.WaitForOutput(Playing);
        game.Signal(1);
        Assert.Equal(0, game.WaitForExit(30));
        Assert.Contains("SIGHUP received; quitting", game.Output);
        Assert.Contains("INFO quit", game.Output);
        string wal = Path.Combine(DataDir, "preferences.sqlite-wal");
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log was folded into the store");
    }

    [MountFact]
    public void A_disk_full_at_quit_ends_the_game_normally_and_the_log_says_once_that_it_stops()
    {
        using var disk = Mount.Tiny(Path.Combine(_root, "disk"), 2048);
        string data = Path.Combine(disk.Folder, "data");
        using (var first = StartEndless(data))
        {
            first.WaitForOutput(Playing);
            first.Signal(15);
            Assert.Equal(0, first.WaitForExit(30));
        }
        // The log ends on a page boundary, so the next line needs space the full disk no longer has.
        string log = Path.Combine(data, "logs", "numora.log");
        long length = new FileInfo(log).Length;
        File.AppendAllText(log, new string('.', (int)(4096 - length % 4096 - 1)) + "\n");
        disk.Fill();

        using var game = StartEndless(data);
        game.WaitForOutput(Playing);
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(30));
        Assert.Contains("INFO quit", game.Output);
        Assert.Single(game.Output.Split('\n'), l => l.Contains($"the log file {log} cannot be written"));
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void The_online_services_process_ends_at_once_on_a_stop_signal(string name, int signal)
    {
        int port = FreePorts.Take();
        string log = Path.Combine(_root, "online-services.log");
        // An idle time far beyond the test: only the signal can end the services in time.
        using var services = GameProcess.Start(new[] { "--online-services", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "600", log });
        var clock = Stopwatch.StartNew();
        while (!GameProcessTests.Answers(port)) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the services never answered");

        clock.Restart();
        services.Signal(signal);
        Assert.Equal(0, services.WaitForExit(10));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"ended after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.False(GameProcessTests.Answers(port), "the port is let go");
        Assert.Contains($"online services ending: {name} received", File.ReadAllText(log));
    }

    [Theory]
    [InlineData("game")]
    [InlineData("online services")]
    public void An_error_nobody_catches_is_written_to_the_log_once_with_the_exit_code(string process)
    {
        var crash = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location,
            [StartupHook.Variable] = "1500",
        };
        string log = process == "game" ? GameLog : Path.Combine(_root, "online-services.log");
        using var crashed = process == "game"
            ? StartEndless(DataDir, crash)
            : GameProcess.Start(new[] { "--online-services", FreePorts.Take().ToString(System.Globalization.CultureInfo.InvariantCulture), "600", log }, environment: crash);
        int code = crashed.WaitForExit(60);

        Assert.Equal(134, code);
        var lines = File.ReadAllLines(log).Where(l => l.Contains("unhandled error")).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("ERROR unhandled error; the process ends (exit code 134): System.InvalidOperationException: " + StartupHook.Message, line);
    }

    [Fact]
    public void What_a_killed_write_left_behind_is_removed_at_the_next_start_and_nothing_else()
    {
        var leftovers = new[] { "preferences.json.4242.tmp", "children.json.part", "children/2/save.json.17.tmp", "exports/.numora-stats.csv.99.part", "exports/stats.csv.part" };
        var kept = new[] { "notes.tmp", "exports/stats.csv", "children/2/preferences.sqlite.corrupt-20260101000000", "logs/old.part.txt" };
        foreach (string name in leftovers.Concat(kept))
        {
            string path = Path.Combine(DataDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        // A temp folder of this test's own: other tests' games clean the shared one as they start, and could take
        // this test's scratch folders (or its lock-free moment) away from it.
        string temp = Path.Combine(_root, "tmp");
        string stale = Path.Combine(temp, Numora.Persistence.Leftovers.RefusedScratchPrefix + Guid.NewGuid().ToString("N"));
        string showing = Path.Combine(temp, Numora.Persistence.Leftovers.RefusedScratchPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(stale, "logs"));
        using (var held = Numora.Engine.Platform.DataFolderLock.TryAcquire(showing))
        {
            string quit = Path.Combine(_root, "quit.txt");
            File.WriteAllText(quit, "quit\n");
            using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", quit },
                environment: new Dictionary<string, string> { ["TMPDIR"] = temp + Path.DirectorySeparatorChar });
            Assert.True(game.WaitForExit() == 0, game.Output);
            Assert.Contains("leftovers of a write that never finished", game.Output);
            Assert.True(Directory.Exists(showing), "a scratch folder in use stays");
        }
        Directory.Delete(showing, true);
        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(DataDir, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(DataDir, name)), name));
        Assert.False(Directory.Exists(stale));
    }

    [Fact]
    public void A_repeated_error_is_written_once_and_older_logs_are_kept_in_generations()
    {
        string path = Path.Combine(_root, "logs", "numora.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        for (int generation = 1; generation <= EngineLog.OlderFilesKept + 1; generation++)
        {
            File.WriteAllText(path, $"run {generation}\n" + new string('x', (int)EngineLog.MaxFileBytes));
            using var log = new EngineLog();
            log.OpenFile(path);
            for (int i = 0; i < 4; i++) log.Error("the same trouble");
            log.Error("another trouble");
        }
        Assert.Equal(new[] { "the same trouble", "another trouble" },
            File.ReadAllLines(path).Select(l => l.Split(" ERROR ")[1]));
        // The newest older log is .1; the oldest kept is dropped after the last generation.
        for (int n = 1; n <= EngineLog.OlderFilesKept; n++)
            Assert.StartsWith($"run {EngineLog.OlderFilesKept + 2 - n}", File.ReadLines($"{path}.{n}").First());
        Assert.False(File.Exists($"{path}.{EngineLog.OlderFilesKept + 1}"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
