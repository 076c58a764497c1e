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
    IOptions<NumoraServerOptions> options,
    ILogger<ChatHub> log) : Hub
{
    internal static string UserGroup(string userId) => "cu:" + userId;
    internal static string WatchGroup(string userId) => "cw:" + userId;
    internal static string ChannelGroup(string channel) => "cc:" + channel;

    private ChatSession Session => sessions.Open(Context.ConnectionId);

    private ServerLimits Limits => options.Value.Limits;

    public override Task OnConnectedAsync()
    {
        sessions.Open(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (sessions.Close(Context.ConnectionId)?.UserId is not { } user) return;
        if (await store.RemoveConnectionAsync(user) > 0) return;
        await store.SetStatusAsync(user, ChatUserStatus.Offline, null);
        await Clients.Group(WatchGroup(user)).SendAsync(ChatEvents.StatusUpdate, new StatusUpdateDto(user, ChatUserStatus.Offline, false, null));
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
        var claim = await store.ClaimAsync(userId, HashSecret(deviceSecret));
        if (claim == ClaimResult.Refused)
        {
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
        var dto = new PrivateMessageDto(user, target, message);
        // The sender gets its own copy, as the game expects of the service.
        IReadOnlyList<string> groups = target == user ? [UserGroup(user)] : [UserGroup(target), UserGroup(user)];
        await Clients.Groups(groups).SendAsync(ChatEvents.PrivateMessage, dto);
        return true;
    }

    public async Task<bool> AddFriends(string[] userIds)
    {
        var s = Session;
        if (s.UserId is null) return Refuse("add friends");
        foreach (var friend in userIds ?? [])
        {
            if (!Names.IsValid(friend)) continue;
            if (!s.Friends.Contains(friend))
            {
                if (s.Friends.Count >= Limits.MaxFriends) return Refuse("add friends beyond the limit");
                s.Friends.Add(friend);
                await Groups.AddToGroupAsync(Context.ConnectionId, WatchGroup(friend));
            }
            // Following reports the friend's present status; friends who are offline or invisible are not reported.
            var status = await store.GetStatusAsync(friend);
            if (status.Status is not (ChatUserStatus.Offline or ChatUserStatus.Invisible))
                await Clients.Caller.SendAsync(ChatEvents.StatusUpdate, status);
        }
        return true;
    }

    public async Task<bool> RemoveFriends(string[] userIds)
    {
        var s = Session;
        foreach (var friend in userIds ?? [])
        {
            if (friend is not null && s.Friends.Remove(friend))
                await Groups.RemoveFromGroupAsync(Context.ConnectionId, WatchGroup(friend));
        }
        return s.UserId is not null;
    }

    public async Task<bool> SetStatus(int status, string? message)
    {
        var s = Session;
        if (s.UserId is not { } user || !ChatUserStatus.IsValid(status) || (message is not null && !ValidText(message)))
            return Refuse("status");
        await store.SetStatusAsync(user, status, message);
        // Invisible users look offline to those who follow them.
        var seen = status == ChatUserStatus.Invisible
            ? new StatusUpdateDto(user, ChatUserStatus.Offline, false, null)
            : new StatusUpdateDto(user, status, message is not null, message);
        await Clients.Group(WatchGroup(user)).SendAsync(ChatEvents.StatusUpdate, seen);
        return true;
    }

    private bool ValidText(string? text) => text is not null && text.Length <= Limits.MaxChatMessageLength;

    private bool Refuse(string what)
    {
        log.LogWarning("Chat connection {Connection} ({User}): {What} refused", Context.ConnectionId, Session.UserId ?? "unauthenticated", what);
        return false;
    }
}
