using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online.Wire;
using Numora.Server.Limits;
using Microsoft.Extensions.DependencyInjection;

namespace Numora.Online.Tests;

/// <summary>Senders that flood the hubs, each the way a hostile client would, on one node and on a Redis node.</summary>
public sealed class FloodTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    private const string CutLine = "cut off for flooding";

    // Each frame is a whole message of its kind; none of them reaches a hub method.
    [RedisTheory]
    [InlineData("single", "{\"type\":1,\"target\":\"NoSuchMethod\",\"arguments\":[1]}")]
    [InlineData("cluster", "{\"type\":1,\"target\":\"NoSuchMethod\",\"arguments\":[1]}")]
    [InlineData("single", "{\"type\":1,\"target\":\"Rpc\",\"arguments\":[\"x\",{},[],7]}")]
    [InlineData("cluster", "{\"type\":1,\"target\":\"Rpc\",\"arguments\":[\"x\",{},[],7]}")]
    [InlineData("single", "{\"type\":6}")]
    [InlineData("cluster", "{\"type\":6}")]
    [InlineData("single", "{\"type\":1,\"target\":\"Hello\",\"arguments\":[\"1.0\"]}")]
    public async Task A_flood_of_any_message_is_cut_off_with_one_log_line(string topology, string message)
    {
        var node = topology == "single" ? cluster.Single : cluster.Node2;
        var counters = node.Services.GetRequiredService<ICallLimiterCounters>();
        var cutsBefore = counters.Cuts;
        var linesBefore = cluster.Sink.Lines.Count(l => l.Contains(CutLine, StringComparison.Ordinal));
        await using var attacker = await RawSocket.ConnectAsync(node.Url, HubPaths.Realtime);

        // Five times the burst, in a few large writes, as fast as the socket takes them.
        var burst = ClusterFixture.Limits.MessageBurst;
        try
        {
            for (var batch = 0; batch < 5; batch++)
                await attacker.SendAsync(string.Concat(Enumerable.Repeat(message + RawSocket.Separator, burst)));
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // Cut off while still writing.
        }
        await attacker.UntilClosed();

        Assert.Equal(cutsBefore + 1, counters.Cuts);
        Assert.True(counters.Dropped > 0);
        var cutLines = cluster.Sink.Lines.Where(l => l.Contains(CutLine, StringComparison.Ordinal)).ToList();
        Assert.Equal(linesBefore + 1, cutLines.Count);
        Assert.Contains("RealtimeHub", cutLines[^1]);
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task An_address_whose_connections_keep_being_cut_slows_its_newcomers_but_lets_them_in(string topology)
    {
        var delay = TimeSpan.FromSeconds(0.5);
        var nodes = await cluster.StartNodesAsync(topology, o =>
        {
            o.Limits.CutsBeforePenalty = 2;
            o.Limits.PenaltySeconds = 60;
            o.Limits.RefusalDelaySeconds = delay.TotalSeconds;
        });
        try
        {
            var honest = new Player("ann");
            await using var _ = honest;
            await honest.ConnectToLobby(nodes[^1].Url);
            var flood = string.Concat(Enumerable.Repeat("{\"type\":6}" + RawSocket.Separator, ClusterFixture.Limits.MessageBurst * 3));
            for (var i = 0; i < 2; i++)
            {
                await using var attacker = await RawSocket.ConnectAsync(nodes[^1].Url, HubPaths.Realtime);
                await attacker.SendAsync(flood);
                await attacker.UntilClosed();
            }
            Assert.True(cluster.Sink.Contains("new connections slowed by 0.5 s for 60 s"));

            // A newcomer behind the same address gets in, after the pause; the player already connected is not touched.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var newcomer = new Player("bob");
            await using var __ = newcomer;
            await newcomer.ConnectToLobby(nodes[^1].Url);
            Assert.True(clock.Elapsed >= delay, $"the newcomer got in after {clock.Elapsed.TotalSeconds:0.00} s, without the pause");
            honest.Client.CreateRoom(RoomNames.Next(), 2, isVisible: false);
            Assert.Equal("joined", await honest.WaitForAny("joined", "create-failed:" + JoinStatus.Invalid));
            using (var http = new HttpClient())
                Assert.True((await http.GetAsync(nodes[^1].Url + "/")).IsSuccessStatusCode, "paths other than the hubs stay open");
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_address_opening_connections_faster_than_a_household_could_is_refused_until_it_slows_down()
    {
        await using var node = (await cluster.StartNodesAsync("single", o =>
        {
            o.Limits.ConnectionBurstPerAddress = 3;
            o.Limits.ConnectionsPerAddressPerSecond = 2;
            o.Limits.RefusalDelaySeconds = 0.1;
            o.Limits.LimitLoopbackConnections = true;
        }))[0];
        var open = new List<RawSocket>();
        try
        {
            for (var i = 0; i < 3; i++) open.Add(await RawSocket.ConnectAsync(node.Url, HubPaths.Realtime));
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => RawSocket.ConnectAsync(node.Url, HubPaths.Realtime));
            Assert.Contains("429", refused.ToString());
            Assert.True(cluster.Sink.Contains("refused new connections: it opens more than 3 at once or 2 a second"));

            // Within a second the address has a token again.
            await Task.Delay(TimeSpan.FromSeconds(0.6));
            open.Add(await RawSocket.ConnectAsync(node.Url, HubPaths.Realtime));
        }
        finally
        {
            foreach (var s in open) await s.DisposeAsync();
        }
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task One_user_id_on_many_connections_shares_one_budget(string topology)
    {
        var (first, second) = cluster.Nodes(topology);
        var user = "flo" + Guid.NewGuid().ToString("N")[..8] + "123456";
        var connections = new List<HubConnection>();
        try
        {
            for (var i = 0; i < 10; i++)
            {
                var hub = await RawHub.ConnectAsync(i % 2 == 0 ? first : second, HubPaths.Chat);
                connections.Add(hub);
                var auth = await hub.InvokeAsync<AuthReply>(ChatMethods.Authenticate, "app", "1.1", user, "secret-of-the-flooding-device");
                Assert.True(auth.Ok, auth.Reason);
            }
            var linesBefore = cluster.Sink.Lines.Count(l => l.Contains(CutLine, StringComparison.Ordinal));
            // Each connection stays well inside its own budget; together, on one node, they pass the user's.
            var calls = connections.SelectMany(hub => Enumerable.Range(0, 12).Select(_ =>
                hub.InvokeAsync<bool>(ChatMethods.SetStatus, ChatUserStatus.Online, null)));
            await Task.WhenAll(calls.Select(async call =>
            {
                try
                {
                    await call;
                }
                catch (Exception)
                {
                    // Calls of a connection that was cut never get their answer.
                }
            }));
            await Frames.Until(() => connections.Any(h => h.State == HubConnectionState.Disconnected), "a connection of the user is cut");
            var line = cluster.Sink.Lines.Where(l => l.Contains(CutLine, StringComparison.Ordinal)).Skip(linesBefore).First();
            Assert.Contains(user, line);
        }
        finally
        {
            foreach (var hub in connections) await hub.DisposeAsync();
        }
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task A_socket_that_never_says_hello_is_closed(string topology)
    {
        var url = topology == "single" ? cluster.Single.Url : cluster.Node1.Url;
        await using var silent = await RawSocket.ConnectAsync(url, HubPaths.Realtime, handshake: false);
        Assert.All(await silent.UntilClosed(), frame => Assert.Contains("Handshake was canceled", frame));

        // A plain TCP connection that sends nothing at all is closed as well.
        using var tcp = new System.Net.Sockets.TcpClient();
        var uri = new Uri(url);
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using var timeout = new CancellationTokenSource(Frames.Timeout);
        var read = await tcp.GetStream().ReadAsync(new byte[16], timeout.Token);
        Assert.Equal(0, read);
    }

    [RedisTheory]
    [InlineData("longPolling")]
    [InlineData("serverSentEvents")]
    public async Task Only_websockets_are_offered(string transport)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsync(cluster.Single.Url + HubPaths.Realtime + "/negotiate?negotiateVersion=1", null);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.Contains("WebSockets", text);
        Assert.DoesNotContain(transport, text, StringComparison.OrdinalIgnoreCase);
        var poll = await http.GetAsync(cluster.Single.Url + HubPaths.Realtime + "?id=x");
        Assert.False(poll.IsSuccessStatusCode);
    }
}
