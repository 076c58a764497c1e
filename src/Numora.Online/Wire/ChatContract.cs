namespace Numora.Online.Wire;

/// <summary>Hub methods a chat client invokes.</summary>
public static class ChatMethods
{
    public const string Authenticate = "Authenticate";
    public const string Subscribe = "Subscribe";
    public const string Unsubscribe = "Unsubscribe";
    public const string Publish = "Publish";
    public const string SendPrivate = "SendPrivate";
    public const string AddFriends = "AddFriends";
    public const string RemoveFriends = "RemoveFriends";
    public const string SetStatus = "SetStatus";
    public const string IsKnownUser = "IsKnownUser";
}

/// <summary>Messages the chat hub pushes to its clients.</summary>
public static class ChatEvents
{
    public const string ChannelMessage = "ChannelMessage";
    public const string PrivateMessage = "PrivateMessage";
    public const string StatusUpdate = "StatusUpdate";
}

/// <summary>User status codes of the chat service.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;

    public static bool IsValid(int status) => status is >= Offline and <= Playing;
}

public sealed record AuthReply(bool Ok, string? Reason);

/// <summary>Whether a user id has ever signed in; <paramref name="Ok"/> false when the question was refused.</summary>
public sealed record KnownUserReply(bool Ok, bool Known);

public sealed record SubscribeReply(string[] Channels, bool[] Results);

public sealed record ChannelMessageDto(string Channel, string Sender, string Message);

public sealed record PrivateMessageDto(string Sender, string Target, string Message);

public sealed record StatusUpdateDto(string User, int Status, bool GotMessage, string? Message);
