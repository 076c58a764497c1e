using Numora.Online.Wire;

namespace Numora.Server.Stores;

public enum ClaimResult
{
    Registered,
    Verified,
    Refused,
}

/// <summary>Chat registrations (user id bound to a device secret), presence and who follows whom.</summary>
public interface IChatStore
{
    /// <summary>
    /// Binds the id to the secret's hash on first use; afterwards only the same hash is accepted. A
    /// registration not used for the registration lifetime is forgotten, and the id is free again.
    /// </summary>
    Task<ClaimResult> ClaimAsync(string userId, string secretHash);

    /// <summary>Whether the id is registered now.</summary>
    Task<bool> IsRegisteredAsync(string userId);

    /// <summary>Counts live connections of a user; returns the count after the change.</summary>
    Task<long> AddConnectionAsync(string userId);

    /// <summary>The count after the change; the registration's lifetime starts again from now.</summary>
    Task<long> RemoveConnectionAsync(string userId);

    Task SetStatusAsync(string userId, int status, string? message);
    Task<StatusUpdateDto> GetStatusAsync(string userId);

    Task FollowAsync(string userId, IReadOnlyCollection<string> friends);
    Task UnfollowAsync(string userId, IReadOnlyCollection<string> friends);

    /// <summary>Drops what the user follows (once the user has gone offline).</summary>
    Task ForgetFollowsAsync(string userId);

    /// <summary>Whether <paramref name="follower"/> follows <paramref name="userId"/>.</summary>
    Task<bool> FollowsAsync(string follower, string userId);

    /// <summary>The ids the user follows that follow the user back: the only ones who see its presence.</summary>
    Task<IReadOnlyList<string>> MutualFriendsAsync(string userId);

    /// <summary>Counts one more event under <paramref name="key"/> in a fixed window; returns the count in the window so far.</summary>
    Task<long> CountAsync(string key, TimeSpan window);
}
