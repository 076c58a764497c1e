using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

public sealed class LimitsTests : IAsyncLifetime
{
    private readonly LogSink _sink = new();
    private NumoraServerHost _host = null!;
    private readonly List<IAsyncDisposable> _owned = [];

    public async Task InitializeAsync() =>
        _host = await Servers.StartAsync(_sink, new NumoraServerOptions { Limits = new ServerLimits { MessagesPerSecond = 5, MessageBurst = 10 } });

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
        await _host.DisposeAsync();
    }

    private Task<(Player A, Player B, NetworkObjectInfo HeroA)> Pair() => SeatedPair.Start(_host.Url, _host.Url, _owned);

    [Theory]
    [InlineData("flood")]
    [InlineData("oversized")]
    public async Task A_client_breaking_the_limits_is_disconnected_and_the_other_player_is_told(string abuse)
    {
        var (a, b, hero) = await Pair();
        if (abuse == "flood")
        {
            for (var i = 0; i < 40; i++) a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "1");
        }
        else
        {
            a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, new string('1', 20_000));
        }
        await Frames.Until(() => a.Saw("disconnected"), "the abuser is cut off", a, b);
        await Frames.Until(() => b.Saw("left:1") && b.Saw("master:2"), "the other player sees the abuser leave", a, b);
        Assert.Equal(RealtimeState.Disconnected, a.Client.State);
        Assert.Null(a.Client.CurrentRoom);
        Assert.True(b.Calls.Count <= 10, $"{b.Calls.Count} calls got through");
        if (abuse == "flood") Assert.True(_sink.Contains("cut off for flooding"));
    }

    [Fact]
    public async Task A_lost_server_is_reported_once_and_not_reconnected()
    {
        var (a, b, _) = await Pair();
        await _host.StopAsync();
        await Frames.Until(() => a.Saw("disconnected") && b.Saw("disconnected"), "both see the loss", a, b);
        // With the server gone no message can follow to mark the end of the check, so it keeps watching a while.
        await Frames.For(TimeSpan.FromSeconds(1), a, b);
        Assert.Single(a.Log, l => l == "disconnected");
        Assert.Equal(RealtimeState.Disconnected, a.Client.State);
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public async Task Leaving_and_disconnecting_on_purpose_raise_no_disconnect_event()
    {
        var (a, b, _) = await Pair();
        int queued = a.Queued;
        a.Client.LeaveRoom();
        Assert.False(a.Client.InRoom);
        await Frames.Until(() => b.Saw("left:1") && a.Queued > queued, "bob sees ann leave, and ann has her reply", a, b);
        queued = a.Queued;
        a.Client.Disconnect();
        Assert.False(a.Client.IsConnected);
        // The closing connection reports its end through the queue too; that is the last it can say.
        await Frames.Until(() => a.Queued > queued, "the closed connection's last event", a);
        Assert.DoesNotContain("disconnected", a.Log);
    }

    [Theory]
    [InlineData("unreachable", "1.0")]
    [InlineData("not a url", "1.0")]
    [InlineData(null, "bad version!")]
    public async Task A_failed_connect_is_reported_with_a_cause(string? url, string version)
    {
        var p = new Player("pat");
        _owned.Add(p);
        string? cause = null;
        p.Client.ConnectFailed += c => cause = c;
        p.Client.Connect(url == "unreachable" ? Servers.UnreachableUrl() : url ?? _host.Url, version);
        await Frames.Until(() => p.Saw("connect-failed"), "the failure", p);
        Assert.False(string.IsNullOrWhiteSpace(cause));
        Assert.Equal(RealtimeState.Disconnected, p.Client.State);
    }
}
