using System.Diagnostics;
using System.Globalization;
using Numora.Online.Wire;
using Numora.Server.Stores;
using StackExchange.Redis;

namespace Numora.LoadTest;

/// <summary>
/// Random joins in the Redis room store with an empty lobby, then with many full visible rooms in it:
/// a join that scanned the lobby would slow with the rooms, one that reads the index does not.
/// Needs a redis-server on PATH; it runs its own on a free loopback port and stops it.
/// </summary>
public static class LobbyBench
{
    public static async Task<int> RunAsync(int fullRooms, int joins)
    {
        await using var redisServer = await Numora.Chaos.RedisServer.StartAsync(Numora.Chaos.RedisServer.Volatile);
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(redisServer.Endpoint);
            var identity = new Numora.Server.Cluster.NodeIdentity();
            identity.Take(1);
            var store = new RedisRoomStore(redis, "bench:", identity, TimeSpan.FromMinutes(10));
            var props = PlayerProps.Empty();
            await TimeJoins(store, props, 50, firstRoom: 80_000); // warm-up, not reported
            var empty = await TimeJoins(store, props, joins, firstRoom: 10_000);
            for (var i = 0; i < fullRooms; i++)
            {
                var name = (20_000 + i).ToString(CultureInfo.InvariantCulture);
                await store.CreateAsync(new RoomSpec(name, 2, true, "v"), props);
                await store.JoinAsync(name, "v", props);
            }
            var crowded = await TimeJoins(store, props, joins, firstRoom: 60_000);
            Console.WriteLine($"Random join, Redis store, {joins} joins each into the one open room:");
            Console.WriteLine("| lobby | mean ms | p99 ms |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| no other rooms | {empty.Mean:F3} | {empty.P99:F3} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {fullRooms} full visible rooms | {crowded.Mean:F3} | {crowded.P99:F3} |"));
            await redis.DisposeAsync();
            return 0;
        }
    }

    // Each round opens one visible room and times the random join that fills it.
    private static async Task<(double Mean, double P99)> TimeJoins(RedisRoomStore store, PlayerProps props, int joins, int firstRoom)
    {
        var times = new double[joins];
        for (var i = 0; i < joins; i++)
        {
            await store.CreateAsync(new RoomSpec((firstRoom + i).ToString(CultureInfo.InvariantCulture), 2, true, "v"), props);
            var clock = Stopwatch.StartNew();
            var outcome = await store.JoinRandomAsync("v", props);
            times[i] = clock.Elapsed.TotalMilliseconds;
            if (outcome.Status != JoinStatus.Ok) throw new InvalidOperationException("random join found no room: " + outcome.Status);
        }
        Array.Sort(times);
        return (times.Average(), times[Math.Min(joins - 1, (int)Math.Ceiling(0.99 * joins) - 1)]);
    }
}
