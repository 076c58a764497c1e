using System.Collections.Concurrent;
using Numora.Online.Wire;
using Numora.Server.Stores;

namespace Numora.Server.Realtime;

/// <summary>What this node knows about one realtime connection. Touched only by that connection's calls.</summary>
public sealed class RealtimeSession
{
    private readonly RealtimeSessions _owner;
    private string? _room;

    internal RealtimeSession(RealtimeSessions owner) => _owner = owner;

    public string? Version { get; set; }
    public bool InLobby { get; set; }
    public PlayerProps Props { get; set; } = PlayerProps.Empty();

    public string? Room
    {
        get => _room;
        set
        {
            if (string.Equals(_room, value, StringComparison.Ordinal)) return;
            _owner.Moved(_room, value);
            _room = value;
        }
    }

    public int Actor { get; set; }

    /// <summary>The room's flags as this connection last saw them, to put the room back if the store loses it.</summary>
    public bool RoomOpen { get; set; }
    public bool RoomVisible { get; set; }

    /// <summary>The networked objects this connection created in its current room, by view.</summary>
    public Dictionary<int, NetObjectDto> OwnObjects { get; } = [];

    /// <summary>The connection itself, so the node can close it (a lease lost, a match that cannot go on).</summary>
    public Microsoft.AspNetCore.SignalR.HubCallerContext? Caller { get; set; }

    public SeatHeld? Seat => Room is { } room && Version is { } version
        ? new SeatHeld(room, Actor, Props, version, RoomRules.Seats, RoomOpen, RoomVisible, [.. OwnObjects.Values])
        : null;
}

public sealed class RealtimeSessions
{
    private readonly ConcurrentDictionary<string, RealtimeSession> _byConnection = new();

    // Players of this node per room, kept as sessions enter and leave, so counting rooms costs nothing per scrape.
    private readonly Dictionary<string, int> _playersByRoom = new(StringComparer.Ordinal);

    public int Count => _byConnection.Count;

    /// <summary>Rooms with a player on this node.</summary>
    public int RoomCount
    {
        get
        {
            lock (_playersByRoom) return _playersByRoom.Count;
        }
    }

    public RealtimeSession Open(string connectionId) => _byConnection.GetOrAdd(connectionId, _ => new RealtimeSession(this));

    public RealtimeSession? Close(string connectionId) => _byConnection.TryRemove(connectionId, out var s) ? s : null;

    /// <summary>Every session in a room (a snapshot).</summary>
    public IReadOnlyList<RealtimeSession> Seated() => _byConnection.Values.Where(s => s.Room is not null).ToList();

    /// <summary>Closes every connection; returns how many there were.</summary>
    public int AbortAll()
    {
        var sessions = _byConnection.Values.ToList();
        foreach (var s in sessions) s.Caller?.Abort();
        return sessions.Count;
    }

    internal void Moved(string? from, string? to)
    {
        lock (_playersByRoom)
        {
            if (from is not null && _playersByRoom.TryGetValue(from, out var left))
            {
                if (left <= 1) _playersByRoom.Remove(from);
                else _playersByRoom[from] = left - 1;
            }
            if (to is not null) _playersByRoom[to] = _playersByRoom.GetValueOrDefault(to) + 1;
        }
    }
}
