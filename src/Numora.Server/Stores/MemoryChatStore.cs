using System.Security.Cryptography;
using System.Text;
using Numora.Online.Wire;

namespace Numora.Server.Stores;

/// <summary>Chat registrations and presence of a single node.</summary>
public sealed class MemoryChatStore(TimeSpan registrationLifetime, TimeProvider time) : IChatStore
{
    private sealed record Registration(string Hash, long LastUsed);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Registration> _secrets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StatusUpdateDto> _status = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _follows = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Count, long Start, TimeSpan Window)> _counters = new(StringComparer.Ordinal);

    private long Now => time.GetTimestamp();

    // Callers hold the gate. A registration in use (connected) never lapses.
    private Registration? Live(string userId)
    {
        if (!_secrets.TryGetValue(userId, out var r)) return null;
        if (_connections.ContainsKey(userId) || time.GetElapsedTime(r.LastUsed) < registrationLifetime) return r;
        _secrets.Remove(userId);
        return null;
    }

    public Task<ClaimResult> ClaimAsync(string userId, string secretHash)
    {
        lock (_gate)
        {
            if (Live(userId) is not { } r)
            {
                _secrets[userId] = new Registration(secretHash, Now);
                return Task.FromResult(ClaimResult.Registered);
            }
            if (!SameHash(r.Hash, secretHash)) return Task.FromResult(ClaimResult.Refused);
            _secrets[userId] = r with { LastUsed = Now };
            return Task.FromResult(ClaimResult.Verified);
        }
    }

    public Task<bool> IsRegisteredAsync(string userId)
    {
        lock (_gate) return Task.FromResult(Live(userId) is not null);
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
            if (_secrets.TryGetValue(userId, out var r)) _secrets[userId] = r with { LastUsed = Now };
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

    public Task FollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        lock (_gate)
        {
            if (!_follows.TryGetValue(userId, out var set)) _follows[userId] = set = new(StringComparer.Ordinal);
            set.UnionWith(friends);
        }
        return Task.CompletedTask;
    }

    public Task UnfollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        lock (_gate)
        {
            if (_follows.TryGetValue(userId, out var set)) set.ExceptWith(friends);
        }
        return Task.CompletedTask;
    }

    public Task ForgetFollowsAsync(string userId)
    {
        lock (_gate) _follows.Remove(userId);
        return Task.CompletedTask;
    }

    public Task<bool> FollowsAsync(string follower, string userId)
    {
        lock (_gate) return Task.FromResult(_follows.TryGetValue(follower, out var set) && set.Contains(userId));
    }

    public Task<IReadOnlyList<string>> MutualFriendsAsync(string userId)
    {
        lock (_gate)
        {
            if (!_follows.TryGetValue(userId, out var mine)) return Task.FromResult<IReadOnlyList<string>>([]);
            IReadOnlyList<string> mutual = mine.Where(f => _follows.TryGetValue(f, out var theirs) && theirs.Contains(userId)).ToList();
            return Task.FromResult(mutual);
        }
    }

    public Task<long> CountAsync(string key, TimeSpan window)
    {
        lock (_gate)
        {
            var now = Now;
            if (!_counters.TryGetValue(key, out var c) || time.GetElapsedTime(c.Start, now) >= c.Window) c = (0, now, window);
            c.Count++;
            _counters[key] = c;
            // Lapsed windows are swept now and then, so the table stays small.
            if (_counters.Count > 10_000)
            {
                foreach (var old in _counters.Where(p => time.GetElapsedTime(p.Value.Start, now) >= p.Value.Window).Select(p => p.Key).ToList())
                    _counters.Remove(old);
            }
            return Task.FromResult(c.Count);
        }
    }
}
