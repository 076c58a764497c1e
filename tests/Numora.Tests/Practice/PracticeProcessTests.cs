using System.Globalization;
using Numora.Reports;
using Numora.Testing;
using Numora.Tests.Support;

namespace Numora.Tests.Practice;

/// <summary>The practice game played by the real game process, headless, and its answers exported from the command line.</summary>
public sealed class PracticeProcessTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-practice-");
    private string DataDir => Path.Combine(_root, "data");

    [Fact]
    public void A_headless_practice_script_on_a_fresh_folder_exits_0_and_leaves_answers_the_export_writes()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "scripts", "play-practice.txt");
        using (var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", script }))
            Assert.True(game.WaitForExit(180) == 0, game.Output);

        string csv = Path.Combine(_root, "answers.csv");
        using (var export = GameProcess.Start(new[] { "--data-dir", DataDir, "--export-attempts", csv }))
            Assert.True(export.WaitForExit() == 0, export.Output);

        var rows = File.ReadAllLines(csv);
        Assert.Equal(AttemptsExport.Header, rows[0]);
        Assert.True(rows.Length > 10, $"{rows.Length - 1} answers");
        foreach (string row in rows.Skip(1))
        {
            var f = row.Split(',');
            Assert.Equal(10, f.Length);
            Assert.True(DateTimeOffset.TryParseExact(f[1], "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), f[1]);
            Assert.Equal("addition", f[2]);
            Assert.Equal("1", f[3]);
            Assert.Matches(@"^\d+ \+ \d+$", f[4]);
            Assert.Matches(@"^\d+$", f[5]);
            Assert.Contains(f[6], new[] { "0", "1" });
            Assert.True(double.TryParse(f[7], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds >= 0, f[7]);
            Assert.Equal("pointer", f[8]);
            Assert.Equal("practice", f[9]);
        }
        Assert.Contains(rows.Skip(1), r => r.Split(',')[6] == "1");
    }

    [WindowFact]
    public void A_practice_game_in_a_real_window_runs_from_the_mode_selection_to_its_results_and_the_parents_grid()
    {
        TestDisplay.Ensure();
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "practice-shots.txt"))
            .Replace("shot practice-", "shot " + _root + "/practice-", StringComparison.Ordinal);
        string path = Path.Combine(_root, "shots.txt");
        File.WriteAllText(path, script);
        using (var game = GameProcess.Start(new[] { "--seed", "11", "--data-dir", DataDir, "--Audio=false", "--script", path }))
            Assert.True(game.WaitForExit(180) == 0, game.Output);

        // A blank window's picture packs into a few kilobytes; each screen here is a busy one.
        foreach (string shot in new[] { "modes", "board", "picture", "results", "parents-grid" })
            Assert.True(new FileInfo(Path.Combine(_root, $"practice-{shot}.png")).Length > 20_000, shot);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
