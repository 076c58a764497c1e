using System.Text.Json;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using StackExchange.Redis;

namespace Numora.Server.Stores;

/// <summary>
/// Room state in Redis, shared by every node. Each operation on a room is one Lua script over that room's
/// keys alone (one hash tag, so one slot of a Redis Cluster), so a seat is taken atomically: two joins racing
/// for the last seat on two nodes cannot both win. Every seat records the incarnation of the node holding
/// its connection (its fencing token) and every write to the room checks it, so a node taken for dead
/// writes nothing more. The index of rooms a random join may take (open, visible, a seat free) is kept
/// beside the rooms from what each script reports; a stale entry is dropped by the join that finds it.
/// </summary>
public sealed class RedisRoomStore(IConnectionMultiplexer redis, string prefix, NodeIdentity identity, TimeSpan roomLifetime) : IRoomStore
{
    // Shared by the scripts. KEYS of every room script: room, players, objects.
    private const string Common = """
        local function joinable()
          local r = redis.call('HMGET', KEYS[1], 'max', 'open', 'vis', 'count')
          if r[1] and r[2] == '1' and r[3] == '1' and tonumber(r[4]) > 0 and tonumber(r[4]) < tonumber(r[1]) then return 1 end
          return 0
        end
        local function renew(ttl)
          for _, k in ipairs(KEYS) do redis.call('PEXPIRE', k, ttl) end
        end
        local function holds(actor, holder)
          return redis.call('HGET', KEYS[1], 'h:' .. actor) == holder
        end
        local function held(holder)
          for _, v in ipairs(redis.call('HVALS', KEYS[1])) do if v == holder then return 1 end end
          return 0
        end
        -- Frees a seat; {LeaveKind, master}.
        local function leave(actor, ttl)
          redis.call('HDEL', KEYS[1], 'h:' .. actor)
          if redis.call('HDEL', KEYS[2], actor) == 0 then return {0, 0} end
          local count = redis.call('HINCRBY', KEYS[1], 'count', -1)
          local a = tonumber(actor)
          for _, v in ipairs(redis.call('HKEYS', KEYS[3])) do
            if math.floor(tonumber(v) / 1000) == a then redis.call('HDEL', KEYS[3], v) end
          end
          if count <= 0 then
            redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
            return {1, 0}
          end
          renew(ttl)
          local master = tonumber(redis.call('HGET', KEYS[1], 'master'))
          if master ~= a then return {2, master} end
          local best = nil
          for _, k in ipairs(redis.call('HKEYS', KEYS[2])) do
            local n = tonumber(k)
            if best == nil or n < best then best = n end
          end
          redis.call('HSET', KEYS[1], 'master', tostring(best))
          return {3, best}
        end
        """;

    // ARGV: max, visible, version, props, holder, ttl. {created, joinable}.
    private const string CreateScript = Common + "\n" + """
        if redis.call('EXISTS', KEYS[1]) == 1 then return {0, 0} end
        redis.call('DEL', KEYS[2], KEYS[3])
        redis.call('HSET', KEYS[1], 'max', ARGV[1], 'open', '1', 'vis', ARGV[2], 'master', '1', 'last', '1', 'count', '1', 'ver', ARGV[3], 'h:1', ARGV[5])
        redis.call('HSET', KEYS[2], '1', ARGV[4])
        renew(ARGV[6])
        return {1, joinable()}
        """;

    // ARGV: version, props, holder, ttl. {actor, or minus the JoinStatus of the refusal; joinable}.
    private const string JoinScript = Common + "\n" + """
        local r = redis.call('HMGET', KEYS[1], 'max', 'open', 'count', 'ver')
        if not r[1] then return {-2, 0} end
        if r[4] ~= ARGV[1] then return {-6, joinable()} end
        if r[2] ~= '1' then return {-4, 0} end
        if tonumber(r[3]) >= tonumber(r[1]) then return {-3, 0} end
        local actor = redis.call('HINCRBY', KEYS[1], 'last', 1)
        redis.call('HINCRBY', KEYS[1], 'count', 1)
        redis.call('HSET', KEYS[1], 'h:' .. actor, ARGV[3])
        redis.call('HSET', KEYS[2], tostring(actor), ARGV[2])
        renew(ARGV[4])
        return {actor, joinable()}
        """;

