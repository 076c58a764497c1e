using System.Globalization;

namespace Numora.Online.Chat;

/// <summary>An invitation into a friendly room: its five-digit name, how long its countdown has left, and who asks.</summary>
public sealed record Invitation(string RoomId, int SecondsLeft, string SenderName);

/// <summary>The inviter's word that the room of an invitation has gone (left, or its time over).</summary>
public sealed record InvitationWithdrawn(string RoomId);

/// <summary>A friend's "No" to an invitation into <paramref name="RoomId"/>.</summary>
public sealed record InvitationDeclined(string RoomId, string Name);

/// <summary>
/// How invitations and their answers travel as private messages. An invitation is the room's name, then
/// "|", the countdown's seconds left, "|" and the inviter's chosen name; a bare room name (an older game's)
/// still invites, with the whole countdown assumed. A decline is "no|", the room and the friend's name; a
/// withdrawal, when the inviter leaves the room or its time is over, "gone|" and the room.
/// </summary>
public static class InvitationMessages
{
    public const char Separator = '|';
    public const string DeclinePrefix = "no|";
    public const string WithdrawPrefix = "gone|";
    /// <summary>The countdown of a room whose invitation does not say.</summary>
    public const int WholeCountdown = 90;
    /// <summary>More than any room waits: a larger number is not believed.</summary>
    public const int LongestCountdown = 120;

    public static string Format(Invitation invitation) =>
        string.Join(Separator, invitation.RoomId, invitation.SecondsLeft.ToString(CultureInfo.InvariantCulture), FriendNames.Clean(invitation.SenderName));

    public static string Format(InvitationDeclined declined) => DeclinePrefix + declined.RoomId + Separator + FriendNames.Clean(declined.Name);

    public static string Format(InvitationWithdrawn withdrawn) => WithdrawPrefix + withdrawn.RoomId;

    /// <summary>The withdrawal a message carries, or null when it is none.</summary>
    public static InvitationWithdrawn? ParseWithdrawn(string? text) =>
        text is not null && text.StartsWith(WithdrawPrefix, StringComparison.Ordinal) && OnlineChatManager.IsRoomName(text[WithdrawPrefix.Length..])
            ? new InvitationWithdrawn(text[WithdrawPrefix.Length..])
            : null;

    /// <summary>The invitation a message carries, or null when it is none.</summary>
    public static Invitation? ParseInvitation(string? text)
    {
        if (text is null) return null;
        if (OnlineChatManager.IsRoomName(text)) return new Invitation(text, WholeCountdown, "");
        var parts = text.Split(Separator, 3);
        if (parts.Length != 3 || !OnlineChatManager.IsRoomName(parts[0])
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
            || seconds > LongestCountdown)
            return null;
        return new Invitation(parts[0], seconds, FriendNames.Clean(parts[2]));
    }

    /// <summary>The decline a message carries, or null when it is none.</summary>
    public static InvitationDeclined? ParseDeclined(string? text)
    {
        if (text is null || !text.StartsWith(DeclinePrefix, StringComparison.Ordinal)) return null;
        var parts = text[DeclinePrefix.Length..].Split(Separator, 2);
        if (parts.Length != 2 || !OnlineChatManager.IsRoomName(parts[0])) return null;
        return new InvitationDeclined(parts[0], FriendNames.Clean(parts[1]));
    }
}
