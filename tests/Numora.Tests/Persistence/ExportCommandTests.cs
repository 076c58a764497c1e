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

        var read = Csv.Read(csv);
        Assert.True(read.HasByteOrderMark);
        Assert.Equal(StatsExport.Header, string.Join(",", read.Header));
        // The five facts answered, each once and right, at a local time with its offset.
        var rows = read.Rows;
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Equal(("1", "1", "0", "100%"), (r["asked"], r["right"], r["wrong"], r["share right"])));
        Assert.All(rows, r => Assert.InRange(DateTimeOffset.Parse(r["last answered"], CultureInfo.InvariantCulture).UtcDateTime,
            DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1)));

        using var all = GameProcess.Start(new[] { "--export-stats", csv, "--all", "--data-dir", DataDir });
        Assert.True(all.WaitForExit() == 0, all.Output);
        var every = Csv.Read(csv).Rows;
        Assert.Equal(NormalGame.AllTens.Length, every.Count);
        Assert.Equal(5, every.Sum(r => int.Parse(r["right"], CultureInfo.InvariantCulture)));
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

    [Theory]
    [InlineData("a link to a file", false)]
    [InlineData("a dangling link", false)]
    [InlineData("a device node", false)]
    [InlineData("a folder", false)]
    [InlineData("a regular file", true)]
    [InlineData("a name in a missing folder", true)]
    public void An_export_writes_only_a_regular_file_or_a_new_name_and_leaves_nothing_else_behind(string at, bool written)
    {
        Directory.CreateDirectory(DataDir);
        string outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "not the export's");
        string folder = Path.Combine(_root, "out");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "stats.csv");
        switch (at)
        {
            case "a link to a file": File.CreateSymbolicLink(path, outside); break;
            case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(_root, "nowhere.txt")); break;
            case "a device node": Assert.True(Mount.Run("mknod", path, "c", "1", "3"), "mknod needs root"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a regular file": File.WriteAllText(path, "old"); break;
            case "a name in a missing folder": path = Path.Combine(folder, "new", "deeper", "stats.csv"); break;
        }
        var before = new FileInfo(path).LinkTarget;

        using var export = GameProcess.Start(new[] { "--export-stats", path, "--data-dir", DataDir });
        int code = export.WaitForExit();

        Assert.False(Directory.EnumerateFiles(_root, "*.part", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }).Any(), "a temporary file stayed");
        Assert.Equal("not the export's", File.ReadAllText(outside));
        if (written)
        {
            Assert.True(code == 0, export.Output);
            Assert.Equal(StatsExport.Header, File.ReadLines(path).First());
            return;
        }
        Assert.Equal(1, code);
        Assert.Contains($"cannot write {path}: ", export.Output);
        Assert.DoesNotContain(".part", export.Output);
        Assert.Equal(before, new FileInfo(path).LinkTarget);
        Assert.Equal(at switch { "a folder" => Numora.Engine.Storage.SafeFile.Kind.Folder, "a device node" => Numora.Engine.Storage.SafeFile.Kind.Special, _ => Numora.Engine.Storage.SafeFile.Kind.Link },
            Numora.Engine.Storage.SafeFile.KindOf(path));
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
