using System.Text.Json;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using StackExchange.Redis;

namespace Numora.Server.Stores;

/// <summary>
/// Room state in Redis, shared by every node. Each operation is one Lua script, so a seat is
/// taken atomically: two joins racing for the last seat on two nodes cannot both win. The same scripts
/// keep the index of rooms a random join may take (open, visible, a seat free), so a random join
/// reads one member instead of the lobby, and write each seat under the node that holds its connection,
/// so the survivors can release the seats of a node that died. Every change renews the room's expiry.
/// </summary>
public sealed class RedisRoomStore(IConnectionMultiplexer redis, string prefix, string nodeId, TimeSpan roomLifetime) : IRoomStore
{
    // Shared by the scripts: the room's index entry follows its state.
    private const string Reindex = """
        local function reindex(room, lobby, name)
          local r = redis.call('HMGET', room, 'max', 'open', 'vis', 'count')
          if r[1] and r[2] == '1' and r[3] == '1' and tonumber(r[4]) > 0 and tonumber(r[4]) < tonumber(r[1]) then
            redis.call('SADD', lobby, name)
          else
            redis.call('SREM', lobby, name)
          end
        end
        local function renew(ttl, ...)
          for _, k in ipairs({...}) do redis.call('PEXPIRE', k, ttl) end
        end
        """;

    // KEYS: room, players, objects, lobby, node seats. ARGV: max, visible, version, props, name, ttl.
    private const string CreateScript = Reindex + "\n" + """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('DEL', KEYS[2], KEYS[3])
        redis.call('HSET', KEYS[1], 'max', ARGV[1], 'open', '1', 'vis', ARGV[2], 'master', '1', 'last', '1', 'count', '1', 'ver', ARGV[3])
        redis.call('HSET', KEYS[2], '1', ARGV[4])
        redis.call('SADD', KEYS[5], ARGV[5] .. '|1')
        reindex(KEYS[1], KEYS[4], ARGV[5])
        renew(ARGV[6], KEYS[1], KEYS[2])
        return 1
        """;

    // Seats a player in a room known to exist. Negative results are the JoinStatus of the refusal.
    private const string SeatFunction = Reindex + "\n" + """
        local function seat(room, players, objects, lobby, nodeSeats, name, version, props, ttl)
          local r = redis.call('HMGET', room, 'max', 'open', 'count', 'ver')
          if not r[1] then return -2 end
          if r[4] ~= version then return -6 end
          if r[2] ~= '1' then return -4 end
          if tonumber(r[3]) >= tonumber(r[1]) then return -3 end
          local actor = redis.call('HINCRBY', room, 'last', 1)
          redis.call('HINCRBY', room, 'count', 1)
          redis.call('HSET', players, tostring(actor), props)
          redis.call('SADD', nodeSeats, name .. '|' .. actor)
          reindex(room, lobby, name)
          renew(ttl, room, players, objects)
          return actor
        end
        """;

    // KEYS: room, players, objects, lobby, node seats. ARGV: version, props, name, ttl.
    private const string JoinScript = SeatFunction + "\n" + """
        return seat(KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5], ARGV[3], ARGV[1], ARGV[2], ARGV[4])
        """;

    // KEYS: lobby, node seats. ARGV: prefix, version, props, ttl. Entries of rooms that expired are dropped on the way.
    private const string JoinRandomScript = SeatFunction + "\n" + """
        for _ = 1, 16 do
          local name = redis.call('SRANDMEMBER', KEYS[1])
          if not name then return false end
          local key = ARGV[1] .. 'room:' .. name
          local actor = seat(key, key .. ':p', key .. ':o', KEYS[1], KEYS[2], name, ARGV[2], ARGV[3], ARGV[4])
          if actor > 0 then return {name, actor} end
          redis.call('SREM', KEYS[1], name)
        end
        return false
        """;

