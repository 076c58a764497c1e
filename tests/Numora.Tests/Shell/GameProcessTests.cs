using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online.Wire;
using Numora.Engine.Platform;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>The game started as a real process: what it refuses, and how it ends.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string _root = GameTestApp.NewTempDirectory("numora-proc-");
    private string DataDir => Path.Combine(_root, "data");

    [Theory]
    [InlineData("--seed", "abc")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--server", "not-a-url")]
    public void A_bad_command_line_value_exits_2_with_the_usage_line(string option, string value)
    {
        using var game = GameProcess.Start(new[] { "--headless", option, value });
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(option, game.Output);
        Assert.Contains(CommandLine.Usage, game.Output);
    }

    [Theory]
    [InlineData("--help", "  --data-dir DIR ")]
    [InlineData("--version", "Numora 1.")]
    [InlineData("--man-page", ".TH NUMORA 6 ")]
    public void Help_version_and_the_manual_page_print_and_exit_0_touching_nothing(string option, string expected)
    {
        using var game = GameProcess.Start(new[] { option, "--data-dir", DataDir });
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(expected, game.Output);
        Assert.False(Directory.Exists(DataDir));
    }

    [Theory]
    [InlineData("{\"Online\": {")]
    [InlineData("")]
    [InlineData("\u0001\u0002 binary \u00ff")]
    [InlineData("[1, 2]")]
    public void A_bad_configuration_file_stops_the_start_with_one_line_naming_it(string text)
    {
        string app = GameProcess.CopyOfGameFolder(Path.Combine(_root, "app"));
        string configPath = Path.Combine(app, "numora.config.json");
        File.WriteAllText(configPath, text);
        using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", Quit() }, app);

        Assert.Equal(2, game.WaitForExit());
        string line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(configPath, line);
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void A_missing_configuration_file_is_a_warning_and_the_game_runs()
    {
        string app = GameProcess.CopyOfGameFolder(Path.Combine(_root, "app"));
        File.Delete(Path.Combine(app, "numora.config.json"));
        using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", Quit("expect-scene SplashScene") }, app);

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("WARN configuration file " + Path.Combine(app, "numora.config.json") + " is missing", game.Output);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_how_to_run_one_and_touches_nothing()
    {
        Directory.CreateDirectory(DataDir);
        using var held = DataFolderLock.TryAcquire(DataDir);
        Assert.NotNull(held);
        var before = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();

        using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", Quit() });
        Assert.Equal(SecondGame.ExitCode, game.WaitForExit());
        Assert.Contains("already open on the data folder", game.Output);
        Assert.Contains("--data-dir", game.Output);
        Assert.Equal(before, Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());

        using (var spanish = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--Language=es", "--script", Quit() }))
        {
            Assert.Equal(SecondGame.ExitCode, spanish.WaitForExit());
            Assert.Contains("Ya hay otra partida de Numora abierta con la carpeta de datos", spanish.Output);
        }

        held!.Dispose();
        using var after = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--script", Quit() });
        Assert.Equal(0, after.WaitForExit());
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_signal_runs_the_quit_path_and_leaves_the_online_services_the_game_started_to_end_by_themselves(int signal)
    {
        int port = FreePorts.Take();
        string script = GameProcess.WriteEndlessScript(_root);
        using var game = GameProcess.Start(new[] { "--headless", "--data-dir", DataDir, "--server", $"http://127.0.0.1:{port}",
            "--StartScene=OnLineModeScene", "--Online:EmbeddedIdleSeconds=1", "--script", script });
        game.WaitForOutput("online services starting in the background");
        // The scene loads in the first frame of the loop, and the loop starts listening for signals before it.
        game.WaitForOutput("scene 'OnLineModeScene' loaded");
        // The services are a second process starting up; a busy machine can take its time over that.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Answers(port)) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the services never answered");
        // A connection of the test's own keeps the services from ending of idleness however slowly the game quits,
        // so only the game stopping them can make them go before it is closed.
        var watcher = new HubConnectionBuilder()
            .WithUrl($"http://127.0.0.1:{port}{HubPaths.Realtime}", HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .Build();
        await using (watcher)
        {
            await watcher.StartAsync();

            game.Signal(signal);
            // An ignored signal leaves the endless script running, so any bound catches it; this one is for a busy machine.
            Assert.Equal(0, game.WaitForExit(30));
            Assert.Contains("received; quitting", game.Output);
            Assert.Contains("INFO quit", game.Output);
            // The services belong to no game: still there after it.
            Assert.True(Answers(port), "the services outlive the game");
            Assert.Equal(HubConnectionState.Connected, watcher.State);
            await watcher.StopAsync();
        }
        // Then gone once nobody has used them for a second.
        clock.Restart();
        while (true)
        {
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                break;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(100);
            }
        }
    }

    private string Quit(string steps = "")
    {
        string path = Path.Combine(_root, "quit-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, steps + "\nquit\n");
        return path;
    }

    internal static bool Answers(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            Thread.Sleep(50);
            return false;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
