using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Numora.Online.Internal;
using Numora.Online.Wire;

namespace Numora.Online;

/// <summary>
/// Client of the realtime service: lobby, rooms, networked objects and remote calls.
/// Every method returns at once; results and messages arrive as events raised only inside
/// <see cref="Pump"/>, which the game calls once per frame on its main thread.
/// A lost connection is reported by <see cref="Disconnected"/>; there is no automatic reconnection.
/// </summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    private const int MaxDeferred = 10_000;

    private readonly HubLink _link;
    private readonly List<Action> _deferred = [];
    private PlayerProps _localProps = PlayerProps.Empty();
    private int _localActor;
    private int _joinToken;
    private bool _joinPending;
    private int _viewSequence;

    public RealtimeClient(OnlineClientOptions? options = null) => _link = new HubLink(HubPaths.Realtime, options ?? new OnlineClientOptions());

    public RealtimeState State => _link.IsReady ? RealtimeState.Connected : _link.IsIdle ? RealtimeState.Disconnected : RealtimeState.Connecting;

    public bool IsConnected => _link.IsReady;

    public bool InLobby { get; private set; }

    /// <summary>When set, the client joins the lobby by itself right after connecting (off by default).</summary>
    public bool AutoJoinLobby { get; set; }

    public string? GameVersion { get; private set; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    public bool InRoom => CurrentRoom is not null;

    public RealtimePlayer? LocalPlayer => CurrentRoom?.GetPlayer(_localActor);

    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientActor == _localActor;

    public event Action? Connected;
    public event Action<string>? ConnectFailed;
    public event Action? JoinedLobby;
    public event Action? JoinedRoom;
    public event Action<JoinStatus, string>? CreateRoomFailed;
    public event Action<JoinStatus, string>? JoinRoomFailed;
    public event Action<JoinStatus, string>? JoinRandomFailed;
    public event Action<RealtimePlayer>? PlayerEntered;
    public event Action<RealtimePlayer>? PlayerLeft;
    public event Action<RealtimePlayer>? MasterClientSwitched;
    public event Action<NetworkObjectInfo>? ObjectCreated;
    public event Action<RemoteCall>? RpcReceived;
    public event Action<string>? Disconnected;

    /// <summary>Delivers every queued event on the calling thread; returns how many were handled.</summary>
    public int Pump() => _link.Drain();

    public void Connect(string serverUrl, string gameVersion)
    {
        if (!_link.IsIdle)
        {
            _link.Log.LogWarning("Connect ignored: already {State}", State);
            return;
        }
        GameVersion = gameVersion;
        _link.Open(serverUrl, RegisterHandlers, Handshake,
            onReady: () =>
            {
                Connected?.Invoke();
                if (AutoJoinLobby && !InLobby) JoinLobby();
            },
            onFailed: cause =>
            {
                ResetRoom();
                ConnectFailed?.Invoke(cause);
            },
            onLost: cause =>
            {
                ResetRoom();
                Disconnected?.Invoke(cause);
            });
    }

    private async Task<string?> Handshake(HubConnection connection, CancellationToken cancel)
    {
        var reply = await connection.InvokeAsync<HelloReply>(RealtimeMethods.Hello, GameVersion, cancel);
        return reply.Ok ? null : reply.Error ?? "refused";
    }

    private void RegisterHandlers()
    {
        _link.On<PlayerEnteredDto>(RealtimeEvents.PlayerEntered, e => InRoomEvent(e.Room, room =>
        {
            if (room.PlayerMap.ContainsKey(e.Player.Actor)) return;
            var player = new RealtimePlayer(e.Player.Actor, false, e.Player.Props);
            room.PlayerMap[player.ActorNumber] = player;
            PlayerEntered?.Invoke(player);
        }));
        _link.On<PlayerLeftDto>(RealtimeEvents.PlayerLeft, e => InRoomEvent(e.Room, room =>
        {
            if (!room.PlayerMap.Remove(e.Actor, out var player)) return;
            foreach (var view in room.ObjectMap.Values.Where(o => o.OwnerActor == e.Actor).Select(o => o.ViewId).ToList())
                room.ObjectMap.Remove(view);
            PlayerLeft?.Invoke(player);
        }));
        _link.On<MasterDto>(RealtimeEvents.MasterSwitched, e => InRoomEvent(e.Room, room =>
        {
            if (room.MasterClientActor == e.MasterActor || room.GetPlayer(e.MasterActor) is not { } master) return;
            room.MasterClientActor = e.MasterActor;
            MasterClientSwitched?.Invoke(master);
        }));
        _link.On<ObjectCreatedDto>(RealtimeEvents.ObjectCreated, e => InRoomEvent(e.Room, room => AddRemoteObject(room, e.Object)));
        _link.On<RoomFlagsDto>(RealtimeEvents.RoomFlags, e => InRoomEvent(e.Room, room =>
        {
            room.IsOpen = e.IsOpen;
            room.IsVisible = e.IsVisible;
        }));
        _link.On<PlayerPropertiesDto>(RealtimeEvents.PlayerProperties, e => InRoomEvent(e.Room, room =>
        {
            if (room.GetPlayer(e.Actor) is { } player) player.Props = e.Props;
        }));
        _link.On<RpcDto>(RealtimeEvents.Rpc, e => InRoomEvent(e.Room, room =>
            RpcReceived?.Invoke(new RemoteCall(e.ViewId, e.Method, e.SenderActor, e.Args ?? [], room.GetPlayer(e.SenderActor)))));
    }

    // Room messages may overtake the reply to our own join: they wait until the join is applied.
    private void InRoomEvent(string roomName, Action<RealtimeRoom> apply)
    {
        if (_joinPending)
        {
            if (_deferred.Count < MaxDeferred) _deferred.Add(() => InRoomEvent(roomName, apply));
            return;
        }
        if (CurrentRoom is { } room && room.Name == roomName) apply(room);
    }

    private void AddRemoteObject(RealtimeRoom room, NetObjectDto dto)
    {
        if (dto.OwnerActor == _localActor || room.ObjectMap.ContainsKey(dto.ViewId)) return;
        var info = new NetworkObjectInfo(dto.ViewId, dto.OwnerActor, dto.Template, false);
        room.ObjectMap[info.ViewId] = info;
        ObjectCreated?.Invoke(info);
    }

    public void Disconnect()
    {
        ResetRoom();
        _link.Close();
    }

    private void ResetRoom()
    {
        CurrentRoom = null;
        InLobby = false;
        _joinPending = false;
        _joinToken++;
        _deferred.Clear();
        _localActor = 0;
    }

    public void JoinLobby() => _link.Call<bool>(RealtimeMethods.JoinLobby, [], ok =>
    {
        if (!ok)
        {
            _link.Log.LogWarning("Joining the lobby was refused");
            return;
        }
        InLobby = true;
        JoinedLobby?.Invoke();
    });

    /// <summary>Sets (or, with a null value, removes) custom properties of the local player. Numbers stay numbers; anything else travels as text.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        var strings = new Dictionary<string, string>(_localProps.Strings);
        var ints = new Dictionary<string, int>(_localProps.Ints);
        foreach (var (key, value) in properties)
        {
            strings.Remove(key);
            ints.Remove(key);
            if (value is int number) ints[key] = number;
            else if (value is not null) strings[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        _localProps = new PlayerProps(strings, ints);
        if (LocalPlayer is { } me) me.Props = _localProps;
        if (_link.IsReady)
            _link.Call<bool>(RealtimeMethods.SetProperties, [_localProps], ok =>
            {
                if (!ok) _link.Log.LogWarning("The server refused the player properties");
            });
    }

    public IReadOnlyDictionary<string, object> LocalProperties => new RealtimePlayer(0, true, _localProps).CustomProperties;

    public void CreateRoom(string name, int maxPlayers, bool isVisible) =>
        BeginJoin(RealtimeMethods.CreateRoom, [name, maxPlayers, isVisible], () => CreateRoomFailed);

    public void JoinRoom(string name) => BeginJoin(RealtimeMethods.JoinRoom, [name], () => JoinRoomFailed);

    public void JoinRandomRoom() => BeginJoin(RealtimeMethods.JoinRandomRoom, [], () => JoinRandomFailed);

    private void BeginJoin(string method, object?[] args, Func<Action<JoinStatus, string>?> failed)
    {
        if (CurrentRoom is not null || _joinPending)
        {
            _link.Log.LogWarning("{Method} ignored: already in or joining a room", method);
            return;
        }
        var token = ++_joinToken;
        _joinPending = _link.IsReady;
        _link.Call<JoinReply>(method, args,
            reply =>
            {
                if (token == _joinToken) FinishJoin(reply, failed());
            },
            error =>
            {
                if (token != _joinToken) return;
                _joinPending = false;
                _deferred.Clear();
                failed()?.Invoke(error == "not connected" ? JoinStatus.NotConnected : JoinStatus.Invalid, error);
            });
    }

    private void FinishJoin(JoinReply reply, Action<JoinStatus, string>? failed)
    {
        _joinPending = false;
        var deferred = _deferred.ToList();
        _deferred.Clear();
        if (reply.Status != JoinStatus.Ok || reply.Room is null)
        {
            failed?.Invoke(reply.Status, Describe(reply.Status));
            return;
        }
        var room = new RealtimeRoom(reply.Room);
        _localActor = reply.LocalActor;
        _viewSequence = 0;
        foreach (var p in reply.Players)
            room.PlayerMap[p.Actor] = new RealtimePlayer(p.Actor, p.Actor == _localActor, p.Actor == _localActor ? _localProps : p.Props);
        CurrentRoom = room;
        InLobby = false;
        JoinedRoom?.Invoke();
        foreach (var obj in reply.Objects)
        {
            if (CurrentRoom != room) return;
            AddRemoteObject(room, obj);
        }
        foreach (var action in deferred) action();
    }

    private static string Describe(JoinStatus status) => status switch
    {
        JoinStatus.AlreadyExists => "a room of that name exists",
        JoinStatus.NotFound => "no room of that name",
        JoinStatus.Full => "the room is full",
        JoinStatus.Closed => "the room is closed",
        JoinStatus.NoOpenRoom => "no open room",
        JoinStatus.VersionMismatch => "the room runs another game version",
        JoinStatus.AlreadyInRoom => "already in a room",
        JoinStatus.NotConnected => "not connected",
        _ => "invalid request",
    };

    public void LeaveRoom()
    {
        if (CurrentRoom is null && !_joinPending) return;
        ResetRoom();
        if (_link.IsReady) _link.Call<bool>(RealtimeMethods.LeaveRoom, [], _ => { });
    }

    public void SetRoomOpen(bool isOpen) => SetRoomFlags(isOpen, null);

    public void SetRoomVisible(bool isVisible) => SetRoomFlags(null, isVisible);

    /// <summary>Changes the current room's flags; the room shows them once the server confirms.</summary>
    public void SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (CurrentRoom is null) return;
        _link.Call<bool>(RealtimeMethods.SetRoomFlags, [isOpen, isVisible], ok =>
        {
            if (!ok) _link.Log.LogWarning("The server refused the room flags");
        });
    }

    public void SetMasterClient(int actorNumber)
    {
        if (CurrentRoom is null) return;
        _link.Call<bool>(RealtimeMethods.SetMaster, [actorNumber], ok =>
        {
            if (!ok) _link.Log.LogWarning("The server refused to make #{Actor} master", actorNumber);
        });
    }

    /// <summary>
    /// Creates a networked object of the local player from a template name; its copies appear on the
    /// other devices (also on ones that join later) through <see cref="ObjectCreated"/>. Null when not in a room.
    /// </summary>
    public NetworkObjectInfo? Instantiate(string templateName)
    {
        if (CurrentRoom is not { } room || _viewSequence >= ViewIds.PerActor - 1 || !Names.IsValid(templateName))
        {
            _link.Log.LogWarning("Instantiate of {Template} ignored", templateName);
            return null;
        }
        var info = new NetworkObjectInfo(_localActor * ViewIds.PerActor + ++_viewSequence, _localActor, templateName, true);
        room.ObjectMap[info.ViewId] = info;
        _link.Call<bool>(RealtimeMethods.Instantiate, [info.ViewId, templateName], ok =>
        {
            if (!ok) _link.Log.LogWarning("The server refused networked object {View}", info.ViewId);
        });
        return info;
    }

    /// <summary>Calls a method by name through a view on every device of the room (<see cref="RpcTarget.All"/>, the sender too) or on the others.</summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params string[] args)
    {
        if (CurrentRoom is null)
        {
            _link.Log.LogWarning("Remote call {Method} ignored: not in a room", method);
            return false;
        }
        return _link.Send(RealtimeMethods.Rpc, [viewId, method, target, args ?? []]);
    }

    public ValueTask DisposeAsync()
    {
        ResetRoom();
        return _link.DisposeAsync();
    }
}
