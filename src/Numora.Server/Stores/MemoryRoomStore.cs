/*
 * Holds rooms by name, each with its flags, master, players and objects, plus a set of joinable
 * room names per game version. Public methods take the lock, do their checks and changes under it
 * and return the result as a completed task. Reindex, Refusal and Seat rely on the caller holding
 * that lock. After a change to seats, flags or the room table Reindex must run, because
 * JoinRandomAsync takes a room from the index without checking it again.
 */
using Numora.Online.Wire;

namespace Numora.Server.Stores;

/// <summary>
/// Room state of a single node; one lock keeps every operation atomic. Rooms a random join may take
/// (open, visible, a seat free) are kept in an index by game version, updated by every change.
/// </summary>
public sealed class MemoryRoomStore : IRoomStore
{
    private sealed class Room(RoomSpec spec)
    {
        public RoomSpec Spec { get; } = spec;
        public bool IsOpen { get; set; } = true;
        public bool IsVisible { get; set; } = spec.IsVisible;
        /// <summary>
        /// The creator is seated as actor 1, so Master and LastActor both start there.
        /// </summary>
        public int Master { get; set; } = 1;
        public int LastActor { get; set; } = 1;
        public SortedDictionary<int, PlayerProps> Players { get; } = [];
        public SortedDictionary<int, NetObjectDto> Objects { get; } = [];

        public RoomDto ToDto() => new(Spec.Name, Spec.MaxPlayers, IsOpen, IsVisible, Master);

        public bool TakesRandomJoins => IsOpen && IsVisible && Players.Count > 0 && Players.Count < Spec.MaxPlayers;
    }

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _joinable = new(StringComparer.Ordinal);

    private void Reindex(Room r)
    {
        if (!_joinable.TryGetValue(r.Spec.Version, out var open)) _joinable[r.Spec.Version] = open = new(StringComparer.Ordinal);
        if (r.TakesRandomJoins && _rooms.ContainsKey(r.Spec.Name)) open.Add(r.Spec.Name);
        else open.Remove(r.Spec.Name);
        // Empty sets are dropped, so versions without a joinable room do not pile up.
        if (open.Count == 0) _joinable.Remove(r.Spec.Version);
    }

    public Task<JoinOutcome> CreateAsync(RoomSpec spec, PlayerProps props)
    {
        lock (_gate)
        {
            if (_rooms.ContainsKey(spec.Name)) return Task.FromResult(JoinOutcome.Fail(JoinStatus.AlreadyExists));
            var room = new Room(spec);
            room.Players[1] = props;
            _rooms[spec.Name] = room;
            Reindex(room);
            return Task.FromResult(new JoinOutcome(JoinStatus.Ok, spec.Name, 1));
        }
    }

