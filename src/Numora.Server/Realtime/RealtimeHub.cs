using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using Numora.Server.Hosting;
using Numora.Server.Stores;

namespace Numora.Server.Realtime;

/// <summary>
/// Rooms and remote calls. The server decides who a message is from: the sender's actor number
/// and room come from its own session, never from what the client sends.
/// </summary>
public sealed class RealtimeHub(RealtimeHubServices services) : Hub
{
    internal static string Group(string room) => "rt:" + room;

    private IRoomStore Store => services.Store;
    private RealtimeSessions Sessions => services.Sessions;
    private RpcRules Rules => services.Rules;
    private RoomRelay Relay => services.Relay;
    private IStoreReadiness Readiness => services.Readiness;
    private NodeIdentity Identity => services.Identity;
    private LeaveRetries Retries => services.Retries;
    private OperationsState Operations => services.Operations;
    private StoreOutageLog Outage => services.Outage;
    private IOptions<NumoraServerOptions> Options => services.Options;
    private ILogger<RealtimeHub> Log => services.Log;

    private RealtimeSession Session => Sessions.Open(Context.ConnectionId);

    private CallOutcome Outcome => CallOutcome.Of(Context);

    private ServerLimits Limits => Options.Value.Limits;

    public override Task OnConnectedAsync()
    {
        Sessions.Open(Context.ConnectionId).Caller = Context;
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var session = Sessions.Close(Context.ConnectionId);
        if (session?.Room is not null) await LeaveCore(session, removeFromGroup: false);
    }

    public HelloReply Hello(string gameVersion)
    {
        if (!Names.IsValid(gameVersion, 32)) return new HelloReply(false, "invalid game version");
        if (Session.Room is not null) return new HelloReply(false, "already in a room");
        Session.Version = gameVersion;
        return new HelloReply(true, null);
    }

    public bool JoinLobby()
    {
        var s = Session;
        if (s.Version is null) return false;
        s.InLobby = true;
        return true;
    }

    public async Task<bool> SetProperties(PlayerProps props)
    {
        var s = Session;
        if (!ValidProps(props))
        {
            Outcome.Refuse();
            Log.LogWarning("Connection {Connection}: player properties refused", Context.ConnectionId);
            return false;
        }
        s.Props = props;
        if (s.Room is { } room && await Guarded(() => Store.SetPropertiesAsync(room, s.Actor, props), false, "player properties"))
        {
            await Clients.OthersInGroup(Group(room)).SendAsync(RealtimeEvents.PlayerProperties, new PlayerPropertiesDto(room, s.Actor, props));
        }
        return true;
    }

    private bool ValidProps(PlayerProps? props)
    {
        if (props?.Strings is null || props.Ints is null) return false;
        if (props.Strings.Count + props.Ints.Count > Limits.MaxProperties) return false;
        return props.Strings.All(p => Names.IsValid(p.Key, 32) && p.Value is not null && p.Value.Length <= Limits.MaxPropertyLength)
            && props.Ints.Keys.All(k => Names.IsValid(k, 32));
    }

    public Task<JoinReply> CreateRoom(string name, int maxPlayers, bool isVisible)
    {
        var s = Session;
        if (!RoomRules.IsGameRoom(name, maxPlayers))
        {
            Outcome.Refuse();
            Log.LogWarning("Connection {Connection}: room of {Seats} seats named {Room} refused", Context.ConnectionId, maxPlayers, Shorten(name));
            return Task.FromResult(JoinReply.Failed(JoinStatus.Invalid));
        }
        if (Operations.Draining) return Task.FromResult(Draining());
        return JoinCore(s, () => Store.CreateAsync(new RoomSpec(name, maxPlayers, isVisible, s.Version!), s.Props));
    }

    public Task<JoinReply> JoinRoom(string name)
    {
        var s = Session;
        if (!RoomRules.IsRoomName(name)) return Task.FromResult(JoinReply.Failed(JoinStatus.NotFound));
        return JoinCore(s, () => Store.JoinAsync(name, s.Version!, s.Props));
    }

    public Task<JoinReply> JoinRandomRoom()
    {
        var s = Session;
        // A draining node seats nobody in a room that would begin a match; joining a friend's room by name still works.
        if (Operations.Draining) return Task.FromResult(Draining());
        return JoinCore(s, () => Store.JoinRandomAsync(s.Version!, s.Props));
    }

