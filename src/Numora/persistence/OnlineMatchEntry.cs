using Numora.Engine.Core;

namespace Numora.Persistence;

/// <summary>
/// What the online match screen is opened with: a friendly game (in the room of a given id, or a new one
/// to invite friends to) or a match with anyone; and, while it is up, the players' objects it has met.
/// </summary>
public sealed record OnlineMatchEntry(bool Friendly, string? RoomId = null)
{
    public static OnlineMatchEntry WithAnyone => new(Friendly: false);

    /// <summary>Each player's object by actor number, as this device made them.</summary>
    public Dictionary<int, GameObject> Players { get; } = new();

    /// <summary>Whether the waiting list has to be drawn again.</summary>
    public bool PlayersChanged { get; set; }
}