    // KEYS: room, players, objects, node seats of the leaver. ARGV: actor, name, prefix, ttl. Results: {LeaveKind, master}.
    private const string LeaveScript = Reindex + "\n" + """
        redis.call('SREM', KEYS[4], ARGV[2] .. '|' .. ARGV[1])
        if redis.call('HDEL', KEYS[2], ARGV[1]) == 0 then return {0, 0} end
        local count = redis.call('HINCRBY', KEYS[1], 'count', -1)
        local a = tonumber(ARGV[1])
        for _, v in ipairs(redis.call('HKEYS', KEYS[3])) do
          if math.floor(tonumber(v) / 1000) == a then redis.call('HDEL', KEYS[3], v) end
        end
        local ver = redis.call('HGET', KEYS[1], 'ver')
        local lobby = ARGV[3] .. 'lobby:' .. (ver or '')
        if count <= 0 then
          redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
          redis.call('SREM', lobby, ARGV[2])
          return {1, 0}
        end
        reindex(KEYS[1], lobby, ARGV[2])
        renew(ARGV[4], KEYS[1], KEYS[2], KEYS[3])
        local master = tonumber(redis.call('HGET', KEYS[1], 'master'))
        if master ~= a then return {2, master} end
        local best = nil
        for _, k in ipairs(redis.call('HKEYS', KEYS[2])) do
          local n = tonumber(k)
          if best == nil or n < best then best = n end
        end
        redis.call('HSET', KEYS[1], 'master', tostring(best))
        return {3, best}
        """;

    private const string SnapshotScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return {redis.call('HGETALL', KEYS[1]), redis.call('HGETALL', KEYS[2]), redis.call('HGETALL', KEYS[3])}
        """;

    // KEYS: room, players. ARGV: actor, open, visible, prefix, name, ttl.
    private const string FlagsScript = Reindex + "\n" + """
        if redis.call('HEXISTS', KEYS[2], ARGV[1]) == 0 then return false end
        local r = redis.call('HMGET', KEYS[1], 'master', 'open', 'vis', 'ver')
        if (ARGV[2] == '1' or ARGV[3] == '1') and r[1] ~= ARGV[1] then return false end
        local open = r[2]
        if ARGV[2] ~= '' then open = ARGV[2] end
        local vis = r[3]
        if ARGV[3] ~= '' then vis = ARGV[3] end
        redis.call('HSET', KEYS[1], 'open', open, 'vis', vis)
        reindex(KEYS[1], ARGV[4] .. 'lobby:' .. r[4], ARGV[5])
        renew(ARGV[6], KEYS[1], KEYS[2])
        return {open, vis}
        """;

    private const string SetMasterScript = """
        if redis.call('HGET', KEYS[1], 'master') ~= ARGV[1] then return 0 end
        if redis.call('HEXISTS', KEYS[2], ARGV[2]) == 0 then return 0 end
        redis.call('HSET', KEYS[1], 'master', ARGV[2])
        return 1
        """;

    private const string AddObjectScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 0 then return 0 end
        local added = redis.call('HSETNX', KEYS[2], ARGV[2], ARGV[3])
        redis.call('PEXPIRE', KEYS[2], ARGV[4])
        return added
        """;

