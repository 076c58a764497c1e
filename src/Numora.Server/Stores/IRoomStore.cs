using Numora.Online.Wire;

namespace Numora.Server.Stores;

public sealed record RoomSpec(string Name, int MaxPlayers, bool IsVisible, string Version);

public sealed record RoomSnapshot(RoomDto Room, PlayerDto[] Players, NetObjectDto[] Objects);

public readonly record struct JoinOutcome(JoinStatus Status, string? Room, int Actor)
{
    public static JoinOutcome Fail(JoinStatus status) => new(status, null, 0);
}

public enum LeaveKind
{
    NotMember,
    RoomClosed,
    Left,
    MasterChanged,
}

public readonly record struct LeaveOutcome(LeaveKind Kind, int NewMaster);

/// <summary>
/// Rooms, their players and networked objects. Every operation is atomic on its own,
/// so the seat rules hold however many nodes share the store.
/// </summary>
public interface IRoomStore
{
    Task<JoinOutcome> CreateAsync(RoomSpec spec, PlayerProps props);
    Task<JoinOutcome> JoinAsync(string room, string version, PlayerProps props);
    Task<JoinOutcome> JoinRandomAsync(string version, PlayerProps props);
    Task<LeaveOutcome> LeaveAsync(string room, int actor);
    Task<RoomSnapshot?> GetAsync(string room);
    Task<int> GetMasterAsync(string room);

    /// <summary>Any member may close or hide the room; opening or showing it takes the master.</summary>
    Task<RoomFlagsDto?> SetFlagsAsync(string room, int actor, bool? isOpen, bool? isVisible);

    /// <summary>Only the current master may hand the role to another member.</summary>
    Task<bool> SetMasterAsync(string room, int actor, int newMaster);

    Task<bool> AddObjectAsync(string room, NetObjectDto obj);
    Task<bool> SetPropertiesAsync(string room, int actor, PlayerProps props);
}

/// <summary>A seat as the node holding its connection knows it: enough to put it back into a store that lost it.</summary>
public sealed record SeatHeld(
    string Room, int Actor, PlayerProps Props, string Version, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyList<NetObjectDto> Objects);

/// <summary>The store cannot take the write now (no answer, or no lease to write under); the caller tells the player to try again later.</summary>
public sealed class StoreUnavailableException(string message) : Exception(message)
{
    /// <summary>Failures of the store itself, as opposed to faults of the code calling it.</summary>
    public static bool IsStoreFailure(Exception e) =>
        e is StoreUnavailableException or StackExchange.Redis.RedisException or TimeoutException;
}
