/*
 * Keeps four things per user under a shared key prefix: the claimed secret hash, the connection
 * count, the status and the set of followed users. Changes that touch several keys or fields run
 * as Lua scripts, which Redis executes without interleaving other commands, so nodes cannot see or
 * cause half-made counts. Each AddConnectionAsync is booked under this node and needs one
 * RemoveConnectionAsync on the same node, or a ReleaseNodeAsync by another node once this one is
 * dead. Claims and follows use plain commands, and CountAsync is a separate counter over a time
 * window.
 */
using Numora.Online.Wire;
using Numora.Server.Cluster;
using StackExchange.Redis;

namespace Numora.Server.Stores;

/// <summary>
/// Chat registrations and presence in Redis, shared by every node. Connection counts are kept per user
/// and, for each node, per user on that node, so the survivors can take back what a dead node held.
/// Registrations expire when unused for their lifetime; presence keys carry the same expiry, so nothing
/// outlives every node for long.
/// </summary>
public sealed class RedisChatStore(IConnectionMultiplexer redis, string prefix, string nodeId, TimeSpan registrationLifetime) : IChatStore
{
    // KEYS: user's count, node's users, registration. ARGV: user, change (+1/-1), ttl.
    private const string CountScript = """
        local n = redis.call('INCRBY', KEYS[1], ARGV[2])
        local here = redis.call('HINCRBY', KEYS[2], ARGV[1], ARGV[2])
        if here <= 0 then redis.call('HDEL', KEYS[2], ARGV[1]) end
        redis.call('PEXPIRE', KEYS[3], ARGV[3])
        if n <= 0 then redis.call('DEL', KEYS[1]) return 0 end
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return n
        """;

    // KEYS: node's users. ARGV: prefix, ttl. Gives back the users whose last connection was on that node.
    private const string ReleaseNodeScript = """
        local gone = {}
        local entries = redis.call('HGETALL', KEYS[1])
        redis.call('DEL', KEYS[1])
        for i = 1, #entries, 2 do
          local user = entries[i]
          local key = ARGV[1] .. 'chat:conn:' .. user
          local n = redis.call('DECRBY', key, entries[i + 1])
          if n <= 0 then
            redis.call('DEL', key)
            redis.call('DEL', ARGV[1] .. 'chat:status:' .. user)
            redis.call('HSET', ARGV[1] .. 'chat:status:' .. user, 's', '0')
            redis.call('PEXPIRE', ARGV[1] .. 'chat:status:' .. user, ARGV[2])
            gone[#gone + 1] = user
          end
        end
        return gone
        """;

    // KEYS: user's follows. ARGV: prefix, user.
    private const string MutualScript = """
        local mutual = {}
        for _, f in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          if redis.call('SISMEMBER', ARGV[1] .. 'chat:follows:' .. f, ARGV[2]) == 1 then mutual[#mutual + 1] = f end
        end
        return mutual
        """;

    /// <summary>
    /// Only the first increment sets the expiry, so the window runs from the first call and later
    /// calls do not stretch it. With a 10 s window, calls at 0, 4 and 9 s return 1, 2 and 3, and
    /// one at 11 s returns 1 again.
    /// </summary>
    private const string CounterScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    private IDatabase Db => redis.GetDatabase();
    private long Ttl => (long)registrationLifetime.TotalMilliseconds;

    /// <summary>
    /// The scripts spell out the conn, status and follows key names themselves, so a change to one
    /// of these has to be made there too.
    /// </summary>
    private RedisKey Secret(string user) => prefix + "chat:secret:" + user;
    private RedisKey Connections(string user) => prefix + "chat:conn:" + user;
    private RedisKey Status(string user) => prefix + "chat:status:" + user;
    private RedisKey Follows(string user) => prefix + "chat:follows:" + user;

    /// <summary>
    /// The first caller to store a hash owns the id, because the write succeeds only when the key
    /// is absent. Later callers must present the same hash, and a match renews the registration.
    /// </summary>
    public async Task<ClaimResult> ClaimAsync(string userId, string secretHash)
    {
        if (await Db.StringSetAsync(Secret(userId), secretHash, registrationLifetime, When.NotExists)) return ClaimResult.Registered;
        var stored = await Db.StringGetAsync(Secret(userId));
        // The key can expire between the failed write and this read; that claim is refused, and a
        // retry can register.
        if (!stored.HasValue || !MemoryChatStore.SameHash(stored!, secretHash)) return ClaimResult.Refused;
        await Db.KeyExpireAsync(Secret(userId), registrationLifetime);
        return ClaimResult.Verified;
    }

