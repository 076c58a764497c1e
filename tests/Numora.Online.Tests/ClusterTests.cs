using Numora.Online.Wire;

namespace Numora.Online.Tests;

public sealed class ClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>, IAsyncLifetime
{
    private readonly string _version = "c" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<IAsyncDisposable> _owned = [];

    private async Task<Player> On(string nodeUrl, string name)
    {
        var p = new Player(name);
        _owned.Add(p);
        await p.ConnectToLobby(nodeUrl, _version);
        return p;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
    }

    [RedisTheory]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task A_match_works_with_the_two_players_on_different_nodes(string topology)
    {
        var (first, second) = cluster.Nodes(topology);
        var a = await On(first, "ann");
        var b = await On(second, "bob");
        await Matchmaking.RandomMatch(a);
        // Bob gets ann's object whether his join comes before it or after: in the room's snapshot or as an event.
        var heroA = a.Client.Instantiate("OnLinePlayer")!;

        await Matchmaking.RandomMatch(b);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        await Frames.Until(() => a.Saw("entered:2") && b.Objects.Count == 1, "meeting across nodes", a, b);
        Assert.Equal(heroA.ViewId, b.Objects[0].ViewId);
        var heroB = b.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => a.Objects.Count == 1, "bob's object reaches node 1", a, b);

        a.Client.SetRoomFlags(isOpen: false, isVisible: false);
        a.Client.Rpc(1, RemoteCallNames.HideButton, RpcTarget.All);
        b.Client.Rpc(heroB.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "4,9");
        await Frames.Until(() => a.Calls.Count == 2 && b.Calls.Count == 1, "calls across nodes", a, b);
        Assert.Equal(RemoteCallNames.HideButton, b.Calls[0].Method);
        Assert.Contains(a.Calls, c => c is { Method: RemoteCallNames.CorrentTileList, SenderActor: 2 });
        await Frames.Until(() => b.Client.CurrentRoom is { IsOpen: false }, "closed flag on node 2", b);

        // A guest on node 2 cannot send the master's calls.
        b.Client.Rpc(1, RemoteCallNames.HideButton, RpcTarget.All);
        b.Client.Rpc(heroB.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.All, "5");
        await Frames.Until(() => a.Calls.Count == 3, "the marker call", a, b);
        Assert.Equal(RemoteCallNames.CorrentTileList, a.Calls[2].Method);

        a.Client.LeaveRoom();
        await Frames.Until(() => b.Saw("left:1") && b.Saw("master:2"), "master handed on across nodes", a, b);
    }

    [RedisTheory]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task Joins_racing_for_the_last_seat_on_two_nodes_never_make_a_third_player(string topology)
    {
        const int rounds = 15;
        var (first, second) = cluster.Nodes(topology);
        for (var round = 0; round < rounds; round++)
        {
            var host = await On(first, "host");
            var left = await On(first, "left");
            var right = await On(second, "right");
            var room = RoomNames.Next();
            host.Client.CreateRoom(room, 2, isVisible: true);
            await host.WaitForAny("joined");

            if (round % 2 == 0)
            {
                left.Client.JoinRoom(room);
                right.Client.JoinRoom(room);
            }
            else
            {
                left.Client.JoinRandomRoom();
                right.Client.JoinRandomRoom();
            }
            var outcomes = new[] { await left.WaitForAny("joined", "join-failed:Full", "random-failed:NoOpenRoom"),
                                   await right.WaitForAny("joined", "join-failed:Full", "random-failed:NoOpenRoom") };
            Assert.Equal(1, outcomes.Count(o => o == "joined"));
            await Frames.Until(() => host.Client.CurrentRoom!.PlayerCount == 2, "host sees one guest", host, left, right);
            // The refused joiner is in no room and may be on the other node, so nothing it sends can mark that
            // a stray arrival of its own has reached the host: the host keeps watching a while instead.
            await Frames.For(TimeSpan.FromMilliseconds(100), host);
            Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
            foreach (var p in new[] { host, left, right }) p.Client.Disconnect();
        }
    }

    // Each chatter's calls are handled in order: the sender's own copy of a message sent next means the calls
    // before it are in.
    private static async Task OwnCopyOfNextMessage(Chatter from, Chatter to)
    {
        from.Client.SendPrivateMessage(to.UserId, "1");
        await Frames.Until(() => from.Log.Any(l => l.StartsWith($"private:{from.UserId}:1:", StringComparison.Ordinal)), from.UserId + "'s own copy", from);
    }

    [RedisTheory]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task Chat_messages_presence_and_registrations_hold_across_nodes(string topology)
    {
        var ann = new Chatter("ann" + _version);
        var bob = new Chatter("bob" + _version);
        var thief = new Chatter(ann.UserId, "someone-elses-secret-123");
        _owned.AddRange([ann, bob, thief]);
        var (first, second) = cluster.Nodes(topology);
        Assert.Equal("connected", await ann.Connect(first));
        Assert.Equal("connected", await bob.Connect(second));
        Assert.Equal("failed:" + ChatConnectFailure.UserIdTaken, await thief.Connect(second));

        ann.Client.AddFriends(bob.UserId);
        bob.Client.AddFriends(ann.UserId);
        await OwnCopyOfNextMessage(ann, bob);
        await OwnCopyOfNextMessage(bob, ann);
        bob.Client.SetOnlineStatus(ChatUserStatus.Online);
        bob.Client.SendPrivateMessage(ann.UserId, "12345");
        await Frames.Until(() => ann.Saw($"status:{bob.UserId}:2:False:") && ann.Log.Any(l => l.StartsWith($"private:{bob.UserId}:12345", StringComparison.Ordinal)),
            "status and invitation from node 2", ann, bob);
        await Frames.Until(() => bob.Log.Any(l => l.StartsWith($"private:{bob.UserId}:12345", StringComparison.Ordinal)), "sender's copy", bob);
    }
}
