using System.Collections.Concurrent;

namespace Numora.Server.Chat;

/// <summary>What this node knows about one chat connection.</summary>
public sealed class ChatSession
{
    public string? UserId { get; set; }
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    /// <summary>The connection itself, so the node can close it when its lease is lost.</summary>
    public Microsoft.AspNetCore.SignalR.HubCallerContext? Caller { get; set; }
}

public sealed class ChatSessions
{
    private readonly ConcurrentDictionary<string, ChatSession> _byConnection = new();

    public ChatSession Open(string connectionId) => _byConnection.GetOrAdd(connectionId, _ => new ChatSession());

    public ChatSession? Close(string connectionId) => _byConnection.TryRemove(connectionId, out var s) ? s : null;

    /// <summary>Users signed in here, one entry per connection (a snapshot).</summary>
    public IReadOnlyList<string> SignedIn() => _byConnection.Values.Select(s => s.UserId).OfType<string>().ToList();

    /// <summary>Closes every connection; returns how many there were.</summary>
    public int AbortAll()
    {
        var sessions = _byConnection.Values.ToList();
        foreach (var s in sessions) s.Caller?.Abort();
        return sessions.Count;
    }
}
