namespace Numora.Server.Cluster;

/// <summary>
/// Redis keys of the nodes of a cluster: who is alive, and what each one holds. Everything of one node
/// incarnation shares a hash tag, so it lives in one slot of a Redis Cluster.
/// </summary>
public static class NodeKeys
{
    /// <summary>Every node incarnation that may hold something.</summary>
    public static string Nodes(string prefix) => prefix + "nodes";

    /// <summary>Counter that numbers incarnations: each lease taken anew gets the next one.</summary>
    public static string Epochs(string prefix) => prefix + "epochs";

    /// <summary>Written by the first node to reach an empty store; a node that finds it gone or changed knows the store was wiped.</summary>
    public static string StoreEpoch(string prefix) => prefix + "store";

    /// <summary>The incarnation's lease: the store's time of its last renewal.</summary>
    public static string Lease(string prefix, string incarnation) => prefix + "node:{" + incarnation + "}";

    /// <summary>Rooms where the incarnation holds seats.</summary>
    public static string Rooms(string prefix, string incarnation) => prefix + "node:{" + incarnation + "}:rooms";

    /// <summary>Chat users signed in through the incarnation, with their connection counts there.</summary>
    public static string Chat(string prefix, string incarnation) => prefix + "node:{" + incarnation + "}:chat";
}