    private const string SetPropsScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 0 then return 0 end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return 1
        """;

    private IDatabase Db => redis.GetDatabase();

    private RedisKey Room(string name) => prefix + "room:" + name;
    private RedisKey Players(string name) => prefix + "room:" + name + ":p";
    private RedisKey Objects(string name) => prefix + "room:" + name + ":o";
    private RedisKey Lobby(string version) => prefix + "lobby:" + version;
    private RedisKey Seats(string node) => NodeKeys.Seats(prefix, node);
    private long Ttl => (long)roomLifetime.TotalMilliseconds;

    private static string Json<T>(T value) => JsonSerializer.Serialize(value);

    public async Task<JoinOutcome> CreateAsync(RoomSpec spec, PlayerProps props)
    {
        var created = (int)await Db.ScriptEvaluateAsync(CreateScript,
            [Room(spec.Name), Players(spec.Name), Objects(spec.Name), Lobby(spec.Version), Seats(nodeId)],
            [spec.MaxPlayers, spec.IsVisible ? "1" : "0", spec.Version, Json(props), spec.Name, Ttl]);
        return created == 1 ? new JoinOutcome(JoinStatus.Ok, spec.Name, 1) : JoinOutcome.Fail(JoinStatus.AlreadyExists);
    }

    public async Task<JoinOutcome> JoinAsync(string room, string version, PlayerProps props)
    {
        var result = (int)await Db.ScriptEvaluateAsync(JoinScript,
            [Room(room), Players(room), Objects(room), Lobby(version), Seats(nodeId)], [version, Json(props), room, Ttl]);
        return result > 0 ? new JoinOutcome(JoinStatus.Ok, room, result) : JoinOutcome.Fail((JoinStatus)(-result));
    }

    public async Task<JoinOutcome> JoinRandomAsync(string version, PlayerProps props)
    {
        var result = await Db.ScriptEvaluateAsync(JoinRandomScript, [Lobby(version), Seats(nodeId)], [prefix, version, Json(props), Ttl]);
        if (result.IsNull) return JoinOutcome.Fail(JoinStatus.NoOpenRoom);
        var pair = (RedisResult[])result!;
        return new JoinOutcome(JoinStatus.Ok, (string)pair[0]!, (int)pair[1]);
    }

    public Task<LeaveOutcome> LeaveAsync(string room, int actor) => LeaveSeatOfAsync(nodeId, room, actor);

    /// <summary>Frees a seat held through <paramref name="node"/> (this node, or one that died).</summary>
    public async Task<LeaveOutcome> LeaveSeatOfAsync(string node, string room, int actor)
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveScript,
            [Room(room), Players(room), Objects(room), Seats(node)], [actor, room, prefix, Ttl]))!;
        return new LeaveOutcome((LeaveKind)(int)result[0], (int)result[1]);
    }

    /// <summary>Takes one seat off a dead node's list, or null when none is left; each seat goes to one survivor only.</summary>
    public async Task<(string Room, int Actor)?> PopSeatOfAsync(string node)
    {
        var entry = await Db.SetPopAsync(Seats(node));
        if (entry.IsNull) return null;
        var text = (string)entry!;
        var bar = text.LastIndexOf('|');
        return bar > 0 && int.TryParse(text.AsSpan(bar + 1), out var actor) ? (text[..bar], actor) : null;
    }

    public async Task<RoomSnapshot?> GetAsync(string room)
    {
        var result = await Db.ScriptEvaluateAsync(SnapshotScript, [Room(room), Players(room), Objects(room)]);
        if (result.IsNull) return null;
        var parts = (RedisResult[])result!;
        var info = Pairs(parts[0]).ToDictionary(p => p.Key, p => p.Value);
        var dto = new RoomDto(room, int.Parse(info["max"]), info["open"] == "1", info["vis"] == "1", int.Parse(info["master"]));
        var players = Pairs(parts[1])
            .Select(p => new PlayerDto(int.Parse(p.Key), JsonSerializer.Deserialize<PlayerProps>(p.Value) ?? PlayerProps.Empty()))
            .OrderBy(p => p.Actor).ToArray();
        var objects = Pairs(parts[2])
            .Select(p => JsonSerializer.Deserialize<NetObjectDto>(p.Value)!)
            .OrderBy(o => o.ViewId).ToArray();
        return new RoomSnapshot(dto, players, objects);
    }

    private static IEnumerable<KeyValuePair<string, string>> Pairs(RedisResult flat)
    {
        var items = (RedisResult[])flat!;
        for (var i = 0; i + 1 < items.Length; i += 2) yield return new((string)items[i]!, (string)items[i + 1]!);
    }

    public async Task<int> GetMasterAsync(string room)
    {
        var master = await Db.HashGetAsync(Room(room), "master");
        return master.TryParse(out int actor) ? actor : 0;
    }

    public async Task<RoomFlagsDto?> SetFlagsAsync(string room, int actor, bool? isOpen, bool? isVisible)
    {
        static string Flag(bool? b) => b is null ? "" : b.Value ? "1" : "0";
        var result = await Db.ScriptEvaluateAsync(FlagsScript, [Room(room), Players(room)],
            [actor, Flag(isOpen), Flag(isVisible), prefix, room, Ttl]);
        if (result.IsNull) return null;
        var flags = (RedisResult[])result!;
        return new RoomFlagsDto(room, (string)flags[0]! == "1", (string)flags[1]! == "1");
    }

    public async Task<bool> SetMasterAsync(string room, int actor, int newMaster) =>
        (int)await Db.ScriptEvaluateAsync(SetMasterScript, [Room(room), Players(room)], [actor, newMaster]) == 1;

    public async Task<bool> AddObjectAsync(string room, NetObjectDto obj) =>
        (int)await Db.ScriptEvaluateAsync(AddObjectScript, [Players(room), Objects(room)], [obj.OwnerActor, obj.ViewId, Json(obj), Ttl]) == 1;

    public async Task<bool> SetPropertiesAsync(string room, int actor, PlayerProps props) =>
        (int)await Db.ScriptEvaluateAsync(SetPropsScript, [Players(room)], [actor, Json(props)]) == 1;
}