    // ARGV: actor, holder, ttl. {LeaveKind, master, joinable, version, still held by the holder}.
    private const string LeaveScript = Common + "\n" + """
        if not holds(ARGV[1], ARGV[2]) then return {0, 0, 0, '', held(ARGV[2])} end
        local ver = redis.call('HGET', KEYS[1], 'ver') or ''
        local out = leave(ARGV[1], ARGV[3])
        return {out[1], out[2], joinable(), ver, held(ARGV[2])}
        """;

    // ARGV: holder, ttl. Frees every seat of a dead incarnation: {joinable, version, actor1, kind1, master1, ...}.
    private const string ReleaseScript = Common + "\n" + """
        local ver = redis.call('HGET', KEYS[1], 'ver') or ''
        local actors = {}
        local fields = redis.call('HGETALL', KEYS[1])
        for i = 1, #fields, 2 do
          if fields[i + 1] == ARGV[1] and string.sub(fields[i], 1, 2) == 'h:' then actors[#actors + 1] = string.sub(fields[i], 3) end
        end
        local out = {0, ver}
        for _, a in ipairs(actors) do
          local r = leave(a, ARGV[2])
          out[#out + 1] = tonumber(a)
          out[#out + 1] = r[1]
          out[#out + 1] = r[2]
        end
        out[1] = joinable()
        return out
        """;

    // Puts back a seat this node holds after the store lost it. ARGV: actor, props, holder, version, max, open, visible,
    // ttl, then view id and object pairs. {1 restored or 0 when the room's name now belongs to another match, joinable}.
    private const string RestoreScript = Common + "\n" + """
        local actor = tonumber(ARGV[1])
        if redis.call('EXISTS', KEYS[1]) == 0 then
          redis.call('HSET', KEYS[1], 'max', ARGV[5], 'open', ARGV[6], 'vis', ARGV[7], 'master', ARGV[1], 'last', ARGV[1], 'count', '0', 'ver', ARGV[4])
        end
        local h = redis.call('HGET', KEYS[1], 'h:' .. ARGV[1])
        if (h and h ~= ARGV[3]) or redis.call('HGET', KEYS[1], 'ver') ~= ARGV[4] then return {0, joinable()} end
        if not h and redis.call('HEXISTS', KEYS[2], ARGV[1]) == 1 then return {0, joinable()} end
        if not h then
          local r = redis.call('HMGET', KEYS[1], 'count', 'max')
          if tonumber(r[1]) >= tonumber(r[2]) then return {0, joinable()} end
          redis.call('HINCRBY', KEYS[1], 'count', 1)
        end
        redis.call('HSET', KEYS[1], 'h:' .. ARGV[1], ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        if tonumber(redis.call('HGET', KEYS[1], 'last')) < actor then redis.call('HSET', KEYS[1], 'last', ARGV[1]) end
        if tonumber(redis.call('HGET', KEYS[1], 'master')) > actor then redis.call('HSET', KEYS[1], 'master', ARGV[1]) end
        for i = 9, #ARGV, 2 do redis.call('HSETNX', KEYS[3], ARGV[i], ARGV[i + 1]) end
        renew(ARGV[8])
        return {1, joinable()}
        """;