    // Only a seat taken in the store lets a connection into the room's group, so a refused joiner
    // never hears the room. The group is entered before the snapshot is read, so every change after
    // the snapshot reaches the joiner as an event; the client drops what it already has. While the store
    // is out the answer comes at once, so the game can say to try again later instead of waiting.
    private async Task<JoinReply> JoinCore(RealtimeSession s, Func<Task<JoinOutcome>> seat)
    {
        if (s.Version is null) return JoinReply.Failed(JoinStatus.NotConnected);
        if (s.Room is not null) return JoinReply.Failed(JoinStatus.AlreadyInRoom);
        if (Readiness.Standing != StoreStanding.Ready)
        {
            // Not tried: the store is out or the lease unsure, and the answer comes at once.
            Outcome.Fail();
            return JoinReply.Failed(JoinStatus.Unavailable);
        }
        var outcome = await Guarded(seat, JoinOutcome.Fail(JoinStatus.Unavailable), "join");
        if (outcome.Status != JoinStatus.Ok || outcome.Room is not { } room) return JoinReply.Failed(outcome.Status);
        s.Room = room;
        s.Actor = outcome.Actor;
        s.OwnObjects.Clear();
        try
        {
            await Groups.AddToGroupAsync(Context.ConnectionId, Group(room));
            await Relay.EnterAsync(room, Context.ConnectionId, s.Actor);
            var snapshot = await Store.GetAsync(room);
            if (snapshot is null)
            {
                await LeaveCore(s, removeFromGroup: true);
                return JoinReply.Failed(JoinStatus.NotFound);
            }
            s.RoomOpen = snapshot.Room.IsOpen;
            s.RoomVisible = snapshot.Room.IsVisible;
            await Clients.OthersInGroup(Group(room)).SendAsync(RealtimeEvents.PlayerEntered, new PlayerEnteredDto(room, new PlayerDto(s.Actor, s.Props)));
            return new JoinReply(JoinStatus.Ok, s.Actor, snapshot.Room, snapshot.Players, snapshot.Objects);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            Outcome.Fail();
            Outage.Failed(Log, "join", e);
            await LeaveCore(s, removeFromGroup: true);
            return JoinReply.Failed(JoinStatus.Unavailable);
        }
    }

    private JoinReply Draining()
    {
        Outcome.Refuse();
        return JoinReply.Failed(JoinStatus.Unavailable);
    }

