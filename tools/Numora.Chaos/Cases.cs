using System.Diagnostics;
using System.Globalization;
using Numora.Online.Wire;
using StackExchange.Redis;

namespace Numora.Chaos;

/// <summary>One row of the table: what should happen, what did, and whether that is what should.</summary>
public sealed record CaseResult(string Case, string Expected, string Observed, bool Passed);

/// <summary>How long the faults last: the full figures, or shorter ones that keep each case under a minute in the test suite.</summary>
public sealed record ChaosTimes(TimeSpan NodeStall, TimeSpan StoreOutage)
{
    public static readonly ChaosTimes Full = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30));
    public static readonly ChaosTimes Short = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(12));
}

/// <summary>
/// The faults a cluster must survive, each on loopback with processes of its own (redis-server, redis-sentinel,
/// server nodes), each ended by its process id when the case ends.
/// </summary>
public static class ChaosCases
{
    /// <summary>The win after a node dies must come within this.</summary>
    public static readonly TimeSpan WinWithin = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(15);

    public static readonly IReadOnlyDictionary<string, Func<ChaosTimes, Task<CaseResult>>> All = new Dictionary<string, Func<ChaosTimes, Task<CaseResult>>>
    {
        ["node-kill"] = NodeKillAsync,
        ["node-stop"] = NodeStopAsync,
        ["redis-pause"] = RedisPauseAsync,
        ["redis-wipe"] = RedisWipeAsync,
        ["redis-stop"] = RedisStopAsync,
        ["sentinel-failover"] = SentinelFailoverAsync,
        ["redis-cluster"] = RedisClusterAsync,
        ["drain"] = DrainAsync,
    };

    /// <summary>What each case needs installed beyond redis-server.</summary>
    public static string? Needs(string name) => name switch
    {
        "sentinel-failover" => Signals.Find("redis-sentinel") is null ? "redis-sentinel" : null,
        "redis-cluster" => Signals.Find("redis-cli") is null ? "redis-tools" : null,
        _ => null,
    };

    /// <summary>Everything one case started, disposed in reverse when it ends.</summary>
    private sealed class Scene : IAsyncDisposable
    {
        private readonly List<IAsyncDisposable> _owned = [];
        private int _room = Random.Shared.Next(10_000, 90_000);

        public string Prefix { get; } = "chaos" + Guid.NewGuid().ToString("N")[..6] + ":";
        public string Version { get; } = "v" + Guid.NewGuid().ToString("N")[..8];

        public T Own<T>(T item) where T : IAsyncDisposable
        {
            _owned.Add(item);
            return item;
        }

