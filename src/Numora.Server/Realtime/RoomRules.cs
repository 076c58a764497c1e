namespace Numora.Server.Realtime;

/// <summary>The rooms the game makes: two seats, and a name of five decimal digits from 10000 to 99999.</summary>
public static class RoomRules
{
    public const int Seats = 2;

    public static bool IsRoomName(string? name) =>
        name is { Length: 5 } && name[0] != '0' && name.All(char.IsAsciiDigit);

    public static bool IsGameRoom(string? name, int maxPlayers) => maxPlayers == Seats && IsRoomName(name);
}
