using Numora.Engine.Text;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Online.Chat;

/// <summary>
/// The names other players chose, as their devices tell them (in their status, their invitations and answers),
/// and how any screen shows a player it knows only by id.
/// </summary>
public static class FriendNames
{
    public const int MaxLength = 14;

    /// <summary>A name as another device may show it: no controls or reordering marks, no longer than a name can be.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var kept = new string(TextElements.WithoutDirectionControls(name).Where(c => !char.IsControl(c)).ToArray()).Trim();
        // A name this game cannot draw (an older game may send one) would show as '?': the id's letters stand in.
        if (DrawnCharacters.FirstMissing(kept, TextMeasure.Metrics as IGlyphCoverage) != null) return "";
        return TextElements.Truncate(kept, MaxLength);
    }

    /// <summary>Keeps what a friend's device said their name is; anyone else's is not stored.</summary>
    public static void Heard(string userId, string? name)
    {
        string clean = Clean(name);
        if (clean.Length > 0 && PlayerProfile.FriendsList.Contains(userId, StringComparer.Ordinal))
            PlayerProfile.RememberFriendName(userId, clean);
    }

    /// <summary>The name to show for an id: the one just sent, else the one remembered, else the letters the id starts with.</summary>
    public static string Of(string userId, string? sentName = null) =>
        Clean(sentName) is { Length: > 0 } sent ? sent
        : PlayerProfile.FriendName(userId) ?? Util.getPlayerName(userId);
}
