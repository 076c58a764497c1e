namespace Numora.Online.Wire;

/// <summary>Hub methods a realtime client invokes.</summary>
public static class RealtimeMethods
{
    public const string Hello = "Hello";
    public const string JoinLobby = "JoinLobby";
    public const string SetProperties = "SetProperties";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string JoinRandomRoom = "JoinRandomRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string SetRoomFlags = "SetRoomFlags";
    public const string SetMaster = "SetMaster";
    public const string Instantiate = "Instantiate";
    public const string Rpc = "Rpc";
}

/// <summary>Messages the realtime hub pushes to its clients.</summary>
public static class RealtimeEvents
{
    public const string PlayerEntered = "PlayerEntered";
    public const string PlayerLeft = "PlayerLeft";
    public const string MasterSwitched = "MasterSwitched";
    public const string ObjectCreated = "ObjectCreated";
    public const string Rpc = "Rpc";
    public const string RoomFlags = "RoomFlags";
    public const string PlayerProperties = "PlayerProperties";
}

/// <summary>Remote call names the server relays; anything else is dropped.</summary>
public static class RemoteCallNames
{
    public const string HideButton = "HideButtonRPC";
    public const string TimeOverAndStartGame = "TimeOverAndStartGameRPC";
    public const string CorrentTileList = "CorrentTileListRPC";
}

public enum RpcTarget
{
    All = 0,
    Others = 1,
}

public enum JoinStatus
{
    Ok = 0,
    AlreadyExists = 1,
    NotFound = 2,
    Full = 3,
    Closed = 4,
    NoOpenRoom = 5,
    VersionMismatch = 6,
    Invalid = 7,
    AlreadyInRoom = 8,
    NotConnected = 9,

    /// <summary>The server cannot take new rooms now (its store is out, or it is shutting down); the game says to try again later.</summary>
    Unavailable = 10,
}

/// <summary>A player's custom properties: text and whole-number values by key.</summary>
public sealed record PlayerProps(Dictionary<string, string> Strings, Dictionary<string, int> Ints)
{
    public static PlayerProps Empty() => new([], []);
}

public sealed record PlayerDto(int Actor, PlayerProps Props);

public sealed record RoomDto(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, int MasterActor);

public sealed record NetObjectDto(int ViewId, int OwnerActor, string Template);

public sealed record HelloReply(bool Ok, string? Error);

public sealed record JoinReply(JoinStatus Status, int LocalActor, RoomDto? Room, PlayerDto[] Players, NetObjectDto[] Objects)
{
    public static JoinReply Failed(JoinStatus status) => new(status, 0, null, [], []);
}

public sealed record RpcDto(string Room, int ViewId, string Method, int SenderActor, string[] Args);

public sealed record PlayerEnteredDto(string Room, PlayerDto Player);

public sealed record PlayerLeftDto(string Room, int Actor);

public sealed record MasterDto(string Room, int MasterActor);

public sealed record ObjectCreatedDto(string Room, NetObjectDto Object);

public sealed record RoomFlagsDto(string Room, bool IsOpen, bool IsVisible);

public sealed record PlayerPropertiesDto(string Room, int Actor, PlayerProps Props);