        public async Task<ServerNode[]> NodesAsync(string redis, int count, double drainSeconds = 30)
        {
            var nodes = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => ServerNode.StartAsync(redis, Prefix, drainSeconds)));
            foreach (var n in nodes) Own(n);
            return nodes;
        }

        public async Task<ChaosPlayer> PlayerAsync(string name, string url)
        {
            var p = Own(new ChaosPlayer(name));
            await p.ConnectAsync(url, Version);
            return p;
        }

        public string NextRoom() => (10_000 + Interlocked.Increment(ref _room) % 90_000).ToString(CultureInfo.InvariantCulture);

        /// <summary>Ann creates a hidden room, bob joins it by name, and each has a player object the other sees.</summary>
        public async Task<(ChaosPlayer Ann, ChaosPlayer Bob, string Room)> MatchAsync(string annUrl, string bobUrl, string ann = "ann", string bob = "bob")
        {
            var a = await PlayerAsync(ann, annUrl);
            var b = await PlayerAsync(bob, bobUrl);
            var room = NextRoom();
            a.Client.CreateRoom(room, 2, isVisible: false);
            await a.WaitForAnyAsync(Step, "joined");
            b.Client.JoinRoom(room);
            await b.WaitForAnyAsync(Step, "joined");
            a.Instantiate();
            b.Instantiate();
            await Pump.Until(() => a.Objects.Count == 1 && b.Objects.Count == 1, "each sees the other's object", a, b);
            return (a, b, room);
        }

        public async ValueTask DisposeAsync()
        {
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                try { await _owned[i].DisposeAsync(); }
                catch (Exception e) when (e is InvalidOperationException or IOException) { }
            }
        }
    }

    private static int _tag;

    /// <summary>A move's number as a tile list the server lets through (two tiles, up to 625 distinct).</summary>
    private static string NextTag()
    {
        var n = Interlocked.Increment(ref _tag) % 625;
        return $"{n / 25},{n % 25}";
    }

    /// <summary>Whether a fresh move from one player reaches the other within a few seconds.</summary>
    private static async Task<bool> MovePassesAsync(ChaosPlayer from, ChaosPlayer to, params ChaosPlayer[] others)
    {
        var tag = NextTag();
        from.Move(tag);
        return await Pump.Within(TimeSpan.FromSeconds(5), () => to.Moves.Contains(tag), [from, to, .. others]);
    }

    private static bool Won(ChaosPlayer p, int leaver) => p.Saw("left:" + leaver);

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>Asks for a new room and times the answer: what the game shows then, and how long it took.</summary>
    private static async Task<(string Outcome, TimeSpan Took)> TryCreateAsync(ChaosPlayer p, string room)
    {
        var clock = Stopwatch.StartNew();
        p.Log.RemoveAll(l => l.Entry.StartsWith("create-failed", StringComparison.Ordinal) || l.Entry == "joined");
        p.Client.CreateRoom(room, 2, isVisible: true);
        var outcome = await p.WaitForAnyAsync(Step, "joined", "create-failed:" + JoinStatus.Unavailable, "create-failed:" + JoinStatus.AlreadyExists);
        return (outcome, clock.Elapsed);
    }

    /// <summary>A node killed (SIGKILL) mid-match: its opponent on another node gets the win within five seconds.</summary>
    public static async Task<CaseResult> NodeKillAsync(ChaosTimes times)
    {
        const string expected = "opponent wins within 5 s";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Volatile));
        var nodes = await scene.NodesAsync(redis.Endpoint, 3);
        var (ann, bob, _) = await scene.MatchAsync(nodes[2].Url, nodes[0].Url);
        var moving = await MovePassesAsync(ann, bob);
        var killedAt = bob.Now;
        await nodes[2].KillAsync();
        var won = await Pump.Within(TimeSpan.FromSeconds(12), () => Won(bob, 1) && bob.Saw("master:2"), bob);
        if (!moving || !won) return new(nameof(NodeKillAsync), expected, moving ? "no win within 12 s" : "moves did not pass before the kill", false);
        var after = bob.SawAt("left:1")!.Value - killedAt;
        return new("node SIGKILL mid-match", expected, $"win after {Seconds(after)}", after <= WinWithin);
    }

    /// <summary>
    /// A node frozen (SIGSTOP) past its lease: its opponent wins, a newcomer may take the freed seat, and when the
    /// node wakes its players are cut at once; nothing they send reaches the room.
    /// </summary>
    public static async Task<CaseResult> NodeStopAsync(ChaosTimes times)
    {
        const string expected = "opponent wins; frozen node's players cut on waking, none of their moves delivered; newcomer keeps the seat";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Volatile));
        var nodes = await scene.NodesAsync(redis.Endpoint, 3);
        var (ann, bob, room) = await scene.MatchAsync(nodes[2].Url, nodes[0].Url);
        await MovePassesAsync(ann, bob);
        var stopped = Stopwatch.StartNew();
        nodes[2].Pause();
        var won = await Pump.Within(times.NodeStall, () => Won(bob, 1), bob, ann);
        var winAfter = stopped.Elapsed;
        var cid = await scene.PlayerAsync("cid", nodes[1].Url);
        cid.Client.JoinRoom(room);
        var seated = await cid.WaitForAnyAsync(Step, "joined", "join-failed:" + JoinStatus.NotFound, "join-failed:" + JoinStatus.Full) == "joined";
        if (stopped.Elapsed < times.NodeStall) await Pump.For(times.NodeStall - stopped.Elapsed, bob, cid, ann);
        nodes[2].Resume();
        var woke = ann.Now;
        // Ann's game still believes in the match: what she sends now must reach nobody.
        var tag = NextTag();
        ann.Move(tag);
        var cut = await Pump.Within(TimeSpan.FromSeconds(5), () => ann.Saw("disconnected"), ann, bob, cid);
        var cutAfter = cut ? ann.SawAt("disconnected")!.Value - woke : TimeSpan.Zero;
        await Pump.For(TimeSpan.FromSeconds(1), ann, bob, cid);
        var leaked = bob.Moves.Contains(tag) || cid.Moves.Contains(tag);
        var together = await MovePassesAsync(bob, cid);
        var seats = bob.Client.CurrentRoom?.PlayerCount ?? 0;
        var observed = $"win after {(won ? Seconds(winAfter) : "none")}; newcomer {(seated ? "seated" : "refused")}; " +
                       $"frozen player {(cut ? "cut " + Seconds(cutAfter) + " after waking" : "not cut")}; its move {(leaked ? "delivered" : "dropped")}; " +
                       $"room holds {seats}, moves {(together ? "pass" : "do not pass")}";
        return new("node SIGSTOP 10 s", expected, observed, won && seated && cut && !leaked && together && seats == 2);
    }

    /// <summary>Two matches (one on a node, one across two) while redis-server is frozen; the nodes stay up.</summary>
    public static async Task<CaseResult> RedisPauseAsync(ChaosTimes times)
    {
        const string expected = "nodes up, not ready; new room refused fast (\"Try again later!\"); same-node moves pass; held moves dropped; no false win; ready again after";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Volatile));
        var nodes = await scene.NodesAsync(redis.Endpoint, 2);
        var (ann, bob, _) = await scene.MatchAsync(nodes[0].Url, nodes[0].Url);
        var (cat, dan, _) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url, "cat", "dan");
        var eve = await scene.PlayerAsync("eve", nodes[1].Url);
        var everyone = new[] { ann, bob, cat, dan, eve };
        redis.Pause();
        await Pump.For(TimeSpan.FromSeconds(4), everyone);
        var notReady = await nodes[0].ReadyAsync() == false && await nodes[1].ReadyAsync() == false;
        var (refusal, took) = await TryCreateAsync(eve, scene.NextRoom());
        var sameNode = await MovePassesAsync(ann, bob, everyone);
        var held = Enumerable.Range(0, 5).Select(_ => NextTag()).ToList();
        foreach (var tag in held) cat.Move(tag);
        await Pump.For(times.StoreOutage - TimeSpan.FromSeconds(8), everyone);
        redis.Resume();
        var ready = await Pump.Within(TimeSpan.FromSeconds(15), () => nodes.All(n => n.ReadyAsync().Result == true), everyone);
        await Pump.For(TimeSpan.FromSeconds(5), everyone);
        var burst = held.Count(dan.Moves.Contains);
        var falseWin = everyone.Any(p => p.Log.Any(l => l.Entry.StartsWith("left:", StringComparison.Ordinal)));
        var across = await MovePassesAsync(cat, dan, everyone);
        var (after, _) = await TryCreateAsync(eve, scene.NextRoom());
        var alive = nodes.All(n => !n.Process.HasExited);
        var observed = $"nodes {(alive ? "up" : "DOWN")}, {(notReady ? "not ready" : "ready")}; new room: {refusal} in {Seconds(took)}; same-node moves {(sameNode ? "pass" : "stop")}; " +
                       $"{burst} of {held.Count} held moves delivered; {(falseWin ? "a false win" : "no false win")}; {(ready ? "ready again" : "not ready again")}, moves {(across ? "pass" : "stop")}, new room {after}";
        var passed = alive && notReady && refusal.EndsWith(nameof(JoinStatus.Unavailable), StringComparison.Ordinal) && took < TimeSpan.FromSeconds(1)
                     && sameNode && burst == 0 && !falseWin && ready && across && after == "joined";
        return new($"redis-server paused {times.StoreOutage.TotalSeconds:0} s", expected, observed, passed);
    }

    /// <summary>redis-server restarted without its data under live matches: the nodes notice and put their rooms back.</summary>
    public static async Task<CaseResult> RedisWipeAsync(ChaosTimes times)
    {
        const string expected = "wipe noticed, not ready until rooms rebuilt; match goes on; its name stays taken; a leaver's opponent wins";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Volatile));
        var nodes = await scene.NodesAsync(redis.Endpoint, 2);
        var (ann, bob, room) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url);
        var eve = await scene.PlayerAsync("eve", nodes[1].Url);
        await redis.RestartAsync(wipe: true);
        var noticed = await Pump.Within(TimeSpan.FromSeconds(10), () => nodes.All(n => n.Saw("lost its data")), ann, bob, eve);
        var ready = await Pump.Within(TimeSpan.FromSeconds(15), () => nodes.All(n => n.ReadyAsync().Result == true), ann, bob, eve);
        var both = await MovePassesAsync(ann, bob, eve) && await MovePassesAsync(bob, ann, eve);
        var (squat, _) = await TryCreateAsync(eve, room);
        ann.Client.LeaveRoom();
        var won = await Pump.Within(TimeSpan.FromSeconds(5), () => Won(bob, 1) && bob.Saw("master:2"), ann, bob);
        var observed = $"{(noticed ? "wipe noticed by both nodes" : "wipe NOT noticed")}; {(ready ? "ready again" : "not ready")}; moves {(both ? "pass both ways" : "stop")}; " +
                       $"new room under its name: {squat}; leaver's opponent {(won ? "wins" : "does not win")}";
        return new("redis-server restarted without data", expected, observed,
            noticed && ready && both && squat == "create-failed:" + JoinStatus.AlreadyExists && won);
    }

    /// <summary>redis-server stopped and started again on its append-only file: the matches pick up where they were.</summary>
    public static async Task<CaseResult> RedisStopAsync(ChaosTimes times)
    {
        const string expected = "nodes up, not ready; new room refused fast; back with its data: no false win, moves pass, a leaver's opponent wins";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Persistent));
        var nodes = await scene.NodesAsync(redis.Endpoint, 2);
        var (ann, bob, _) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url);
        var eve = await scene.PlayerAsync("eve", nodes[1].Url);
        await redis.StopAsync();
        await Pump.For(TimeSpan.FromSeconds(3), ann, bob, eve);
        var (refusal, took) = await TryCreateAsync(eve, scene.NextRoom());
        var notReady = await nodes[0].ReadyAsync() == false;
        await Pump.For(times.StoreOutage - TimeSpan.FromSeconds(3), ann, bob, eve);
        await redis.RestartAsync(wipe: false);
        var ready = await Pump.Within(TimeSpan.FromSeconds(15), () => nodes.All(n => n.ReadyAsync().Result == true), ann, bob, eve);
        await Pump.For(TimeSpan.FromSeconds(5), ann, bob, eve);
        var falseWin = ann.Saw("left:2") || bob.Saw("left:1");
        var both = await MovePassesAsync(ann, bob, eve) && await MovePassesAsync(bob, ann, eve);
        var wiped = nodes.Any(n => n.Saw("lost its data"));
        ann.Client.LeaveRoom();
        var won = await Pump.Within(TimeSpan.FromSeconds(5), () => Won(bob, 1), ann, bob);
        var alive = nodes.All(n => !n.Process.HasExited);
        var observed = $"nodes {(alive ? "up" : "DOWN")}, {(notReady ? "not ready" : "ready")}; new room: {refusal} in {Seconds(took)}; {(ready ? "ready again" : "not ready again")}" +
                       $"{(wiped ? " (took it for a wipe)" : "")}; {(falseWin ? "a false win" : "no false win")}; moves {(both ? "pass" : "stop")}; leaver's opponent {(won ? "wins" : "does not win")}";
        return new($"redis-server stopped {times.StoreOutage.TotalSeconds:0} s", expected, observed,
            alive && notReady && refusal.EndsWith(nameof(JoinStatus.Unavailable), StringComparison.Ordinal) && took < TimeSpan.FromSeconds(1)
            && ready && !wiped && !falseWin && both && won);
    }

    /// <summary>The master killed under a Sentinel with a replica: the replica takes over, nobody gets a false win.</summary>
    public static async Task<CaseResult> SentinelFailoverAsync(ChaosTimes times)
    {
        const string expected = "replica promoted; no false win; moves pass; new rooms and a leaver's win work after";
        await using var scene = new Scene();
        var master = scene.Own(await RedisServer.StartAsync(RedisServer.Persistent));
        var replica = scene.Own(await RedisServer.StartAsync(RedisServer.Persistent, "--replicaof", "127.0.0.1", master.Port.ToString(CultureInfo.InvariantCulture)));
        await WaitForReplicaAsync(replica);
        // Taken for down after 9 s of silence: with the promotion, about 10 s without a master.
        var sentinel = scene.Own(await Sentinel.StartAsync(master, TimeSpan.FromSeconds(9)));
        var nodes = await scene.NodesAsync(sentinel.Connection, 2);
        var (ann, bob, _) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url);
        var eve = await scene.PlayerAsync("eve", nodes[1].Url);
        var killed = Stopwatch.StartNew();
        await master.KillAsync();
        var ready = await Pump.Within(TimeSpan.FromSeconds(30), () => nodes.All(n => n.ReadyAsync().Result == true) && Promoted(replica), ann, bob, eve);
        var readyAfter = killed.Elapsed;
        await Pump.For(TimeSpan.FromSeconds(5), ann, bob, eve);
        var falseWin = ann.Saw("left:2") || bob.Saw("left:1");
        var both = await MovePassesAsync(ann, bob, eve) && await MovePassesAsync(bob, ann, eve);
        var (created, _) = await TryCreateAsync(eve, scene.NextRoom());
        ann.Client.LeaveRoom();
        var won = await Pump.Within(TimeSpan.FromSeconds(5), () => Won(bob, 1), ann, bob);
        var observed = $"{(ready ? "replica promoted, nodes ready " + Seconds(readyAfter) + " after the kill" : "nodes not ready within 30 s")}; {(falseWin ? "a false win" : "no false win")}; " +
                       $"moves {(both ? "pass" : "stop")}; new room {created}; leaver's opponent {(won ? "wins" : "does not win")}";
        return new("Sentinel failover", expected, observed, ready && !falseWin && both && created == "joined" && won);
    }

    private static bool Promoted(RedisServer replica)
    {
        using var probe = ConnectionMultiplexer.Connect(replica.Endpoint + ",connectTimeout=500,allowAdmin=true");
        return probe.GetServer(replica.Endpoint).Info("replication").SelectMany(g => g).Any(p => p.Key == "role" && p.Value == "master");
    }

    private static async Task WaitForReplicaAsync(RedisServer replica)
    {
        var clock = Stopwatch.StartNew();
        await using var probe = await ConnectionMultiplexer.ConnectAsync(replica.Endpoint + ",allowAdmin=true");
        while (!(await probe.GetServer(replica.Endpoint).InfoAsync("replication")).SelectMany(g => g).Any(p => p.Key == "master_link_status" && p.Value == "up"))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("the replica did not sync");
            await Task.Delay(100);
        }
    }

    /// <summary>Three nodes on a Redis Cluster of three masters: matches across nodes, random joins, and a node's death.</summary>
    public static async Task<CaseResult> RedisClusterAsync(ChaosTimes times)
    {
        const string expected = "matches across nodes, random joins and a dead node's release work on 3 masters";
        await using var scene = new Scene();
        var cluster = scene.Own(await RedisCluster.StartAsync());
        var nodes = await scene.NodesAsync(cluster.Connection, 3);
        var (ann, bob, _) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url);
        var across = await MovePassesAsync(ann, bob) && await MovePassesAsync(bob, ann);
        var cat = await scene.PlayerAsync("cat", nodes[2].Url);
        var (made, _) = await TryCreateAsync(cat, scene.NextRoom());
        var dan = await scene.PlayerAsync("dan", nodes[0].Url);
        dan.Client.JoinRandomRoom();
        var random = await dan.WaitForAnyAsync(Step, "joined", "random-failed:" + JoinStatus.NoOpenRoom) == "joined";
        var killed = Stopwatch.StartNew();
        await nodes[2].KillAsync();
        var won = await Pump.Within(TimeSpan.FromSeconds(12), () => Won(dan, 1), dan, ann, bob);
        var winAfter = killed.Elapsed;
        var failed = nodes.Take(2).Any(n => n.Saw("CROSSSLOT") || n.Saw("single slot"));
        var released = nodes.Take(2).Any(n => n.Saw("stopped renewing its lease"));
        var errors = nodes.Take(2).SelectMany(n => n.Output).Where(l => l.Contains("\"Error\"", StringComparison.Ordinal)).Take(2).ToList();
        var observed = $"moves {(across ? "pass" : "stop")}; new room {made}; random join {(random ? "seated" : "found nothing")}; " +
                       $"dead node's opponent {(won ? "wins after " + Seconds(winAfter) : "does not win (" + (released ? "its seats were released" : "nobody released its seats") + (dan.Saw("disconnected") ? "; the opponent was cut off" : "") + ")")}" +
                       $"{(failed ? "; slot errors logged" : "")}{(won ? "" : string.Concat(errors.Select(e => "; " + e)))}";
        return new("Redis Cluster, 3 masters", expected, observed, across && made == "joined" && random && won && winAfter <= WinWithin + TimeSpan.FromSeconds(1) && !failed);
    }

    /// <summary>A node told to stop (SIGTERM) with a live match: the match goes on, new rooms are refused, the node ends when the match does.</summary>
    public static async Task<CaseResult> DrainAsync(ChaosTimes times)
    {
        const string expected = "not ready; new room refused (\"Try again later!\"); live match goes on; node exits once it ends";
        await using var scene = new Scene();
        var redis = scene.Own(await RedisServer.StartAsync(RedisServer.Volatile));
        var nodes = await scene.NodesAsync(redis.Endpoint, 2, drainSeconds: 40);
        var (ann, bob, _) = await scene.MatchAsync(nodes[0].Url, nodes[1].Url);
        var eve = await scene.PlayerAsync("eve", nodes[0].Url);
        nodes[0].Terminate();
        await Pump.For(TimeSpan.FromSeconds(1), ann, bob, eve);
        var notReady = await nodes[0].ReadyAsync() == false;
        var (refusal, _) = await TryCreateAsync(eve, scene.NextRoom());
        var goesOn = await MovePassesAsync(ann, bob, eve) && await MovePassesAsync(bob, ann, eve);
        await eve.DisposeAsync();
        var ended = Stopwatch.StartNew();
        ann.Client.LeaveRoom();
        var won = await Pump.Within(TimeSpan.FromSeconds(5), () => Won(bob, 1), ann, bob);
        await ann.DisposeAsync();
        var exited = await Task.WhenAny(nodes[0].Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(15))) is var t && nodes[0].Process.HasExited;
        var observed = $"{(notReady ? "not ready" : "ready")}; new room: {refusal}; match {(goesOn ? "goes on" : "stopped")}; leaver's opponent {(won ? "wins" : "does not win")}; " +
                       $"node {(exited ? "exited " + Seconds(ended.Elapsed) + " after the match ended" : "still running")}";
        return new("drain with a live match", expected, observed,
            notReady && refusal.EndsWith(nameof(JoinStatus.Unavailable), StringComparison.Ordinal) && goesOn && won && exited);
    }
}
