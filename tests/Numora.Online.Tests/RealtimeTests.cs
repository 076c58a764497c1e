/*
 * Runs real clients against one in-process server and checks the realtime rules: lobby and room
 * joins, the master role, remote calls and networked objects. ServerFixture starts the server once
 * for the class, while a test gets its own players through Join or TwoInRoom. A client's events
 * reach its Player lists only when it is pumped, so a test acts, pumps with Frames.Until, then
 * asserts. To show that a request was refused, several tests send a valid one after it on the same
 * connection and wait for that one instead of sleeping.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Numora.Online.Wire;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>
/// xUnit builds one fixture for the class and awaits InitializeAsync before the first test, so Host
/// and Url are ready when a test reads them. Sink must exist before the host starts because it is
/// handed over as a logging provider, and its lines gather over the whole class run.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public LogSink Sink { get; } = new();
    public NumoraServerHost Host { get; private set; } = null!;
    public string Url => Host.Url;

    public async Task InitializeAsync() => Host = await Servers.StartAsync(Sink);

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>
/// xUnit makes a new instance of this class for each test case, so _version and _players belong to
/// one case while the server is shared.
/// </summary>
public sealed class RealtimeTests(ServerFixture server) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    // Each test plays under its own game version, so random joins never meet another test's rooms.
    private readonly string _version = "t" + Guid.NewGuid().ToString("N")[..10];
    /// <summary>
    /// Players are kept here so that DisposeAsync can close them even when an assertion fails
    /// halfway through a test.
    /// </summary>
    private readonly List<Player> _players = [];

    /// <summary>
    /// The player is listed before it connects, so it is disposed even if ConnectToLobby throws. On
    /// return it is in the lobby and has set the name, id and avatarIndex properties that other
    /// players read in a room.
    /// </summary>
    private async Task<Player> Join(string name)
    {
        var p = new Player(name);
        _players.Add(p);
        await p.ConnectToLobby(server.Url, _version);
        return p;
    }

    /// <summary>
    /// Ann is waited into the room before bob joins, which makes her actor 1 and master and him
    /// actor 2; the callers rely on these numbers. The room takes two players, so it is full on
    /// return.
    /// </summary>
    private async Task<(Player A, Player B)> TwoInRoom(bool visible = true)
    {
        var a = await Join("ann");
        var b = await Join("bob");
        var room = RoomNames.Next();
        a.Client.CreateRoom(room, 2, visible);
        await a.WaitForAny("joined");
        b.Client.JoinRoom(room);
        await b.WaitForAny("joined");
        // Bob's own joined event says nothing about what ann's client has handled, so ann is
        // pumped until she has seen him. Without this, entered:2 could turn up in the middle of a
        // test.
        await Frames.Until(() => a.Saw("entered:2"), "ann sees bob", a);
        return (a, b);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var p in _players) await p.DisposeAsync();
    }

    [Fact]
    public async Task Events_wait_for_the_pump()
    {
        var p = new Player("pat");
        _players.Add(p);
        // Connect is not awaited and its result comes as an event. The wait below passes no client
        // to Frames.Until, so nothing pumps it meanwhile.
        p.Client.Connect(server.Url, _version);
        // The connection's outcome is queued (not pumped) before anything is looked at.
        await Frames.Until(() => p.Queued > 0, "the connection's outcome queued");
        // Queued is counted when the client queues an event, but Log is filled by handlers that
        // run in Pump. A count above zero with an empty log shows that events are held back.
        Assert.Empty(p.Log);
        await Frames.Until(() => p.Saw("connected"), "connected after pumping", p);
    }

    [Fact]
    public async Task Auto_join_lobby_joins_after_connecting()
    {
        var p = new Player("pat");
        _players.Add(p);
        // Set before Connect, and the test itself does not call JoinLobby, so the lobby entry can
        // only come from this option.
        p.Client.AutoJoinLobby = true;
        p.Client.Connect(server.Url, _version);
        await Frames.Until(() => p.Saw("lobby"), "lobby joined by itself", p);
        // Comparing the whole log checks the order as well, and that no other logged event came
        // between or before the two.
        Assert.Equal(["connected", "lobby"], p.Log);
    }

    [Fact]
    public async Task Two_clients_meet_in_a_random_room_and_read_each_others_properties()
    {
        var a = await Join("ann");
        var b = await Join("bob");
        // No room exists yet under this test's version, so the random join fails with NoOpenRoom
        // and RandomMatch goes on to create a visible room, which makes ann its master. Bob must
        // start only after this has finished, or he could find no room either and create a second
        // one.
        await Matchmaking.RandomMatch(a);
        Assert.True(a.Saw("random-failed:" + JoinStatus.NoOpenRoom));
        Assert.True(a.Client.IsMasterClient);

        await Matchmaking.RandomMatch(b);
        Assert.False(b.Saw("random-failed:" + JoinStatus.NoOpenRoom));
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        await Frames.Until(() => a.Saw("entered:2"), "ann sees bob enter", a);

        // Ann set her properties in the lobby, before the room existed, so this checks that they
        // travel with her into the room. Her id is built as name plus 123456, which gives
        // ann123456.
        var annAsSeenByBob = b.Client.CurrentRoom.GetPlayer(1)!;
        Assert.Equal("ann", annAsSeenByBob.GetPropertyText("name"));
        Assert.Equal("ann123456", annAsSeenByBob.GetPropertyText("id"));
        Assert.Equal(3, annAsSeenByBob.CustomProperties["avatarIndex"]);
        Assert.Equal("bob", a.Client.CurrentRoom.GetPlayer(2)!.GetPropertyText("name"));
        Assert.Equal(2, b.Client.CurrentRoom.PlayerCount);
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public async Task A_hidden_room_is_not_found_by_random_join_but_is_joined_by_name()
    {
        var a = await Join("ann");
        var b = await Join("bob");
        var room = RoomNames.Next();
        a.Client.CreateRoom(room, 2, isVisible: false);
        await a.WaitForAny("joined");

        b.Client.JoinRandomRoom();
        // Waiting for either outcome makes a wrong join fail at the assertion straight away
        // instead of after the ten-second timeout.
        Assert.Equal("random-failed:" + JoinStatus.NoOpenRoom, await b.WaitForAny("joined", "random-failed:" + JoinStatus.NoOpenRoom));

        b.Client.JoinRoom(room);
        Assert.Equal("joined", await b.WaitForAny("joined", "join-failed:" + JoinStatus.NotFound));
        Assert.Equal(room, b.Client.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("full")]
    [InlineData("closed")]
    [InlineData("missing")]
    public async Task A_join_by_name_is_refused_when_the_room_cannot_take_the_player(string situation)
    {
        // Only ann is needed afterwards, so the lone-player cases put null in bob's place. In the
        // full case both seats are taken by ann and bob.
        var (a, _) = situation == "full" ? await TwoInRoom() : (await Join("ann"), null!);
        // Ann has a room only in the full case. Otherwise a new name is drawn, which the closed
        // case then creates and the missing case leaves uncreated.
        var room = a.Client.CurrentRoom?.Name ?? RoomNames.Next();
        if (situation == "closed")
        {
            a.Client.CreateRoom(room, 2, isVisible: true);
            await a.WaitForAny("joined");
            a.Client.SetRoomFlags(isOpen: false, isVisible: false);
            // The flags are read from ann's own copy of the room, which shows the change once it
            // has come back to her. Cid must not try to join earlier, or he could still find the
            // room open.
            await Frames.Until(() => a.Client.CurrentRoom is { IsOpen: false, IsVisible: false }, "room closed", a);
        }
        var c = await Join("cid");
        c.Client.JoinRoom(room);
        var expected = situation switch { "full" => JoinStatus.Full, "closed" => JoinStatus.Closed, _ => JoinStatus.NotFound };
        // A join by mistake ends the wait and fails the comparison; a refusal with another status
        // runs into the timeout instead.
        Assert.Equal("join-failed:" + expected, await c.WaitForAny("joined", "join-failed:" + expected));
        Assert.Null(c.Client.CurrentRoom);
    }

    [Fact]
    public async Task A_player_who_is_not_master_cannot_reopen_a_closed_room()
    {
        var (a, b) = await TwoInRoom();
        // Closing is allowed to a guest and only reopening is refused, so this first change must
        // reach ann before the second one is tried.
        b.Client.SetRoomFlags(isOpen: false, isVisible: false);
        await Frames.Until(() => a.Client.CurrentRoom!.IsOpen == false, "room closed by the guest", a, b);
        b.Client.SetRoomFlags(isOpen: true, isVisible: true);
        // Bob's calls are handled in order: his next call reaching ann means a reopening would have reached her first.
        var hero = b.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => a.Objects.Any(o => o.ViewId == hero.ViewId), "bob's next call", a, b);
        Assert.False(a.Client.CurrentRoom!.IsOpen);
        Assert.True(server.Sink.Contains("flag change refused"));
    }

    [Fact]
    public async Task The_master_leaving_hands_the_role_on()
    {
        var (a, b) = await TwoInRoom();
        Assert.Equal(1, b.Client.CurrentRoom!.MasterClientActor);
        a.Client.LeaveRoom();
        // Bob is actor 2 and the only player left, so the role can only go to him. The asserts
        // that follow do not wait, so left:1 has to be logged by the time master:2 is.
        await Frames.Until(() => b.Saw("master:2"), "bob becomes master", a, b);
        Assert.True(b.Saw("left:1"));
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(1, b.Client.CurrentRoom.PlayerCount);

        // A newcomer sees the new master.
        var c = await Join("cid");
        c.Client.JoinRoom(b.Client.CurrentRoom.Name);
        await c.WaitForAny("joined");
        Assert.Equal(2, c.Client.CurrentRoom!.MasterClientActor);
    }

    [Fact]
    public async Task The_master_can_hand_the_role_to_another_player_and_a_guest_cannot_take_it()
    {
        var (a, b) = await TwoInRoom();
        // Bob is actor 2, so here a guest names himself as master.
        b.Client.SetMasterClient(2);
        // Bob's calls are handled in order: his next call reaching ann means a handover would have reached her first.
        var hero = b.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => a.Objects.Any(o => o.ViewId == hero.ViewId), "bob's next call", a, b);
        Assert.Equal(1, a.Client.CurrentRoom!.MasterClientActor);

        a.Client.SetMasterClient(2);
        // The event is expected on both sides, so the player who gives the role away is told as
        // well.
        await Frames.Until(() => a.Saw("master:2") && b.Saw("master:2"), "both see bob as master", a, b);
    }

    [Fact]
    public async Task Remote_calls_reach_all_or_only_the_others_with_the_real_sender()
    {
        var (a, b) = await TwoInRoom();
        var heroB = b.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => a.Objects.Any(o => o.ViewId == heroB.ViewId), "ann gets bob's object", a, b);

        // View 1 is the scene's view, not an object made by a player. The call is sent by the
        // master, as the guest scene rows in BadCalls show that a guest's HideButton there is
        // dropped.
        a.Client.Rpc(1, RemoteCallNames.HideButton, RpcTarget.All);
        await Frames.Until(() => a.Calls.Count == 1 && b.Calls.Count == 1, "both get HideButtonRPC", a, b);
        // RpcTarget.All includes the sender, so both lists hold one call, each with sender actor 1
        // and view 1.
        Assert.All(a.Calls.Concat(b.Calls), c => Assert.Equal((RemoteCallNames.HideButton, 1, 1), (c.Method, c.SenderActor, c.ViewId)));

        b.Client.Rpc(heroB.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.Others, "12,7,3");
        await Frames.Until(() => a.Calls.Count == 2, "ann gets the tile list", a, b);
        // A call to everyone sent next reaches bob after his own call would have.
        b.Client.Rpc(heroB.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.All, "24");
        await Frames.Until(() => a.Calls.Count == 3 && b.Calls.Any(c => c.Args is ["24"]), "bob's call to everyone", a, b);
        // Bob has HideButton and his own 24. Had the Others call come back to him, it would have
        // arrived before 24 and made this count three.
        Assert.Equal(2, b.Calls.Count);
        // Calls keeps the order of arrival: HideButton is at 0, the tile list at 1 and 24 at 2.
        var call = a.Calls[1];
        Assert.Equal((RemoteCallNames.CorrentTileList, 2, heroB.ViewId), (call.Method, call.SenderActor, call.ViewId));
        Assert.Equal(["12,7,3"], call.Args);
        Assert.Equal("bob", call.Sender!.GetPropertyText("name"));
    }

    [Fact]
    public async Task An_object_created_before_a_player_joined_reaches_that_player()
    {
        var a = await Join("ann");
        var room = RoomNames.Next();
        a.Client.CreateRoom(room, 2, isVisible: false);
        await a.WaitForAny("joined");
        var hero = a.Client.Instantiate("OnLinePlayer")!;
        Assert.True(hero.IsMine);
        // View ids are the owner's actor number times 1000 plus a running number from 1, so actor
        // 1's first object is 1001 and actor 2's would be 2001.
        Assert.Equal(1001, hero.ViewId);
        // Ann's calls are handled in order: her next one coming back means the object is in the room.
        a.Client.Rpc(hero.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.All, "1");
        await Frames.Until(() => a.Calls.Count == 1, "ann's next call", a);

        var b = await Join("bob");
        b.Client.JoinRoom(room);
        await Frames.Until(() => b.Objects.Count == 1, "bob gets ann's object", b);
        // Bob gets the same view id, owner and object name as ann has, but the last value is false
        // because the object is not his.
        Assert.Equal(new NetworkObjectInfo(1001, 1, "OnLinePlayer", false), b.Objects[0]);
        // The joined event comes before the copies, so the game is in its room when it builds them.
        Assert.Equal("joined", b.Log.Last());
    }

    [Fact]
    public async Task The_objects_of_a_player_who_left_are_not_given_to_newcomers()
    {
        var (a, b) = await TwoInRoom();
        b.Client.Instantiate("OnLinePlayer");
        a.Client.Instantiate("OnLinePlayer");
        // Both objects must have passed through the room before bob leaves, otherwise there would
        // be nothing of his for the room to drop.
        await Frames.Until(() => a.Objects.Count == 1 && b.Objects.Count == 1, "objects exchanged", a, b);
        b.Client.LeaveRoom();
        await Frames.Until(() => a.Saw("left:2"), "bob gone", a, b);
        var c = await Join("cid");
        c.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        await c.WaitForAny("joined");
        await Frames.Until(() => c.Objects.Count >= 1, "cid gets objects", c);
        // Ann's next object reaches cid after anything the room still held for him.
        var next = a.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => c.Objects.Any(o => o.ViewId == next.ViewId), "ann's next object", a, c);
        // Both entries belong to actor 1: ann's first object, kept by the room, and the one she
        // has just made. A leftover of bob's would show up as owner 2.
        Assert.Equal([1, 1], c.Objects.Select(o => o.OwnerActor));
    }

    /// <summary>
    /// Each row is a route, a method and its arguments, and must be refused for one reason: wrong
    /// sender, wrong view, unknown name, wrong number of arguments, bad text or a value out of
    /// range. Limits show best beside accepted values: tile list 24 passes and 3,25 does not; in
    /// the start call a last argument of 7 passes, but 8 and 0 do not. No row may use the single
    /// argument 24, since the test takes that for the valid call.
    /// </summary>
    public static TheoryData<string, string, string[]> BadCalls => new()
    {
        // who: "guest" (not master) or "master"; via: "scene", "own", "other"
        { "guest scene", RemoteCallNames.HideButton, [] },
        { "guest scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1", "1"] },
        { "master own", RemoteCallNames.HideButton, [] },
        { "master other", RemoteCallNames.CorrentTileList, ["1,2"] },
        { "master scene", RemoteCallNames.CorrentTileList, ["1,2"] },
        { "guest own", "SetScoreRPC", ["1"] },
        { "guest own", "correntTileListRPC", ["1"] },
        { "guest own", RemoteCallNames.CorrentTileList, [] },
        { "guest own", RemoteCallNames.CorrentTileList, ["1", "2"] },
        { "guest own", RemoteCallNames.CorrentTileList, ["1;DROP"] },
        { "guest own", RemoteCallNames.CorrentTileList, ["1,,2"] },
        { "guest own", RemoteCallNames.CorrentTileList, [string.Join(",", Enumerable.Repeat("7", 101))] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1,5x", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1", "123"] },
        // Values the boards and the bank cannot have.
        { "guest own", RemoteCallNames.CorrentTileList, ["3,25"] },
        { "guest own", RemoteCallNames.CorrentTileList, ["999"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "9", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "0,1", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1", "8"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1", "0"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,4", "1", "99"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["0,2", "3,4", "1", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, ["1,2", "3,100000", "1", "1"] },
        { "master scene", RemoteCallNames.TimeOverAndStartGame, [string.Join(",", Enumerable.Range(1, 26)), "3", "1", "1"] },
    };

    /// <summary>
    /// Sends one bad call and then a good one from the same player, and checks that only the good
    /// one reaches either side.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_spoofed_unknown_or_malformed_remote_call_is_dropped_and_logged(string route, string method, string[] args)
    {
        var (master, guest) = await TwoInRoom();
        // Both players need an object so that the own and other routes have a view to point at.
        // The exchange is awaited so that both views are known in the room before the bad call is
        // sent.
        var masterHero = master.Client.Instantiate("OnLinePlayer")!;
        var guestHero = guest.Client.Instantiate("OnLinePlayer")!;
        await Frames.Until(() => master.Objects.Count == 1 && guest.Objects.Count == 1, "objects exchanged", master, guest);

        var sender = route.StartsWith("master", StringComparison.Ordinal) ? master : guest;
        var (own, other) = sender == master ? (masterHero, guestHero) : (guestHero, masterHero);
        // For example, guest own gives sender guest and view 2001, master other gives sender
        // master and the guest's view 2001, and a scene route gives view 1 for either sender.
        var view = route.EndsWith("scene", StringComparison.Ordinal) ? 1 : route.EndsWith("own", StringComparison.Ordinal) ? own.ViewId : other.ViewId;
        sender.Client.Rpc(view, method, RpcTarget.All, args);
        // A valid call sent afterwards arrives; the bad one, sent first on the same connection, never does.
        sender.Client.Rpc(own.ViewId, RemoteCallNames.CorrentTileList, RpcTarget.All, "24");
        await Frames.Until(() => master.Calls.Count >= 1 && guest.Calls.Count >= 1, "the valid call", master, guest);

        Assert.All(master.Calls.Concat(guest.Calls), c => Assert.Equal(["24"], c.Args));
        // The line is written by the server, so there is no client to pump while waiting for it.
        await Frames.Until(() => server.Sink.Contains("Remote call dropped"), "the drop is logged");
    }

    [Fact]
    public async Task Well_formed_start_call_from_the_master_reaches_both_devices()
    {
        var (a, b) = await TwoInRoom();
        // The accepted counterpart of the TimeOverAndStartGame rows in BadCalls: four arguments,
        // sent by the master on the scene view. If the argument checks change, this call must
        // still pass.
        string[] args = ["101,57,3", "3,57,101", "1,3", "7"];
        a.Client.Rpc(1, RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, args);
        await Frames.Until(() => a.Calls.Count == 1 && b.Calls.Count == 1, "start call", a, b);
        Assert.Equal(args, b.Calls[0].Args);
    }

    [Fact]
    public async Task A_client_cannot_create_objects_under_another_players_views()
    {
        var a = await Join("ann");
        var room = RoomNames.Next();
        a.Client.CreateRoom(room, 2, isVisible: false);
        await a.WaitForAny("joined");
        // A hand-made client that skips the library's own numbering.
        var hub = new HubConnectionBuilder().WithUrl(server.Url + HubPaths.Realtime).Build();
        // Disposes the hand-made connection at the end of the test, also when an assertion fails.
        // It is not a Player, so DisposeAsync of this class does not know it.
        await using var _ = hub;
        await hub.StartAsync();
        // The hub is given the same version as ann, as rooms are kept apart by version and the
        // join by name would not find hers otherwise.
        await hub.InvokeAsync<HelloReply>(RealtimeMethods.Hello, _version);
        var join = await hub.InvokeAsync<JoinReply>(RealtimeMethods.JoinRoom, room);
        Assert.Equal((JoinStatus.Ok, 2), (join.Status, join.LocalActor));

        // The hub is actor 2. Id 1005 lies in ann's range, 2000 comes before the first id of actor
        // 2, and 2001 comes with a name that is refused. The good 2001 after them shows that a
        // refused try does not use up the id; repeating it is refused as a duplicate.
        Assert.False(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 1005, "OnLinePlayer"));
        Assert.False(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 2000, "OnLinePlayer"));
        Assert.False(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 2001, "../etc"));
        Assert.True(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 2001, "OnLinePlayer"));
        Assert.False(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 2001, "OnLinePlayer"));
        // The next valid object reaches ann after any refused one would have.
        Assert.True(await hub.InvokeAsync<bool>(RealtimeMethods.Instantiate, 2002, "OnLinePlayer"));
        await Frames.Until(() => a.Objects.Count == 2, "the two valid objects", a);
        Assert.Equal([2001, 2002], a.Objects.Select(o => o.ViewId));
    }
}
