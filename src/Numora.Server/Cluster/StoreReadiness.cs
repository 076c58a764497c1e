namespace Numora.Server.Cluster;

/// <summary>Why a node can or cannot take players now.</summary>
public enum StoreStanding
{
    Ready,

    /// <summary>The store does not answer; live matches keep relaying, new rooms are refused.</summary>
    Unreachable,

    /// <summary>The store answers but this node holds no lease yet (just started, or just fenced).</summary>
    NoLease,

    /// <summary>The store lost its data; the node is putting back the rooms its players are in.</summary>
    Rebuilding,
}

/// <summary>What readiness reads of the store and the lease; one place decides it.</summary>
public interface IStoreReadiness : Hosting.IReadinessSource
{
    StoreStanding Standing { get; }

    /// <summary>A short reason for the health report.</summary>
    string Detail { get; }

    string? Hosting.IReadinessSource.NotReadyReason => Standing == StoreStanding.Ready ? null : Detail;
}

/// <summary>
/// The incarnation this node writes its seats under: its fencing token. The store checks it on every seat
/// and room write, and a node whose lease was taken for dead gets a new one, so nothing it wrote before is
/// mistaken for a live seat again.
/// </summary>
public sealed class NodeIdentity
{
    private volatile string? _incarnation;

    public string BaseId { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>Null until the node holds a lease.</summary>
    public string? Incarnation => _incarnation;

    /// <summary>Writes from now on under the epoch's incarnation; the lease calls this when it takes one.</summary>
    public void Take(long epoch) => _incarnation = BaseId + "." + epoch.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal void Drop() => _incarnation = null;
}
