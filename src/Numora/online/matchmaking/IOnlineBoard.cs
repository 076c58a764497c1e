namespace Numora.Online.Matchmaking;

/// <summary>The running match's board, as a player's object tells it that its player has left.</summary>
public interface IOnlineBoard
{
    void RemodeOnlinePlayer();
}
