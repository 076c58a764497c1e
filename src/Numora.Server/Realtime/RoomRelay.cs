using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Cluster;
using Numora.Server.Hosting;
using StackExchange.Redis;

namespace Numora.Server.Realtime;

/// <summary>
/// Carries moves (remote calls) between the players of a room. Players on this node get them straight from
/// the sender's call, with no round trip through Redis; when the room has a seat held elsewhere the move is
/// also published on the room's channel, which every node with a player in the room listens to. A move that
/// reaches a node late (held while Redis was paused) is dropped: the game has moved on, a burst of old moves
/// would only confuse it.
/// </summary>
public sealed class RoomRelay(
    IHubContext<RealtimeHub> hub,
    IOptions<NumoraServerOptions> options,
    NodeIdentity identity,
    TimeProvider time,
    ILogger<RoomRelay> log,
    IConnectionMultiplexer? redis = null)
{
    /// <summary>A player here, with the proxy that writes to its connection (made once, not for every move).</summary>
    private sealed record Member(string Connection, int Actor, IClientProxy Client);

    private readonly ConcurrentDictionary<string, Member[]> _rooms = new(StringComparer.Ordinal);

    // The channels whose subscription Redis has confirmed, by room: what the readiness check walks.
    private readonly ConcurrentDictionary<string, RedisChannel> _listening = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly ISubscriber? _subscriber = redis?.GetSubscriber();
    private long _late;
    private long _unsent;

    /// <summary>Moves from other nodes dropped for arriving too late.</summary>
    public long DroppedLate => Interlocked.Read(ref _late);

    /// <summary>Moves not published because Redis could not take them.</summary>
    public long DroppedUnsent => Interlocked.Read(ref _unsent);

    private TimeSpan StaleAfter => TimeSpan.FromSeconds(options.Value.StaleMoveSeconds);

    private RedisChannel Channel(string room) => RedisChannel.Literal(options.Value.RedisKeyPrefix + "relay:{" + room + "}");

    /// <summary>Listens for the room's moves from other nodes before the player's join is answered.</summary>
    public async Task EnterAsync(string room, string connectionId, int actor)
    {
        bool first;
        lock (_gate)
        {
            var members = _rooms.GetValueOrDefault(room, []);
            first = members.Length == 0;
            _rooms[room] = [.. members, new Member(connectionId, actor, hub.Clients.Client(connectionId))];
        }
        if (!first || _subscriber is null) return;
        var channel = Channel(room);
        await _subscriber.SubscribeAsync(channel, (_, message) => FromOtherNode(room, message));
        lock (_gate)
        {
            // Unless the room's last player left meanwhile (and its channel was given up).
            if (_rooms.ContainsKey(room)) _listening[room] = channel;
        }
    }

    public void Leave(string room, string connectionId)
    {
        bool last;
        lock (_gate)
        {
            var members = _rooms.GetValueOrDefault(room, []).Where(m => m.Connection != connectionId).ToArray();
            last = members.Length == 0;
            if (last)
            {
                _rooms.TryRemove(room, out _);
                _listening.TryRemove(room, out _);
            }
            else _rooms[room] = members;
        }
        if (last) _subscriber?.Unsubscribe(Channel(room), flags: CommandFlags.FireAndForget);
    }

    /// <summary>
    /// Whether every room channel this node listens on is subscribed on a connected Redis. After a failover or a
    /// restart of Redis the connection is back before the client library has sent the subscriptions again, one
    /// round trip each (a second or more for a few thousand rooms); a move another node publishes meanwhile is lost,
    /// so until then the node is not ready. (The subscriber's own IsConnected says only that some server could take
    /// a subscription.)
    /// </summary>
    public bool ListeningToEveryRoom()
    {
        if (_subscriber is null || redis is null) return true;
        HashSet<System.Net.EndPoint>? connected = null;
        // The dictionary itself, not its Values, which would copy them all on every cycle.
        foreach (var (_, channel) in _listening)
        {
            if (_subscriber.SubscribedEndpoint(channel) is not { } endpoint) return false;
            connected ??= [.. redis.GetEndPoints().Where(e => redis.GetServer(e).IsConnected)];
            if (!connected.Contains(endpoint)) return false;
        }
        return true;
    }

    /// <summary>Sends the move to the room's other players (and the sender too when <paramref name="toSender"/>).</summary>
    public async Task RelayAsync(string room, RpcDto move, bool toSender)
    {
        var here = _rooms.GetValueOrDefault(room, []);
        foreach (var m in here)
        {
            if (toSender || m.Actor != move.SenderActor) await m.Client.SendAsync(RealtimeEvents.Rpc, move);
        }
        if (_subscriber is null || here.Length >= RoomRules.Seats) return;
        // Stamped with where and when it was sent; see MoveJson.Stamped for the format.
        var stamped = MoveJson.Stamped(identity.BaseId, time.GetUtcNow().ToUnixTimeMilliseconds(), move);
        try
        {
            // Not waited for: a move Redis cannot take now is lost, never held to arrive in a burst later.
            await _subscriber!.PublishAsync(Channel(room), stamped, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Interlocked.Increment(ref _unsent);
        }
    }

    private void FromOtherNode(string room, RedisValue message)
    {
        var reading = MoveJson.ReadStamped(((ReadOnlyMemory<byte>)message).Span, identity.BaseId, room, out var sentMs, out var move);
        if (reading == MoveJson.Reading.Unreadable)
        {
            log.LogWarning("Room {Room}: unreadable move on the relay dropped", room);
            return;
        }
        if (reading != MoveJson.Reading.Move) return;
        if (time.GetUtcNow().ToUnixTimeMilliseconds() - sentMs > StaleAfter.TotalMilliseconds)
        {
            // One line for the first of a burst, not one per move.
            if (Interlocked.Increment(ref _late) % 1000 == 1)
                log.LogWarning("Room {Room}: moves older than {Seconds} s dropped ({Count} so far on this node)", room, StaleAfter.TotalSeconds, DroppedLate);
            return;
        }
        foreach (var m in _rooms.GetValueOrDefault(room, []))
        {
            _ = m.Client.SendAsync(RealtimeEvents.Rpc, move);
        }
    }
}
