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
public sealed class RedisChatStore(IConnectionMultiplexer redis, string prefix, NodeIdentity identity, TimeSpan registrationLifetime) : IChatStore
{
    // KEYS: user's count, registration. ARGV: change (+1/-1), ttl.
    private const string CountScript = """
        local n = redis.call('INCRBY', KEYS[1], ARGV[1])
        redis.call('PEXPIRE', KEYS[2], ARGV[2])
        if n <= 0 then redis.call('DEL', KEYS[1]) return 0 end
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        return n
        """;

    // KEYS: node's users. ARGV: user, change.
    private const string NodeCountScript = """
        if redis.call('HINCRBY', KEYS[1], ARGV[1], ARGV[2]) <= 0 then redis.call('HDEL', KEYS[1], ARGV[1]) end
        return 1
        """;

    // KEYS: node's users. Takes the whole list at once, so each survivor gets a user once.
    private const string TakeNodeScript = """
        local entries = redis.call('HGETALL', KEYS[1])
        redis.call('DEL', KEYS[1])
        return entries
        """;

    // KEYS: user's count, status. ARGV: connections the dead node held, ttl. 1 when the user is offline now.
    private const string ReleaseUserScript = """
        local n = redis.call('DECRBY', KEYS[1], ARGV[1])
        if n > 0 then return 0 end
        redis.call('DEL', KEYS[1], KEYS[2])
        redis.call('HSET', KEYS[2], 's', '0')
        redis.call('PEXPIRE', KEYS[2], ARGV[2])
        return 1
        """;

    private const string CounterScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    private IDatabase Db => redis.GetDatabase();
    private long Ttl => (long)registrationLifetime.TotalMilliseconds;

    // Each user's keys share a hash tag: one slot of a Redis Cluster.
    private RedisKey Secret(string user) => prefix + "chat:{" + user + "}:secret";
    private RedisKey Connections(string user) => prefix + "chat:{" + user + "}:conn";
    private RedisKey Status(string user) => prefix + "chat:{" + user + "}:status";
    private RedisKey Follows(string user) => prefix + "chat:{" + user + "}:follows";

    private RedisKey NodeUsers => NodeKeys.Chat(prefix, identity.Incarnation ?? throw new StoreUnavailableException("this node holds no lease"));

    public async Task<ClaimResult> ClaimAsync(string userId, string secretHash)
    {
        if (await Db.StringSetAsync(Secret(userId), secretHash, registrationLifetime, When.NotExists)) return ClaimResult.Registered;
        var stored = await Db.StringGetAsync(Secret(userId));
        if (!stored.HasValue || !MemoryChatStore.SameHash(stored!, secretHash)) return ClaimResult.Refused;
        await Db.KeyExpireAsync(Secret(userId), registrationLifetime);
        return ClaimResult.Verified;
    }

    public Task<bool> IsRegisteredAsync(string userId) => Db.KeyExistsAsync(Secret(userId));

    public Task<long> AddConnectionAsync(string userId) => Count(userId, +1);

    public Task<long> RemoveConnectionAsync(string userId) => Count(userId, -1);

    private async Task<long> Count(string userId, int change)
    {
        var node = Db.ScriptEvaluateAsync(NodeCountScript, [NodeUsers], [userId, change]);
        var n = (long)await Db.ScriptEvaluateAsync(CountScript, [Connections(userId), Secret(userId)], [change, Ttl]);
        await node;
        return n;
    }

    /// <summary>Takes back the connections a dead node held; returns the users who are offline now.</summary>
    public async Task<IReadOnlyList<string>> ReleaseNodeAsync(string node)
    {
        var entries = (RedisResult[])(await Db.ScriptEvaluateAsync(TakeNodeScript, [NodeKeys.Chat(prefix, node)]))!;
        var users = new List<(string User, Task<RedisResult> Gone)>();
        for (var i = 0; i + 1 < entries.Length; i += 2)
        {
            var user = (string)entries[i]!;
            users.Add((user, Db.ScriptEvaluateAsync(ReleaseUserScript, [Connections(user), Status(user)], [(long)entries[i + 1], Ttl])));
        }
        await Task.WhenAll(users.Select(u => u.Gone));
        return users.Where(u => (int)u.Gone.Result == 1).Select(u => u.User).ToList();
    }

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
        return new StatusUpdateDto(userId, status, values[1].HasValue, values[1].HasValue ? (string?)values[1] : null);
    }

    public async Task FollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        if (friends.Count == 0) return;
        await Db.SetAddAsync(Follows(userId), friends.Select(f => (RedisValue)f).ToArray());
        await Db.KeyExpireAsync(Follows(userId), registrationLifetime);
    }

    public async Task UnfollowAsync(string userId, IReadOnlyCollection<string> friends)
    {
        if (friends.Count > 0) await Db.SetRemoveAsync(Follows(userId), friends.Select(f => (RedisValue)f).ToArray());
    }

    public Task ForgetFollowsAsync(string userId) => Db.KeyDeleteAsync(Follows(userId));

    public Task<bool> FollowsAsync(string follower, string userId) => Db.SetContainsAsync(Follows(follower), userId);

    public async Task<IReadOnlyList<string>> MutualFriendsAsync(string userId)
    {
        var follows = await Db.SetMembersAsync(Follows(userId));
        var back = follows.Select(f => Db.SetContainsAsync(Follows((string)f!), userId)).ToArray();
        await Task.WhenAll(back);
        return follows.Where((_, i) => back[i].Result).Select(f => (string)f!).ToList();
    }

    public async Task<long> CountAsync(string key, TimeSpan window) =>
        (long)await Db.ScriptEvaluateAsync(CounterScript, [prefix + "count:{" + key + "}"], [(long)window.TotalMilliseconds]);
}
