using System.Net;
using System.Net.Sockets;
using Numora.Foundation;
using Numora.Online.Match;
using Numora.Online.Matchmaking;

namespace Numora.Tests.Online.Match;

public sealed class ConnectionLossTests : OnlineTest
{
    private const string PlayAgain = "AlertButton_" + "Play again";

    private static bool TellsLoss(OnlineDevices.Device d) =>
        d.Host.App.Alerts.IsOpen && d.Host.Text("NativeAlert/Box/Message") == OnLine_CompetitiveManagerScript.ConnectionLostMessage;

    private static bool TellsUnreachable(OnlineDevices.Device d) =>
        d.Host.App.Alerts.IsOpen && d.Host.Text("NativeAlert/Box/Message") == OnLineContainerScript.UnreachableMessage;

    [Fact]
    public async Task Every_loss_in_one_run_stops_the_match_on_both_sides_and_play_again_finds_a_new_one()
    {
        var (a, b) = await _net.Start();
        for (int loss = 1; loss <= 2; loss++)
        {
            await _net.StopServer();
            await _net.Until(() => TellsLoss(a) && TellsLoss(b), $"loss {loss} told on both devices");
            Assert.Equal(OnLine_CompetitiveManagerScript.ConnectionLostTitle, a.Host.Text("NativeAlert/Box/Title"));
            // Time runs on under the alert, and no winner is told for a match nobody could finish.
            await _net.Run(3f);
            Assert.False(a.Host.IsVisible("Game/GameOverContainer") || b.Host.IsVisible("Game/GameOverContainer"));

            await _net.RestartServer();
            a.Host.Tap(PlayAgain);
            await _net.Until(() => a.RoomName != null && a.Overlay.isSetMasterClient, $"ann searching again after loss {loss}");
            b.Host.Tap(PlayAgain);
            await _net.Until(() => a.PlayersListed == 2 && b.PlayersListed == 2 && a.Host.IsVisible("OnLineContainer/GoButton"),
                $"both in one room after loss {loss}");
            Assert.Equal(a.RoomName, b.RoomName);
            a.Host.Tap("OnLineContainer/GoButton");
            await _net.Until(() => a.Mine.arrBingoTile.Count == 25 && b.Mine.arrBingoTile.Count == 25, $"match {loss + 1} running");
        }
    }

    [Fact]
    public async Task The_servers_drain_ends_a_running_match_with_the_same_message()
    {
        var (a, b) = await _net.Start();
        var drain = _net.DrainAndStopServer(TimeSpan.FromSeconds(1));
        await _net.Until(() => drain.IsCompleted && TellsLoss(a) && TellsLoss(b), "the drain's end told on both devices");
        await drain;
        a.Host.Tap("AlertButton_" + OnLine_CompetitiveManagerScript.OkButton);
        a.Host.Frame();
        Assert.Equal(SceneNames.OnlineLobby, a.Host.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task With_no_server_the_child_is_told_after_a_few_seconds_and_try_again_reaches_it_once_it_is_back()
    {
        await _net.StopServer();
        var a = _net.Enter("ann", friendly: false);
        await _net.Until(() => TellsUnreachable(a), "the unreachable alert", frameSeconds: 0.1f);
        Assert.Equal(OnLineContainerScript.TryAgainButton, a.Host.Text("NativeAlert/Box/AlertButton_Try again/Label"));

        await _net.RestartServer();
        a.Host.Tap("AlertButton_" + OnLineContainerScript.TryAgainButton);
        await _net.Until(() => a.RoomName != null, "a room once the server answers");
        // Having a room, no late alert follows.
        await _net.Run(OnLineContainerScript.UnreachableAfterSeconds + 1);
        Assert.False(a.Host.App.Alerts.IsOpen);
    }

    [Fact]
    public async Task A_server_that_takes_the_connection_and_never_answers_is_told_too_and_back_returns_to_the_lobby()
    {
        using var frozen = new TcpListener(IPAddress.Loopback, 0);
        frozen.Start();
        var a = _net.Enter("ann", friendly: false, serverUrl: $"http://127.0.0.1:{((IPEndPoint)frozen.LocalEndpoint).Port}");
        await _net.Until(() => TellsUnreachable(a), "the unreachable alert", frameSeconds: 0.1f);

        a.Host.Back();
        a.Host.Frame();
        Assert.Equal(SceneNames.OnlineLobby, a.Host.App.Scenes.ActiveSceneName);
    }
}
