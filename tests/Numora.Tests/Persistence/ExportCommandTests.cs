using System.Globalization;
using Numora.Persistence;
using Numora.Reports;
using Numora.Tests.Bingo;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

/// <summary>The export from the command line, on a data folder a scripted game has just played on.</summary>
public sealed class ExportCommandTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-export-");
    private string DataDir => Path.Combine(_root, "data");

    [Fact]
    public void A_scripted_game_then_export_stats_writes_its_answers_with_no_window_and_exits_0()
    {
        Directory.CreateDirectory(DataDir);
        // Every tile of this bank is right, so five taps along the top row make the bingo.
        File.WriteAllText(Path.Combine(DataDir, "Questions"), NormalGame.BankJson(NormalGame.AllTens));
        string script = Path.Combine(_root, "play.txt");
        File.WriteAllLines(script, new[] { "expect-scene GameScene_NormalMode", "wait 2.5" }
            .Concat(Enumerable.Range(0, 5).SelectMany(t => new[] { $"tap Tile_{t}", "wait 2.2" }))
            .Concat(new[] { "wait 3.5", "expect-visible GameOverPopup", "quit" }));
        using (var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", script, "--StartScene=GameScene_NormalMode", "--Ads:Enabled=false" }))
            Assert.True(game.WaitForExit() == 0, game.Output);

        string csv = Path.Combine(_root, "out", "stats.csv");
        using var export = GameProcess.Start(new[] { "--export-stats", csv, "--data-dir", DataDir });
        Assert.True(export.WaitForExit() == 0, export.Output);
        Assert.Contains(Path.GetFullPath(csv), export.Output);

        var lines = File.ReadAllLines(csv);
        Assert.Equal(StatsExport.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(NormalGame.AllTens.Length, rows.Count);
        Assert.Equal(5, rows.Sum(r => int.Parse(r[4], CultureInfo.InvariantCulture)));
        Assert.All(rows, r => Assert.Equal("0", r[5]));
        var answered = rows.Where(r => r[4] != "0").ToList();
        Assert.All(answered, r => Assert.InRange(DateTime.Parse(r[6], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal),
            DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1)));
        Assert.All(rows.Except(answered), r => Assert.Equal("", r[6]));
    }

    [Fact]
    public void An_export_that_cannot_be_written_says_so_and_fails()
    {
        Directory.CreateDirectory(DataDir);
        string blocked = Path.Combine(_root, "a-file");
        File.WriteAllText(blocked, "");
        using var export = GameProcess.Start(new[] { "--export-stats", Path.Combine(blocked, "stats.csv"), "--data-dir", DataDir });
        Assert.Equal(1, export.WaitForExit());
        Assert.Contains("cannot write", export.Output);
    }

    [Fact]
    public void An_export_while_a_game_plays_on_the_folder_is_refused_with_no_window()
    {
        Directory.CreateDirectory(DataDir);
        using var held = Numora.Engine.Platform.DataFolderLock.TryAcquire(DataDir);
        string csv = Path.Combine(_root, "stats.csv");
        using var export = GameProcess.Start(new[] { "--export-stats", csv, "--data-dir", DataDir });
        Assert.Equal(SecondGame.ExitCode, export.WaitForExit());
        Assert.Contains("already open on the data folder", export.Output);
        Assert.False(File.Exists(csv));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
