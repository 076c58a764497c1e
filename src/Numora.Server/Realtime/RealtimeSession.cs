using System.Collections.Concurrent;
using Numora.Online.Wire;

namespace Numora.Server.Realtime;

/// <summary>What this node knows about one realtime connection. Touched only by that connection's calls.</summary>
public sealed class RealtimeSession
{
    public string? Version { get; set; }
    public bool InLobby { get; set; }
    public PlayerProps Props { get; set; } = PlayerProps.Empty();
    public string? Room { get; set; }
    public int Actor { get; set; }

    /// <summary>Views of the networked objects this connection created in its current room.</summary>
    public HashSet<int> OwnViews { get; } = [];
}

public sealed class RealtimeSessions
{
    private readonly ConcurrentDictionary<string, RealtimeSession> _byConnection = new();

    public int Count => _byConnection.Count;

    /// <summary>Rooms with a player on this node (a snapshot; sessions may move while it is taken).</summary>
    public int RoomCount => _byConnection.Values.Select(s => s.Room).OfType<string>().Distinct().Count();

    public RealtimeSession Open(string connectionId) => _byConnection.GetOrAdd(connectionId, _ => new RealtimeSession());

    public RealtimeSession? Close(string connectionId) => _byConnection.TryRemove(connectionId, out var s) ? s : null;
}