    public Task<JoinOutcome> JoinAsync(string room, string version, PlayerProps props)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r)) return Task.FromResult(JoinOutcome.Fail(JoinStatus.NotFound));
            // Visibility is not tested, so a hidden room can still be joined by its name.
            var refusal = Refusal(r, version);
            return Task.FromResult(refusal is { } status ? JoinOutcome.Fail(status) : Seat(r, props));
        }
    }

    public Task<JoinOutcome> JoinRandomAsync(string version, PlayerProps props)
    {
        lock (_gate)
        {
            if (!_joinable.TryGetValue(version, out var open) || open.Count == 0)
                return Task.FromResult(JoinOutcome.Fail(JoinStatus.NoOpenRoom));
            // The index already vouches for version, flags and a free seat, so Refusal is not
            // called. The room lookup does not miss, because LeaveAsync reindexes a room under the
            // same lock that removes it.
            return Task.FromResult(Seat(_rooms[open.First()], props));
        }
    }

    private static JoinStatus? Refusal(Room r, string version)
    {
        // The first reason found is the one reported: a room both closed and full answers Closed.
        if (r.Spec.Version != version) return JoinStatus.VersionMismatch;
        if (!r.IsOpen) return JoinStatus.Closed;
        if (r.Players.Count >= r.Spec.MaxPlayers) return JoinStatus.Full;
        return null;
    }

    private JoinOutcome Seat(Room r, PlayerProps props)
    {
        // Numbers only grow and are not reused within a room: if actor 2 leaves, the next joiner
        // is 3, so a newcomer is not taken for the player who left.
        var actor = ++r.LastActor;
        r.Players[actor] = props;
        Reindex(r);
        return new JoinOutcome(JoinStatus.Ok, r.Spec.Name, actor);
    }

    public Task<LeaveOutcome> LeaveAsync(string room, int actor)
    {
        lock (_gate)
        {
            // Remove tests and removes in one step, so a second leave for the same actor yields
            // NotMember, which is not announced.
            if (!_rooms.TryGetValue(room, out var r) || !r.Players.Remove(actor))
                return Task.FromResult(new LeaveOutcome(LeaveKind.NotMember, 0));
            // The keys are copied first because removing from a SortedDictionary while walking it
            // throws.
            foreach (var id in r.Objects.Keys.Where(v => ViewIds.OwnerOf(v) == actor).ToList()) r.Objects.Remove(id);
            if (r.Players.Count == 0)
            {
                _rooms.Remove(room);
                Reindex(r);
                return Task.FromResult(new LeaveOutcome(LeaveKind.RoomClosed, 0));
            }
            Reindex(r);
            if (r.Master != actor) return Task.FromResult(new LeaveOutcome(LeaveKind.Left, r.Master));
            // Players are sorted by actor number, so the longest seated one takes over: master 1
            // leaving 2 and 4 behind makes 2 the master.
            r.Master = r.Players.Keys.First();
            return Task.FromResult(new LeaveOutcome(LeaveKind.MasterChanged, r.Master));
        }
    }

    public Task<RoomSnapshot?> GetAsync(string room)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r)) return Task.FromResult<RoomSnapshot?>(null);
            var players = r.Players.Select(p => new PlayerDto(p.Key, p.Value)).ToArray();
            return Task.FromResult<RoomSnapshot?>(new RoomSnapshot(r.ToDto(), players, [.. r.Objects.Values]));
        }
    }

    public Task<int> GetMasterAsync(string room)
    {
        // Zero stands for no such room; actors start at 1, so it matches no seated player.
        lock (_gate) return Task.FromResult(_rooms.TryGetValue(room, out var r) ? r.Master : 0);
    }

    public Task<RoomFlagsDto?> SetFlagsAsync(string room, int actor, bool? isOpen, bool? isVisible)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r) || !r.Players.ContainsKey(actor)) return Task.FromResult<RoomFlagsDto?>(null);
            // Null leaves a flag as it is. A single true from a player who is not the master
            // refuses the whole call, so asking to close and show at once changes neither flag.
            var widens = isOpen == true || isVisible == true;
            if (widens && r.Master != actor) return Task.FromResult<RoomFlagsDto?>(null);
            r.IsOpen = isOpen ?? r.IsOpen;
            r.IsVisible = isVisible ?? r.IsVisible;
            Reindex(r);
            return Task.FromResult<RoomFlagsDto?>(new RoomFlagsDto(room, r.IsOpen, r.IsVisible));
        }
    }

    public Task<bool> SetMasterAsync(string room, int actor, int newMaster)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r) || r.Master != actor || !r.Players.ContainsKey(newMaster))
                return Task.FromResult(false);
            r.Master = newMaster;
            return Task.FromResult(true);
        }
    }

    public Task<bool> AddObjectAsync(string room, NetObjectDto obj)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r) || !r.Players.ContainsKey(obj.OwnerActor)) return Task.FromResult(false);
            // TryAdd keeps the first object under a view id and returns false for a second.
            return Task.FromResult(r.Objects.TryAdd(obj.ViewId, obj));
        }
    }

    public Task<bool> SetPropertiesAsync(string room, int actor, PlayerProps props)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var r) || !r.Players.ContainsKey(actor)) return Task.FromResult(false);
            // No Reindex is needed, since properties play no part in whether a room is joinable.
            r.Players[actor] = props;
            return Task.FromResult(true);
        }
    }
}
