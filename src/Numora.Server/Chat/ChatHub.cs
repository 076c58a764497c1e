using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Numora.Online.Wire;
using Numora.Server.Hosting;
using Numora.Server.Limits;
using Numora.Server.Stores;

namespace Numora.Server.Chat;

/// <summary>
/// Channels, private messages and presence. A user id belongs to the device that registered it
/// first; every message carries the sender id of the authenticated session.
/// </summary>
public sealed class ChatHub(
    IChatStore store,
    ChatSessions sessions,
    ChatPresence presence,
    IOptions<NumoraServerOptions> options,
    ILogger<ChatHub> log) : Hub
{
    private static string UserGroup(string userId) => ChatPresence.UserGroup(userId);
    internal static string ChannelGroup(string channel) => "cc:" + channel;

    private ChatSession Session => sessions.Open(Context.ConnectionId);

    private CallOutcome Outcome => CallOutcome.Of(Context);

    private ServerLimits Limits => options.Value.Limits;

    public override Task OnConnectedAsync()
    {
        sessions.Open(Context.ConnectionId).Caller = Context;
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (sessions.Close(Context.ConnectionId)?.UserId is not { } user) return;
        if (await store.RemoveConnectionAsync(user) > 0) return;
        await presence.WentOfflineAsync(Clients, user);
    }

    public async Task<AuthReply> Authenticate(string appId, string appVersion, string userId, string deviceSecret)
    {
        var s = Session;
        if (s.UserId is not null) return new AuthReply(false, "already authenticated");
        var expected = options.Value.ChatAppId;
        if (expected.Length > 0 && !string.Equals(appId, expected, StringComparison.Ordinal)) return new AuthReply(false, "invalid app id");
        if (!Names.IsValid(appVersion, 32) || !Names.IsValid(userId)) return new AuthReply(false, "invalid request");
        if (deviceSecret is null || deviceSecret.Length < Limits.MinSecretLength || deviceSecret.Length > Limits.MaxSecretLength)
            return new AuthReply(false, "invalid request");
        if (!await store.IsRegisteredAsync(userId) && !await NewIdAllowed())
        {
            Outcome.Refuse();
            log.LogWarning("Chat user id {User} not registered: {Address} has registered its {Limit} new ids within the hour",
                userId, Address, Limits.NewIdsPerAddressPerHour);
            return new AuthReply(false, "too many new ids");
        }
        var claim = await store.ClaimAsync(userId, HashSecret(deviceSecret));
        if (claim == ClaimResult.Refused)
        {
            Outcome.Refuse();
            log.LogWarning("Chat user id {User} claimed by another device; refused (connection {Connection})", userId, Context.ConnectionId);
            return new AuthReply(false, "user id taken");
        }
        if (claim == ClaimResult.Registered) log.LogInformation("Chat user id {User} registered", userId);
        s.UserId = userId;
        CallLimiter.BindUser(Context.Items, userId);
        await store.AddConnectionAsync(userId);
        await Groups.AddToGroupAsync(Context.ConnectionId, UserGroup(userId));
        return new AuthReply(true, null);
    }

    private string Address => Context.GetHttpContext()?.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private async Task<bool> NewIdAllowed() =>
        await store.CountAsync("newid:" + Address, TimeSpan.FromHours(1)) <= Limits.NewIdsPerAddressPerHour;

    internal static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public async Task<SubscribeReply> Subscribe(string[] channels)
    {
        var s = Session;
        channels ??= [];
        var results = new bool[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            var channel = channels[i];
            results[i] = s.UserId is not null && Names.IsValid(channel, 32)
                && (s.Channels.Contains(channel) || s.Channels.Count < Limits.MaxChannels);
            if (!results[i] || !s.Channels.Add(channel)) continue;
            await Groups.AddToGroupAsync(Context.ConnectionId, ChannelGroup(channel));
        }
        return new SubscribeReply(channels, results);
    }

    public async Task<bool> Unsubscribe(string[] channels)
    {
        var s = Session;
        foreach (var channel in channels ?? [])
        {
            if (channel is not null && s.Channels.Remove(channel))
                await Groups.RemoveFromGroupAsync(Context.ConnectionId, ChannelGroup(channel));
        }
        return s.UserId is not null;
    }

    public async Task<bool> Publish(string channel, string message)
    {
        var s = Session;
        if (s.UserId is not { } user || channel is null || !s.Channels.Contains(channel) || !ValidText(message)) return Refuse("publish");
        await Clients.Group(ChannelGroup(channel)).SendAsync(ChatEvents.ChannelMessage, new ChannelMessageDto(channel, user, message));
        return true;
    }

    public async Task<bool> SendPrivate(string target, string message)
    {
        var s = Session;
        if (s.UserId is not { } user || !Names.IsValid(target) || !ValidText(message)) return Refuse("private message");
        // Invitations are private messages: one user, on however many connections and nodes, sends only so many.
        if (await store.CountAsync("pm:" + user, TimeSpan.FromMinutes(1)) > Limits.PrivateMessagesPerMinute)
            return Refuse("private message beyond the limit of " + Limits.PrivateMessagesPerMinute + " a minute");
        var dto = new PrivateMessageDto(user, target, message);
        // The sender gets its own copy, as the game expects of the service.
        IReadOnlyList<string> groups = target == user ? [UserGroup(user)] : [UserGroup(target), UserGroup(user)];
        await Clients.Groups(groups).SendAsync(ChatEvents.PrivateMessage, dto);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="userId"/> has ever signed in, so a child adding a friend hears of a mistyped id.
    /// Nothing else about the id is told; each user asks as often as it may send private messages.
    /// </summary>
    public async Task<KnownUserReply> IsKnownUser(string userId)
    {
        var s = Session;
        if (s.UserId is not { } user || !Names.IsValid(userId)) return new KnownUserReply(Refuse("known user"), false);
        if (await store.CountAsync("known:" + user, TimeSpan.FromMinutes(1)) > Limits.PrivateMessagesPerMinute)
            return new KnownUserReply(Refuse("known user beyond the limit of " + Limits.PrivateMessagesPerMinute + " a minute"), false);
        return new KnownUserReply(true, await store.IsRegisteredAsync(userId));
    }

    public async Task<bool> AddFriends(string[] userIds)
    {
        var s = Session;
        if (s.UserId is not { } user) return Refuse("add friends");
        var friends = (userIds ?? []).Where(f => Names.IsValid(f) && f != user).Distinct(StringComparer.Ordinal).ToList();
        if (friends.Count(f => !s.Friends.Contains(f)) + s.Friends.Count > Limits.MaxFriends) return Refuse("add friends beyond the limit");
        s.Friends.UnionWith(friends);
        await store.FollowAsync(user, friends);
        foreach (var friend in friends)
        {
            // Following reports the friend's present status, if the friend follows back and is to be seen.
            if (!await store.FollowsAsync(friend, user)) continue;
            var status = await store.GetStatusAsync(friend);
            if (status.Status is not (ChatUserStatus.Offline or ChatUserStatus.Invisible))
                await Clients.Caller.SendAsync(ChatEvents.StatusUpdate, status);
        }
        return true;
    }

    public async Task<bool> RemoveFriends(string[] userIds)
    {
        var s = Session;
        if (s.UserId is not { } user) return false;
        var gone = (userIds ?? []).Where(f => f is not null && s.Friends.Remove(f)).ToList();
        await store.UnfollowAsync(user, gone);
        return true;
    }

    public async Task<bool> SetStatus(int status, string? message)
    {
        var s = Session;
        if (s.UserId is not { } user || !ChatUserStatus.IsValid(status) || (message is not null && !ValidText(message)))
            return Refuse("status");
        await store.SetStatusAsync(user, status, message);
        await presence.AnnounceAsync(Clients, ChatPresence.Seen(user, status, message));
        return true;
    }

    private bool ValidText(string? text) => text is not null && text.Length <= Limits.MaxChatMessageLength;

    private bool Refuse(string what)
    {
        Outcome.Refuse();
        log.LogWarning("Chat connection {Connection} ({User}): {What} refused", Context.ConnectionId, Session.UserId ?? "unauthenticated", what);
        return false;
    }
}
