using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Numora.Chaos;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using Numora.Server.Hosting;
using Numora.Server.Realtime;
using StackExchange.Redis;

namespace Numora.Online.Tests;

/// <summary>Moves between nodes travel on each room's channel: a node back from a Redis failure hears them all before it is ready.</summary>
public sealed class RelayResubscribeTests
{
    private const int Rooms = 1000;

    private static string Room(int i) => (10_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task Eventually(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    private static bool Replicating(RedisServer replica)
    {
        using var probe = ConnectionMultiplexer.Connect(replica.Endpoint + ",allowAdmin=true");
        return probe.GetServer(replica.Endpoint).Info("replication").SelectMany(g => g).Any(p => p.Key == "master_link_status" && p.Value == "up");
    }

    [ChaosFact("redis-sentinel", "redis-sentinel")]
    public async Task After_a_failover_a_node_is_ready_only_once_every_room_channel_hears_again()
    {
        await using var master = await RedisServer.StartAsync(RedisServer.Persistent);
        await using var replica = await RedisServer.StartAsync(RedisServer.Persistent, "--replicaof", "127.0.0.1", master.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Eventually(() => Replicating(replica), "the replica in step");
        await using var sentinel = await Sentinel.StartAsync(master, TimeSpan.FromSeconds(2));
        await using var node = await NumoraServerHost.StartAsync("http://127.0.0.1:0", new NumoraServerOptions { Redis = sentinel.Connection, RedisKeyPrefix = "resub:" });
        var relay = node.Services.GetRequiredService<RoomRelay>();
        var store = node.Services.GetRequiredService<IStoreReadiness>();
        await Task.WhenAll(Enumerable.Range(0, Rooms).Select(i => relay.EnterAsync(Room(i), "connection-" + i, 1)));
        await Eventually(() => store.Standing == StoreStanding.Ready, "the node's lease");

        // The replica takes over on another port: every subscription has to move to it.
        await master.KillAsync();
        await Eventually(() => store.Standing != StoreStanding.Ready, "the node to see its master gone");
        await Eventually(() => store.Standing == StoreStanding.Ready, "the node ready again");

        // At once, a move on every room's channel from another node; sent long ago, so each one the node hears is
        // counted as dropped for lateness, which tells how many it heard.
        await using var other = await ConnectionMultiplexer.ConnectAsync(replica.Endpoint);
        var publisher = other.GetSubscriber();
        await Task.WhenAll(Enumerable.Range(0, Rooms).Select(i => publisher.PublishAsync(
            RedisChannel.Literal("resub:relay:{" + Room(i) + "}"),
            MoveJson.Stamped("another-node", 0, new RpcDto(Room(i), 1001, RemoteCallNames.CorrentTileList, 2, ["1"])))));
        await Eventually(() => relay.DroppedLate >= Rooms, "every move heard", seconds: 5).ContinueWith(_ => { });

        Assert.Equal(Rooms, relay.DroppedLate);
    }
}
