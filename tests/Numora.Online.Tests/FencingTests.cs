using Numora.Online.Wire;
using Numora.Server.Cluster;
using Numora.Server.Stores;
using StackExchange.Redis;

namespace Numora.Online.Tests;

/// <summary>The fencing token at the store: seats written under an incarnation that was released take no more writes from it.</summary>
public sealed class FencingTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [RedisTheory]
    [InlineData("cluster")]
    [InlineData("sharded")]
    public async Task Writes_under_a_released_incarnation_are_refused_and_the_seat_is_free_for_a_newcomer(string topology)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(topology == "sharded" ? cluster.ShardedEndpoints : cluster.RedisEndpoint);
        var prefix = "fence" + Guid.NewGuid().ToString("N")[..6] + ":";
        var stalled = new NodeIdentity();
        stalled.Take(1);
        var survivor = new NodeIdentity();
        survivor.Take(2);
        var stalledRooms = new RedisRoomStore(redis, prefix, stalled, TimeSpan.FromMinutes(5));
        var survivorRooms = new RedisRoomStore(redis, prefix, survivor, TimeSpan.FromMinutes(5));
        var room = RoomNames.Next();
        var props = PlayerProps.Empty();
        Assert.Equal(JoinStatus.Ok, (await survivorRooms.CreateAsync(new RoomSpec(room, 2, false, "v"), props)).Status);
        var seat = await stalledRooms.JoinAsync(room, "v", props);
        Assert.Equal((JoinStatus.Ok, 2), (seat.Status, seat.Actor));

        // A survivor finds the stalled node's room on its list and frees its seats there: one seat, the master's stays.
        var rooms = await survivorRooms.RoomsOfAsync(stalled.Incarnation!, 64);
        Assert.Equal([room], rooms);
        var freed = await survivorRooms.ReleaseSeatsAsync(stalled.Incarnation!, room);
        Assert.Equal([(2, new LeaveOutcome(LeaveKind.Left, 1))], freed);
        // A second survivor releasing the same room finds nothing left to free.
        Assert.Empty(await survivorRooms.ReleaseSeatsAsync(stalled.Incarnation!, room));

        // The stalled node wakes and writes as if nothing happened: every write is refused.
        Assert.False(await stalledRooms.SetPropertiesAsync(room, 2, props));
        Assert.False(await stalledRooms.AddObjectAsync(room, new NetObjectDto(2001, 2, "OnLinePlayer")));
        Assert.Null(await stalledRooms.SetFlagsAsync(room, 2, false, null));
        Assert.Equal(LeaveKind.NotMember, (await stalledRooms.LeaveAsync(room, 2)).Kind);

        // A newcomer takes the free seat; the master's own writes still go through.
        var newcomer = await survivorRooms.JoinAsync(room, "v", props);
        Assert.Equal((JoinStatus.Ok, 3), (newcomer.Status, newcomer.Actor));
        Assert.True(await survivorRooms.SetPropertiesAsync(room, 1, props));
        var snapshot = await survivorRooms.GetAsync(room);
        Assert.Equal([1, 3], snapshot!.Players.Select(p => p.Actor));
    }
}
