using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>Clients that are not the game's, trying rooms the game never makes, on one node and across two.</summary>
public sealed class HostileRoomTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>, IAsyncLifetime
{
    private readonly string _version = "h" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<IAsyncDisposable> _owned = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) await o.DisposeAsync();
    }

    private async Task<HubConnection> Raw(string url)
    {
        var hub = await RawHub.ConnectAsync(url, HubPaths.Realtime);
        _owned.Add(hub);
        Assert.True((await hub.InvokeAsync<HelloReply>(RealtimeMethods.Hello, _version)).Ok);
        return hub;
    }

    public static TheoryData<string, string, int> BadRooms()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var topology in new[] { "single", "cluster" })
        {
            data.Add(topology, "abc", 2);
            data.Add(topology, "1", 2);
            data.Add(topology, "123456", 2);
            data.Add(topology, "01234", 2);
            data.Add(topology, new string('7', 32), 2);
            data.Add(topology, "good", 8);
            data.Add(topology, "good", 1);
            data.Add(topology, "good", 3);
        }
        return data;
    }

    [RedisTheory]
    [MemberData(nameof(BadRooms))]
    public async Task Rooms_other_than_two_seats_with_a_five_digit_name_are_refused(string topology, string name, int seats)
    {
        var (first, second) = cluster.Nodes(topology);
        var hostile = await Raw(first);
        var room = name == "good" ? RoomNames.Next() : name;
        var reply = await hostile.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, room, seats, true);
        Assert.Equal(JoinStatus.Invalid, reply.Status);

        // Nobody finds it, by name or at random.
        var other = await Raw(second);
        Assert.Equal(JoinStatus.NoOpenRoom, (await other.InvokeAsync<JoinReply>(RealtimeMethods.JoinRandomRoom)).Status);
        Assert.NotEqual(JoinStatus.Ok, (await other.InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, room)).Status);
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task The_game_is_told_of_a_refused_room_through_its_own_failure_event(string topology)
    {
        var (first, _) = cluster.Nodes(topology);
        var p = new Player("pat");
        _owned.Add(p);
        await p.ConnectToLobby(first, _version);
        p.Client.CreateRoom("4821", 2, isVisible: false);
        Assert.Equal("create-failed:" + JoinStatus.Invalid, await p.WaitForAny("joined", "create-failed:" + JoinStatus.Invalid));
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task Joining_a_full_room_in_a_loop_never_hears_its_moves(string topology)
    {
        var (first, second) = cluster.Nodes(topology);
        var (a, b, hero) = await SeatedPair.Start(first, second, _owned, _version);
        var room = a.Client.CurrentRoom!.Name;

        // Snoopers on both nodes keep asking for a seat while ann plays.
        var heard = 0;
        var snoopers = new List<HubConnection>();
        for (var i = 0; i < 4; i++)
        {
            var snooper = await Raw(i % 2 == 0 ? first : second);
            snooper.On<RpcDto>(RealtimeEvents.Rpc, _ => Interlocked.Increment(ref heard));
            snoopers.Add(snooper);
        }
        using var stop = new CancellationTokenSource();
        var loops = snoopers.Select(async snooper =>
        {
            while (!stop.IsCancellationRequested)
            {
                var reply = await snooper.InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, room);
                Assert.Equal(JoinStatus.Full, reply.Status);
                await Task.Delay(60);
            }
        }).ToList();
        for (var move = 0; move < 30; move++)
        {
            a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, move % 25 + "");
            await Frames.For(TimeSpan.FromMilliseconds(60), a, b);
        }
        await stop.CancelAsync();
        await Task.WhenAll(loops);
        // The last move reaching bob on the far node means every earlier one has been sent out as well.
        await Frames.Until(() => b.Calls.Count == 30, "bob gets every move", a, b);
        Assert.Equal(0, heard);
    }

    [RedisTheory]
    [InlineData("single")]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task Random_joins_find_only_open_visible_rooms_with_a_free_seat(string topology)
    {
        var (first, second) = cluster.Nodes(topology);
        // A full visible room, a closed one, a hidden one, and one open room whose guest left.
        var full = await Raw(first);
        var fullRoom = RoomNames.Next();
        await full.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, fullRoom, 2, true);
        Assert.Equal(JoinStatus.Ok, (await (await Raw(second)).InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, fullRoom)).Status);
        var closed = await Raw(first);
        await closed.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, RoomNames.Next(), 2, true);
        Assert.True(await closed.InvokeAsync<bool>(RealtimeMethods.SetRoomFlags, false, null));
        var hidden = await Raw(second);
        await hidden.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, RoomNames.Next(), 2, false);

        var probe = await Raw(second);
        Assert.Equal(JoinStatus.NoOpenRoom, (await probe.InvokeAsync<JoinReply>(RealtimeMethods.JoinRandomRoom)).Status);
        // Across nodes the random join reads an index, which holds none of these rooms.
        if (topology == "cluster") Assert.Empty(await JoinableIndex());

        var host = await Raw(first);
        var openRoom = RoomNames.Next();
        await host.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, openRoom, 2, true);
        var guest = await Raw(second);
        if (topology == "cluster") Assert.Equal([openRoom], await JoinableIndex());
        Assert.Equal(openRoom, (await guest.InvokeAsync<JoinReply>(RealtimeMethods.JoinRandomRoom)).Room!.Name);
        Assert.Equal(JoinStatus.NoOpenRoom, (await probe.InvokeAsync<JoinReply>(RealtimeMethods.JoinRandomRoom)).Status);
        Assert.True(await guest.InvokeAsync<bool>(RealtimeMethods.LeaveRoom));
        if (topology == "cluster") Assert.Equal([openRoom], await JoinableIndex());
        var again = await probe.InvokeAsync<JoinReply>(RealtimeMethods.JoinRandomRoom);
        Assert.Equal((JoinStatus.Ok, openRoom), (again.Status, again.Room!.Name));
    }

    public static TheoryData<string, string, string[]> BadRelays()
    {
        var data = new TheoryData<string, string, string[]>();
        foreach (var topology in new[] { "single", "cluster" })
        {
            data.Add(topology, RemoteCallNames.CorrentTileList, ["3,25"]);
            data.Add(topology, RemoteCallNames.CorrentTileList, ["999"]);
            data.Add(topology, RemoteCallNames.TimeOverAndStartGame, ["1,2", "2,1", "9", "1"]);
            data.Add(topology, RemoteCallNames.TimeOverAndStartGame, ["1,2", "2,1", "1", "99"]);
            data.Add(topology, RemoteCallNames.TimeOverAndStartGame, ["1,100000", "2,1", "1", "1"]);
        }
        return data;
    }

    [RedisTheory]
    [MemberData(nameof(BadRelays))]
    public async Task Tile_indexes_and_start_arguments_the_game_cannot_have_are_not_relayed(string topology, string method, string[] args)
    {
        var (first, second) = cluster.Nodes(topology);
        var master = await Raw(first);
        var room = RoomNames.Next();
        await master.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, room, 2, false);
        Assert.True(await master.InvokeAsync<bool>(RealtimeMethods.Instantiate, 1001, "OnLinePlayer"));
        var guest = await Raw(second);
        var heard = new List<string>();
        guest.On<RpcDto>(RealtimeEvents.Rpc, c =>
        {
            lock (heard) heard.Add(c.Method + ":" + string.Join("|", c.Args));
        });
        await guest.InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, room);

        var view = method == RemoteCallNames.CorrentTileList ? 1001 : 1;
        await master.SendAsync(RealtimeMethods.Rpc, view, method, RpcTarget.Others, args);
        await master.SendAsync(RealtimeMethods.Rpc, 1001, RemoteCallNames.CorrentTileList, RpcTarget.Others, new[] { "24" });
        await Frames.Until(() =>
        {
            lock (heard) return heard.Count > 0;
        }, "the valid move after the bad one");
        lock (heard) Assert.Equal([RemoteCallNames.CorrentTileList + ":24"], heard);
    }

    private async Task<string[]> JoinableIndex()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(cluster.RedisEndpoint);
        var members = await redis.GetDatabase().SetMembersAsync(cluster.KeyPrefix + "lobby:" + _version);
        return members.Select(m => (string)m!).ToArray();
    }

    [Fact]
    public async Task Start_calls_naming_ids_outside_the_shipped_bank_are_dropped()
    {
        var bank = Path.Combine(Directory.CreateTempSubdirectory("numora-bank-").FullName, "Questions.json");
        var rows = Enumerable.Range(1, 30).Select(id => $"{{\"nQuestionsId\": {id}, \"nOperatorTypeId\": 1, \"nDifficultyLevel\": 1, \"nOperand1\": 0, \"nOperand2\": 0}}");
        await File.WriteAllTextAsync(bank, "{\"Questions\": [" + string.Join(",", rows) + "]}");
        var sink = new LogSink();
        await using var server = await Servers.StartAsync(sink, new NumoraServerOptions { QuestionBankPath = bank });
        var master = await Raw(server.Url);
        var room = RoomNames.Next();
        await master.InvokeAsync<JoinReply>(RealtimeMethods.CreateRoom, room, 2, false);
        var guest = await Raw(server.Url);
        var calls = new List<string[]>();
        guest.On<RpcDto>(RealtimeEvents.Rpc, c =>
        {
            lock (calls) calls.Add(c.Args);
        });
        await guest.InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, room);

        string[] outside = ["1,31", "31,1", "1", "1"];
        string[] inside = ["30,2", "2,30", "1", "1"];
        await master.SendAsync(RealtimeMethods.Rpc, 1, RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, outside);
        await master.SendAsync(RealtimeMethods.Rpc, 1, RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, inside);
        await Frames.Until(() =>
        {
            lock (calls) return calls.Count > 0;
        }, "the start call inside the bank");
        lock (calls) Assert.Equal([inside], calls);
        Assert.True(sink.Contains("bad argument 0"));
        Directory.Delete(Path.GetDirectoryName(bank)!, recursive: true);
    }
}
