using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>
/// A game killed (SIGKILL) in the middle of play: every file loads afterwards, no count goes down, and the attempt
/// log holds exactly the answers counted.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dataDir = GameTestApp.NewTempDirectory("numora-kill-");

    [Fact]
    public void Games_killed_during_play_leave_every_file_loadable_the_counts_never_lower_and_the_log_agreeing()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "scripts", "play-normal.txt");
        var random = new Random(19);
        long before = 0;
        for (int round = 0; round < 3; round++)
        {
            using (var game = GameProcess.Start(new[] { "--headless", "--data-dir", _dataDir, "--server", "http://127.0.0.1:1", "--script", script }))
            {
                game.WaitForOutput("scene 'GameScene_NormalMode' loaded");
                Thread.Sleep(random.Next(20, 200)); // a moment in the middle of play
                game.Signal(9);
                game.WaitForExit();
            }
            var state = DataFolderState.Of(_dataDir);
            Assert.Empty(state.Problems);
            Assert.True(state.Answers >= before, $"round {round}: {state.Answers} answers kept, {before} before");
            Assert.Equal(0, state.Unlogged);
            before = state.Answers;
        }
        Assert.True(before > 0, "no answer was counted before the kills");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
