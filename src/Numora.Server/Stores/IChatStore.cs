using Numora.Online.Wire;

namespace Numora.Server.Stores;

public enum ClaimResult
{
    Registered,
    Verified,
    Refused,
}

/// <summary>Chat registrations (user id bound to a device secret) and presence.</summary>
public interface IChatStore
{
    /// <summary>Binds the id to the secret's hash on first use; afterwards only the same hash is accepted.</summary>
    Task<ClaimResult> ClaimAsync(string userId, string secretHash);

    /// <summary>Counts live connections of a user; returns the count after the change.</summary>
    Task<long> AddConnectionAsync(string userId);
    Task<long> RemoveConnectionAsync(string userId);

    Task SetStatusAsync(string userId, int status, string? message);
    Task<StatusUpdateDto> GetStatusAsync(string userId);
}