    /// <summary>A store call that fails because the store is out gives <paramref name="whenDown"/> and one log line, not a failed call.</summary>
    private async Task<T> Guarded<T>(Func<Task<T>> call, T whenDown, string what)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            Outcome.Fail();
            Outage.Failed(Log, what, e);
            return whenDown;
        }
    }

    public async Task<bool> LeaveRoom()
    {
        var s = Session;
        if (s.Room is null) return false;
        await LeaveCore(s, removeFromGroup: true);
        return true;
    }

    private async Task LeaveCore(RealtimeSession s, bool removeFromGroup)
    {
        var room = s.Room!;
        var actor = s.Actor;
        s.Room = null;
        s.Actor = 0;
        s.OwnObjects.Clear();
        Relay.Leave(room, Context.ConnectionId);
        var holder = Identity.Incarnation;
        try
        {
            if (removeFromGroup) await Groups.RemoveFromGroupAsync(Context.ConnectionId, Group(room));
            await LeaveAnnouncement.SendAsync(Clients, room, actor, await Store.LeaveAsync(room, actor));
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            // The seat is freed once the store answers again, and the opponent hears it then.
            Outcome.Fail();
            Outage.Failed(Log, "leave", e);
            if (holder is not null) Retries.Add(holder, room, actor);
        }
    }

    public async Task<bool> SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        var s = Session;
        if (s.Room is not { } room) return false;
        var flags = await Guarded(() => Store.SetFlagsAsync(room, s.Actor, isOpen, isVisible), null, "room flags");
        if (flags is null)
        {
            Outcome.Refuse();
            Log.LogWarning("Actor {Actor} in room {Room}: flag change refused", s.Actor, room);
            return false;
        }
        s.RoomOpen = flags.IsOpen;
        s.RoomVisible = flags.IsVisible;
        await Clients.Group(Group(room)).SendAsync(RealtimeEvents.RoomFlags, flags);
        return true;
    }

    public async Task<bool> SetMaster(int actor)
    {
        var s = Session;
        if (s.Room is not { } room) return false;
        if (actor == s.Actor && await Guarded(() => Store.GetMasterAsync(room), 0, "master") == actor) return true;
        if (!await Guarded(() => Store.SetMasterAsync(room, s.Actor, actor), false, "master change"))
        {
            Outcome.Refuse();
            Log.LogWarning("Actor {Actor} in room {Room}: master change to {Target} refused", s.Actor, room, actor);
            return false;
        }
        await Clients.Group(Group(room)).SendAsync(RealtimeEvents.MasterSwitched, new MasterDto(room, actor));
        return true;
    }

    public async Task<bool> Instantiate(int viewId, string template)
    {
        var s = Session;
        if (s.Room is not { } room || !ViewIds.IsValidFor(viewId, s.Actor) || !Names.IsValid(template)
            || s.OwnObjects.Count >= Limits.MaxObjectsPerPlayer || s.OwnObjects.ContainsKey(viewId))
        {
            Outcome.Refuse();
            Log.LogWarning("Connection {Connection}: instantiate of view {View} refused", Context.ConnectionId, viewId);
            return false;
        }
        var obj = new NetObjectDto(viewId, s.Actor, template);
        if (!await Guarded(() => Store.AddObjectAsync(room, obj), false, "instantiate")) return false;
        s.OwnObjects[viewId] = obj;
        await Clients.OthersInGroup(Group(room)).SendAsync(RealtimeEvents.ObjectCreated, new ObjectCreatedDto(room, obj));
        return true;
    }

    public async Task Rpc(int viewId, string method, RpcTarget target, string?[]? args)
    {
        var s = Session;
        var refusal = Rules.Check(method, viewId, args, s, out var needsMaster);
        if (refusal is null && needsMaster)
        {
            var master = await MasterOf(s.Room!);
            if (master == MasterUnknown) return;
            if (master != s.Actor) refusal = "sender is not the master";
        }
        // A node unsure of its lease (just woken from a freeze) must not carry moves of seats it may have lost.
        if (refusal is null && Readiness.Standing == StoreStanding.NoLease) refusal = "node lease unconfirmed";
        if (refusal is not null || target is not (RpcTarget.All or RpcTarget.Others))
        {
            Outcome.Refuse();
            Log.LogWarning("Remote call dropped: {Method} via view {View} from connection {Connection} (actor {Actor}): {Reason}",
                Shorten(method), viewId, Context.ConnectionId, s.Actor, refusal ?? "bad target");
            return;
        }
        var room = s.Room!;
        var dto = new RpcDto(room, viewId, method, s.Actor, (string[])(object)args!);
        await Relay.RelayAsync(room, dto, toSender: target == RpcTarget.All);
    }

    private const int MasterUnknown = int.MinValue;

    // Its own method, so the closure it needs is made only for the master's calls, not for every move.
    // With the store out the master is unknown: the call fails (counted, and logged once by the outage log), it is not refused.
    private Task<int> MasterOf(string room) => Guarded(() => Store.GetMasterAsync(room), MasterUnknown, "master check");

    private static string Shorten(string? text) => text is null ? "(null)" : text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>
/// What the realtime hub works with, resolved once. SignalR makes a hub for every call, every move included,
/// and a hub holding a dozen services would be a dozen references larger each time.
/// </summary>
public sealed class RealtimeHubServices(
    IRoomStore store,
    RealtimeSessions sessions,
    RpcRules rules,
    RoomRelay relay,
    IStoreReadiness readiness,
    NodeIdentity identity,
    LeaveRetries retries,
    OperationsState operations,
    StoreOutageLog outage,
    IOptions<NumoraServerOptions> options,
    ILogger<RealtimeHub> log)
{
    public IRoomStore Store { get; } = store;
    public RealtimeSessions Sessions { get; } = sessions;
    public RpcRules Rules { get; } = rules;
    public RoomRelay Relay { get; } = relay;
    public IStoreReadiness Readiness { get; } = readiness;
    public NodeIdentity Identity { get; } = identity;
    public LeaveRetries Retries { get; } = retries;
    public OperationsState Operations { get; } = operations;
    public StoreOutageLog Outage { get; } = outage;
    public IOptions<NumoraServerOptions> Options { get; } = options;
    public ILogger<RealtimeHub> Log { get; } = log;
}
