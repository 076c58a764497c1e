using Numora.Engine.Platform;
using Numora.Testing;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>
/// A game with a window begins opening it before its configuration is read and builds the game beside it:
/// a start-up that ends early still ends as it always did, without showing the window, and the game that
/// runs is the one its own configuration and data folder make.
/// </summary>
public sealed class WindowedStartTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-shown-");
    private string DataDir => Path.Combine(_root, "data");

    public WindowedStartTests() => TestDisplay.Ensure();

    [WindowTheory]
    [InlineData("config", "configuration file")]
    [InlineData("script", "cannot read script")]
    [InlineData("option", "usage: Numora")]
    public void A_start_refused_before_the_window_shows_says_why_and_touches_no_data(string broken, string said)
    {
        string app = GameProcess.CopyOfGameFolder(Path.Combine(_root, "app"));
        if (broken == "config") File.WriteAllText(Path.Combine(app, "numora.config.json"), "{\"Online\": {");
        string script = broken == "script" ? Path.Combine(_root, "no-such-script.txt") : Quit();
        var args = new List<string> { "--data-dir", DataDir, "--Audio=false", "--script", script };
        if (broken == "option") args.AddRange(new[] { "--seed", "abc" });
        using var game = GameProcess.Start(args, app);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(said, game.Output);
        // With the sound off, a window's frontend says so the moment it is made: none was.
        Assert.DoesNotContain("Numora window:", game.Output);
        Assert.All(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.True(line.StartsWith("Numora: ") || line.StartsWith("usage: "), line));
        Assert.False(Directory.Exists(DataDir));
    }

    [WindowFact]
    public void An_export_without_headless_writes_its_file_and_opens_no_window()
    {
        string csv = Path.Combine(_root, "stats.csv");
        using var game = GameProcess.Start(new[] { "--data-dir", DataDir, "--Audio=false", "--export-stats", csv });

        Assert.Equal(0, game.WaitForExit());
        Assert.True(File.Exists(csv), game.Output);
        Assert.DoesNotContain("Numora window:", game.Output);
    }

    [WindowFact]
    public void A_second_game_shows_its_alert_in_the_window_begun_for_it()
    {
        Directory.CreateDirectory(DataDir);
        using var held = DataFolderLock.TryAcquire(DataDir);
        Assert.NotNull(held);
        string shot = Path.Combine(_root, "refused.png");
        using var game = GameProcess.Start(new[] { "--data-dir", DataDir, "--Audio=false", "--script",
            Quit($"expect-text Title Numora is already open\nshot {shot}") });

        Assert.Equal(SecondGame.ExitCode, game.WaitForExit());
        Assert.Contains("already open on the data folder", game.Output);
        Assert.True(File.Exists(shot), game.Output);
    }

    [WindowFact]
    public void The_game_built_beside_the_opening_window_runs_on_its_own_configuration_and_data_folder()
    {
        using var game = GameProcess.Start(new[] { "--data-dir", DataDir, "--Audio=false", "--StartScene=ModeSelecationScene",
            "--script", Quit("expect-scene ModeSelecationScene") });

        Assert.True(game.WaitForExit() == 0, game.Output);
        Assert.True(File.Exists(Path.Combine(DataDir, "preferences.sqlite")), game.Output);
    }

    private string Quit(string steps = "")
    {
        string path = Path.Combine(_root, "quit-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, steps + "\nquit\n");
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
