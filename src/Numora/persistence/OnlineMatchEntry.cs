using Numora.Engine.Core;

namespace Numora.Persistence;

/// <summary>
/// What the online match screen is opened with: a friendly game (in the room of a given id, or a new one
/// to invite friends to) or a match with anyone; and, while it is up, the players' objects it has met.
/// </summary>
public sealed class OnlineMatchEntry(bool Friendly, string? RoomId = null)
{
    /// <summary>A friendly game (with friends invited or joined by its id), not one with anyone.</summary>
    public bool Friendly { get; } = Friendly;

    /// <summary>The room to join; null to make one (friendly) or to be matched with anyone.</summary>
    public string? RoomId { get; } = RoomId;

    public static OnlineMatchEntry WithAnyone => new(Friendly: false);

    /// <summary>Each player's object by actor number, as this device made them.</summary>
    public Dictionary<int, GameObject> Players { get; } = new();

    /// <summary>Whether the waiting list has to be drawn again.</summary>
    public bool PlayersChanged { get; set; }

    /// <summary>This device's place among the room's players, counted as the waiting list is drawn.</summary>
    public int PlayerIndex { get; set; }

    /// <summary>How many players the room held when the match started.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Whether this match has already told the player that the connection was lost.</summary>
    public bool Disconnected { get; set; }

    /// <summary>Whether the player left this match for the lobby after its end.</summary>
    public bool LeftAfterGameOver { get; set; }
}
