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
