using System.Security.Cryptography;
using System.Text;
using Numora.Online.Wire;

namespace Numora.Server.Stores;

/// <summary>Chat registrations and presence of a single node.</summary>
public sealed class MemoryChatStore : IChatStore
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StatusUpdateDto> _status = new(StringComparer.Ordinal);

    public Task<ClaimResult> ClaimAsync(string userId, string secretHash)
    {
        lock (_gate)
        {
            if (_secrets.TryAdd(userId, secretHash)) return Task.FromResult(ClaimResult.Registered);
            return Task.FromResult(SameHash(_secrets[userId], secretHash) ? ClaimResult.Verified : ClaimResult.Refused);
        }
    }

    internal static bool SameHash(string stored, string offered) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(offered));

    public Task<long> AddConnectionAsync(string userId)
    {
        lock (_gate)
        {
            _connections.TryGetValue(userId, out var n);
            _connections[userId] = ++n;
            return Task.FromResult(n);
        }
    }

    public Task<long> RemoveConnectionAsync(string userId)
    {
        lock (_gate)
        {
            _connections.TryGetValue(userId, out var n);
            n = Math.Max(0, n - 1);
            if (n == 0) _connections.Remove(userId);
            else _connections[userId] = n;
            return Task.FromResult(n);
        }
    }

    public Task SetStatusAsync(string userId, int status, string? message)
    {
        lock (_gate) _status[userId] = new StatusUpdateDto(userId, status, message is not null, message);
        return Task.CompletedTask;
    }

    public Task<StatusUpdateDto> GetStatusAsync(string userId)
    {
        lock (_gate)
        {
            return Task.FromResult(_status.TryGetValue(userId, out var s)
                ? s
                : new StatusUpdateDto(userId, ChatUserStatus.Offline, false, null));
        }
    }
}
