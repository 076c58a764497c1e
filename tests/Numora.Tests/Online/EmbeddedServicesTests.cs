using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Numora.Online;
using Numora.Online.Wire;

namespace Numora.Tests.Online;

/// <summary>
/// The game's own executable, run as a player would: the online services it starts for this computer run in
/// a process of their own, started by the first online screen and not at launch, and they outlive the game.
/// </summary>
public sealed class EmbeddedServicesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("numora-embedded-").FullName;
    private readonly int _port = FreePorts.Take();

    private string Url => $"http://127.0.0.1:{_port}";

    public void Dispose()
    {
        // Deletion is best effort: a file still held open by a process raises IOException, which
        // must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A completed TCP connection counts as running and a SocketException as not running. No
    /// request is sent, so this says nothing about the state of the services beyond listening.
    /// </summary>
    private bool Answers()
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, _port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task Until(Func<bool> condition, string what, TimeSpan? limit = null, params RealtimeClient[] pumped)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Pumping comes before the test, so events delivered in this round count at once. The
            // time limit is checked only after the condition has failed, which gives a late
            // success one last chance.
            foreach (var c in pumped) c.Pump();
            if (condition()) return;
            Assert.True(clock.Elapsed < (limit ?? TimeSpan.FromSeconds(15)), "timed out waiting for: " + what);
            await Task.Delay(20);
        }
    }

    private Process StartGame(string name, string script, string? display, params string[] extra) =>
        GameProcess.Start(_dir, name, script, Url, display, ["--Online:EmbeddedIdleSeconds=4", .. extra]);

    private static Task<(int Code, string Output)> Finish(Process game) => GameProcess.Finish(game);

    [Fact]
    public async Task A_game_that_never_opens_an_online_screen_starts_no_services()
    {
        using var game = StartGame("offline", "expect-scene SplashScene\nwait 2\nquit\n", display: null);
        var (code, output) = await Finish(game);
        Assert.True(code == 0, output);
        // Services outlive the game by their idle time, so any that had been started would still
        // be listening this soon after the exit.
        Assert.False(Answers(), "nothing listens on the services' port");
    }

    [WindowFact]
    public async Task The_first_game_closing_leaves_the_second_games_match_running_and_the_services_end_when_nobody_is_left()
    {
        // The first game opens the lobby, which starts the services, and stays a few seconds before it quits.
        using var first = StartGame("first", "expect-scene OnLineModeScene\nwait 8\nquit\n", TestDisplay.Ensure(),
            "--StartScene=OnLineModeScene");
        await Until(Answers, "the services the lobby started", TimeSpan.FromSeconds(20));

        // The second game and its opponent meet in a match on those services.
        await using var host = new RealtimeClient();
        await using var guest = new RealtimeClient();
        var lost = new List<string>();
        // Collects disconnects from both clients for the whole test. The list must still be empty
        // after the first game has gone.
        host.Disconnected += cause => lost.Add("host: " + cause);
        guest.Disconnected += cause => lost.Add("guest: " + cause);
        var calls = new List<RemoteCall>();
        guest.RpcReceived += calls.Add;
        foreach (var client in new[] { host, guest })
        {
            client.Connect(Url, "1.0");
            await Until(() => client.IsConnected, "connected", null, client);
            client.JoinLobby();
            await Until(() => client.InLobby, "in the lobby", null, client);
        }
        host.CreateRoom("48213", 2, isVisible: false);
        await Until(() => host.InRoom, "the room is made", null, host);
        guest.JoinRoom("48213");
        await Until(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, "both in the match", null, host, guest);
        // Guards the premise: had the first game already quit, the match would not show that it
        // survives that game's closing.
        Assert.False(first.HasExited, "the first game is still open while the match begins");

        var (code, output) = await Finish(first);
        Assert.True(code == 0, output);

        var hero = host.Instantiate("OnLinePlayer")!;
        // The call is sent only after the first game has exited, so its arrival shows that the
        // services still relay between the two clients.
        host.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "12,7,3");
        await Until(() => calls.Count == 1, "the guest gets the host's call after the first game closed", null, host, guest);
        Assert.Equal(["12,7,3"], calls[0].Args);
        Assert.Empty(lost);

        // Both clients must leave before the wait, because the idle time runs only while no game
        // is connected. The await using declarations dispose them again at the end of the method,
        // so DisposeAsync has to accept a second call.
        await host.DisposeAsync();
        await guest.DisposeAsync();
        await Until(() => !Answers(), "the services end once no game is connected", TimeSpan.FromSeconds(20));

        // Nobody reads the services' console after the first game is gone: they said what they did in its log folder.
        var serviceLog = await File.ReadAllTextAsync(Path.Combine(_dir, "first", "logs", "online-services.log"));
        Assert.Contains($"listening on port {_port}", serviceLog);
        Assert.Contains("ending: no game connected for 4 s", serviceLog);
    }
}
