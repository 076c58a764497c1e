using System.Collections.Concurrent;

namespace Numora.Server.Chat;

/// <summary>What this node knows about one chat connection.</summary>
public sealed class ChatSession
{
    public string? UserId { get; set; }
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
}

public sealed class ChatSessions
{
    private readonly ConcurrentDictionary<string, ChatSession> _byConnection = new();

    public ChatSession Open(string connectionId) => _byConnection.GetOrAdd(connectionId, _ => new ChatSession());

    public ChatSession? Close(string connectionId) => _byConnection.TryRemove(connectionId, out var s) ? s : null;
}