    private const string SnapshotScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return {redis.call('HGETALL', KEYS[1]), redis.call('HGETALL', KEYS[2]), redis.call('HGETALL', KEYS[3])}
        """;

    // ARGV: actor, open, visible, holder, ttl. {open, visible, joinable, version}, or false when refused.
    private const string FlagsScript = Common + "\n" + """
        if not holds(ARGV[1], ARGV[4]) then return false end
        local r = redis.call('HMGET', KEYS[1], 'master', 'open', 'vis', 'ver')
        if (ARGV[2] == '1' or ARGV[3] == '1') and r[1] ~= ARGV[1] then return false end
        local open = r[2]
        if ARGV[2] ~= '' then open = ARGV[2] end
        local vis = r[3]
        if ARGV[3] ~= '' then vis = ARGV[3] end
        redis.call('HSET', KEYS[1], 'open', open, 'vis', vis)
        renew(ARGV[5])
        return {open, vis, joinable(), r[4]}
        """;

    // ARGV: actor, new master, holder.
    private const string SetMasterScript = Common + "\n" + """
        if not holds(ARGV[1], ARGV[3]) or redis.call('HGET', KEYS[1], 'master') ~= ARGV[1] then return 0 end
        if redis.call('HEXISTS', KEYS[2], ARGV[2]) == 0 then return 0 end
        redis.call('HSET', KEYS[1], 'master', ARGV[2])
        return 1
        """;

    // ARGV: actor, view id, object, holder, ttl.
    private const string AddObjectScript = Common + "\n" + """
        if not holds(ARGV[1], ARGV[4]) then return 0 end
        local added = redis.call('HSETNX', KEYS[3], ARGV[2], ARGV[3])
        renew(ARGV[5])
        return added
        """;

    // ARGV: actor, props, holder.
    private const string SetPropsScript = Common + "\n" + """
        if not holds(ARGV[1], ARGV[3]) then return 0 end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        return 1
        """;

    /// <summary>How many stale index entries a random join steps over before it gives up.</summary>
    private const int RandomJoinTries = 16;

    private IDatabase Db => redis.GetDatabase();

    private RedisKey[] RoomKeys(string name)
    {
        var room = prefix + "room:{" + name + "}";
        return [room, room + ":p", room + ":o"];
    }

    private RedisKey Lobby(string version) => prefix + "lobby:" + version;
    private long Ttl => (long)roomLifetime.TotalMilliseconds;

    /// <summary>The fencing token of every write; none while the node holds no lease.</summary>
    private string Holder => identity.Incarnation ?? throw new StoreUnavailableException("this node holds no lease");

    private static string Json<T>(T value) => JsonSerializer.Serialize(value);

    // The index is a hint, so it is written without waiting: a lost update costs one stale entry at most.
    private void Index(string version, string name, bool joinable)
    {
        if (joinable) Db.SetAdd(Lobby(version), name, CommandFlags.FireAndForget);
        else Db.SetRemove(Lobby(version), name, CommandFlags.FireAndForget);
    }

    // The room goes on the node's list before its seat is taken, so a node that dies in between leaves
    // an entry its survivors find empty, never a seat they cannot find.
    private Task NoteRoom(string holder, string name) => Db.SetAddAsync(NodeKeys.Rooms(prefix, holder), name);

    public async Task<JoinOutcome> CreateAsync(RoomSpec spec, PlayerProps props)
    {
        var holder = Holder;
        var noted = NoteRoom(holder, spec.Name);
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(CreateScript, RoomKeys(spec.Name),
            [spec.MaxPlayers, spec.IsVisible ? "1" : "0", spec.Version, Json(props), holder, Ttl]))!;
        await noted;
        if ((int)r[0] != 1) return JoinOutcome.Fail(JoinStatus.AlreadyExists);
        Index(spec.Version, spec.Name, (int)r[1] == 1);
        return new JoinOutcome(JoinStatus.Ok, spec.Name, 1);
    }

    public async Task<JoinOutcome> JoinAsync(string room, string version, PlayerProps props)
    {
        var holder = Holder;
        var noted = NoteRoom(holder, room);
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(JoinScript, RoomKeys(room), [version, Json(props), holder, Ttl]))!;
        await noted;
        var result = (int)r[0];
        if (result != -(int)JoinStatus.NotFound && result != -(int)JoinStatus.VersionMismatch) Index(version, room, (int)r[1] == 1);
        return result > 0 ? new JoinOutcome(JoinStatus.Ok, room, result) : JoinOutcome.Fail((JoinStatus)(-result));
    }

    public async Task<JoinOutcome> JoinRandomAsync(string version, PlayerProps props)
    {
        for (var i = 0; i < RandomJoinTries; i++)
        {
            var name = await Db.SetRandomMemberAsync(Lobby(version));
            if (name.IsNull) break;
            var outcome = await JoinAsync((string)name!, version, props);
            if (outcome.Status == JoinStatus.Ok) return outcome;
            Db.SetRemove(Lobby(version), name, CommandFlags.FireAndForget);
        }
        return JoinOutcome.Fail(JoinStatus.NoOpenRoom);
    }

    public Task<LeaveOutcome> LeaveAsync(string room, int actor) => LeaveAsAsync(Holder, room, actor);

    /// <summary>A leave under a given incarnation: a retried one keeps the token its seat was taken under.</summary>
    public async Task<LeaveOutcome> LeaveAsAsync(string holder, string room, int actor)
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveScript, RoomKeys(room), [actor, holder, Ttl]))!;
        var outcome = new LeaveOutcome((LeaveKind)(int)r[0], (int)r[1]);
        if (outcome.Kind != LeaveKind.NotMember) Index((string)r[3]!, room, (int)r[2] == 1);
        if ((int)r[4] == 0) Db.SetRemove(NodeKeys.Rooms(prefix, holder), room, CommandFlags.FireAndForget);
        return outcome;
    }

    /// <summary>
    /// Up to <paramref name="count"/> rooms on a dead incarnation's list. They stay on it until <see cref="ForgetRoomsOfAsync"/>,
    /// so a survivor that fails half way loses none; two survivors may release one room, and the second finds nothing left.
    /// </summary>
    public async Task<string[]> RoomsOfAsync(string incarnation, int count) =>
        (await Db.SetRandomMembersAsync(NodeKeys.Rooms(prefix, incarnation), count)).Select(r => (string)r!).ToArray();

    public Task ForgetRoomsOfAsync(string incarnation, string[] rooms) =>
        Db.SetRemoveAsync(NodeKeys.Rooms(prefix, incarnation), rooms.Select(r => (RedisValue)r).ToArray());

    /// <summary>Frees every seat a dead incarnation held in the room; returns each freed seat with its outcome.</summary>
    public async Task<IReadOnlyList<(int Actor, LeaveOutcome Outcome)>> ReleaseSeatsAsync(string incarnation, string room)
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(ReleaseScript, RoomKeys(room), [incarnation, Ttl]))!;
        var freed = new List<(int, LeaveOutcome)>();
        for (var i = 2; i + 2 < r.Length; i += 3) freed.Add(((int)r[i], new LeaveOutcome((LeaveKind)(int)r[i + 1], (int)r[i + 2])));
        if (freed.Count > 0) Index((string)r[1]!, room, (int)r[0] == 1);
        return freed;
    }

    /// <summary>
    /// Puts back a seat this node holds, after the store lost its data. False when the room's name has been
    /// taken by another match in between (or the seat otherwise cannot come back): that match ends.
    /// </summary>
    public async Task<bool> RestoreSeatAsync(SeatHeld seat)
    {
        var holder = Holder;
        await NoteRoom(holder, seat.Room);
        var args = new List<RedisValue>
        {
            seat.Actor, Json(seat.Props), holder, seat.Version, seat.MaxPlayers, seat.IsOpen ? "1" : "0", seat.IsVisible ? "1" : "0", Ttl,
        };
        foreach (var obj in seat.Objects)
        {
            args.Add(obj.ViewId);
            args.Add(Json(obj));
        }
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(RestoreScript, RoomKeys(seat.Room), [.. args]))!;
        Index(seat.Version, seat.Room, (int)r[1] == 1);
        return (int)r[0] == 1;
    }

    public async Task<RoomSnapshot?> GetAsync(string room)
    {
        var result = await Db.ScriptEvaluateAsync(SnapshotScript, RoomKeys(room));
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
        var master = await Db.HashGetAsync(RoomKeys(room)[0], "master");
        return master.TryParse(out int actor) ? actor : 0;
    }

    public async Task<RoomFlagsDto?> SetFlagsAsync(string room, int actor, bool? isOpen, bool? isVisible)
    {
        static string Flag(bool? b) => b is null ? "" : b.Value ? "1" : "0";
        var result = await Db.ScriptEvaluateAsync(FlagsScript, RoomKeys(room), [actor, Flag(isOpen), Flag(isVisible), Holder, Ttl]);
        if (result.IsNull) return null;
        var flags = (RedisResult[])result!;
        Index((string)flags[3]!, room, (int)flags[2] == 1);
        return new RoomFlagsDto(room, (string)flags[0]! == "1", (string)flags[1]! == "1");
    }

    public async Task<bool> SetMasterAsync(string room, int actor, int newMaster) =>
        (int)await Db.ScriptEvaluateAsync(SetMasterScript, RoomKeys(room), [actor, newMaster, Holder]) == 1;

    public async Task<bool> AddObjectAsync(string room, NetObjectDto obj) =>
        (int)await Db.ScriptEvaluateAsync(AddObjectScript, RoomKeys(room), [obj.OwnerActor, obj.ViewId, Json(obj), Holder, Ttl]) == 1;

    public async Task<bool> SetPropertiesAsync(string room, int actor, PlayerProps props) =>
        (int)await Db.ScriptEvaluateAsync(SetPropsScript, RoomKeys(room), [actor, Json(props), Holder]) == 1;
}
