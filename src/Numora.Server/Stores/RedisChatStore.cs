using Numora.Online.Wire;
using StackExchange.Redis;

namespace Numora.Server.Stores;

/// <summary>Chat registrations and presence in Redis, shared by every node.</summary>
public sealed class RedisChatStore(IConnectionMultiplexer redis, string prefix) : IChatStore
{
    private const string DecrementScript = """
        local n = redis.call('DECR', KEYS[1])
        if n <= 0 then redis.call('DEL', KEYS[1]) return 0 end
        return n
        """;

    private IDatabase Db => redis.GetDatabase();

    private RedisKey Secret(string user) => prefix + "chat:secret:" + user;
    private RedisKey Connections(string user) => prefix + "chat:conn:" + user;
    private RedisKey Status(string user) => prefix + "chat:status:" + user;

    public async Task<ClaimResult> ClaimAsync(string userId, string secretHash)
    {
        if (await Db.StringSetAsync(Secret(userId), secretHash, when: When.NotExists)) return ClaimResult.Registered;
        var stored = await Db.StringGetAsync(Secret(userId));
        return stored.HasValue && MemoryChatStore.SameHash(stored!, secretHash) ? ClaimResult.Verified : ClaimResult.Refused;
    }

    public Task<long> AddConnectionAsync(string userId) => Db.StringIncrementAsync(Connections(userId));

    public async Task<long> RemoveConnectionAsync(string userId) =>
        (long)await Db.ScriptEvaluateAsync(DecrementScript, [Connections(userId)]);

    public Task SetStatusAsync(string userId, int status, string? message) =>
        message is null
            ? Db.ScriptEvaluateAsync("redis.call('DEL', KEYS[1]) redis.call('HSET', KEYS[1], 's', ARGV[1]) return 1", [Status(userId)], [status])
            : Db.HashSetAsync(Status(userId), [new("s", status), new("m", message)]);

    public async Task<StatusUpdateDto> GetStatusAsync(string userId)
    {
        var values = await Db.HashGetAsync(Status(userId), ["s", "m"]);
        var status = values[0].TryParse(out int s) ? s : ChatUserStatus.Offline;
        return new StatusUpdateDto(userId, status, values[1].HasValue, values[1].HasValue ? (string?)values[1] : null);
    }
}
