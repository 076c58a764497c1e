using Microsoft.AspNetCore.SignalR;
using Numora.Online.Wire;
using Numora.Server.Stores;

namespace Numora.Server.Chat;

/// <summary>
/// Who hears a user's presence: only the ids the user follows that follow the user back. Used by the
/// hub and by the node that takes over from a dead one, so both tell friends the same way.
/// </summary>
public sealed class ChatPresence(IChatStore store)
{
    public static string UserGroup(string userId) => "cu:" + userId;

    /// <summary>What followers see of a status: invisible looks offline, with no text.</summary>
    public static StatusUpdateDto Seen(string user, int status, string? message) =>
        status is ChatUserStatus.Invisible or ChatUserStatus.Offline
            ? new StatusUpdateDto(user, ChatUserStatus.Offline, false, null)
            : new StatusUpdateDto(user, status, message is not null, message);

    public async Task AnnounceAsync(IHubClients<IClientProxy> clients, StatusUpdateDto seen)
    {
        var friends = await store.MutualFriendsAsync(seen.User);
        if (friends.Count > 0) await clients.Groups(friends.Select(UserGroup).ToList()).SendAsync(ChatEvents.StatusUpdate, seen);
    }

    /// <summary>The user's last connection is gone: offline for its friends, and what it followed is dropped.</summary>
    public async Task WentOfflineAsync(IHubClients<IClientProxy> clients, string user, bool statusStored = false)
    {
        if (!statusStored) await store.SetStatusAsync(user, ChatUserStatus.Offline, null);
        await AnnounceAsync(clients, Seen(user, ChatUserStatus.Offline, null));
        await store.ForgetFollowsAsync(user);
    }
}