    public Task<bool> IsRegisteredAsync(string userId) => Db.KeyExistsAsync(Secret(userId));

    public Task<long> AddConnectionAsync(string userId) => Count(userId, +1);

    public Task<long> RemoveConnectionAsync(string userId) => Count(userId, -1);

    /// <summary>
    /// Returns the user's count over all nodes, so 0 after a removal means the last connection is
    /// gone. The stored status is not touched here; the caller has to set it.
    /// </summary>
    private async Task<long> Count(string userId, int change) =>
        (long)await Db.ScriptEvaluateAsync(CountScript,
            [Connections(userId), NodeKeys.Chat(prefix, nodeId), Secret(userId)], [userId, change, Ttl]);

    /// <summary>Takes back the connections a dead node held; returns the users who are offline now.</summary>
    public async Task<IReadOnlyList<string>> ReleaseNodeAsync(string node)
    {
        // A user with 3 connections, 2 of them on the dead node, drops to 1 and is not returned.
        // The script deletes the node's hash as it reads it, so a second survivor calling this
        // gets an empty list and subtracts nothing twice.
        var gone = (RedisResult[])(await Db.ScriptEvaluateAsync(ReleaseNodeScript, [NodeKeys.Chat(prefix, node)], [prefix, Ttl]))!;
        return gone.Select(g => (string)g!).ToList();
    }

    /// <summary>
    /// Without a message the hash is deleted first, otherwise the previous message would stay
    /// beside the new status.
    /// </summary>
    public Task SetStatusAsync(string userId, int status, string? message) =>
        message is null
            ? Db.ScriptEvaluateAsync("redis.call('DEL', KEYS[1]) redis.call('HSET', KEYS[1], 's', ARGV[1]) redis.call('PEXPIRE', KEYS[1], ARGV[2]) return 1",
                [Status(userId)], [status, Ttl])
            : Db.ScriptEvaluateAsync("redis.call('HSET', KEYS[1], 's', ARGV[1], 'm', ARGV[2]) redis.call('PEXPIRE', KEYS[1], ARGV[3]) return 1",
                [Status(userId)], [status, message, Ttl]);

    public async Task<StatusUpdateDto> GetStatusAsync(string userId)
    {
        var values = await Db.HashGetAsync(Status(userId), ["s", "m"]);
        var status = values[0].TryParse(out int s) ? s : ChatUserStatus.Offline;
        // HasValue is false for an empty string as well as a missing field, so an empty message is
        // reported as none.
        return new StatusUpdateDto(userId, status, values[1].HasValue, values[1].HasValue ? (string?)values[1] : null);
    }

    public async Task FollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        if (friends.Count == 0) return;
        await Db.SetAddAsync(Follows(userId), friends.Select(f => (RedisValue)f).ToArray());
        // The expiry belongs to the whole set, so following one more user renews the earlier
        // follows too.
        await Db.KeyExpireAsync(Follows(userId), registrationLifetime);
    }

    public async Task UnfollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        if (friends.Count > 0) await Db.SetRemoveAsync(Follows(userId), friends.Select(f => (RedisValue)f).ToArray());
    }

    /// <summary>
    /// Drops only the user's own list; other users' sets still name this user.
    /// </summary>
    public Task ForgetFollowsAsync(string userId) => Db.KeyDeleteAsync(Follows(userId));

    public Task<bool> FollowsAsync(string follower, string userId) => Db.SetContainsAsync(Follows(follower), userId);

    public async Task<IReadOnlyList<string>> MutualFriendsAsync(string userId)
    {
        // If A follows B and C but only B follows A back, the result for A is B alone.
        var mutual = (RedisResult[])(await Db.ScriptEvaluateAsync(MutualScript, [Follows(userId)], [prefix, userId]))!;
        return mutual.Select(m => (string)m!).ToList();
    }

    public async Task<long> CountAsync(string key, TimeSpan window) =>
        (long)await Db.ScriptEvaluateAsync(CounterScript, [prefix + "count:" + key], [(long)window.TotalMilliseconds]);
}
